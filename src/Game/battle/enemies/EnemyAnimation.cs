using Lanehold.Engine;
using Lanehold.Engine.Animation;
using BehaviorType = lib_enemy.EnemyBehavior.Type;

namespace Game.Enemy;

/// <summary>
/// The enemy's animation relay: turns the behaviour on top of the stack into a trigger of the animation controller,
/// plays the hit and death animations, and holds the walk while a hit plays. A hit locks the relay for
/// <see cref="hitAnimationDuration"/>; death locks it for good. Animation events come back as behaviour types.
/// </summary>
public class EnemyAnimation : Component
{
    /// <summary>One row of the trigger table; a lookup takes the first row of a type.</summary>
    public sealed class AnimationTriggerByBehavior
    {
        public BehaviorType type = BehaviorType.NONE;
        public string trigger = "";
        public string name = "";
        /// <summary>Length of the behaviour's action; the attacks and the cast read it at their set-up.</summary>
        public float duration = 1f;

        public AnimationTriggerByBehavior()
        {
        }

        public AnimationTriggerByBehavior(BehaviorType type, string trigger, float duration)
        {
            this.type = type;
            this.trigger = trigger;
            name = trigger;
            this.duration = duration;
        }
    }

    public AnimationController? animator;
    public string resetAnimation = "None";
    public string deathAnimation = "Death";
    public string hitAnimation = "Damage";
    public float hitAnimationDuration;
    public List<AnimationTriggerByBehavior> animations = new();

    [NotStored] public BehaviorType currentBehavior = BehaviorType.NONE;
    [NotStored] public bool isLock;
    [NotStored] public bool isDeath;

    /// <summary>An animation event of the model, as the behaviour type it carries.</summary>
    public event Action<BehaviorType>? OnAnimationHandle;

    /// <summary>Every <see cref="SetAnimation"/> call, whether or not a trigger was set.</summary>
    public event Action<BehaviorType>? OnSetCurrentAnimation;

    public AnimationTriggerByBehavior? GetRow(BehaviorType type)
    {
        foreach (var row in animations) if (row.type == type) return row;
        return null;
    }

    public void SetAnimation(BehaviorType type, float speed)
    {
        if (type == BehaviorType.NONE && !isLock) ResetAnimation();
        var row = GetRow(type);
        if (row is not null && !isLock) Play(row.trigger, speed);
        currentBehavior = type;
        OnSetCurrentAnimation?.Invoke(type);
    }

    public void ResetAnimation() => Play(resetAnimation, 1f);

    public void Hit()
    {
        if (isDeath || string.IsNullOrEmpty(hitAnimation) || Object.HasComponent<DamagePushing>()) return;
        var movable = GetComponent<Movable>();
        if (movable is not null) movable.IsLock = true;
        isLock = true;
        Play(hitAnimation, 1f);
        StartSteps(Delayed.Of(World, hitAnimationDuration, hitComplete ??= HitComplete));
    }

    // Cached: every hit starts one.
    [NotStored] private Action? hitComplete;

    // Each hit runs its own; the first to finish releases the relay and the walk.
    private void HitComplete()
    {
        if (isDeath) return;
        isLock = false;
        var row = GetRow(currentBehavior);
        if (row is not null) Play(row.trigger, 1f);
        var movable = GetComponent<Movable>();
        if (movable is not null) movable.IsLock = false;
    }

    public void Death()
    {
        if (isDeath) return;
        isLock = true;
        isDeath = true;
        if (!string.IsNullOrEmpty(deathAnimation)) Play(deathAnimation, 1f);
    }

    public void AnimationHandle(BehaviorType type) => OnAnimationHandle?.Invoke(type);

    private void Play(string trigger, float speed)
    {
        if (!animator.Exists()) return;
        animator!.PlaybackSpeed = speed;
        animator.Trigger(trigger);
    }
}

/// <summary>Receives the model's animation events (the argument is a behaviour type) and hands them to the relay on
/// its object or the nearest ancestor.</summary>
public class EnemyAnimationViewHandler : Component
{
    public void AnimationHandle(BehaviorType type) => GetComponentInParent<EnemyAnimation>()?.AnimationHandle(type);

    protected override void OnAnimationEvent(string name, int argument) => AnimationHandle((BehaviorType)argument);
}
