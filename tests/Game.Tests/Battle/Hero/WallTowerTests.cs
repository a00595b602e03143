/*
 * Steps a real battle frame by frame to check a wall tower's charge timing, target choice, barrel
 * aim, death and prefab parts. Tests write the tower's behaviour and speed into the shared library
 * record before the tower is spawned or initialised, then advance the host and read the tower's
 * state. Shots are counted by comparing the bullets in flight with those of the last look, so
 * RunSeconds looks after each step. Tests that depend on exact charge times call PlainCharge
 * before starting the battle.
 */
using System.Numerics;
using Game;
using Game.Tower;
using Lanehold.Engine;
using Lanehold.Engine.Physics;
using Library;
using BehaviorType = lib_tower.BehaviorType;

namespace GameTests.Battle.Hero;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which these tests need because they
/// change static library records and settings.
/// </summary>
[Collection("library")]
public sealed class WallTowerTests : HeroWorld
{
    private LibTower Record => LibraryManager.GetTowerByID(BattleLibrary.TOWER)!;

    private WallTower Place(int slot, BehaviorType kind = BehaviorType.LINE, float speed = 1f)
    {
        Record.bT = kind;
        Record.speed = speed;
        Battle.SpawnTower(slot, BattleLibrary.TOWER);
        return Battle.towers[slot]!;
    }

    /// <summary>
    /// Holds the bullets in flight at the last look, while fired is a running total that is not
    /// reset within a test.
    /// </summary>
    private readonly HashSet<Game.Bullet.Bullet> seen = new();
    private int fired;

    /// <summary>Tower shots fired so far, looked at each frame: a bullet counts when it flies and did not at the last
    /// look (a bullet that hit flies again as a later shot).</summary>
    private int Shots()
    {
        var now = Flying(TOWER_ARROW);
        foreach (var b in now)
            if (!seen.Contains(b)) fired++;
        // The set is replaced rather than extended, so a bullet that landed is forgotten and
        // counts again when it is reused.
        seen.Clear();
        seen.UnionWith(now);
        return fired;
    }

    private void RunSeconds(double seconds)
    {
        // Sixty steps make a second. Rounding keeps a product such as 0.55 * 60 at 33 frames even
        // if the double lands just beside it.
        for (int i = 0; i < (int)Math.Round(seconds * 60); i++)
        {
            host.Step();
            Shots();
        }
    }

    // The speed stat alone sets the charge: no stat upgrade and no buff.
    private void PlainCharge() => Setting.towerAttackSpeedCoeff = 0f;

    /// <summary>
    /// Subtracting 0.1f from 0.3f three times leaves a tiny positive rest, so a fourth tick is
    /// needed; 0.5f and 2.5f gain a tick the same way. 1f ends just below zero after ten, and 0.05f
    /// is spent by its first tick.
    /// </summary>
    [Theory]
    [InlineData(1f, 10)]
    [InlineData(0.3f, 4)]
    [InlineData(0.5f, 6)]
    [InlineData(2.5f, 26)]
    [InlineData(0.1f, 1)]
    [InlineData(0.05f, 1)]
    public void A_charge_runs_in_ticks_of_a_tenth_in_single_precision(float time, int ticks)
    {
        PlainCharge();
        StartHeroBattle();
        var tower = Place(1, speed: time);
        Assert.Equal(time, tower.TimeToCharge);
        int counted = 0;
        float last = tower.timeToCharge;
        for (int frame = 0; frame < 60 * 4 && tower.timeToCharge > 0f; frame++)
        {
            host.Step();
            // Several frames pass between ticks, so changes of the value are counted and not
            // frames.
            if (tower.timeToCharge != last) counted++;
            last = tower.timeToCharge;
        }
        Assert.Equal(ticks, counted);
    }

    [Fact]
    public void With_a_target_always_there_shots_come_the_charge_and_half_a_second_apart_and_buffs_apply_from_the_next()
    {
        PlainCharge();
        StartHeroBattle();
        Statue(1, 3f, 1000f);
        var tower = Place(1, speed: 1f);
        var times = new List<double>();
        host.RunUntil(() =>
        {
            // Shots updates fired itself, so the old total must be read before the call.
            int before = fired;
            if (Shots() > before) times.Add(World.Time.Elapsed);
            return times.Count >= 3;
        }, 60 * 10);
        Assert.Equal(3, times.Count);
        // The gap between the second and third shots is used, which keeps the start-up before the
        // first shot out of the measurement.
        Assert.InRange(times[2] - times[1], 1.45, 1.55); // 10 ticks and the half second of the shot phase
        Hold(lib_enums.BuffType.TOWER_SPEED, 0.5f);
        Assert.Equal(0.5f, tower.TimeToCharge);
    }

    [Fact]
    public void Without_a_target_the_tower_polls_on_with_its_charge_spent()
    {
        PlainCharge();
        StartHeroBattle();
        var tower = Place(3, speed: 0.2f);
        RunSeconds(5);
        Assert.True(tower.timeToCharge <= 0f);
        Assert.Equal(0, Shots());
        Statue(3, 3f, 1000f);
        // This is 33 frames, just over one half-second poll. A shot within it shows that the
        // waiting tower fires on finding a target.
        RunSeconds(0.55);
        Assert.Equal(1, Shots());
    }

    [Fact]
    public void A_line_tower_in_slot_six_watches_lane_one()
    {
        StartHeroBattle();
        // SpawnTower answers slot 6 with a log entry, as checked below, so this tower is made from
        // its template and initialised directly.
        var o = World.CreateInstance(World.Templates.Find(Game.Battle.TOWERS_PREFAB_FOLDER, "ArcherTower")!, Scene.Field);
        var tower = o.GetComponent<WallTower>()!;
        Record.bT = BehaviorType.LINE;
        tower.Init(Battle, 6, BattleLibrary.TOWER);
        Assert.Equal(1, tower.WatchedLine);
        Battle.SpawnTower(6, BattleLibrary.TOWER);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("slot 6"));
    }

    public enum Case { FirstOfEqualPlane, StrictlyNearerInSpace, AtMinDistance, BeyondMinDistance, RandomBelowBorder, RandomAtBorder, Line }

    /// <summary>
    /// The second value is the index of the expected enemy in the list built below, with -1 for no
    /// target.
    /// </summary>
    [Theory]
    [InlineData(Case.FirstOfEqualPlane, 0)]
    [InlineData(Case.StrictlyNearerInSpace, 2)]
    [InlineData(Case.AtMinDistance, 0)]
    [InlineData(Case.BeyondMinDistance, -1)]
    [InlineData(Case.RandomBelowBorder, 0)]
    [InlineData(Case.RandomAtBorder, -1)]
    [InlineData(Case.Line, -1)]
    public void Target_choice_by_the_tower_s_kind(Case kind, int chosen)
    {
        StartHeroBattle();
        Battle.Enemies.Clear();
        var tower = Place(2, kind switch
        {
            Case.RandomBelowBorder or Case.RandomAtBorder => BehaviorType.RANDOM,
            Case.Line => BehaviorType.LINE,
            _ => BehaviorType.NEAREST,
        });
        // With the tower at y -6, an enemy at y -2 is exactly 4 away and accepted, while y -1.75
        // gives 4.25 and is refused. The point (1, -6, 2) is about 2.24 away in space and beats
        // the earlier distance of 4. For the random kind y 6.5 is eligible and y 7 is not.
        tower.Object.LocalPosition = new Vector3(0f, -6f, 0f);
        Record.minDistance = 4f;
        Game.Enemy.Enemy At(float x, float y, float z)
        {
            var e = Statue(2, 0f);
            e.Object.LocalPosition = new Vector3(x, y, z);
            return e;
        }
        var list = kind switch
        {
            // Two at plane distance 4: the first measured in the plane, the second in space (z 0), not strictly nearer.
            Case.FirstOfEqualPlane => new[] { At(0f, -2f, 3f), At(0f, -10f, 0f) },
            Case.StrictlyNearerInSpace => new[] { At(0f, -2f, 3f), At(0f, -10f, 0f), At(1f, -6f, 2f) },
            Case.AtMinDistance => new[] { At(0f, -2f, 0f) },
            Case.BeyondMinDistance => new[] { At(0f, -1.75f, 0f) },
            Case.RandomBelowBorder => new[] { At(0f, 6.5f, 0f), At(1f, 7f, 0f), At(-1f, 9f, 0f) },
            Case.RandomAtBorder => new[] { At(1f, 7f, 0f) },
            _ => new[] { At(0f, -2f, 0f) },
        };
        // The list is rebuilt from the chosen enemies alone and in their order, because order
        // settles the tie between equal distances.
        Battle.Enemies.Clear();
        Battle.Enemies.AddRange(list);
        // Repeating the search gives a random pick several chances to return an enemy that should
        // not be eligible.
        for (int i = 0; i < 8; i++)
        {
            var found = tower.FindNearestEnemy();
            Assert.Same(chosen < 0 ? null : list[chosen], found);
        }
    }

    [Fact]
    public void An_aiming_tower_turns_its_barrel_to_its_last_target()
    {
        StartHeroBattle();
        var o = World.CreateInstance(World.Templates.Find(Game.Battle.TOWERS_PREFAB_FOLDER, "FrostTower")!, Scene.Field);
        var tower = o.GetComponent<WallTower>()!;
        o.LocalPosition = new Vector3(0f, -6.7f, 0f);
        Record.bT = BehaviorType.NEAREST;
        Record.minDistance = 30f;
        Record.speed = 0.05f;
        Setting.towerAttackSpeedCoeff = 0f;
        var target = Statue(4, 3f, 1000f);
        tower.Init(Battle, 2, BattleLibrary.TOWER);
        // The 0.05 charge is spent in one tick, so this leaves ample time to find the target and
        // turn.
        host.RunSeconds(2.2);
        Assert.Same(target.Object, tower.target);
        var from = tower.gunBarrel!.Position;
        var to = target.Object.Position;
        float a = WallTower.AngleBetweenVector2(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));
        Assert.InRange(a, 0f, 90f); // up and to the right
        // The barrel turns by the complement of the plane angle: a target straight up, at 90
        // degrees, gives 0, and one at 45 gives 45.
        Assert.Equal(90f - a, tower.gunBarrel.LocalRotation.Y, 2);
        Assert.Equal(-135f, WallTower.AngleBetweenVector2(Vector2.Zero, new Vector2(-1f, -1f)), 3);
    }

    /// <summary>
    /// The waits bracket two moments. About 28 frames after death nothing is reported, and at 34
    /// the half second has passed; at 148 frames the object still exists, and at 160 the full 2.5
    /// seconds are over.
    /// </summary>
    [Fact]
    public void A_dead_tower_drops_out_of_sight_after_half_a_second_goes_two_seconds_later_and_fires_until_then()
    {
        PlainCharge();
        StartHeroBattle();
        Statue(1, 3f, 1000f);
        var tower = Place(1, speed: 0.1f);
        tower.Object.AddComponent<CircleArea>();
        int reported = 0;
        tower.OnHandleDestroy += () => reported++;
        host.Step();
        tower.Health = 0f;
        host.Step();
        Assert.False(tower.GetComponent<CircleArea>()!.Enabled);
        RunSeconds(0.45);
        Assert.Equal(0, reported);
        RunSeconds(0.1);
        Assert.Equal(1, reported);
        Assert.Equal(WallTower.OUT_OF_VIEW_Z, tower.Object.LocalPosition.Z);
        RunSeconds(1.9);
        Assert.True(tower.Object.Exists());
        Assert.True(Shots() >= 1, "the dead tower's charge and polling went on");
        RunSeconds(0.2);
        Assert.False(tower.Object.Exists());
        Assert.Equal(1, reported);
    }

    /// <summary>
    /// The templates themselves are examined, not spawned towers, so a missing reference shows up
    /// without a fight. Each View sprite must carry the name of its template.
    /// </summary>
    [Fact]
    public void The_shipped_towers_carry_their_look_bars_muzzle_collider_and_sound()
    {
        StartHeroBattle();
        foreach (var name in new[] { "ArcherTower", "FrostTower", "FireTower", "StormTower", "MortarTower" })
        {
            var template = World.Templates.Find(Game.Battle.TOWERS_PREFAB_FOLDER, name);
            Assert.NotNull(template);
            var t = template!.GetComponent<WallTower>()!;
            Assert.NotNull(t.bar);
            Assert.NotNull(t.chargeBar);
            Assert.NotNull(t.shootPosition);
            Assert.NotNull(t.sound);
            Assert.NotNull(t.deathEffect);
            Assert.NotNull(template.GetComponent<CircleArea>());
            Assert.Equal(name, template.FindChild("View")!.GetComponent<Lanehold.Engine.Render.SpriteVisual>()!.Sprite);
        }
        host.AssertNoErrors();
    }
}
