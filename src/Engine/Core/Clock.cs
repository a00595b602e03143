using System.Diagnostics;

namespace Lanehold.Engine;

/// <summary>The device's clocks: the local wall clock (what lives and timers compare against) and a monotonic one.</summary>
public interface IDeviceClock
{
    /// <summary>Local wall-clock time, without time-zone conversion.</summary>
    DateTime Now { get; }

    DateTime UtcNow { get; }

    /// <summary>Seconds on a clock that never jumps; only differences mean anything.</summary>
    double MonotonicSeconds { get; }
}

public sealed class SystemClock : IDeviceClock
{
    public DateTime Now => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;

    public double MonotonicSeconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
