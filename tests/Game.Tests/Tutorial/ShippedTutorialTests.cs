/*
 * Builds the repository's content in memory, links it into the static library and plays each
 * tutorial by sending the manager whatever its current step waits for. The constructor has to
 * finish first, since it links the data and then plants elements for the spotlight steps found in
 * it. The test then builds the services, steps a frame and loops over the tutorials, choosing a
 * tap, an event or plain waiting from the manager's state and step. Analytics events recorded on
 * the way show which steps were entered and in what order.
 */
using Common;
using Game;
using GameTests.Windows;
using Lanehold.ContentBuilder;
using Lanehold.Engine;
using Lanehold.Engine.UI;
using Lanehold.Schema;
using Library;
using EventType = lib_tutorial.EventType;
using State = Game.TutorialManager.State;

namespace GameTests.Tutorial;

/// <summary>
/// The shipped tutorials walked through the tutorial machine, with a stand-in element at every path their spotlights
/// name: a content change that breaks a tutorial (a step that cannot be reached, a dialog or an element that is not
/// found) fails here, before the battle and the menus exist.
/// </summary>
[Collection("library")]
public sealed class ShippedTutorialTests : UiWorld
{
    /// <summary>
    /// Steps that wait for a window to be open. No such windows exist here, so the loop sends the
    /// step's own type in their place.
    /// </summary>
    private static readonly EventType[] WindowEvents =
    [
        EventType.WAIT_BUFF_WINDOW, EventType.WAIT_COMPLETE_WINDOW, EventType.WAIT_UPGRADE_TOWERS_WINDOW,
        EventType.WAIT_UPGRADE_TOWER_WINDOW, EventType.WAIT_EPISODES_WINDOW,
    ];

    /// <summary>
    /// Keyed by the whole path from the root, parents included, so the test can look an element up
    /// directly by a step's parameter.
    /// </summary>
    private readonly Dictionary<string, RectTransform> standIns = new();
    private readonly EpisodesStandIn episodes;

    /// <summary>
    /// Takes the place of the main menu and only counts the calls, which the test compares with the
    /// number of map steps in the content.
    /// </summary>
    private sealed class EpisodesStandIn : Component, IEpisodesOpener
    {
        public int Opened;

        public void GoToEpisodes() => Opened++;
    }

    /// <summary>
    /// The order matters: the library is linked before its tutorials are walked, and the canvas is
    /// marked as the tutorial root under which the spotlight paths are resolved. Group 1 is what
    /// lets tutorials run. Content that does not build fails here, with its errors listed.
    /// </summary>
    public ShippedTutorialTests()
    {
        var build = ContentBuild.FromFolder(ContentFolder());
        Assert.Empty(build.Errors);
        LibraryManager.LinkData(LibraryLoader.FromConfigsData(ProtobufUtils.Deserialize<configs_data.ConfigsData>(build.Resources[LibraryManager.CONFIG_PATH])!));
        Profile.abGroupTutorial = 1;
        TutorialRoot.Mark(SceneCanvas);
        episodes = SceneCanvas.AddComponent<EpisodesStandIn>();
        foreach (var tutorial in LibraryManager.Tutorials.tutorials)
            foreach (var step in tutorial.steps)
                if (TutorialManager.IsHighlightState(step.type)) StandIn(step.parameter);
    }

    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lanehold.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("the repository's content folder was not found");
    }

    // The element at a path under the tutorial root, with the parents the path names.
    private void StandIn(string path)
    {
        var parent = SceneCanvas;
        string sofar = "";
        foreach (var name in path.Split('/'))
        {
            // A path a/b/c yields the keys a, a/b and a/b/c in turn. A key already present is
            // reused, so two steps that share a parent or an element do not create siblings of the
            // same name.
            sofar = sofar.Length == 0 ? name : sofar + "/" + name;
            if (!standIns.TryGetValue(sofar, out var rt))
                standIns[sofar] = rt = UiBuild.Rect(parent, name, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200, 100));
            parent = rt.Object;
        }
    }

    /// <summary>
    /// Has a value only once the test has built the services; the constructor must not use it.
    /// </summary>
    private TutorialManager Manager => TutorialManager.Instance!;

    [Fact]
    public void EveryShippedTutorialRunsToItsEndWithEveryDialogAndSpotlightFound()
    {
        using (World.DeferCreation())
        {
            World.CreateObject("GlobalSetting").AddComponent<GlobalSetting>();
            Game.Scenes.PersistentServicesBuilder.Build(World);
        }
        host.Step();
        var tutorials = LibraryManager.Tutorials.tutorials;
        Assert.NotEmpty(tutorials);
        int goToEpisodes = 0;

        foreach (var tutorial in tutorials)
        {
            // Drops the previous tutorial's events, so the step order checked at the end belongs
            // to this tutorial alone.
            rec.Clear();
            // The first step is the trigger: sending its type and parameter starts the tutorial.
            // If a later tutorial had the same trigger, that one would run instead and the next
            // assertion would fail.
            var start = tutorial.steps[0];
            Manager.Event(start.type, start.parameter);
            Assert.Same(tutorial, Manager.CurrentTutor);

            for (int guard = 0; Manager.CurrentTutor == tutorial; guard++)
            {
                // A step may need several passes, so the limit is 40 per step: a tutorial of six
                // steps fails after 240 passes instead of looping forever.
                Assert.True(guard < 40 * tutorial.steps.Count, $"tutorial {tutorial.ID} is stuck at step {Manager.currentStep} ({Manager.CurrentStepType()})");
                var step = tutorial.steps[Manager.currentStep];
                if (Manager.state == State.DIALOG && step.type == EventType.DIALOGUE)
                {
                    // Two seconds cover the window's slide-out and the half second the manager
                    // waits after it.
                    Tap(Manager.window!.closeBtn!.RectTransform);
                    host.RunSeconds(2);
                }
                else if (Manager.state == State.WAIT && TutorialManager.IsHighlightState(tutorial.steps[Manager.currentStep - 1].type))
                {
                    // Once a spotlight is lit the manager already stands on the tap step that ends
                    // it, so the path is in the step before the current one.
                    string path = tutorial.steps[Manager.currentStep - 1].parameter;
                    Assert.True(Manager.highlighter!.IsActive, $"tutorial {tutorial.ID}: no spotlight on {path}");
                    Assert.Equal(RectTransformUtils.FindRelativeRect(standIns[path], Manager.highlighter.ThisTransform), Manager.highlighter.HighlightedRect);
                    Manager.Event(step.type);
                    host.RunSeconds(step.waiting + 0.5);
                }
                else if (Array.IndexOf(WindowEvents, step.type) >= 0 || step.type == EventType.WAIT_ABILITY_CHARGE)
                {
                    // The parameter goes along because an ability charge counts only if it matches
                    // the step's.
                    Manager.Event(step.type, step.parameter);
                    host.RunSeconds(step.waiting + 0.5);
                }
                else
                {
                    host.RunSeconds(step.waiting + 0.5);   // a step still on its deferred way
                }
            }

            // Every step after the first was reached, in order (the first is the one that started it).
            Assert.Null(Manager.CurrentTutor);
            var reached = rec.Events.Where(e => e.Name == "Tutorial_step").Select(e => (int)e.Props!["StepIdx"]);
            // The indices 0 and 1 are never reported, since the starting event covers them: six
            // steps give 2, 3, 4, 5. A skipped, repeated or swapped step breaks the equality.
            Assert.Equal(Enumerable.Range(2, tutorial.steps.Count - 2), reached);
            goToEpisodes += tutorial.steps.Count(st => st.type == EventType.GO_TO_EPISODES);
        }

        Assert.Equal(goToEpisodes, episodes.Opened);
        // A step that cannot be shown is skipped and logged, so the walk alone could still reach
        // the end; this check catches such a step.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level != LogLevel.Information && e.Message.Contains(nameof(TutorialManager)));
        host.AssertNoErrors();
    }
}
