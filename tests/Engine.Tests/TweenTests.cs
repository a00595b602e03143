/*
 * Checks easing curves, single tweens and tween sequences by stepping a headless host and reading
 * the target's values. Most tests take host and object from Make, with frames of 0.1 s. A tween
 * made before a step starts in that step with no time elapsed, so after n frames it is (n - 1) *
 * 0.1 s in; the frame counts and expected values below rest on this. Finished, killed and orphaned
 * tweens are told apart by IsActive, completion counts and where the target stands.
 */
using System.Numerics;
using Lanehold.Engine.Render;
using Lanehold.Engine.Testing;
using Lanehold.Engine.Tweens;

namespace Lanehold.Engine.Tests;

public class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InQuad, 0.25f, 0.0625f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]   // overshoots before settling
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutBack, 0f, 0f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.InQuad, -1f, 0f)]             // progress is clamped
    [InlineData(Ease.OutQuad, 2f, 1f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]     // falling
    [InlineData(Ease.OutBounce, 0.3636364f, 1f)]    // first touch of the end
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]   // up again on the first bounce
    [InlineData(Ease.OutBounce, 0.8f, 0.94f)]        // the last, small bounce
    [InlineData(Ease.OutBounce, 1f, 1f)]
    public void EasingValues(Ease ease, float t, float expected)
    {
        // Compared to five decimals. For example OutQuad at 0.25 is 1 - 0.75 * 0.75 = 0.4375, and
        // InOutQuad at 0.75 is 1 - 0.5 * 0.5 / 2 = 0.875.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Fact]
    public void DefaultEaseIsOutQuad()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var o = host.World.CreateObject("o");
        // No ease is set. Half way, OutQuad gives 1 - 0.5 * 0.5 = 0.75, where a linear tween would
        // give 0.5.
        o.MoveLocalXTo(1f, 1f);
        host.RunFrames(6);   // starts at frame 1, half way at frame 6
        Assert.Equal(0.75f, o.LocalPosition.X, 4);
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do with "using var _
    /// = host".
    /// </summary>
    private static (HeadlessHost, SceneObject) Make()
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        return (host, host.World.CreateObject("o"));
    }

    [Fact]
    public void RelativeTweensAddUpWhetherTheyOverlapOrFollow()
    {
        var (host, o) = Make();
        using var _ = host;
        o.ScaleBy(0.5f, 0.3f).SetEase(Ease.OutQuad);
        // Both tweens run on the same scale at once, and each must add only its own share: 1 + 0.5
        // + 0.2 = 1.7. If each wrote its start value plus its progress, one share would be lost.
        o.ScaleBy(0.2f, 0.6f).SetEase(Ease.Linear);
        host.RunFrames(10);
        Assert.Equal(1.7f, o.LocalScale.X, 4);

        var p = host.World.CreateObject("p");
        // The interval is half a frame, so the second part begins between two frames. The sum must
        // still come out as 1 + 0.5 - 0.2 = 1.3, while a separate tween moves the same object.
        host.World.Tweens.Sequence()
            .Append(p.ScaleBy(0.5f, 0.3f))
            .AppendInterval(0.05f)
            .Append(p.ScaleBy(-0.2f, 0.3f));
        p.MoveBy(new Vector3(0, 1, 0), 0.3f);
        host.RunFrames(12);
        Assert.Equal(1.3f, p.LocalScale.Y, 4);
        Assert.Equal(1f, p.LocalPosition.Y, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillWithOrWithoutCompleting(bool complete)
    {
        var (host, o) = Make();
        using var _ = host;
        int done = 0;
        var t = o.MoveLocalXTo(10f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        host.RunFrames(6);
        Assert.Equal(5f, o.LocalPosition.X, 3);
        t.Kill(complete);
        // Ten more frames would carry a living tween past its end, so a position still at 5 shows
        // that the kill held.
        host.RunFrames(10);
        Assert.False(t.IsActive);
        // Completing jumps to the end value and calls OnComplete once; a plain kill leaves the
        // object half way and calls nothing.
        Assert.Equal(complete ? 10f : 5f, o.LocalPosition.X, 3);
        Assert.Equal(complete ? 1 : 0, done);
    }

    [Fact]
    public void SettingsChangedWhileRunningApplyFromTheNextStep()
    {
        var (host, o) = Make();
        using var _ = host;
        var t = o.MoveLocalXTo(10f, 1f).SetEase(Ease.Linear);
        host.RunFrames(3);                       // 0.2 s in
        Assert.Equal(2f, o.LocalPosition.X, 3);
        // The position is worked out afresh from the elapsed time, not added up step by step, so a
        // new ease applies to the whole run so far.
        t.SetEase(Ease.InQuad);
        host.Step();                             // 0.3 s: 0.09 of the way
        Assert.Equal(0.9f, o.LocalPosition.X, 3);
        host.World.Time.Scale = 0f;
        host.Step();
        Assert.Equal(0.9f, o.LocalPosition.X, 3);
        // The frozen frame isn't made up for: elapsed time goes on from 0.3 s to 0.4 s, and 0.4 *
        // 0.4 * 10 = 1.6.
        t.SetUnscaled();
        host.Step();                             // 0.4 s of real time
        Assert.Equal(1.6f, o.LocalPosition.X, 3);
        // The new delay is taken off the time already elapsed, so the object moves back from 1.6
        // to 0.9.
        t.SetDelay(0.2f);
        host.Step();                             // 0.5 s, 0.3 s after the new delay
        Assert.Equal(0.9f, o.LocalPosition.X, 3);
    }

    [Fact]
    public void KillByIdReachesEveryTweenWithThatIdAlsoInsideSequences()
    {
        var (host, o) = Make();
        using var _ = host;
        var p = host.World.CreateObject("p");
        var a = o.MoveLocalXTo(5, 1).SetId(501);
        var seq = host.World.Tweens.Sequence().Append(p.MoveLocalXTo(5, 1).SetId(501)).Append(p.MoveLocalYTo(5, 1));
        var free = o.MoveLocalYTo(5, 1);
        host.RunFrames(3);
        float killedAt = p.LocalPosition.X;
        // The count covers the free tween and the one inside the sequence. The sequence and its
        // second part don't carry the id and live on.
        Assert.Equal(2, host.World.Tweens.Kill(501));
        Assert.False(a.IsActive);
        Assert.True(seq.IsActive);
        Assert.True(free.IsActive);
        // Enough frames for both one-second parts of the sequence, whether or not the killed part
        // still takes up its time.
        host.RunFrames(30);
        Assert.Equal(killedAt, p.LocalPosition.X);   // the killed part stayed where it was
        Assert.Equal(5f, p.LocalPosition.Y, 3);    // the rest of the sequence went on
    }

    [Fact]
    public void OfTwoAbsoluteTweensTheLaterOneWins()
    {
        var (host, o) = Make();
        using var _ = host;
        o.MoveLocalXTo(10f, 1f);
        o.MoveLocalXTo(-10f, 0.5f);
        host.RunFrames(3);
        // At 0.2 s the first tween alone would give 3.6 and the second -6.4. The later one writes
        // last, so the value is negative.
        Assert.True(o.LocalPosition.X < 0f);
        host.RunFrames(20);
        Assert.Equal(10f, o.LocalPosition.X, 3);   // the first one, still running, writes last from frame 7 on
    }

    [Fact]
    public void ATweenOnADestroyedTargetEndsSilently()
    {
        var (host, o) = Make();
        using var _ = host;
        var sprite = o.AddComponent<SpriteVisual>();
        int done = 0;
        var move = o.MoveLocalXTo(10f, 1f).OnComplete(() => done++);
        var fade = sprite.FadeTo(0f, 1f).OnComplete(() => done++);
        host.RunFrames(3);
        // Both tweens are 0.2 s into their one second here. The 20 frames that follow run past
        // their end, so a count of 0 shows that OnComplete was dropped, not merely still to come.
        o.Destroy();
        host.RunFrames(20);
        Assert.False(move.IsActive);
        Assert.False(fade.IsActive);
        Assert.Equal(0, done);
        host.AssertNoErrors();
    }

    [Fact]
    public void StartValueIsReadWhenTheDelayIsOverAndTimeScaleApplies()
    {
        var (host, o) = Make();
        using var _ = host;
        var w = host.World;
        o.MoveLocalXTo(10f, 0.2f).SetDelay(0.2f).SetEase(Ease.Linear);
        host.Step();
        // Moved during the delay. The tween must start from 6, giving 8 half way to 10; a start
        // value read at creation would give 5.
        o.LocalPosition = new Vector3(6f, 0, 0);
        host.RunFrames(3);   // delay over at frame 3; half way at frame 4
        Assert.Equal(8f, o.LocalPosition.X, 3);

        var frozen = w.CreateObject("frozen");
        var real = w.CreateObject("real");
        // Scale 0 holds the first tween at its start while the unscaled one finishes. Once the
        // scale is back, the held one still needs its full 0.5 s.
        w.Time.Scale = 0f;
        frozen.MoveLocalXTo(1f, 0.5f);
        real.MoveLocalXTo(1f, 0.5f).SetUnscaled();
        host.RunFrames(10);
        Assert.Equal(0f, frozen.LocalPosition.X);
        Assert.Equal(1f, real.LocalPosition.X, 4);
        w.Time.Scale = 1f;
        host.RunFrames(6);
        Assert.Equal(1f, frozen.LocalPosition.X, 4);
    }

    [Fact]
    public void SequenceRunsAppendJoinIntervalAndCallbacksInTime()
    {
        var (host, o) = Make();
        using var _ = host;
        var w = host.World;
        var log = new List<string>();
        var p = w.CreateObject("p");
        // Join starts beside the part before it, and the next append waits for the longer of the
        // two. The move ends at 0.2 s (frame 3), the joined one at 0.4 s (frame 5), the interval
        // at 0.5 s (frame 6) and the last move at 0.6 s (frame 7).
        w.Tweens.Sequence()
            .Append(o.MoveLocalXTo(1f, 0.2f).OnComplete(() => log.Add($"x@{w.Time.Frame}")))
            .Join(p.MoveLocalXTo(1f, 0.4f).OnComplete(() => log.Add($"joined@{w.Time.Frame}")))
            .AppendInterval(0.1f)
            .AppendCallback(() => log.Add($"call@{w.Time.Frame}"))
            .Append(o.MoveLocalYTo(1f, 0.1f))
            .OnComplete(() => log.Add($"end@{w.Time.Frame}"));
        host.RunFrames(12);
        Assert.Equal(new[] { "x@3", "joined@5", "call@6", "end@7" }, log);
        Assert.Equal(1f, o.LocalPosition.Y, 4);
    }

    [Fact]
    public void ColourAndAlphaShortcutsDriveVisuals()
    {
        var (host, o) = Make();
        using var _ = host;
        var s = o.AddComponent<SpriteVisual>();
        s.ColorTo(new Color(0, 1, 0, 1), 0.2f);
        host.RunFrames(4);
        Assert.Equal(new Color(0, 1, 0, 1), s.Color);
        // Only alpha may change: green must still be exactly 1 afterwards.
        s.FadeTo(0.25f, 0.2f);
        host.RunFrames(4);
        Assert.Equal(0.25f, s.Color.A, 4);
        Assert.Equal(1f, s.Color.G);
    }

    [Fact]
    public void BadArgumentsAreRefusedWithAClearError()
    {
        var (host, o) = Make();
        using var _ = host;
        // Bad durations and delays must throw at the call itself, not in a later step.
        Assert.Throws<ArgumentOutOfRangeException>(() => o.MoveLocalXTo(1, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => o.MoveLocalXTo(1, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => o.MoveLocalXTo(1, 1).SetDelay(-2));
        var started = o.MoveLocalXTo(1, 1);
        // The step starts the tween, and a started tween can no longer be put into a sequence.
        host.Step();
        Assert.Throws<InvalidOperationException>(() => host.World.Tweens.Sequence().Append(started));
    }
}
