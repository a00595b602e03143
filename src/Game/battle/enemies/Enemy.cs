using System.Numerics;
using System.Runtime.CompilerServices;
using Lanehold.Engine;
using Lanehold.Engine.Animation;
using Lanehold.Engine.Audio;
using Lanehold.Engine.Physics;
using Lanehold.Engine.Render;
using Lanehold.Engine.Tweens;
using Library;
using EnemyBehavior = lib_enemy.EnemyBehavior;
using BehaviorType = lib_enemy.EnemyBehavior.Type;

namespace Game.Enemy;

/// <summary>
/// An enemy on the field: health and hits through the shared damage model, and whatever it does through the
/// behaviour components its library record lists, added at <see cref="Init"/>. The behaviour stack decides which
/// behaviour's animation plays: the top plays unless the one below it cannot be interrupted. At death the body stays
/// 2 s (collider and behaviours off at once, out of view after 1 s), then its object goes.
/// </summary>
public class Enemy : DamageRecepient
{
    /// <summary>Per-enemy multipliers, copied from the level at set-up; buff points raise them later.</summary>
    public sealed class LevelCoeffs
    {
        public float healthCoeff = 1f;
        public float damageCoeff = 1f;
        public float speedCoeff = 1f;
    }

    public const float DEATH_EFFECT_Z = -5f;
    public const float OUT_OF_VIEW_Z = 500f;

    [NotStored] public LevelCoeffs levelCoeffs = new();
    /// <summary>Effect template shown where the enemy died, or none.</summary>
    public SceneObject? afterDeathEffect;
    /// <summary>The visible model: its clip player (or sprite) carries the hit tint and the target outline.</summary>
    public SceneObject? mesh;
    public SoundClip? deathSound;
    /// <summary>Level of the death sound, in decibels.</summary>
    public float volume;
    [NotStored] public List<Behavior> behaviors = new();
    [NotStored] public EnemyAnimation? animator;
    [NotStored] public SceneObject? cashedEfect;
    [NotStored] public Battle battle = null!;
    /// <summary>The lane, 0 to 4. Write it through <see cref="Line"/>, which tells the walk to recount its blockers.</summary>
    [NotStored] public int line;
    /// <summary>The behaviour stack; the last element is the top.</summary>
    [NotStored] public List<BehaviorType> behaviorStack = new();
    [NotStored] public EnemyTarget? target;

    private static readonly ConditionalWeakTable<World, HashSet<int>> Reported = new();
    private Color tintBase = Color.White;
    private bool died;

    /// <summary>Raised once, when the enemy dies; the battle pays the kill from it.</summary>
    public event Action? OnHandleDestroy;

    /// <summary>Library health times reward coefficient; kill rewards are the battle's, so nothing reads it.</summary>
    public float Reward { get; private set; }

    public int EnemyID { get; private set; }

    public SceneObject? Mesh => mesh;

    public Battle Battle => battle;

    public EnemyAnimation? Animator => animator;

    public int Line
    {
        get => line;
        set
        {
            if (line == value) return;
            line = value;
            GetComponent<Movable>()?.LaneChanged();
        }
    }

    public BehaviorType CurrentBehavior => behaviorStack.Count == 0 ? BehaviorType.NONE : behaviorStack[^1];

    protected override void OnCreate()
    {
        base.OnCreate();
        animator = GetComponent<EnemyAnimation>();
        var player = mesh.Exists() ? mesh!.GetComponent<ClipPlayer>() : null;
        if (player is not null) tintBase = player.Color;
        if (animator is not null)
        {
            animator.OnAnimationHandle += RelayAnimationEvent;
            OnHit += animator.Hit;
        }
        OnHit += HitFeedback;
        OnHitFrom += CountDamageShare;
        OnDeath += HandleDeath;
    }

    protected override void OnDestroy()
    {
        if (animator is not null) animator.OnAnimationHandle -= RelayAnimationEvent;
        base.OnDestroy();
    }

    // ---- set-up ----------------------------------------------------------------------------------------------

    public void Init(Battle battle, LibEnemy record, int line)
    {
        this.battle = battle;
        EnemyID = record.ID;
        var level = battle.level;
        levelCoeffs = new LevelCoeffs
        {
            healthCoeff = level?.healthCoeff ?? 1f,
            damageCoeff = level?.damageCoeff ?? 1f,
            speedCoeff = level?.speedCoeff ?? 1f,
        };
        Object.Name = record.name;
        Health = record.health * levelCoeffs.healthCoeff;
        this.line = line;
        Reward = record.health * record.rewardCoeff;
        foreach (var entry in record.behaviors)
        {
            if (CanWork(record, entry.type)) AddBehaviorByType(entry);
        }
        target = Object.GetComponentInChildren<EnemyTarget>(includeInactive: true);
        target?.Hide();
        SetContacts(true);
    }

    /// <summary>Switches the collider off until <see cref="Init"/>. An enemy placed touching another would otherwise
    /// begin that contact before its behaviours exist and never hear it begin again: a pusher would never take up
    /// its mantlet, a walker would walk through the one ahead.</summary>
    public void WaitForSetUp() => SetContacts(false);

    private void SetContacts(bool on)
    {
        var area = GetComponent<CircleArea>();
        if (area is not null) area.Enabled = on;
    }

    // The attack and cast kinds hold the walk and time themselves by their animation row; without either they would
    // stand for good or fail at set-up, so the enemy comes without them (the content builder refuses such records).
    private bool CanWork(LibEnemy record, BehaviorType type)
    {
        if (!BehaviorRegistry.NeedsWalkAndRow(type)) return true;
        string? problem = null;
        if (!record.behaviors.Exists(b => b.type == BehaviorType.MOVABLE))
            problem = $"{type} holds the enemy's walk while it acts, but the record has no MOVABLE behaviour";
        else if (animator?.GetRow(type) is null)
            problem = $"{type} times its action by its animation row, but template '{record.prefab}' has no {type} row";
        if (problem is null) return true;
        var reported = Reported.GetOrCreateValue(World);
        lock (reported)
        {
            if (reported.Add(record.ID))
                World.Log.Error($"enemy {record.ID} ('{record.name}'): {problem}; the enemy is placed without it");
        }
        return false;
    }

    // ---- behaviours ------------------------------------------------------------------------------------------

    /// <summary>Adds and initialises the component of the entry's type, or returns the one already there (not
    /// initialised again). A type without a class adds nothing and gives null.</summary>
    public Behavior? AddBehaviorByType(EnemyBehavior entry)
    {
        var existing = GetBehaviorByType(entry.type);
        if (existing is not null) return existing;
        var componentType = BehaviorRegistry.ComponentOf(entry.type);
        if (componentType is null) return null;
        var behavior = (Behavior)Object.AddComponent(componentType);
        behavior.Init(this, entry);
        behaviors.Add(behavior);
        return behavior;
    }

    public Behavior? GetBehaviorByType(BehaviorType type)
    {
        foreach (var b in behaviors) if (b.GetBehaviorType() == type) return b;
        return null;
    }

    /// <summary>Removes the behaviour and destroys its component; the stack is left as it is.</summary>
    public void RemoveBehaviorByType(BehaviorType type)
    {
        var b = GetBehaviorByType(type);
        if (b is null) return;
        behaviors.Remove(b);
        b.Destroy();
    }

    public void ActivateBehavior(BehaviorType type)
    {
        behaviorStack.Remove(type);
        var top = CurrentBehavior;
        bool allowed = top == BehaviorType.NONE || GetBehaviorByType(top) is not { } blocking || blocking.CanInterrupt;
        behaviorStack.Add(type);
        if (allowed) animator?.SetAnimation(type, 1f);
    }

    /// <summary>Pops the type and plays the top again, even when the type was not the top.</summary>
    public void DeactivateBehavior(BehaviorType type)
    {
        behaviorStack.Remove(type);
        animator?.SetAnimation(CurrentBehavior, 1f);
    }

    public void ReactivateBehavior() => animator?.SetAnimation(CurrentBehavior, 1f);

    public void DisableBehaviors()
    {
        foreach (var b in behaviors) b.Enabled = false;
    }

    /// <summary>Whether the two share a layer: both ground, both air, or neither marked (null counts as shared).</summary>
    public bool CheckOnVertical(Enemy? other)
    {
        if (other is null) return true;
        bool ground = Object.HasComponent<Ground>(), otherGround = other.Object.HasComponent<Ground>();
        bool air = Object.HasComponent<Air>(), otherAir = other.Object.HasComponent<Air>();
        return (ground && otherGround) || (air && otherAir) || (!ground && !air && !otherGround && !otherAir);
    }

    /// <summary>
    /// Puts the enemy at once at a local position on another lane (a teleport): a sideways move under way stops
    /// where it is first, so position and lane agree, and the walk recounts what blocks it there.
    /// </summary>
    public void PlaceOnLane(Vector3 localPosition, int lane)
    {
        foreach (var b in behaviors)
        {
            if (b is ILaneMove move) move.StopMove();
        }
        Object.LocalPosition = localPosition;
        Line = lane;
        GetComponent<Movable>()?.LaneChanged();
    }

    private void RelayAnimationEvent(BehaviorType type) => GetBehaviorByType(type)?.OnAnimationHandle();

    // ---- hits and shares -------------------------------------------------------------------------------------

    private void HitFeedback()
    {
        SoundManager.Instance?.PlayDamageToMob();
        var player = Tinted;
        if (player is null) return;
        player.ColorTo(Color.Red, 0.2f).SetEase(Ease.OutQuad).OnComplete(flashBack ??= FlashBack);
    }

    // Cached: every hit flashes.
    [NotStored] private Action? flashBack;

    private ClipPlayer? Tinted => mesh.Exists() ? mesh!.GetComponent<ClipPlayer>() : null;

    private void FlashBack() => Tinted?.ColorTo(tintBase, 0.2f).SetEase(Ease.OutQuad);

    private void CountDamageShare(DamageRecepient? attacker, float loss)
    {
        if (loss < 0f || battle is null) return;
        switch (attacker)
        {
            case null:
                battle.DamageByUltas += loss;
                break;
            case Player:
                battle.DamageByHero += loss;
                break;
            case Tower.WallTower:
                battle.DamageByTowers += loss;
                break;
        }
    }

    // ---- target outline --------------------------------------------------------------------------------------

    public void SetTarget() => SetOutline(true);

    public void HideTarget() => SetOutline(false);

    private void SetOutline(bool on)
    {
        if (!mesh.Exists()) return;
        var sprite = mesh!.GetComponent<SpriteVisual>();
        if (sprite is not null) sprite.Outline = on;
    }

    // ---- death -----------------------------------------------------------------------------------------------

    /// <summary>Makes the inactive copy of the after-death effect beside the enemy, ready for its death.</summary>
    public void CashEffect()
    {
        if (afterDeathEffect is null) return;
        cashedEfect = World.CreateInstance(afterDeathEffect, Object.Parent);
        cashedEfect.Active = false;
    }

    private void HandleDeath()
    {
        // A body raised above zero and felled again is still one kill.
        if (died) return;
        died = true;
        if (deathSound is not null) SoundManager.Instance?.PlayEnemyDeath(deathSound, volume);
        HideTarget();
        SetContacts(false);
        DisableBehaviors();
        animator?.Death();
        StartSteps(DeathComplete());
        OnHandleDestroy?.Invoke();
    }

    private IEnumerator<Wait> DeathComplete()
    {
        yield return Wait.Seconds(0.5f);
        if (cashedEfect.Exists())
        {
            var p = Object.Position;
            cashedEfect!.Position = new Vector3(p.X, p.Y, DEATH_EFFECT_Z);
            cashedEfect.Active = true;
            cashedEfect.GetComponent<Effects.Effect>()?.Init();
        }
        yield return Wait.Seconds(0.5f);
        Object.LocalPosition = Object.LocalPosition with { Z = OUT_OF_VIEW_Z };
        yield return Wait.Seconds(1f);
        Object.Destroy();
    }
}

/// <summary>A behaviour that moves the enemy sideways with a tween; a teleport stops it where it is.</summary>
public interface ILaneMove
{
    void StopMove();
}
