/*
 * Checks the tower and castle upgrade tabs of the main menu from the player's side: what entries
 * and windows show, what a press costs, and what is saved or reported. UpgradeMenuWorld prepares
 * texts and library values and gives the two test classes helpers that set the balance, open tabs
 * and start tutorials. A test usually sets records and balance first, opens the menu, then presses
 * buttons and runs the host for part of a second so that delayed work can finish. Build times
 * follow a separate fake clock which tests advance by hand. Levels are stored from zero and shown
 * from one.
 */
using Common;
using Game;
using GameTests.Profile;
using Lanehold.Engine;
using lib_enums;
using Library;
using EventType = lib_tutorial.EventType;
using StatType = lib_tower.StatType;

namespace GameTests.Menus;

/// <summary>The menu's upgrade tabs on the small library: English-like texts for the keys they show.</summary>
public abstract class UpgradeMenuWorld : MenuWorld
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so these texts and library edits are in
    /// place before a menu opens. Keys missing from the recorder's texts come back as the key
    /// itself, so a test that expects English needs its key listed here.
    /// </summary>
    protected UpgradeMenuWorld()
    {
        foreach (var (key, text) in new[]
                 {
                     ("str_lvl", "Lvl {0}"), ("str_sec", " s"), ("str_max", "Max"), ("tower_unlock", "Opens at mission {0}"),
                     ("castle_level", "Castle level {0}"), ("str_need_levels", "Needs level {0}"), ("stat_int", "{0:0}"),
                     ("HEALTH", "Health"), ("SPEED", "Reload"), ("DAMAGE", "Damage"), ("SKILL", "Recharge"), ("WALL_HP", "Wall"),
                     ("tower_1", "Archer"), ("tower_1_desc", "Shoots"), ("skill_wall_desc", "Strength"),
                 })
            rec.Texts[key] = text;
        var tower = LibraryManager.GetTowerByID(1)!;
        (tower.title_id, tower.desc_id) = ("tower_1", "tower_1_desc");
        // The description supplies the word before the number and the template formats the number:
        // "Strength" and "{0:0}" turn 220 into "Strength 220".
        var wall = LibraryManager.GetAbilityByID(1)!;
        (wall.desc_id, wall.visibleTemplate) = ("skill_wall_desc", "stat_int");
        LibraryManager.GetAbilityByID(2)!.visibleTemplate = "stat_int";
        // The wall figures in the castle tests build on this base: 200 with the first level's
        // coefficient 0.1 gives 220. Setting it here also undoes the zero that one test case puts
        // in.
        Setting.wallHealth = 200f;
    }

    protected TowersMenu Towers => Menu.inventory!;

    protected AbilitiesMenu Castle => Menu.abilities!;

    protected UpgradeTowerWindow TowerWindow => Towers.towersMenu!;

    /// <summary>
    /// Sets an exact balance, although the profile takes a difference: with 60 in hand, Soft(20)
    /// sends -40. Going through ChangeCurrency is what lets an open menu react, which the badge
    /// tests depend on.
    /// </summary>
    protected void Soft(long amount)
    {
        long have = Profile.GetCurrency(CurrencyType.CURRENCY_SOFT);
        Profile.ChangeCurrency(CurrencyType.CURRENCY_SOFT, amount - have);
    }

    /// <summary>
    /// Selects a tab as its toggle would and lets the menu run. The 0.3 seconds end before the half
    /// second after which the tutorial hears of the towers tab.
    /// </summary>
    protected void Open(Lanehold.Engine.UI.Toggle tab)
    {
        tab.IsOn = true;
        host.RunSeconds(0.3);
    }

    protected void OpenTowers()
    {
        Arrive();
        Open(Menu.inventoryTab!);
    }

    /// <summary>
    /// Opens the first count missions of the current episode and closes the rest, so an earlier
    /// setting leaves nothing behind. Zero closes them all, and a count above the list's length
    /// opens them all.
    /// </summary>
    protected void SetMissionsAvailable(int count)
    {
        var missions = StoryManager.Instance.Data!.GetEpisodeByID(Setting.episodeID)!.missions;
        for (int i = 0; i < missions.Count; i++) missions[i].isAvailable = i < count;
    }

    /// <summary>Switches the tutorial on with a tutorial of these steps, which starts when its first is reported.</summary>
    protected static TutorialManager AddTutorial(int id, params (EventType Type, string Parameter)[] steps)
    {
        // The steps keep the order given, and the first one doubles as the trigger. Nothing is
        // reported here, so a test can add a tutorial and then check which action starts it.
        var t = new LibTutorial(id);
        foreach (var (type, parameter) in steps) t.steps.Add(new TutorialStep { type = type, parameter = parameter });
        LibraryManager.Data.tutorials.tutorials.Add(t);
        var manager = TutorialManager.Instance!;
        manager.isActive = true;
        return manager;
    }

    protected static (EventType, string) S(EventType type, string parameter = "") => (type, parameter);

    /// <summary>The same, started now.</summary>
    protected static TutorialManager RunTutorial(int id, params (EventType Type, string Parameter)[] steps)
    {
        // Needs at least one step, because the first is reported at once. The assertion stops the
        // test here if another tutorial, or none, has started.
        var manager = AddTutorial(id, steps);
        manager.Event(steps[0].Type, steps[0].Parameter);
        Assert.Equal(id, manager.CurrentTutor?.ID);
        return manager;
    }
}

[Collection("library")]
public sealed class TowersTabTests : UpgradeMenuWorld
{
    public static TheoryData<int, bool> Unlocks => new()
    {
        // unlockEpisode, with the first two of the episode's three missions available: locked?
        { 1, false },
        { 2, false },
        { 3, true },
        { 4, true }, // past the episode's missions
        { 0, true }, // before the first mission
        { -2, true },
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void A_tower_opens_with_its_mission_of_the_current_episode(int unlockEpisode, bool locked)
    {
        // The value counts missions from one. With two of three available, 1 and 2 are open and 3
        // is locked; 0, -2 and 4 name no mission and must lock the tower without an error.
        LibraryManager.GetTowerByID(1)!.unlockEpisode = unlockEpisode;
        SetMissionsAvailable(2);
        OpenTowers();

        var entry = Towers.items[0];
        Assert.Equal(locked, entry.IsLocked);
        Assert.Equal(locked, entry.lockPanel!.Active);
        Assert.Equal(!locked, entry.btn!.Interactable);
        // The lock text repeats the library's number unchanged, so even -2 reads "Opens at mission
        // -2".
        if (locked) Assert.Equal($"Opens at mission {unlockEpisode}", entry.lockTxt!.Text);
        Assert.Equal(("Archer", "Lvl 1"), (entry.title!.Text, entry.level!.Text));
        host.AssertNoErrors();
    }

    /// <summary>
    /// Entry names count from zero in record order and are not tower IDs: tower 1 is
    /// TowersMenuTower0. Tutorial steps find elements by these paths, so renaming an object in the
    /// menu would break the spotlight.
    /// </summary>
    [Fact]
    public void Entries_are_named_in_record_order_and_the_tutorial_finds_them()
    {
        OpenTowers();
        Assert.Equal(new[] { "TowersMenuTower0", "TowersMenuTower1" }, Towers.items.Select(i => i.Object.Name));
        var root = World.FindWithTag(TutorialRoot.TAG)!;
        Assert.Same(Towers.items[1].Object, RectTransformUtils.FindChildByPath(root, "TowersMenu/Towers/TowersMenuTower1"));
        Assert.Same(TowerWindow.upgradeBtn!.Object, RectTransformUtils.FindChildByPath(root, "UpgradeTowerWindow/UpgradeButton"));
        // A second selection refreshes the same entries.
        Open(Menu.mapTab!);
        Open(Menu.inventoryTab!);
        // Counting both the live items and the container's children catches a second selection
        // that adds entries, and one that leaves old objects behind in the panel.
        Assert.Equal(2, Towers.items.Count(i => i.Exists()));
        Assert.Equal(2, Towers.Object.FindChild("Panel")!.FindChild("Towers")!.Children.Count);
    }

    [Fact]
    public void The_badge_follows_the_balance_but_a_locked_entry_keeps_its_state()
    {
        // Tower 2 needs the third mission while one is available, so it stays locked throughout,
        // even when the balance covers its price.
        LibraryManager.GetTowerByID(2)!.unlockEpisode = 3;
        SetMissionsAvailable(1);
        Soft(0);
        OpenTowers();
        var (open, locked) = (Towers.items[0], Towers.items[1]);
        Assert.False(open.badge!.Active);
        Assert.False(locked.badge!.Active);

        Soft(50); // tower 1's next level costs 50, tower 2's 20
        Assert.True(open.badge.Active);
        Assert.False(locked.badge.Active);
        // The tab's badge counts the locked tower too.
        Soft(20);
        // With 20 coins tower 1, at 50, is out of reach, so the tab's badge can come only from
        // locked tower 2, whose next level costs exactly 20. A balance equal to the price is
        // enough.
        Assert.False(open.badge.Active);
        Assert.True(Menu.towerBadge!.Active);
    }

    [Fact]
    public void The_unused_toggle_item_shows_the_level_and_names_its_tower()
    {
        TowerToggleItem item;
        // The label and toggle are assigned while creation is deferred, so the item already has
        // its parts when the block ends and Init fills them in.
        using (World.DeferCreation())
        {
            var o = World.CreateObject("Toggle");
            item = o.AddComponent<TowerToggleItem>();
            item.level = Lanehold.Engine.UI.UiBuild.Label(o, "Level", "", System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
            item.toggle = o.AddComponent<Lanehold.Engine.UI.Toggle>();
        }
        var record = TowersManager.Instance.GetTowerByID(2)!;
        record.level = 1;
        item.Init(record);
        // Starts as null so that the final check tells an event carrying ID 2 from no event at
        // all. The stored level 1 reads as "Lvl 2".
        int? toggled = null;
        item.OnToggle += id => toggled = id;
        item.toggle!.IsOn = true;
        Assert.Equal(("Lvl 2", 2), (item.level!.Text, toggled));
    }

    [Theory]
    [InlineData(StatType.SPEED, -0.1f, "-0.1")]
    [InlineData(StatType.SPEED, 0.3f, "+0.3")]
    [InlineData(StatType.HEALTH, 25f, "+25.0")]
    [InlineData(StatType.DAMAGE, -3f, "-3.0")]
    [InlineData(StatType.SKILL, -0.5f, "-0.5")]
    [InlineData(StatType.SKILL, 1f, "1.0")] // a rising cooldown has no "+"
    [InlineData(StatType.HEALTH, 0f, "")]
    [InlineData(StatType.SKILL, 0f, "")]
    public void Change_texts(StatType type, float change, string text) =>
        Assert.Equal(text, UpgradeTowerWindow.ChangeText(type, change));

    [Fact]
    public void The_window_shows_the_stats_now_and_their_change_and_the_price()
    {
        rec.Texts["str_sec"] = " {s}"; // a brace in a translation must not break the row
        Soft(10);
        OpenTowers();
        Towers.ShowTower(1);
        // The window needs more than one frame to open: the tutorial test finds it not yet shown
        // after a single step and shown after 0.6 seconds. Shorter waits here could read it too
        // early.
        host.RunSeconds(0.6);

        Assert.Equal("Archer Lvl 1", TowerWindow.title!.Text);
        Assert.Equal("Shoots", TowerWindow.description!.Text);
        // The dictionary is kept across the later Init(1), so the test also relies on the window
        // refilling its existing rows instead of making new ones.
        var rows = TowerWindow.stats.ToDictionary(s => s.type);
        // Level 0 to 1: health 200 -> 300, damage 10 -> 12.5, reload unchanged.
        Assert.Equal(("Health", "200", "+100.0"), (rows[StatType.HEALTH].title!.Text, rows[StatType.HEALTH].count!.Text, rows[StatType.HEALTH].next!.Text));
        Assert.Equal(("10", "+2.5"), (rows[StatType.DAMAGE].count!.Text, rows[StatType.DAMAGE].next!.Text));
        Assert.Equal("2 {s}", rows[StatType.SPEED].count!.Text);
        Assert.False(rows[StatType.SPEED].next!.Object.Active);
        Assert.True(TowerWindow.upgradeBtn!.Object.Active);
        Assert.Equal("50", TowerWindow.upgradeCost!.Text);
        // Ten coins against a price of 50 change the price's colour, yet the button stays visible,
        // because pressing it without coins leads to the shop.
        Assert.Equal(UpgradeTowerWindow.CostTooHigh, TowerWindow.upgradeCost.Color);

        // Level 1 to 2: the reload falls from 2 to 1.5 seconds.
        TowersManager.Instance.GetTowerByID(1)!.level = 1;
        // The level was written straight into the record, so the window is filled again by hand.
        // Level 2 has speed coefficient -0.25, and 2 seconds times 0.75 is 1.5, hence "-0.5".
        TowerWindow.Init(1);
        Assert.Equal("-0.5 {s}", rows[StatType.SPEED].next!.Text);
        Assert.True(rows[StatType.SPEED].next!.Object.Active);
        host.AssertNoErrors();
    }

    [Fact]
    public void At_the_top_level_there_are_no_changes_and_no_upgrade()
    {
        // Tower 2 has two levels, stored as 0 and 1, so 1 is its last. With no next level there is
        // no change to show and no price to pay, whatever the balance.
        TowersManager.Instance.GetTowerByID(2)!.level = 1;
        OpenTowers();
        Towers.ShowTower(2);
        Assert.All(TowerWindow.stats, s => Assert.False(s.next!.Object.Active));
        Assert.False(TowerWindow.upgradeBtn!.Object.Active);
        Assert.False(Towers.items[1].badge!.Active);
    }

    [Fact]
    public void An_upgrade_is_paid_and_saved_and_without_coins_the_shop_opens()
    {
        Soft(60);
        OpenTowers();
        Tap(Towers.items[0].btn!.RectTransform);
        host.RunSeconds(0.6);
        Assert.True(TowerWindow.isShow);
        // Drops what was recorded while the menu opened, so the counts below belong to the upgrade
        // alone.
        rec.Clear();

        Tap(TowerWindow.upgradeBtn!.RectTransform);
        var record = TowersManager.Instance.GetTowerByID(1)!;
        Assert.Equal(1, record.level);
        Assert.Equal(10, Profile.GetCurrency(CurrencyType.CURRENCY_SOFT));
        Assert.Equal(1, rec.Count("Tower_upgraded"));
        Assert.True(rec.DirtyMarks > 0);
        // Reads the level from a new save and not from the live record, which shows that the
        // upgrade reaches the data that is written out.
        Assert.Equal(1, Profile.Save().towersData!.towers[0].level);
        // Outside the first tutorial the window stays, at the new level.
        host.RunSeconds(0.6);
        Assert.True(TowerWindow.isShow);
        Assert.Equal("Archer Lvl 2", TowerWindow.title!.Text);
        Assert.Equal("100", TowerWindow.upgradeCost!.Text);

        // Too few coins now: the window closes, the shop tab opens, the entry shows the new level.
        TowerWindow.upgradeBtn.Press();
        host.RunSeconds(0.6);
        Assert.False(TowerWindow.isShow);
        Assert.Equal(CurrTab.SHOP, Menu.currTab);
        Assert.Equal(1, record.level);
        Assert.Equal("Lvl 2", Towers.items[0].level!.Text);
        host.AssertNoErrors();
    }

    [Fact]
    public void The_tutorial_hears_the_tab_the_entry_the_window_and_the_upgrade_and_the_first_closes_it()
    {
        Soft(60);
        SetMissionsAvailable(1);
        Arrive();
        // The content's shape: a spotlight on the element, then the tap it waits for.
        var tutorial = RunTutorial(1, S(EventType.START_EPISODE), S(EventType.WAIT_UPGRADE_TOWERS_WINDOW),
            S(EventType.WAIT_UPGRADE_TOWERS_TAP, "TowersMenu/Towers/TowersMenuTower0"), S(EventType.UPGRADE_TOWERS_TAP),
            S(EventType.WAIT_UPGRADE_TOWER_WINDOW),
            S(EventType.WAIT_UPGRADE_TOWER_TAP, "UpgradeTowerWindow/UpgradeButton"), S(EventType.UPGRADE_TOWER_TAP),
            S(EventType.WAIT_COMPLETE_WINDOW));
        var spotlight = tutorial.highlighter!;

        Menu.inventoryTab!.IsOn = true;
        host.RunSeconds(0.3);
        Assert.Equal(EventType.WAIT_UPGRADE_TOWERS_WINDOW, tutorial.CurrentStepType()); // half a second after the tab opened
        host.RunSeconds(0.3);
        Assert.Equal((EventType.UPGRADE_TOWERS_TAP, TutorialManager.State.WAIT), (tutorial.CurrentStepType(), tutorial.state));
        Assert.True(spotlight.IsActive);

        Towers.items[0].btn!.Press();
        // One step is enough for the entry's tap to be reported, but not for the window to open.
        // The tutorial therefore waits at the window step first and moves on once the window is
        // up.
        host.Step();
        Assert.Equal(EventType.WAIT_UPGRADE_TOWER_WINDOW, tutorial.CurrentStepType());
        Assert.False(TowerWindow.isShow);
        host.RunSeconds(0.6);
        Assert.True(TowerWindow.isShow);
        Assert.Equal((EventType.UPGRADE_TOWER_TAP, TutorialManager.State.WAIT), (tutorial.CurrentStepType(), tutorial.state));
        Assert.True(spotlight.IsActive);

        TowerWindow.upgradeBtn!.Press();
        host.Step();
        Assert.Equal(EventType.WAIT_COMPLETE_WINDOW, tutorial.CurrentStepType());
        Assert.Equal(1, TowersManager.Instance.GetTowerByID(1)!.level);
        host.RunSeconds(0.6);
        Assert.False(TowerWindow.isShow); // the first tutorial closes the window after its upgrade
        host.AssertNoErrors();
    }

    [Fact]
    public void A_press_without_coins_reports_the_tap_before_the_shop_opens()
    {
        Soft(0);
        OpenTowers();
        // The tutorial's first step is the upgrade tap itself, so the tutorial can start only if
        // the press reports it. The check comes before time runs on, while the change to the shop
        // is still to be confirmed.
        var tutorial = AddTutorial(7, S(EventType.UPGRADE_TOWER_TAP), S(EventType.WAIT_COMPLETE_WINDOW));
        Towers.ShowTower(1);
        host.RunSeconds(0.6);
        TowerWindow.upgradeBtn!.Press();
        Assert.Equal(7, tutorial.CurrentTutor?.ID);
        host.RunSeconds(0.6);
        Assert.Equal(CurrTab.SHOP, Menu.currTab);
    }
}

[Collection("library")]
public sealed class CastleTabTests : UpgradeMenuWorld
{
    /// <summary>
    /// The player's own record: level, running build and badge. LibraryManager has a method of the
    /// same name that returns the shared definition with coefficients, prices and the castle level
    /// needed. Tests change one or the other, so check which is meant.
    /// </summary>
    private AbilityData Wall => AbilitiesManager.Instance.GetAbilityByID(1)!;

    private void OpenCastle()
    {
        // Must be set before Arrive, since it is on arrival that the menu picks its first tab. No
        // toggle is pressed here, and the final check proves the castle tab came up by itself.
        Setting.ToCastle = true;
        Arrive();
        host.RunSeconds(0.3);
        Assert.Equal(CurrTab.ABILITIES, Menu.currTab);
    }

    /// <summary>
    /// Reads the container anew at each call and skips destroyed objects, which can still be among
    /// its children. Selecting the tab lists the records again, so fetch an entry again after
    /// changing tabs.
    /// </summary>
    private List<AbilityItem> Entries() =>
        Castle.abilityContainer!.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<AbilityItem>()!).ToList();

    private AbilityItem WallEntry => Entries().Single(e => e.abilityID == 1);

    /// <summary>
    /// Strength is 200 times one plus the level's coefficient, and the gain is the difference to
    /// the next level. At level 0 that is 200 × 1.1 = 220, next 200 × 1.25 = 250, so "+30". The
    /// needed castle level is stored from zero too: 4 is shown as 5.
    /// </summary>
    public static TheoryData<string, int, int, float, string, string, string?, bool> Entries_by_state => new()
    {
        // case, level, castle level needed, wall health; title, description, button text (null: no button), pressable
        { "first", 0, 0, 200f, "Stone wall Lvl 1", "Strength 220 <color=#88FF00>+30", "40", true },
        { "top", 3, 0, 200f, "Stone wall Lvl 4", "Strength 350", null, false },
        { "nothing to show", 3, 0, 0f, "Stone wall Lvl 4", "Strength ", null, false },
        { "not open yet", 1, 4, 200f, "Stone wall Lvl 2", "Strength 250 <color=#88FF00>+50", "Needs level 5", false },
    };

    [Theory]
    [MemberData(nameof(Entries_by_state))]
    public void An_entry_shows_its_level_value_gain_and_price(string name, int level, int needLevel, float wallHealth, string title,
        string desc, string? button, bool pressable)
    {
        // The name only labels the case in the test results; the discard keeps the parameter from
        // counting as unused.
        _ = name;
        Wall.level = level;
        LibraryManager.GetAbilityByID(1)!.needLevelForOpen = needLevel;
        // A stored 3 is castle level 4 on screen. It falls short of a needed 4, which closes the
        // button and hides its coin icon, but leaves value and gain readable.
        Profile.level = 3;
        Profile.xpCount = 0;
        Setting.wallHealth = wallHealth;
        OpenCastle();

        var entry = WallEntry;
        Assert.Equal((title, desc), (entry.title!.Text, entry.desc!.Text));
        Assert.Equal(button is not null, entry.btn!.Object.Active);
        if (button is not null) Assert.Equal(button, entry.btnTxt!.Text);
        Assert.Equal(pressable, entry.btn.Interactable && entry.btn.Object.Active);
        if (needLevel > 3) Assert.False(entry.btnIcon!.Active);
        Assert.False(entry.timePanel!.Active);
        Assert.Equal("Castle level 4", Castle.castleLevel!.Text);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_falling_stat_shows_its_fall_without_the_template()
    {
        // Coefficients are totals over the base and not steps added up, so a smaller one lowers
        // the stat: 200 × 1.05 = 210 after 250. The template's unit goes on the value, while the
        // fall stays a bare "-40".
        LibraryManager.GetAbilityByID(1)!.levels[2].coeff = 0.05f; // level 1 to 2: 250 down to 210
        LibraryManager.GetAbilityByID(1)!.visibleTemplate = "stat_unit";
        rec.Texts["stat_unit"] = "{0:0} hp";
        Wall.level = 1;
        OpenCastle();
        Assert.Equal("Strength 250 hp <color=#88FF00>-40", WallEntry.desc!.Text);
    }

    // A fall is the difference of two stats; the shortest float text showed its rounding noise.
    [Theory]
    [InlineData(-0.04000002f, "0.04")]
    [InlineData(-40f, "40")]
    [InlineData(-0.125f, "0.125")]
    [InlineData(-1234.5f, "1234.5")]
    public void A_fall_is_shown_without_float_noise(float gain, string text) => Assert.Equal(text, StatUpgradeText.Fall(gain));

    [Fact]
    public void The_badge_follows_the_balance_and_an_upgrade_not_open_keeps_its_state()
    {
        Soft(0);
        LibraryManager.GetAbilityByID(2)!.needLevelForOpen = 2;
        OpenCastle();
        var (wall, closed) = (WallEntry, Entries().Single(e => e.abilityID == 2));
        Assert.False(wall.badge!.Active);
        // Switched on by hand, against what a balance of zero would give. If a balance change
        // touched the closed upgrade, this badge would go out at the last step.
        closed.badge!.Active = true;

        Soft(40); // the wall's next level costs 40
        Assert.True(wall.badge.Active);
        Soft(0);
        Assert.False(wall.badge.Active);
        Assert.True(closed.badge.Active);
    }

    [Fact]
    public void Each_selection_clears_the_saved_badges_and_lists_every_record_again()
    {
        // The flags are set on the records before the tab opens, so finding them false afterwards
        // shows that the selection itself cleared them.
        foreach (var a in AbilitiesManager.Instance.Data!.abilities) a.badge = true;
        OpenCastle();
        Assert.All(AbilitiesManager.Instance.Data!.abilities, a => Assert.False(a.badge));
        Assert.Equal(new[] { 1, 2 }, Entries().Select(e => e.abilityID));

        Open(Menu.mapTab!);
        Open(Menu.abilitiesTab!);
        Assert.Equal(2, Entries().Count);
        Assert.Equal(2, Castle.initCount);
    }

    [Fact]
    public void A_buy_starts_a_build_that_counts_down_and_finishes_on_the_clock()
    {
        Wall.level = 1; // the next level costs 60 and builds for two hours
        Soft(100);
        OpenCastle();
        rec.Clear();

        WallEntry.btn!.Press();
        Assert.True(Wall.isUpgrade);
        Assert.Equal(40, Profile.GetCurrency(CurrencyType.CURRENCY_SOFT));
        Assert.Equal(1, rec.Count("Skill_upgraded"));
        // The notice's text joins two recorder entries, "{0} is built" and "Stone wall". Its time
        // is the press plus the two-hour build, exact because the fake clock stands still while
        // the host runs.
        Assert.Equal(("Stone wall is built", PlayerState.Start.AddHours(2), 1001), (rec.Sent[^1].Text, rec.Sent[^1].Time, rec.Sent[^1].Id));

        var entry = WallEntry;
        clock.Advance(TimeSpan.FromSeconds(1));
        // Advancing the clock alone redraws nothing. The host has to run a little so that the
        // entry reads the clock again; one second of 7200 then fills 1/7200 of the bar.
        host.RunSeconds(0.35);
        Assert.True(entry.timePanel!.Active);
        Assert.Equal("01:59:59", entry.time!.Text);
        Assert.Equal(1f / 7200f, entry.fillTimePanel!.Object.LocalScale.X, 5);
        // The build is not in force yet.
        Assert.Equal(250f, Setting.GetStatValue(StatTypes.WALL_HP));

        // A clock set back makes the wait longer and the bar empty, never reversed.
        clock.Advance(TimeSpan.FromHours(-1));
        host.RunSeconds(0.35);
        Assert.Equal("02:59:59", entry.time.Text);
        Assert.Equal(0f, entry.fillTimePanel.Object.LocalScale.X);

        // While it builds, the button opens the shop.
        entry.btn!.Press();
        host.RunSeconds(0.3);
        Assert.Equal(CurrTab.SHOP, Menu.currTab);
        // Selecting the tab again lists new entries, so the old reference is replaced. The build
        // must survive this, as its state lives in the record and not in the entry.
        Open(Menu.abilitiesTab!);
        entry = WallEntry;
        Assert.True(entry.timePanel!.Active);

        // The clock now stands two hours and one second after the start: one second on, one hour
        // back, three hours on. The build is over, and the level's 0.5 raises the wall to 300.
        clock.Advance(TimeSpan.FromHours(3));
        host.RunSeconds(0.35);
        Assert.Equal((2, false), (Wall.level, Wall.isUpgrade));
        Assert.Equal(("Stone wall Lvl 3", "80"), (entry.title!.Text, entry.btnTxt!.Text));
        Assert.False(entry.timePanel.Active);
        Assert.Equal(300f, Setting.GetStatValue(StatTypes.WALL_HP));

        // The next build's notice replaces this one (same id); a 30-second build is announced half an hour ahead.
        Soft(80);
        entry.btn!.Press();
        Assert.Equal((clock.Now.AddMinutes(30), 1001), (rec.Sent[^1].Time, rec.Sent[^1].Id));
        host.AssertNoErrors();
    }

    [Theory]
    [InlineData(1, 29, 59, "01:29:59")]
    [InlineData(24, 59, 59, "00:59:59")] // whole days are left out
    [InlineData(24, 0, 0, "00:00:00")]
    [InlineData(23, 59, 59, "23:59:59")]
    [InlineData(0, 0, 1, "00:00:01")]
    public void The_build_timer_shows_the_hours_within_the_day(int hours, int minutes, int seconds, string text) =>
        Assert.Equal(text, StatUpgradeText.BuildTimer(new TimeSpan(hours, minutes, seconds)));

    [Theory]
    [InlineData(5400, 5399, 1f / 5400f)]
    [InlineData(5400, 2700, 0.5f)]
    [InlineData(5400, 0, 1f)]
    [InlineData(5400, 9000, 0f)] // the clock set back before the start
    public void Build_progress(int duration, int left, float progress) =>
        Assert.Equal(progress, AbilityItem.Progress(TimeSpan.FromSeconds(duration), TimeSpan.FromSeconds(left)), 5);

    [Fact]
    public void The_window_shows_the_value_after_the_next_level_builds_it_and_tops_out()
    {
        Wall.level = 1;
        Soft(100);
        Arrive();
        // The search includes inactive objects because the window is hidden until it is shown. It
        // is filled with Init first and shown after that.
        var window = Menu.GetComponentInParent<Lanehold.Engine.UI.Canvas>()!.Object.GetComponentInChildren<UpgradeAbilityWindow>(includeInactive: true)!;
        window.Init(Wall);
        window.Show();
        host.RunSeconds(0.6);
        // The plus figure here is the next level's whole bonus over the base, 200 × 0.5 = 100,
        // while the tab's entry gives the gain from 250 to 300 as "+50".
        Assert.Equal(("Lvl 2", "250", "+100"), (window.level!.Text, window.statCount!.Text, window.statCountPlus!.Text));
        Assert.Equal(("Wall", "60"), (window.statTitle!.Text, window.upgradeCost!.Text));
        Assert.False(window.needLevels!.Object.Active);

        window.upgradeBtn!.Press();
        Assert.True(Wall.isUpgrade);
        Assert.False(window.upgradeBtn.Object.Active);
        clock.Advance(TimeSpan.FromMinutes(30));
        // The window's timer is read after more than a second of host time, longer than the tab's
        // entries need. The shown time comes from the clock alone: two hours less 30 minutes.
        host.RunSeconds(1.1);
        Assert.Equal("01:30:00", window.timer!.Text);
        clock.Advance(TimeSpan.FromHours(2));
        host.RunSeconds(1.1);
        Assert.Equal(("Lvl 3", false), (window.level.Text, window.timer.Object.Active));

        // At the top the level reads as the maximum, with nothing left to fill in.
        Wall.level = 3;
        window.Init(Wall);
        Assert.Equal("Lvl 4 Max", window.level.Text);
        Assert.False(window.upgradeBtn.Object.Active);

        LibraryManager.GetAbilityByID(1)!.needLevelForOpen = 4;
        // The window does not follow edits to the library or the record's level by itself here;
        // each change is followed by Init before the texts are read.
        window.Init(Wall);
        Assert.Equal(("Needs level 5", true), (window.needLevels.Text, window.needLevels.Object.Active));
        host.AssertNoErrors();
    }
}
