/*
 * Checks how buffs, debuffs and blocking change an enemy's walk, by running enemies in a headless
 * EnemyWorld and reading position, health and component state afterwards. Every test builds its
 * own world, spawns enemies from records put together with Walk and Mark, and lets the host run
 * frames or seconds before it asserts. The SLOW, FREEZE and BURN rows come from the library that
 * the world links. Walking lowers Y, so a smaller value means further along the lane.
 */
using Game;
using Game.Enemy;
using Lanehold.Engine;
using Lanehold.Engine.Animation;
using Xunit;
using static GameTests.Battle.Enemies.EnemyWorld;
using BehaviorType = lib_enemy.EnemyBehavior.Type;
using DebuffType = lib_debuff.Type;

namespace GameTests.Battle.Enemies;

/// <summary>
/// EnemyWorld replaces process-wide state such as the linked library and BuffManager, so the test
/// classes share one xUnit collection, whose tests do not run in parallel.
/// </summary>
[Collection("library")]
public class DebuffAndWalkTests
{
    [Fact]
    public void A_walker_moves_its_speed_with_buff_level_and_tuning_factors()
    {
        using var w = new EnemyWorld();
        BuffManager.Instance.AddPlayerBuff(SPEED_BUFF);
        var e = w.Spawn(Record(5f, Walk(2f)), 2, 8f);
        w.Host.RunFrames(60);
        // Sixty frames are one second: speed 2 with the 0.5 buff gives 2 × 1.5 = 3, and the tuning
        // factor of 1 leaves that as it is.
        Assert.Equal(8f - 3f, Y(e), 3);
    }

    [Fact]
    public void Damage_over_time_ticks_each_interval_and_counts_for_the_last_attacker()
    {
        using var w = new EnemyWorld();
        var e = w.Spawn(Record(20f, Walk(0f)), 2, 5f);
        e.LastEnemy = null;
        Debuff.Replace(e.Object, BURN);
        w.Host.RunSeconds(0.95);
        Assert.Equal(20f, e.Health);
        // The 3.5 s burn ticks at 1, 2 and 3 s, so 3 × 2 = 6 is lost. With LastEnemy null the loss
        // is booked under ultas.
        w.Host.RunSeconds(4);
        Assert.Equal(14f, e.Health);
        Assert.Equal(6f, w.Battle.DamageByUltas);
        Assert.Empty(e.Object.GetComponents<Debuff>());
    }

    [Fact]
    public void A_freeze_stops_walk_and_pose_and_both_come_back_when_it_ends()
    {
        using var w = new EnemyWorld();
        var e = w.Spawn(Record(5f, Walk(1f)), 2, 8f);
        var controller = e.GetComponent<AnimationController>()!;
        var d = Debuff.Replace(e.Object, FREEZE)!;
        Assert.NotNull(d.effect);
        w.Host.RunSeconds(0.9);
        Assert.Equal(8f, Y(e), 4);
        Assert.Equal(0f, controller.PlaybackSpeed);
        w.Host.RunSeconds(0.5);
        Assert.Equal(1f, controller.PlaybackSpeed);
        // The 1 s freeze ended about 0.4 s ago, so at speed 1 the walker is near 7.6.
        Assert.True(Y(e) < 7.8f);
        Assert.False(d.effect!.ActiveInTree); // the effect went with it (back to its pool)
    }

    [Fact]
    public void A_bullet_slow_that_replaces_a_freeze_gives_the_pose_back_and_halves_the_walk()
    {
        using var w = new EnemyWorld();
        var e = w.Spawn(Record(5f, Walk(1f)), 2, 8f);
        var controller = e.GetComponent<AnimationController>()!;
        Debuff.Replace(e.Object, FREEZE);
        w.Host.RunSeconds(0.2);
        Debuff.Replace(e.Object, SLOW);
        // The freeze had about 0.8 s left; replacing it must restore the pose at once, as the slow
        // acts on the walk alone.
        Assert.Equal(1f, controller.PlaybackSpeed);
        float y = Y(e);
        w.Host.RunFrames(60);
        Assert.Equal(y - 0.5f, Y(e), 3);
        Assert.Single(e.Object.GetComponents<Debuff>());
        Assert.Equal(1f, controller.PlaybackSpeed);
    }

    [Fact]
    public void Overlapping_ability_slows_the_last_decides_and_the_first_to_end_clears()
    {
        using var w = new EnemyWorld();
        var e = w.Spawn(Record(5f, Walk(1f)), 2, 8f);
        var walk = e.GetComponent<Movable>()!;
        Debuff.Add(e.Object, 0f, 0f, 0.3f, DebuffType.SPEED, "", 1f);
        Debuff.Add(e.Object, 0f, 0f, 0.6f, DebuffType.SPEED, "", 1f);
        w.Host.RunSeconds(0.5);
        // Reductions do not add up: the later 0.6 stands, not 0.9. Both last 1 s, so at 1.1 s
        // nothing is left.
        Assert.Equal(0.6f, walk.SpeedDebuff);
        w.Host.RunSeconds(0.6);
        Assert.Equal(0f, walk.SpeedDebuff);
    }

    [Fact]
    public void The_rear_walker_stops_behind_the_front_one_and_walks_on_when_it_dies()
    {
        using var w = new EnemyWorld();
        var front = w.Spawn(Record(5f, Walk(0.2f), Mark(BehaviorType.GROUND)), 2, 5f);
        var rear = w.Spawn(Record(5f, Walk(1f), Mark(BehaviorType.GROUND)), 2, 6f);
        w.Host.RunSeconds(1.5);
        var walk = rear.GetComponent<Movable>()!;
        Assert.True(walk.IsStop);
        // The rear walker closes a gap of 1 at 0.8 a second. Only the one behind counts the
        // contact; if the front one did too, both would stand still.
        Assert.Equal(1, walk.countColliders);
        Assert.Equal(0, front.GetComponent<Movable>()!.countColliders);
        float y = Y(rear);
        front.Health = 0f;
        w.Host.RunSeconds(0.5);
        Assert.False(walk.IsStop);
        Assert.True(Y(rear) < y - 0.3f);
    }

    [Theory]
    [InlineData("a flier over a walker", BehaviorType.AIR, 2)]
    [InlineData("a walker beside another lane's walker", BehaviorType.GROUND, 3)]
    public void Only_its_layer_in_its_lane_blocks_a_walker(string name, BehaviorType layer, int lane)
    {
        using var w = new EnemyWorld();
        w.Spawn(Record(5f, Walk(0f), Mark(BehaviorType.GROUND)), 2, 5f);
        var mover = w.Spawn(Record(5f, Walk(1f), Mark(layer)), lane, 6f);
        // Writing the position leaves Line at 3, so the mover walks almost straight at the blocker
        // and only the lane number tells them apart.
        if (lane != 2) mover.Object.LocalPosition = mover.Object.LocalPosition with { X = LaneX(2) + 0.2f };
        w.Host.RunSeconds(2);
        // Unhindered, two seconds at speed 1 lead from 6 to about 4; a blocked mover would have
        // stopped above 5.
        Assert.True(Y(mover) < 4.2f, name);
    }

    [Fact]
    public void A_pusher_carries_the_mantlet_at_its_multiplier_and_stops_when_it_is_blocked()
    {
        using var w = new EnemyWorld();
        var portable = new lib_enemy.EnemyBehavior { type = BehaviorType.PORTABLE, portable = new() { speedMultiplier = 0.5f } };
        var mantlet = w.Spawn(Record(5f, portable, Mark(BehaviorType.GROUND)), 2, 5f);
        var pusher = w.Spawn(Record(5f, Walk(1f), Mark(BehaviorType.GROUND)), 2, 5.7f);
        w.Host.RunSeconds(0.5);
        Assert.Same(mantlet.GetComponent<Portable>(), pusher.GetComponent<Movable>()!.Portable);
        float y = Y(mantlet);
        w.Host.RunFrames(60);
        // The mantlet has no walk of its own: it moves at the pusher's speed 1 × 0.5.
        Assert.Equal(y - 0.5f, Y(mantlet), 2);
        Assert.True(Y(pusher) > Y(mantlet));
        // an obstacle ahead of the mantlet stops the pusher
        w.Spawn(Record(5f, Walk(0f), Mark(BehaviorType.GROUND)), 2, Y(mantlet) - 0.5f);
        w.Host.RunFrames(3);
        Assert.True(pusher.GetComponent<Movable>()!.IsStop);
        mantlet.Health = 0f;
        w.Host.RunFrames(2);
        Assert.Null(pusher.GetComponent<Movable>()!.Portable);
    }
}
