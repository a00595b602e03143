/*
 * Plays whole levels step by step and checks what the wave sequence does on the way: spawning,
 * rewards, snapshots, the buff choice, tutorial reports and victory. Tests wait with RunUntil for
 * a state or event, then kill enemies through the fixture and compare balances and recorded
 * events. Rewards are split evenly over a wave's or level's enemies and paid in whole units, so
 * the order and number of kills decide the single payments. Later checks in a test build on the
 * balances left by earlier ones.
 */
using Game;
using lib_enums;

namespace GameTests.Battle;

[Collection("library")]
public sealed class WaveSequenceTests : BattleFixture
{
    /// <summary>
    /// Reads the saved snapshot, not the live battle, so its skulls are those held when the step
    /// began. It needs a started level: the snapshot is null again after victory.
    /// </summary>
    private (int Wave, int Number, int Skulls) Snapshot()
    {
        var s = Profile.lastStartedEpisodeData!;
        return (s.currentWave, s.currentWaveNumver, s.currentSkulls);
    }

    /// <summary>
    /// Waits until enough enemies are listed and set up (EnemyID is 0 before that), then kills all
    /// those on the field, even beyond the count, and returns the skulls gained by each kill in
    /// list order.
    /// </summary>
    private List<long> SkullPaymentsOfKills(int count)
    {
        var paid = new List<long>();
        RunUntil(() => Battle.Enemies.Count >= count && Battle.Enemies.TrueForAll(e => e.EnemyID != 0));
        // Iterates over a copy because kills take enemies out of the live list.
        foreach (var e in Battle.Enemies.ToList())
        {
            long before = Skulls;
            Kill(e);
            // One step per kill keeps the payments apart, so each difference belongs to one enemy.
            host.Step();
            paid.Add(Skulls - before);
        }
        return paid;
    }

    [Fact]
    public void A_level_plays_its_steps_in_order_with_snapshots_counter_buff_choice_rewards_and_victory()
    {
        StartBattle();
        Assert.Equal("1/3", Battle.WaveCounterText);
        Assert.Equal(50, Skulls);
        // Wave number -1 means that no enemy wave has begun, and the skulls are still 0 although
        // the player already holds 50.
        Assert.Equal((0, -1, 0), Snapshot()); // the fresh snapshot of the first second
        Assert.Equal(new[] { "Dunge_start" }, EventNames.Where(n => n.StartsWith("Dunge")).ToArray());

        // Step 0: four walkers, 10 skulls (2.5 a kill), 10 soft currency over the level's 7 enemies.
        RunUntil(() => Battle.Enemies.Count == 4);
        Assert.Equal((0, 0, 50), Snapshot());
        Assert.Equal("1/3", Battle.WaveCounterText);
        long soft = Profile.GetCurrency(CurrencyType.CURRENCY_SOFT);
        // The fraction is carried over: the running total 2.5, 5, 7.5, 10 is paid as 2, 5, 7, 10,
        // which makes single payments of 2, 3, 2, 3.
        Assert.Equal(new long[] { 2, 3, 2, 3 }, SkullPaymentsOfKills(4));
        Assert.Equal(5, Profile.GetCurrency(CurrencyType.CURRENCY_SOFT) - soft); // 1.43 a kill: 1, 1, 2, 1
        Assert.Equal(4, Profile.xpCount); // 8 / 7 a kill: 1, 1, 1, 1
        RunUntil(() => EventNames.Contains("Wave_finished"));
        Assert.Equal(60, Skulls); // nothing left to pay at the wave end

        // Step 1: the buff choice holds the sequence until a buff is chosen.
        RunUntil(() => Battle.chooseBuffWindow!.isShow);
        // Step and wave number differ: the buff step is step 1 and already carries number 1, which
        // the enemy wave of step 2 keeps. The counter therefore ends at 3 although the level has
        // four steps.
        Assert.Equal((1, 1, 60), Snapshot());
        // A long wait without a choice: no enemy may appear and the snapshot may not move on.
        host.RunSeconds(5);
        Assert.True(Battle.IsPause);
        Assert.Empty(Battle.Enemies);
        Assert.Equal((1, 1, 60), Snapshot());
        Battle.chooseBuffWindow!.Choose(BattleLibrary.BUFF_WALL_HEALTH);
        host.RunSeconds(0.6); // the choice arrives once the window has hidden
        Assert.Equal(BattleLibrary.BUFF_WALL_HEALTH, Assert.Single(BuffManager.Instance.playerBuffs));

        // Step 2: one walker paying 3 skulls.
        RunUntil(() => Battle.Enemies.Count == 1);
        Assert.Equal((2, 1, 60), Snapshot());
        Assert.Equal("2/3", Battle.WaveCounterText);
        Assert.Equal(new long[] { 3 }, SkullPaymentsOfKills(1));

        // Step 3, the last: 2 skulls a kill and no payment at its end.
        RunUntil(() => Battle.Enemies.Count == 2);
        Assert.Equal("3/3", Battle.WaveCounterText);
        Assert.Equal(3, Snapshot().Wave);
        Assert.Equal(new long[] { 2, 2 }, SkullPaymentsOfKills(2));
        // The level's whole soft reward of 10 is paid after the seventh kill, with nothing lost to
        // rounding.
        Assert.Equal(10, Profile.GetCurrency(CurrencyType.CURRENCY_SOFT) - soft);

        // Victory two seconds after the last wave.
        RunUntil(() => EventNames.Count(n => n == "Wave_finished") == 3);
        // The win is decided at the end of the last wave, while the finish event follows only
        // after the delay; 1.9 seconds is just short of it.
        Assert.True(Battle.player!.isWin);
        host.RunSeconds(1.9);
        Assert.DoesNotContain("Dunge_finished", EventNames);
        RunUntil(() => EventNames.Contains("Dunge_finished"), 20);
        var mission = StoryManager.Instance.Data!.GetEpisodeByID(8)!.missions[0];
        // The score equals the skulls in hand: 60 after the first wave, then 3 + 2 + 2, makes 67.
        Assert.Equal((3, 67), (mission.starCount, mission.score));
        Assert.Null(Profile.lastStartedEpisodeData);
        Assert.Equal("7", Battle.winWindow!.monsterKilled!.Text);
        var finished = LastEvent("Dunge_finished");
        // Compared as an ordered list, so adding, dropping or moving a key in the event fails
        // here.
        Assert.Equal(new[]
        {
            "DungeID", "DungeName", "EndState", "Time", "SkullNumber", "CastleHealth", "TowersNumber", "WaveID", "WaveName",
            "If_second_life_used", "CoinsEarned", "DamageByHero", "DamageByTowers", "DamageByUltas",
        }, finished.Keys.ToArray());
        Assert.Equal(BattleLibrary.LEVEL, finished["DungeID"]);
        Assert.Equal("Victory", finished["EndState"]);
        // SkullNumber holds the kills, 4 + 1 + 2 = 7, the same figure as in the win window, and
        // not the skull balance.
        Assert.Equal(7, finished["SkullNumber"]);
        Assert.Equal(13, finished["WaveID"]);
        Assert.Equal(false, finished["If_second_life_used"]);
        Assert.Equal(10L, finished["CoinsEarned"]);
        // Every kill was an ability's (no source), so the abilities' share is all of it.
        Assert.Equal((0f, 0f, 1f), ((float)finished["DamageByHero"], (float)finished["DamageByTowers"], (float)finished["DamageByUltas"]));
        Assert.True((double)finished["Time"] > 5);
        Assert.Contains((object)BattleLibrary.LEVEL, rec.Values("Last_dunge_finished"));
        Assert.Equal(save_data.StatisticData.WaveState.WIN, Profile.statisticData.lastWaveState);
        host.AssertNoErrors();
    }

    [Fact]
    public void Enemies_added_during_a_wave_are_paid_and_their_skulls_taken_back_at_its_end()
    {
        StartBattle();
        RunUntil(() => Battle.Enemies.Count == 4 && Battle.Enemies.TrueForAll(e => e.EnemyID != 0));
        // These two join after the reward per kill was set to 10 / 4 = 2.5, so they are paid at
        // the same rate.
        Assert.NotNull(Battle.SpawnInstant(BattleLibrary.WALKER, 1, 0, 0, 0));
        Assert.NotNull(Battle.SpawnInstant(BattleLibrary.WALKER, 2, 0, 0, 0));
        Assert.Equal(new long[] { 2, 3, 2, 3, 2, 3 }, SkullPaymentsOfKills(6));
        long beforeEnd = Skulls;
        RunUntil(() => EventNames.Contains("Wave_finished"));
        // Six kills paid 15 skulls, but the wave is worth 10, so its end corrects the balance by
        // 10 - 15 = -5.
        Assert.Equal(-5, Skulls - beforeEnd);
    }

    [Fact]
    public void Wave_end_event_and_user_properties()
    {
        StartBattle();
        KillWave();
        RunUntil(() => EventNames.Contains("Wave_finished"));
        var props = LastEvent("Wave_finished");
        Assert.Equal(new[] { "WaveID", "WaveName", "CastleHealth" }, props.Keys.ToArray());
        Assert.Equal((11, "wave11", (float)WALL_HP), ((int)props["WaveID"], (string)props["WaveName"], (float)props["CastleHealth"]));
        // Comparing the complete list of values also proves that the property was set once.
        Assert.Equal(new object[] { 11 }, rec.Values("Last_wave_finished").ToArray());
        Assert.Equal(new object[] { "wave11" }, rec.Values("Last_wave_finished_name").ToArray());
    }

    [Fact]
    public void A_level_without_enemies_pays_nothing_and_is_won()
    {
        StartBattle(BattleLibrary.EMPTY_LEVEL);
        // With no enemies to divide by, the reward per enemy must be 0 and not the result of a
        // division by zero.
        Assert.Equal(0, Battle.softRewardByOne);
        RunUntil(() => EventNames.Contains("Dunge_finished"), 600);
        Assert.Equal(0d, Battle.skullRewardByOne);
        Assert.Equal("Victory", LastEvent("Dunge_finished")["EndState"]);
        host.AssertNoErrors();
    }

    [Fact]
    public void An_enemy_waiting_for_its_set_up_counts_on_its_spawn_lane_only()
    {
        StartBattle();
        // The last argument delays the set-up. The enemy is listed as soon as the steps start, so
        // it can be picked up without stepping the host.
        Battle.StartSteps(Battle.Spawn(BattleLibrary.STATUE, 4, 0, 0, 5f));
        var waiting = Battle.Enemies.Last();
        Assert.Equal(0, waiting.EnemyID); // not set up yet
        Assert.Contains(waiting, Battle.GetEnemiesByLine(4));
        // Lane 0 is checked because a lane that is not set yet could be mistaken for it.
        Assert.DoesNotContain(waiting, Battle.GetEnemiesByLine(0));
    }

    [Fact]
    public void A_lane_the_field_does_not_have_is_clamped_with_a_warning()
    {
        StartBattle();
        var e = Battle.SpawnInstant(BattleLibrary.WALKER, 7, 0, 0, 0)!;
        // The field's lanes run from 0 to 4, so 7 becomes 4 and -1 becomes 0. The enemy is still
        // spawned, and at the position of the clamped lane.
        Assert.Equal(4, e.line);
        Assert.Equal(Battle.SpawnPoints[4].LocalPosition.X, e.Object.LocalPosition.X);
        Assert.True(host.Log.Contains("lane 7", Lanehold.Engine.LogLevel.Warning));
        var low = Battle.SpawnInstant(BattleLibrary.WALKER, -1, 0, 0, 0)!;
        Assert.Equal(0, low.line);
        host.AssertNoErrors();
    }

    [Fact]
    public void Lane_queries()
    {
        StartBattle();
        var near = Battle.SpawnInstant(BattleLibrary.STATUE, 2, -6f, 0, 0)!; // y 3.5: in range
        var far = Battle.SpawnInstant(BattleLibrary.STATUE, 1, 0f, 0, 0)!;   // y 9.5: above the border
        Assert.Equal(new[] { near }, Battle.GetEnemiesByLine(2));
        Assert.True(Battle.CanShootOnLine(2));
        // An enemy above the border does not open its lane for shooting, and neither does an empty
        // lane 0.
        Assert.False(Battle.CanShootOnLine(1));
        Assert.False(Battle.CanShootOnLine(0));
        Setting.isActiveShooting = true;
        // Active shooting lifts the need for a target: lane 0 is still empty.
        Assert.True(Battle.CanShootOnLine(0));
        Setting.isActiveShooting = false;
        // Statues do not walk, so they never hold the next line back.
        Assert.True(Battle.AllEnemiesExit());
        var walker = Battle.SpawnInstant(BattleLibrary.WALKER, 0, 0f, 0, 0)!;
        // A walker that has just spawned does hold the next line back, unlike the statues.
        Assert.False(Battle.AllEnemiesExit());
        Assert.NotNull(walker);
        // Confirms the premise of the lane 1 check: the far statue really stands at or above the
        // border.
        Assert.False(far.Object.LocalPosition.Y < Setting.EnemyBorder);
    }

    [Fact]
    public void Build_hint_shows_with_the_buttons_and_goes_at_the_second_wave_end()
    {
        StartBattle();
        var hint = Battle.highlightTower!;
        Assert.False(hint.Active);
        RunUntil(() => Battle.Enemies.Count > 0);
        Assert.True(hint.Active); // 50 skulls buy the cheapest tower (20) while an enemy is on the field
        Assert.True(Profile.highlightTower);
        KillWave();
        RunUntil(() => EventNames.Contains("Wave_finished"));
        // The first wave's end must leave the hint up; it goes at the second.
        Assert.True(hint.Active);
        RunUntil(() => Battle.chooseBuffWindow!.isShow);
        Battle.chooseBuffWindow!.Choose(BattleLibrary.BUFF_WALL_HEALTH);
        KillWave();
        RunUntil(() => EventNames.Count(n => n == "Wave_finished") == 2);
        Assert.False(hint.Active);
    }

    [Fact]
    public void With_the_tutor_flag_an_enemy_wave_shows_its_new_monster_and_reports_the_level_half_a_second_in()
    {
        Setting.IsTutor = true;
        // Set here and in the test without the flag, so IsTutor is the setting that makes the
        // difference between the two.
        TutorialManager.Instance!.isActive = true;
        StartBattle();
        RunUntil(() => Battle.canBuildTower);
        Assert.Equal("NewMonsterGrunt", Battle.newMonsterWindow!.go!.Name);
        // 0.45 seconds is just before the report and the further 0.1 takes the time past half a
        // second, so both an early and a late report fail.
        host.RunSeconds(0.45);
        Assert.Null(Profile.tutorialData);
        host.RunSeconds(0.1);
        Assert.Equal(1, Profile.tutorialData!.currentTutor);
    }

    [Fact]
    public void Without_the_tutor_flag_no_banner_and_no_tutorial_event()
    {
        TutorialManager.Instance!.isActive = true;
        StartBattle();
        RunUntil(() => Battle.canBuildTower);
        host.RunSeconds(1);
        Assert.Null(Battle.newMonsterWindow!.go);
        Assert.Null(Profile.tutorialData);
    }

    [Fact]
    public void Field_elements_are_placed_by_row_and_lane_and_leave_the_list_when_killed()
    {
        StartBattle();
        Battle.SpawnFieldElements(BattleLibrary.ARRANGEMENT);
        var placed = Battle.fieldElements.Select(f => (f.id, f.line)).ToArray();
        // An element with a lane outside the field is left out with a warning, where an enemy
        // would be moved to the nearest lane.
        Assert.Equal(new[] { (1, 1), (2, 3), (1, 0) }, placed);
        Assert.True(host.Log.Contains("lane 5", Lanehold.Engine.LogLevel.Warning));
        var sp = Battle.SpawnPoints[0].LocalPosition;
        var second = Battle.fieldElements[2].Object.LocalPosition;
        // The tuples compare floats exactly, so regrouping this sum could change its last bit and
        // fail the test.
        Assert.Equal((sp.X + 0.05f, sp.Y - 2.45f - 1.5f, 2f), (second.X, second.Y, second.Z));

        var portal = Battle.fieldElements[1];
        Assert.Same(portal, Battle.GetTeleportWithID(2));
        Assert.Null(Battle.GetTeleportWithID(1)); // a block is no teleport
        Assert.True(Battle.CanShootOnLine(1)); // a wall piece can be shot
        Assert.False(Battle.CanShootOnLine(3)); // a portal cannot

        // A kill takes the element off the list and closes its lane to shooting. Destroying the
        // portal's object below does not touch the list, so the lookup has to skip destroyed
        // entries itself.
        Battle.fieldElements[0].GetComponent<DamageRecepient>()!.Health = 0f;
        host.Step();
        Assert.Equal(2, Battle.fieldElements.Count);
        Assert.False(Battle.CanShootOnLine(1));
        portal.Object.Destroy();
        host.Step();
        Assert.Null(Battle.GetTeleportWithID(2)); // destroyed but still listed
    }

    [Fact]
    public void An_enemy_step_pre_builds_its_enemies_and_the_spawns_use_them()
    {
        LibraryManager.Bullets.bullets.Add(new Library.LibBullet(1) { name = "arrow", prefab = "HeroArrow" }); // the hero's plain shot, for its pool
        StartBattle();
        RunUntil(() => Battle.canBuildTower);
        // 4 * 1.5 = 6 bullets are ready before the first enemy appears.
        Assert.Equal(6, Battle.player!.simpleBullets.Count); // 1.5 bullets for each of the four listed enemies
        RunUntil(() => Battle.Enemies.Count == 4);
        // An empty pool together with four distinct, active objects shows that each spawn took a
        // pre-built enemy.
        Assert.Empty(Battle.enemiesPool);
        Assert.All(Battle.Enemies, e => Assert.True(e.Object.Active));
        Assert.Equal(4, Battle.Enemies.Select(e => e.Object).Distinct().Count());
        // Counts the scene objects too: a spawn that built a new enemy beside the pooled one would
        // give more than 4.
        Assert.Equal(4, Scene.Field.FindChild("Enemies")!.Children.Count(c => c.GetComponent<Game.Enemy.Enemy>() is not null));
    }
}
