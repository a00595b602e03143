using System.Collections.Concurrent;
using Lanehold.Engine;
using lib_enemy;
using BehaviorType = lib_enemy.EnemyBehavior.Type;

namespace Game.Enemy;

/// <summary>
/// One behaviour of an enemy, added at set-up from its library record. A behaviour that plays an animation pushes
/// its type on the enemy's behaviour stack (<see cref="Activate"/>) and pops it (<see cref="Deactivate"/>); the top
/// of the stack decides what the animation relay plays.
/// </summary>
public abstract class Behavior : Component
{
    [NotStored] public Enemy enemy = null!;

    /// <summary>Whether another behaviour's animation may replace this one's while it is on top of the stack.</summary>
    public virtual bool CanInterrupt => true;

    public virtual void Init(Enemy enemy, EnemyBehavior entry) => this.enemy = enemy;

    public virtual BehaviorType GetBehaviorType() => BehaviorType.NONE;

    /// <summary>The animation event of this behaviour's type (hit, shot or cast frame).</summary>
    public virtual void OnAnimationHandle()
    {
    }

    public void Activate()
    {
        if (enemy.CurrentBehavior == GetBehaviorType()) return;
        enemy.ActivateBehavior(GetBehaviorType());
    }

    public void Deactivate() => enemy.DeactivateBehavior(GetBehaviorType());
}

public class Ground : Behavior
{
    public override BehaviorType GetBehaviorType() => BehaviorType.GROUND;
}

/// <summary>A flier: only fliers block it, and it is drawn above the walkers' plane.</summary>
public class Air : Behavior
{
    public override BehaviorType GetBehaviorType() => BehaviorType.AIR;

    public override void Init(Enemy enemy, EnemyBehavior entry)
    {
        base.Init(enemy, entry);
        var p = enemy.Object.LocalPosition;
        enemy.Object.LocalPosition = p with { Z = p.Z - 30f };
    }
}

/// <summary>Immune to the wind ability's push.</summary>
public class Antiwind : Behavior
{
    public override BehaviorType GetBehaviorType() => BehaviorType.ANTIWIND;
}

/// <summary>Hits never stagger it: no hit animation, no hold of the walk.</summary>
public class DamagePushing : Behavior
{
    public override BehaviorType GetBehaviorType() => BehaviorType.DAMAGE_PUSHING;
}

/// <summary>
/// Which component class serves each behaviour type. A type without an entry adds nothing. The attack and cast kinds
/// hold the walk while they act and time their action by their own animation row, so an enemy needs a <c>MOVABLE</c>
/// entry and the template that row for them to work (<see cref="NeedsWalkAndRow"/>).
/// </summary>
public static class BehaviorRegistry
{
    private static readonly ConcurrentDictionary<BehaviorType, Type> Kinds = new(new Dictionary<BehaviorType, Type>
    {
        [BehaviorType.MOVABLE] = typeof(Movable),
        [BehaviorType.PORTABLE] = typeof(Portable),
        [BehaviorType.GROUND] = typeof(Ground),
        [BehaviorType.AIR] = typeof(Air),
        [BehaviorType.LINE_CHANGER] = typeof(LineChanger),
        [BehaviorType.DAMAGE_PUSHING] = typeof(DamagePushing),
        [BehaviorType.SHIFT_LINE] = typeof(ShiftLine),
        [BehaviorType.TELEPORT] = typeof(Teleport),
        [BehaviorType.ANTIWIND] = typeof(Antiwind),
        [BehaviorType.MELEE] = typeof(Melee),
        [BehaviorType.RANGED] = typeof(Ranged),
        [BehaviorType.MELEE_EXPLOSION] = typeof(MeleeExplosion),
        [BehaviorType.DEATH_EXPLOSION] = typeof(DeathExplosion),
        [BehaviorType.CASTING] = typeof(Casting),
    });

    public static bool NeedsWalkAndRow(BehaviorType type) =>
        type is BehaviorType.MELEE or BehaviorType.RANGED or BehaviorType.CASTING;

    public static Type? ComponentOf(BehaviorType type) => Kinds.TryGetValue(type, out var t) ? t : null;

    /// <summary>Registers (or replaces) the class of a type.</summary>
    public static void Register<T>(BehaviorType type) where T : Behavior, new() => Kinds[type] = typeof(T);
}
