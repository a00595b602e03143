/*
 * Checks that the battle HUD mirrors the state of a running battle: wall health, currency
 * balances, wave progress and its buttons. Tests start a battle, change the wall, the profile or
 * the enemies, and read the controls through Hud. The bars and markers depend on the level and on
 * any saved snapshot, so those are prepared before StartBattle. Balances count up or down over
 * frames, so their tests also advance the host.
 */
using Game;
using Lanehold.Engine;
using lib_enums;
using Library;
using WaveType = lib_level.WaveType;

namespace GameTests.Battle.Screen;

[Collection("library")]
public sealed class HudTests : BattleFixture
{
    /// <summary>
    /// Read from the battle on each use, so it is valid only after StartBattle.
    /// </summary>
    private GameController Hud => Battle.gameController!;

    private float BarHeight => Hud.healthPregressBar!.Size.Y;

    // wall health changes after the start at 100 -> the bar's fill, the marker shown
    public static TheoryData<float[], float, bool> WallChanges => new()
    {
        { [98f], 0.98f, false },
        { [97f], 0.97f, true },
        { [60f, 80f], 0.8f, true },       // a heal shows at once and the marker follows it
        { [60f, 100f], 1f, false },       // healed to full: nothing to mark
        { [60f, 0f], 0f, true },          // the fatal hit empties the bar
        { [60f, 130f], 1f, false },       // above the full health counted at the start
    };

    /// <summary>
    /// The changes are applied without stepping a frame, so the bar has to react to the change
    /// itself. The marker hangs below the top by the missing share: at a fill of 0.6 that is 0.4 of
    /// the bar's height. It appears at 97 of 100 but not at 98.
    /// </summary>
    [Theory]
    [MemberData(nameof(WallChanges))]
    public void The_wall_bar_follows_every_health_change_and_marks_the_fill_after_a_hit(float[] healths, float fill, bool marked)
    {
        StartBattle();
        Assert.Equal(1f, Hud.health!.FillAmount);
        Assert.False(Hud.marker!.Object.Active);

        foreach (float h in healths) Wall.Health = h;

        Assert.Equal(fill, Hud.health.FillAmount, 4);
        Assert.Equal(marked, Hud.marker.Object.Active);
        if (marked) Assert.Equal(-(BarHeight - BarHeight * fill), Hud.marker.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// The saved 40 of 100 counts as damage, so the marker shows without a hit in this battle.
    /// </summary>
    [Fact]
    public void A_resumed_battle_keeps_its_saved_wall_health_on_the_bar()
    {
        Profile.lastStartedEpisodeData = new LastStartedEpisodeData(BattleLibrary.LEVEL) { currentWave = 2, currentWaveNumver = 1, currentHP = 40 };
        StartBattle();
        host.Step();
        Assert.Equal(40f, Wall.Health);
        Assert.Equal(0.4f, Hud.health!.FillAmount, 4);
        Assert.True(Hud.marker!.Object.Active);
    }

    // from, to -> what the label shows, frame after frame
    public static TheoryData<long, long, long[]> Counts => new()
    {
        { 40, 100, [46, 52, 58, 64, 70, 76, 82, 88, 94, 100] },
        { 100, 40, [94, 88, 82, 76, 70, 64, 58, 52, 46, 40] },
        { 5, 3, [4, 3] },
        { 0, 10, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10] },
        { 7, 26, [8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26] },
    };

    /// <summary>
    /// The step is a tenth of the difference in whole numbers and at least 1. From 40 to 100 it is
    /// 6, giving ten steps; from 7 to 26 it is 19 / 10 = 1, giving nineteen; from 5 to 3 the tenth
    /// is 0 and is raised to 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Counts))]
    public void A_balance_counts_towards_its_new_value_one_step_a_frame(long from, long to, long[] shown)
    {
        StartBattle();
        var label = Hud.skull!;
        label.Text = from.ToString();
        Hud.RedrawCurrency(label, to);   // the first step comes at once
        var seen = new List<long> { long.Parse(label.Text) };
        // The five extra frames would reveal a count that runs past its target.
        for (int i = 0; i < shown.Length + 5; i++)
        {
            host.Step();
            long now = long.Parse(label.Text);
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
        }
        Assert.Equal(shown, seen);
    }

    [Fact]
    public void A_new_change_takes_over_the_running_count_so_the_label_ends_on_the_balance()
    {
        StartBattle();
        Hud.soft!.Text = "0";
        Hud.RedrawCurrency(Hud.soft, 19);   // by ones: 18 steps
        host.RunFrames(3);
        // The first count is still on its way to 19 here. If it kept running, both would write to
        // the same label and it could not settle on 100.
        Hud.RedrawCurrency(Hud.soft, 100);
        host.RunSeconds(1);
        Assert.Equal("100", Hud.soft.Text);
    }

    [Fact]
    public void The_balances_follow_the_profile_but_stand_still_while_time_does_or_the_screen_is_hidden()
    {
        StartBattle();
        Assert.Equal(("50", "200"), (Hud.skull!.Text, Hud.soft!.Text));

        World.Time.Scale = 0f;
        Profile.ChangeCurrency(CurrencyType.CURRENCY_SKULL, 30);
        host.RunSeconds(1);
        // The change of 30 has a step of 3, and that first step is written even with time stopped.
        Assert.Equal("53", Hud.skull.Text);   // the first step, then the count waits for time
        World.Time.Scale = 1f;
        host.RunSeconds(1);
        Assert.Equal("80", Hud.skull.Text);

        // A balance change while the HUD is inactive leaves the label at its old 200.
        Hud.Object.Active = false;
        Profile.ChangeCurrency(CurrencyType.CURRENCY_SOFT, -50);
        host.RunSeconds(1);
        Assert.Equal("200", Hud.soft.Text);
    }

    /// <summary>
    /// The flag is set before the battle starts because the buttons get their visibility at the
    /// start. Scene 0 is registered so that the back button has something to load.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_developer_buttons_show_only_in_developer_mode(bool cheats)
    {
        GlobalMenuManager.Instance!.cheats = cheats;
        World.Scenes.Register(0, "Start", _ => { });
        StartBattle();
        Assert.Equal((cheats, cheats), (Hud.backBtn!.Object.Active, Hud.addSkullBtn!.Object.Active));
        Assert.Equal(SoundCatalogue.GameMusic, SoundManager.Instance!.musicSource!.Clip);
        if (!cheats) return;

        Hud.addSkullBtn.Press();
        Assert.Equal(70, Skulls);
        // Time is stopped first to prove that going back also sets it running again.
        World.Time.Scale = 0f;
        Hud.backBtn.Press();
        Assert.Equal(1f, World.Time.Scale);
        Assert.Equal(0, World.Scenes.Pending?.Index);
    }

    [Fact]
    public void The_pause_button_opens_the_pause_window_through_the_battle()
    {
        StartBattle();
        Hud.pauseBtn!.Press();
        host.RunSeconds(0.6);
        Assert.True(Battle.IsPause);
        Assert.True(Battle.pauseWindow!.isShow);
        Assert.Equal(0f, World.Time.Scale);
    }

    /// <summary>
    /// Markers are keyed by the enemies that come before a boundary: 4, then 4 + 1 = 5, out of 7.
    /// The first sits 3/7 of the height below the top, exactly where the bar ends once four enemies
    /// are dead.
    /// </summary>
    [Fact]
    public void The_wave_bar_counts_the_kills_and_drops_each_marker_when_its_boundary_is_passed()
    {
        // Enemy waves of 4, 1 and 2 with a buff choice after the first; the second brings a new enemy kind.
        LibraryManager.GetLevelByID(BattleLibrary.LEVEL)!.waves[2].newMonsterPrefab = "NewMonsterGrunt";
        StartBattle();
        float h = Hud.waveProgressBar!.Size.Y;
        Assert.Equal(7f, Hud.countEnemiesInLevel);
        Assert.Equal([4, 5], Hud.newWaveByEnemies.Keys.Order());
        var first = Hud.newWaveByEnemies[4];
        var second = Hud.newWaveByEnemies[5];
        Assert.Equal(h * 4 / 7 - h, first.GetComponent<Lanehold.Engine.UI.RectTransform>()!.AnchoredPosition.Y, 3);
        Assert.Equal((true, true), Icons(first));
        Assert.Equal((false, false), Icons(second));

        KillWave();
        Assert.Equal(h * 3 / 7, Hud.waveProgressBar.Size.Y, 3);
        Assert.False(first.Exists());
        Assert.True(second.Exists());
        host.AssertNoErrors();
    }

    private static (bool Buff, bool NewMonster) Icons(SceneObject marker)
    {
        var icons = marker.GetComponent<NewWaveMarkerController>()!;
        return (icons.buff!.Active, icons.newMonster!.Active);
    }

    /// <summary>
    /// The count covers just the waves still to be played, here the final two enemies, and no
    /// boundary follows them.
    /// </summary>
    [Fact]
    public void A_battle_resumed_at_its_last_enemy_wave_has_a_bar_without_markers()
    {
        Profile.lastStartedEpisodeData = new LastStartedEpisodeData(BattleLibrary.LEVEL) { currentWave = 3, currentWaveNumver = 2, currentHP = 100 };
        StartBattle();
        Assert.Equal(2f, Hud.countEnemiesInLevel);
        Assert.Empty(Hud.newWaveByEnemies);
    }

    [Fact]
    public void Kills_beyond_the_count_and_a_bar_of_no_enemies_keep_the_bar_between_empty_and_full()
    {
        // With a count of zero a plain ratio would be undefined, so the height must come out as
        // exactly 0, before and after a kill.
        StartBattle(BattleLibrary.EMPTY_LEVEL);
        Assert.Equal(0f, Hud.countEnemiesInLevel);
        Assert.Equal(0f, Hud.waveProgressBar!.Size.Y);
        // A summoned enemy is killed on a bar that counts none.
        Kill(Battle.SpawnInstant(BattleLibrary.WALKER, 0, 0f, 0f, 0f)!);
        host.Step();
        Assert.Equal(0f, Hud.waveProgressBar.Size.Y);
        host.AssertNoErrors();
    }

    [Fact]
    public void Summoned_kills_beyond_the_count_empty_the_bar_without_turning_it_over()
    {
        StartBattle(BattleLibrary.BOSS_LEVEL);   // one enemy listed
        RunUntil(() => Battle.Enemies.Count > 0);
        for (int i = 0; i < 3; i++) Kill(Battle.SpawnInstant(BattleLibrary.WALKER, 1, 0f, 0f, 0f)!);
        host.Step();
        // The counter itself may go negative, here 1 - 3 = -2; it is the bar's height that is held
        // at zero.
        Assert.True(Hud.currentCountEnemies < 0f, $"{Hud.currentCountEnemies} enemies left");
        Assert.Equal(0f, Hud.waveProgressBar!.Size.Y);
    }

    /// <summary>
    /// The second wave adds no enemies, so the boundaries before and after it both fall at 4. They
    /// share one marker, which takes the new-monster icon from the first and the buff icon from the
    /// second.
    /// </summary>
    [Fact]
    public void An_enemy_wave_that_adds_no_enemies_shares_its_marker_with_the_boundary_before_it()
    {
        var level = new LibLevel(950) { name = "gap", castlePrefab = "CastleStone", backPrefab = "BackMeadow", skullOnStart = 50 };
        level.waves.Add(new LibLevel.Wave { waveID = 11 });
        level.waves.Add(new LibLevel.Wave { waveID = 14, newMonsterPrefab = "NewMonsterGrunt" });
        level.waves.Add(new LibLevel.Wave { type = WaveType.BUFF, waveID = 0 });
        level.waves.Add(new LibLevel.Wave { waveID = 12 });
        LibraryManager.Levels.levels.Add(level);
        StartBattle(950);
        Assert.Equal([4], Hud.newWaveByEnemies.Keys);
        Assert.Equal((true, true), Icons(Hud.newWaveByEnemies[4]));
        host.AssertNoErrors();
    }

    /// <summary>
    /// The path is resolved from the tagged root before the win window has been shown, and it must
    /// lead to the very object the battle uses. Renaming or moving the window or its button would
    /// break this lookup.
    /// </summary>
    [Fact]
    public void The_tutorial_finds_the_win_window_s_exit_under_the_scene_s_tutorial_root()
    {
        StartBattle();
        var root = World.FindWithTag(TutorialRoot.TAG);
        var exit = Common.RectTransformUtils.FindChildByPath(root, "WinWindow/ExitButton");
        Assert.Same(Battle.winWindow!.exitBtn!.Object, exit);
    }
}
