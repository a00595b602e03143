namespace Lanehold.Engine.Animation;

/// <summary>An event of an animation state: at <paramref name="Time"/> seconds into the state, with an integer argument.</summary>
public sealed record AnimationEventMark(float Time, int Argument, string Name = "");

/// <summary>
/// A state of an animation controller: a clip of <paramref name="Length"/> seconds, looping or not. A state that
/// does not loop stays on its last pose at the end, or goes on to <paramref name="Next"/> when one is named.
/// </summary>
public sealed record AnimationState(string Name, float Length, bool Loop = true, string? Next = null, params AnimationEventMark[] Events);

/// <summary>A named trigger and the state it switches to (from any state).</summary>
public sealed record AnimationTrigger(string Name, string State);

/// <summary>
/// States switched by named triggers, played on scaled time times <see cref="PlaybackSpeed"/> (0 freezes the pose),
/// with events carrying an integer argument at set times. Events reach the components of this object through
/// <see cref="Component.OnAnimationEvent"/>, in the animation phase of the frame.
/// </summary>
public class AnimationController : Component
{
    [Stored] private List<AnimationState> states = new();
    [Stored] private List<AnimationTrigger> triggers = new();
    [Stored] private string? defaultState;
    private AnimationState? current;
    private float time;
    private bool entered;
    private long startFrame;
    private float playbackSpeed = 1f;
    private HashSet<string>? warned;

    /// <summary>Speed factor on scaled time; 0 freezes the pose and holds its events.</summary>
    public float PlaybackSpeed
    {
        get => playbackSpeed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "playback speed must be a finite number of at least 0");
            playbackSpeed = value;
        }
    }

    /// <summary>Name of the state playing, or null before any.</summary>
    public string? CurrentState => (current ?? FindState(defaultState))?.Name;

    /// <summary>The state playing (the first one before any has started), or null without states.</summary>
    public AnimationState? Current => current ?? FindState(defaultState);

    /// <summary>Seconds into the current state.</summary>
    public float StateTime => time;

    /// <summary>Goes up by one each time a state is entered, also when a trigger restarts the current one.</summary>
    public int StateSerial { get; private set; }

    public IReadOnlyList<AnimationState> States => states;

    /// <summary>Adds a state; the first one added is where the controller starts.</summary>
    public AnimationController AddState(AnimationState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!float.IsFinite(state.Length) || state.Length < 0f) throw new ArgumentException($"state '{state.Name}' needs a length of at least 0", nameof(state));
        if (states.Exists(s => s.Name == state.Name)) throw new ArgumentException($"state '{state.Name}' exists already", nameof(state));
        states.Add(state);
        defaultState ??= state.Name;
        return this;
    }

    public AnimationController AddTrigger(string trigger, string state)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        ArgumentNullException.ThrowIfNull(state);
        triggers.Add(new AnimationTrigger(trigger, state));
        return this;
    }

    /// <summary>Switches to the trigger's state at once (restarting it when it is the current one). An unknown trigger
    /// does nothing (a warning, once per name).</summary>
    public void Trigger(string name)
    {
        if (IsDestroyed || name is null) return;
        foreach (var t in triggers)
        {
            if (t.Name != name) continue;
            Play(t.State);
            return;
        }
        WarnOnce($"trigger '{name}'");
    }

    /// <summary>Switches to a state by name, from its start.</summary>
    public void Play(string stateName)
    {
        var s = FindState(stateName);
        if (s is null)
        {
            WarnOnce($"state '{stateName}'");
            return;
        }
        Enter(s);
    }

    private void WarnOnce(string what)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add(what)) World.Log.Warning($"animation controller on '{Object.Name}' has no {what}");
    }

    private AnimationState? FindState(string? name)
    {
        if (name is null) return null;
        foreach (var s in states) if (s.Name == name) return s;
        return null;
    }

    private void Enter(AnimationState s)
    {
        current = s;
        time = 0f;
        StateSerial++;
        entered = false;
        // like a tween: entered during a frame, it starts at that frame's animation pass; between frames, at the next
        var w = World;
        startFrame = w.InFrame && w.Phase < FramePhase.Animation ? w.Time.Frame : w.Time.Frame + 1;
    }

    internal override void EngineGoLive() => World.Animations.Add(this);

    internal override void EngineLeaveLive() => World.Animations.Remove(this);

    internal void Advance(float scaledDelta)
    {
        if (current is null)
        {
            var first = FindState(defaultState);
            if (first is null) return;
            Enter(first);
            startFrame = World.Time.Frame;
        }
        var s = current!;
        if (World.Time.Frame < startFrame) return;
        if (!entered)
        {
            entered = true;
            FireBetween(s, -1f, 0f);
            return;   // time runs from the next pass on
        }
        float dt = scaledDelta * playbackSpeed;
        if (dt <= 0f) return;
        float from = time, to = time + dt;
        if (s.Length <= 0f)
        {
            time = 0f;
            if (!s.Loop && s.Next is not null) GoNext(s);
            return;
        }
        if (s.Loop)
        {
            // fire every crossing, also over several loops in one long step
            while (to >= s.Length && current == s)
            {
                FireBetween(s, from, s.Length);
                to -= s.Length;
                from = 0f;
                if (current == s) FireBetween(s, -1f, 0f);
            }
            if (current != s) return;
            FireBetween(s, from, to);
            if (current == s) time = to;
        }
        else
        {
            float end = Math.Min(to, s.Length);
            FireBetween(s, from, end);
            if (current != s) return;
            time = end;
            if (to >= s.Length && s.Next is not null) GoNext(s);
        }
    }

    private void GoNext(AnimationState s)
    {
        var next = FindState(s.Next);
        if (next is null) WarnOnce($"state '{s.Next}'");
        else Enter(next);
    }

    /// <summary>Fires the events with from &lt; time &lt;= to, in time order.</summary>
    private void FireBetween(AnimationState s, float from, float to)
    {
        var events = s.Events;
        if (events.Length == 0) return;
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            if (e.Time > from && e.Time <= to)
            {
                Raise(e);
                if (current != s || !live) return;
            }
        }
    }

    private void Raise(AnimationEventMark e)
    {
        var comps = Object.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.live || !c.traits.HasAnimationEvent) continue;
            try { c.RunAnimationEvent(e.Name, e.Argument); }
            catch (Exception ex) { World.ReportCallbackError(c, "OnAnimationEvent", ex); }
        }
    }
}
