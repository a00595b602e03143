/*
 * Starts the whole game on a temporary folder through StartRun and checks where the first frames
 * lead: the battle, the menu or the cheat panel. The folder outlives a run, so a second Start in
 * the same test finds the save of the first and counts as a later start. With cheats on nothing
 * loads until the panel's play button is pressed. Each run must be disposed before the next, since
 * both use the same static services.
 */
using Game;
using GameTests.Services;
using lib_enums;
using Library;

namespace GameTests.Menus;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which the static library and services
/// need.
/// </summary>
[Collection("library")]
public sealed class StartGameControllerTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// An editSave needs a save file already in the folder: StartRun reads it before the game
    /// starts, and the read throws if an earlier run has not written one.
    /// </summary>
    private StartRun Start(bool cheats = false, Action<LibraryData>? library = null, Action<save_data.SaveData>? editSave = null) =>
        new(folder.Path, cheats, library, editSave);

    [Fact]
    public void A_first_start_plays_the_first_mission_as_the_tutorial_and_a_later_start_opens_the_menu()
    {
        using (var first = Start())
        {
            // Read right after the start and before any frame, so the loading overlay has to be up
            // from creation.
            Assert.True(first.LoadingAtCreation);
            // A buff left over from before, to see that the start clears it.
            BuffManager.Instance.AddPlayerBuff(1);
            // The first frame decides; the load follows once a frame with the overlay was drawn.
            first.Host.RunFrames(2);

            Assert.Equal(new[] { "Game" }, first.Loaded);
            Assert.True(first.Setting.IsTutor);
            Assert.Equal(101, first.Setting.level);
            Assert.Equal(8, first.Setting.episodeID);
            Assert.False(PlayerProfile.Instance.isFirstStart);
            Assert.Empty(BuffManager.Instance.playerBuffs);
            var started = Assert.Single(first.Run.Analytics.Events, e => e.Name == "LoadingStarted");
            Assert.IsType<float>(Assert.Single(started.Props!).Value);
            Assert.Equal("Time", started.Props!.Keys.Single());
            // The second half of the test depends on this file: it makes the next start a later
            // one.
            Assert.True(File.Exists(first.Run.SavePath));
        }

        using var later = Start(editSave: save =>
        {
            save.abGroupAutoshot = 1;
            save.abGroupTutorial = 1;
        });
        BuffManager.Instance.AddPlayerBuff(1);
        later.Host.RunFrames(2);

        Assert.Equal(new[] { "Menu" }, later.Loaded);
        Assert.False(later.Setting.IsTutor);
        Assert.True(later.Setting.isActiveShooting);
        Assert.Empty(BuffManager.Instance.playerBuffs);
        Assert.Equal(1, later.Run.Analytics.Count("LoadingStarted"));
        later.Host.AssertNoErrors();
    }

    [Fact]
    public void The_panel_shows_the_episode_from_before_the_groups_and_the_tutorial_sees_the_groups_applied()
    {
        // This run only writes the save, so that the next one has a file to edit and is no first
        // start.
        using (var first = Start()) first.Host.RunFrames(2);
        using var run = Start(cheats: true, editSave: save => save.abGroupTutorial = 1);
        run.Host.RunFrames(3);

        Assert.False(GlobalMenuManager.Instance!.Loading);
        Assert.Empty(run.Loaded);
        // The field was filled with 1 before the saved group moved the setting to episode 8, so
        // the two differ on purpose.
        Assert.Equal("1", run.Controller.episodeField!.Text);
        Assert.Equal(8, run.Setting.episodeID);
        // What the tutorial manager's first frame saw: the groups were applied before it ran.
        Assert.True(run.Probe.tutorialActive);
        Assert.Equal(8, run.Probe.episodeID);
        Assert.Equal("1", run.Probe.episodeField);
        Assert.Equal("1", run.Controller.missionField!.Text);
        Assert.Equal("100", run.Controller.wallHealthTxt!.Text);
        // Not filled from the tuning object: its label stays as built.
        Assert.Equal("", run.Controller.playerCritChanceTxt!.Text);
        Assert.Equal("2", run.Controller.inputsFields[0].Text);
    }

    [Fact]
    public void The_panel_edits_the_tuning_object_and_starts_the_chosen_level()
    {
        using var run = Start(cheats: true);
        run.Host.Step();
        var c = run.Controller;
        c.episodeField!.Text = "9";
        c.missionField!.Text = "202";
        // Text that is no number leaves the last valid one in force: the level loaded below is
        // still 202.
        c.missionField.Text = "not a number";
        // The slider gives a float, while the setting and its label hold the whole number 3.
        c.lineCount!.Value = 3f;
        c.wallHealth!.Value = 250f;
        c.notSave!.IsOn = true;
        Assert.Equal((9, 3, "3", 250f, true), (run.Setting.episodeID, run.Setting.lineCount, c.lineCountTxt!.Text, run.Setting.wallHealth, run.Setting.notSave));

        BuffManager.Instance.AddPlayerBuff(2);
        c.playBtn!.Press();
        run.Host.RunFrames(2);

        Assert.Equal(new[] { "Game" }, run.Loaded);
        Assert.Equal(202, run.Setting.level);
        // The wall health chosen on the panel becomes the starting health when play is pressed.
        Assert.Equal(250f, run.Setting.health);
        // The folder is fresh, so this is a first start, yet a level chosen on the panel is not
        // played as the tutorial.
        Assert.False(run.Setting.IsTutor);
        Assert.Empty(BuffManager.Instance.playerBuffs);
    }

    /// <summary>
    /// Each row breaks a different link in the chain from episode to mission list to level; 999 is
    /// a mission number without a level.
    /// </summary>
    public static TheoryData<string, Action<LibraryData>> BrokenFirstMissions => new()
    {
        { "no episode 8", d => d.episodes.episodes.RemoveAll(e => e.ID == 8) },
        { "episode 8 without missions", d => d.episodes.episodes.Single(e => e.ID == 8).missions.Clear() },
        { "first level missing", d => d.episodes.episodes.Single(e => e.ID == 8).missions[0] = 999 },
    };

    [Theory]
    [MemberData(nameof(BrokenFirstMissions))]
    public void A_first_start_without_its_first_mission_opens_the_menu_with_one_error(string _, Action<LibraryData> breakIt)
    {
        using var run = Start(library: breakIt);
        run.Host.RunFrames(2);

        Assert.Equal(new[] { "Menu" }, run.Loaded);
        Assert.False(run.Setting.IsTutor);
        // Single also fails on a second error, so the fallback must report the problem exactly
        // once.
        var error = Assert.Single(run.Host.Log.Entries, e => e.Level == Lanehold.Engine.LogLevel.Error);
        Assert.Contains("first battle cannot start", error.Message);
    }
}
