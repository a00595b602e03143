/*
 * Drives the battle screen's pause, end, second-life and new-monster windows by pressing their
 * buttons and advancing the host. Windows are shown with game time frozen, so the tests can tell
 * what happens at the press from what waits for the hide animation, and when time runs again.
 * Tutorial events are observed indirectly: Probe sets up a tutorial that starts on a given event,
 * and RunningTutorial then tells whether it was raised. Adverts, texts and analytics go through
 * the recorders ads and rec.
 */
using Game;
using Lanehold.Engine;
using Lanehold.Engine.UI;
using lib_enums;
using EventType = lib_tutorial.EventType;

namespace GameTests.Battle.Screen;

[Collection("library")]
public sealed class BattleWindowTests : ScreenWorld
{
    private static string TextOf(SceneObject parent, string path) =>
        Common.RectTransformUtils.FindChildByPath(parent, path)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// The chips must follow the order in which the buffs were taken, 3, 1, 2, and the second Init
    /// must not leave the two chips of the first behind.
    /// </summary>
    [Fact]
    public void The_pause_window_lists_the_chosen_buffs_and_closing_restores_the_time_scale_before_it_hides()
    {
        var pause = Screen.Pause;
        int closed = 0;
        pause.OnClose += () => closed++;
        BuffManager.Instance.AddPlayerBuff(3);
        BuffManager.Instance.AddPlayerBuff(1);
        pause.Init(7);
        BuffManager.Instance.AddPlayerBuff(2);
        pause.Init(9);   // opened again: the chips are built anew

        Assert.Equal("9", pause.monsterKilled!.Text);
        var chips = pause.buffsContainer!.Children.Select(c => c.GetComponent<ChooseBuffItem>()!).ToList();
        Assert.Equal([3, 1, 2], chips.Select(c => c.BuffID));
        Assert.Equal(["BuffIcon3", "BuffIcon1", "BuffIcon2"], chips.Select(c => c.icon!.Sprite));

        // Closing restores this configured speed and not a plain 1. At 0.8 the half-second hide
        // takes 0.625 real seconds, which the 0.7 below covers.
        Setting.globalTimeScale = 0.8f;
        ShowFrozen(pause);
        pause.closeBtn!.Press();
        Assert.Equal(0.8f, World.Time.Scale);   // at once, so the hide animation can run
        // OnClose is raised once the window has hidden, so a listener does not hear of it at the
        // press.
        Assert.Equal(0, closed);
        host.RunSeconds(0.7);   // half a second at 0.8
        Assert.Equal(1, closed);
        Assert.False(pause.isShow);
        host.AssertNoErrors();
    }

    /// <summary>
    /// The checkpoint must survive leaving, since a later start can resume from it. Time is set
    /// running at the press even though the window is not hidden.
    /// </summary>
    [Fact]
    public void Leaving_from_the_pause_window_keeps_the_checkpoint_and_loads_the_menu_under_the_overlay()
    {
        Profile.lastStartedEpisodeData = new LastStartedEpisodeData(4) { currentWave = 3 };
        ShowFrozen(Screen.Pause);
        Screen.Pause.exitBtn!.Press();

        Assert.Equal(1f, World.Time.Scale);
        Assert.True(GlobalMenuManager.Instance!.Loading);
        Assert.Equal(BattleScreen.MENU_SCENE, World.Scenes.Pending?.Name);
        Assert.True(Screen.Pause.isShow);   // not hidden: the scene goes
        Assert.Equal(3, Profile.lastStartedEpisodeData!.currentWave);
    }

    [Fact]
    public void Esc_presses_the_close_button_of_a_shown_window_but_never_declines_the_second_life()
    {
        ShowFrozen(Screen.Pause);
        host.PressKey(Key.Escape);
        // The key press is handled during a step, so one frame has to pass before the time scale
        // is checked.
        host.Step();
        Assert.Equal(1f, World.Time.Scale);
        host.RunSeconds(0.6);
        Assert.False(Screen.Pause.isShow);

        int answers = 0;
        // Both outcomes feed one counter, so zero proves that Esc neither declined nor accepted
        // the offer.
        Screen.Refill.OnClose += () => answers++;
        Screen.Refill.OnRefill += () => answers++;
        Screen.Refill.Init(0);
        ShowFrozen(Screen.Refill);
        host.PressKey(Key.Escape);
        // This outlasts the half-second hide, so a window that had started closing would be gone
        // by now.
        host.RunSeconds(0.6);
        Assert.True(Screen.Refill.isShow);
        Assert.Equal(0, answers);
    }

    // window, button, tutorial 1 running -> ToTowers, ToCastle, isExit, the tutorial event raised
    public static TheoryData<string, string, bool, bool, bool, bool, EventType> MenuReturns => new()
    {
        { "win", "exit", false, false, false, false, EventType.EXIT_TAP },
        { "win", "exit", true, true, false, true, EventType.EXIT_TAP },
        { "lose", "exit", false, false, false, false, EventType.EXIT_TAP },
        { "lose", "exit", true, true, false, true, EventType.EXIT_TAP },
        { "win", "towers", false, true, false, true, EventType.TO_TOWERS_TAP },
        { "lose", "towers", false, true, false, true, EventType.TO_TOWERS_TAP },
        { "win", "castle", false, false, true, true, EventType.NONE },
        { "lose", "castle", true, false, true, true, EventType.NONE },
    };

    /// <summary>
    /// A plain exit sets no tab and leaves isExit false. While tutorial 1 runs, exit leads to the
    /// towers tab instead, but the castle button keeps its own target. NONE in the last column
    /// means that the press must start no tutorial.
    /// </summary>
    [Theory]
    [MemberData(nameof(MenuReturns))]
    public void The_end_windows_choose_the_menu_tab_and_leave_for_the_menu(string kind, string button, bool firstTutorial,
        bool toTowers, bool toCastle, bool isExit, EventType reported)
    {
        if (firstTutorial)
        {
            // The tutorial gets a second step so that it is still running after its first event,
            // as the next assertion confirms.
            AddTutorial(1, S(EventType.START_EPISODE, "1"), S(EventType.WAIT_UPGRADE_TOWER_WINDOW));
            Manager.Event(EventType.START_EPISODE, "1");
            Assert.Equal(1, RunningTutorial);
        }
        else
        {
            // For a button that reports nothing the probe waits for START_EPISODE, and the
            // assertion after the press expects it not to have started.
            Probe(40, reported == EventType.NONE ? EventType.START_EPISODE : reported);
        }
        BattleEndWindow window = kind == "win" ? Screen.Win : Screen.Lose;
        ShowFrozen(window);
        var pressed = button switch { "exit" => window.exitBtn, "towers" => window.toTowersBtn, _ => window.toCastleBtn };
        pressed!.Press();

        Assert.Equal((toTowers, toCastle, isExit), (Setting.ToTowers, Setting.ToCastle, window.isExit));
        // The probe exists only in rows without the first tutorial, so the reported event is
        // checked just there.
        if (!firstTutorial) Assert.Equal(reported == EventType.NONE ? null : 40, RunningTutorial);
        Assert.Equal(1f, World.Time.Scale);
        Assert.True(GlobalMenuManager.Instance!.Loading);
        Assert.Equal(BattleScreen.MENU_SCENE, World.Scenes.Pending?.Name);
    }

    /// <summary>
    /// The second argument of Init is the balance at the start of the battle, and the coins shown
    /// are the current balance minus it: 130 - 100 = 30, then 130 - 150 = -20. A loss is shown with
    /// its sign and not raised to zero.
    /// </summary>
    [Fact]
    public void The_end_windows_show_kills_and_coins_earned_report_their_showing_and_list_the_unlocked_towers()
    {
        Profile.ChangeCurrency(new Library.CurrencyValue(CurrencyType.CURRENCY_SOFT, 130));
        Probe(41, EventType.WAIT_COMPLETE_WINDOW);
        rec.Texts["tower_title_2"] = "Frost Tower";
        // Clearing here drops what the set-up recorded, so the dirty marks counted below come from
        // Init. The text set above is still found afterwards.
        rec.Clear();

        Screen.Lose.Init(12, 100);
        Assert.Equal(("12", "30"), (Screen.Lose.monsterKilled!.Text, Screen.Lose.softEarned!.Text));
        Assert.True(rec.DirtyMarks > 0);

        Screen.Win.Init(5, 150, [new lib_level.Tower { id = 2 }, new lib_level.Tower { id = 1 }]);
        Assert.Equal(("5", "-20"), (Screen.Win.monsterKilled!.Text, Screen.Win.softEarned!.Text));
        Assert.True(Screen.Win.towersContainerTitle!.Active);
        var items = Screen.Win.towersContainer!.Children.Select(c => c.GetComponent<NewContentTower>()!).ToList();
        Assert.Equal([2, 1], items.Select(i => i.tower!.ID));
        Assert.Equal("TowerIcon2", items[0].icon!.Sprite);
        Assert.Equal("Frost Tower", items[0].title!.Text);

        // Opening again with no unlocked towers has to hide the title and remove the two items of
        // the previous call.
        Screen.Win.Init(5, 150, []);
        Assert.False(Screen.Win.towersContainerTitle.Active);
        Assert.Empty(Screen.Win.towersContainer.Children);

        // Init must not report the window to the tutorial. The event comes with the showing, which
        // is why the probe starts only after ShowFrozen.
        Assert.Null(RunningTutorial);
        ShowFrozen(Screen.Win);
        Assert.Equal(41, RunningTutorial);
        Assert.NotNull(RectTransformUtilsFind("WinWindow/ExitButton"));
        host.AssertNoErrors();
    }

    private SceneObject? RectTransformUtilsFind(string path) => Common.RectTransformUtils.FindChildByPath(SceneCanvas, path);

    // free recoveries at the start, what the player does -> recoveries left, adverts asked for, OnRefill, OnClose
    public static TheoryData<int, string, int, int, int, int> SecondLife => new()
    {
        { 2, "free", 1, 0, 1, 0 },
        { 0, "watch", 0, 1, 0, 0 },              // asked, never finished: the offer stays open
        { 0, "watch+skip", 0, 1, 0, 0 },
        { 0, "watch+finish", 0, 1, 1, 0 },
        { 2, "decline", 2, 0, 0, 1 },
        { 0, "decline", 0, 0, 0, 1 },
    };

    /// <summary>
    /// The part of the action before the plus sign says what is pressed, and the part after it how
    /// the advert ends. Each row allows at most one answer, a refill or a decline.
    /// </summary>
    [Theory]
    [MemberData(nameof(SecondLife))]
    public void The_second_life_is_free_while_recoveries_last_and_otherwise_costs_a_finished_advert(int free, string action,
        int freeLeft, int advertsAsked, int refills, int declines)
    {
        Profile.countFreeRecovery = free;
        rec.Texts["free_recovery"] = "Free ({0} left)";
        rec.Texts["str_watch_video"] = "Watch a video";
        var refill = Screen.Refill;
        int refilled = 0, declined = 0;
        refill.OnRefill += () => refilled++;
        refill.OnClose += () => declined++;
        refill.Init(3);
        Assert.Equal(free > 0, refill.freeBtn!.Object.Active);
        Assert.Equal(free <= 0, refill.watchBtn!.Object.Active);
        Assert.Equal(free > 0 ? $"Free ({free} left)" : "Watch a video", refill.buttonTxt!.Text);
        ShowFrozen(refill);

        if (action == "decline") refill.exitBtn!.Press();
        else (free > 0 ? refill.freeBtn : refill.watchBtn).Press();
        if (action.EndsWith("+skip")) ads.Finish(Lanehold.Engine.Platform.AdFinishState.Skipped);
        if (action.EndsWith("+finish"))
        {
            // Asking for the advert must not pay in advance; the refill depends on its completion.
            Assert.Equal(0, refilled);
            ads.Finish(Lanehold.Engine.Platform.AdFinishState.Completed);
        }
        // The answer is raised after the window has hidden, so the counters are read once that
        // half second is over.
        host.RunSeconds(0.6);

        Assert.Equal((freeLeft, advertsAsked, refills, declines), (Profile.countFreeRecovery, ads.Shown, refilled, declined));
        // Without an answer the offer stays on screen and the game stays frozen, so the player can
        // still choose after a skipped advert.
        bool answered = refills + declines > 0;
        Assert.Equal(!answered, refill.isShow);
        Assert.Equal(answered ? 1f : 0f, World.Time.Scale);
        Assert.Equal(action.EndsWith("+finish") ? 1 : 0, rec.Events.Count(e => e.Name == "SecondChanceByShowAd"));
    }

    /// <summary>
    /// The advert is requested first and the offer declined while it is pending. When completion
    /// arrives the window is gone, so neither the refill nor the analytics event may follow.
    /// </summary>
    [Fact]
    public void An_advert_finished_after_the_window_hid_pays_nothing()
    {
        Profile.countFreeRecovery = 0;
        int refilled = 0;
        Screen.Refill.OnRefill += () => refilled++;
        Screen.Refill.Init(0);
        ShowFrozen(Screen.Refill);
        Screen.Refill.watchBtn!.Press();
        Screen.Refill.exitBtn!.Press();
        host.RunSeconds(0.6);
        ads.Finish(Lanehold.Engine.Platform.AdFinishState.Completed);
        host.RunSeconds(0.6);
        Assert.Equal(0, refilled);
        Assert.Equal(0, rec.Events.Count(e => e.Name == "SecondChanceByShowAd"));
    }

    /// <summary>
    /// BUFF_TAP is expected in both directions, while the buff id reaches OnChoose only when the
    /// toggle goes on.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_chip_reports_every_toggle_change_to_the_tutorial_and_its_choice_only_when_turned_on(bool turnOn)
    {
        var chip = BuildToggleChip();
        var chosen = new List<int>();
        chip.OnChoose += chosen.Add;
        chip.Init(2, null, isBest: false);
        // The opposite state is set silently, so that the assignment below is a real change and
        // the probe cannot be triggered early.
        chip.toggle!.SetIsOnWithoutNotify(!turnOn);
        Probe(42, EventType.BUFF_TAP);

        chip.toggle.IsOn = turnOn;

        Assert.Equal(42, RunningTutorial);
        Assert.Equal(turnOn ? [2] : [], chosen);
        Assert.False(chip.best!.Active);
        chip.Init(3, null, isBest: true);
        Assert.True(chip.best.Active);
    }

    private ChooseBuffItem BuildToggleChip()
    {
        var toggle = UiBuild.Toggle(SceneCanvas, "Chip", "", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 100));
        var o = toggle.Object;
        var best = o.CreateChild("Best");
        // The chip's references are assigned inside the deferral, so they are in place before the
        // component comes to life. The step afterwards lets it start before a test calls Init.
        using (World.DeferCreation())
        {
            var chip = o.AddComponent<ChooseBuffItem>();
            chip.toggle = toggle;
            chip.best = best;
            chip.icon = o.FindChild("Background")!.GetComponent<Image>();
        }
        host.Step();
        return o.GetComponent<ChooseBuffItem>()!;
    }

    private SceneObject MonsterTemplate()
    {
        World.Templates.Define("test/newMonsters", "NewMonsterTest", o => Game.Scenes.BattleScreenBuilder.BuildNewMonster(o, "NewMonsterTest"));
        return World.Templates.Find("test/newMonsters", "NewMonsterTest")!;
    }

    /// <summary>
    /// The slide-in takes half a second and the slow motion 3 / 0.15 = 20 real seconds, so it ends
    /// at about 20.5. The checks at 20.35 and 20.65 stand on either side of that, and the last one,
    /// at 21.25, is past the half-second slide-out.
    /// </summary>
    [Fact]
    public void The_new_monster_banner_slides_in_slows_the_game_for_twenty_real_seconds_and_slides_out()
    {
        var banner = Screen.NewMonster;
        banner.Init(MonsterTemplate());
        Assert.True(banner.touch!.Object.Active);
        Assert.Equal(NewMonsterWindow.SLIDE, banner.go!.LocalPosition.Y);

        host.RunSeconds(0.55);
        Assert.Equal(-NewMonsterWindow.SLIDE, banner.go.LocalPosition.Y, 2);
        Assert.Equal(NewMonsterWindow.SLOW_MOTION, World.Time.Scale);
        host.RunSeconds(19.8);   // three seconds at 0.15 are twenty real ones
        Assert.Equal(NewMonsterWindow.SLOW_MOTION, World.Time.Scale);
        host.RunSeconds(0.3);
        Assert.Equal(1f, World.Time.Scale);
        Assert.True(banner.touch.Object.Active);   // the slide-out starts with the restore
        host.RunSeconds(0.6);
        Assert.Empty(banner.container!.Children);
        Assert.False(banner.touch.Object.Active);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_tap_while_the_enemy_slides_in_dismisses_it_before_any_slow_motion()
    {
        var banner = Screen.NewMonster;
        banner.Init(MonsterTemplate());
        host.RunSeconds(0.2);
        Tap(banner.touch!.Object.GetComponent<RectTransform>()!);
        // Slow motion would last twenty real seconds, so a normal time scale after two shows that
        // it did not begin.
        host.RunSeconds(2);
        Assert.Equal(1f, World.Time.Scale);
        Assert.Empty(banner.container!.Children);
        Assert.False(banner.touch.Object.Active);
    }

    [Fact]
    public void A_tap_ends_the_slow_motion_at_once_and_the_banner_still_restores_the_time_scale_when_its_wait_is_over()
    {
        var banner = Screen.NewMonster;
        banner.Init(MonsterTemplate());
        host.RunSeconds(2);
        Assert.Equal(NewMonsterWindow.SLOW_MOTION, World.Time.Scale);

        Tap(banner.touch!.Object.GetComponent<RectTransform>()!);
        Assert.Equal(1f, World.Time.Scale);
        host.RunSeconds(0.6);
        Assert.Empty(banner.container!.Children);
        Assert.False(banner.touch.Object.Active);

        World.Time.Scale = 0.5f;   // someone else's slow motion
        // The banner's wait runs in game time. About 0.2 of its three seconds passed in slow
        // motion and 0.6 after the tap, so the remaining 2.2 take roughly 4.4 real seconds at half
        // speed. Eight seconds therefore cover the moment when it sets the scale to 1 over the
        // value set here.
        host.RunSeconds(8);
        Assert.Equal(1f, World.Time.Scale);
        host.AssertNoErrors();
    }
}
