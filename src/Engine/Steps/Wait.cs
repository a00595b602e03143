namespace Lanehold.Engine;

internal enum WaitKind : byte
{
    NextFrame,
    Seconds,
    RealSeconds,
    While,
    Until,
    EndOfFrame,
    Sequence,
}

/// <summary>
/// What a step sequence waits for before its next step; yield one from an iterator of <c>IEnumerator&lt;Wait&gt;</c>.
/// Every wait lasts at least until the next frame's step pass, except <see cref="EndOfFrame"/>, which resumes at the
/// end of the current frame. A struct, so yielding allocates nothing.
/// </summary>
public readonly struct Wait
{
    // one reference only (the condition or the other sequence's record): fewer write barriers per resume
    internal readonly WaitKind Kind;
    internal readonly float Amount;
    internal readonly int Generation;
    internal readonly object? Ref;

    private Wait(WaitKind kind, float amount = 0f, object? reference = null, int generation = 0)
    {
        Kind = kind;
        Amount = amount;
        Ref = reference;
        Generation = generation;
    }

    /// <summary>Resume in the next frame (also what <c>yield return default</c> means).</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume once this many seconds of scaled time have passed (0 or less: the next frame). Time scale 0 holds it.</summary>
    public static Wait Seconds(float seconds) => float.IsNaN(seconds)
        ? throw new ArgumentException("wait seconds must be a number", nameof(seconds))
        : new Wait(WaitKind.Seconds, seconds);

    /// <summary>Resume once this many real (unscaled) seconds have passed.</summary>
    public static Wait RealSeconds(float seconds) => float.IsNaN(seconds)
        ? throw new ArgumentException("wait seconds must be a number", nameof(seconds))
        : new Wait(WaitKind.RealSeconds, seconds);

    /// <summary>Resume at the first step pass (from the next frame on) at which the condition is false.</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.While, reference: condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Resume at the first step pass (from the next frame on) at which the condition is true.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, reference: condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Resume at the end of this frame, after the render list and before deferred destroys.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame);

    /// <summary>Resume once the other sequence has ended (the next frame when it already has).</summary>
    public static Wait For(StepHandle other) => new(WaitKind.Sequence, reference: other.Record, generation: other.Generation);

    public override string ToString() => Kind switch
    {
        WaitKind.Seconds => $"Seconds({Amount})",
        WaitKind.RealSeconds => $"RealSeconds({Amount})",
        _ => Kind.ToString(),
    };
}

/// <summary>Handle of a running step sequence; <c>default</c> is "none". Safe to keep after the sequence ended.</summary>
public readonly struct StepHandle : IEquatable<StepHandle>
{
    internal readonly StepRecord? Record;
    internal readonly int Generation;

    internal StepHandle(StepRecord record)
        : this(record, record.Generation)
    {
    }

    internal StepHandle(StepRecord record, int generation)
    {
        Record = record;
        Generation = generation;
    }

    public static StepHandle None => default;

    public bool IsNone => Record is null;

    public bool IsRunning => Record is not null && Record.Generation == Generation && Record.IsAlive;

    /// <summary>Ends the sequence; it takes no further step. Allowed from inside the sequence itself.</summary>
    public void Stop()
    {
        if (Record is not null && Record.Generation == Generation) Record.Runner.End(Record);
    }

    public bool Equals(StepHandle other) => Record == other.Record && Generation == other.Generation;

    public override bool Equals(object? obj) => obj is StepHandle h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(Record, Generation);

    public static bool operator ==(StepHandle a, StepHandle b) => a.Equals(b);

    public static bool operator !=(StepHandle a, StepHandle b) => !a.Equals(b);
}
