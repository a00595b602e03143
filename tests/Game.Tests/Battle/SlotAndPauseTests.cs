/*
 * Checks how a battle handles its build slots, its tower prices, pausing and the buffs a player
 * picks. Each test starts a battle through the fixture, acts on the battle object directly and
 * moves time by stepping the headless host. Results are read from three places: the battle's own
 * state, the recorded analytics events and the windows. Many checks depend on when something
 * happens, so the waits between them are part of what is tested: windows need about half a second
 * to show or hide, and a fallen tower leaves in stages.
 */
using Game;
using lib_enums;

namespace GameTests.Battle;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because the battles
/// work on static managers such as BuffManager.Instance.
/// </summary>
[Collection("library")]
public sealed class SlotAndPauseTests : BattleFixture
{
    /// <summary>
    /// Evaluated afresh at each use, one flag per slot in slot order, so it can be compared
    /// directly with a row's expected array.
    /// </summary>
    private bool[] ButtonsShown => Battle.towerButtons.Select(b => b.Object.Active).ToArray();

    /// <summary>
    /// The rows separate the conditions: a built slot hides its own button, 19 skulls miss the
    /// cheapest price of 20 by one, and 50 skulls do not help without an enemy. In the last row the
    /// buttons show with no skulls at all.
    /// </summary>
    public static TheoryData<string, int, long, bool, int[], bool[]> Buttons => new()
    {
        // name, level, skulls, an enemy on the field, slots built (tower ids), buttons shown
        { "enough skulls and an enemy: the empty slots", BattleLibrary.LEVEL, 50, true, new[] { 1, 0, 0, 0, 0 }, new[] { false, true, true, true, true } },
        { "below the cheapest price", BattleLibrary.LEVEL, 19, true, new int[5], new[] { false, false, false, false, false } },
        { "no enemy on the field", BattleLibrary.LEVEL, 50, false, new int[5], new[] { false, false, false, false, false } },
        { "every open tower at its limit still shows", BattleLibrary.BOSS_LEVEL, 0, true, new[] { 0, 0, 2, 0, 0 }, new[] { true, true, false, true, true } },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Build_buttons(string name, int level, long skulls, bool enemy, int[] built, bool[] shown)
    {
        StartBattle(level);
        for (int i = 0; i < built.Length; i++)
            if (built[i] > 0) Battle.SpawnTower(i, built[i]);
        if (enemy) Battle.SpawnInstant(BattleLibrary.STATUE, 0, 0, 0, 0);
        // Adds the difference, so the balance ends on the row's figure whatever it was: from 50, a
        // row of 19 changes it by -31. It comes after the towers and the enemy because a currency
        // change updates the buttons, even when the difference is 0.
        Profile.ChangeCurrency(CurrencyType.CURRENCY_SKULL, skulls - Skulls);
        Assert.True(shown.SequenceEqual(ButtonsShown), name);
        // The affordability event must appear exactly when at least one button is shown.
        Assert.Equal(shown.Any(s => s), EventNames.Contains("IsEnoughtCurrencyFor_Towers"));
    }

    [Fact]
    public void Cheapest_tower_counts_built_towers_and_limits()
    {
        StartBattle();
        Assert.Equal(20, Battle.GetMinTowerPrice());
        Battle.SpawnTower(0, BattleLibrary.TOWER);
        // The price rises with each standing tower of the same kind, here from 20 to 25.
        Assert.Equal(25, Battle.GetMinTowerPrice());
        Battle.SpawnTower(1, BattleLibrary.TOWER);
        Assert.Equal(30, Battle.GetMinTowerPrice()); // the test tower is at its limit of two
        Battle.SpawnTower(2, BattleLibrary.OTHER_TOWER);
        Assert.Equal(500, Battle.GetMinTowerPrice()); // a level without a tower list offers every library tower
        Battle.DestroyTower(1);
        // One test tower is left, so it is below its limit again and costs 25, as after the first
        // build. The other tower still standing does not raise that price.
        Assert.Equal(25, Battle.GetMinTowerPrice());
    }

    [Fact]
    public void A_slot_button_opens_the_build_window_only_during_an_enemy_wave_and_unpaused()
    {
        StartBattle();
        Battle.towerButtons[3].Press();
        // -1 means that no slot has been opened.
        Assert.Equal(-1, Battle.buildTowersWindow!.currentLine); // before the first wave
        RunUntil(() => Battle.canBuildTower);
        Battle.SpawnTower(0, BattleLibrary.TOWER);
        host.Step();
        // No step follows, so the dead tower's object still fills slot 0 when the window opens.
        // That is the state in which the window's list and the battle's list must differ.
        Battle.towers[0]!.Health = 0f;
        Battle.ShowBuildTower(3);
        Assert.True(Battle.IsPause);
        var window = Battle.buildTowersWindow;
        Assert.Equal(3, window.currentLine);
        Assert.Null(window.wallTowers[0]); // the dead tower is offered as an empty slot
        Assert.NotNull(Battle.towers[0]);
        Battle.ShowBuildTower(2);
        Assert.Equal(3, window.currentLine); // ignored while paused

        host.RunSeconds(0.6);
        // Time freezes only after the window has finished showing; the battle itself counts as
        // paused from the call on.
        Assert.Equal(0f, Setting.Timescale);
        window.Items.Single(i => i.tower!.ID == BattleLibrary.OTHER_TOWER).btn!.Press();
        // Pause and time scale are released by the press itself, before the window has hidden. The
        // build needs running time to follow.
        Assert.False(Battle.IsPause);
        Assert.Equal(1f, Setting.Timescale);
        host.RunSeconds(0.6); // built once the window has hidden
        Assert.Equal(BattleLibrary.OTHER_TOWER, Battle.towers[3]!.TowerData!.towerID);
        Assert.Equal(BattleLibrary.OTHER_TOWER, LastEvent("Tower_builded")["TowerID"]);
        Assert.False(Battle.towerButtons[3].Object.Active);
    }

    [Fact]
    public void A_dead_tower_keeps_its_slot_until_its_object_goes_and_a_replaced_one_frees_it_at_once()
    {
        StartBattle();
        RunUntil(() => Battle.Enemies.Count > 0);
        Battle.SpawnTower(0, BattleLibrary.TOWER);
        Battle.SpawnTower(1, BattleLibrary.TOWER);
        host.Step();
        Battle.towers[0]!.Health = 0f;
        host.RunSeconds(0.55); // a tower reports its destruction half a second after its fall
        Assert.Equal(new[] { "DungeID", "DungeName", "WaveID", "WaveName" }, LastEvent("Tower_destroyed").Keys.ToArray());
        Assert.Equal(11, LastEvent("Tower_destroyed")["WaveID"]);
        Assert.False(Battle.towerButtons[0].Object.Active);
        // Long enough for the fallen tower's object to go, which is what frees the slot; the
        // report at half a second does not.
        host.RunSeconds(2.0);
        Profile.ChangeCurrency(CurrencyType.CURRENCY_SKULL, 0); // any currency change updates the buttons
        Assert.True(Battle.towerButtons[0].Object.Active);

        int destroyed = EventNames.Count(n => n == "Tower_destroyed");
        // Direct removal skips the fall: without a step the slot is empty, its button is back and
        // no destruction event is sent.
        Battle.DestroyTower(1);
        Assert.Null(Battle.towers[1]);
        Assert.True(Battle.towerButtons[1].Object.Active);
        Assert.Equal(destroyed, EventNames.Count(n => n == "Tower_destroyed"));
        // Counts towers spawned during the battle, not those standing: both are gone and it is
        // still 2.
        Assert.Equal(2, Battle.towersNumber);
    }

    [Fact]
    public void A_tower_without_a_template_is_counted_named_once_and_not_built()
    {
        StartBattle();
        Battle.SpawnTower(0, BattleLibrary.TOWER_WITHOUT_TEMPLATE);
        Battle.SpawnTower(1, BattleLibrary.TOWER_WITHOUT_TEMPLATE);
        Assert.Equal(2, Battle.towersNumber);
        Assert.Null(Battle.towers[0]);
        Assert.DoesNotContain("Tower_builded", EventNames);
        // Two failed spawns leave a single error, so the missing template is reported once and not
        // per attempt, while the tower count rises for both.
        var error = Assert.Single(host.Log.Errors);
        Assert.Contains("tower 3", error.Message);
        Assert.Contains("NoSuchTower", error.Message);
    }

    /// <summary>
    /// Each blocked row sets one guard alone, so a guard that stops working fails under its own
    /// name.
    /// </summary>
    public static TheoryData<string, string, bool> Pauses => new()
    {
        { "in play", "", true },
        { "during a buff step", "buff", false },
        { "while already paused", "paused", false },
        { "in slow motion", "slow", false },
        { "with time frozen", "frozen", false },
    };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void Pause_and_its_guards(string name, string state, bool opens)
    {
        StartBattle();
        RunUntil(() => Battle.Enemies.Count > 0);
        switch (state)
        {
            case "buff":
                Battle.isShowBuff = true;
                break;
            case "paused":
                Battle.isPause = true;
                break;
            case "slow":
                Setting.Timescale = 0.15f;
                break;
            case "frozen":
                Setting.Timescale = 0f;
                break;
        }
        // Marks whether the window was really opened: its text becomes 3 only if Pause filled it
        // in. IsPause could not tell, since it is already true in the "paused" row.
        Battle.monsterKilled = 3;
        Battle.Pause();
        Assert.True(opens == (Battle.pauseWindow!.monsterKilled!.Text == "3"), name);
        if (!opens) return;
        Assert.True(Battle.IsPause);
        host.RunSeconds(0.6);
        Assert.Equal(0f, Setting.Timescale);
        Battle.pauseWindow.closeBtn!.Press();
        host.RunSeconds(0.6);   // the window reports after it has hidden
        Assert.False(Battle.IsPause);
        Assert.Equal(1f, Setting.Timescale);
    }

    /// <summary>
    /// Healing is a share of the maximum and is capped there: 90 + 0.2 * 100 = 110 gives 100, and
    /// 700 + 0.5 * 1000 = 1200 gives 1000. Raising the maximum by 0.1 lifts health in proportion,
    /// so 500 of 1000 becomes 550 of 1100.
    /// </summary>
    public static TheoryData<string, int, float, float, float, float> Buffs => new()
    {
        // name, buff, health, maximum, health after, maximum after
        { "tower health 0.2 at 90 of 100", BattleLibrary.BUFF_TOWER_HEALTH, 90, 100, 100, 100 },
        { "wall health max 0.1 at 500 of 1000", BattleLibrary.BUFF_WALL_MAX, 500, 1000, 550, 1100 },
        { "wall health 0.5 at 700 of 1000", BattleLibrary.BUFF_WALL_HEALTH, 700, 1000, 1000, 1000 },
    };

    [Theory]
    [MemberData(nameof(Buffs))]
    public void Chosen_buffs_act_at_once_and_are_held(string name, int buff, float health, float max, float after, float maxAfter)
    {
        StartBattle();
        Battle.SpawnTower(0, BattleLibrary.TOWER);
        DamageRecepient target = buff == BattleLibrary.BUFF_TOWER_HEALTH ? Battle.towers[0]! : Wall;
        target.MaxHealth = max;
        target.Health = health;
        // Stands in for the pause of an open buff choice, so that the next check can show
        // ChooseAbility ending it.
        Battle.isPause = true;
        Battle.ChooseAbility(buff);
        Assert.False(Battle.IsPause);
        Assert.Equal((after, maxAfter), (target.Health, target.MaxHealth));
        Assert.Equal(new[] { buff }, BuffManager.Instance.playerBuffs);
        Assert.Equal(buff, LastEvent("Buff_chosen")["BuffID"]);
        Assert.False(string.IsNullOrEmpty(name));
    }

    [Fact]
    public void Esc_or_P_pauses_unless_input_is_locked()
    {
        StartBattle();
        RunUntil(() => Battle.Enemies.Count > 0);
        EventSystemManager.SetInput(false);
        host.KeyDown(Lanehold.Engine.Key.P);
        host.Step();
        Assert.False(Battle.IsPause);
        // P is released while input is still locked, so the pause seen later can only come from
        // Escape.
        host.KeyUp(Lanehold.Engine.Key.P);
        EventSystemManager.SetInput(true);
        host.Step();
        host.KeyDown(Lanehold.Engine.Key.Escape);
        host.Step();
        Assert.True(Battle.IsPause);
        Assert.True(Battle.pauseWindow!.window!.Object.Active);
    }
}
