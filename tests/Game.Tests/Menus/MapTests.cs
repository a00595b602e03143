/*
 * Drives the map tab through the real menu scene and reads back its pages, arrows, play button,
 * notifications and lives. A test first sets which missions are available, and any lives, texts or
 * tutorial probe, because the map picks its pages and start page while Arrive creates the scene.
 * It then runs host frames and acts through the pager, a drag or Play. Settings, profile, story
 * and tutorials are shared services, so a test and the map see the same mission objects.
 */
using System.Numerics;
using Game;
using Game.Scenes;
using Lanehold.Engine;
using lib_enums;

using Library;
using Common;
using EventType = lib_tutorial.EventType;

namespace GameTests.Menus;

/// <summary>
/// The map tab on the menu scene, on episode 8 of the test library (three missions: three pages), with a battle scene
/// that counts its loads and a tutorial probe that starts on one event.
/// </summary>
[Collection("library")]
public sealed class MapTests : MenuWorld
{
    private const int PROBE = 77;
    private int battleLoads;

    public MapTests()
    {
        Setting.episodeID = 8;
        // The battle's builder only counts, so a load can be seen without a battle running.
        World.Scenes.Register(GameScenes.BATTLE, GameScenes.BATTLE_NAME, _ => battleLoads++);
        TutorialManager.Instance!.isActive = true;
    }

    /// <summary>
    /// Usable only after Arrive, since Menu reads the scene built there.
    /// </summary>
    private EpisodesMenu Map => Menu.map!;

    private static List<MissionData> Missions => StoryManager.Instance.Data!.GetEpisodeByID(8)!.missions;

    /// <summary>
    /// Sets the flag on all missions, so the state before the call does not matter: 2 gives open,
    /// open, closed.
    /// </summary>
    private static void Available(int count)
    {
        for (int i = 0; i < Missions.Count; i++) Missions[i].isAvailable = i < count;
    }

    /// <summary>
    /// Must be added before the event is raised. The second step waits for an event that no test
    /// here is about, so the probe still has a step left after its first and can be read as the
    /// current tutorial.
    /// </summary>
    private static void Probe(EventType type) => LibraryManager.Tutorials.tutorials.Add(new LibTutorial(PROBE)
    {
        name = "probe",
        steps =
        {
            new TutorialStep { type = type, parameter = "" },
            new TutorialStep { type = EventType.WAIT_UPGRADE_TOWER_WINDOW, parameter = "" },
        },
    });

    /// <summary>
    /// With no tutorial running the ID is null, which compares unequal to the number and gives
    /// false.
    /// </summary>
    private static bool ProbeStarted => TutorialManager.Instance!.CurrentTutor?.ID == PROBE;

    // The pager's middle in screen points (the screen is the canvas, y down).
    private static Vector2 PagerMiddle => new(540f, 1920f - (MenuSceneBuilder.TAB_BAR_HEIGHT + (1920f - MenuSceneBuilder.HEADER_HEIGHT - MenuSceneBuilder.TAB_BAR_HEIGHT) / 2f + MapAndShopBuilder.PAGER_Y));

    /// <summary>
    /// The rows pin three ranges: 30 units turn nothing, 100 units turn one page, and from 250
    /// units on the nearest page counts, which is why 250 stays where 100 turns. At either end the
    /// page is held within 0 to 2.
    /// </summary>
    public static TheoryData<string, int, float, int> Drags => new()
    {
        // case, start page, drag to the right in canvas units (negative: to the left), page after
        { "a short drag stays", 1, -30f, 1 },
        { "a longer drag to the left turns one page forward", 0, -100f, 1 },
        { "a longer drag to the right turns one page back", 1, 100f, 0 },
        { "back from the first page stays", 0, 100f, 0 },
        { "forward from the last page stays", 2, -100f, 2 },
        { "a very long drag picks the nearest page: still the first", 0, -250f, 0 },
        { "a very long drag picks the nearest page: the next", 0, -700f, 1 },
        { "a very long drag over two pages", 0, -1700f, 2 },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_snaps_to_the_page_meant(string name, int start, float drag, int page)
    {
        Available(3);
        Arrive();
        host.RunSeconds(0.5);
        var snap = Map.scrollSnap!;
        // With three missions available the map arrives on page 2, so the start page is set by
        // hand, and one step runs before the pointer goes down.
        snap.ScrollToPageForce = start;
        host.Step();

        host.Drag(PagerMiddle, PagerMiddle + new Vector2(drag, 0f), frames: 8);
        host.RunSeconds(0.5);

        Assert.True(page == snap.CurrentPage, $"{name}: page {snap.CurrentPage}");
        // CurrentPage tells which page was chosen; the scroll position tells that the content has
        // also come to rest on that page's point.
        Assert.Equal(snap.points_![page], snap.scroll_!.HorizontalNormalizedPosition, 3);
        host.AssertNoErrors();
    }

    public static TheoryData<int, bool, bool> Arrows => new()
    {
        // page, left arrow shown, right arrow shown
        { 0, false, true },
        { 1, true, true },
        { 2, true, false },
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void The_arrows_hide_at_the_ends_and_every_page_asked_for_stays_within_the_pages(int page, bool left, bool right)
    {
        // The newest available mission decides the page: for page 1 missions 0 and 1 are open and
        // 2 is locked.
        Available(page + 1);
        Arrive();
        host.RunSeconds(0.5);

        // The map scrolls to the newest available mission.
        var snap = Map.scrollSnap!;
        Assert.Equal((page, page), (snap.CurrentPage, StoryManager.Instance.lastEpisode));
        Assert.Equal((left, right), (Map.left!.Object.Active, Map.right!.Object.Active));
        Assert.True(Map.playBtn!.Object.Active);

        // From page 0 this asks for page 5 and gets 2, the last one. CurrentPage changes with the
        // assignment, before a frame runs; only the scroll position needs time.
        snap.ScrollToPage = snap.CurrentPage + 5;
        Assert.Equal(2, snap.CurrentPage);
        host.RunSeconds(0.5);
        snap.ScrollToPageForce = -1;
        Assert.Equal(0, snap.CurrentPage);
        host.RunSeconds(0.5);
        Assert.Equal(0f, snap.scroll_!.HorizontalNormalizedPosition, 3);
        host.AssertNoErrors();
    }

    [Fact]
    public void The_map_rebuild_schedules_the_waiting_mission_and_shows_locks_and_the_badge()
    {
        // Level 102 is the mission on page 1. Its title goes through the text table and then into
        // the waiting text, which gives "Mill Road waits".
        LibraryManager.GetLevelByID(102)!.title_id = "level_102";
        rec.Texts["level_102"] = "Mill Road";
        rec.Texts[EpisodesMenu.WAITING_TEXT] = "{0} waits";
        // The notification is expected 18 hours 45 minutes later: 21:45:17 becomes 16:30:17 on the
        // next day.
        clock.Now = new DateTime(2024, 10, 26, 21, 45, 17);
        Available(2);
        // Stars on the first mission only, so the second is the open one still to be played.
        Missions[0].starCount = 3;
        Arrive();
        host.RunSeconds(0.5);

        Assert.Equal(("", "Mill Road waits", new DateTime(2024, 10, 27, 16, 30, 17), LifeRegenManager.NOTIFICATION_MISSION_WAITING),
            rec.Sent.Single(s => s.Id == LifeRegenManager.NOTIFICATION_MISSION_WAITING));
        Assert.Equal(new[] { false, false, true }, Map.episodes.Select(e => e.locked!.Active));
        Assert.Equal("Mill Road", Map.episodes[1].title!.Text);
        // Page 1 has no star yet: the badge; page 0 has its stars: none.
        Assert.True(Map.badge!.Active);
        // No frame runs between setting a page and the checks, so the badge and the play button
        // must follow the assignment itself.
        Map.scrollSnap!.ScrollToPage = 0;
        Assert.False(Map.badge.Active);
        // The locked page offers no play button.
        Map.scrollSnap.ScrollToPage = 2;
        Assert.False(Map.playBtn!.Object.Active);
    }

    [Fact]
    public void After_a_victory_the_map_opens_the_new_mission_in_slow_motion_with_input_locked()
    {
        Probe(EventType.WAIT_EPISODES_WINDOW);
        Available(2);
        // Set before Arrive, because the map already takes it into account at creation: page 1 is
        // drawn locked although its mission is available, and the map starts on page 0.
        StoryManager.Instance.ShowNextMission = true;
        Arrive(firstFrame: false);

        var page = Map.episodes[1];
        Assert.True(page.locked!.Active);
        Assert.Equal(0, Map.scrollSnap!.CurrentPage);

        // The main menu's first frame opens input and restores time; the animation holds both to its end.
        host.Step();
        int marks = rec.DirtyMarks;
        Assert.False(InputOn);
        Assert.Equal(EpisodesMenu.OPEN_TIME_SCALE, World.Time.Scale);
        // 1.6 s of real time at a scale of 0.4 is 0.64 s of scaled time, just short of the 0.7 s
        // the animation takes. The page has turned by now, but the button, the tutorial event and
        // the story flag wait for the end.
        host.RunSeconds(1.6);
        Assert.False(InputOn);
        Assert.Equal(EpisodesMenu.OPEN_TIME_SCALE, World.Time.Scale);
        Assert.Equal(1, Map.scrollSnap.CurrentPage);
        Assert.False(Map.playBtn!.Object.Active);
        Assert.False(ProbeStarted);
        Assert.True(StoryManager.Instance.ShowNextMission);

        // 0.7 s of time at 0.4 is 1.75 s of real time.
        host.RunSeconds(0.25);
        Assert.True(InputOn);
        Assert.Equal(1f, World.Time.Scale);
        Assert.True(Map.playBtn.Object.Active);
        Assert.False(StoryManager.Instance.ShowNextMission);
        Assert.True(rec.DirtyMarks > marks);
        Assert.True(ProbeStarted);
        // The lock goes a little after input returns, so it is checked only after more frames.
        host.RunSeconds(0.6);
        Assert.False(page.locked.Active);
        Assert.True(page.isAvailable);
        // The hidden lock must be back at full scale, or a page built locked again would show it
        // at the wrong size.
        Assert.Equal(1f, page.locked.LocalScale.X);

        // Built locked again, the page shows its lock whole.
        page.Init(Missions[1], false);
        Assert.True(page.locked.Active);
        Assert.Equal(1f, page.locked.GetComponent<Lanehold.Engine.UI.Image>()!.Color.A);
        host.AssertNoErrors();
    }

    /// <summary>
    /// The flag is expected on where the page played is the last available one (page equals
    /// available minus 1), and off for an earlier page.
    /// </summary>
    public static TheoryData<int, int, bool> Plays => new()
    {
        // missions available, page played, tutorial flag
        { 2, 1, true },
        { 2, 0, false },
        { 1, 0, true },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void Play_spends_five_lives_once_and_loads_the_battle_of_the_page(int available, int page, bool tutor)
    {
        Probe(EventType.PLAY_TAP);
        Available(available);
        // ChangeCurrency adds an amount, so the difference is passed to land on 10. Ten lives
        // would pay for two battles, so the 5 left after two clicks show that the second was
        // refused.
        Profile.ChangeCurrency(CurrencyType.CURRENCY_LIVE, 10 - Profile.GetCurrency(CurrencyType.CURRENCY_LIVE));
        BuffManager.Instance.playerBuffs.Add(3);
        Arrive();
        Map.scrollSnap!.ScrollToPage = page;
        host.RunSeconds(0.5);

        // A second click before the swap does nothing.
        Map.Play();
        Map.Play();
        Assert.True(ProbeStarted);
        Assert.Equal(5, Profile.GetCurrency(CurrencyType.CURRENCY_LIVE));
        Assert.Equal(Missions[page].missionID, Setting.level);
        Assert.Equal(tutor, Setting.IsTutor);
        Assert.Equal(page, StoryManager.Instance.lastEpisode);
        Assert.Empty(BuffManager.Instance.playerBuffs);
        // The checks above ran before any frame, so Play itself makes those changes; the scene
        // swap comes only with the frames that follow.
        host.RunFrames(3);
        Assert.Equal(1, battleLoads);
    }

    [Fact]
    public void Play_with_too_few_lives_opens_the_buy_lives_window_and_changes_nothing_else()
    {
        Probe(EventType.PLAY_TAP);
        Available(1);
        // Four lives is one short of the price of a battle.
        Profile.ChangeCurrency(CurrencyType.CURRENCY_LIVE, 4 - Profile.GetCurrency(CurrencyType.CURRENCY_LIVE));
        int level = Setting.level;
        Arrive();
        host.RunSeconds(0.5);
        Assert.Equal(Color.Red, Map.energyCount!.Color);

        Map.Play();
        host.RunSeconds(0.6);
        Assert.True(ProbeStarted);
        Assert.True(Map.energyWindow!.isShow);
        Assert.Equal((4L, level), (Profile.GetCurrency(CurrencyType.CURRENCY_LIVE), Setting.level));
        host.RunFrames(3);
        Assert.Equal(0, battleLoads);

        // Lives bought, the window hides and the counter turns white.
        Profile.ChangeCurrency(CurrencyType.CURRENCY_LIVE, 1);
        Map.energyWindow.Hide();
        host.RunSeconds(0.6);
        Assert.Equal(Color.White, Map.energyCount.Color);
    }

    /// <summary>
    /// The lookup goes by tag and then by object names, so renaming an object on this path breaks
    /// it even though the field still points to the button.
    /// </summary>
    [Fact]
    public void The_play_button_resolves_under_the_menus_tutorial_root()
    {
        Arrive();
        var root = World.FindWithTag(TutorialRoot.TAG);
        Assert.Same(Map.playBtn!.Object, RectTransformUtils.FindChildByPath(root, "EpisodesMenu/PlayButton"));
    }
}
