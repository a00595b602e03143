namespace Lanehold.Engine;

/// <summary>Frame time: one global time scale, scaled and unscaled frame steps, real time since launch.</summary>
public sealed class GameTime
{
    private readonly IDeviceClock clock;
    private readonly double launchSeconds;
    private float scale = 1f;
    private float maxFrameStep = 1f / 3f;

    internal GameTime(IDeviceClock clock)
    {
        this.clock = clock;
        launchSeconds = clock.MonotonicSeconds;
    }

    /// <summary>Global time scale; 0 freezes scaled time (waits, tweens, animation), 1 is normal speed.</summary>
    public float Scale
    {
        get => scale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be a finite number of at least 0");
            scale = value;
        }
    }

    /// <summary>Scaled seconds of the current frame (unscaled step times <see cref="Scale"/>).</summary>
    public float Delta { get; private set; }

    /// <summary>Real seconds of the current frame, capped at <see cref="MaxFrameStep"/>.</summary>
    public float UnscaledDelta { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double Elapsed { get; private set; }

    public double UnscaledElapsed { get; private set; }

    /// <summary>Real seconds since launch, read from the device's monotonic clock.</summary>
    public double SinceLaunch => clock.MonotonicSeconds - launchSeconds;

    /// <summary>Number of the frame being stepped (1 for the first); between frames, the last one stepped.</summary>
    public long Frame { get; private set; }

    /// <summary>Longest frame step the world accepts; a stall longer than this is cut so nothing tunnels or jumps.</summary>
    public float MaxFrameStep
    {
        get => maxFrameStep;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "the longest frame step must be positive");
            maxFrameStep = value;
        }
    }

    internal void BeginFrame(float realStep)
    {
        Frame++;
        UnscaledDelta = Math.Min(realStep, maxFrameStep);
        Delta = UnscaledDelta * scale;
        Elapsed += Delta;
        UnscaledElapsed += UnscaledDelta;
    }
}
