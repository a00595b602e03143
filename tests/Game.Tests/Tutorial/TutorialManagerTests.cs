/*
 * Tests the tutorial state machine on small tutorials written in each test. A test adds its
 * tutorials and sets any switches, calls Boot, sends events to the manager and lets time pass with
 * Settle or RunSeconds, then reads the current step, the saved position, the analytics and the
 * state of the world. Step 0 of a tutorial is the event that starts it, so play goes on from step
 * 1. A spotlight step lights its element and moves on by itself to the tap step that follows,
 * where the manager waits.
 */
using Common;
using Game;
using Lanehold.Engine.UI;
using EventType = lib_tutorial.EventType;
using State = Game.TutorialManager.State;

namespace GameTests.Tutorial;

/// <summary>
/// The manager, the game services and the developer switches are reached through statics, so these
/// tests must not run beside others that use them; xUnit runs the classes of one collection one
/// after another.
/// </summary>
[Collection("library")]
public sealed class TutorialManagerTests : TutorialWorld
{
    [Fact]
    public void The_starting_event_starts_a_tutorial_and_is_checked_against_its_second_step()
    {
        // Steps 0 and 1 wait for the same event on purpose: the single event below both starts the
        // tutorial and completes step 1, so play ends up on step 2.
        AddTutorial(1, S(EventType.WAIT_BUFF_WINDOW), S(EventType.WAIT_BUFF_WINDOW), S(EventType.WAIT_COMPLETE_WINDOW));
        Boot();
        Manager.Event(EventType.WAIT_BUFF_WINDOW, "");
        Assert.Equal(1, Manager.CurrentTutor!.ID);
        Assert.Equal(1, rec.DirtyMarks);
        Assert.Equal(0, rec.Count("Tutorial_step"));   // step 1 of a starting tutorial is not reported
        Settle();
        Assert.Equal(EventType.WAIT_COMPLETE_WINDOW, Manager.CurrentStepType());
        Assert.Equal(EventType.WAIT_BUFF_WINDOW, Manager.CurrentPreviousStepType());
        // Tutorial 1 at step 2. The last value is false here and true in the spotlight test, where
        // the same index was reached through a spotlight.
        Assert.Equal((1, 2, false), Saved);
        var step = Assert.Single(rec.Events, e => e.Name == "Tutorial_step");
        Assert.Equal(2, step.Props!["StepIdx"]);
        Assert.Equal("WAIT_COMPLETE_WINDOW", step.Props["StepType"]);
    }

    /// <summary>
    /// Covers only the off state: with group 0 the starting event leaves no current tutorial and no
    /// saved position. The next test covers the developer switch.
    /// </summary>
    [Fact]
    public void Nothing_happens_while_the_switch_is_off_and_the_developer_switch_turns_it_on()
    {
        AddTutorial(1, S(EventType.START_EPISODE, "101"), S(EventType.WAIT_BUFF_WINDOW));
        Profile.abGroupTutorial = 0;
        Boot();
        Manager.Event(EventType.START_EPISODE, "101");
        Assert.Null(Manager.CurrentTutor);
        Assert.Null(Profile.tutorialData);
        Assert.False(GameServices.Tutorial.IsActive);
    }

    [Fact]
    public void The_developer_switch_puts_the_profile_in_tutorial_group_1()
    {
        AddTutorial(1, S(EventType.START_EPISODE, "101"), S(EventType.WAIT_BUFF_WINDOW));
        Profile.abGroupTutorial = 0;
        // Has to be set before Boot, during which the profile's group changes from 0 to 1.
        DeveloperSwitches.TutorialGroup1 = true;
        Boot();
        Assert.Equal(1, Profile.abGroupTutorial);
        Assert.True(GameServices.Tutorial.IsActive);
        Manager.Event(EventType.START_EPISODE, "101");
        Assert.Equal(1, Manager.CurrentTutor!.ID);
    }

    [Fact]
    public void Taps_count_only_in_the_wait_state_and_window_events_in_any()
    {
        AddTutorial(1, S(EventType.START_EPISODE, "1"), S(EventType.LINE_TAP), S(EventType.WAIT_BUFF_WINDOW));
        Boot();
        Manager.Event(EventType.START_EPISODE, "1");
        // Step 1 is already the line tap, but no spotlight led to it, so the manager is not in the
        // wait state and the tap is ignored.
        Manager.Event(EventType.LINE_TAP, "");
        Settle();
        Assert.Equal(EventType.LINE_TAP, Manager.CurrentStepType());

        // Forces the state that a spotlight step would normally leave behind. The same tap now
        // counts, and its parameter is not compared.
        Manager.state = State.WAIT;
        Manager.Event(EventType.LINE_TAP, "anything");
        Settle();
        Assert.Equal(EventType.WAIT_BUFF_WINDOW, Manager.CurrentStepType());
        Manager.Event(EventType.WAIT_BUFF_WINDOW, "");
        Settle();
        // The last step done: the position goes.
        Assert.Null(Manager.CurrentTutor);
        Assert.Null(Profile.tutorialData);
        Assert.Equal(EventType.NONE, Manager.CurrentStepType());
    }

    [Fact]
    public void Two_events_for_one_step_before_it_ends_advance_it_once()
    {
        // After the spotlight the tutorial stands on step 2, the line tap, which has a wait of 0.2
        // s before play moves on. The second of two events falls inside that wait; if it counted
        // too, play would land on step 4 instead of 3.
        AddTutorial(1, S(EventType.START_EPISODE, "1"), S(EventType.WAIT_LINE_TAP, "Hud/PlayButton"), S(EventType.LINE_TAP, "", 0.2f),
            S(EventType.WAIT_BUFF_WINDOW, "", 0.3f), S(EventType.DIALOGUE, "5"), S(EventType.WAIT_COMPLETE_WINDOW));
        Boot();
        Manager.Event(EventType.START_EPISODE, "1");
        Settle();
        // A lane tap and a lane key in one frame.
        Manager.Event(EventType.LINE_TAP, "");
        Manager.Event(EventType.LINE_TAP, "");
        Settle(0.5);
        Assert.Equal(EventType.WAIT_BUFF_WINDOW, Manager.CurrentStepType());
        // The same check for a window event, which is accepted in any state and so is not held
        // back by the wait state. Its 0.3 s pass within the half second, and play must stand on
        // the dialogue, not beyond it.
        Manager.Event(EventType.WAIT_BUFF_WINDOW, "");
        Manager.Event(EventType.WAIT_BUFF_WINDOW, "");
        Settle(0.5);
        Assert.Equal(EventType.DIALOGUE, Manager.CurrentStepType());
        Settle(1);
        Assert.True(Manager.window!.isShow);
    }

    [Fact]
    public void Ability_charge_needs_its_parameter_and_the_ability_tap_does_not()
    {
        AddTutorial(1, S(EventType.START_EPISODE, "1"), S(EventType.WAIT_ABILITY_CHARGE, "Fire"),
            S(EventType.WAIT_ABILITY, "Hud/PlayButton"), S(EventType.ABILITY_TAP), S(EventType.WAIT_BUFF_WINDOW));
        Boot();
        Manager.Event(EventType.START_EPISODE, "1");
        // The wrong ability leaves the step where it is.
        Manager.Event(EventType.WAIT_ABILITY_CHARGE, "Ice");
        Settle();
        Assert.Equal(EventType.WAIT_ABILITY_CHARGE, Manager.CurrentStepType());
        Manager.Event(EventType.WAIT_ABILITY_CHARGE, "Fire");
        Settle();
        // One matching charge carries play across two steps: it ends step 1, and the spotlight of
        // step 2 then lights and passes on to the tap at step 3.
        Assert.Equal(EventType.ABILITY_TAP, Manager.CurrentStepType());
        Assert.Equal(State.WAIT, Manager.state);
        // The tap step names no ability, so a tap on any of them is accepted.
        Manager.Event(EventType.ABILITY_TAP, "Lightning");
        Settle();
        Assert.Equal(EventType.WAIT_BUFF_WINDOW, Manager.CurrentStepType());
    }

    [Fact]
    public void A_spotlight_slows_time_dims_all_but_its_element_and_its_tap_undoes_it()
    {
        // The spotlight step waits 0.5 s before it lights, so the checks fall on both sides of
        // that: dark after 0.4 s, lit after 0.6 s.
        AddTutorial(1, S(EventType.START_EPISODE, "101"), S(EventType.WAIT_LINE_TAP, "Hud/PlayButton", 0.5f),
            S(EventType.LINE_TAP), S(EventType.WAIT_BUFF_WINDOW));
        Boot();
        Manager.Event(EventType.START_EPISODE, "101");
        Assert.False(InputOn);   // held through the step's wait
        host.RunSeconds(0.4);
        Assert.False(Manager.highlighter!.IsActive);
        host.RunSeconds(0.2);

        Assert.True(InputOn);
        Assert.Equal(0.01f, World.Time.Scale);
        Assert.True(Manager.highlighter.IsActive);
        Assert.Equal(State.WAIT, Manager.state);
        Assert.Equal(EventType.LINE_TAP, Manager.CurrentStepType());
        // The position is saved as step 2, the tap, while the spotlight of step 1 is still on the
        // screen.
        Assert.Equal((1, 2, true), Saved);
        // The element's rectangle is converted to the highlighter's own coordinates, the space in
        // which the highlighted rectangle is kept.
        var expected = RectTransformUtils.FindRelativeRect(PlayButton.RectTransform, Manager.highlighter.ThisTransform);
        Assert.Equal(expected, Manager.highlighter.HighlightedRect);

        // The hole lets the tap through; the dimmed rest catches it.
        Tap(Other.RectTransform);
        Tap(PlayButton.RectTransform);
        Assert.Equal((1, 0), (PlayClicks, OtherClicks));

        // The clicks above only show where input gets through. What ends the spotlight is the tap
        // event, sent here by hand.
        Manager.Event(EventType.LINE_TAP, "");
        Settle();
        Assert.Equal(1f, World.Time.Scale);
        Assert.False(Manager.highlighter.IsActive);
        Assert.Equal(State.NONE, Manager.state);
        Assert.Equal(EventType.WAIT_BUFF_WINDOW, Manager.CurrentStepType());
        host.AssertNoErrors();
    }

    [Fact]
    public void A_spotlight_on_an_element_not_shown_yet_lights_its_place_and_leaves_the_game_running()
    {
        AddTutorial(1, S(EventType.START_EPISODE, "1"), S(EventType.WAIT_BUILD_TOWER_TAP, "Hud/PlayButton"),
            S(EventType.BUILD_TOWER_TAP), S(EventType.WAIT_BUFF_WINDOW));
        Boot();
        // An inactive element is still found by its path and still has a rectangle, so the
        // spotlight can be placed.
        PlayButton.Object.Active = false;
        Manager.Event(EventType.START_EPISODE, "1");
        Settle();

        // A visible element would have brought the scale down to 0.01 here.
        Assert.Equal(1f, World.Time.Scale);
        Assert.True(Manager.highlighter!.IsActive);
        Assert.Equal(RectTransformUtils.FindRelativeRect(PlayButton.RectTransform, Manager.highlighter.ThisTransform), Manager.highlighter.HighlightedRect);
        PlayButton.Object.Active = true;
        Manager.Event(EventType.BUILD_TOWER_TAP, "");
        Settle();
        Assert.Equal(EventType.WAIT_BUFF_WINDOW, Manager.CurrentStepType());
        Assert.False(Manager.highlighter.IsActive);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_dialog_step_shows_its_text_and_moves_on_half_a_second_after_it_closed()
    {
        AddTutorial(1, S(EventType.START_EPISODE, "7"), S(EventType.DIALOGUE, "5"), S(EventType.WAIT_BUFF_WINDOW));
        Boot();
        var window = Manager.window!;
        // Taken before the dialogue starts, since showing the window first moves both parts away
        // from these positions.
        var rest = (window.character!.AnchoredPosition, window.body!.AnchoredPosition);
        Manager.Event(EventType.START_EPISODE, "7");
        Assert.Equal(State.DIALOG, Manager.state);
        Assert.Equal("Hello, defender", window.text!.Text);
        // The character comes in from the left, the body from below.
        Assert.Equal(rest.Item1.X - TutorialWindow.SLIDE, window.character.AnchoredPosition.X);
        Assert.Equal(rest.Item2.Y - TutorialWindow.SLIDE, window.body.AnchoredPosition.Y);
        // Long enough for the slide-in to finish; time is slowed and input is on again by then.
        host.RunSeconds(0.6);
        Assert.Equal(rest, (window.character.AnchoredPosition, window.body.AnchoredPosition));
        Assert.Equal(0.01f, World.Time.Scale);
        Assert.True(InputOn);

        Tap(window.closeBtn!.RectTransform);
        Assert.Equal(1f, World.Time.Scale);      // restored when the hide starts
        // A value that is neither 1 nor 0.01, so finding 1 again later proves a second restore at
        // the end of the slide-out.
        World.Time.Scale = 0.5f;
        host.RunSeconds(0.5);
        Assert.False(InputOn);                   // until the slide-out is over
        host.RunSeconds(0.6);
        Assert.True(InputOn);
        Assert.Equal(1f, World.Time.Scale);      // and again when it ends
        // Both parts are put back in place after the slide-out, so the next dialogue starts its
        // slide from the same positions.
        Assert.Equal(rest, (window.character.AnchoredPosition, window.body.AnchoredPosition));
        // 1.1 s after the tap the slide-out is over but the half second after it is not. Another
        // 0.45 s, 1.55 s in all, gets past it.
        Assert.Equal(EventType.DIALOGUE, Manager.CurrentStepType());
        host.RunSeconds(0.45);
        Assert.Equal(EventType.WAIT_BUFF_WINDOW, Manager.CurrentStepType());
        Assert.Equal(1, rec.Count("Tutorial_step"));
    }

    /// <summary>
    /// Kind of step, its parameter and a part of the expected error: a dialog id that is no number,
    /// an id with no dialog, and a path with no element.
    /// </summary>
    public static TheoryData<string, string, string> BrokenSteps => new()
    {
        { "dialog", "abc", "names dialog 'abc', which is not a number" },
        { "dialog", "99", "there is no dialog with id 99" },
        { "spotlight", "Hud/Missing", "Failed to find UI element 'Hud/Missing'" },
    };

    [Theory]
    [MemberData(nameof(BrokenSteps))]
    public void A_step_that_cannot_be_shown_is_skipped_with_an_error(string kind, string parameter, string error)
    {
        // The spotlight version has one step more, because a spotlight is always followed here by
        // the tap that ends it. Both versions finish on the same window step, so the last checks
        // serve both.
        if (kind == "dialog")
            AddTutorial(1, S(EventType.START_EPISODE, "1"), S(EventType.DIALOGUE, parameter), S(EventType.WAIT_BUFF_WINDOW));
        else
            AddTutorial(1, S(EventType.START_EPISODE, "1"), S(EventType.WAIT_LINE_TAP, parameter), S(EventType.LINE_TAP), S(EventType.WAIT_BUFF_WINDOW));
        Boot();
        Manager.Event(EventType.START_EPISODE, "1");
        Settle();
        Assert.Contains(host.Log.Errors, e => e.Message.Contains(error));
        // A skipped step must leave nothing behind: normal speed, no dimming and no window, and
        // further down input switched on again.
        Assert.Equal(1f, World.Time.Scale);
        Assert.False(Manager.highlighter!.IsActive);
        Assert.False(Manager.window!.isShow);
        if (kind == "spotlight")
        {
            // Without the spotlight, its tap still moves the tutorial on.
            Assert.Equal(EventType.LINE_TAP, Manager.CurrentStepType());
            Manager.Event(EventType.LINE_TAP, "");
            Settle();
        }
        Assert.Equal(EventType.WAIT_BUFF_WINDOW, Manager.CurrentStepType());
        Assert.True(InputOn);
    }

    /// <summary>
    /// Counts the requests to open the map and never reports it open, so the tutorial stays on the
    /// step that waits for the window.
    /// </summary>
    private sealed class Menu : Lanehold.Engine.Component, IEpisodesOpener
    {
        public int Opened;

        public void GoToEpisodes() => Opened++;
    }

    [Fact]
    public void The_map_step_opens_the_map_once_there_is_a_main_menu()
    {
        AddTutorial(1, S(EventType.START_EPISODE, "1"), S(EventType.GO_TO_EPISODES), S(EventType.WAIT_EPISODES_WINDOW));
        AddTutorial(2, S(EventType.START_EPISODE, "2"), S(EventType.GO_TO_EPISODES), S(EventType.WAIT_EPISODES_WINDOW));
        Boot();
        Manager.Event(EventType.START_EPISODE, "1");
        // With nothing to open the map the manager logs this and goes on to the next step at once,
        // without any time passing, so the tutorial does not hang.
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("the map step has nowhere to go"));
        Assert.Equal(EventType.WAIT_EPISODES_WINDOW, Manager.CurrentStepType());
        // Ends tutorial 1, so that the next starting event can start tutorial 2.
        Manager.Event(EventType.WAIT_EPISODES_WINDOW, "");
        Settle();

        // Placed on a child of the canvas; the manager finds it there although it was added after
        // Boot.
        var menu = SceneCanvas.FindChild("Hud")!.AddComponent<Menu>();
        Manager.Event(EventType.START_EPISODE, "2");
        Assert.Equal(1, menu.Opened);
        Assert.Equal(EventType.WAIT_EPISODES_WINDOW, Manager.CurrentStepType());
    }

    // A map with nothing to animate says it is open while it opens.
    private sealed class EagerMenu : Lanehold.Engine.Component, IEpisodesOpener
    {
        /// <summary>
        /// Sends the event from inside the manager's own call, so the manager has to stand on the
        /// window step before it asks for the map. Otherwise the event would meet the wrong step
        /// and be lost.
        /// </summary>
        public void GoToEpisodes() => TutorialManager.Instance!.Event(EventType.WAIT_EPISODES_WINDOW, "");
    }

    [Fact]
    public void A_map_that_reports_itself_open_at_once_is_heard()
    {
        AddTutorial(1, S(EventType.START_EPISODE, "1"), S(EventType.GO_TO_EPISODES), S(EventType.WAIT_EPISODES_WINDOW),
            S(EventType.WAIT_EPISODES_TAP, "Hud/PlayButton"), S(EventType.PLAY_TAP));
        Boot();
        SceneCanvas.FindChild("Hud")!.AddComponent<EagerMenu>();
        Manager.Event(EventType.START_EPISODE, "1");
        Settle();
        // Reaching the play tap shows that the early event was taken: it ended step 2, and the
        // spotlight of step 3 then lit and moved on to step 4. A lost event would leave play on
        // step 2.
        Assert.Equal(EventType.PLAY_TAP, Manager.CurrentStepType());
        Assert.True(Manager.highlighter!.IsActive);
    }

    [Fact]
    public void Of_two_matching_tutorials_the_later_runs_and_one_of_a_single_step_just_ends()
    {
        // Tutorials 1 and 2 have the same trigger but different second steps, and the one added
        // last is the one that starts.
        AddTutorial(1, S(EventType.START_EPISODE, "1"), S(EventType.WAIT_BUFF_WINDOW));
        AddTutorial(2, S(EventType.START_EPISODE, "1"), S(EventType.WAIT_COMPLETE_WINDOW));
        AddTutorial(3, S(EventType.START_EPISODE, "3"));
        Boot();
        Manager.Event(EventType.START_EPISODE, "1");
        Assert.Equal(2, Manager.CurrentTutor!.ID);
        Manager.Event(EventType.WAIT_COMPLETE_WINDOW, "");
        Settle();
        Assert.Null(Manager.CurrentTutor);

        // The trigger is the only step, so the tutorial is over within the same call and no saved
        // position remains.
        Manager.Event(EventType.START_EPISODE, "3");
        Assert.Null(Manager.CurrentTutor);
        Assert.Null(Profile.tutorialData);
        host.AssertNoErrors();
    }
}
