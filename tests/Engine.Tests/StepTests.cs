using Lanehold.Engine.Testing;
using Lanehold.Engine.Tweens;

namespace Lanehold.Engine.Tests;

public class StepTests
{
    private static IEnumerator<Wait> Once(Wait wait, List<(long Frame, FramePhase Phase)> resumed, World w)
    {
        yield return wait;
        resumed.Add((w.Time.Frame, w.Phase));
    }

    /// <summary>Started between frames 0 and 1 (or inside frame 2's per-frame pass); the frame in which it resumes, -1 for never (within 20).</summary>
    [Theory]
    [InlineData("next frame", 1f, 1)]
    [InlineData("seconds 0", 1f, 1)]
    [InlineData("seconds 0", 0f, 1)]         // zero seconds is the next frame even with time frozen
    [InlineData("seconds -1", 1f, 1)]
    [InlineData("seconds 0.3", 1f, 3)]
    [InlineData("seconds 0.3", 0.5f, 6)]
    [InlineData("seconds 0.3", 0f, -1)]      // time scale 0 holds scaled waits
    [InlineData("real 0.3", 0f, 3)]
    [InlineData("end of frame", 1f, 1)]
    [InlineData("end of frame in frame", 1f, 2)]   // asked for during frame 2: that same frame's end
    [InlineData("seconds 0.3 in frame", 1f, 5)]
    [InlineData("while", 1f, 3)]             // frame 3's per-frame pass clears the flag; that frame's step pass sees it
    [InlineData("until", 0f, 3)]             // conditions are checked also with time frozen
    [InlineData("for", 1f, 2)]               // the other (started earlier) ends earlier in frame 2's pass
    public void WaitKinds(string wait, float scale, int expectedFrame)
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var w = host.World;
        w.Time.Scale = scale;
        var owner = w.CreateObject("o").AddComponent<Hook>();
        var resumed = new List<(long, FramePhase)>();
        bool flag = true;
        owner.Frame = _ => { if (w.Time.Frame == 3) flag = false; };
        Wait Make(string kind) => kind switch
        {
            "next frame" => Wait.NextFrame,
            "seconds 0" => Wait.Seconds(0f),
            "seconds -1" => Wait.Seconds(-1f),
            "seconds 0.3" or "seconds 0.3 in frame" => Wait.Seconds(0.3f),
            "real 0.3" => Wait.RealSeconds(0.3f),
            "end of frame" or "end of frame in frame" => Wait.EndOfFrame,
            "while" => Wait.While(() => flag),
            "until" => Wait.Until(() => !flag),
            "for" => Wait.For(owner.StartSteps(TwoFrames())),
            _ => throw new ArgumentException(kind),
        };
        if (wait.EndsWith("in frame"))
        {
            var starter = w.CreateObject("starter").AddComponent<Hook>();
            starter.Frame = _ => { if (w.Time.Frame == 2) owner.StartSteps(Once(Make(wait), resumed, w)); };
        }
        else
        {
            owner.StartSteps(Once(Make(wait), resumed, w));
        }
        host.RunFrames(20);
        if (expectedFrame < 0) Assert.Empty(resumed);
        else Assert.Equal(expectedFrame, Assert.Single(resumed).Item1);
        if (wait.StartsWith("end of frame")) Assert.Equal(FramePhase.EndOfFrame, resumed[0].Item2);
        else if (resumed.Count > 0) Assert.Equal(FramePhase.Steps, resumed[0].Item2);

        static IEnumerator<Wait> TwoFrames()
        {
            yield return default;
            yield return default;
        }
    }

    [Fact]
    public void FirstStepRunsAtStartAndStopWorksFromInsideAndOutside()
    {
        using var host = new HeadlessHost();
        var owner = host.World.CreateObject("o").AddComponent<Hook>();
        var steps = new List<string>();
        StepHandle self = default;
        IEnumerator<Wait> SelfStopping()
        {
            steps.Add("a");
            yield return default;
            steps.Add("b");
            self.Stop();
            yield return default;
            steps.Add("never");
        }
        self = owner.StartSteps(SelfStopping());
        Assert.Equal(new[] { "a" }, steps);
        Assert.True(self.IsRunning);
        host.RunFrames(3);
        Assert.Equal(new[] { "a", "b" }, steps);
        Assert.False(self.IsRunning);

        bool disposed = false;
        IEnumerator<Wait> Forever()
        {
            try
            {
                while (true) yield return default;
            }
            finally
            {
                disposed = true;
            }
        }
        var h = owner.StartSteps(Forever());
        host.Step();
        h.Stop();
        Assert.False(h.IsRunning);
        host.Step();
        Assert.True(disposed);                 // finally blocks run when stopped from outside
        Assert.False(StepHandle.None.IsRunning);
        StepHandle.None.Stop();                // harmless
    }

    /// <summary>A sequence in a long wait that ends from outside lets its finally blocks run in the next step pass,
    /// not when its wait would have been over.</summary>
    [Theory]
    [InlineData("stop")]
    [InlineData("stop all")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void ASequenceEndedInALongWaitIsDisposedAtOnce(string how)
    {
        using var host = new HeadlessHost();
        var owner = host.World.CreateObject("o").AddComponent<Hook>();
        bool disposed = false;
        IEnumerator<Wait> Long()
        {
            try
            {
                yield return Wait.Seconds(100f);
            }
            finally
            {
                disposed = true;
            }
        }
        var h = owner.StartSteps(Long());
        host.RunFrames(2);
        switch (how)
        {
            case "stop": h.Stop(); break;
            case "stop all": owner.StopAllSteps(); break;
            case "deactivate": owner.Object.Active = false; break;
            default:
                owner.Object.Destroy();
                host.Step();   // destroyed at the end of this frame
                break;
        }
        host.Step();
        Assert.True(disposed);
        Assert.False(h.IsRunning);
    }

    /// <summary>A hand-written sequence of five steps a frame apart, counting the runner's disposals.</summary>
    private sealed class Counted : IEnumerator<Wait>
    {
        public int Moves, Disposals;

        public Wait Current => default;

        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext() => ++Moves < 5;

        public void Reset() { }

        public void Dispose() => Disposals++;
    }

    /// <summary>The runner disposes every sequence it drops, once, however it ended: a reusable one learns when it is
    /// free again.</summary>
    [Theory]
    [InlineData("finish")]
    [InlineData("stop")]
    [InlineData("destroy")]
    [InlineData("refused")]
    public void EveryDroppedSequenceIsDisposedOnce(string how)
    {
        using var host = new HeadlessHost();
        var owner = host.World.CreateObject("o").AddComponent<Hook>();
        host.Step();
        var steps = new Counted();
        if (how == "refused") owner.Object.Active = false;
        var h = owner.StartSteps(steps);
        if (how == "stop") h.Stop();
        if (how == "destroy") owner.Object.Destroy();
        host.RunFrames(8);
        Assert.Equal(1, steps.Disposals);
        // a destroy waits for the end of the frame, after that frame's step
        Assert.Equal(how switch { "finish" => 5, "stop" => 1, "destroy" => 2, _ => 0 }, steps.Moves);
        Assert.False(h.IsRunning);
    }

    [Fact]
    public void OldHandlesStayDeadAfterTheirRecordIsReused()
    {
        using var host = new HeadlessHost();
        var owner = host.World.CreateObject("o").AddComponent<Hook>();
        var first = owner.StartSteps(Short());
        host.RunFrames(2);
        var second = owner.StartSteps(Long());
        Assert.False(first.IsRunning);
        first.Stop();                          // must not stop the newer sequence
        Assert.True(second.IsRunning);
        Assert.NotEqual(first, second);

        static IEnumerator<Wait> Short() { yield break; }
        static IEnumerator<Wait> Long() { while (true) yield return Wait.Seconds(1); }
    }

    [Fact]
    public void SequencesOnAPersistentObjectOutliveTheScene()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var w = host.World;
        Hook? keeper = null;
        w.Scenes.Register(0, "a", world =>
        {
            var o = world.CreateObject("GlobalSetting");
            o.KeepAcrossLoads();
            keeper = o.AddComponent<Hook>();
            world.CreateObject("battle-thing").AddComponent<Hook>();
        });
        w.Scenes.Register(1, "b", _ => { });
        host.LoadScene(0);
        int ticks = 0;
        var h = keeper!.StartSteps(Ticker(() => ticks++));
        var sceneOwned = w.FindObject("battle-thing")!.GetComponent<Hook>()!.StartSteps(Ticker(() => { }));
        w.Scenes.Load(1);
        host.RunFrames(5);
        Assert.True(h.IsRunning);
        Assert.False(sceneOwned.IsRunning);
        Assert.True(ticks >= 2);

        static IEnumerator<Wait> Ticker(Action a)
        {
            while (true)
            {
                a();
                yield return Wait.Seconds(0.2f);
            }
        }
    }
}
