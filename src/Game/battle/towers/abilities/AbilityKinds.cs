using System.Numerics;
using Game.Enemy;
using Lanehold.Engine;
using Lanehold.Engine.Tweens;
using Library;
using AbilityType = lib_tower.LibTowerAbility.Type;
using DebuffType = lib_debuff.Type;

namespace Game.Tower.Abilities;

/// <summary>Damages every enemy and slows it, fliers by their own amount; the frost over the field goes after 4 s.</summary>
public sealed class IceAgeAbility : Ability
{
    public const float EFFECT_TIME = 4f;

    [NotStored] public SceneObject? activateEffect;
    [NotStored] public SceneObject? effect;

    private lib_tower.IceAgeAbility Parameters => Record.iceAge ?? new lib_tower.IceAgeAbility();

    public float Damage => Stat(Parameters.damage);
    public float GroundReduce => Stat(Parameters.groundSlow);
    public float AirReduce => Stat(Parameters.airSlow);
    public float Time => ActivityTime;

    public override AbilityType GetAbilityType() => AbilityType.ICE_AGE;

    public override void Activate()
    {
        base.Activate();
        activateEffect = Spawn(Effects.iceAgeActivate, battle?.EffectsContainer, "iceAgeActivate");
        Run(DestroyLater(activateEffect, EFFECT_TIME));
        var enemies = EnemiesNow();
        foreach (var enemy in enemies)
        {
            Hit(enemy, Damage);
            float reduce = enemy.Object.HasComponent<Ground>() ? GroundReduce : AirReduce;
            Debuff.Add(enemy.Object, 0f, 0f, reduce, DebuffType.SPEED, "", Time);
        }
        LogDamage(enemies.Count);
    }

    // Nothing lingers after the slows were handed out.
    public override void Deactivate()
    {
    }
}

/// <summary>Strikes every enemy on the field 0.3 s after the sky darkens.</summary>
public sealed class DeathFromSkyAbility : Ability
{
    public const float HIT_DELAY = 0.3f;

    [NotStored] public SceneObject? activateEffect;

    public float Damage => Stat((Record.deathFromSky ?? new lib_tower.DeathFromSkyAbility()).damage);

    public override AbilityType GetAbilityType() => AbilityType.DEATH_FROM_SKY;

    public override void Activate()
    {
        base.Activate();
        activateEffect = Spawn(Effects.deathFromSky, battle?.EffectsContainer, "deathFromSky");
        StartEffect(activateEffect);
        Run(HitEnemy());
    }

    public IEnumerator<Wait> HitEnemy()
    {
        yield return Wait.Seconds(HIT_DELAY);
        if (!BattleAlive) yield break;
        var enemies = EnemiesNow();
        foreach (var enemy in enemies)
        {
            StartEffect(Spawn(Effects.deathFromSkyHit, enemy.Object, "deathFromSkyHit"));
            Hit(enemy, Damage);
        }
        LogDamage(enemies.Count);
    }
}

/// <summary>
/// Sets every enemy burning, and every enemy that arrives while the lake lasts; each burns for the activity time from
/// the moment it caught fire. The lake ends with the active phase.
/// </summary>
public sealed class LakeOfFireAbility : Ability
{
    public const string EFFECT_NAME = "FireLake";

    [NotStored] public SceneObject? effect;
    [NotStored] private bool subscribed;

    private lib_tower.FireLakeAbility Parameters => Record.fireLake ?? new lib_tower.FireLakeAbility();

    public float Damage => Stat(Parameters.damage);
    public float EverySecond => Stat(Parameters.everySecond);

    public override AbilityType GetAbilityType() => AbilityType.FIRE_LAKE;

    public override void Activate()
    {
        base.Activate();
        effect = Spawn(battle?.GetAbilityPrefabsByName(EFFECT_NAME), battle?.EffectsContainer, EFFECT_NAME);
        var enemies = EnemiesNow();
        foreach (var enemy in enemies) EnemyAdded(enemy);
        if (BattleAlive && !subscribed)
        {
            battle!.OnEnemyAdded += EnemyAdded;
            subscribed = true;
        }
        LogDamage(enemies.Count);
    }

    public void EnemyAdded(Enemy.Enemy enemy)
    {
        if (!enemy.Exists()) return;
        Debuff.Add(enemy.Object, EverySecond, Damage, 0f, DebuffType.DAMAGE, "", ActivityTime);
    }

    public override void Deactivate()
    {
        if (subscribed && battle is not null) battle.OnEnemyAdded -= EnemyAdded;
        subscribed = false;
        if (effect.Exists()) effect!.Destroy();
        effect = null;
    }
}

/// <summary>Damages, slows and blows back up the field the enemies near the wall, sparing those that stand the wind.</summary>
public sealed class WindOfArrowAbility : Ability
{
    public const string EFFECT_NAME = "WindOfArrow";
    public const float EFFECT_TIME = 3f;
    public const float PUSH_TIME = 0.3f;

    [NotStored] public SceneObject? activateEffect;

    private lib_tower.WindOfArrowAbility Parameters => Record.windOfArrow ?? new lib_tower.WindOfArrowAbility();

    public float Damage => Stat(Parameters.damage);
    public float AirMultiplier => Stat(Parameters.airDamageMultiplier);
    public float BackDistance => Stat(Parameters.backDistance);
    public float Distance => Stat(Parameters.distance);
    public float GroundReduce => Stat(Parameters.groundSlow);
    public float Time => ActivityTime;

    public override AbilityType GetAbilityType() => AbilityType.WIND_OF_ARROW;

    public override void Activate()
    {
        base.Activate();
        activateEffect = Spawn(battle?.GetAbilityPrefabsByName(EFFECT_NAME), battle?.EffectsContainer, EFFECT_NAME);
        Run(DestroyLater(activateEffect, EFFECT_TIME));
        int count = 0;
        foreach (var enemy in EnemiesNow())
        {
            var o = enemy.Object;
            if (o.HasComponent<Antiwind>() || o.Position.Y > BackDistance) continue;
            count++;
            Hit(enemy, o.HasComponent<Air>() ? Damage * AirMultiplier : Damage);
            Debuff.Add(o, 0f, 0f, GroundReduce, DebuffType.SPEED, "", Time);
            o.MoveBy(new Vector3(0f, Distance, 0f), PUSH_TIME).SetEase(Ease.OutQuad);
        }
        LogDamage(count);
    }
}

/// <summary>
/// A bolt from the holder through the nearest enemies, nearest first, one hop every 0.3 s, each hop weaker by the
/// reduction. The list is fixed at the strike: later arrivals are spared, enemies that died meanwhile still take
/// their turn, and one whose object is already gone is passed over.
/// </summary>
public sealed class ThunderboltAbility : Ability
{
    public const float HOP_TIME = 0.3f;
    /// <summary>How far above a tower's foot the bolt leaves it.</summary>
    public const float TOWER_RAISE = 2f;

    [NotStored] public SceneObject? activateEffect;

    private lib_tower.ThunderboltAbility Parameters => Record.thunderbolt ?? new lib_tower.ThunderboltAbility();

    public float Damage => Stat(Parameters.damage);
    public float Count => Stat(Parameters.targetCount);
    public float Reduce => Stat(Parameters.reduce);

    public override AbilityType GetAbilityType() => AbilityType.THUNDERBOLT;

    public override void Activate()
    {
        base.Activate();
        var origin = Plane(tower);
        var order = EnemiesNow().OrderBy(e => Vector2.Distance(Plane(e), origin)).ToList();
        Run(Chain(order));
    }

    public IEnumerator<Wait> Chain(List<Enemy.Enemy> enemies)
    {
        int n = (int)Count;
        DamageRecepient? from = tower;
        // Where the last hop ended, for a bolt whose last enemy has gone since.
        var fromPoint = Plane(tower) + (tower is WallTower ? new Vector2(0f, TOWER_RAISE) : Vector2.Zero);
        var fromParent = tower.Exists() ? tower!.Object.Parent : null;
        float damage = Damage;
        int hits = 0;
        foreach (var enemy in enemies)
        {
            if (!BattleAlive) yield break;
            if (!enemy.Exists() || !enemy.Object.Exists()) continue;
            SoundManager.Instance?.PlayThunderhit();
            if (from.Exists())
            {
                fromPoint = Plane(from) + (from is WallTower ? new Vector2(0f, TOWER_RAISE) : Vector2.Zero);
                fromParent = from!.Object.Parent;
            }
            var target = Plane(enemy);
            var chain = Spawn(Effects.chain, fromParent.Exists() ? fromParent : battle!.EffectsContainer, "chain");
            if (chain is not null)
            {
                chain.Position = new Vector3(fromPoint, 0f);
                chain.LocalScale = new Vector3(1f, Vector2.Distance(fromPoint, target) * Effects.chainCoeff, 1f);
                chain.LocalRotation = new Vector3(0f, 0f, AngleBetweenVector2(fromPoint, target) - 90f);
                StartEffect(chain);
            }
            from = enemy;
            StartEffect(Spawn(Effects.chainHit, enemy.Object, "chainHit"));
            Hit(enemy, damage);
            hits++;
            damage -= damage * Reduce / 100f;
            yield return Wait.Seconds(HOP_TIME);
            n--;
            if (n < 1) break;
        }
        if (BattleAlive) LogDamage(hits);
    }

    /// <summary>The angle in degrees (0 to 180) from the +x axis to <paramref name="target"/> − <paramref name="pos"/>, negative below.</summary>
    public static float AngleBetweenVector2(Vector2 pos, Vector2 target)
    {
        var d = target - pos;
        float angle = MathF.Atan2(MathF.Abs(d.Y), d.X) * 180f / MathF.PI;
        return target.Y < pos.Y ? -angle : angle;
    }

    private static Vector2 Plane(Component? c) => c.Exists() ? new Vector2(c!.Object.Position.X, c.Object.Position.Y) : Vector2.Zero;
}
