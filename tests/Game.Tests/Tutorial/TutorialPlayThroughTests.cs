using System.Text.RegularExpressions;
using Game;
using GameTests.Services;
using Library;

namespace GameTests.Tutorial;

/// <summary>
/// The first tutorial played to its end with the real battle and menus, by taps as the desktop gives them: the battle
/// of mission 801, won or lost, the tower upgrade in the towers tab, the map and its play button.
/// </summary>
[Collection("library")]
public sealed class TutorialPlayThroughTests
{
    [Theory]
    [InlineData(TutorialPlayer.Strategy.Fight, 0.0, 1)]
    [InlineData(TutorialPlayer.Strategy.Fight, 2.0, 1)]
    [InlineData(TutorialPlayer.Strategy.Fight, 0.0, 2)]
    [InlineData(TutorialPlayer.Strategy.Fight, 30.0, 1)]
    [InlineData(TutorialPlayer.Strategy.Flee, 0.0, 1)]
    [InlineData(TutorialPlayer.Strategy.Flee, 2.0, 1)]
    [InlineData(TutorialPlayer.Strategy.Stand, 0.0, 1)]
    [InlineData(TutorialPlayer.Strategy.Stand, 2.0, 1)]
    [InlineData(TutorialPlayer.Strategy.GiveUp, 0.0, 1)]
    [InlineData(TutorialPlayer.Strategy.GiveUp, 2.0, 1)]
    [InlineData(TutorialPlayer.Strategy.Fight, 0.0, 1, true)]
    public void The_first_tutorial_runs_from_the_first_start_to_the_next_mission(TutorialPlayer.Strategy strategy, double answerDelay, int spotlightTaps,
        bool mapTabAtOnce = false)
    {
        using var folder = new TempFolder();
        using var player = new TutorialPlayer(folder.Path, tutorialSwitch: true, strategy, answerDelay) { SpotlightTaps = spotlightTaps, TabAtOnce = mapTabAtOnce };

        // To the battle that the tutorial's last tap, the map's play button, starts.
        player.PlayUntil(() => player.BattlesBeforeTheEnd >= 0 && player.Battles.Count > player.BattlesBeforeTheEnd, maxSeconds: 2400);

        // A battle lost before the tutorial's part of it was done is played again, and the tutorial goes on where it
        // stood; one lost after it leaves mission 801 the newest on the map.
        int[] expected = strategy switch
        {
            TutorialPlayer.Strategy.Fight => [801, 802],
            TutorialPlayer.Strategy.GiveUp => [801, 801],
            _ => [801, 801, 802],
        };
        Assert.Equal(expected, player.Battles);
        Assert.Null(PlayerProfile.Instance.tutorialData);
        // Every step of the first tutorial was entered once, in order (the upgrade's is reported only for an upgrade
        // done); the first two are not reported, the starting event and the step it starts.
        var first = LibraryManager.GetTutorialByID(1)!;
        Assert.Equal(Enumerable.Range(2, first.steps.Count - 2).Select(i => first.steps[i].type.ToString()),
            player.Analytics.Events.Where(e => e.Name == "Tutorial_step").Select(e => (string)e.Props!["StepType"]));
        // Every spotlight the content names was found and tapped in the scene the content says it is in.
        Assert.Equal(DocumentedSpotlights().OrderBy(p => p), player.Spotlights.OrderBy(p => p));
        player.Host.AssertNoErrors();
    }

    [Fact]
    public void Without_the_switch_a_new_player_sees_no_tutorial()
    {
        using var folder = new TempFolder();
        using var player = new TutorialPlayer(folder.Path, tutorialSwitch: false, TutorialPlayer.Strategy.Fight, answerDelay: 0);

        player.PlayUntil(() => player.Battles.Count >= 1 && player.Scene == "Menu", maxSeconds: 600);
        long menuFrame = player.Host.Frames;
        player.PlayUntil(() => player.Host.Frames > menuFrame + 300, maxSeconds: 10);

        Assert.False(player.TutorialSeen);
        Assert.Empty(player.Steps);
        Assert.Null(PlayerProfile.Instance.tutorialData);
        player.Host.AssertNoErrors();
    }

    // The spotlight paths content/README.md lists, with the scene each is listed for.
    private static IEnumerable<(string Scene, string Path)> DocumentedSpotlights()
    {
        string readme = File.ReadAllText(Path.Combine(TutorialPlayer.RepositoryRoot(), "content", "README.md"));
        var section = Regex.Match(readme, @"Tutorial spotlights name objects.*?in the battle(?<battle>.*?); in the\s+menu(?<menu>.*?)\.\s*$",
            RegexOptions.Singleline | RegexOptions.Multiline);
        Assert.True(section.Success, "content/README.md no longer lists the tutorial's spotlights");
        foreach (var (group, scene) in new[] { ("battle", "Game"), ("menu", "Menu") })
            foreach (Match path in Regex.Matches(section.Groups[group].Value, "`([^`]+)`"))
                yield return (scene, path.Groups[1].Value);
    }
}
