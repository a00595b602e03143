/*
 * Checks where a tutorial saved in the profile picks up when the game starts again. A test adds
 * one long tutorial, writes a position into Profile.tutorialData and then runs the start frame,
 * during which the position is read and moved to a step whose action can be done again. The
 * library and the profile must be filled before that frame, because the resume happens inside it.
 * Positions that name no tutorial or no step are discarded instead, and the tutorial can then be
 * started anew.
 */
using Game;
using EventType = lib_tutorial.EventType;
using State = Game.TutorialManager.State;

namespace GameTests.Tutorial;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// tutorials are added to the static LibraryManager.Data.
/// </summary>
[Collection("library")]
public sealed class TutorialResumeTests : TutorialWorld
{
    /// <summary>
    /// The tables below refer to steps by these indexes, so inserting or removing a step shifts
    /// their expected values. The last valid index is 14.
    /// </summary>
    private void AddLongTutorial() => AddTutorial(3,
        S(EventType.START_EPISODE, "101"),              // 0
        S(EventType.WAIT_ABILITY_CHARGE, "Fire"),       // 1
        S(EventType.WAIT_ABILITY, "Hud/PlayButton"),    // 2
        S(EventType.ABILITY_TAP),                       // 3
        S(EventType.DIALOGUE, "5"),                     // 4
        S(EventType.DIALOGUE, "5"),                     // 5
        S(EventType.WAIT_BUILD_TOWER_TAP, "Hud/PlayButton"), // 6
        S(EventType.BUILD_TOWER_TAP),                   // 7
        S(EventType.WAIT_UPGRADE_TOWERS_WINDOW),        // 8
        S(EventType.WAIT_UPGRADE_TOWERS_TAP, "Hud/PlayButton"), // 9
        S(EventType.UPGRADE_TOWERS_TAP),                // 10
        S(EventType.WAIT_UPGRADE_TOWER_WINDOW),         // 11
        S(EventType.UPGRADE_TOWER_TAP),                 // 12
        S(EventType.PLAY_TAP),                          // 13: no map window step before it
        S(EventType.DIALOGUE, "5"));                    // 14

    /// <summary>
    /// While the tutorial goes on, the saved waiting flag decides the state: true gives WAIT, false
    /// gives NONE. Saved at 9 or 10, it falls back to 8, the window wait ahead of both.
    /// </summary>
    public static TheoryData<int, bool, int?, State> Resumes => new()
    {
        // saved step, saved waiting -> resumed step (null: the tutorial is over), state
        { 3, true, 1, State.WAIT },      // an ability tap goes back to its charge
        { 2, false, 1, State.NONE },
        { 4, false, 7, State.NONE },     // past the dialogs, then past the build-tower spotlight
        { 6, true, 7, State.WAIT },
        { 9, true, 8, State.WAIT },
        { 10, false, 8, State.NONE },
        { 12, false, 11, State.NONE },
        { 13, false, 0, State.NONE },    // no map window step below it: back to step 0
        { 8, false, 8, State.NONE },
        { 14, false, null, State.NONE }, // only dialogs were left
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void A_saved_position_resumes_where_its_action_can_be_done_again(int step, bool waiting, int? resumed, State state)
    {
        AddLongTutorial();
        Profile.tutorialData = new save_data.TutorialData { currentTutor = 3, currentStep = step, isWait = waiting };
        Boot();
        Assert.Equal(state, Manager.state);
        if (resumed is int r)
        {
            Assert.Equal(3, Manager.CurrentTutor!.ID);
            Assert.Equal(r, Manager.currentStep);
        }
        else
        {
            Assert.Null(Manager.CurrentTutor);
            Assert.Null(Profile.tutorialData);
        }
        // Resuming shows no spotlight and no dialog.
        Settle(1);
        Assert.False(Manager.highlighter!.IsActive);
        Assert.False(Manager.window!.isShow);
        // Boot ends with rec.Clear(), so this covers only the second that Settle has just run.
        Assert.Equal(0, rec.Count("Tutorial_step"));
        host.AssertNoErrors();
    }

    /// <summary>
    /// Saved at 3 and waiting, the tutorial resumes at step 1 in WAIT, as in the first row of
    /// Resumes. The event matches that step's type and its parameter "Fire", step 2 then lights
    /// Hud/PlayButton, and the position comes to rest on step 3.
    /// </summary>
    [Fact]
    public void A_resumed_wait_goes_on_at_the_event_of_its_step()
    {
        AddLongTutorial();
        Profile.tutorialData = new save_data.TutorialData { currentTutor = 3, currentStep = 3, isWait = true };
        Boot();
        Manager.Event(EventType.WAIT_ABILITY_CHARGE, "Fire");
        Settle();
        // The charge step ends, the spotlight comes up again and its tap is awaited.
        Assert.Equal(EventType.ABILITY_TAP, Manager.CurrentStepType());
        Assert.Equal(State.WAIT, Manager.state);
        Assert.True(Manager.highlighter!.IsActive);
    }

    public static TheoryData<int, int> BrokenPositions => new()
    {
        { 42, 0 },    // no such tutorial
        { 3, -1 },
        { 3, 15 },    // one past the last step
        { 3, 1000 },
    };

    [Theory]
    [MemberData(nameof(BrokenPositions))]
    public void A_saved_position_naming_no_tutorial_or_no_step_is_dropped(int tutor, int step)
    {
        AddLongTutorial();
        Profile.tutorialData = new save_data.TutorialData { currentTutor = tutor, currentStep = step, isWait = true };
        // Boot's own steps are repeated without its closing rec.Clear(), so that the dirty mark
        // left by the drop can still be read below.
        using (World.DeferCreation())
        {
            World.CreateObject("GlobalSetting").AddComponent<GlobalSetting>();
            Game.Scenes.PersistentServicesBuilder.Build(World);
        }
        host.Step();

        Assert.Null(Profile.tutorialData);
        Assert.Null(Manager.CurrentTutor);
        Assert.Equal(State.NONE, Manager.state);
        Assert.True(rec.DirtyMarks > 0);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("it is dropped"));
        host.AssertNoErrors();
        // The game and the tutorial go on.
        Manager.Event(EventType.START_EPISODE, "101");
        // The event carries the type and parameter of step 0, so a dropped position does not keep
        // the same tutorial from starting.
        Assert.Equal(3, Manager.CurrentTutor!.ID);
    }
}
