using System.Text.RegularExpressions;
using Game;
using GameTests.Services;

namespace GameTests.Tutorial;

/// <summary>
/// The first tutorial played to its end with the real battle and menus, by taps as the desktop gives them: the battle
/// of mission 801, won or lost, the tower upgrade in the towers tab, the map and its play button.
/// </summary>
[Collection("library")]
public sealed class TutorialPlayThroughTests
{
    [Theory]
    [InlineData(true, 0.0, 1)]
    [InlineData(true, 2.0, 1)]
    [InlineData(true, 0.0, 2)]
    [InlineData(false, 0.0, 1)]
    [InlineData(false, 2.0, 1)]
    public void The_first_tutorial_runs_from_the_first_start_to_the_next_mission(bool win, double answerDelay, int spotlightTaps)
    {
        using var folder = new TempFolder();
        using var player = new TutorialPlayer(folder.Path, tutorialSwitch: true, fight: win, answerDelay) { SpotlightTaps = spotlightTaps };

        player.PlayUntil(() => player.Battles.Count >= 2, maxSeconds: 1200);

        Assert.Equal([801, 802], player.Battles);
        Assert.Null(PlayerProfile.Instance.tutorialData);
        // Every spotlight the content names was found and tapped in the scene the content says it is in.
        Assert.Equal(DocumentedSpotlights().OrderBy(p => p), player.Spotlights.OrderBy(p => p));
        player.Host.AssertNoErrors();
    }

    [Fact]
    public void Without_the_switch_a_new_player_sees_no_tutorial()
    {
        using var folder = new TempFolder();
        using var player = new TutorialPlayer(folder.Path, tutorialSwitch: false, fight: true, answerDelay: 0);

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
