using System.Collections.Concurrent;
using System.Reflection;
using Lanehold.Engine.Physics;

namespace Lanehold.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Override the callbacks you need; the engine calls them on its
/// one frame loop, in a stable order (<see cref="RunOrder"/>, then creation order). A component needs a
/// parameterless constructor; <see cref="Object"/> is set before any callback, not in the constructor.
/// </summary>
public abstract class Component
{
    internal long seq;
    internal int runOrder;
    internal ComponentTraits traits = null!;
    internal bool enabledFlag = true;
    internal bool created, live, started, firstFrameQueued;
    internal bool destroyRequested, destroyed, dying, pendingCreate;
    internal StepRecord? steps;   // its running step sequences
    // per-frame list bookkeeping
    internal bool wantsFrame, inFrameList;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object { get; internal set; } = null!;

    public World World => Object.World;

    /// <summary>Lower runs earlier in every batch of callbacks and in the per-frame pass; services use negative values.
    /// Read when the component is added and again just before it is created; fixed from then on.</summary>
    public virtual int RunOrder => 0;

    /// <summary>The component's own switch. Off stops its per-frame and contact callbacks; its step sequences go on.</summary>
    public bool Enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (!destroyed && Object is not null) Object.World.RefreshLive(this);
        }
    }

    /// <summary>Enabled, created, and its object active in the tree: the component receives callbacks.</summary>
    public bool IsLive => live;

    /// <summary>True once the component (or its object) was actually destroyed at the end of a frame.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>Destruction was asked for and happens at the end of this frame.</summary>
    public bool IsBeingDestroyed => destroyRequested || destroyed;

    /// <summary>Creation order over the whole world; ties in <see cref="RunOrder"/> are broken by it.</summary>
    public long CreationIndex => seq;

    // ---- callbacks -------------------------------------------------------------------------------------------

    /// <summary>Once, when the object is first active in the tree (at once for a run-time add to an active object).</summary>
    protected virtual void OnCreate() { }

    /// <summary>Each time the component becomes live (after <see cref="OnCreate"/> the first time).</summary>
    protected virtual void OnEnable() { }

    /// <summary>Once, at the start of the first frame after the component became live, before any <see cref="OnFrame"/>.</summary>
    protected virtual void OnFirstFrame() { }

    /// <summary>Every frame while live.</summary>
    protected virtual void OnFrame() { }

    protected virtual void OnDisable() { }

    /// <summary>When the component or its object is destroyed at the end of a frame (only if it was created).</summary>
    protected virtual void OnDestroy() { }

    /// <summary>A contact area on this object began touching <paramref name="other"/>.</summary>
    protected virtual void OnContactEnter(ContactArea other) { }

    /// <summary>A contact of an area on this object ended, also because one of the two areas was switched off or destroyed.</summary>
    protected virtual void OnContactExit(ContactArea other) { }

    /// <summary>An animation event of an animation controller on this object.</summary>
    protected virtual void OnAnimationEvent(string name, int argument) { }

    // the engine calls the protected callbacks through these
    internal void RunCreate() => OnCreate();
    internal void RunEnable() => OnEnable();
    internal void RunFirstFrame() => OnFirstFrame();
    internal void RunFrame() => OnFrame();
    internal void RunDisable() => OnDisable();
    internal void RunDestroy() => OnDestroy();
    internal void RunContactEnter(ContactArea other) => OnContactEnter(other);
    internal void RunContactExit(ContactArea other) => OnContactExit(other);
    internal void RunAnimationEvent(string name, int argument) => OnAnimationEvent(name, argument);

    // engine-internal hooks around the live state, for built-in components
    internal virtual void EngineGoLive() { }

    internal virtual void EngineLeaveLive() { }

    // ---- conveniences ----------------------------------------------------------------------------------------

    // kept from the add: most per-frame code reads the frame time, and the walk through the object and world costs
    internal GameTime frameTime = null!;

    public GameTime Time => frameTime;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    /// <summary>Starts a step sequence owned by this component; its first step runs now. It ends with the component or
    /// its object (destroyed or made inactive), or when stopped; disabling the component does not stop it.</summary>
    public StepHandle StartSteps(IEnumerator<Wait> steps) => Object.World.StepRunner.Start(this, steps);

    public void StopSteps(StepHandle handle) => handle.Stop();

    /// <summary>Stops every step sequence this component owns.</summary>
    public void StopAllSteps() => EndSteps();

    internal void EndSteps() => StepRunner.EndAllOf(this);

    /// <summary>Destroys this component (not its object) at the end of the frame.</summary>
    public void Destroy() => Object?.World.RequestDestroy(this);

    public override string ToString() => Object is null ? GetType().Name : $"{GetType().Name} on '{Object.Name}'";
}

/// <summary>Which callbacks a component type overrides; read once per type by reflection.</summary>
internal sealed class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> Cache = new();

    public bool HasFrame, HasFirstFrame, HasContact, HasAnimationEvent;

    public static ComponentTraits Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTraits
    {
        HasFrame = Overrides(t, "OnFrame"),
        HasFirstFrame = Overrides(t, "OnFirstFrame"),
        HasContact = Overrides(t, "OnContactEnter") || Overrides(t, "OnContactExit"),
        HasAnimationEvent = Overrides(t, "OnAnimationEvent"),
    });

    private static bool Overrides(Type t, string name)
    {
        for (var type = t; type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
            }
        }
        return false;
    }
}
