using Game;
using Game.Scenes;
using GameTests.Services;
using Lanehold.Autoplay;
using Lanehold.Schema;

namespace GameTests.EndToEnd;

/// <summary>
/// The shipped game played headless by the scripted player from a fresh data folder, one start of the game per
/// mission, so the save is read back between them.
/// </summary>
[Collection("library")]
public sealed class PlayThroughTests
{
    [Fact]
    public void A_new_player_wins_the_first_missions_and_reaches_the_menu_with_no_error_logged()
    {
        using var folder = new TempFolder();
        var result = new PlayThrough(folder.Path, new PlayThroughOptions { LastMission = 803 }).Run();

        Assert.Equal(new[] { 801, 802, 803 }, result.Battles.Select(b => b.Level));
        Assert.All(result.Battles, b => Assert.True(b.Won, $"mission {b.Level} was lost"));
        Assert.Contains("the menu after mission 801", result.Steps);
        Assert.Empty(result.Errors);
        Assert.Empty(Lanehold.Autoplay.Tutorial.Answered);   // a new profile is in tutorial group 0: no tutorial step appears
        // Both of the desktop's ways to move the hero, and the windows', were played.
        Assert.True(result.Battles.Sum(b => b.LaneTaps) > 0 && result.Battles.Sum(b => b.LaneKeys) > 0);
        Assert.True(result.Battles.Sum(b => b.TowersBuilt) > 0 && result.Battles.Sum(b => b.BuffsChosen) > 0 && result.Battles.Sum(b => b.AbilitiesFired) > 0);

        // The progress survived every restart: the last start read a save with the first missions won.
        var save = ProtobufUtils.Deserialize<save_data.SaveData>(File.ReadAllBytes(SaveManager.SavePath(folder.Path)))!;
        Assert.Null(save.lastEpisodesData);
        Assert.True(save.statisticData!.countStartedDunges >= 3);
    }

    [Fact]
    public void With_the_tutorial_switch_a_new_player_runs_every_tutorial_step_and_wins_the_whole_episode()
    {
        using var folder = new TempFolder();
        var result = new PlayThrough(folder.Path, new PlayThroughOptions { LastMission = 812, Tutorial = true }).Run();

        Assert.Empty(result.Errors);
        Assert.Equal(Enumerable.Range(801, 12), result.Battles.Select(b => b.Level));
        Assert.All(result.Battles, b => Assert.True(b.Won, $"mission {b.Level} was {(b.Ended ? "lost" : "not ended")}"));
        Assert.Contains(result.Steps, s => s.StartsWith("a tower upgrade bought", StringComparison.Ordinal));
        Assert.Contains(result.Steps, s => s.StartsWith("a stat upgrade bought", StringComparison.Ordinal));
        // Every dialog and every spotlight of the first tutorial, in its order, answered with the real battle and menu.
        var first = GameRun.ShippedLibrary().tutorials.tutorials.Single(t => t.ID == 1);
        var expected = first.steps.Where(s => s.type == lib_tutorial.EventType.DIALOGUE || TutorialManager.IsHighlightState(s.type))
            .Select(s => (s.type == lib_tutorial.EventType.DIALOGUE ? "dialog " : "spotlight ") + s.parameter);
        // Then each later mission's own tutorial: its dialog, and it ends with the win window.
        Assert.Equal(expected.Concat(Enumerable.Range(10, 11).Select(d => $"dialog {d}")), Lanehold.Autoplay.Tutorial.Answered);
        var save = ProtobufUtils.Deserialize<save_data.SaveData>(File.ReadAllBytes(SaveManager.SavePath(folder.Path)))!;
        Assert.Null(save.tutorialData);
        Assert.Null(save.lastEpisodesData);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wall_that_falls_while_the_build_window_opens_still_shows_the_second_life_or_the_loss(bool secondLifeLeft)
    {
        using var folder = new TempFolder();
        using var run = new GameRun(folder.Path);
        PlayThrough.WaitForScene(run, GameScenes.BATTLE_NAME);
        var battle = run.World.FindComponent<Game.Battle>()!;
        battle.canRefill = secondLifeLeft;
        battle.canBuildTower = true;
        battle.ShowBuildTower(2);
        run.Host.RunFrames(5);
        battle.wall!.Health = 0f;
        run.Host.RunSeconds(2);
        Assert.True(battle.buildTowersWindow!.isShow);
        Assert.True(secondLifeLeft ? battle.refillWindow!.isShow : battle.loseWindow!.isShow);
        Assert.True(new BattlePlayer(run).Play(maxGameSeconds: 300).Ended);
    }

    [Fact]
    public void A_damaged_save_taken_in_the_middle_of_a_battle_is_kept_aside_and_the_player_plays_on()
    {
        using var folder = new TempFolder();
        string file = SaveManager.SavePath(folder.Path);
        using (var run = new GameRun(folder.Path))
        {
            PlayThrough.WaitForScene(run, GameScenes.BATTLE_NAME);
            // Past the first enemy wave: the snapshot has moved on from the battle's start.
            var part = new BattlePlayer(run).Play(until: () => PlayerProfile.Instance.lastStartedEpisodeData is { currentWave: >= 2 });
            Assert.False(part.Ended);
        }
        var snapshot = ProtobufUtils.Deserialize<save_data.SaveData>(File.ReadAllBytes(file))!.lastEpisodesData;
        Assert.Equal(801, snapshot?.currentEpisode);
        Assert.True(snapshot!.currentWave >= 2);

        byte[] whole = File.ReadAllBytes(file);
        byte[] damaged = whole[..(whole.Length / 2)];
        damaged[^1] ^= 0x5a;
        File.WriteAllBytes(file, damaged);

        using (var run = new GameRun(folder.Path))
        {
            // Kept aside byte for byte, and a first start again: the first battle, played to its end.
            string aside = Assert.Single(Directory.GetFiles(folder.Path, SaveManager.CORRUPT_FILE + "-*"));
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            PlayThrough.WaitForScene(run, GameScenes.BATTLE_NAME);
            var result = new BattlePlayer(run).Play();
            Assert.True(result.Won);
            PlayThrough.WaitForScene(run, GameScenes.MENU_NAME);
            var error = Assert.Single(run.Host.Log.Errors);
            Assert.Contains("cannot be read", error.Message);
        }
        var after = ProtobufUtils.Deserialize<save_data.SaveData>(File.ReadAllBytes(file))!;
        Assert.Null(after.lastEpisodesData);
        Assert.True(after.statisticData!.countStartedDunges >= 1);
    }
}
