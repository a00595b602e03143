namespace Lanehold.Engine;

/// <summary>A pooled record of one running sequence: what its handles and its owner hold. What a pass needs of it is
/// in the runner's slot at <see cref="Slot"/>.</summary>
internal sealed class StepRecord
{
    public int Generation;
    public StepRunner Runner = null!;
    public int Slot;   // its index among the runner's sequences and their slots
    public Component Owner = null!;
    public bool Ended;      // finished, stopped, or its owner's sequences ended: it takes no further step
    // the owner's running sequences, so ending them all marks each at once
    public StepRecord? PrevOfOwner, NextOfOwner;
    public bool Linked;

    public bool IsAlive => !Ended;
}

/// <summary>
/// Runs the step sequences: one pass per frame after the per-frame calls, and one at the end of the frame. Each
/// sequence's iterator and wait are kept in a packed array of slots, so a pass reads little memory and skips the
/// waiting ones without touching their records.
/// </summary>
internal sealed class StepRunner
{
    // Waits are measured against the world's elapsed times, which add up the same float frame steps; this much slack
    // keeps 3 x 0.1 s equal to 0.3 s.
    private const double Slack = 1e-5;

    private readonly World world;
    private StepRecord[] running = new StepRecord[64];
    private Slot[] slots = new Slot[64];
    private int count;
    private readonly Stack<StepRecord> pool = new();
    private bool needsCompaction;
    // sequences whose wait is the end of the frame; none: the end-of-frame pass has nothing to visit
    private int endOfFrameWaits;

    private struct Slot
    {
        public IEnumerator<Wait>? Routine;
        /// <summary>The condition or the other sequence's record; written only when it changes.</summary>
        public object? WaitRef;
        public long ReadyFrame;
        /// <summary>For timed waits: the world's (scaled or real) elapsed time at which it is over.</summary>
        public double Due;
        public int WaitGeneration;
        public WaitKind Kind;
        public bool Ended;
    }

    public StepRunner(World world) => this.world = world;

    public int Count => count;

    public StepHandle Start(Component owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner.destroyed || owner.Object is null || owner.Object.destroyed || owner.Object.IsTemplate)
        {
            world.Log.Warning($"a step sequence was not started: {owner} is destroyed or a template");
            Refuse(owner, routine);
            return default;
        }
        if (!owner.Object.activeInTree)
        {
            world.Log.Warning($"a step sequence was not started: '{owner.Object.Name}' is inactive");
            Refuse(owner, routine);
            return default;
        }
        var rec = pool.Count > 0 ? pool.Pop() : new StepRecord { Runner = this };
        rec.Owner = owner;
        rec.Ended = false;
        rec.NextOfOwner = owner.steps;
        if (owner.steps is not null) owner.steps.PrevOfOwner = rec;
        owner.steps = rec;
        rec.Linked = true;
        if (count == running.Length)
        {
            Array.Resize(ref running, count * 2);
            Array.Resize(ref slots, count * 2);
        }
        rec.Slot = count;
        slots[count] = new Slot { Routine = routine };
        running[count++] = rec;
        var handle = new StepHandle(rec);
        Resume(rec.Slot, world.Time.Frame);
        return handle;
    }

    // A refused sequence is disposed as a dropped one is, so a reusable one goes back to its pool.
    private void Refuse(Component owner, IEnumerator<Wait> routine)
    {
        try { routine.Dispose(); }
        catch (Exception e) { world.ReportCallbackError(owner, "disposing a step sequence", e); }
    }

    /// <summary>Ends the sequence: it takes no further step, and the pass drops it at its end.</summary>
    internal void End(StepRecord rec)
    {
        if (rec.Ended) return;
        rec.Ended = true;
        slots[rec.Slot].Ended = true;
        needsCompaction = true;
    }

    /// <summary>Ends every sequence the component owns (it is deactivated, destroyed, or asked to).</summary>
    internal static void EndAllOf(Component owner)
    {
        var rec = owner.steps;
        owner.steps = null;
        while (rec is not null)
        {
            var next = rec.NextOfOwner;
            rec.PrevOfOwner = rec.NextOfOwner = null;
            rec.Linked = false;
            rec.Runner.End(rec);
            rec = next;
        }
    }

    private static void Unlink(StepRecord rec)
    {
        if (!rec.Linked) return;
        if (rec.PrevOfOwner is not null) rec.PrevOfOwner.NextOfOwner = rec.NextOfOwner;
        else rec.Owner.steps = rec.NextOfOwner;
        if (rec.NextOfOwner is not null) rec.NextOfOwner.PrevOfOwner = rec.PrevOfOwner;
        rec.PrevOfOwner = rec.NextOfOwner = null;
        rec.Linked = false;
    }

    private void Resume(int i, long frame)
    {
        var routine = slots[i].Routine!;
        bool more;
        try
        {
            more = routine.MoveNext();
        }
        catch (Exception e)
        {
            world.ReportCallbackError(running[i].Owner, "a step sequence", e);
            more = false;
        }
        // the field again: the step may have started sequences and grown the array
        ref var slot = ref slots[i];
        if (!more)
        {
            End(running[i]);
            return;
        }
        if (slot.Ended) return;   // the step ended its own sequence
        var wait = routine.Current;
        var kind = wait.Kind;
        if (slot.Kind != kind)
        {
            if (slot.Kind == WaitKind.EndOfFrame) endOfFrameWaits--;
            else if (kind == WaitKind.EndOfFrame) endOfFrameWaits++;
            slot.Kind = kind;
        }
        if (!ReferenceEquals(slot.WaitRef, wait.Ref)) slot.WaitRef = wait.Ref;
        slot.WaitGeneration = wait.Generation;
        if (kind == WaitKind.Seconds) slot.Due = world.Time.Elapsed + wait.Amount - Slack;
        else if (kind == WaitKind.RealSeconds) slot.Due = world.Time.UnscaledElapsed + wait.Amount - Slack;
        if (kind == WaitKind.EndOfFrame)
        {
            // Inside a frame before its end-of-frame pass: this frame; otherwise the next one.
            bool thisFrame = world.InFrame && world.Phase < FramePhase.EndOfFrame;
            slot.ReadyFrame = thisFrame ? frame : frame + 1;
        }
        else
        {
            slot.ReadyFrame = frame + 1;
        }
    }

    public void RunSteps()
    {
        var time = world.Time;
        long frame = time.Frame;
        double scaled = time.Elapsed, unscaled = time.UnscaledElapsed;
        int n = count;   // a sequence started during the pass waits for the next one
        for (int i = 0; i < n; i++)
        {
            // the field each time: the array may have grown (the slots of these first n moved with it)
            ref var slot = ref slots[i];
            if (slot.Ended || slot.ReadyFrame > frame) continue;
            switch (slot.Kind)
            {
                case WaitKind.NextFrame:
                    break;
                case WaitKind.Seconds:
                    if (scaled < slot.Due) continue;
                    break;
                case WaitKind.RealSeconds:
                    if (unscaled < slot.Due) continue;
                    break;
                case WaitKind.While:
                    if (Check(i, (Func<bool>)slot.WaitRef!) || slots[i].Ended) continue;
                    break;
                case WaitKind.Until:
                    if (!Check(i, (Func<bool>)slot.WaitRef!) || slots[i].Ended) continue;
                    break;
                case WaitKind.Sequence:
                    if (new StepHandle((StepRecord)slot.WaitRef!, slot.WaitGeneration).IsRunning) continue;
                    break;
                default:
                    continue;   // end of frame: the other pass
            }
            Resume(i, frame);
        }
        if (needsCompaction) Compact();
    }

    private bool Check(int i, Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception e)
        {
            world.ReportCallbackError(running[i].Owner, "a step sequence's wait condition", e);
            End(running[i]);
            return false;
        }
    }

    public void RunEndOfFrame()
    {
        if (endOfFrameWaits > 0)
        {
            long frame = world.Time.Frame;
            for (int i = 0; i < count; i++)   // a sequence that waits for the end of the frame again waits for the next one
            {
                ref var slot = ref slots[i];
                if (slot.Ended || slot.Kind != WaitKind.EndOfFrame || slot.ReadyFrame > frame) continue;
                Resume(i, frame);
            }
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
            if (!rec.Ended)
            {
                rec.Slot = w;
                slots[w] = slots[r];
                running[w++] = rec;
                continue;
            }
            // Every dropped sequence is disposed: one stopped from outside or with its owner runs its finally blocks,
            // and a reusable one that ran to its end learns it may be used again (an iterator's is then a no-op).
            try { slots[r].Routine?.Dispose(); }
            catch (Exception e) { world.ReportCallbackError(rec.Owner, "disposing a step sequence", e); }
            if (slots[r].Kind == WaitKind.EndOfFrame) endOfFrameWaits--;
            Unlink(rec);
            rec.Generation++;
            rec.Owner = null!;
            pool.Push(rec);
        }
        Array.Clear(running, w, count - w);
        Array.Clear(slots, w, count - w);
        count = w;
    }
}
