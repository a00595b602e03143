/*
 * Follows what happens when the wall falls: the offer of a second life, its acceptance or refusal,
 * and the defeat with its analytics, statistics and saved snapshot. Defeat_paths plays short
 * scripts of words such as "fall" and "take" and compares the end state with a table row.
 * ShowRefill must come before Take, because the free button belongs to the refill window that the
 * fall opens. The remaining tests cover the time after a defeat and the health that a second life
 * restores.
 */
using Game;

namespace GameTests.Battle;

[Collection("library")]
public sealed class DefeatTests : BattleFixture
{
    /// <summary>
    /// For a fall that still has its second life. The offer uses it up as soon as the window is
    /// fully shown, whether or not the player accepts.
    /// </summary>
    private void ShowRefill()
    {
        BreakWall();
        Assert.True(Battle.refillWindow!.window!.Object.Active);
        host.RunSeconds(0.6); // the window finishes showing: the second life is spent, time stops
        Assert.False(Battle.canRefill);
        Assert.Equal(0f, Setting.Timescale);
    }

    /// <summary>Takes the free second life; the window reports it once it has hidden.</summary>
    private void Take()
    {
        Battle.refillWindow!.freeBtn!.Press();
        host.RunSeconds(0.6);
    }

    /// <summary>
    /// Each script is a list of steps separated by spaces. A declined second life loses the battle
    /// and drops the snapshot, but records no "Dunge_finished" event, unlike the other defeats in
    /// the table.
    /// </summary>
    public static TheoryData<string, int, string, bool, int, bool, string> Paths => new()
    {
        // name, level, script, lost, "Dunge_finished" events, snapshot kept, debug log line
        { "the first fall offers the second life", BattleLibrary.LEVEL, "fall", false, 0, true, "OnDeath" },
        { "a taken second life with its grace", BattleLibrary.LEVEL, "fall take wait", false, 0, true, "OnRefill" },
        { "a fall after a taken second life", BattleLibrary.LEVEL, "fall take wait fall", true, 1, false, "OnRefill" },
        { "a declined second life", BattleLibrary.LEVEL, "fall decline", true, 0, false, "OnRefillClose" },
        { "a fall in the final wave of a boss level", BattleLibrary.BOSS_LEVEL, "wave fall", true, 1, false, "OnDeath" },
        { "a fall inside the grace is a defeat once it ends", BattleLibrary.LEVEL, "fall take fall wait", true, 1, false, "OnRefill" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Defeat_paths(string name, int level, string script, bool lost, int finished, bool snapshotKept, string logged)
    {
        StartBattle(level);
        // The scripts begin only when enemies are present, so the wall falls in a running wave.
        RunUntil(() => Battle.Enemies.Count > 0);
        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                case "fall":
                    // The refill window is expected only while the second life is unused and the
                    // wave is not the last. In other cases the wall is simply broken, because the
                    // checks in ShowRefill would fail.
                    if (Battle.canRefill && !Battle.isLastWave) ShowRefill();
                    else BreakWall();
                    break;
                case "take":
                    Take();
                    // The wall comes back with one point less than its full value, and time runs
                    // again.
                    Assert.Equal(WALL_HP - 1, Wall.Health);
                    Assert.Equal(1f, Setting.Timescale);
                    break;
                case "decline":
                    Battle.refillWindow!.exitBtn!.Press();
                    host.RunSeconds(0.6);   // the window reports after it has hidden
                    break;
                case "wait":
                    // Slightly longer than the grace period, so a defeat held back by it has
                    // happened when the checks run.
                    host.RunSeconds(Game.Battle.REFILL_GRACE + 0.1);
                    break;
                case "wave":
                    Assert.False(Battle.isLastWave);
                    KillWave();
                    // Waits for enemies of the final wave too, so that the next fall happens
                    // inside it and not before its first spawn.
                    RunUntil(() => Battle.isLastWave && Battle.Enemies.Count > 0);
                    break;
            }
        }

        // The window and the finished flag must agree with the table in each case, including those
        // where the battle goes on.
        Assert.True(lost == Battle.loseWindow!.window!.Object.Active, name);
        Assert.Equal(lost, Battle.isFinished);
        Assert.Equal(finished, EventNames.Count(n => n == "Dunge_finished"));
        Assert.Equal(snapshotKept, Profile.lastStartedEpisodeData is not null);
        Assert.True(host.Log.Contains(logged));
        if (finished > 0)
        {
            var props = LastEvent("Dunge_finished");
            // Compares names and order, so adding, removing or moving a property of the event
            // breaks this check.
            Assert.Equal(new[]
            {
                "DungeID", "DungeName", "EndState", "Time", "SkullNumber", "CastleHealth", "TowersNumber", "WaveID", "WaveName",
                "CoinsEarned", "DamageByHero", "DamageByTowers", "DamageByUltas",
            }, props.Keys.ToArray());
            Assert.Equal("Lose", props["EndState"]);
            Assert.Equal(level, props["DungeID"]);
            Assert.Equal(save_data.StatisticData.WaveState.LOSE, Profile.statisticData.lastWaveState);
            Assert.Equal(1, Profile.statisticData.countLosesDunges);
            // Nobody dealt damage before these falls: the shares are not numbers.
            if (!script.Contains("wave")) Assert.True(float.IsNaN((float)props["DamageByHero"]));
        }
        if (script.Contains("take"))
        {
            Assert.Equal(1, EventNames.Count(n => n == "Second_life"));
            // The refill count is recorded as the text "1" and not as a number.
            Assert.Equal(new object[] { "1" }, rec.Values("CountRefills").ToArray());
            Assert.Equal(new[] { "DungeID", "DungeName", "WaveID", "WaveName" }, LastEvent("Second_life").Keys.ToArray());
        }
    }

    [Fact]
    public void After_a_defeat_no_wave_event_or_snapshot_follows()
    {
        StartBattle();
        // Waits until four enemies are present and each has its id, so there is something left to
        // kill after the defeat.
        RunUntil(() => Battle.Enemies.Count == 4 && Battle.Enemies.TrueForAll(e => e.EnemyID != 0));
        // With the second life taken away, the fall leads straight to the defeat without the
        // refill window.
        Battle.canRefill = false;
        BreakWall();
        Assert.Null(Profile.lastStartedEpisodeData);
        // Only events after this point are examined, since the defeat itself has already recorded
        // its own.
        int events = rec.Events.Count;
        // The last enemies die (an explosion on the wall) after the lose window is up.
        foreach (var e in Battle.Enemies.ToList()) Kill(e);
        // Ten seconds give a late wave end or snapshot time to appear.
        host.RunSeconds(10);
        Assert.Null(Profile.lastStartedEpisodeData);
        Assert.DoesNotContain(rec.Events.Skip(events), e => e.Name is "Wave_finished" or "Dunge_finished");
    }

    [Fact]
    public void A_taken_second_life_after_a_wall_health_max_buff_still_ends_one_below_the_stat()
    {
        StartBattle();
        // Raises the current maximum far above the base value, as a buff would. The second life
        // must still restore WALL_HP - 1 and not 999.
        Wall.MaxHealth = 1000f;
        RunUntil(() => Battle.Enemies.Count > 0);
        ShowRefill();
        Take();
        Assert.Equal(WALL_HP - 1, Wall.Health);
    }
}
