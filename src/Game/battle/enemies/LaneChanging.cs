using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.Physics;
using Lanehold.Engine.Tweens;
using Library;
using lib_enemy;
using BehaviorType = lib_enemy.EnemyBehavior.Type;

namespace Game.Enemy;

/// <summary>What the sideways movers share: the free-lane test and the move tween. The lane changes only when the
/// move ends, so during the move the enemy counts in its old lane.</summary>
public abstract class SidewaysMover : Behavior, ILaneMove
{
    public const float timeFoChangeLine = 0.3f;

    [NotStored] public bool moving;
    [NotStored] public Tween tween;

    /// <summary>Whether an enemy of the lane (any layer) stands within <paramref name="distance"/> of this one's height.</summary>
    protected bool Occupied(int lane, float distance) => enemy.Battle.LaneTakenNear(lane, Object.LocalPosition.Y, distance);

    protected int LaneCount => enemy.Battle.SpawnPoints.Count;

    // One move at a time (every start is guarded by moving, and a stopped move never completes), so the move's step
    // and notice can wait in fields for one cached completion.
    [NotStored] private int moveStep;
    [NotStored] private Action? moveCompleted, moveDone;

    protected void StartMove(int step, Action? completed)
    {
        moving = true;
        float x = enemy.Battle.SpawnPoints[enemy.Line + step].LocalPosition.X;
        moveStep = step;
        moveCompleted = completed;
        tween = Object.MoveLocalXTo(x, timeFoChangeLine).SetEase(Ease.OutQuad).OnComplete(moveDone ??= MoveDone);
    }

    private void MoveDone()
    {
        enemy.Line += moveStep;
        moving = false;
        moveCompleted?.Invoke();
    }

    /// <summary>Stops a move where it is, without its end: the lane stays the old one.</summary>
    public void StopMove()
    {
        if (tween.IsActive) tween.Kill();
        moving = false;
    }
}

/// <summary>
/// Dodges: when an enemy of its layer blocks it ahead in its lane, it slides to a free neighbour lane, retrying every
/// second while the blocker stays ahead. Lane-changing field elements drive it through their own step sequences.
/// </summary>
public class LineChanger : SidewaysMover
{
    [NotStored] public EnemyBehaviorLineChanger lib = new();

    /// <summary>A move has ended.</summary>
    public event Action? OnChangeLine;

    public override BehaviorType GetBehaviorType() => BehaviorType.LINE_CHANGER;

    public override void Init(Enemy enemy, EnemyBehavior entry)
    {
        base.Init(enemy, entry);
        lib = entry.lineChanger ?? new EnemyBehaviorLineChanger();
    }

    /// <summary>Clears every listener (a field element takes the notice over).</summary>
    public void SetOnChangeLine(Action? only) => OnChangeLine = only;

    public bool TryLeftMove()
    {
        if (enemy.Line <= 0 || Occupied(enemy.Line - 1, 1f)) return false;
        StartMove(-1, changed ??= Changed);
        return true;
    }

    public bool TryRightMove()
    {
        if (enemy.Line >= LaneCount - 1 || Occupied(enemy.Line + 1, 1f)) return false;
        StartMove(1, changed ??= Changed);
        return true;
    }

    // Cached: every move and every retry would make these again.
    [NotStored] private Action? changed;
    [NotStored] private Func<bool>? tryLeft, tryRight, tryBoth;

    private void Changed() => OnChangeLine?.Invoke();

    private bool TryBoth() => World.Random.NextInt(0, 2) == 0
        ? TryRightMove() || TryLeftMove()
        : TryLeftMove() || TryRightMove();

    protected override void OnContactEnter(ContactArea other)
    {
        if (enemy.Health <= 0f) return;
        var walk = GetComponent<Movable>();
        if (walk is not null && walk.Portable.Exists()) return;
        StartSteps(TryMove(other));
    }

    /// <summary>Keeps trying while the other stays ahead in this lane; contact ends are not watched.</summary>
    public IEnumerator<Wait> TryMove(ContactArea other) => Dodge.Of(this, other);

    // One try of a dodge: false once the other no longer blocks ahead in this lane or a move has started.
    private bool KeepDodging(ContactArea other)
    {
        if (!other.Exists()) return false;
        var o = other.Object.GetComponent<Enemy>();
        if (!enemy.CheckOnVertical(o) || o is null) return false;
        if (!enemy.Battle.IsOnLine(o, enemy.Line) || o.Object.HasComponent<Portable>()
            || o.Object.LocalPosition.Y > Object.LocalPosition.Y) return false;
        return moving || !TryBoth();
    }

    public IEnumerator<Wait> TryMoveLeft() => Retried.Now(World, 1f, tryLeft ??= () => !moving && TryLeftMove());

    public IEnumerator<Wait> TryMoveRight() => Retried.Now(World, 1f, tryRight ??= () => !moving && TryRightMove());

    public IEnumerator<Wait> TryMoveExternal() => Retried.Now(World, 1f, tryBoth ??= () => !moving && TryBoth());

    // A dodge starts at every blocking contact, so its sequence is used again.
    private sealed class Dodge : ReusableSteps
    {
        private LineChanger owner = null!;
        private ContactArea other = null!;

        public static Dodge Of(LineChanger owner, ContactArea other)
        {
            var dodge = Take<Dodge>(owner.World);
            dodge.owner = owner;
            dodge.other = other;
            return dodge;
        }

        protected override bool Next(int stage, out Wait wait)
        {
            wait = Wait.Seconds(1f);
            return owner.KeepDodging(other);
        }

        protected override void Clear()
        {
            owner = null!;
            other = null!;
        }
    }
}

/// <summary>
/// Hops to a neighbour lane on a timer, when the hero hits it, or both. With <c>changeDirection</c> an edge turns it
/// round: its copy of the entry then allows only the way back until it meets the other edge.
/// </summary>
public class ShiftLine : SidewaysMover
{
    [NotStored] public EnemyBehaviorShiftLine lib = new();
    [NotStored] private bool isLock;

    public override BehaviorType GetBehaviorType() => BehaviorType.SHIFT_LINE;

    /// <summary>No shift starts while set; setting it stops a shift under way where it is.</summary>
    public bool Lock
    {
        get => isLock;
        set
        {
            if (value) StopMove();
            isLock = value;
        }
    }

    public override void Init(Enemy enemy, EnemyBehavior entry)
    {
        base.Init(enemy, entry);
        lib = EnemyHelper.Clone(entry).shiftLine ?? new EnemyBehaviorShiftLine();
        if (lib.time > 0f) StartSteps(Move());
        if (lib.shiftAfterHit)
        {
            enemy.OnHit += () =>
            {
                if (enemy.LastEnemy is Player) TryMove();
            };
        }
    }

    public IEnumerator<Wait> Move()
    {
        while (true)
        {
            yield return Wait.Seconds(lib.shiftRandom ? World.Random.NextFloat(lib.minTime, lib.time) : lib.time);
            TryMove();
        }
    }

    public void TryMove()
    {
        if (isLock || moving) return;
        if (lib.left && lib.right)
        {
            if (World.Random.NextInt(0, 2) == 1) _ = TryLeftMove() || TryRightMove();
            else _ = TryRightMove() || TryLeftMove();
        }
        else if (lib.right) TryRightMove();
        else if (lib.left) TryLeftMove();
    }

    public bool TryLeftMove()
    {
        if (enemy.Line <= 0)
        {
            if (!lib.changeDirection) return false;
            lib.left = false;
            lib.right = true;
            return LaneCount > 1 && TryRightMove();
        }
        if (Occupied(enemy.Line - 1, 2f)) return false;
        StartMove(-1, null);
        return true;
    }

    public bool TryRightMove()
    {
        if (enemy.Line >= LaneCount - 1)
        {
            if (!lib.changeDirection) return false;
            lib.right = false;
            lib.left = true;
            return LaneCount > 1 && TryLeftMove();
        }
        if (Occupied(enemy.Line + 1, 2f)) return false;
        StartMove(1, null);
        return true;
    }
}

/// <summary>
/// Jumps to a random free spot in a band of lanes (<c>rightLine</c> excluded) and heights, on a timer, when hit, or
/// both, 0.3 s after the effect starts. The search for a free height is bounded: after
/// <see cref="MAX_HEIGHT_DRAWS"/> draws it lands at the clearest height drawn.
/// </summary>
public class Teleport : Behavior
{
    public const int MAX_HEIGHT_DRAWS = LaneHeights.MAX_DRAWS;
    public const float FREE_DISTANCE = 0.5f;
    public const float DELAY = 0.3f;

    [NotStored] public EnemyBehaviorTeleport lib = new();
    [NotStored] public IReadOnlyList<SceneObject> effectPrefabs = Array.Empty<SceneObject>();
    [NotStored] public Battle battle = null!;

    public override BehaviorType GetBehaviorType() => BehaviorType.TELEPORT;

    public override void Init(Enemy enemy, EnemyBehavior entry)
    {
        base.Init(enemy, entry);
        lib = EnemyHelper.Clone(entry).teleport ?? new EnemyBehaviorTeleport();
        battle = enemy.Battle;
        effectPrefabs = World.Templates.LoadFolder(Debuff.EFFECTS_PREFAB_FOLDER);
        if (lib.time > 0f) StartSteps(TeleportCor());
        if (lib.afterHit) enemy.OnHit += TryTeleport;
    }

    public IEnumerator<Wait> TeleportCor()
    {
        while (true)
        {
            yield return Wait.Seconds(lib.random ? World.Random.NextFloat(lib.minTime, lib.time) : lib.time);
            TryTeleport();
        }
    }

    public void TryTeleport()
    {
        if (enemy.Health <= 0f) return;
        var fx = Attack.Find(effectPrefabs, lib.effect);
        int lane = World.Random.NextInt(lib.leftLine, lib.rightLine);
        if (lane < 0 || lane >= battle.SpawnPoints.Count)
        {
            World.Log.Warning($"teleport of enemy {enemy.EnemyID} drew lane {lane}, which has no spawn point; it stays");
            return;
        }
        var spawn = battle.SpawnPoints[lane].LocalPosition;
        float r = FreeHeight(lane, spawn.Y);
        var target = new Vector3(spawn.X, spawn.Y + r, Object.LocalPosition.Z);
        StartSteps(Jump.Of(this, target, lane));
        if (fx is not null)
        {
            var shown = InstancePool.Take(fx, Object);
            shown.LocalPosition = Vector3.Zero;
            shown.GetComponent<Effects.Effect>()?.Init();
        }
    }

    // Reused by every jump: the landing lane's enemies and the height draw.
    [NotStored] private readonly List<Enemy> laneEnemies = new();
    [NotStored] private Func<float>? draw;

    private float FreeHeight(int lane, float spawnY)
    {
        draw ??= () => World.Random.NextFloat(lib.bottomBorder, lib.topBorder);
        float r = LaneHeights.FreeHeight(battle.GetEnemiesByLine(lane, laneEnemies), spawnY, draw, FREE_DISTANCE, out bool free);
        laneEnemies.Clear();
        if (!free) World.Log.Warning($"teleport of enemy {enemy.EnemyID} found no free height on lane {lane} in {MAX_HEIGHT_DRAWS} draws; it lands at the clearest one");
        return r;
    }

    /// <summary>The landing, <see cref="DELAY"/> after the effect starts.</summary>
    public IEnumerator<Wait> TryTeleportDeffered(Vector3 target, int lane) => Jump.Of(this, target, lane);

    // A teleporter jumps every few seconds, so its landing's sequence is used again.
    private sealed class Jump : ReusableSteps
    {
        private Teleport owner = null!;
        private Vector3 target;
        private int lane;

        public static Jump Of(Teleport owner, Vector3 target, int lane)
        {
            var jump = Take<Jump>(owner.World);
            jump.owner = owner;
            jump.target = target;
            jump.lane = lane;
            return jump;
        }

        protected override bool Next(int stage, out Wait wait)
        {
            wait = Wait.Seconds(DELAY);
            if (stage == 0) return true;
            if (stage == 1) owner.enemy.PlaceOnLane(target, lane);
            return false;
        }

        protected override void Clear() => owner = null!;
    }
}
