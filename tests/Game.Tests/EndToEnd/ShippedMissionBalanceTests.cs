using Lanehold.Autoplay;

namespace GameTests.EndToEnd;

/// <summary>
/// The boss mission as the balance tool measures it, from a fresh profile: the scripted player who defends the most
/// threatened lane and builds wins it with the wall damaged, and one who never moves nor builds loses it.
/// </summary>
[Collection("library")]
public sealed class ShippedMissionBalanceTests
{
    private const int BossMission = 812;
    private const int Seed = 12345;

    [Fact]
    public void The_boss_mission_is_won_by_the_active_player_with_the_wall_damaged_and_lost_by_the_idle_one()
    {
        var active = Balance.PlayFresh(BossMission, BattleStyle.Active, Seed, out int activeErrors);
        Assert.True(active.Ended && active.Won, $"the active player did not win: wall {active.WallHealthLeft:0} / {active.WallHealthMax:0}, {active.Kills} kills");
        Assert.Equal(0, active.SecondLives);
        Assert.InRange(active.WallHealthLeft, 1f, 0.8f * active.WallHealthMax);

        var idle = Balance.PlayFresh(BossMission, BattleStyle.Idle, Seed, out int idleErrors);
        Assert.True(idle.Ended && !idle.Won, "the idle player did not lose");
        Assert.Equal(0, activeErrors + idleErrors);
    }
}
