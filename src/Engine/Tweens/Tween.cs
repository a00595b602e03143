using System.Numerics;

namespace Lanehold.Engine.Tweens;

/// <summary>Handle of a tween; <c>default</c> is "none". Settings chain: <c>obj.ScaleTo(1f, 0.5f).SetEase(Ease.OutQuad)</c>.</summary>
public readonly struct Tween
{
    internal readonly TweenRecord? Record;
    internal readonly int Generation;

    internal Tween(TweenRecord record)
        : this(record, record.Generation)
    {
    }

    internal Tween(TweenRecord record, int generation)
    {
        Record = record;
        Generation = generation;
    }

    private TweenRecord? Live => Record is not null && Record.Generation == Generation ? Record : null;

    /// <summary>Still running (not completed, killed or ended with its target).</summary>
    public bool IsActive => Live is { State: TweenState.Running };

    public int Id => Live?.Id ?? 0;

    public float Duration => Live?.Length ?? 0f;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } r)
        {
            r.Runner.LeaveFast(r);
            r.Ease = ease;
        }
        return this;
    }

    /// <summary>Waits this many seconds before starting; the start value is read when the delay is over.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "delay must be at least 0");
        if (Live is { } r)
        {
            r.Runner.LeaveFast(r);
            r.Delay = seconds;
        }
        return this;
    }

    public Tween SetId(int id)
    {
        if (Live is { } r) r.Id = id;
        return this;
    }

    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (Live is { } r)
        {
            r.Runner.LeaveFast(r);
            r.Unscaled = unscaled;
        }
        return this;
    }

    /// <summary>Sets the callback run when the tween reaches its end (replacing an earlier one).</summary>
    public Tween OnComplete(Action callback)
    {
        if (Live is { } r) r.Completed = callback;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its callback.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } r) r.Runner.Kill(r, complete);
    }
}

/// <summary>Handle of a tween sequence: tweens appended one after another, joined to the last one, intervals and callbacks.</summary>
public readonly struct TweenSequence
{
    internal readonly TweenRecord? Record;
    internal readonly int Generation;

    internal TweenSequence(TweenRecord record)
    {
        Record = record;
        Generation = record.Generation;
    }

    private TweenRecord? Live => Record is not null && Record.Generation == Generation ? Record : null;

    public bool IsActive => Live is { State: TweenState.Running };

    public float Duration => Live?.Length ?? 0f;

    /// <summary>Adds a tween (one not started yet) at the end of the sequence.</summary>
    public TweenSequence Append(Tween tween)
    {
        if (Live is { } r && tween.Record is { } c && c.Generation == tween.Generation) r.Runner.AddToSequence(r, c, null, join: false);
        return this;
    }

    public TweenSequence Append(TweenSequence sequence) => Append((Tween)sequence);

    /// <summary>Adds a tween that starts together with the one appended last.</summary>
    public TweenSequence Join(Tween tween)
    {
        if (Live is { } r && tween.Record is { } c && c.Generation == tween.Generation) r.Runner.AddToSequence(r, c, null, join: true);
        return this;
    }

    /// <summary>Adds a tween at a fixed time from the sequence's start.</summary>
    public TweenSequence Insert(float atSeconds, Tween tween)
    {
        if (Live is { } r && tween.Record is { } c && c.Generation == tween.Generation) r.Runner.AddToSequence(r, c, atSeconds, join: false);
        return this;
    }

    public TweenSequence AppendInterval(float seconds)
    {
        if (Live is { } r) r.Runner.AddInterval(r, seconds);
        return this;
    }

    public TweenSequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Live is { } r) r.Runner.AddCallback(r, callback, null);
        return this;
    }

    public TweenSequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Live is { } r) r.Runner.AddCallback(r, callback, atSeconds);
        return this;
    }

    public TweenSequence SetId(int id)
    {
        if (Live is { } r) r.Id = id;
        return this;
    }

    public TweenSequence SetDelay(float seconds)
    {
        ((Tween)this).SetDelay(seconds);
        return this;
    }

    public TweenSequence SetUnscaled(bool unscaled = true)
    {
        if (Live is { } r) r.Unscaled = unscaled;
        return this;
    }

    public TweenSequence OnComplete(Action callback)
    {
        if (Live is { } r) r.Completed = callback;
        return this;
    }

    public void Kill(bool complete = false)
    {
        if (Live is { } r) r.Runner.Kill(r, complete);
    }

    public static implicit operator Tween(TweenSequence s) => s.Record is null ? default : new Tween(s.Record, s.Generation);
}

/// <summary>Tween shortcuts on scene objects and coloured components.</summary>
public static class TweenShortcuts
{
    private static TweenRunner RunnerOf(ITweenTarget t) => t switch
    {
        SceneObject o => o.World.Tweens,
        Component c => c.World.Tweens,
        _ => (World.Current ?? throw new InvalidOperationException("no current world for this tween target")).Tweens,
    };

    private static Vector4 V(Vector3 v) => new(v, 0f);

    private static Vector4 S(float x) => new(x, 0f, 0f, 0f);

    public static Tween MoveTo(this SceneObject o, Vector3 worldPosition, float duration) => o.World.Tweens.To(o, TweenChannel.Position, V(worldPosition), duration);

    public static Tween MoveLocalTo(this SceneObject o, Vector3 localPosition, float duration) => o.World.Tweens.To(o, TweenChannel.LocalPosition, V(localPosition), duration);

    public static Tween MoveLocalXTo(this SceneObject o, float x, float duration) => o.World.Tweens.To(o, TweenChannel.LocalX, S(x), duration);

    public static Tween MoveLocalYTo(this SceneObject o, float y, float duration) => o.World.Tweens.To(o, TweenChannel.LocalY, S(y), duration);

    /// <summary>Relative: adds <paramref name="change"/> to the local position over the duration.</summary>
    public static Tween MoveBy(this SceneObject o, Vector3 change, float duration) => o.World.Tweens.By(o, TweenChannel.LocalPosition, V(change), duration);

    public static Tween ScaleTo(this SceneObject o, float uniform, float duration) => o.World.Tweens.To(o, TweenChannel.Scale, new Vector4(uniform, uniform, uniform, 0f), duration);

    public static Tween ScaleTo(this SceneObject o, Vector3 scale, float duration) => o.World.Tweens.To(o, TweenChannel.Scale, V(scale), duration);

    public static Tween ScaleXTo(this SceneObject o, float x, float duration) => o.World.Tweens.To(o, TweenChannel.ScaleX, S(x), duration);

    public static Tween ScaleYTo(this SceneObject o, float y, float duration) => o.World.Tweens.To(o, TweenChannel.ScaleY, S(y), duration);

    /// <summary>Relative: adds <paramref name="change"/> to every axis of the local scale; adds up with other scale tweens.</summary>
    public static Tween ScaleBy(this SceneObject o, float change, float duration) => o.World.Tweens.By(o, TweenChannel.Scale, new Vector4(change, change, change, 0f), duration);

    public static Tween ScaleBy(this SceneObject o, Vector3 change, float duration) => o.World.Tweens.By(o, TweenChannel.Scale, V(change), duration);

    /// <summary>To local Euler angles (degrees), each angle interpolated as a number.</summary>
    public static Tween RotateTo(this SceneObject o, Vector3 eulerDegrees, float duration) => o.World.Tweens.To(o, TweenChannel.Rotation, V(eulerDegrees), duration);

    public static Tween RotateBy(this SceneObject o, Vector3 eulerDegrees, float duration) => o.World.Tweens.By(o, TweenChannel.Rotation, V(eulerDegrees), duration);

    public static Tween FadeTo(this IColorTweenTarget target, float alpha, float duration) => RunnerOf(target).To(target, TweenChannel.Alpha, S(alpha), duration);

    public static Tween ColorTo(this IColorTweenTarget target, Color color, float duration) => RunnerOf(target).To(target, TweenChannel.Color, color.ToVector4(), duration);

    /// <summary>Kills every tween on the object's own transform channels.</summary>
    public static int KillTweens(this ITweenTarget target, bool complete = false) => RunnerOf(target).KillTarget(target, complete);
}
