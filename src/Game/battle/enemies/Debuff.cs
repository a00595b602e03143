using Lanehold.Engine;
using Lanehold.Engine.Animation;
using Library;
using DebuffType = lib_debuff.Type;

namespace Game.Enemy;

/// <summary>
/// A timed status on an enemy: a slow (a reduction of 1 or more also freezes the pose) or damage at fixed intervals,
/// with an effect shown while it lasts. It removes itself when its time is up. Bullets keep one of each type on an
/// enemy (<see cref="Replace"/>); tower abilities add theirs beside the others (<see cref="Add"/>).
/// </summary>
public class Debuff : Component
{
    public const string EFFECTS_PREFAB_FOLDER = "prefabs/effects";

    [NotStored] public IReadOnlyList<SceneObject> effectPrefabs = Array.Empty<SceneObject>();
    [NotStored] public LibDebuff? debuff;
    [NotStored] public SceneObject? effect;
    [NotStored] public float everySec;
    [NotStored] public float damage;
    [NotStored] public float speedReduce;
    [NotStored] public float time;
    [NotStored] public DebuffType type;
    [NotStored] public string effectName = "";

    public LibDebuff? Lib => debuff;

    private bool Freezes => type == DebuffType.SPEED && speedReduce >= 1f;

    protected override void OnCreate() => effectPrefabs = World.Templates.LoadFolder(EFFECTS_PREFAB_FOLDER);

    protected override void OnDestroy()
    {
        if (effect.Exists()) InstancePool.Release(effect!);
        // Ended on its own (its enemy lives on): the next debuff of this world goes on as this one, with its cached
        // tick and end. One that goes with its enemy stays in that enemy's list, so it is not used again.
        if (!Object.IsBeingDestroyed && GetType() == typeof(Debuff)) Spent.GetOrCreateValue(World).Push(this);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Stack<Debuff>> Spent = new();

    // A debuff that ended on its own, put on the enemy as a new one would be; else a new one.
    private static Debuff Attach(SceneObject enemyObject)
    {
        if (Spent.TryGetValue(enemyObject.World, out var spent))
        {
            while (spent.Count > 0)
            {
                var d = spent.Pop();
                if (enemyObject.TryAddAgain(d)) return d;
            }
        }
        return enemyObject.AddComponent<Debuff>();
    }

    // Reused by every bullet debuff: the enemy's debuffs looked at before the new one goes on.
    [ThreadStatic] private static List<Debuff>? present;
    // Cached: a debuff's tick and end.
    [NotStored] private Func<bool>? tick;
    [NotStored] private Action? expire;

    /// <summary>A bullet's debuff: every debuff of the same type goes first, then the new one from the library.</summary>
    public static Debuff? Replace(SceneObject enemyObject, int debuffId)
    {
        var record = LibraryManager.GetDebuffByID(debuffId);
        if (record is null) return null;
        var list = present ??= new List<Debuff>();
        enemyObject.GetComponents(list);
        foreach (var old in list)
        {
            if (old.type == record.type && !old.IsBeingDestroyed) old.Cancel();
        }
        list.Clear();
        var d = Attach(enemyObject);
        d.Init(debuffId);
        return d;
    }

    /// <summary>An ability's debuff, beside whatever the enemy carries.</summary>
    public static Debuff Add(SceneObject enemyObject, float everySec, float damage, float speedReduce, DebuffType type, string effect, float time)
    {
        var d = Attach(enemyObject);
        d.Init(everySec, damage, speedReduce, type, effect, time);
        return d;
    }

    public void Init(int id)
    {
        debuff = LibraryManager.GetDebuffByID(id);
        if (debuff is null) return;
        Setup(debuff.everySec, debuff.damage, debuff.speedReduce, debuff.type, debuff.effect, debuff.time);
    }

    public void Init(float everySec, float damage, float speedReduce, DebuffType type, string effect, float time)
    {
        debuff = null;
        Setup(everySec, damage, speedReduce, type, effect, time);
    }

    private void Setup(float everySec, float damage, float speedReduce, DebuffType type, string? effectTemplate, float time)
    {
        this.everySec = everySec;
        this.damage = damage;
        this.speedReduce = speedReduce;
        this.type = type;
        effectName = effectTemplate ?? "";
        this.time = time;
        effect = null;   // a debuff used again still names its last effect, which went back to its pool
        if (type == DebuffType.SPEED)
        {
            var movable = GetComponent<Movable>();
            if (movable is not null) movable.SpeedDebuff = speedReduce;
            if (Freezes)
            {
                var controller = GetComponent<AnimationController>();
                if (controller is not null) controller.PlaybackSpeed = 0f;
            }
        }
        else if (type == DebuffType.DAMAGE)
        {
            StartSteps(Retried.Every(World, everySec, tick ??= Tick));
        }
        if (effectName.Length > 0)
        {
            if (Attack.Find(effectPrefabs, effectName) is { } t)
            {
                effect = InstancePool.Take(t, Object);
                effect.LocalPosition = System.Numerics.Vector3.Zero;
            }
        }
        StartSteps(Delayed.Of(World, time, expire ??= Expire));
    }

    // Damage over time sets no attacker: the loss counts for whoever hit the enemy last. Every tick is followed by the
    // next one; the debuff's end or cancel stops them.
    private bool Tick()
    {
        var enemy = GetComponent<Enemy>();
        if (enemy is not null) enemy.Health -= damage;
        return false;
    }

    private void Expire()
    {
        if (type == DebuffType.SPEED)
        {
            var movable = GetComponent<Movable>();
            if (movable is not null) movable.SpeedDebuff = 0f;
            if (Freezes) GetComponent<Enemy>()?.ReactivateBehavior();
        }
        StopAllSteps();
        Destroy();
    }

    /// <summary>Removed before its time (a newer bullet debuff of its type): it acts no more from now, and a freeze
    /// gives the pose back, since its own end, which would, never comes.</summary>
    public void Cancel()
    {
        StopAllSteps();
        if (Freezes)
        {
            var controller = GetComponent<AnimationController>();
            if (controller is not null) controller.PlaybackSpeed = 1f;
            GetComponent<Enemy>()?.ReactivateBehavior();
        }
        Destroy();
    }
}
