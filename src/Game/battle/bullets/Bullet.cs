using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.Physics;
using lib_enums;
using Library;
using StatType = lib_tower.StatType;

namespace Game.Bullet;

/// <summary>
/// Every projectile of the battle: the hero's and the towers' shots (<see cref="forEnemy"/>: they hit enemies and
/// shootable field elements) and the ranged enemies' shots (they hit the wall and towers). A bullet flies straight
/// along its own y axis, or in the direction fixed when it was aimed, speeds up by its record's acceleration, and deals
/// its damage to the first valid victim it touches; then it is gone. It lives at most <see cref="lifeTime"/> seconds.
/// </summary>
public class Bullet : Component
{
    /// <summary>The hero's energy-wave shot; the id is fixed by the content.</summary>
    public const int ENERGY_WAVE_BULLET_ID = 11;
    public const float HIT_EFFECT_Z = -5f;
    public const float CRIT_EFFECT_Z = -4f;

    /// <summary>Frames per second at which a record's acceleration (distance added per frame per frame) was tuned.</summary>
    public const float ACCELERATION_FRAME_RATE = 60f;

    /// <summary>Template of the hit effect.</summary>
    public SceneObject? effect;
    [NotStored] public bool forEnemy;
    [NotStored] public LibBullet? lbullet;
    /// <summary>The speed the record's acceleration has added so far, in units per second.</summary>
    [NotStored] public float acceleration;
    [NotStored] public SceneObject? target;
    [NotStored] public Vector2 directionalVector;
    [NotStored] public DamageRecepient? parent;
    public float lifeTime = 5f;
    [NotStored] public float damageCoeff = 1f;
    [NotStored] public SceneObject? cashedEffect;

    // A bullet deals its damage once: further contacts in the frame of its hit pass through.
    [NotStored] private bool spent;

    /// <summary>Straight form: flies along its own y axis (down for enemy bullets).</summary>
    public void Init(bool nForEnemy, LibBullet? nlbullet, DamageRecepient? nParent, float nDamageCoeff)
    {
        Store(nForEnemy, nlbullet, nParent, nDamageCoeff);
        target = null;
        StartLife();
    }

    /// <summary>Aimed form: flies toward where <paramref name="nTarget"/> stands now, without homing.</summary>
    public void Init(bool nForEnemy, LibBullet? nlbullet, DamageRecepient? nParent, SceneObject? nTarget, float nDamageCoeff)
    {
        Store(nForEnemy, nlbullet, nParent, nDamageCoeff);
        target = nTarget;
        if (nTarget.Exists())
        {
            var d = nTarget!.LocalPosition - Object.LocalPosition;
            var v = new Vector2(d.X, d.Y);
            directionalVector = v.LengthSquared() > 0f ? Vector2.Normalize(v) : new Vector2(0f, 1f);
            FaceAlong(directionalVector);
        }
        StartLife();
    }

    private void Store(bool nForEnemy, LibBullet? nlbullet, DamageRecepient? nParent, float nDamageCoeff)
    {
        forEnemy = nForEnemy;
        Object.Layer = nForEnemy ? BattleLayers.SHOT : BattleLayers.ENEMY_SHOT;
        lbullet = nlbullet;
        parent = nParent;
        damageCoeff = nDamageCoeff;
        spent = false;
        // Half a frame's worth of the tuned acceleration up front makes the integrated flight match the per-frame
        // flight at the tuning rate exactly.
        acceleration = (nlbullet?.acceleration ?? 0f) * 0.5f;
    }

    // The picture points along the flight; the object's own axes stay as they are.
    private void FaceAlong(Vector2 direction)
    {
        var model = Object.FindChild("Model");
        if (model is null) return;
        float degrees = MathF.Atan2(direction.X, direction.Y) * (180f / MathF.PI);
        model.LocalRotation = new Vector3(0f, 0f, -degrees);
    }

    // Cached: a bullet of the pool starts a life at every shot.
    [NotStored] private Action? endOfLife;

    private void StartLife() => StartSteps(Delayed.Of(World, lifeTime, endOfLife ??= EndOfLife));

    private void EndOfLife()
    {
        if (Object.Exists()) InstancePool.Release(Object);
    }

    /// <summary>Makes the hit effect ahead of time, inactive beside the bullet (the hero's pool).</summary>
    public void CashEffect()
    {
        if (effect is null) return;
        cashedEffect = InstancePool.Take(effect, Object.Parent, active: false);
    }

    protected override void OnFrame()
    {
        if (lbullet is null) return;
        float dt = Time.Delta;
        float bulletSpeed = GlobalSetting.Instance?.bulletSpeed ?? 1f;
        float a = lbullet.acceleration * ACCELERATION_FRAME_RATE;
        float v = (lbullet.speed * bulletSpeed + acceleration) * dt + 0.5f * a * dt * dt;
        acceleration += a * dt;
        Vector2 step = target.Exists() ? v * directionalVector : new Vector2(0f, forEnemy ? v : -v);
        Object.LocalPosition += Vector3.Transform(new Vector3(step, 0f), Object.LocalRotationQuaternion);
    }

    /// <summary>The base damage: the tower's or the hero's stat for their shots, else the record's.</summary>
    public float Damage
    {
        get
        {
            var setting = GlobalSetting.Instance;
            if (parent is Tower.WallTower tower && tower.Exists() && tower.TowerData is { } data && setting is not null)
            {
                float s = data.GetStatByTypeAndLevel(StatType.DAMAGE, -1);
                return damageCoeff * (s + s * setting.GetStatValue(StatTypes.TOWER_ATTACK_DAMAGE));
            }
            if (parent is Player player && player.Exists() && setting is not null)
                return setting.GetStatValue(StatTypes.PLAYER_ATTACK_DAMAGE) * damageCoeff;
            return lbullet is null ? 0f : lbullet.damage * damageCoeff;
        }
    }

    protected override void OnContactEnter(ContactArea other)
    {
        if (spent) return;
        var o = other.Object;
        if (forEnemy)
        {
            bool enemy = o.HasComponent<Enemy.Enemy>();
            var element = enemy ? null : o.GetComponent<FieldElement.FieldElement>();
            if (!enemy && (element is null || !element.damaged)) return;
            var victim = o.GetComponent<DamageRecepient>();
            if (victim is null) return;
            spent = true;
            PlayerShot(victim);
        }
        else if (o.HasComponent<Wall>() || o.HasComponent<Tower.WallTower>())
        {
            var victim = o.GetComponent<DamageRecepient>();
            if (victim is null) return;
            spent = true;
            EnemyShot(victim);
        }
    }

    private static BuffManager Buffs => BuffManager.Instance;

    private bool HeroShot => parent is Player && parent.Exists();

    /// <summary>A hero or tower bullet hits its victim: critical chance (hero), damage, debuff, splash and hop runs.</summary>
    public void PlayerShot(DamageRecepient enemy)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        bool hero = HeroShot;
        float m = 1f, c;
        if (hero)
        {
            if (ChanceRoll.Roll(World.Random, Buffs.GetCoeffByBuffType(BuffType.CRITICAL_CHANGE))) m = 2f;
            c = Buffs.GetCoeffByBuffType(BuffType.PLAYER_DAMAGE);
        }
        else
        {
            c = Buffs.GetCoeffByBuffType(BuffType.TOWER_DAMAGE);
        }
        ShowHitEffect(enemy);
        float d = Damage;
        enemy.LastEnemy = parent;
        enemy.Health -= m * (d + c * d);
        if (enemy is Enemy.Enemy victim) AfterHit(victim, hero, m, d, c);
        // Gone once the hit is dealt with: until then the bullet is what the hop runs are copied from.
        InstancePool.Release(Object);
    }

    private void AfterHit(Enemy.Enemy victim, bool hero, float m, float d, float c)
    {
        AddDebuff(victim);
        if (m > 1f) MakeEffect(GlobalSetting.Instance?.globalEffects.crit, Object.Parent, victim, CRIT_EFFECT_Z);
        if (!hero) return;
        SplashShot(victim, (d + c * d) / 3f);
        int chain = Buffs.GetLevelByBuffType(BuffType.CHAIN_SHOT);
        if (chain > 0) ChainShot(victim, chain, c);
        int through = Buffs.GetLevelByBuffType(BuffType.PLAYER_BREAKING_THROUGH);
        if (through > 0) ThroughtShot(victim, through, c);
    }

    /// <summary>An enemy bullet hits the wall or a tower; the wall also shows the hit on the shooter's lane.</summary>
    public void EnemyShot(DamageRecepient enemy)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        float c = Buffs.GetCoeffByBuffType(BuffType.ENEMY_DAMAGE);
        float d = Damage;
        ShowHitEffect(enemy);
        enemy.Health -= d + c * d;
        if (enemy is Wall wall && parent is Enemy.Enemy shooter)
            wall.Hit((int)(d + c * d), shooter.line);
        InstancePool.Release(Object);
    }

    private void ShowHitEffect(DamageRecepient victim)
    {
        if (cashedEffect.Exists())
        {
            var e = cashedEffect!;
            cashedEffect = null;
            e.Position = AtVictim(victim, HIT_EFFECT_Z);
            e.Active = true;
            e.GetComponent<Effects.Effect>()?.Init();
            return;
        }
        MakeEffect(effect, Object.Parent, victim, HIT_EFFECT_Z);
    }

    /// <summary>A copy of an effect template under <paramref name="parent"/> at the victim's (x, y), started.</summary>
    internal static SceneObject? MakeEffect(SceneObject? template, SceneObject? parent, Component victim, float z)
    {
        if (template is null || !victim.Object.Exists()) return null;
        return Effects.Effect.Play(template, parent, AtVictim(victim, z));
    }

    private static Vector3 AtVictim(Component victim, float z)
    {
        var p = victim.Object.Position;
        return new Vector3(p.X, p.Y, z);
    }

    /// <summary>The bullet's debuff replaces any of the same type on the enemy.</summary>
    public void AddDebuff(DamageRecepient enemy)
    {
        if (lbullet is null || lbullet.debuffID <= 0) return;
        Enemy.Debuff.Replace(enemy.Object, lbullet.debuffID);
    }

    /// <summary>The battle the bullet flies in: among its ancestors, else the shooter's.</summary>
    public Battle? FindBattle() => Object.GetComponentInParent<Battle>() ?? parent switch
    {
        Player p => p.battle,
        Tower.WallTower t => t.battle,
        Enemy.Enemy e => e.battle,
        _ => null,
    };

    /// <summary>Every other enemy strictly within the splash radius of the victim loses <paramref name="damage"/>.</summary>
    public void SplashShot(DamageRecepient enemy, float damage)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        float r = Buffs.GetCoeffByBuffType(BuffType.PLAYER_RADIUS_DAMAGE) + (lbullet?.radius ?? 0f);
        if (!(r > 0f)) return;
        var battle = FindBattle();
        if (battle is null) return;
        var at = enemy.Object.LocalPosition;
        var list = battle.Enemies;
        for (int i = 0; i < list.Count; i++)
        {
            var other = list[i];
            if (other == enemy || !other.Exists()) continue;
            var p = other.Object.LocalPosition;
            if (Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(at.X, at.Y)) >= r) continue;
            other.LastEnemy = parent;
            other.Health -= damage;
        }
    }

    /// <summary>A chain of hops to the nearest other enemies, any lane; the chain-hit effect shows on the victim.</summary>
    public void ChainShot(DamageRecepient enemy, int level, float coeff) =>
        StartRun<ChainBullet>(enemy, level, coeff, BuffType.CHAIN_SHOT, sameLane: false);

    /// <summary>A run of hops along the victim's lane.</summary>
    public void ThroughtShot(DamageRecepient enemy, int level, float coeff) =>
        StartRun<TroughtBullet>(enemy, level, coeff, BuffType.PLAYER_BREAKING_THROUGH, sameLane: true);

    // The counter of the buff counts qualifying hits across battles; a run fires once it reaches the chance.
    private void StartRun<THop>(DamageRecepient enemy, int level, float coeff, BuffType buff, bool sameLane) where THop : HopBullet, new()
    {
        if (enemy is not Enemy.Enemy victim) return;
        var setting = LibraryManager.GetBuffSettingByType(buff)?.data;
        var p = buff == BuffType.CHAIN_SHOT
            ? (setting?.chain is { } ch ? (ch.countTargets, ch.damping, ch.chance) : default)
            : (setting?.breakingThrought is { } bt ? (bt.countTargets, bt.damping, bt.chance) : default);
        if (p.chance is null || p.countTargets is null || p.damping is null)
        {
            World.Log.Warning($"the library has no parameters for the {buff} buff; no hop run");
            return;
        }
        float chance = TowerHelper.StatByLevel(p.chance, level);
        var counters = Buffs.EveryActivate;
        int counter = counters.TryGetValue(buff, out int n) ? n + 1 : 1;
        counters[buff] = counter;
        if (chance > counter) return;
        counters[buff] = 0;
        int count = (int)MathF.Round(TowerHelper.StatByLevel(p.countTargets, level), MidpointRounding.ToEven);
        float damping = TowerHelper.StatByLevel(p.damping, level);
        if (!sameLane) ChainBullet.ShowChainHit(victim);
        var battle = FindBattle();
        if (battle is null) return;
        var next = HopBullet.Nearest(battle, victim, null, sameLane);
        if (next is null) return;
        var copy = World.CreateInstance(Object, Object.Parent);
        var bullet = copy.GetComponent<Bullet>();
        if (bullet is not null) bullet.Enabled = false;
        float d = Damage;
        float x = d + d * coeff;
        copy.AddComponent<THop>().Init(victim, next.Object, x - x * damping / 100f, count - 1, damping, effect);
    }
}
