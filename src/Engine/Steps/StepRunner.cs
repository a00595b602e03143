namespace Lanehold.Engine;

/// <summary>A pooled record of one running sequence.</summary>
internal sealed class StepRecord
{
    public int Generation;
    public Component Owner = null!;
    public int OwnerEpoch;
    public IEnumerator<Wait>? Routine;
    public bool Finished;
    public bool StopRequested;
    public long ReadyFrame;
    // the current wait, field by field: its reference (a condition or another sequence) is stored only when it changes
    public WaitKind Kind;
    public int WaitGeneration;
    public object? WaitRef;
    /// <summary>For timed waits: the world's (scaled or real) elapsed time at which it is over.</summary>
    public double Due;

    // destroying or deactivating the owner bumps its epoch
    public bool IsAlive => !Finished && !StopRequested && Owner.stepEpoch == OwnerEpoch;

    public StepHandle Other => WaitRef is StepRecord r ? new StepHandle(r, WaitGeneration) : default;
}

/// <summary>Runs the step sequences: one pass per frame after the per-frame calls, and one at the end of the frame.</summary>
internal sealed class StepRunner
{
    // Waits are measured against the world's elapsed times, which add up the same float frame steps; this much slack
    // keeps 3 x 0.1 s equal to 0.3 s.
    private const double Slack = 1e-5;

    private readonly World world;
    private StepRecord[] running = new StepRecord[64];
    private int count;
    private readonly Stack<StepRecord> pool = new();
    private bool needsCompaction;
    // sequences whose wait is the end of the frame; none: the end-of-frame pass has nothing to visit
    private int endOfFrameWaits;

    public StepRunner(World world) => this.world = world;

    public int Count => count;

    public StepHandle Start(Component owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner.destroyed || owner.Object is null || owner.Object.destroyed || owner.Object.IsTemplate)
        {
            world.Log.Warning($"a step sequence was not started: {owner} is destroyed or a template");
            return default;
        }
        if (!owner.Object.activeInTree)
        {
            world.Log.Warning($"a step sequence was not started: '{owner.Object.Name}' is inactive");
            return default;
        }
        var rec = pool.Count > 0 ? pool.Pop() : new StepRecord();
        rec.Owner = owner;
        rec.OwnerEpoch = owner.stepEpoch;
        rec.Routine = routine;
        rec.Finished = false;
        rec.StopRequested = false;
        rec.Kind = WaitKind.NextFrame;
        if (count == running.Length) Array.Resize(ref running, count * 2);
        running[count++] = rec;
        var handle = new StepHandle(rec);
        Resume(rec, world.Time.Frame);
        return handle;
    }

    private void Resume(StepRecord rec, long frame)
    {
        var routine = rec.Routine!;
        bool more;
        try
        {
            more = routine.MoveNext();
        }
        catch (Exception e)
        {
            world.ReportCallbackError(rec.Owner, "a step sequence", e);
            more = false;
        }
        if (!more)
        {
            rec.Finished = true;
            needsCompaction = true;
            return;
        }
        if (!rec.IsAlive)
        {
            needsCompaction = true;
            return;
        }
        var wait = routine.Current;
        var kind = wait.Kind;
        if (rec.Kind != kind)
        {
            if (rec.Kind == WaitKind.EndOfFrame) endOfFrameWaits--;
            else if (kind == WaitKind.EndOfFrame) endOfFrameWaits++;
            rec.Kind = kind;
        }
        if (!ReferenceEquals(rec.WaitRef, wait.Ref)) rec.WaitRef = wait.Ref;
        rec.WaitGeneration = wait.Generation;
        if (kind == WaitKind.Seconds) rec.Due = world.Time.Elapsed + wait.Amount - Slack;
        else if (kind == WaitKind.RealSeconds) rec.Due = world.Time.UnscaledElapsed + wait.Amount - Slack;
        if (kind == WaitKind.EndOfFrame)
        {
            // Inside a frame before its end-of-frame pass: this frame; otherwise the next one.
            bool thisFrame = world.InFrame && world.Phase < FramePhase.EndOfFrame;
            rec.ReadyFrame = thisFrame ? frame : frame + 1;
        }
        else
        {
            rec.ReadyFrame = frame + 1;
        }
    }

    public void RunSteps()
    {
        var time = world.Time;
        long frame = time.Frame;
        double scaled = time.Elapsed, unscaled = time.UnscaledElapsed;
        var items = running;   // a sequence started during the pass may grow the array; it waits for the next pass
        int n = count;
        for (int i = 0; i < n; i++)
        {
            var rec = items[i];
            if (!rec.IsAlive)
            {
                needsCompaction = true;
                continue;
            }
            if (rec.ReadyFrame > frame) continue;
            switch (rec.Kind)
            {
                case WaitKind.NextFrame:
                    break;
                case WaitKind.Seconds:
                    if (scaled < rec.Due) continue;
                    break;
                case WaitKind.RealSeconds:
                    if (unscaled < rec.Due) continue;
                    break;
                case WaitKind.While:
                    if (Check(rec) || !rec.IsAlive) continue;
                    break;
                case WaitKind.Until:
                    if (!Check(rec) || !rec.IsAlive) continue;
                    break;
                case WaitKind.Sequence:
                    if (rec.Other.IsRunning) continue;
                    break;
                default:
                    continue;   // end of frame: the other pass
            }
            Resume(rec, frame);
        }
        if (needsCompaction) Compact();
    }

    private bool Check(StepRecord rec)
    {
        try
        {
            return ((Func<bool>)rec.WaitRef!)();
        }
        catch (Exception e)
        {
            world.ReportCallbackError(rec.Owner, "a step sequence's wait condition", e);
            rec.StopRequested = true;
            needsCompaction = true;
            return false;
        }
    }

    public void RunEndOfFrame()
    {
        if (endOfFrameWaits == 0) return;
        long frame = world.Time.Frame;
        for (int i = 0; i < count; i++)   // a sequence that waits for the end of the frame again waits for the next one
        {
            var rec = running[i];
            if (rec.Kind != WaitKind.EndOfFrame || rec.ReadyFrame > frame) continue;
            if (!rec.IsAlive)
            {
                needsCompaction = true;
                continue;
            }
            Resume(rec, frame);
        }
        if (needsCompaction) Compact();
    }

    private void Compact()
    {
        needsCompaction = false;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var rec = running[r];
            if (rec.IsAlive)
            {
                running[w++] = rec;
                continue;
            }
            if (!rec.Finished)
            {
                // Stopped from outside or with its owner: let its finally blocks run.
                try { rec.Routine?.Dispose(); }
                catch (Exception e) { world.ReportCallbackError(rec.Owner, "disposing a step sequence", e); }
            }
            if (rec.Kind == WaitKind.EndOfFrame) endOfFrameWaits--;
            rec.Generation++;
            rec.Routine = null;
            rec.Owner = null!;
            rec.Kind = WaitKind.NextFrame;
            rec.WaitRef = null;
            pool.Push(rec);
        }
        Array.Clear(running, w, count - w);
        count = w;
    }
}
