using Lanehold.Engine;
using Lanehold.Engine.Physics;
using lib_enemy;
using BehaviorType = lib_enemy.EnemyBehavior.Type;

namespace Game.Enemy;

/// <summary>Speeds that the walk and the push share.</summary>
internal static class EnemySpeed
{
    // Without the tuning object (a bare test world) the library speed is taken as it stands.
    public static float Factor => GlobalSetting.Instance.Exists() ? GlobalSetting.Instance!.enemySpeed : 1f;

    /// <summary>Moves the object along its own y axis (enemies are not turned).</summary>
    public static void MoveY(SceneObject o, float dy)
    {
        var p = o.LocalPosition;
        o.LocalPosition = p with { Y = p.Y + dy };
    }
}

/// <summary>
/// Walks the enemy down its lane each frame. It stops while something of its layer blocks it ahead in its lane
/// (each blocker counted while it touches) and for good at <c>endPosition</c>; <see cref="IsLock"/> holds the walk on
/// top of that. After a lane change the blockers are counted again from the contacts the enemy has, because the
/// contacts of the old lane end while the enemy no longer counts them as its lane's.
/// </summary>
public class Movable : Behavior
{
    [NotStored] public EnemyBehaviorMovable lib = new();
    /// <summary>Holds the walk: the hit animation, attacks and casts set it.</summary>
    [NotStored] public bool IsLock;
    /// <summary>Fraction of the step removed by debuffs; 1 stops the walk, above 1 walks back up the lane.</summary>
    [NotStored] public float SpeedDebuff;
    [NotStored] public int countColliders;
    [NotStored] private bool isStop = true;
    private readonly List<ContactArea> touching = new();
    private bool recount;

    /// <summary>The carried object this walker is pushing, or null.</summary>
    public Portable? Portable { get; set; }

    public float Speed => lib.speed;

    public bool IsStop
    {
        get => isStop;
        set => SetStop(value);
    }

    public override BehaviorType GetBehaviorType() => BehaviorType.MOVABLE;

    public override void Init(Enemy enemy, EnemyBehavior entry)
    {
        base.Init(enemy, entry);
        lib = entry.movable ?? new EnemyBehaviorMovable();
        isStop = false;
        Activate();
    }

    public void DestroyPortable() => Portable = null;

    private void SetStop(bool value)
    {
        if (isStop == value) return;
        isStop = value;
        if (value) Deactivate();
        else Activate();
    }

    /// <summary>The carried object got or lost an obstacle ahead.</summary>
    public void UpdatePortable()
    {
        if (!Portable.Exists()) return;
        SetStop(Portable!.StoppedObject is not null);
    }

    /// <summary>The enemy is on another lane (or was put elsewhere): count the blockers again at the next frame,
    /// once the contacts of the new place are known.</summary>
    public void LaneChanged() => recount = true;

    protected override void OnFrame()
    {
        if (recount) Recount();
        if (IsLock) return;
        if (Object.Position.Y <= lib.endPosition)
        {
            SetStop(true);
            return;
        }
        if (isStop) return;
        float m = Portable.Exists() ? Portable!.lib.speedMultiplier : 1f;
        float c = BuffManager.Instance.GetCoeffByBuffType(lib_enums.BuffType.ENEMY_SPEED);
        float s = lib.speed;
        float v = m * ((s + c * s) * enemy.levelCoeffs.speedCoeff * Time.Delta) * EnemySpeed.Factor;
        EnemySpeed.MoveY(Object, SpeedDebuff * v - v);
    }

    protected override void OnContactEnter(ContactArea other)
    {
        touching.Add(other);
        if (!Blocks(other)) return;
        Portable = other.Object.GetComponent<Portable>();
        if (Portable is null)
        {
            SetStop(true);
            countColliders++;
        }
        else if (Portable.StoppedObject is not null)
        {
            SetStop(true);
        }
    }

    protected override void OnContactExit(ContactArea other)
    {
        touching.Remove(other);
        if (!Blocks(other)) return;
        countColliders--;
        if (countColliders <= 0)
        {
            countColliders = 0;
            SetStop(false);
        }
    }

    /// <summary>Whether a contact counts: an enemy of this layer ahead in this lane, or a field element with health.</summary>
    private bool Blocks(ContactArea other)
    {
        var o = other.Object.GetComponent<Enemy>();
        if (o is null && !(other.Object.HasComponent<FieldElement.FieldElement>() && other.Object.HasComponent<DamageRecepient>())) return false;
        if (!enemy.CheckOnVertical(o)) return false;
        if (o is null) return true;
        return enemy.Battle.IsOnLine(o, enemy.Line) && o.Object.LocalPosition.Y <= Object.LocalPosition.Y;
    }

    private void Recount()
    {
        recount = false;
        int count = 0;
        Portable? carried = null;
        foreach (var area in touching)
        {
            if (!area.Exists() || !area.IsLive || !Blocks(area)) continue;
            var p = area.Object.GetComponent<Portable>();
            if (p is null) count++;
            else carried = p;
        }
        countColliders = count;
        Portable = carried;
        SetStop(count > 0 || carried?.StoppedObject is not null);
    }
}

/// <summary>
/// A carried object: it does not walk; an enemy of its layer walking into it from behind pushes it at the pusher's
/// library speed times <c>speedMultiplier</c>, and when it meets an obstacle ahead the pusher stops.
/// </summary>
public class Portable : Behavior
{
    [NotStored] public EnemyBehaviorPortable lib = new();
    [NotStored] public SceneObject? StoppedObject;
    [NotStored] public Movable? movable;

    public float SpeedMultiplier => lib.speedMultiplier;

    public override BehaviorType GetBehaviorType() => BehaviorType.PORTABLE;

    public override void Init(Enemy enemy, EnemyBehavior entry)
    {
        base.Init(enemy, entry);
        lib = entry.portable ?? new EnemyBehaviorPortable();
        enemy.OnDeath += () =>
        {
            if (movable.Exists()) movable!.Portable = null;
        };
    }

    // The push ignores buffs, level coefficients and debuffs, and goes on while the pusher is held.
    protected override void OnFrame()
    {
        if (!movable.Exists()) return;
        EnemySpeed.MoveY(Object, -(movable!.lib.speed * lib.speedMultiplier * Time.Delta * EnemySpeed.Factor));
    }

    protected override void OnContactEnter(ContactArea other)
    {
        if (!other.Object.HasComponent<DamageRecepient>()) return;
        var o = other.Object.GetComponent<Enemy>();
        if (!enemy.CheckOnVertical(o)) return;
        bool inLane = enemy.Battle.IsOnLine(o, enemy.Line);
        if (o is not null && o.Object.LocalPosition.Y > Object.LocalPosition.Y)
        {
            if (!inLane) return;
            movable ??= o.GetComponent<Movable>();
            Activate();
            return;
        }
        if (o is not null && !inLane) return;
        if (StoppedObject is null)
        {
            StoppedObject = other.Object;
            if (movable.Exists()) movable!.UpdatePortable();
        }
    }

    protected override void OnContactExit(ContactArea other)
    {
        if (!other.Object.HasComponent<DamageRecepient>()) return;
        var o = other.Object.GetComponent<Enemy>();
        if (!enemy.CheckOnVertical(o)) return;
        if (other.Object == StoppedObject)
        {
            StoppedObject = null;
            if (movable.Exists()) movable!.UpdatePortable();
        }
        else if (o?.GetComponent<Movable>() == movable)
        {
            if (movable is not null) movable.Portable = null;
            movable = null;
            Deactivate();
        }
    }
}
