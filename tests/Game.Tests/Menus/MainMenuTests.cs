/*
 * Plays arrivals in the main menu and checks what follows: level-ups, the tab that opens, sliding
 * between tabs, tutorial steps, notifications and badges. Each test first sets up the profile, the
 * static Setting flags or the library data, because Arrive reads them while it builds the menu. It
 * then runs the host long enough for slides and windows to finish, and compares the menu's state
 * with the recorded events. Level-ups come before the header is made, and an open new-level window
 * holds back the requested tab.
 */
using System.Numerics;
using Game;
using Lanehold.Engine;
using lib_enums;
using EventType = lib_tutorial.EventType;
using Library;

namespace GameTests.Menus;

[Collection("library")]
public sealed class MainMenuTests : MenuWorld
{
    public static TheoryData<int, int, int, int, bool, float> LevelUps => new()
    {
        // level, experience before; level, experience after; new-level window; its bar
        { 0, 350, 2, 50, true, 50f / 300f },
        { 0, 250, 1, 150, true, 150f / 200f },
        { 0, 100, 1, 0, true, 0f },
        { 0, 99, 0, 99, false, 0f },
        // Reaching the top: the bar reads the last entry.
        { 2, 330, 3, 30, true, 30f / 300f },
        { 3, 1000, 3, 1000, false, 0f },
    };

    /// <summary>
    /// Each level-up takes that level's cost off the experience: 350 at level 0 pays 100 and then
    /// 200, which leaves 50 at level 2 and a bar of 50 / 300. Reaching the cost exactly is enough,
    /// as the row with 100 shows. At the top level experience is left as it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelUps))]
    public void Arrival_turns_experience_into_levels(int level, int xp, int levelAfter, int xpAfter, bool window, float bar)
    {
        Profile.level = level;
        Profile.xpCount = xp;
        Arrive();

        Assert.Equal((levelAfter, xpAfter), (Profile.level, Profile.xpCount));
        // The loop marks the profile for saving whenever it runs, risen or not; at the top it does not run.
        Assert.Equal(level < 3, rec.DirtyMarks > 0);
        // The header is made after the loop has run.
        Assert.Equal((levelAfter + 1).ToString(), Header.level!.Text);
        host.RunSeconds(1.6);
        var w = Menu.newLevelWindow!;
        Assert.Equal(window, w.isShow);
        if (!window) return;
        Assert.Equal((levelAfter + 1).ToString(), w.level!.Text);
        // This bar is drawn by scaling its X axis, unlike the header's bar, which uses a fill
        // amount.
        Assert.Equal(bar, w.levelProgress!.LocalScale.X, 3);
        Assert.Equal(SoundCatalogue.LevelUp.Name, host.Audio.Started[^1]);
    }

    public static TheoryData<bool, bool, CurrTab, string?, bool> TabChoices => new()
    {
        { false, false, CurrTab.MAP, null, false },
        { true, false, CurrTab.ABILITIES, "ABILITIES", false },
        { false, true, CurrTab.TOWERS, "TOWERS", false },
        // The castle wins; the towers flag stays for a later arrival.
        { true, true, CurrTab.ABILITIES, "ABILITIES", true },
    };

    [Theory]
    [MemberData(nameof(TabChoices))]
    public void Arrival_opens_the_tab_the_battle_asked_for(bool toCastle, bool toTowers, CurrTab tab, string? opened, bool towersLeft)
    {
        // The flags are static and used up by the arrival, so they have to be set before Arrive.
        // When both are set only the castle flag is cleared.
        Setting.ToCastle = toCastle;
        Setting.ToTowers = toTowers;
        var menu = Arrive();
        host.RunSeconds(0.3);

        Assert.Equal(tab, menu.currTab);
        // Single also proves that exactly one of the four toggles is lit.
        var lit = new[] { menu.shopTab!, menu.mapTab!, menu.abilitiesTab!, menu.inventoryTab! }.Single(t => t.IsOn);
        Assert.Same(tab switch { CurrTab.ABILITIES => menu.abilitiesTab, CurrTab.TOWERS => menu.inventoryTab, _ => menu.mapTab }, lit);
        // The map is the starting tab, so showing it on arrival records no opened tab.
        Assert.Equal(opened is null ? Array.Empty<string?>() : new[] { opened }, OpenedTabs());
        Assert.Equal((false, towersLeft), (Setting.ToCastle, Setting.ToTowers));
        var shown = tab switch { CurrTab.ABILITIES => menu.abilities!.Object, CurrTab.TOWERS => menu.inventory!.Object, _ => menu.map!.Object };
        Assert.Same(shown, menu.currentMenu);
        Assert.True(shown.Active);
        Assert.Equal(Vector3.Zero, shown.LocalPosition);
        Assert.Equal(tab == CurrTab.MAP, menu.map!.Object.Active);
        // The map is checked even when another tab is shown: it has to be hidden and back at its
        // resting position after sliding out.
        Assert.Equal(Vector3.Zero, menu.map.Object.LocalPosition);
        // When the battle asked for another tab, the map is not built at all.
        Assert.Equal(tab == CurrTab.MAP ? 1 : 0, menu.map.initCount);
        host.AssertNoErrors();
    }

    [Fact]
    public void The_new_level_window_lists_the_upgrades_of_the_final_level_and_holds_the_tab_choice()
    {
        // 300 experience pays for two levels (100 + 200) and ends at level 2. The ability that
        // needs level 1 is passed on the way and must not be listed.
        LibraryManager.GetAbilityByID(1)!.needLevelForOpen = 2;
        LibraryManager.GetAbilityByID(2)!.needLevelForOpen = 1;
        Profile.xpCount = 300;
        Setting.ToTowers = true;
        var menu = Arrive();
        host.RunSeconds(0.6);

        var w = menu.newLevelWindow!;
        // Children already marked for destruction can still be in the container, so they are left
        // out of the count.
        var item = Assert.Single(w.abilityContainer!.Children, c => !c.IsBeingDestroyed);
        Assert.Equal("Stone wall", item.GetComponent<NewContentAbility>()!.title!.Text);
        Assert.True(w.abilityContainerTitle!.Active);
        Assert.Equal(CurrTab.MAP, menu.currTab);
        // The flag must survive while the window is open, because the tab is chosen only after OK.
        Assert.True(Setting.ToTowers);

        // With time stopped, the press itself has to bring the time scale back and let the tab
        // open.
        Time.Scale = 0f;
        w.okBtn!.Press();
        host.RunSeconds(0.6);
        Assert.Equal(CurrTab.TOWERS, menu.currTab);
        Assert.Equal(new[] { "TOWERS" }, OpenedTabs());
        Assert.Equal(Setting.globalTimeScale, Time.Scale);
    }

    private GameTime Time => World.Time;

    [Fact]
    public void A_tab_already_shown_slides_nothing_but_rebuilds_its_menu_and_the_tutorial_can_go_back_to_the_map()
    {
        var menu = Arrive();
        // Switched off silently, so that the next line is a real change to a tab whose menu is
        // already on screen. That builds the map a second time but records no opened tab.
        menu.mapTab!.SetIsOnWithoutNotify(false);
        menu.mapTab.IsOn = true;
        Assert.Equal(2, menu.map!.initCount);
        Assert.Empty(OpenedTabs());

        Tap(menu.inventoryTab!.RectTransform);
        host.RunSeconds(0.1);
        // Read in the middle of the slide: the map has left its place towards the left but has not
        // yet gone all the way.
        float half = menu.map.Object.LocalPosition.X;
        Assert.InRange(half, -1079f, -1f);
        host.RunSeconds(0.2);
        Assert.Equal(CurrTab.TOWERS, menu.currTab);
        Assert.Equal(1, menu.inventory!.initCount);
        Assert.False(menu.map.Object.Active);
        Assert.Same(menu.inventory.Object, menu.currentMenu);

        // Input is turned off first, so that finding it on again proves GoToEpisodes did it.
        EventSystemManager.SetInput(false);
        menu.GoToEpisodes();
        host.RunSeconds(0.3);
        Assert.True(InputOn);
        Assert.Equal(CurrTab.MAP, menu.currTab);
        Assert.Equal(new[] { "TOWERS", "MAP" }, OpenedTabs());
        Assert.True(menu.map.Object.Active);
        Assert.False(menu.inventory.Object.Active);
    }

    [Fact]
    public void A_tab_tapped_during_a_slide_is_the_one_left_shown()
    {
        var menu = Arrive();
        Tap(menu.inventoryTab!.RectTransform);
        // Tapped with no frame since the first tap, so the slide to the inventory has not
        // finished. The last tap has to win, with the map centred and the inventory hidden.
        Tap(menu.mapTab!.RectTransform);
        host.RunSeconds(0.5);

        Assert.Equal(CurrTab.MAP, menu.currTab);
        Assert.Same(menu.map!.Object, menu.currentMenu);
        Assert.True(menu.map.Object.Active);
        Assert.Equal(0f, menu.map.Object.LocalPosition.X);
        Assert.False(menu.inventory!.Object.Active);
    }

    [Fact]
    public void The_tutorials_map_step_finds_the_main_menu_under_the_tutorial_root_and_opens_the_map()
    {
        // The steps run in list order. The START_EPISODE event with parameter "1" completes the
        // first step, GO_TO_EPISODES opens the map, and the opening map completes
        // WAIT_EPISODES_WINDOW, so the tutorial ends up waiting at WAIT_COMPLETE_WINDOW.
        var tutorial = new LibTutorial(7) { name = "map" };
        foreach (var type in new[] { EventType.START_EPISODE, EventType.GO_TO_EPISODES, EventType.WAIT_EPISODES_WINDOW, EventType.WAIT_COMPLETE_WINDOW })
            tutorial.steps.Add(new TutorialStep { type = type, parameter = type == EventType.START_EPISODE ? "1" : "" });
        LibraryManager.Data.tutorials.tutorials.Add(tutorial);
        GameServices.Tutorial.IsActive = true;
        // Makes the menu start on the abilities tab, so that the tutorial step really has to
        // switch to the map.
        Setting.ToCastle = true;
        var menu = Arrive();
        host.RunSeconds(0.3);
        EventSystemManager.SetInput(false);

        TutorialManager.Instance!.Event(EventType.START_EPISODE, "1");
        host.RunSeconds(0.3);

        // The map says it is open as it opens, and the tutorial hears it.
        Assert.Equal(EventType.WAIT_COMPLETE_WINDOW, TutorialManager.Instance.CurrentStepType());
        Assert.Equal(CurrTab.MAP, menu.currTab);
        Assert.True(menu.mapTab!.IsOn);
        Assert.True(InputOn);
    }

    [Fact]
    public void The_first_frame_finishes_the_loading_and_schedules_the_come_back_and_reward_notifications()
    {
        clock.Now = new DateTime(2024, 10, 26, 21, 45, 17);
        // The reward falls due four hours after its start: started at 21:35:17, it is expected at
        // 01:35:17 on the next day.
        Profile.timeRewardsData.timeStart = clock.Now.AddMinutes(-10);
        GlobalMenuManager.Instance!.Loading = true;
        World.Time.Scale = 0f;
        EventSystemManager.SetInput(false);
        // Holding back the first frame separates the two stages: the arrival schedules the reward
        // notice, while loading, input, time scale, music and the come-back notice wait for the
        // step below.
        Arrive(firstFrame: false);
        var reward = Assert.Single(rec.Sent, s => s.Id == LifeRegenManager.NOTIFICATION_TIME_REWARD);
        Assert.Equal(("", "Reward ready", new DateTime(2024, 10, 27, 1, 35, 17), LifeRegenManager.NOTIFICATION_TIME_REWARD), reward);
        Assert.Contains(LifeRegenManager.NOTIFICATION_TIME_REWARD, rec.Cancelled);
        Assert.True(GlobalMenuManager.Instance.Loading);

        host.Step();
        Assert.False(GlobalMenuManager.Instance.Loading);
        Assert.True(InputOn);
        Assert.Equal(1f, World.Time.Scale);
        Assert.Equal(SoundCatalogue.MapMusic.Name, host.Audio.Started[^1]);
        Assert.Equal(("", "Come back", new DateTime(2024, 10, 27, 11, 30, 17), LifeRegenManager.NOTIFICATION_NEXT_DAY), rec.Sent[^1]);
        var finished = Assert.Single(rec.Events, e => e.Name == "LoadingFinished");
        Assert.IsType<float>(finished.Props!["Time"]);
    }

    /// <summary>
    /// Only the loading event is left out on a first start; the come-back notice is still sent.
    /// </summary>
    [Fact]
    public void The_first_arrival_after_a_first_start_logs_no_loading_finished()
    {
        Profile.isFirstStart = true;
        Arrive();
        Assert.Equal(0, rec.Count("LoadingFinished"));
        Assert.Contains(rec.Sent, s => s.Id == LifeRegenManager.NOTIFICATION_NEXT_DAY);
    }

    public static TheoryData<long, bool, bool, bool, bool> Badges => new()
    {
        // soft currency, a star on the first mission; badges of the stat upgrades, the towers, the map
        { 200, false, true, true, true },
        { 0, false, false, false, true },
        { 30, true, false, true, false },
    };

    /// <summary>
    /// The 30-coin row tells the two upgrade badges apart: 30 is below the 40 of the first stat
    /// upgrade but enough for a tower upgrade. The map badge goes out once the first mission has a
    /// star.
    /// </summary>
    [Theory]
    [MemberData(nameof(Badges))]
    public void Badges_follow_the_balance_and_the_map(long soft, bool star, bool abilityBadge, bool towerBadge, bool mapBadge)
    {
        Setting.episodeID = 8;
        // Not open before level 2: only the first upgrade (40 coins) can make the badge.
        LibraryManager.GetAbilityByID(2)!.needLevelForOpen = 1;
        var menu = Arrive();
        // The star is written after the arrival, so the badges have to be worked out again; the
        // currency change below does that. It passes the difference to the wanted balance, for
        // example -170 to get from 200 to 30.
        StoryManager.Instance.Data!.GetEpisodeByID(8)!.missions[0].starCount = star ? 1 : 0;
        // The second tower is still locked: its upgrade counts all the same.
        Profile.ChangeCurrency(new Library.CurrencyValue(CurrencyType.CURRENCY_SOFT, soft - Profile.GetCurrency(CurrencyType.CURRENCY_SOFT)));

        Assert.Equal((abilityBadge, towerBadge, mapBadge), (menu.abilityBadge!.Active, menu.towerBadge!.Active, menu.mapBadge!.Active));
    }
}
