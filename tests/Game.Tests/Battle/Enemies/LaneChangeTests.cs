/*
 * Tests the ways an enemy leaves its lane: LineChanger dodging a blocker, ShiftLine sliding
 * sideways, Teleport jumping within a band, and a lane or position set from outside. Each test
 * spawns enemies in an EnemyWorld, starts the move by hand, by a hit or by its timer, and then
 * compares Line with the X position. The two must agree once a move is over, while during a slide
 * Line still names the old lane. Lanes run from 0 to 4, and LaneX gives the centre of each.
 */
using System.Numerics;
using Game;
using Game.Enemy;
using Lanehold.Engine;
using Xunit;
using static GameTests.Battle.Enemies.EnemyWorld;
using BehaviorType = lib_enemy.EnemyBehavior.Type;
using Entry = lib_enemy.EnemyBehavior;

namespace GameTests.Battle.Enemies;

[Collection("library")]
public class LaneChangeTests
{
    /// <summary>
    /// Tests that use this entry keep the time of -1 and start the shift themselves, through a Try
    /// method or a hit.
    /// </summary>
    private static Entry Shift(bool left, bool right, bool changeDirection, float time = -1f) =>
        new() { type = BehaviorType.SHIFT_LINE, shiftLine = new() { left = left, right = right, changeDirection = changeDirection, time = time } };

    /// <summary>
    /// The borders are offsets from SPAWN_Y: -2 and -6 give heights from 7.5 down to 3.5. The left
    /// lane is included and the right one is not, so 1 and 4 allow lanes 1, 2 and 3.
    /// </summary>
    private static Entry Blink(int leftLine, int rightLine, float top, float bottom, bool afterHit = true, float time = -1f) =>
        new() { type = BehaviorType.TELEPORT, teleport = new() { leftLine = leftLine, rightLine = rightLine, topBorder = top, bottomBorder = bottom, afterHit = afterHit, time = time } };

    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 3)]
    public void A_dodger_at_an_edge_slides_only_inwards_and_changes_lane_when_the_move_ends(int lane, int to)
    {
        using var w = new EnemyWorld();
        w.Spawn(Record(5f, Walk(0f), Mark(BehaviorType.GROUND)), lane, 5f);
        var dodger = w.Spawn(Record(5f, Walk(1f), Mark(BehaviorType.GROUND), Mark(BehaviorType.LINE_CHANGER)), lane, 6f);
        // The dodger first has to walk up to the standing blocker, so the checks are timed from
        // the start of the slide and not from the spawn.
        w.Host.RunUntil(() => dodger.GetComponent<LineChanger>()!.moving, 120);
        w.Host.RunSeconds(0.2);
        // Halfway through the slide the dodger still counts for its old lane, in Line and in the
        // battle's lane query alike.
        Assert.Equal(lane, dodger.Line);
        Assert.Contains(dodger, w.Battle.GetEnemiesByLine(lane));
        w.Host.RunSeconds(0.2);
        Assert.Equal(to, dodger.Line);
        Assert.Equal(LaneX(to), X(dodger), 4);
        w.Host.RunSeconds(1);
        Assert.True(Y(dodger) < 5f);   // and walks on past the blocker
    }

    /// <summary>
    /// The needed distance differs by kind, 1 for a dodge and 2 for a shift, and a gap of exactly
    /// that size counts as free. The enemy in the target lane is a flier and the mover has no layer
    /// mark, so being on another layer does not make the lane free.
    /// </summary>
    [Theory]
    [InlineData(BehaviorType.LINE_CHANGER, 0.99f, false)]
    [InlineData(BehaviorType.LINE_CHANGER, 1f, true)]
    [InlineData(BehaviorType.SHIFT_LINE, 1.99f, false)]
    [InlineData(BehaviorType.SHIFT_LINE, 2f, true)]
    public void A_sideways_move_needs_the_target_lane_free_near_its_height(BehaviorType kind, float dy, bool moves)
    {
        using var w = new EnemyWorld();
        var e = w.Spawn(Record(5f, kind == BehaviorType.SHIFT_LINE ? Shift(true, true, false) : Mark(kind)), 2, 5f);
        w.Spawn(Record(5f, Mark(BehaviorType.AIR)), 3, 5f + dy);
        bool started = kind == BehaviorType.SHIFT_LINE ? e.GetComponent<ShiftLine>()!.TryRightMove() : e.GetComponent<LineChanger>()!.TryRightMove();
        Assert.Equal(moves, started);
    }

    /// <summary>
    /// Starting on lane 0 and heading left, the shifter cannot go further. With changeDirection it
    /// turns and climbs 1, 2, 3, 4, then turns again to 3; without it, it stays on 0.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 1, 2, 3, 4, 3 })]
    [InlineData(false, new[] { 0, 0 })]
    public void A_shifter_at_an_edge_turns_round_only_with_change_of_direction(bool changeDirection, int[] lanes)
    {
        using var w = new EnemyWorld();
        var e = w.Spawn(Record(5f, Shift(true, false, changeDirection)), 0, 5f);
        var shift = e.GetComponent<ShiftLine>()!;
        foreach (int lane in lanes)
        {
            shift.TryMove();
            // Long enough for one slide to finish, so the next TryMove does not come in the middle
            // of a move.
            w.Host.RunSeconds(0.4);
            Assert.Equal(lane, e.Line);
        }
    }

    [Fact]
    public void A_lock_stops_a_shift_where_it_is_and_keeps_the_old_lane()
    {
        using var w = new EnemyWorld();
        var e = w.Spawn(Record(5f, Shift(false, true, false)), 1, 5f);
        var shift = e.GetComponent<ShiftLine>()!;
        shift.TryMove();
        w.Host.RunSeconds(0.1);
        shift.Lock = true;
        float x = X(e);
        w.Host.RunSeconds(0.5);
        // The lock ends the move without finishing it or sliding back: X stays between the lanes
        // and Line keeps 1. While the lock is on, TryMove starts nothing.
        Assert.Equal((1, x, false), (e.Line, X(e), shift.moving));
        Assert.True(x > LaneX(1) && x < LaneX(2));
        shift.TryMove();
        Assert.False(shift.moving);
    }

    [Fact]
    public void A_teleport_lands_within_its_band_of_lanes_and_heights()
    {
        using var w = new EnemyWorld();
        var e = w.Spawn(Record(500f, Blink(1, 4, -2f, -6f, afterHit: false, time: 0.5f)), 0, 5f);
        var lanes = new HashSet<int>();
        // This lead puts the checks at 0.9 s, 1.4 s and so on, between the multiples of the 0.5 s
        // interval and not on them.
        w.Host.RunSeconds(0.4);
        for (int i = 0; i < 40; i++)
        {
            w.Host.RunSeconds(0.5);
            lanes.Add(e.Line);
            Assert.InRange(Y(e), SPAWN_Y - 6f, SPAWN_Y - 2f);
            Assert.Equal(LaneX(e.Line), X(e), 4);
        }
        // Forty samples are enough for all three lanes to turn up, and lane 4, the excluded right
        // end, must be missing.
        Assert.Equal(new[] { 1, 2, 3 }, lanes.Order());
    }

    [Fact]
    public void A_walker_that_teleports_away_from_its_blocker_walks_again()
    {
        using var w = new EnemyWorld();
        w.Spawn(Record(5f, Walk(0f), Mark(BehaviorType.GROUND)), 1, 5f);
        // This band holds a single place, lane 3 at height 7.5, so the landing spot is known
        // although it is drawn at random.
        var e = w.Spawn(Record(50f, Walk(1f), Mark(BehaviorType.GROUND), Blink(3, 4, -2f, -2f)), 1, 6f);
        w.Host.RunSeconds(1);
        var walk = e.GetComponent<Movable>()!;
        Assert.True(walk.IsStop);
        e.Health -= 1f;
        w.Host.RunSeconds(0.5);
        Assert.Equal(3, e.Line);
        float y = Y(e);
        w.Host.RunSeconds(1);
        // The blocker left behind on lane 1 must drop out of the count; if it stayed, the walker
        // would stand still on an empty lane.
        Assert.Equal(0, walk.countColliders);
        Assert.True(Y(e) < y - 0.5f);
    }

    [Fact]
    public void A_walker_put_on_another_lane_by_hand_recounts_its_blockers()
    {
        using var w = new EnemyWorld();
        w.Spawn(Record(5f, Walk(0f), Mark(BehaviorType.GROUND)), 1, 5f);
        var e = w.Spawn(Record(5f, Walk(1f), Mark(BehaviorType.GROUND)), 1, 6f);
        w.Host.RunSeconds(1);
        Assert.True(e.GetComponent<Movable>()!.IsStop);
        // the way a portal moves an enemy: the lane first, then the position
        e.Line = 2;
        // No teleport or slide is involved, so the walk has to notice the change by itself and let
        // go of the blocker on lane 1.
        e.Object.LocalPosition = e.Object.LocalPosition with { X = LaneX(2) };
        float y = Y(e);
        w.Host.RunSeconds(1);
        Assert.True(Y(e) < y - 0.5f);
    }

    [Fact]
    public void A_teleport_during_a_shift_stops_the_shift_so_lane_and_position_agree()
    {
        using var w = new EnemyWorld();
        var e = w.Spawn(Record(5f, Shift(false, true, false)), 1, 5f);
        e.GetComponent<ShiftLine>()!.TryMove();
        w.Host.RunSeconds(0.1);
        // The shift from 1 to 2 is still running here. If it went on, it would pull X away from
        // lane 4 and set Line to 2 at its end.
        e.PlaceOnLane(new Vector3(LaneX(4), 3f, 0f), 4);
        w.Host.RunSeconds(0.5);
        Assert.Equal((4, LaneX(4)), (e.Line, X(e)));
    }

    [Fact]
    public void A_teleport_without_a_free_height_lands_at_the_clearest_one_drawn()
    {
        using var w = new EnemyWorld();
        w.Spawn(Record(5f, Mark(BehaviorType.GROUND)), 2, SPAWN_Y - 1f);
        // The only lane is 2 and the only height 8.5, exactly where the other enemy stands, so no
        // draw can find room. The teleport still goes ahead and logs a warning.
        var e = w.Spawn(Record(50f, Blink(2, 3, -1f, -1f)), 0, 5f);
        e.GetComponent<Teleport>()!.TryTeleport();
        w.Host.RunSeconds(0.5);
        Assert.Equal(2, e.Line);
        Assert.True(w.Host.Log.Contains("no free height", Lanehold.Engine.LogLevel.Warning));
    }

    [Fact]
    public void The_default_band_never_draws_the_last_lane()
    {
        using var w = new EnemyWorld();
        // The entry names no lanes, so the default band applies. Health of 5000 outlasts the 40
        // hits, each of which triggers a jump.
        var e = w.Spawn(Record(5000f, new Entry { type = BehaviorType.TELEPORT, teleport = new() { afterHit = true, topBorder = -1f, bottomBorder = -5f } }), 0, 5f);
        var lanes = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            e.Health -= 1f;
            w.Host.RunSeconds(0.35);
            lanes.Add(e.Line);
        }
        // Of the five lanes, 0 to 3 all turn up and 4 does not.
        Assert.Equal(new[] { 0, 1, 2, 3 }, lanes.Order());
    }

    [Theory]
    [InlineData("the hero's hit shifts it", true, 1, 2)]
    [InlineData("a tower's hit does not", false, 1, 1)]
    [InlineData("a second hero hit during the shift adds nothing", true, 2, 2)]
    public void A_shifter_after_hits_moves_only_for_the_hero(string name, bool hero, int hits, int lane)
    {
        using var w = new EnemyWorld();
        var entry = Shift(false, true, false);
        // Set before Spawn, since the entry is handed to the enemy's Init there.
        entry.shiftLine!.shiftAfterHit = true;
        var e = w.Spawn(Record(50f, entry), 1, 5f);
        DamageRecepient attacker = hero
            ? w.World.CreateObject("Hero").AddComponent<Player>()
            : w.World.CreateObject("Tower").AddComponent<Game.Tower.WallTower>();
        for (int i = 0; i < hits; i++)
        {
            // The attacker is named before the loss, because the reaction to the hit depends on
            // who LastEnemy is.
            e.LastEnemy = attacker;
            e.Health -= 1f;
            // Hits come 0.1 s apart, so the second lands while the first slide is running. It is
            // neither queued nor added, and the enemy ends on lane 2, not 3.
            w.Host.RunSeconds(0.1);
        }
        w.Host.RunSeconds(0.5);
        Assert.True(lane == e.Line, $"{name}: lane {e.Line}");
    }
}
