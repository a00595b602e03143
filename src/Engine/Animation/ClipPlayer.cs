using System.Numerics;
using Lanehold.Engine.Render;

namespace Lanehold.Engine.Animation;

/// <summary>A named clip of a clip player: its length in seconds.</summary>
public sealed record Clip(string Name, float Length);

/// <summary>
/// Stands in for a skeletal model: plays a named clip (once or looping) on scaled time and can be shown or hidden.
/// While shown it draws its sprite with the clip's name and progress, so the art can show the motion (a sheet of
/// frames steps through them with the progress).
/// </summary>
public class ClipPlayer : SpriteVisual
{
    [Stored] private List<Clip> clips = new();
    [Stored] private bool visible = true;
    private Clip? current;
    private bool loop;
    private float time;
    private float speed = 1f;

    public IReadOnlyList<Clip> Clips => clips;

    public bool IsVisible => visible;

    public string? CurrentClip => current?.Name;

    /// <summary>Length of the clip playing, 0 with none.</summary>
    internal float CurrentClipLength => current?.Length ?? 0f;

    /// <summary>Playing: a clip that loops, or one that has not reached its end.</summary>
    public bool IsPlaying => current is not null && (loop || time < current.Length);

    public float ClipTime => time;

    public float PlaybackSpeed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "playback speed must be at least 0");
            speed = value;
        }
    }

    public ClipPlayer AddClip(string name, float length)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!float.IsFinite(length) || length < 0f) throw new ArgumentOutOfRangeException(nameof(length), length, "clip length must be at least 0");
        clips.Add(new Clip(name, length));
        return this;
    }

    /// <summary>Plays the clip from its start; an unknown name logs a warning and changes nothing.</summary>
    public void Play(string clip, bool looping = false)
    {
        foreach (var c in clips)
        {
            if (c.Name != clip) continue;
            current = c;
            loop = looping;
            time = 0f;
            return;
        }
        World.Log.Warning($"clip player on '{Object.Name}' has no clip '{clip}'");
    }

    public void Stop() => current = null;

    public void Show() => visible = true;

    public void Hide() => visible = false;

    internal override void EngineGoLive()
    {
        base.EngineGoLive();
        World.Animations.Add(this);
    }

    internal override void EngineLeaveLive()
    {
        base.EngineLeaveLive();
        World.Animations.Remove(this);
    }

    internal void Advance(float scaledDelta)
    {
        if (current is null) return;
        float t = time + scaledDelta * speed;
        if (loop && current.Length > 0f) t %= current.Length;
        else t = Math.Min(t, current.Length);
        time = t;
    }

    internal override void Emit(RenderList list)
    {
        if (!visible) return;
        EmitSprite(list, current?.Name, ClipPhase);
    }

    /// <summary>Progress of the current clip, 0..1 (0 with none).</summary>
    public float ClipPhase => current is null || current.Length <= 0f ? 0f : time / current.Length;
}

/// <summary>Advances the live animation controllers and clip players in creation order, then poses the pictures
/// from what they now play.</summary>
internal sealed class AnimationSystem
{
    private readonly World world;
    private readonly List<Component?> players = new();
    private bool unsorted, running, holes;

    public AnimationSystem(World world) => this.world = world;

    public void Add(Component c)
    {
        if (players.Contains(c)) return;
        players.Add(c);
        unsorted = true;
    }

    public void Remove(Component c)
    {
        int i = players.IndexOf(c);
        if (i < 0) return;
        if (running)
        {
            players[i] = null;
            holes = true;
        }
        else
        {
            players.RemoveAt(i);
        }
    }

    public void Step()
    {
        if (players.Count == 0) return;
        if (unsorted)
        {
            players.Sort(static (a, b) => a!.CreationIndex.CompareTo(b!.CreationIndex));
            unsorted = false;
        }
        float dt = world.Time.Delta;
        running = true;
        int n = players.Count;
        for (int i = 0; i < n; i++)
        {
            var p = players[i];
            if (p is null) continue;
            try
            {
                if (p is AnimationController a) a.Advance(dt);
                else if (p is ClipPlayer c) c.Advance(dt);
            }
            catch (Exception e)
            {
                world.ReportCallbackError(p, "animation", e);
            }
        }
        for (int i = 0; i < n; i++)
        {
            if (players[i] is not PoseAnimator pose) continue;
            try { pose.Advance(dt); }
            catch (Exception e) { world.ReportCallbackError(pose, "posing", e); }
        }
        running = false;
        if (holes)
        {
            players.RemoveAll(static p => p is null);
            holes = false;
        }
    }
}
