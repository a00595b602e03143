using Common;
using Game;
using Lanehold.Engine;
using lib_enums;
using Library;
using EventType = lib_tutorial.EventType;
using StatType = lib_tower.StatType;

namespace GameTests.Menus;

/// <summary>The menu's upgrade tabs on the small library: English-like texts for the keys they show.</summary>
public abstract class UpgradeMenuWorld : MenuWorld
{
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
        var wall = LibraryManager.GetAbilityByID(1)!;
        (wall.desc_id, wall.visibleTemplate) = ("skill_wall_desc", "stat_int");
        LibraryManager.GetAbilityByID(2)!.visibleTemplate = "stat_int";
        Setting.wallHealth = 200f;
    }

    protected TowersMenu Towers => Menu.inventory!;

    protected AbilitiesMenu Castle => Menu.abilities!;

    protected UpgradeTowerWindow TowerWindow => Towers.towersMenu!;

    protected void Soft(long amount)
    {
        long have = Profile.GetCurrency(CurrencyType.CURRENCY_SOFT);
        Profile.ChangeCurrency(CurrencyType.CURRENCY_SOFT, amount - have);
    }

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

    protected void SetMissionsAvailable(int count)
    {
        var missions = StoryManager.Instance.Data!.GetEpisodeByID(Setting.episodeID)!.missions;
        for (int i = 0; i < missions.Count; i++) missions[i].isAvailable = i < count;
    }

    /// <summary>Switches the tutorial on with a tutorial of these steps, which starts when its first is reported.</summary>
    protected static TutorialManager AddTutorial(int id, params (EventType Type, string Parameter)[] steps)
    {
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
        LibraryManager.GetTowerByID(1)!.unlockEpisode = unlockEpisode;
        SetMissionsAvailable(2);
        OpenTowers();

        var entry = Towers.items[0];
        Assert.Equal(locked, entry.IsLocked);
        Assert.Equal(locked, entry.lockPanel!.Active);
        Assert.Equal(!locked, entry.btn!.Interactable);
        if (locked) Assert.Equal($"Opens at mission {unlockEpisode}", entry.lockTxt!.Text);
        Assert.Equal(("Archer", "Lvl 1"), (entry.title!.Text, entry.level!.Text));
        host.AssertNoErrors();
    }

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
        Assert.Equal(2, Towers.items.Count(i => i.Exists()));
        Assert.Equal(2, Towers.Object.FindChild("Panel")!.FindChild("Towers")!.Children.Count);
    }

    [Fact]
    public void The_badge_follows_the_balance_but_a_locked_entry_keeps_its_state()
    {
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
        Assert.False(open.badge.Active);
        Assert.True(Menu.towerBadge!.Active);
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
        host.RunSeconds(0.6);

        Assert.Equal("Archer Lvl 1", TowerWindow.title!.Text);
        Assert.Equal("Shoots", TowerWindow.description!.Text);
        var rows = TowerWindow.stats.ToDictionary(s => s.type);
        // Level 0 to 1: health 200 -> 300, damage 10 -> 12.5, reload unchanged.
        Assert.Equal(("Health", "200", "+100.0"), (rows[StatType.HEALTH].title!.Text, rows[StatType.HEALTH].count!.Text, rows[StatType.HEALTH].next!.Text));
        Assert.Equal(("10", "+2.5"), (rows[StatType.DAMAGE].count!.Text, rows[StatType.DAMAGE].next!.Text));
        Assert.Equal("2 {s}", rows[StatType.SPEED].count!.Text);
        Assert.False(rows[StatType.SPEED].next!.Object.Active);
        Assert.True(TowerWindow.upgradeBtn!.Object.Active);
        Assert.Equal("50", TowerWindow.upgradeCost!.Text);
        Assert.Equal(UpgradeTowerWindow.CostTooHigh, TowerWindow.upgradeCost.Color);

        // Level 1 to 2: the reload falls from 2 to 1.5 seconds.
        TowersManager.Instance.GetTowerByID(1)!.level = 1;
        TowerWindow.Init(1);
        Assert.Equal("-0.5 {s}", rows[StatType.SPEED].next!.Text);
        Assert.True(rows[StatType.SPEED].next!.Object.Active);
        host.AssertNoErrors();
    }

    [Fact]
    public void At_the_top_level_there_are_no_changes_and_no_upgrade()
    {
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
        rec.Clear();

        Tap(TowerWindow.upgradeBtn!.RectTransform);
        var record = TowersManager.Instance.GetTowerByID(1)!;
        Assert.Equal(1, record.level);
        Assert.Equal(10, Profile.GetCurrency(CurrencyType.CURRENCY_SOFT));
        Assert.Equal(1, rec.Count("Tower_upgraded"));
        Assert.True(rec.DirtyMarks > 0);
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
        var tutorial = AddTutorial(7, S(EventType.UPGRADE_TOWER_TAP), S(EventType.WAIT_COMPLETE_WINDOW));
        Towers.ShowTower(1);
        host.RunSeconds(0.6);
        TowerWindow.upgradeBtn!.Press();
        Assert.Equal(7, tutorial.CurrentTutor?.ID);
        host.RunSeconds(0.6);
        Assert.Equal(CurrTab.SHOP, Menu.currTab);
    }
}
