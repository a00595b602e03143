using System.Numerics;
using Lanehold.Engine.Audio;

namespace Lanehold.Engine.Testing;

/// <summary>A device clock that moves only when told; the headless host moves it by one frame per step.</summary>
public sealed class FakeClock : IDeviceClock
{
    private DateTime now;
    private double monotonic;

    public FakeClock(DateTime start)
    {
        now = start;
    }

    public DateTime Now
    {
        get => now;
        set => now = value;
    }

    /// <summary>The local clock read as universal time (the fake has no time zone).</summary>
    public DateTime UtcNow => DateTime.SpecifyKind(now, DateTimeKind.Utc);

    public double MonotonicSeconds => monotonic;

    /// <summary>Moves both clocks forward (a negative span moves only the wall clock back, as a user changing it would).</summary>
    public void Advance(TimeSpan span)
    {
        now += span;
        if (span > TimeSpan.Zero) monotonic += span.TotalSeconds;
    }
}

/// <summary>
/// Runs a world without a window: fixed frame time, fake clock, seeded random numbers, logs kept in memory, a null
/// audio backend and in-memory resources, plus scripted pointer and key input. Makes its world current on this thread
/// while it lives.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int seed = 12345, float frameSeconds = 1f / 60f, DateTime? clockStart = null,
        Vector2? screenSize = null, IResourceStore? resources = null, bool echoLog = false)
    {
        if (!float.IsFinite(frameSeconds) || frameSeconds <= 0f)
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "frame time must be positive");
        FrameSeconds = frameSeconds;
        Clock = new FakeClock(clockStart ?? new DateTime(2024, 1, 1, 12, 0, 0, DateTimeKind.Unspecified));
        Random = new SeededRandom(seed);
        Log = new MemoryLogSink();
        Audio = new NullAudioBackend();
        Resources = resources ?? new MemoryResourceStore();
        var sinks = echoLog ? new ILogSink[] { Log, new StderrLogSink() } : new ILogSink[] { Log };
        World = new World(new WorldOptions
        {
            Clock = Clock,
            Random = Random,
            LogSinks = sinks,
            AudioBackend = Audio,
            Resources = Resources,
            ScreenSize = screenSize ?? new Vector2(1080, 1920),
        });
        World.MakeCurrent();
    }

    public World World { get; }
    public FakeClock Clock { get; }
    public SeededRandom Random { get; }
    public MemoryLogSink Log { get; }
    public NullAudioBackend Audio { get; }
    public IResourceStore Resources { get; }
    public float FrameSeconds { get; set; }

    /// <summary>Frames stepped by this host.</summary>
    public long Frames { get; private set; }

    /// <summary>One frame of <see cref="FrameSeconds"/>; the fake clock moves by the same amount.</summary>
    public void Step()
    {
        World.MakeCurrent();
        Clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
        World.Step(FrameSeconds);
        Frames++;
    }

    public void RunFrames(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "frame count must be at least 0");
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>Steps until the game time (unscaled) has moved by at least <paramref name="seconds"/>.</summary>
    public void RunSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-6);
        RunFrames(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds (checked before each frame); returns the frames run.
    /// <see cref="TimeoutException"/> when it still does not hold after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition()) return i;
            if (i < maxFrames) Step();
        }
        throw new TimeoutException($"condition still false after {maxFrames} frames");
    }

    public void LoadScene(int index) => World.Scenes.LoadNow(index);

    public void LoadScene(string name) => World.Scenes.LoadNow(name);

    /// <summary>Throws when an error was logged, listing them.</summary>
    public void AssertNoErrors()
    {
        if (Log.ErrorCount == 0) return;
        throw new InvalidOperationException("errors were logged:" + Environment.NewLine +
            string.Join(Environment.NewLine, Log.Errors.Select(e => StderrLogSink.Format(e))));
    }

    // ---- scripted input (taken in by the next frame) ---------------------------------------------------------

    public void PointerDown(Vector2 screen) => World.Input.PostPointerDown(screen);

    public void PointerMove(Vector2 screen) => World.Input.PostPointerMove(screen);

    public void PointerUp(Vector2 screen) => World.Input.PostPointerUp(screen);

    /// <summary>Down and up at one point, delivered in the next frame.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        PointerUp(screen);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="frames"/> frames to <paramref name="to"/>, releases; steps the frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 5)
    {
        if (frames < 1) frames = 1;
        PointerDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        PointerUp(to);
        Step();
    }

    public void KeyDown(Key key) => World.Input.PostKeyDown(key);

    public void KeyUp(Key key) => World.Input.PostKeyUp(key);

    /// <summary>Down and up, delivered in the next frame.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public void TypeText(string text) => World.Input.PostText(text);

    public void Dispose() => World.ReleaseCurrent();
}
