using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.Animation;
using Lanehold.Engine.Audio;
using Lanehold.Engine.Physics;
using Library;
using lib_enums;
using StatType = lib_tower.StatType;
using BehaviorType = lib_tower.BehaviorType;

namespace Game.Tower;

/// <summary>
/// A tower built in a wall slot. It charges a shot over a time that its upgrade level and the buffs set (in ticks of
/// 0.1 s, single precision), then polls every 0.5 s for a target and fires one bullet: straight up its lane for
/// <c>LINE</c> towers, aimed at the nearest or a random enemy for the others, which also turn their barrel toward the
/// last target once a second. At its death it drops out of sight after 0.5 s (the slot is then free) and goes 2 s
/// later; until then its charge and polling go on, so a dead tower can still fire.
/// </summary>
public class WallTower : DamageRecepient
{
    public const string BULLETS_PREFAB_FOLDER = "prefabs/game/bullets";
    public const float CHARGE_TICK = 0.1f;
    public const float POLL_INTERVAL = 0.5f;
    public const float OUT_OF_VIEW_Z = 500f;

    [NotStored] public List<SceneObject> bulletPrefabs = new();
    public HealthBar? chargeBar;
    public SceneObject? shootPosition;
    public SceneObject? gunBarrel;
    public SceneObject? deathEffect;
    public ClipPlayer? skeleton;
    public string shootAnim = "Shoot";
    public SoundClip? sound;
    /// <summary>Level of the shot sound, in decibels.</summary>
    public float volume;
    [NotStored] public Battle? battle;
    [NotStored] public int line;
    [NotStored] public LibBullet? libBullet;
    [NotStored] public LibTower? libTower;
    [NotStored] public float timeToCharge;
    [NotStored] public SceneObject? target;
    [NotStored] public float homeY;
    [NotStored] public AbilityController? abilityController;
    [NotStored] private bool dead;

    /// <summary>Raised 0.5 s after the tower's death; the battle frees the slot.</summary>
    public event Action? OnHandleDestroy;

    public HealthBar? ChargeBar => chargeBar;

    public Battle? Battle => battle;

    /// <summary>The player's upgrade record of this tower kind, looked up on every access.</summary>
    public TowerData? TowerData => libTower is null ? null : TowersManager.Instance.GetTowerByID(libTower.ID);

    /// <summary>The charge time: the tower's speed stat lengthened by the stat upgrade, shortened by the buff.</summary>
    public float TimeToCharge
    {
        get
        {
            float s = TowerData?.GetStatByTypeAndLevel(StatType.SPEED, -1) ?? libTower?.speed ?? 1f;
            float t1 = s + s * (GlobalSetting.Instance?.GetStatValue(StatTypes.TOWER_ATTACK_SPEED) ?? 0f);
            float b = BuffManager.Instance.GetCoeffByBuffType(lib_enums.BuffType.TOWER_SPEED);
            return t1 - t1 * b;
        }
    }

    /// <summary>The lane the tower watches: its slot, or the slot less 5 from slot 5 on.</summary>
    public int WatchedLine => line < 5 ? line : line - 5;

    protected override void OnCreate()
    {
        base.OnCreate();
        skeleton?.Hide();
        OnDeath += HandleDeath;
        bulletPrefabs = new List<SceneObject>(World.Templates.LoadFolder(BULLETS_PREFAB_FOLDER));
    }

    public void Init(Battle nBattle, int nLine, int towerId)
    {
        battle = nBattle;
        line = nLine;
        libTower = LibraryManager.GetTowerByID(towerId);
        if (libTower is null)
        {
            World.Log.Error($"tower {towerId} is not in the library; the tower stays inert");
            return;
        }
        libBullet = LibraryManager.GetBuletByID(libTower.bulletID);
        float h = TowerData?.GetStatByTypeAndLevel(StatType.HEALTH, -1) ?? libTower.health;
        Health = h + h * (GlobalSetting.Instance?.GetStatValue(StatTypes.TOWER_HP) ?? 0f);
        abilityController = GetComponent<AbilityController>();
        abilityController?.Init(this);
        if (libTower.behaviorType != BehaviorType.LINE) StartSteps(UpdateTarget());
        StartSteps(Charge());
    }

    public IEnumerator<Wait> Charge()
    {
        timeToCharge = TimeToCharge;
        while (true)
        {
            yield return Wait.Seconds(CHARGE_TICK);
            timeToCharge -= CHARGE_TICK;
            if (timeToCharge <= 0f) yield return Wait.For(StartSteps(Shoot()));
        }
    }

    /// <summary>A charged shot: polls every <see cref="POLL_INTERVAL"/> seconds until it has a target and fires.</summary>
    public IEnumerator<Wait> Shoot() => Retried.Every(World, POLL_INTERVAL, tryShoot ??= TryShoot);

    // Cached: every charge starts a shot.
    [NotStored] private Func<bool>? tryShoot;
    [NotStored] private readonly List<Enemy.Enemy> below = new();

    private bool TryShoot()
    {
        if (battle is null || libTower is null) return false;
        var kind = libTower.behaviorType;
        if (kind == BehaviorType.LINE)
        {
            if (!battle.CanShootOnLine(WatchedLine)) return false;
        }
        else if (kind is BehaviorType.NEAREST or BehaviorType.RANDOM)
        {
            target = FindNearestEnemy()?.Object;
            if (target is null) return false;
        }
        else
        {
            return false;
        }
        timeToCharge = TimeToCharge;
        ShootComplete();
        return true;
    }

    /// <summary>The target by the tower's kind: the nearest within <c>minDistance</c>, or a random one below the border.</summary>
    public Enemy.Enemy? FindNearestEnemy()
    {
        if (battle is null || libTower is null) return null;
        var list = battle.Enemies;
        if (list.Count == 0) return null;
        var at = Object.LocalPosition;
        switch (libTower.behaviorType)
        {
            case BehaviorType.NEAREST:
            {
                // The first candidate is measured in the plane, the rest in space, as the tower always has.
                var best = list[0];
                var first = best.Object.LocalPosition;
                float distance = Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(first.X, first.Y));
                foreach (var e in list)
                {
                    float d = Vector3.Distance(at, e.Object.LocalPosition);
                    if (d < distance)
                    {
                        distance = d;
                        best = e;
                    }
                }
                return distance > libTower.minDistance ? null : best;
            }
            case BehaviorType.RANDOM:
            {
                float border = GlobalSetting.Instance?.EnemyBorder ?? 7f;
                below.Clear();
                foreach (var e in list)
                    if (e.Object.LocalPosition.Y < border) below.Add(e);
                var chosen = below.Count == 0 ? null : below[World.Random.NextInt(0, below.Count)];
                below.Clear();
                return chosen;
            }
            default:
                return null;
        }
    }

    public void ShootComplete()
    {
        if (skeleton is not null)
        {
            skeleton.Show();
            skeleton.Play(shootAnim, looping: false);
        }
        if (libBullet is null) return;
        var template = bulletPrefabs.Named(libBullet.prefab);
        if (template is null) return;
        var muzzle = (shootPosition ?? Object).Position;
        var o = InstancePool.Take(template, Object.Parent);
        o.Position = new Vector3(muzzle.X, muzzle.Y, 2f);
        var bullet = o.GetComponent<Bullet.Bullet>() ?? o.AddComponent<Bullet.Bullet>();
        if (libTower?.behaviorType == BehaviorType.LINE) bullet.Init(true, libBullet, this, 1f);
        else bullet.Init(true, libBullet, this, target, 1f);
        if (sound is not null) SoundManager.Instance?.PlayEnemyDeath(sound, volume);
    }

    public IEnumerator<Wait> UpdateTarget()
    {
        while (true)
        {
            if (target.Exists() && gunBarrel is not null)
            {
                var from = gunBarrel.Position;
                var to = target!.Position;
                float a = AngleBetweenVector2(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));
                gunBarrel.LocalRotation = new Vector3(0f, 90f - a, 0f);
            }
            yield return Wait.Seconds(1f);
        }
    }

    /// <summary>Degrees (0 to 180) from the +x axis to <paramref name="target"/> − <paramref name="pos"/>, negative below.</summary>
    public static float AngleBetweenVector2(Vector2 pos, Vector2 target)
    {
        var d = target - pos;
        if (d == Vector2.Zero) return 0f;
        float cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(d), Vector2.UnitX), -1f, 1f);
        float angle = MathF.Acos(cos) * (180f / MathF.PI);
        return target.Y < pos.Y ? -angle : angle;
    }

    private void HandleDeath()
    {
        // A tower raised and felled again within its last seconds still leaves once.
        if (dead) return;
        dead = true;
        var area = GetComponent<CircleArea>();
        if (area is not null) area.Enabled = false;
        if (deathEffect is not null)
        {
            var p = Object.Position;
            var effect = World.CreateInstance(deathEffect, Object.Parent);
            effect.Position = new Vector3(p.X, p.Y, -5f);
            effect.GetComponent<Effects.Effect>()?.Init();
        }
        if (abilityController is not null) abilityController.Destroy();
        StartSteps(DeathComplete());
    }

    public IEnumerator<Wait> DeathComplete()
    {
        yield return Wait.Seconds(0.5f);
        Object.LocalPosition = Object.LocalPosition with { Z = OUT_OF_VIEW_Z };
        OnHandleDestroy?.Invoke();
        yield return Wait.Seconds(2f);
        Object.Destroy();
    }
}
