using System.Numerics;
using Game.FieldElement;
using Lanehold.Engine;
using Lanehold.Engine.Physics;
using lib_enemy;
using lib_enums;
using Library;
using BehaviorType = lib_enemy.EnemyBehavior.Type;

namespace Game.Enemy;

/// <summary>What the attack and cast behaviours share: the enemy-damage buff, the walk hold, effect templates.</summary>
internal static class Attack
{
    public const float EFFECT_Z = -5f;

    /// <summary>A damage value with the enemy-damage buff read now.</summary>
    public static float Buffed(float damage) => damage + BuffManager.Instance.GetCoeffByBuffType(BuffType.ENEMY_DAMAGE) * damage;

    /// <summary>Holds or releases the walk; an enemy without one has nothing to hold.</summary>
    public static void HoldWalk(Enemy enemy, bool hold)
    {
        var walk = enemy.GetComponent<Movable>();
        if (walk is not null) walk.IsLock = hold;
    }

    public static float RowDuration(Enemy enemy, BehaviorType type) => enemy.Animator?.GetRow(type)?.duration ?? 0f;

    public static SceneObject? Find(IReadOnlyList<SceneObject> templates, string? name) =>
        string.IsNullOrEmpty(name) ? null : templates.Named(name);

    /// <summary>An effect under the enemy's parent at a world x, y and depth, removing itself after its time.</summary>
    public static void PlaceEffect(Enemy enemy, SceneObject template, float x, float y, float z) =>
        Effects.Effect.Play(template, enemy.Object.Parent, new Vector3(x, y, z));

    /// <summary>Takes a loss from the opponent; the wall also shows it (whole) on the attacker's lane.</summary>
    public static void Strike(Enemy enemy, DamageRecepient opponent, float loss)
    {
        opponent.Health -= loss;
        if (opponent is Wall wall) wall.Hit((int)loss, enemy.Line);
    }
}

/// <summary>
/// Strikes the wall or a tower it touches: the first blow at the contact, then one every <c>speed</c> seconds while
/// the opponent's object stays in contact, each blow landing on the attack's hit frame. Each attack holds the walk,
/// and only something else (a hit, the end of a shot or cast) releases it, so the attacker stands at its opponent.
/// </summary>
public class Melee : Behavior
{
    [NotStored] public EnemyBehaviorMelee lib = new();
    [NotStored] public DamageRecepient? opponent;
    [NotStored] public float duration;
    [NotStored] public StepHandle attack;

    public override BehaviorType GetBehaviorType() => BehaviorType.MELEE;

    public override void Init(Enemy enemy, EnemyBehavior entry)
    {
        base.Init(enemy, entry);
        lib = entry.melee ?? new EnemyBehaviorMelee();
        duration = Attack.RowDuration(enemy, BehaviorType.MELEE);
    }

    protected override void OnContactEnter(ContactArea other)
    {
        bool engaged = opponent is not null;
        if (other.Object.GetComponent<Tower.WallTower>() is { } tower) opponent = tower;
        if (other.Object.GetComponent<Wall>() is { } wall) opponent = wall;
        if (!engaged && opponent is not null) attack = StartSteps(ShootCycle());
    }

    protected override void OnContactExit(ContactArea other)
    {
        if (opponent is null || other.Object != opponent.Object) return;
        attack.Stop();
        opponent = null;
    }

    public IEnumerator<Wait> ShootCycle()
    {
        while (true)
        {
            Shoot();
            yield return Wait.Seconds(lib.speed);
        }
    }

    public void Shoot()
    {
        // An interval shorter than the blow's clip finds the previous blow still on top of the stack, where a plain
        // Activate starts nothing and that blow's end would cut the next clip before its hit frame, time after time:
        // the new blow starts its clip over instead, and only its own end stops it.
        if (blowEnd.IsRunning)
        {
            blowEnd.Stop();
            enemy.ActivateBehavior(BehaviorType.MELEE);
        }
        else Activate();
        Attack.HoldWalk(enemy, true);
        blowEnd = StartSteps(DeactivateDeffered());
    }

    [NotStored] private StepHandle blowEnd;

    /// <summary>The blow's animation ends after <see cref="duration"/>.</summary>
    public IEnumerator<Wait> DeactivateDeffered() => Delayed.Of(World, duration, deactivate ??= Deactivate);

    // Cached: every blow starts the wait.
    [NotStored] private Action? deactivate;

    public override void OnAnimationHandle()
    {
        if (!opponent.Exists()) return;
        float loss = Attack.Buffed(lib.damage) * enemy.levelCoeffs.damageCoeff;
        Attack.Strike(enemy, opponent!, loss);
        enemy.Battle?.ReportAction(nameof(Melee));
    }
}

/// <summary>
/// Shoots its library bullet down the lane every <c>speed</c> seconds once it is below the shooting border, standing
/// still while the shot plays. A shot cannot be interrupted by another behaviour's animation.
/// </summary>
public class Ranged : Behavior
{
    [NotStored] public EnemyBehaviorRanged lib = new();
    [NotStored] public float duration;
    [NotStored] public IReadOnlyList<SceneObject> bulletPrefabs = Array.Empty<SceneObject>();
    [NotStored] public LibBullet? libBullet;
    [NotStored] public bool waitAnimation;
    [NotStored] private StepHandle shot;

    public override bool CanInterrupt => false;

    public override BehaviorType GetBehaviorType() => BehaviorType.RANGED;

    public override void Init(Enemy enemy, EnemyBehavior entry)
    {
        base.Init(enemy, entry);
        lib = entry.ranged ?? new EnemyBehaviorRanged();
        duration = Attack.RowDuration(enemy, BehaviorType.RANGED);
        bulletPrefabs = World.Templates.LoadFolder(Player.BULLETS_PREFAB_FOLDER);
        libBullet = LibraryManager.GetBuletByID(lib.bulletID);
        StartSteps(ShootCycle());
        if (enemy.Animator is { } relay) relay.OnSetCurrentAnimation += SetCurrentBehavior;
    }

    protected override void OnDestroy()
    {
        if (enemy?.Animator is { } relay) relay.OnSetCurrentAnimation -= SetCurrentBehavior;
        base.OnDestroy();
    }

    private static float Border => GlobalSetting.Instance?.EnemyBorder ?? 7f;

    public IEnumerator<Wait> ShootCycle()
    {
        yield return Wait.While(() => Object.LocalPosition.Y > Border);
        var waiting = Waiting;
        yield return Wait.While(waiting);
        while (true)
        {
            yield return Wait.Seconds(lib.speed);
            if (Object.LocalPosition.Y < Border)
            {
                Request();
                yield return Wait.While(waiting);
            }
        }
    }

    // Cached: the cycle waits on them at every shot.
    [NotStored] private Func<bool>? waiting;
    [NotStored] private Action? endShot;

    private Func<bool> Waiting => waiting ??= () => waitAnimation;

    /// <summary>Requests a shot; no code calls it.</summary>
    public void Shoot()
    {
        waitAnimation = true;
        Activate();
    }

    // A shot interval shorter than the shot's clip finds the previous shot still on top of the stack, where a plain
    // Activate would start nothing and the cycle would wait for good: the new shot starts its clip over instead.
    private void Request()
    {
        waitAnimation = true;
        if (shot.IsRunning)
        {
            shot.Stop();
            enemy.ActivateBehavior(BehaviorType.RANGED);
        }
        else Activate();
    }

    public void SetCurrentBehavior(BehaviorType type)
    {
        if (type != BehaviorType.RANGED || !waitAnimation) return;
        waitAnimation = false;
        Attack.HoldWalk(enemy, true);
        shot = StartSteps(DeactivateDeffered());
    }

    /// <summary>The shot's animation ends after <see cref="duration"/> and the walk goes on.</summary>
    public IEnumerator<Wait> DeactivateDeffered() => Delayed.Of(World, duration, endShot ??= EndShot);

    private void EndShot()
    {
        Attack.HoldWalk(enemy, false);
        Deactivate();
    }

    public override void OnAnimationHandle()
    {
        var template = Attack.Find(bulletPrefabs, libBullet?.prefab);
        if (template is null) return;
        var p = Object.Position;
        var o = InstancePool.Take(template, Object.Parent);
        o.Position = new Vector3(p.X, p.Y, -2f);
        var bullet = o.GetComponent<Bullet.Bullet>();
        if (bullet is null) return;
        // The straight form starts the bullet's lifetime; it flies down the lane towards the wall.
        bullet.Init(false, libBullet, enemy, enemy.levelCoeffs.damageCoeff);
        enemy.Battle?.ReportAction(nameof(Ranged));
    }
}

/// <summary>Blows itself up on the first tower, wall or loot box it touches: that one target takes the blast.</summary>
public class MeleeExplosion : Behavior
{
    [NotStored] public IReadOnlyList<SceneObject> effectPrefabs = Array.Empty<SceneObject>();
    [NotStored] public EnemyBehaviorMeleeExplosion lib = new();
    [NotStored] public DamageRecepient? opponent;
    [NotStored] private bool exploded;

    public override BehaviorType GetBehaviorType() => BehaviorType.MELEE_EXPLOSION;

    public override void Init(Enemy enemy, EnemyBehavior entry)
    {
        base.Init(enemy, entry);
        lib = entry.meleeExplosion ?? new EnemyBehaviorMeleeExplosion();
        effectPrefabs = World.Templates.LoadFolder(Debuff.EFFECTS_PREFAB_FOLDER);
    }

    protected override void OnContactEnter(ContactArea other)
    {
        var o = other.Object;
        if (o.GetComponent<Tower.WallTower>() is { } tower) opponent = tower;
        if (o.GetComponent<Wall>() is { } wall) opponent = wall;
        if (o.GetComponent<LootBoxFieldElement>() is { damageRecepient: { } box }) opponent = box;
        if (opponent is null || exploded) return;
        var effect = Attack.Find(effectPrefabs, lib.effect);
        if (effect is null) return;
        exploded = true;
        var p = Object.Position;
        Attack.PlaceEffect(enemy, effect, p.X, p.Y, Attack.EFFECT_Z);
        Attack.Strike(enemy, opponent, Attack.Buffed(lib.damage) * enemy.levelCoeffs.damageCoeff);
        enemy.Battle?.ReportAction(nameof(MeleeExplosion));
        enemy.LastEnemy = enemy;
        enemy.Health = 0f;
    }
}

/// <summary>Half a second after its death it explodes, hurting every enemy (any lane, any layer) within its radius.</summary>
public class DeathExplosion : Behavior
{
    public const float DELAY = 0.5f;

    [NotStored] public IReadOnlyList<SceneObject> effectPrefabs = Array.Empty<SceneObject>();
    [NotStored] public EnemyBehaviorDeathExplosion lib = new();

    public override BehaviorType GetBehaviorType() => BehaviorType.DEATH_EXPLOSION;

    public override void Init(Enemy enemy, EnemyBehavior entry)
    {
        base.Init(enemy, entry);
        effectPrefabs = World.Templates.LoadFolder(Debuff.EFFECTS_PREFAB_FOLDER);
        lib = entry.deathExplosion ?? new EnemyBehaviorDeathExplosion();
        enemy.OnDeath += () => StartSteps(DefferedExplosion());
    }

    public IEnumerator<Wait> DefferedExplosion()
    {
        var effect = Attack.Find(effectPrefabs, lib.effect);
        if (effect is null) yield break;
        yield return Wait.Seconds(DELAY);
        var p = Object.Position;
        Attack.PlaceEffect(enemy, effect, p.X, p.Y, Attack.EFFECT_Z);
        var at = new Vector2(Object.LocalPosition.X, Object.LocalPosition.Y);
        var battle = enemy.Battle;
        if (battle is null) yield break;
        foreach (var other in battle.Enemies.ToList())
        {
            if (other == enemy || !other.Exists()) continue;
            var q = other.Object.LocalPosition;
            if (Vector2.Distance(new Vector2(q.X, q.Y), at) >= lib.radius) continue;
            other.LastEnemy = enemy;
            other.Health -= Attack.Buffed(lib.damage);
        }
        battle.ReportAction(nameof(DeathExplosion));
    }
}
