using Game;
using GameBattle = Game.Battle;
using GameTests.Services;
using Lanehold.Autoplay;
using EventType = lib_tutorial.EventType;

namespace GameTests.EndToEnd;

/// <summary>
/// The last mission starts with skulls enough for a tower, so its build window can be open when the mission's
/// dialog comes due half a second into the battle.
/// </summary>
[Collection("library")]
public sealed class TutorialOverWindowTests
{
    [Fact]
    public void A_dialog_due_over_the_build_window_waits_for_it_to_close_and_the_battle_stays_stopped_meanwhile()
    {
        using var folder = new TempFolder();
        using var run = new GameRun(folder.Path, new GameRunOptions { Cheats = true, Tutorial = true });
        PlayThrough.ChooseOnPanel(run, 812);
        GameBattle? battle = null;
        run.Host.RunUntil(() => (battle = run.World.FindComponent<GameBattle>()) is not null && battle.towerButtons.Any(Pointer.Reachable), 1200);
        var slot = battle!.towerButtons.First(Pointer.Reachable);
        var build = battle.buildTowersWindow!;
        var tutor = TutorialManager.Instance!;
        Assert.Equal(EventType.NONE, tutor.CurrentStepType());   // the mission's dialog is not due yet

        // The dialog comes due while the window is still opening, as it does for a player who taps at once.
        Pointer.Tap(run.Host, slot.RectTransform);
        run.Host.RunUntil(() => build.window!.Object.Active, 30);
        Assert.False(build.isShow);
        tutor.Event(EventType.START_EPISODE, "812");
        run.Host.RunUntil(() => build.isShow, 300);
        run.Host.RunFrames(120);

        // The dialog is due but waits: nothing of it shows, and the build window keeps the battle stopped.
        Assert.Equal(EventType.DIALOGUE, tutor.CurrentStepType());
        Assert.False(tutor.window!.window!.Object.Active);
        Assert.Equal(0f, run.World.Time.Scale);

        Assert.True(Pointer.TapIfReachable(run.Host, build.closeBtn));
        Assert.True(run.Host.RunUntil(() => tutor.window.isShow, 300) < 300);
        Assert.False(build.isShow);
        Assert.Equal(0.01f, run.World.Time.Scale, 4);

        Assert.True(Pointer.TapIfReachable(run.Host, tutor.window.closeBtn));
        run.Host.RunFrames(120);
        Assert.Equal(EventType.WAIT_COMPLETE_WINDOW, tutor.CurrentStepType());
        Assert.Equal(1f, run.World.Time.Scale);
        run.Host.AssertNoErrors();
    }
}
