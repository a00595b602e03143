using System.Numerics;
using Game;
using Game.Scenes;
using Lanehold.Engine;
using lib_enums;
using Library;
using EventType = lib_tutorial.EventType;
using State = Game.Player.State;

namespace GameTests.Battle.Hero;

[Collection("library")]
public sealed class HeroTests : HeroWorld
{
    private float X => Hero.Object.LocalPosition.X;

    /// <summary>
    /// Tap scripts: each tap is "lane@frame" (frames after the first tap). The hero must end on the lane given, at the
    /// x of that lane, after the frames given from the last tap that moved it.
    /// </summary>
    [Theory]
    [InlineData("the lane it stands on", "2@0", 2, 0)]
    [InlineData("a lane walked to", "3@0", 3, 21)]
    [InlineData("a long walk takes as long as a short one", "0@0", 0, 21)]
    [InlineData("the lane it is walking to again", "4@0,4@8", 4, 21)]
    [InlineData("back to the lane the walk started from", "3@0,2@8", 2, 29)]
    [InlineData("on to a third lane mid-walk", "3@0,0@8", 0, 29)]
    public void Lane_taps_walk_the_hero(string name, string script, int lane, int frames)
    {
        _ = name;
        StartHeroBattle();
        int frame = 0;
        foreach (var tap in script.Split(','))
        {
            var parts = tap.Split('@');
            int at = int.Parse(parts[1]);
            host.RunFrames(at - frame);
            frame = at;
            Hero.CheckLine(int.Parse(parts[0]));
        }
        int walked = 0;
        while (!Hero.isReady && walked < 200)
        {
            host.Step();
            walked++;
        }
        Assert.True(Hero.isReady);
        Assert.Equal(lane, Hero.currentLine);
        Assert.Equal(lane, Hero.newLine);
        Assert.Equal(BattleField.LaneX(lane), X, 3);
        // 1 / 2.95 s of the tuning object's walk: 20.3 frames from the tap that started the last walk.
        Assert.InRange(frame + walked, frames - 1, frames + 1);
    }

    [Fact]
    public void A_walk_across_four_lanes_runs_its_animation_four_times_as_fast()
    {
        StartHeroBattle();
        Hero.CheckLine(0);
        host.Step();
        Assert.Equal(State.WalkLeft, Hero.state);
        Assert.Equal(2f * Setting.moveSpeed, Hero.animator!.PlaybackSpeed, 4);
        RunUntil(() => Hero.isReady);
        Hero.CheckLine(4);
        host.Step();
        Assert.Equal(State.WalkRight, Hero.state);
        Assert.Equal(4f * Setting.moveSpeed, Hero.animator.PlaybackSpeed, 4);
        Assert.Equal("RightMove", Hero.animator.CurrentState);
    }

    [Fact]
    public void Lane_clicks_and_keys_reach_the_hero_only_while_input_is_open_and_no_window_covers_the_field()
    {
        StartHeroBattle();
        void ClickLane(int k) => Tap(new Vector2(540f, 960f) + BattleField.FieldToCanvas(new Vector2(BattleField.LaneX(k), 2f)));
        void Press(Key key)
        {
            host.World.Input.PostKeyDown(key);
            host.Step();
            host.World.Input.PostKeyUp(key);
            host.Step();
        }

        ClickLane(4);
        Assert.Equal(4, Hero.newLine);
        Press(Key.Digit1);
        Assert.Equal(0, Hero.newLine);
        Press(Key.Right);
        Assert.Equal(1, Hero.newLine); // from the lane last asked for, not the one stood on
        Press(Key.Left);
        Press(Key.Left);
        Assert.Equal(0, Hero.newLine); // no lane left of the first
        RunUntil(() => Hero.isReady);

        EventSystemManager.SetInput(false);
        Press(Key.Digit3);
        ClickLane(3);
        Assert.Equal(0, Hero.newLine);
        EventSystemManager.SetInput(true);

        // A slot button lies above the lane's touch zone: the click builds, the hero stays.
        Battle.canBuildTower = true;
        Battle.towerButtons[2].Object.Active = true;
        Tap(new Vector2(540f, 960f) + BattleField.FieldToCanvas(new Vector2(BattleField.LaneX(2), BattleField.TOWER_Y)));
        Assert.Equal(0, Hero.newLine);
        host.RunSeconds(0.6);
        Assert.True(Battle.buildTowersWindow!.isShow);
        Press(Key.Digit5);
        Press(Key.P);
        ClickLane(4);
        Assert.Equal(0, Hero.newLine);
        Assert.False(Battle.pauseWindow!.isShow || Battle.pauseWindow.background!.Object.Active);
        Battle.buildTowersWindow.closeBtn!.Press();
        host.RunSeconds(0.6);

        Press(Key.Escape);
        host.RunSeconds(0.6);
        Assert.True(Battle.pauseWindow.isShow);
    }

    [Fact]
    public void A_touch_zone_reports_a_lane_tap_also_on_the_hero_s_own_lane_and_the_lane_buttons_do_not()
    {
        var probe = new LibTutorial(77) { name = "probe" };
        probe.steps.Add(new TutorialStep { type = EventType.LINE_TAP });
        probe.steps.Add(new TutorialStep { type = EventType.WAIT_UPGRADE_TOWER_WINDOW });
        LibraryManager.Data.tutorials.tutorials.Add(probe);
        StartHeroBattle();
        TutorialManager.Instance!.isActive = true;

        Hero.GoToLine(3);
        Assert.Null(TutorialManager.Instance.CurrentTutor);
        RunUntil(() => Hero.isReady);

        var zone = Common.RectTransformUtils.FindChildByPath(Scene.TutorialRoot, "LaneTouch/Lane3");
        Assert.NotNull(zone);
        Tap(new Vector2(540f, 960f) + BattleField.FieldToCanvas(new Vector2(BattleField.LaneX(3), 0f)));
        Assert.True(Hero.isReady); // its own lane: nothing moves
        Assert.Equal(77, TutorialManager.Instance.CurrentTutor?.ID);
    }

    [Fact]
    public void The_hero_attacks_while_its_lane_holds_a_target_and_a_shot_on_an_emptied_lane_fires_nothing()
    {
        StartHeroBattle();
        Assert.Equal(State.Idle, Hero.state);
        var target = Statue(2, 3f, health: 1000f);
        host.Step();
        Assert.Equal(State.Attack, Hero.state);
        Assert.Equal(Setting.GetStatValue(StatTypes.PLAYER_ATTACK_SPEED), Hero.animator!.PlaybackSpeed, 4);
        RunUntil(() => Flying(PLAIN).Count > 0);

        // The lane empties while a shot waits: the re-check stands the hero down and cancels it.
        RunUntil(() => Hero.shootCoroutine.IsRunning);
        target.Object.LocalPosition = target.Object.LocalPosition with { Y = 8f };
        host.Step();
        Assert.Equal(State.Idle, Hero.state);
        Assert.False(Hero.shootCoroutine.IsRunning);
        int before = Flying().Count;
        host.RunSeconds(1);
        Assert.True(Flying().Count <= before);

        // Released on an empty lane: the sound plays, nothing flies.
        target.Object.LocalPosition = target.Object.LocalPosition with { Y = 3f };
        host.Step();
        var run = Hero.StartSteps(Hero.ShootDeffered());
        target.Object.LocalPosition = target.Object.LocalPosition with { Y = 8f };
        int flying = Flying().Count;
        RunUntil(() => !run.IsRunning);
        Assert.Equal(flying, Flying().Count);
    }

    [Fact]
    public void With_auto_shooting_the_hero_always_attacks_but_fires_only_while_an_enemy_is_in_the_battle()
    {
        Setting.isActiveShooting = true;
        StartHeroBattle();
        Assert.Equal(State.Attack, Hero.state);
        host.RunSeconds(2);
        int shots = Flying(PLAIN).Count;
        Assert.True(shots > 0, "the statue on lane 0 is an enemy of the battle: the hero fires up its own lane");

        Battle.StopAllSteps(); // no wave sequence left to end the battle once the field is empty
        foreach (var e in Battle.Enemies.ToList()) Kill(e);
        RunUntil(() => Battle.Enemies.Count == 0);
        host.RunSeconds(5.5);
        Assert.Empty(Flying(PLAIN));
        host.RunSeconds(2);
        Assert.Empty(Flying(PLAIN));
    }

    /// <summary>Buff coefficients held, and the shot that results (its record and how many bullets fly at once).</summary>
    [Theory]
    [InlineData("no buff", 0f, 0f, 0f, PLAIN, 1)]
    [InlineData("frozen", 1f, 0f, 0f, ICE, 1)]
    [InlineData("frozen skips the fire roll", 1f, 1f, 0f, ICE, 1)]
    [InlineData("fire", 0f, 1f, 0f, FIRE, 1)]
    [InlineData("below one percent never", 0.005f, 0.009f, 0f, PLAIN, 1)]
    [InlineData("energy wave replaces ice and doubles at the muzzle", 1f, 0f, 1f, ENERGY, 2)]
    public void A_released_shot_takes_its_bullet_from_the_buffs(string name, float frozen, float fire, float energy, int bullet, int atOnce)
    {
        _ = name;
        StartHeroBattle();
        if (frozen != 0f) Hold(BuffType.FROZEN, frozen);
        if (fire != 0f) Hold(BuffType.FIRE, fire);
        if (energy != 0f) Hold(BuffType.ENERGY_WAVE, energy);
        Statue(2, 5f, health: 1000f);
        Silence();
        var run = Hero.StartSteps(Hero.ShootDeffered());
        RunUntil(() => !run.IsRunning);
        Assert.Equal(bullet, Hero.libBullet!.ID);
        Assert.Equal(atOnce, Flying(bullet).Count);
        if (bullet == ENERGY)
        {
            host.RunSeconds(0.12);
            Assert.Equal(4, Flying(bullet).Count); // two more, 1.2 to either side
            Assert.Contains(Flying(bullet), b => MathF.Abs(b.Object.Position.X - (BattleField.LaneX(2) - 1.2f)) < 0.01f);
        }
    }

    [Fact]
    public void Extra_shots_follow_the_main_one_and_use_the_bullet_standing_when_they_look_it_up()
    {
        StartHeroBattle();
        Hold(BuffType.DOUBLE_SHOT_CHANGE, 1f);
        Hold(BuffType.TRIPLE_SHOT_CHANGE, 1f);
        Hold(BuffType.DIAGONAL_SHOTS, 1f);
        Statue(2, 5f, health: 1000f);
        Silence();
        var run = Hero.StartSteps(Hero.ShootDeffered());
        RunUntil(() => !run.IsRunning);
        Assert.Single(Flying(PLAIN));
        // The triple shot looked its bullet up at once; the double shot looks it up after its wait.
        // A later shot changes the bullet before the diagonal pair (next frame) and the double shot (0.1 s) look it up.
        Hero.libBullet = LibraryManager.GetBuletByID(FIRE);
        host.Step();
        var aimed = Flying(FIRE).Where(b => b.target is not null).ToList();
        Assert.Equal(2, aimed.Count); // the diagonal pair, aimed at the two aim points
        Assert.True(aimed[0].directionalVector.X < 0f && aimed[1].directionalVector.X > 0f);
        host.RunSeconds(0.25);
        Assert.Equal(1 + 2, Flying(PLAIN).Count); // the main shot and the triple pair, looked up at once
        Assert.Equal(2 + 1, Flying(FIRE).Count);
    }

    [Fact]
    public void The_pool_is_topped_up_to_the_count_and_plain_shots_take_from_it()
    {
        StartHeroBattle();
        Assert.Single(Hero.simpleBullets); // the wave sequence's: 1.5 for its one enemy
        Hero.CreateBulletPool(0);
        Assert.Single(Hero.simpleBullets);
        Hero.CreateBulletPool(3);
        Assert.Equal(3, Hero.simpleBullets.Count);
        Assert.All(Hero.simpleBullets, b => Assert.False(b.Active));
        Assert.All(Hero.simpleBullets, b => Assert.NotNull(b.GetComponent<Game.Bullet.Bullet>()!.cashedEffect));
        var pooled = Hero.simpleBullets[^1];
        Hero.CreateBulletPool(2);
        Assert.Equal(3, Hero.simpleBullets.Count);

        Statue(2, 5f, health: 1000f);
        Silence();
        var run = Hero.StartSteps(Hero.ShootDeffered());
        RunUntil(() => !run.IsRunning);
        Assert.Equal(2, Hero.simpleBullets.Count);
        Assert.True(pooled.Active);
        Assert.Equal(PLAIN, pooled.GetComponent<Game.Bullet.Bullet>()!.lbullet!.ID);
    }

    // The attack animation's own shots would mix with the one a test releases.
    private void Silence()
    {
        Hero.animator!.Enabled = false;
        host.Step();
    }

    [Fact]
    public void Win_plays_the_victory_and_the_hero_goes_on()
    {
        StartHeroBattle();
        Hero.Win();
        host.Step();
        Assert.True(Hero.isWin);
        Assert.Equal("Win", Hero.animator!.CurrentState);
        Hero.CheckLine(1);
        RunUntil(() => Hero.isReady);
        Assert.Equal(1, Hero.currentLine);
        host.AssertNoErrors();
    }
}
