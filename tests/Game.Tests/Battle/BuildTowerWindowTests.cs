/*
 * Checks the window that sells towers during a battle: which kinds it offers and at what price,
 * what a purchase or a replacement does, when a kind is locked, and how the window steers the time
 * scale. Tests first call StartWave to reach the phase in which building is allowed, then usually
 * Open to show the window for a slot. They act by pressing the window's own buttons and toggles,
 * then read the battle's towers, the skull balance and the window's rows. The order matters,
 * because the offer list is built on opening and a bought tower appears only once the window has
 * hidden.
 */
using Game;
using Lanehold.Engine;
using lib_enums;
using Library;
using EventType = lib_tutorial.EventType;

namespace GameTests.Battle;

/// <summary>The build window on the fixture battle: towers 1 (20 + 5 a built one, two at most) and 2 (30, one).</summary>
[Collection("library")]
public sealed class BuildTowerWindowTests : BattleFixture
{
    private BuildTowerWindow Window => Battle.buildTowersWindow!;

    /// <summary>
    /// Switches the tutorial manager on before the battle starts, then runs frames until the battle
    /// allows building. Probes registered afterwards, or just before as in the time scale test, can
    /// then react to the window's events.
    /// </summary>
    private void StartWave()
    {
        TutorialManager.Instance!.isActive = true;
        StartBattle();
        RunUntil(() => Battle.canBuildTower);
    }

    /// <summary>
    /// Shows the window for a slot counted from 0 and runs 0.6 seconds so that the show animation
    /// is over before a test presses anything.
    /// </summary>
    private void Open(int slot)
    {
        Battle.ShowBuildTower(slot);
        host.RunSeconds(0.6);
        Assert.True(Window.isShow);
    }

    /// <summary>
    /// Gives null when the kind is not on offer, which the tests use as "off the list". A kind
    /// listed twice would throw here.
    /// </summary>
    private TowerItem? Item(int towerId) => Window.Items.SingleOrDefault(i => i.tower!.ID == towerId);

    // towers of kind 1 built, how many of them are dead -> the price offered (null: off the list)
    [Theory]
    [InlineData(0, 0, 20)]
    [InlineData(1, 0, 25)]
    [InlineData(2, 0, null)]
    [InlineData(2, 1, 25)]
    public void A_kind_is_offered_at_its_price_plus_the_increase_per_built_one_until_its_limit(int built, int dead, int? price)
    {
        StartWave();
        for (int i = 0; i < built; i++) Battle.SpawnTower(i, BattleLibrary.TOWER);
        host.Step();
        // Dead towers count neither for the price nor for the limit. With two built and one dead,
        // one living tower remains: the kind is offered again at 20 + 5 * 1 = 25, where two living
        // ones take it off the list.
        for (int i = 0; i < dead; i++) Battle.towers[i]!.Health = 0f;
        // Slot 4 is empty in every case, since at most slots 0 and 1 were filled.
        Open(4);
        Assert.Equal(price, Item(BattleLibrary.TOWER)?.Price);
        Assert.Equal(30, Item(BattleLibrary.OTHER_TOWER)!.Price);
        if (price is not null) Assert.Equal(price.ToString(), Item(BattleLibrary.TOWER)!.count!.Text);
        Assert.Equal("BuildTowerItem0", Window.Items[0].Object.Name);
        // A dead tower's row is an empty place.
        for (int i = 0; i < built; i++) Assert.Equal(i < dead, Window.places[i].disabled!.Active);
        Assert.NotNull(Common.RectTransformUtils.FindChildByPath(Scene.TutorialRoot, "BuildTowerWindow/Items/BuildTowerItem0"));
    }

    [Fact]
    public void A_purchase_charges_at_once_ends_the_pause_as_it_closes_and_builds_only_after_the_hide()
    {
        StartWave();
        Probe(61, EventType.TOWER_TAP);
        Open(2);
        long skulls = Skulls;
        int hidden = 0;
        Window.OnCompleteHide += () => hidden++;
        Item(BattleLibrary.OTHER_TOWER)!.btn!.Press();
        // The charge, the tutorial report and the end of the pause all come with the press itself,
        // before a single frame has run. The time scale has to be back at 1 or the hide animation
        // would not advance.
        Assert.Equal(skulls - 30, Skulls);
        Assert.Equal(61, RunningTutorial);
        Assert.False(Battle.IsPause);
        Assert.Equal(1f, Setting.Timescale);
        // Still empty here: the tower is placed only after the 0.6 seconds below have let the
        // window hide.
        Assert.Null(Battle.towers[2]);
        host.RunSeconds(0.6);
        Assert.Equal(BattleLibrary.OTHER_TOWER, Battle.towers[2]!.TowerData!.towerID);
        // The window is hidden, yet the subscriber to OnCompleteHide was not called: a purchase
        // does not end in that notice.
        Assert.Equal(0, hidden);
        Assert.False(Window.isShow);
    }

    [Fact]
    public void A_purchase_re_checks_the_price_at_the_click_and_a_held_row_takes_no_tower()
    {
        StartWave();
        Battle.SpawnTower(1, BattleLibrary.TOWER);
        host.Step();
        Open(1);
        long skulls = Skulls;
        Item(BattleLibrary.OTHER_TOWER)!.btn!.Press(); // slot 1 holds a tower
        Assert.Equal(skulls, Skulls);
        Assert.True(Window.isShow);

        // Turning a row's toggle on makes it the target of the next purchase, so the refusal that
        // follows comes from the balance and not from an occupied row.
        Window.places[3].toggle!.IsOn = true;
        Assert.Equal(3, Window.currentLine);
        // Leaves exactly 10 skulls, below the price of 30. The button keeps the state it was drawn
        // with, so only a check at the click can refuse.
        Profile.ChangeCurrency(CurrencyType.CURRENCY_SKULL, -Skulls + 10); // too poor now; the button was drawn before
        Item(BattleLibrary.OTHER_TOWER)!.btn!.Press();
        Assert.Equal(10, Skulls);
        Assert.True(Window.isShow);
        host.RunSeconds(1);
        Assert.Null(Battle.towers[3]);
    }

    [Fact]
    public void Replacing_tears_the_tower_down_without_refund_and_keeps_the_row_selected_and_the_list()
    {
        StartWave();
        Battle.SpawnTower(0, BattleLibrary.TOWER);
        Battle.SpawnTower(1, BattleLibrary.TOWER);
        host.Step();
        Open(0);
        Assert.Null(Item(BattleLibrary.TOWER)); // at its limit
        var row = Window.places[0];
        Assert.True(row.replaceBtn!.Object.Active);
        Assert.False(Window.places[1].replaceBtn!.Object.Active); // shown only on the selected row
        long skulls = Skulls;
        row.replaceBtn.Press();
        // One frame is run so that the tower's removal has taken effect before the slot is read.
        host.Step();
        Assert.Equal(skulls, Skulls);
        Assert.Null(Battle.towers[0]);
        Assert.True(row.disabled!.Active);
        Assert.True(row.toggle!.IsOn);
        // One living tower is left, below the limit of two, but the open window keeps its old
        // list.
        Assert.Null(Item(BattleLibrary.TOWER)); // not rebuilt until the next opening

        // The row freed by the replacement is still selected, so this purchase goes into slot 0
        // without another tap.
        Item(BattleLibrary.OTHER_TOWER)!.btn!.Press();
        host.RunSeconds(0.6);
        Assert.Equal(BattleLibrary.OTHER_TOWER, Battle.towers[0]!.TowerData!.towerID);
    }

    // unlockEpisode, skulls -> open, button enabled, price red
    [Theory]
    [InlineData(1, 50, true, true, false)]
    [InlineData(1, 10, true, false, true)]
    [InlineData(2, 50, false, false, false)]  // mission 2 of the episode is not available yet
    [InlineData(4, 50, false, false, false)]  // the episode has three missions
    [InlineData(0, 50, false, false, false)]  // before the first mission: locked with a warning
    public void The_lock_follows_the_current_episodes_missions_and_the_price_the_skulls(int unlock, int skulls, bool open, bool enabled, bool red)
    {
        // The unlock value is changed before the battle starts, so the window is opened with it in
        // place.
        LibraryManager.GetTowerByID(BattleLibrary.OTHER_TOWER)!.unlockEpisode = unlock;
        rec.Texts["tower_unlock"] = "Opens at mission {0}";
        StartWave();
        // Adding the difference sets the balance to exactly the wanted number, whatever the battle
        // start gave.
        Profile.ChangeCurrency(CurrencyType.CURRENCY_SKULL, skulls - Skulls);
        Open(0);
        var item = Item(BattleLibrary.OTHER_TOWER)!;
        Assert.Equal(open, !item.lockPanel!.Active);
        Assert.Equal(enabled, item.btn!.Interactable);
        if (open) Assert.Equal(red ? TowerItem.TooDear : TowerItem.Affordable, item.count!.Color);
        else Assert.Equal($"Opens at mission {unlock}", item.lockTxt!.Text);
        // The warning must appear for unlock value 0 and be absent for the others.
        Assert.Equal(unlock < 1, host.Log.Contains("before the first", LogLevel.Warning));
    }

    [Theory]
    [InlineData(true, 0.01f)]
    [InlineData(false, 0f)]
    public void The_shown_window_freezes_time_or_slows_it_while_the_tutorial_waits_for_the_tower_tap(bool towerTapStep, float scale)
    {
        // The first step starts on the window's report; its second decides the time scale.
        Probe(62, EventType.BUILD_TOWER_TAP, next: towerTapStep ? EventType.TOWER_TAP : EventType.WAIT_UPGRADE_TOWER_WINDOW);
        StartWave();
        Battle.ShowBuildTower(0);
        Assert.Equal(1f, Setting.Timescale); // restored so that the show runs
        host.RunSeconds(0.6);
        Assert.Equal(62, RunningTutorial);
        Assert.Equal(scale, Setting.Timescale);
        // Closing without buying must also undo the freeze or the slowdown and end the pause, at
        // the press and not after the hide.
        Window.closeBtn!.Press();
        Assert.Equal(1f, Setting.Timescale);
        Assert.False(Battle.IsPause);
    }

    [Fact]
    public void Slots_beyond_the_rows_are_skipped_with_a_warning()
    {
        StartWave();
        // Six slots face five rows, so the slot with index 5 has no row. The selected slot 7 has
        // none either, which leaves every toggle off.
        var slots = new List<Game.Tower.WallTower?> { null, null, null, null, null, null };
        Window.Init(7, new List<lib_level.Tower>(), slots, Battle, 1);
        Assert.True(host.Log.Contains("slot 5 is not shown", LogLevel.Warning));
        Assert.True(host.Log.Contains("slot 7", LogLevel.Warning));
        Assert.All(Window.places, p => Assert.False(p.toggle!.IsOn));
    }
}
