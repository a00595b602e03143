/*
 * Tests animation controllers and clip players on a headless world with 0.1 s frames, so times
 * convert directly to frame counts. Make builds a controller with three states and two triggers,
 * and a probe writes the events it hears into a journal. Tests fire a trigger, step the host and
 * compare the journal text and the current state; taking the journal also empties it.
 */
using Lanehold.Engine.Animation;
using Lanehold.Engine.Testing;

namespace Lanehold.Engine.Tests;

public class AnimationTests
{
    private static (HeadlessHost, AnimationController, Journal) Make()
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        var j = new Journal();
        var o = host.World.CreateObject("enemy");
        var a = o.AddComponent<AnimationController>();
        // Walk is the first state added and the one the controller starts in. Attack runs 0.5 s
        // once and hands over to Walk; Cast loops with one mark at its very start and one halfway.
        a.AddState(new AnimationState("Walk", 1f, Loop: true))
         .AddState(new AnimationState("Attack", 0.5f, Loop: false, Next: "Walk", new AnimationEventMark(0.3f, 5, "hit")))
         .AddState(new AnimationState("Cast", 1f, Loop: true, null, new AnimationEventMark(0f, 7), new AnimationEventMark(0.5f, 70)))
         .AddTrigger("Melee", "Attack")
         .AddTrigger("Cast", "Cast");
        o.Probe(j, "view");
        // The first step and the Take clear the probe's start-up entries, so tests see only what
        // they cause.
        host.Step();
        j.Take();
        return (host, a, j);
    }

    [Fact]
    public void EventsFireAtTheirTimesOnScaledTime()
    {
        var (host, a, j) = Make();
        // A deconstructed variable cannot be a using declaration, so a second name for the same
        // host disposes it when the test ends.
        using var _ = host;
        Assert.Equal("Walk", a.CurrentState);
        a.Trigger("Melee");
        Assert.Equal("Attack", a.CurrentState);
        var frames = new List<long>();
        // Eight steps are 0.8 s, enough to pass both the mark at 0.3 s and the end of Attack at
        // 0.5 s.
        for (int i = 0; i < 8; i++)
        {
            host.Step();
            if (j.Take() == "view.event5") frames.Add(host.World.Time.Frame);
        }
        Assert.Equal(new long[] { 5 }, frames);     // entered at frame 1's pass: 0.3 s later is frame 5
        Assert.Equal("Walk", a.CurrentState);       // a one-shot state goes on to its next

        a.Trigger("Cast");
        host.RunFrames(21);                          // 2 loops: events at 0 and 0.5 each loop
        // The run reaches 2.0 s but not 2.5 s: event 7 comes at 0, 1 and 2 s and event 70 at 0.5
        // and 1.5 s, five entries in all.
        Assert.Equal("view.event7 view.event70 view.event7 view.event70 view.event7", j.Take());
    }

    [Theory]
    [InlineData("speed", "")]
    [InlineData("scale", "")]
    [InlineData("disabled", "")]
    [InlineData("running", "view.event5")]
    public void FrozenOrSwitchedOffControllersFireNothing(string how, string expected)
    {
        var (host, a, j) = Make();
        using var _ = host;
        a.Trigger("Melee");
        // "running" matches none of these branches and is the control case: the same ten frames do
        // fire the event and return to Walk.
        if (how == "speed") a.PlaybackSpeed = 0f;
        if (how == "scale") host.World.Time.Scale = 0f;
        if (how == "disabled") a.Enabled = false;
        host.RunFrames(10);
        Assert.Equal(expected, j.Take());
        Assert.Equal(how == "running" ? "Walk" : "Attack", a.CurrentState);
        if (how == "speed")
        {
            // A speed of zero holds the state where it was rather than dropping its mark, so the
            // event still arrives once playback resumes.
            a.PlaybackSpeed = 1f;
            host.RunFrames(10);
            Assert.Equal("view.event5", j.Take());
        }
    }

    [Fact]
    public void UnknownTriggerWarnsOnceAndChangesNothing()
    {
        var (host, a, _) = Make();
        using var h = host;
        a.Trigger("Nope");
        a.Trigger("Nope");
        Assert.Equal("Walk", a.CurrentState);
        Assert.Single(host.Log.Warnings);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.PlaybackSpeed = -1f);
    }

    [Fact]
    public void ClipPlayerPlaysOnceShowsAndHides()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var p = host.World.CreateObject("tower").AddComponent<ClipPlayer>();
        p.Sprite = "tower-skeleton";
        p.AddClip("shoot", 0.3f);
        p.Hide();
        host.Step();
        Assert.Empty(host.World.RenderList.Sprites);
        p.Show();
        p.Play("shoot");
        host.Step();
        Assert.True(p.IsPlaying);
        var item = Assert.Single(host.World.RenderList.Sprites);
        Assert.Equal("shoot", item.Clip);
        host.RunFrames(3);
        Assert.False(p.IsPlaying);
        // After 0.4 s the 0.3 s clip is over, yet the sprite stays listed and holds its last pose
        // at phase 1.
        Assert.Equal(1f, host.World.RenderList.Sprites[0].ClipPhase, 4);
        p.Play("missing");
        Assert.True(host.Log.Contains("no clip 'missing'", LogLevel.Warning));
    }
}
