using Game;
using GameTests.Services;
using Lanehold.Engine;

namespace GameTests.Tutorial;

/// <summary>
/// The first tutorial played to its end with the real battle and menus, by taps as the desktop gives them: the battle
/// of mission 801, won or lost, the tower upgrade in the towers tab, the map and its play button.
/// </summary>
[Collection("library")]
public sealed class TutorialPlayThroughTests
{
    [Theory]
    [InlineData(true, 0.0)]
    [InlineData(true, 2.0)]
    [InlineData(false, 0.0)]
    [InlineData(false, 2.0)]
    public void The_first_tutorial_runs_from_the_first_start_to_the_next_mission(bool win, double answerDelay)
    {
        using var folder = new TempFolder();
        using var player = new TutorialPlayer(folder.Path, tutorialSwitch: true, fight: win, answerDelay);

        player.PlayUntil(() => player.Battles.Count >= 2, maxSeconds: 1200);

        Assert.Equal([801, 802], player.Battles);
        Assert.Null(PlayerProfile.Instance.tutorialData);
        Assert.Contains("spotlight EpisodesMenu/PlayButton", player.Answers);
        player.Host.AssertNoErrors();
    }
}
