/*
 * Checks how a battle is restored from the profile's saved snapshot and how a new snapshot is
 * written at a wave boundary. Each resume test puts a snapshot into the profile before
 * StartBattle, because the start decides whether to use it and then replaces it. The last test
 * goes the other way, playing a wave to its end and reading what was saved.
 */
using Game;
using TowerEntry = Game.LastStartedEpisodeData.TowerData;

namespace GameTests.Battle;

[Collection("library")]
public sealed class ResumeTests : BattleFixture
{
    /// <summary>
    /// Towers are given in slot order, with null for an empty slot. The wave is the index of the
    /// step in the level, buff steps included, while the number counts enemy waves from zero.
    /// </summary>
    private static LastStartedEpisodeData Snapshot(int level, int wave, int number, int skulls, int hp, params TowerEntry?[] towers)
    {
        var s = new LastStartedEpisodeData(level) { currentWave = wave, currentWaveNumver = number, currentSkulls = skulls, currentHP = hp };
        s.towers.AddRange(towers);
        return s;
    }

    /// <summary>
    /// Step 1 is the buff choice, so step 2 is the second enemy wave and has number 1. The counter
    /// shows that number plus one, hence 2/3.
    /// </summary>
    [Fact]
    public void A_snapshot_of_this_level_resumes_its_step_towers_buffs_skulls_counter_and_wall()
    {
        var saved = Snapshot(BattleLibrary.LEVEL, 2, 1, 15, 40, new TowerEntry(BattleLibrary.TOWER, 30), null, new TowerEntry(BattleLibrary.OTHER_TOWER, 50), null, null);
        saved.buffs.Add(BattleLibrary.BUFF_WALL_MAX);
        Profile.lastStartedEpisodeData = saved;

        StartBattle();

        Assert.Equal(65, Skulls); // the level's 50 plus the saved 15
        Assert.Equal("2/3", Battle.WaveCounterText);
        Assert.Equal((30f, 50f), (Battle.towers[0]!.Health, Battle.towers[2]!.Health));
        Assert.Null(Battle.towers[1]);
        Assert.Equal(2, Battle.towersNumber);
        Assert.Equal(new[] { BattleLibrary.BUFF_WALL_MAX }, BuffManager.Instance.playerBuffs);
        Assert.Equal(40f, Wall.Health); // restored after the HUD gave the wall its full health
        Assert.Equal(WALL_HP, Wall.MaxHealth);
        // The fresh snapshot replaced the resumed one, then the boundary recorded the step about to be played.
        Assert.NotSame(saved, Profile.lastStartedEpisodeData);
        RunUntil(() => Battle.Enemies.Count > 0);
        Assert.Equal((2, 1), (Profile.lastStartedEpisodeData!.currentWave, Profile.lastStartedEpisodeData.currentWaveNumver));
        Assert.Single(Battle.Enemies); // step 2 is the one-walker wave
        Assert.Equal("2/3", Battle.WaveCounterText);
        // Empty slots become 0 and are filtered out, leaving the tower ids in slot order.
        Assert.Equal(new[] { 1, 2 }, Profile.lastStartedEpisodeData.towers.Select(t => t?.id ?? 0).Where(id => id > 0).ToArray());
    }

    /// <summary>
    /// The level id decides: the 15 skulls, the tower and the wall health of 40 are all ignored,
    /// and the profile ends up with a snapshot of the level being played.
    /// </summary>
    [Fact]
    public void A_snapshot_of_another_level_is_replaced_without_resuming()
    {
        Profile.lastStartedEpisodeData = Snapshot(BattleLibrary.BOSS_LEVEL, 1, 1, 15, 40, new TowerEntry(BattleLibrary.TOWER, 30));
        StartBattle();
        Assert.Equal(50, Skulls);
        Assert.Equal("1/3", Battle.WaveCounterText);
        Assert.Null(Battle.towers[0]);
        Assert.Equal(WALL_HP, Wall.Health);
        Assert.Equal(BattleLibrary.LEVEL, Profile.lastStartedEpisodeData!.currentEpisode);
    }

    /// <summary>
    /// A saved wall health of 0 yields a full wall here, not a lost battle, and a snapshot without
    /// towers is accepted. The number -1 plus one gives the 0 on the counter, which stays there
    /// when the enemies arrive.
    /// </summary>
    [Fact]
    public void A_snapshot_of_the_first_second_resumes_at_step_zero_with_a_full_wall_and_the_counter_one_below()
    {
        Profile.lastStartedEpisodeData = Snapshot(BattleLibrary.LEVEL, 0, -1, 0, 0);
        StartBattle();
        Assert.Equal("0/3", Battle.WaveCounterText);
        RunUntil(() => Battle.Enemies.Count > 0);
        Assert.Equal("0/3", Battle.WaveCounterText);
        Assert.Equal(WALL_HP, Wall.Health);
        Assert.Equal(4, Battle.Enemies.Count);
    }

    [Fact]
    public void Dead_towers_are_saved_as_empty_slots_and_live_ones_never_as_zero()
    {
        StartBattle();
        Battle.SpawnTower(0, BattleLibrary.TOWER);
        Battle.SpawnTower(1, BattleLibrary.TOWER);
        Battle.SpawnTower(2, BattleLibrary.OTHER_TOWER);
        host.Step();
        Battle.towers[0]!.Health = 0f;   // dead: its object lingers two seconds
        Battle.towers[1]!.Health = 0.5f; // alive, truncates to 0
        host.Step();
        // Clearing the wave leads to the buff choice, and by the time its window shows the towers
        // have been saved.
        KillWave();
        RunUntil(() => Battle.chooseBuffWindow!.isShow);
        var towers = Profile.lastStartedEpisodeData!.towers;
        Assert.Null(towers[0]);
        // The health of 0.5 would truncate to 0, so a live tower is saved with at least 1.
        Assert.Equal((1, 1), (towers[1]!.id, towers[1]!.hp));
        Assert.Equal((2, 160), (towers[2]!.id, towers[2]!.hp)); // 80 and 80 more from the tower-health stat's base of 1
        // Slots that were not filled are saved too, which keeps each index equal to its slot.
        Assert.Equal(5, towers.Count);
    }
}
