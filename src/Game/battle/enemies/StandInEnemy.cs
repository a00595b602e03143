/*
 * Sets up one enemy from its library record, runs its behaviours, and handles its death up to the
 * removal of its object. Init must come first: it stores the battle, copies the level's
 * multipliers, adds a behaviour for each supported entry, fills health and subscribes Die to
 * OnDeath. Each behaviour keeps a reference back to its enemy, and Movable reads the shared
 * levelCoeffs through it every frame. Die switches the behaviours off, notifies listeners, shows
 * the cached effect and starts the delayed removal.
 */
using System.Numerics;
using Lanehold.Engine;
using Library;
using BehaviorType = lib_enemy.EnemyBehavior.Type;

namespace Game.Enemy;

/// <summary>
/// An enemy on the field: health from its record scaled by the level, a walk when its record lists one, and the death
/// notice the battle pays kills from. Kept small; the behaviour stack, attacks, casts and animation build on it.
/// </summary>
public class Enemy : DamageRecepient
{
    /// <summary>Where the dead are moved while their object lingers: beyond the far cut-off, so they vanish.</summary>
    public const float DEAD_Z = 500f;

    public LevelCoeffs levelCoeffs = new();
    public SceneObject? afterDeathEffect;
    public SceneObject? mesh;
    [NotStored] public List<Behavior> behaviors = new();
    [NotStored] public SceneObject? cashedEfect;
    [NotStored] public Battle? battle;
    public int line;
    [NotStored] public EnemyTarget? target;
    [NotStored] private bool dead;

    public event Action? OnHandleDestroy;

    public Battle? Battle => battle;

    public SceneObject? Mesh => mesh;

    public int Line
    {
        get => line;
        set => line = value;
    }

    /// <summary>
    /// Stays 0 until Init has run, which FieldElement.EnemyOf relies on to skip enemies that are
    /// not set up yet.
    /// </summary>
    public int EnemyID { get; private set; }

    public float Reward { get; private set; }

    public void Init(Battle nBattle, LibEnemy enemy, int nLine)
    {
        battle = nBattle;
        line = nLine;
        EnemyID = enemy.ID;
        var level = nBattle.Level;
        if (level is not null)
        {
            levelCoeffs.healthCoeff = level.healthCoeff;
            levelCoeffs.damageCoeff = level.damageCoeff;
            levelCoeffs.speedCoeff = level.speedCoeff;
        }
        // Uses the record's health before level scaling: with health 100, rewardCoeff 0.5 and
        // healthCoeff 2, Reward is 50 while MaxHealth becomes 200.
        Reward = enemy.health * enemy.rewardCoeff;
        target = Object.GetComponentInChildren<EnemyTarget>(includeInactive: true);
        target?.Hide();
        foreach (var entry in enemy.behaviors) AddBehaviorByType(entry);
        MaxHealth = enemy.health * levelCoeffs.healthCoeff;
        Health = MaxHealth;
        OnDeath += Die;
    }

    public Behavior? AddBehaviorByType(lib_enemy.EnemyBehavior entry)
    {
        // Keeps one behaviour per type: a second entry of the same type returns the first
        // component and its own values are ignored.
        var existing = GetBehaviorByType(entry.type);
        if (existing is not null) return existing;
        Behavior? b = entry.type switch
        {
            BehaviorType.MOVABLE => Object.AddComponent<Movable>(),
            _ => null,
        };
        if (b is null) return null;
        b.Init(this, entry);
        behaviors.Add(b);
        return b;
    }

    public Behavior? GetBehaviorByType(BehaviorType type)
    {
        foreach (var b in behaviors)
            if (b.GetBehaviorType() == type) return b;
        return null;
    }

    public void SetTarget()
    {
        if (mesh?.GetComponent<Lanehold.Engine.Render.SpriteVisual>() is { } v) v.Outline = true;
    }

    public void HideTarget()
    {
        if (mesh?.GetComponent<Lanehold.Engine.Render.SpriteVisual>() is { } v) v.Outline = false;
    }

    public void CashEffect()
    {
        if (afterDeathEffect is null || cashedEfect is not null) return;
        // Created under the enemy's parent, not the enemy, so it neither moves away with the body
        // nor goes when the enemy's object is destroyed.
        cashedEfect = World.CreateInstance(afterDeathEffect, Object.Parent);
        cashedEfect.Active = false;
    }

    private void Die()
    {
        if (dead) return;
        dead = true;
        foreach (var b in behaviors) b.Enabled = false;
        // Raised before the body is moved, so listeners can still read the place of death.
        OnHandleDestroy?.Invoke();
        var p = Object.LocalPosition;
        if (cashedEfect.Exists())
        {
            cashedEfect!.LocalPosition = p;
            cashedEfect.Active = true;
            cashedEfect.GetComponent<Effects.Effect>()?.Init();
        }
        Object.LocalPosition = new Vector3(p.X, p.Y, DEAD_Z);
        StartSteps(RemoveLater());
    }

    private IEnumerator<Wait> RemoveLater()
    {
        yield return Wait.Seconds(2f);
        Object.Destroy();
    }

    /// <summary>Per-enemy multipliers copied from the level at set-up.</summary>
    public sealed class LevelCoeffs
    {
        public float healthCoeff = 1f;
        public float damageCoeff = 1f;
        public float speedCoeff = 1f;
    }
}

/// <summary>Base of the enemy's behaviour components.</summary>
public class Behavior : Component
{
    [NotStored] public Enemy? enemy;

    public virtual bool CanInterrupt => true;

    public virtual void Init(Enemy nEnemy, lib_enemy.EnemyBehavior entry) => enemy = nEnemy;

    /// <summary>
    /// Subclasses need to return their own type, since GetBehaviorByType finds them, and duplicates
    /// are detected, by this value.
    /// </summary>
    public virtual BehaviorType GetBehaviorType() => BehaviorType.NONE;

    public virtual void OnAnimationHandle()
    {
    }
}

/// <summary>Walks the enemy down its lane at its record's speed until its end position.</summary>
public class Movable : Behavior
{
    [NotStored] public lib_enemy.EnemyBehaviorMovable? lib;

    public float SpeedDebuff { get; set; }

    public override void Init(Enemy nEnemy, lib_enemy.EnemyBehavior entry)
    {
        enemy = nEnemy;
        lib = entry.movable;
    }

    public override BehaviorType GetBehaviorType() => BehaviorType.MOVABLE;

    protected override void OnFrame()
    {
        if (lib is null || enemy is null) return;
        var p = Object.LocalPosition;
        if (p.Y <= lib.endPosition) return;
        // The coefficient is read afresh each frame, so a change during the walk counts at once.
        // Speed 2, speedCoeff 1.5, SpeedDebuff 0.5 and a 0.02 s frame give a step of 0.03; a
        // debuff of 1 stops the walk.
        float step = lib.speed * enemy.levelCoeffs.speedCoeff * (1f - SpeedDebuff) * Time.Delta;
        // Y falls along the lane, and Max stops a long step from overshooting: 0.01 above the end,
        // a step of 0.03 lands exactly on endPosition.
        Object.LocalPosition = new Vector3(p.X, MathF.Max(lib.endPosition, p.Y - step), p.Z);
    }
}
