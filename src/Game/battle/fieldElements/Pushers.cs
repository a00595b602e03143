using Game.Enemy;
using Game.Tower.Abilities;
using Lanehold.Engine;
using Lanehold.Engine.Physics;
using Library;
using BehaviorType = lib_enemy.EnemyBehavior.Type;
using EnemyBehavior = lib_enemy.EnemyBehavior;

namespace Game.FieldElement;

/// <summary>
/// What the lane changer, the wall piece and the bomb box share: a touching enemy gets a lane-changing behaviour for
/// the push (a temporary one unless it had its own) and is moved to a neighbour lane, retried every second. The state
/// is kept per enemy, so two enemies pushed at once keep their own; a push ends with the enemy's move, its death or
/// the element's removal, and a temporary behaviour always goes with it.
/// </summary>
public abstract class PushingFieldElement : FieldElement
{
    private sealed class Push
    {
        public bool wasBehavior;
        public LineChanger changer = null!;
        public StepHandle steps;
        public Action onMoved = null!;
        public Action onDeath = null!;
    }

    private readonly Dictionary<Enemy.Enemy, Push> pushes = new();

    /// <summary>The enemy that touched it last (wall pieces and bomb boxes), or null once its push is over.</summary>
    [NotStored] public Enemy.Enemy? enemy;

    /// <summary>Whether the enemy that touched it last already had a lane-changing behaviour of its own.</summary>
    [NotStored] public bool wasBehavior;

    /// <summary>The step sequence that moves the enemy.</summary>
    protected abstract IEnumerator<Wait> MoveSteps(LineChanger changer);

    protected override void OnContactEnter(ContactArea other)
    {
        var touching = EnemyOf(other);
        if (touching is null || touching.Health <= 0f) return;
        bool had = touching.GetBehaviorByType(BehaviorType.LINE_CHANGER) is not null;
        if (touching.AddBehaviorByType(new EnemyBehavior { type = BehaviorType.LINE_CHANGER, lineChanger = new() }) is not LineChanger changer) return;
        // A second touch during a push starts the push again; whether the behaviour was the enemy's own stays as found first.
        if (pushes.TryGetValue(touching, out var old))
        {
            had = old.wasBehavior;
            EndPush(touching, removeBehavior: false);
        }
        enemy = touching;
        wasBehavior = had;
        var push = new Push { wasBehavior = had, changer = changer };
        push.onMoved = () => OnEnemyChangeLine(touching);
        push.onDeath = () => EndPush(touching, removeBehavior: false);
        changer.OnChangeLine += push.onMoved;
        touching.OnDeath += push.onDeath;
        pushes[touching] = push;
        push.steps = StartSteps(Guarded(touching, changer, MoveSteps(changer)));
        Report(GetType().Name);
    }

    /// <summary>The enemy's move has ended: the push is over, and a temporary behaviour goes.</summary>
    public void OnEnemyChangeLine(Enemy.Enemy moved) => EndPush(moved, removeBehavior: true);

    private void EndPush(Enemy.Enemy pushed, bool removeBehavior)
    {
        if (!pushes.Remove(pushed, out var push)) return;
        push.steps.Stop();
        if (push.changer.Exists()) push.changer.OnChangeLine -= push.onMoved;
        if (pushed.Exists()) pushed.OnDeath -= push.onDeath;
        if (removeBehavior && !push.wasBehavior && pushed.Exists()) pushed.RemoveBehaviorByType(BehaviorType.LINE_CHANGER);
        if (enemy == pushed) enemy = null;
    }

    // The element's steps drive the enemy's component: they end once the enemy died or the component is gone.
    private static IEnumerator<Wait> Guarded(Enemy.Enemy pushed, LineChanger changer, IEnumerator<Wait> steps)
    {
        while (pushed.Exists() && pushed.Health > 0f && changer.Exists() && steps.MoveNext())
            yield return steps.Current;
    }

    protected override void OnDestroy()
    {
        foreach (var pushed in pushes.Keys.ToList()) EndPush(pushed, removeBehavior: true);
        base.OnDestroy();
    }
}

/// <summary>Pushes every enemy that touches it one lane to the left or the right, retrying each second until it can.</summary>
public sealed class LineChangerFieldElement : PushingFieldElement
{
    private bool Left => lib?.lineChanger?.isLeftDirection ?? false;

    protected override IEnumerator<Wait> MoveSteps(LineChanger changer) => Left ? changer.TryMoveLeft() : changer.TryMoveRight();
}

/// <summary>A piece with health that blocks its lane until shot down and pushes a touching enemy to a free neighbour lane.</summary>
public abstract class BlockingFieldElement : PushingFieldElement
{
    [NotStored] public DamageRecepient? damageRecepient;

    public override void Init(LibFieldElement nlib)
    {
        base.Init(nlib);
        damageRecepient = SetUpHealth(Health(nlib), OnDeath);
    }

    protected abstract int Health(LibFieldElement nlib);

    protected abstract void OnDeath();

    protected override IEnumerator<Wait> MoveSteps(LineChanger changer) => changer.TryMoveExternal();
}

/// <summary>A wall piece: blocks and pushes until shot down.</summary>
public sealed class WallFieldElement : BlockingFieldElement
{
    protected override int Health(LibFieldElement nlib) => nlib.wall?.health ?? 0;

    protected override void OnDeath() => Die();
}

/// <summary>A bomb box: blocks and pushes like a wall piece; shot down, it fires a tower ability at level 1 from where it stood.</summary>
public sealed class BombBoxFieldElement : BlockingFieldElement
{
    protected override int Health(LibFieldElement nlib) => nlib.bombBox?.health ?? 0;

    protected override void OnDeath()
    {
        Fire();
        Object.Destroy();
        RaiseKill();
    }

    /// <summary>Fires the box's ability while the box still stands, so the ability starts from its place.</summary>
    public void Fire()
    {
        int abilityId = lib?.bombBox?.abilityID ?? 0;
        var record = LibraryManager.GetTowerAbilityByID(abilityId);
        if (record is null)
        {
            ReportOnce(World, $"bomb box {id} names ability {abilityId}, which the library does not have; it goes without firing", LogLevel.Error);
            return;
        }
        var ability = Ability.ForKind(record.data.type);
        if (ability is null || battle is null || damageRecepient is null)
        {
            ReportOnce(World, $"bomb box {id} fires ability {abilityId} of the kind {record.data.type}, which a battle cannot fire; it goes without firing", LogLevel.Warning);
            return;
        }
        ability.Init(damageRecepient, record, battle, 1);
        ability.Activate();
        Report("BombBoxFired");
    }
}
