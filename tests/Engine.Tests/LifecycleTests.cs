/*
 * Pins down when the engine calls a component's callbacks and when destruction, scene changes and
 * step sequences take effect. Probes write their calls to a shared Journal, and a test steps the
 * host, takes the text written since the last Take and compares it with the expected order. Hook
 * lets a test put its own code into a callback, and Service with ServiceSlot plays a service that
 * must exist once across scene loads. Structural changes made during a frame, such as Destroy or
 * Scenes.Load, show only once that frame has ended, so the tests step before they check them.
 */
using Lanehold.Engine.Testing;
using Lanehold.Engine.Tweens;

namespace Lanehold.Engine.Tests;

/// <summary>Runs a delegate from its callbacks; delegates are never copied, so a template copy gets none.</summary>
public sealed class Hook : Component
{
    /// <summary>
    /// A delegate left null makes its callback do nothing. Create has to be set before the
    /// component is created, which for an active object happens inside AddComponent unless creation
    /// is deferred.
    /// </summary>
    public Action<Hook>? Create, Frame, Destroyed;

    protected override void OnCreate() => Create?.Invoke(this);
    protected override void OnFrame() => Frame?.Invoke(this);
    protected override void OnDestroy() => Destroyed?.Invoke(this);
}

/// <summary>
/// Lives outside the world, so the scene builders can hand the same slot to each new Service and a
/// duplicate can find the one before it.
/// </summary>
public sealed class ServiceSlot
{
    public Service? Instance;
}

/// <summary>The persistent-service pattern: a duplicate destroys its own object at creation.</summary>
public sealed class Service : Component
{
    /// <summary>
    /// Must be set before OnCreate reads it. Setting it right after AddComponent is early enough in
    /// a scene builder, because creation waits until the whole scene is built.
    /// </summary>
    public ServiceSlot Slot = null!;

    /// <summary>
    /// Lower values go first, so the duplicate check runs before the Probe on the same object is
    /// created.
    /// </summary>
    public override int RunOrder => -100;

    protected override void OnCreate()
    {
        // Exists also answers for an empty slot, which is how the first service gets past this
        // check.
        if (Slot.Instance.Exists())
        {
            // The return keeps the duplicate from taking over the slot and from marking its own
            // object as persistent.
            Object.Destroy();
            return;
        }
        Slot.Instance = this;
        Object.KeepAcrossLoads();
    }
}

public class LifecycleTests
{
    /// <summary>
    /// Only registers the scenes; nothing is built until a test loads one. Scene 1 is empty unless
    /// a builder is given.
    /// </summary>
    private static HeadlessHost Host(Journal j, Action<World> scene0, Action<World>? scene1 = null)
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register(0, "Zero", scene0);
        host.World.Scenes.Register(1, "One", scene1 ?? (_ => { }));
        return host;
    }

    /// <summary>
    /// Each row holds a scenario name and its expected journal. A bar separates what was written
    /// between two marks, and nothing between two bars means that no callback ran in that stretch.
    /// </summary>
    public static TheoryData<string, string> Orders => new()
    {
        // creation of every object of a scene (services first) before any first frame; the inactive one waits
        { "scene", "b.create b.enable a.create a.enable d.create d.enable | b.first a.first d.first" },
        // an inactive object is created at its first activation, creation and enable at once
        { "activation", "c.create c.enable | c.first | a.disable d.disable | a.enable d.enable" },
        // copying an active template creates the whole copy at once, as one batch
        { "copy", "T.create T.enable kid.create kid.enable | T.first kid.first" },
        // an inactive copy waits for its activation
        { "inactive copy", "| T.create T.enable kid.create kid.enable | T.first kid.first" },
        // the old scene goes, the new one is built and created; its first frames come next frame; persistent stays
        { "swap", "old.disable old.destroy new.create new.enable | new.first" },
        // a component added at run time to an active object is created at once, first frame next frame
        { "add", "late.create late.enable | late.first late.frame" },
        // disabled before its first frame: no first frame until it is enabled again
        { "disabled early", "e.create e.enable e.disable |  |  | e.enable | e.first" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void CallbackOrder(string scenario, string expected)
    {
        var j = new Journal();
        var parts = new List<string>();
        // Take also empties the journal, so each part holds only the calls made since the previous
        // one.
        void Mark() => parts.Add(j.Take());
        switch (scenario)
        {
            case "scene":
            case "activation":
            {
                // Filled in by the scene builder, which runs during LoadScene, so they may be used
                // only after that call.
                SceneObject? a = null, c = null;
                using var host = Host(j, w =>
                {
                    a = w.CreateObject("a");
                    a.Probe(j);
                    // The order of -10 puts b ahead of a although a was made first.
                    w.CreateObject("b").Probe(j, order: -10);
                    c = w.CreateObject("c");
                    // Made inactive while the scene is still being built, so the probe added next
                    // is not created along with the others.
                    c.Active = false;
                    c.Probe(j);
                    a.CreateChild("d").Probe(j);
                });
                host.LoadScene(0);
                if (scenario == "scene")
                {
                    Mark(); host.Step(); Mark();
                    break;
                }
                // Drops the creation and first-frame calls of the active objects, which the other
                // scenario covers.
                host.Step(); j.Take();
                c!.Active = true; Mark();
                host.Step(); Mark();
                // The child d is never switched itself; it is disabled and enabled through its
                // parent.
                a!.Active = false; Mark();
                // The step comes before the mark to show that a second activation brings no second
                // first-frame call.
                a.Active = true; host.Step(); Mark();
                break;
            }
            case "copy":
            case "inactive copy":
            {
                using var host = new HeadlessHost();
                // The journal is not taken between here and the copy, so the expected text also
                // demands that the template itself runs no callbacks.
                host.World.Templates.Define("prefabs/test", "T", root =>
                {
                    root.Probe(j);
                    root.CreateChild("kid").Probe(j);
                    root.Active = scenario == "copy";
                });
                var copy = host.World.CreateInstance(host.World.Templates.Find("prefabs/test", "T")!);
                if (scenario == "inactive copy")
                {
                    // This part must stay empty, which is why the expected text of the inactive
                    // copy begins with a bar.
                    host.Step(); Mark();
                    copy.Active = true;
                }
                Mark(); host.Step(); Mark();
                break;
            }
            case "swap":
            {
                using var host = Host(j, w =>
                {
                    w.CreateObject("old").Probe(j);
                    var keep = w.CreateObject("keep");
                    keep.Probe(j);
                    keep.KeepAcrossLoads();
                }, w => w.CreateObject("new").Probe(j));
                // Unlike Scenes.Load below, this takes effect at once: the scene scenario finds
                // the objects created before any step.
                host.LoadScene(0);
                host.Step(); j.Take();
                host.World.Scenes.Load(1);
                Assert.Equal("", j.ToString());   // nothing before the end of the frame
                host.Step(); Mark();
                host.Step(); Mark();
                // The kept object's probe adds nothing to the journal during the swap, so its
                // survival is checked by looking it up.
                Assert.NotNull(host.World.FindObject("keep"));
                break;
            }
            case "add":
            {
                using var host = new HeadlessHost();
                var o = host.World.CreateObject("late");
                // Stepping the empty object first makes the probe a true late addition to an
                // object that has already been through a frame.
                host.Step();
                o.Probe(j, frames: true); Mark();
                host.Step(); Mark();
                break;
            }
            case "disabled early":
            {
                using var host = new HeadlessHost();
                var p = host.World.CreateObject("e").Probe(j);
                p.Enabled = false; Mark();
                // Two steps with the probe disabled give two empty parts: the first-frame call is
                // held back for as long as needed, not skipped.
                host.Step(); Mark();
                host.Step(); Mark();
                p.Enabled = true; Mark();
                host.Step(); Mark();
                break;
            }
        }
        // Trim removes the space that an empty first part leaves in front of its bar; empty parts
        // in the middle keep both their spaces, as the expected strings do.
        Assert.Equal(expected, string.Join(" | ", parts).Trim());
    }

    [Fact]
    public void PersistentServiceSurvivesLoadsAndItsDuplicateDiesBeforeItsFirstFrame()
    {
        var j = new Journal();
        var slot = new ServiceSlot();
        using var host = Host(j, w =>
        {
            var s = w.CreateObject("svc");
            s.AddComponent<Service>().Slot = slot;
            s.Probe(j);
            w.CreateObject("start").Probe(j);
        }, w => w.CreateObject("battle").Probe(j));
        host.LoadScene(0);
        var first = slot.Instance!;
        host.Step();
        host.World.Scenes.Load(1);
        host.Step();
        // Coming back from scene 1 already builds one duplicate, whose calls are dropped with the
        // rest. The next load replaces scene 0 by itself, so start appears both leaving and
        // arriving.
        host.World.Scenes.Load(0);
        host.RunFrames(2); j.Take();
        host.World.Scenes.Load(0);   // the start scene again makes a second service
        host.Step();
        // the duplicate asked for its own destruction first (RunOrder -100), so nothing else on it was set up
        Assert.Equal("start.disable start.destroy start.create start.enable", j.Take());
        host.Step();
        Assert.Equal("start.first", j.Take());
        Assert.Same(first, slot.Instance);
        Assert.False(first.IsDestroyed);
        // The duplicate's object must be gone as well, not just its component, leaving one root of
        // that name.
        Assert.Single(host.World.Roots, r => r.Name == "svc");
        host.AssertNoErrors();
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndCallsOnTheDeadAreHarmless()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var parent = w.CreateObject("parent");
        var victim = parent.CreateChild("victim");
        // Both start at the opposite of the expected value, so the test fails if the callback
        // never gets to its checks.
        bool existsInFrame = false, destroyedInFrame = true;
        w.CreateObject("killer").AddComponent<Hook>().Frame = h =>
        {
            // The first step is frame 1, so the destruction is asked for inside the second of the
            // two frames run below.
            if (h.World.Time.Frame != 2) return;
            victim.Destroy();
            existsInFrame = victim.Exists();
            destroyedInFrame = victim.IsDestroyed;
        };
        host.RunFrames(2);
        Assert.True(existsInFrame);
        Assert.False(destroyedInFrame);
        Assert.True(victim.IsDestroyed);
        Assert.False(victim.Exists());
        Assert.Equal(0, parent.ChildCount);
        Assert.Null(w.FindObject("victim", includeInactive: true));

        // harmless: nothing throws, nothing comes back
        victim.Active = false;
        victim.Active = true;
        victim.SetParent(parent);
        victim.Destroy();
        // Adding to a destroyed object gives back a component that is already destroyed, so
        // callers get neither null nor an exception.
        var dead = victim.AddComponent<Hook>();
        Assert.True(dead.IsDestroyed);
        Assert.False(victim.StartStepsOn());
        host.Step();
        Assert.Equal(0, parent.ChildCount);
        host.AssertNoErrors();
    }

    [Fact]
    public void DisablingKeepsSequencesWhileDeactivatingAndDestroyingEndThem()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        // Puts a Hook on a new object and starts an endless counter on it; the name is also the
        // key of its count.
        int Count(string name, out Component comp, out StepHandle handle)
        {
            var o = w.CreateObject(name);
            var c = o.AddComponent<Hook>();
            comp = c;
            handle = c.StartSteps(Counter(() => counts[name]++));
            return 0;
        }
        Count("disabled", out var disabled, out var h1);
        Count("inactive", out var inactive, out var h2);
        Count("destroyed", out var destroyed, out var h3);
        host.Step();
        disabled.Enabled = false;
        inactive.Object.Active = false;
        destroyed.Object.Destroy();
        Assert.True(h3.IsRunning);     // still running until the end of the frame
        // Each count is 2 here, one from the start of the sequence and one from the step. After
        // three more frames disabled stands at 5, inactive still at 2 and destroyed at 3.
        var before = new Dictionary<string, int>(counts);
        host.RunFrames(3);
        Assert.Equal(before["disabled"] + 3, counts["disabled"]);
        Assert.Equal(before["inactive"], counts["inactive"]);
        Assert.Equal(before["destroyed"] + 1, counts["destroyed"]);   // it runs until the end of that frame
        Assert.True(h1.IsRunning);
        Assert.False(h2.IsRunning);
        Assert.False(h3.IsRunning);
        inactive.Object.Active = true;     // reactivation does not bring a sequence back
        host.Step();
        Assert.Equal(before["inactive"], counts["inactive"]);
    }

    /// <summary>
    /// The test framework makes a new instance of this class for each test, so the counts start
    /// from zero.
    /// </summary>
    private readonly Dictionary<string, int> counts = new() { ["disabled"] = 0, ["inactive"] = 0, ["destroyed"] = 0 };

    /// <summary>
    /// Ticks before it yields. Starting a sequence runs it up to its first yield, so n frames give
    /// n + 1 ticks. It never finishes by itself; only the engine ends it.
    /// </summary>
    private static IEnumerator<Wait> Counter(Action tick)
    {
        while (true)
        {
            tick();
            yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void AnExceptionInOneCallbackDoesNotStopTheOthers()
    {
        var j = new Journal();
        using var host = new HeadlessHost();
        var w = host.World;
        var o = w.CreateObject("x");
        // The object is active, so without this the Hook would be created inside AddComponent,
        // before Create is set. Both components are created when the block ends, which puts the
        // probe right behind the one that throws.
        using (w.DeferCreation())
        {
            o.AddComponent<Hook>().Create = _ => throw new InvalidOperationException("boom in create");
            o.Probe(j, "p", frames: true);
        }
        var bad = w.CreateObject("y").AddComponent<Hook>();
        bad.Frame = _ => throw new InvalidOperationException("boom in frame");
        var other = w.CreateObject("z").AddComponent<Hook>();
        int steps = 0, ticks = 0;
        other.StartSteps(Throwing());
        other.StartSteps(Counter(() => steps++));
        w.Tweens.Delay(0f, () => throw new InvalidOperationException("boom in tween"));
        w.Tweens.Delay(0f, () => ticks++);
        host.RunFrames(3);

        Assert.Equal("p.create p.enable p.first p.frame p.frame p.frame", j.ToString());
        // One step at the start and one in each of the three frames: the failing sequence on the
        // same component does not hold this one up.
        Assert.Equal(4, steps);
        Assert.Equal(1, ticks);
        Assert.True(host.Log.Contains("Hook on 'x' failed in OnCreate", LogLevel.Error), string.Join("\n", host.Log.Entries.Select(e => e.Message)));
        Assert.True(host.Log.Contains("Hook on 'y' failed in OnFrame", LogLevel.Error));
        Assert.True(host.Log.Contains("boom in step", LogLevel.Error));
        Assert.True(host.Log.Contains("boom in tween", LogLevel.Error));
        // One error from the creation, one from each of the three frames, one from the sequence
        // and one from the tween make 6. A failing frame callback is therefore called again in the
        // next frame.
        Assert.Equal(1 + 3 + 1 + 1, host.Log.ErrorCount);   // the thrown sequence ends after its one error

        static IEnumerator<Wait> Throwing()
        {
            // The first part of a sequence runs inside StartSteps, so yielding first moves the
            // exception into the engine's own frame work.
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom in step");
        }
    }

    [Fact]
    public void FrameCallbacksFollowRunOrderThenCreationOrder()
    {
        var j = new Journal();
        using var host = new HeadlessHost();
        var w = host.World;
        w.CreateObject("c").Probe(j, frames: true);
        w.CreateObject("a").Probe(j, order: -5, frames: true);
        w.CreateObject("d").Probe(j, frames: true);
        w.CreateObject("b").Probe(j, order: 5, frames: true);
        host.Step();
        // The first step also writes the creation and first-frame calls, so only the second one
        // shows the plain frame order: -5, then c and d as created, then 5.
        j.Take();
        host.Step();
        Assert.Equal("a.frame c.frame d.frame b.frame", j.Take());
    }

    [Fact]
    public void AComponentDestroyedOnItsOwnGoesOnAgainAsANewOneAndNoOtherDoes()
    {
        var j = new Journal();
        using var host = new HeadlessHost();
        var w = host.World;
        var first = w.CreateObject("first");
        var reused = first.Probe(j, "p", frames: true);
        var later = w.CreateObject("later").Probe(j, "later", frames: true);
        host.Step();
        long index = reused.CreationIndex;
        reused.Destroy();
        // The object is created although the reuse is refused; it is looked up again below.
        Assert.False(w.CreateObject("second").TryAddAgain(reused)); // its destruction is only asked for
        host.Step();
        Assert.False(first.TryAddAgain(reused)); // it has left the frame calls only at the next pass
        host.Step();
        j.Take();

        var second = w.FindObject("second")!;
        Assert.True(second.TryAddAgain(reused));
        Assert.Equal("p.create p.enable", j.Take());
        Assert.Same(reused, second.GetComponent<Probe>());
        Assert.True(reused.CreationIndex > later.CreationIndex && reused.CreationIndex > index);
        Assert.False(reused.IsDestroyed);
        host.Step();
        // First-frame calls come before the frame calls of older components. In the frame calls p
        // now follows later, because being added again gave it a new creation index.
        Assert.Equal("p.first later.frame p.frame", j.Take());   // runs after the older one now

        // Refused, and left as it was: a live one, and one that went with its object.
        Assert.False(first.TryAddAgain(later));
        var gone = w.CreateObject("gone");
        var withObject = gone.Probe(j, "g");
        host.Step();
        gone.Destroy();
        // Waits the same two frames that made reuse possible above, so the refusal comes from
        // going down with its object and not from asking too soon.
        host.RunFrames(2);
        Assert.False(first.TryAddAgain(withObject));
        Assert.True(withObject.IsDestroyed);
        // The refused attempts must not have left a component behind on the target.
        Assert.Null(first.GetComponent<Probe>());
        host.AssertNoErrors();
    }
}

internal static class StartStepsProbe
{
    /// <summary>Tries to start a sequence on a fresh component of the object; true when it runs.</summary>
    public static bool StartStepsOn(this SceneObject o)
    {
        // On a destroyed object the new component is destroyed too, and its StartSteps hands back
        // a handle that is not running instead of throwing. On a live object the Hook and its
        // endless sequence stay behind.
        var c = o.AddComponent<Hook>();
        return c.StartSteps(Forever()).IsRunning;

        static IEnumerator<Wait> Forever()
        {
            while (true) yield return default;
        }
    }
}
