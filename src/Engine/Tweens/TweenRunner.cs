using System.Numerics;

namespace Lanehold.Engine.Tweens;

internal enum TweenState : byte { Free, Running, Done }

internal struct SequenceEntry
{
    public float Start;
    public TweenRecord? Tween;
    public Action? Callback;
    public bool Done;
}

/// <summary>A pooled tween or sequence.</summary>
internal sealed class TweenRecord
{
    public int Generation;
    public TweenState State;
    public TweenRunner Runner = null!;
    public TweenRecord? Parent;
    public long StartFrame;
    public double Elapsed;
    public float Delay;
    public bool Unscaled;
    public int Id;
    public Action? Completed;

    // a property or value tween
    public ITweenTarget? Target;
    public SceneObject? Object;   // the target when it is a scene object
    /// <summary>A started, absolute tween of a scene object at the top level: its steps before the last run from its
    /// packed copy in the runner (whose elapsed time is then the true one).</summary>
    public bool Fast;
    public int Slot;   // its index among the runner's records
    public TweenChannel Channel;
    public Action<float>? Setter;
    public Vector4 From, End, Applied;
    public bool Relative, Captured;
    public float Duration;
    public Ease Ease;

    // a sequence
    public bool IsSequence;
    public readonly List<SequenceEntry> Entries = new();
    public float Cursor, LastStart, Total;

    public bool Fresh => State == TweenState.Running && Parent is null && Elapsed == 0 && !Captured;

    /// <summary>Seconds from its start to its end, delay included.</summary>
    public float Length => Delay + (IsSequence ? Total : Duration);
}

/// <summary>
/// Runs the tweens once a frame, after the step sequences, in creation order (so of two tweens on one value the later
/// one wins). A tween created during a frame starts in that frame's tween pass; time is scaled unless asked otherwise.
/// A tween whose target is gone ends silently, without its completion callback.
/// </summary>
public sealed class TweenRunner
{
    private readonly World world;
    private readonly List<TweenRecord> active = new();
    private readonly Stack<TweenRecord> pool = new();
    private bool needsCompaction;
    // beside each record of the active list: what a fast step needs, packed, so the pass reads little memory
    private HotTween[] hot = new HotTween[64];

    private struct HotTween
    {
        public SceneObject? Object;   // null: the record takes the full path
        public double Elapsed, Reciprocal;
        public Vector4 From, Change;
        public float Delay, Duration;
        public TweenChannel Channel;
        public Ease Ease;
        public bool Unscaled;
    }

    // Times are added up in doubles from float frame steps; this much slack keeps 3 x 0.1 s equal to 0.3 s.
    private const double Slack = 1e-5;

    internal TweenRunner(World world) => this.world = world;

    /// <summary>Number of tweens and sequences running at the top level.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var r in active) if (r.State == TweenState.Running && r.Parent is null) n++;
            return n;
        }
    }

    private TweenRecord Rent()
    {
        var r = pool.Count > 0 ? pool.Pop() : new TweenRecord();
        r.State = TweenState.Running;
        r.Runner = this;
        r.Parent = null;
        r.Elapsed = 0;
        r.Delay = 0;
        r.Unscaled = false;
        r.Id = 0;
        r.Completed = null;
        r.Target = null;
        r.Object = null;
        r.Fast = false;
        r.Setter = null;
        r.From = r.End = r.Applied = default;
        r.Relative = r.Captured = false;
        r.Duration = 0;
        r.Ease = Easing.Default;
        r.IsSequence = false;
        r.Entries.Clear();
        r.Cursor = r.LastStart = r.Total = 0;
        bool beforePass = world.InFrame && world.Phase < FramePhase.Tweens;
        r.StartFrame = beforePass ? world.Time.Frame : world.Time.Frame + 1;
        r.Slot = active.Count;
        active.Add(r);
        if (hot.Length < active.Count) Array.Resize(ref hot, hot.Length * 2);
        return r;
    }

    private static void CheckDuration(float duration)
    {
        if (!float.IsFinite(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "tween duration must be a finite number of at least 0");
    }

    /// <summary>Tweens the channel from its value when the tween starts (after its delay) to <paramref name="end"/>.</summary>
    public Tween To(ITweenTarget target, TweenChannel channel, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        CheckDuration(duration);
        var r = Rent();
        r.Target = target;
        r.Object = target as SceneObject;
        r.Channel = channel;
        r.End = end;
        r.Duration = duration;
        return new Tween(r);
    }

    /// <summary>A relative tween: adds <paramref name="change"/> over the duration, step by step, so it adds up with
    /// other tweens on the same channel.</summary>
    public Tween By(ITweenTarget target, TweenChannel channel, Vector4 change, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        CheckDuration(duration);
        var r = Rent();
        r.Target = target;
        r.Channel = channel;
        r.End = change;
        r.Relative = true;
        r.Duration = duration;
        return new Tween(r);
    }

    /// <summary>Calls <paramref name="onValue"/> with a value going from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Tween Value(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        CheckDuration(duration);
        var r = Rent();
        r.Setter = onValue;
        r.From = new Vector4(from, 0, 0, 0);
        r.End = new Vector4(to, 0, 0, 0);
        r.Captured = true;
        r.Duration = duration;
        return new Tween(r);
    }

    /// <summary>Runs <paramref name="callback"/> after <paramref name="seconds"/> of (scaled) tween time.</summary>
    public Tween Delay(float seconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckDuration(seconds);
        var r = Rent();
        r.Captured = true;
        r.Duration = seconds;
        r.Completed = callback;
        return new Tween(r);
    }

    public TweenSequence Sequence()
    {
        var r = Rent();
        r.IsSequence = true;
        return new TweenSequence(r);
    }

    /// <summary>Kills every running tween with that id (inside sequences too); with <paramref name="complete"/> each jumps
    /// to its end and runs its completion callback. Returns how many were killed.</summary>
    public int Kill(int id, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.State != TweenState.Running) continue;
            if (r.Id == id && r.Parent is null) { Kill(r, complete); n++; }
            else if (r.IsSequence && r.Parent is null) n += KillChildren(r, false, id, null, complete);
        }
        return n;
    }

    /// <summary>Kills every running tween on that target (inside sequences too).</summary>
    public int KillTarget(ITweenTarget target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.State != TweenState.Running || r.Parent is not null) continue;
            if (!r.IsSequence && ReferenceEquals(r.Target, target)) { Kill(r, complete); n++; }
            else if (r.IsSequence) n += KillChildren(r, true, 0, target, complete);
        }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.State == TweenState.Running && r.Parent is null) Kill(r, complete);
        }
    }

    /// <summary>Whether a running tween (top level or inside a running sequence) drives that target.</summary>
    public bool IsTweening(ITweenTarget target)
    {
        foreach (var r in active)
        {
            if (r.State != TweenState.Running || r.Parent is not null) continue;
            if (ReferenceEquals(r.Target, target) || (r.IsSequence && HasTarget(r, target))) return true;
        }
        return false;
    }

    private static bool HasTarget(TweenRecord seq, ITweenTarget target)
    {
        foreach (var e in seq.Entries)
        {
            if (e.Tween is not { State: TweenState.Running } t) continue;
            if (ReferenceEquals(t.Target, target) || (t.IsSequence && HasTarget(t, target))) return true;
        }
        return false;
    }

    // Matches by target or by id: no predicate, since a capturing one is made at every kill.
    private int KillChildren(TweenRecord seq, bool byTarget, int id, ITweenTarget? target, bool complete)
    {
        int n = 0;
        foreach (var e in seq.Entries)
        {
            if (e.Tween is not { State: TweenState.Running } t) continue;
            if (byTarget ? ReferenceEquals(t.Target, target) : t.Id == id) { Kill(t, complete); n++; }
            else if (t.IsSequence) n += KillChildren(t, byTarget, id, target, complete);
        }
        return n;
    }

    /// <summary>Takes a record off the fast path (its settings change, or it is killed); it may come back next step.</summary>
    internal void LeaveFast(TweenRecord r)
    {
        if (!r.Fast) return;
        ref var h = ref hot[r.Slot];
        r.Elapsed = h.Elapsed;
        h.Object = null;
        r.Fast = false;
    }

    internal void Kill(TweenRecord r, bool complete)
    {
        if (r.State != TweenState.Running) return;
        LeaveFast(r);
        if (complete) Advance(r, double.MaxValue / 4);
        r.State = TweenState.Done;
        needsCompaction = true;
    }

    internal void Step()
    {
        long frame = world.Time.Frame;
        float scaled = world.Time.Delta, unscaled = world.Time.UnscaledDelta;
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            // read the field each time: a callback below may start tweens and grow the array
            ref var h = ref hot[i];
            if (h.Object is { } o)
            {
                double t = h.Elapsed + (h.Unscaled ? unscaled : scaled), local = t - h.Delay;
                if (!o.destroyed && local >= 0.0 && local + Slack < h.Duration)
                {
                    h.Elapsed = t;
                    float p = (float)(local * h.Reciprocal);
                    // the default ease spelled out: the call costs more than the curve
                    float e = h.Ease == Ease.OutQuad ? p * (2f - p) : Easing.Evaluate(h.Ease, p);
                    o.WriteChannel(h.Channel, h.From + h.Change * e);
                    continue;
                }
                LeaveFast(active[i]);   // its last step, or its object is gone: the full path decides
            }
            var r = active[i];
            if (r.State != TweenState.Running || r.Parent is not null)
            {
                needsCompaction = true;
                continue;
            }
            if (r.StartFrame > frame) continue;
            if (r.StartFrame < frame) r.Elapsed += r.Unscaled ? unscaled : scaled;
            if (Advance(r, r.Elapsed))
            {
                r.State = TweenState.Done;
                needsCompaction = true;
            }
            else if (r.Object is not null && r.Captured && !r.Relative && r.Parent is null && r.Duration > 0f && !r.IsSequence)
            {
                EnterFast(r);
            }
        }
        if (needsCompaction) Compact();
    }

    private void EnterFast(TweenRecord r)
    {
        hot[r.Slot] = new HotTween
        {
            Object = r.Object, Elapsed = r.Elapsed, Reciprocal = 1.0 / r.Duration, From = r.From, Change = r.End - r.From,
            Delay = r.Delay, Duration = r.Duration, Channel = r.Channel, Ease = r.Ease, Unscaled = r.Unscaled,
        };
        r.Fast = true;
    }

    /// <summary>Brings the record to time <paramref name="t"/> (seconds since its start, delay included); true when done.</summary>
    private bool Advance(TweenRecord r, double t)
    {
        if (r.State != TweenState.Running) return true;
        if (r.IsSequence) return AdvanceSequence(r, t);
        if (t + Slack < r.Delay) return false;
        if (r.Target is not null && (r.Target is SceneObject so ? so.destroyed : r.Target.IsTweenTargetGone))
        {
            r.State = TweenState.Done;   // silent: the target is gone
            return true;
        }
        try
        {
            if (!r.Captured)
            {
                r.Captured = true;
                if (!r.Relative) r.From = Read(r.Target!, r.Channel);
            }
            double local = t - r.Delay;
            float p = r.Duration <= 0f || local + Slack >= r.Duration ? 1f : (float)Math.Max(0.0, local / r.Duration);
            float e = Easing.Evaluate(r.Ease, p);
            if (r.Setter is not null)
            {
                r.Setter(r.From.X + (r.End.X - r.From.X) * e);
            }
            else if (r.Target is not null)
            {
                if (r.Relative)
                {
                    var now = r.End * e;
                    var delta = now - r.Applied;
                    r.Applied = now;
                    Write(r.Target, r.Channel, Read(r.Target, r.Channel) + delta);
                }
                else
                {
                    Write(r.Target, r.Channel, r.From + (r.End - r.From) * e);
                }
            }
            if (p < 1f) return false;
        }
        catch (Exception ex)
        {
            world.Log.Error($"a tween on {r.Target?.ToString() ?? "a value"} failed: {ex.GetType().Name}: {ex.Message}", ex);
            r.State = TweenState.Done;
            return true;
        }
        r.State = TweenState.Done;
        Complete(r);
        return true;
    }

    // scene objects, the common target, skip the interface call
    private static Vector4 Read(ITweenTarget t, TweenChannel c) => t is SceneObject o ? o.ReadChannel(c) : t.ReadTweenValue(c);

    private static void Write(ITweenTarget t, TweenChannel c, Vector4 v)
    {
        if (t is SceneObject o) o.WriteChannel(c, v);
        else t.WriteTweenValue(c, v);
    }

    private bool AdvanceSequence(TweenRecord s, double t)
    {
        if (t + Slack < s.Delay) return false;
        double local = Math.Max(0.0, t - s.Delay);
        bool allDone = true;
        var entries = s.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Done) continue;
            if (local + Slack < e.Start)
            {
                allDone = false;
                continue;
            }
            if (e.Tween is null)
            {
                e.Done = true;
                entries[i] = e;
                if (e.Callback is not null) Invoke(e.Callback);
                if (s.State != TweenState.Running) return true;   // killed from its own callback
                continue;
            }
            if (Advance(e.Tween, Math.Max(0.0, local - e.Start)))
            {
                e.Done = true;
                entries[i] = e;
            }
            else
            {
                allDone = false;
            }
            if (s.State != TweenState.Running) return true;
        }
        if (!allDone || local + Slack < s.Total) return false;
        s.State = TweenState.Done;
        Complete(s);
        return true;
    }

    private void Complete(TweenRecord r)
    {
        if (r.Completed is { } callback) Invoke(callback);
    }

    private void Invoke(Action callback)
    {
        try { callback(); }
        catch (Exception e) { world.Log.Error($"a tween callback failed: {e.GetType().Name}: {e.Message}", e); }
    }

    internal void AddToSequence(TweenRecord seq, TweenRecord child, float? at, bool join)
    {
        if (seq.State != TweenState.Running) return;
        if (child == seq || !child.Fresh)
            throw new InvalidOperationException("only a tween that has not started yet can be put into a sequence");
        child.Parent = seq;
        needsCompaction = true;
        float start = at ?? (join ? seq.LastStart : seq.Cursor);
        seq.Entries.Add(new SequenceEntry { Start = start, Tween = child });
        float end = start + child.Length;
        if (at is null)
        {
            seq.LastStart = start;
            seq.Cursor = Math.Max(seq.Cursor, end);
        }
        seq.Total = Math.Max(seq.Total, end);
    }

    internal void AddCallback(TweenRecord seq, Action callback, float? at)
    {
        if (seq.State != TweenState.Running) return;
        float start = at ?? seq.Cursor;
        seq.Entries.Add(new SequenceEntry { Start = start, Callback = callback });
        seq.Total = Math.Max(seq.Total, start);
    }

    internal void AddInterval(TweenRecord seq, float seconds)
    {
        if (seq.State != TweenState.Running) return;
        CheckDuration(seconds);
        seq.Cursor += seconds;
        seq.Total = Math.Max(seq.Total, seq.Cursor);
    }

    private void Compact()
    {
        needsCompaction = false;
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.State == TweenState.Running && r.Parent is null)
            {
                r.Slot = w;
                hot[w] = hot[i];
                active[w++] = r;
            }
            else if (r.Parent is null) Release(r);
            // a record inside a sequence is released with the sequence
        }
        Array.Clear(hot, w, active.Count - w);
        active.RemoveRange(w, active.Count - w);
    }

    private void Release(TweenRecord r)
    {
        foreach (var e in r.Entries)
            if (e.Tween is not null) Release(e.Tween);
        r.Entries.Clear();
        r.Generation++;
        r.State = TweenState.Free;
        r.Target = null;
        r.Object = null;
        r.Fast = false;
        r.Setter = null;
        r.Completed = null;
        r.Parent = null;
        pool.Push(r);
    }
}
