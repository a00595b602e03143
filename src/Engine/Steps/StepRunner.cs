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
    public Wait Current;
    public long ReadyFrame;
    public double Elapsed;

    // destroying or deactivating the owner bumps its epoch
    public bool IsAlive => !Finished && !StopRequested && Owner.stepEpoch == OwnerEpoch;
}

/// <summary>Runs the step sequences: one pass per frame after the per-frame calls, and one at the end of the frame.</summary>
internal sealed class StepRunner
{
    private readonly World world;
    private readonly List<StepRecord> running = new();
    private readonly Stack<StepRecord> pool = new();
    private bool needsCompaction;

    public StepRunner(World world) => this.world = world;

    public int Count => running.Count;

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
        rec.Current = default;
        rec.Elapsed = 0;
        running.Add(rec);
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
        rec.Current = routine.Current;
        rec.Elapsed = 0;
        if (rec.Current.Kind == WaitKind.EndOfFrame)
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
        long frame = world.Time.Frame;
        float scaled = world.Time.Delta, unscaled = world.Time.UnscaledDelta;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var rec = running[i];
            if (!rec.IsAlive)
            {
                needsCompaction = true;
                continue;
            }
            if (rec.ReadyFrame > frame) continue;
            bool go;
            switch (rec.Current.Kind)
            {
                case WaitKind.NextFrame:
                    go = true; break;
                case WaitKind.Seconds:
                    rec.Elapsed += scaled;
                    go = rec.Elapsed >= rec.Current.Amount - 1e-5; break;
                case WaitKind.RealSeconds:
                    rec.Elapsed += unscaled;
                    go = rec.Elapsed >= rec.Current.Amount - 1e-5; break;
                case WaitKind.While:
                    go = !Check(rec); break;
                case WaitKind.Until:
                    go = Check(rec); break;
                case WaitKind.Sequence:
                    go = !rec.Current.Other.IsRunning; break;
                default:
                    go = false; break;   // end of frame: the other pass
            }
            if (go && rec.IsAlive) Resume(rec, frame);
        }
        if (needsCompaction) Compact();
    }

    private bool Check(StepRecord rec)
    {
        try
        {
            return rec.Current.Condition();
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
        long frame = world.Time.Frame;
        for (int i = 0; i < running.Count; i++)   // a sequence that waits for the end of the frame again waits for the next one
        {
            var rec = running[i];
            if (rec.Current.Kind != WaitKind.EndOfFrame || rec.ReadyFrame > frame) continue;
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
        for (int r = 0; r < running.Count; r++)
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
            rec.Generation++;
            rec.Routine = null;
            rec.Owner = null!;
            rec.Current = default;
            pool.Push(rec);
        }
        running.RemoveRange(w, running.Count - w);
    }
}
