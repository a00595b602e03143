/*
 * Exercises the elements that lie on a battle's lanes, such as arrows, portals, chests, kegs,
 * shrines, banners and wall pieces. A typical test calls Begin first, because placing needs a
 * running battle, then builds a record, puts the element and a few enemies on chosen lanes and
 * heights, and advances the simulated clock. It then reads back lanes, heights, behaviours,
 * health, the battle's element list, the log or the skull count. The library, Setting and
 * BuffManager are reached statically, so the classes in the "library" collection share them and
 * xUnit does not run those classes in parallel.
 */
using Game;
using Lanehold.Engine;
using Game.FieldElement;
using Game.Scenes;
using lib_enums;
using Library;
using BehaviorType = lib_enemy.EnemyBehavior.Type;
using ElementType = lib_field_element.LibFieldElement.Type;

namespace GameTests.Battle.Field;

[Collection("library")]
public sealed class FieldElementTests : FieldBattle
{
    /// <summary>
    /// The health column is 0 where the placed element has no health component or an empty one. The
    /// SkullChest row has health 4 and is still not shootable, so one column cannot be derived from
    /// the other.
    /// </summary>
    public static TheoryData<string, ElementType, string, Type, bool, float> Kinds => new()
    {
        // prefab, kind, component, shootable, health
        { "LaneArrowLeft", ElementType.LINE_CHANGE, nameof(LineChangerFieldElement), typeof(LineChangerFieldElement), false, 0f },
        { "PortalIn", ElementType.TELEPORT, nameof(TeleportFieldElement), typeof(TeleportFieldElement), false, 0f },
        { "SkullChest", ElementType.LOOT_BOX, nameof(LootBoxFieldElement), typeof(LootBoxFieldElement), false, 4f },
        { "PowderKeg", ElementType.BOMB_BOX, nameof(BombBoxFieldElement), typeof(BombBoxFieldElement), true, 3f },
        { "MirrorShrine", ElementType.CLONE_POINT, nameof(CloneEnemyFieldElement), typeof(CloneEnemyFieldElement), false, 0f },
        { "WarBanner", ElementType.BUFF_POINT, nameof(BuffPointFieldElement), typeof(BuffPointFieldElement), false, 0f },
        { "Barricade", ElementType.WALL, nameof(WallFieldElement), typeof(WallFieldElement), true, 8f },
        { "RatBurrow", ElementType.SPAWN_POINT, nameof(FieldElement), typeof(FieldElement), false, 0f },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_arrangement_places_each_kind_with_its_component_health_and_place(string prefab, ElementType kind, string name, Type component, bool shootable, float health)
    {
        var record = ElementRecord(kind, prefab);
        // All three blocks are filled whatever the kind. Their healths differ (4, 3 and 8), so an
        // element that read the wrong block would show the wrong number.
        record.lootBox = new() { time = 12, health = 4, skullReward = 15 };
        record.bombBox = new() { health = 3, abilityID = 6 };
        record.wall = new() { health = 8 };
        LibraryManager.FieldElements.elements.Add(record);
        var arrangement = new LibArrangement(77) { name = name };
        // A 0 is an empty cell and the position in the list is the lane. The record stands in the
        // second line at index 3, so the test covers the row offset as well as the lane.
        arrangement.lines.Add(new LibArrangementLine { elements = { 0, 0, 0, 0, 0 } });
        arrangement.lines.Add(new LibArrangementLine { elements = { 0, 0, 0, record.ID, 0 } });
        LibraryManager.FieldElements.arrangements.Add(arrangement);
        Begin();

        Battle.SpawnFieldElements(77);

        var element = Assert.Single(Battle.fieldElements);
        Assert.Equal(component, element.GetType());
        Assert.Equal((3, shootable), (element.line, element.damaged));
        var at = element.Object.LocalPosition;
        var sp = Battle.SpawnPoints[3].LocalPosition;
        // The second line's element is expected 0.05 to the right of lane 3's spawn point and 2.45
        // + 1.5 = 3.95 below it.
        Assert.Equal((sp.X + 0.05f, sp.Y - 2.45f - 1.5f, FieldElementTemplates.ELEMENT_Z), (at.X, at.Y, at.Z));
        Assert.Equal(health, element.GetComponent<DamageRecepient>()?.Health ?? 0f);
        // The only enemy is the held statue on lane 0, so the answer for lane 3 depends on the
        // element alone.
        Assert.Equal(shootable, Battle.CanShootOnLine(3));
        host.AssertNoErrors();
    }

    [Fact]
    public void A_spawn_point_an_unknown_kind_and_a_clone_point_with_health_are_told_once_and_never_fail()
    {
        Begin();
        var burrow = ElementRecord(ElementType.SPAWN_POINT, "RatBurrow");
        var odd = ElementRecord((ElementType)42, "RatBurrow");
        // The same burrow record is placed twice. Element adds a record to the library only while
        // its ID is unknown, so this gives two elements of one record, and the log must still hold
        // a single spawn point message.
        Element<FieldElement>(burrow, 0, 3f);
        Element<FieldElement>(burrow, 4, 3f);
        Element<FieldElement>(odd, 1, 3f);
        Assert.Equal(1, host.Log.Entries.Count(e => e.Message.Contains("is a spawn point")));
        Assert.Equal(1, host.Log.Entries.Count(e => e.Message.Contains("which has no behaviour")));

        var shrine = ElementRecord(ElementType.CLONE_POINT, "Barricade"); // a template with a health component
        shrine.clonePoint = new();
        var point = Element<CloneEnemyFieldElement>(shrine, 2, 3f);
        // Setting 5 first makes the next line a real drop to zero, whatever health the element
        // started with.
        point.damageRecepient!.Health = 5f;
        point.damageRecepient.Health = 0f;
        host.Step();
        // Element takes an element off the battle's list in its OnKill handler, so its absence
        // here shows that the kill was raised even for a clone point.
        Assert.DoesNotContain(point, Battle.fieldElements);
        host.AssertNoErrors();
    }

    /// <summary>
    /// Builds a record with 50 health that walks down at speed 1, with any extra behaviours listed
    /// after the walk.
    /// </summary>
    private LibEnemy Walker(params lib_enemy.EnemyBehavior[] more) => Record(50f, new[] { Walk(1f) }.Concat(more).ToArray());

    [Fact]
    public void A_left_lane_changer_on_lane_0_keeps_trying_and_one_on_lane_1_pushes_and_takes_its_behaviour_back()
    {
        Begin();
        var left = ElementRecord(ElementType.LINE_CHANGE, "LaneArrowLeft");
        // Left means a lower lane number, so lane 2 leads to 1 and lane 4 to 3, while lane 0 has
        // nowhere to go. A record without this flag pushes right.
        left.lineChanger = new() { isLeftDirection = true };
        foreach (int lane in new[] { 0, 2, 4 }) Element<LineChangerFieldElement>(left, lane, 6f);
        var stuck = Place(Walker(), 0, 7f);
        var pushed = Place(Walker(), 2, 7f);
        // This enemy brings a lane changer of its own, which must survive the push. The one the
        // arrow lends to the enemy on lane 2 must be gone afterwards.
        var own = Place(Walker(new lib_enemy.EnemyBehavior { type = BehaviorType.LINE_CHANGER, lineChanger = new() }), 4, 7f);

        host.RunSeconds(4);

        Assert.Equal((0, 1, 3), (stuck.Line, pushed.Line, own.Line));
        Assert.NotNull(stuck.GetBehaviorByType(BehaviorType.LINE_CHANGER)); // still trying
        Assert.Null(pushed.GetBehaviorByType(BehaviorType.LINE_CHANGER));
        Assert.NotNull(own.GetBehaviorByType(BehaviorType.LINE_CHANGER));
        host.AssertNoErrors();
    }

    [Fact]
    public void Two_enemies_on_one_lane_changer_keep_their_own_state()
    {
        Begin();
        var right = ElementRecord(ElementType.LINE_CHANGE, "LaneArrowRight");
        right.lineChanger = new();
        Element<LineChangerFieldElement>(right, 1, 5f);
        // Both walk at the same speed, and this one starts 1.5 lower, so it reaches the arrow
        // first.
        var own = Place(Walker(new lib_enemy.EnemyBehavior { type = BehaviorType.LINE_CHANGER, lineChanger = new() }), 1, 6f);
        var plain = Place(Walker(), 1, 7.5f);

        host.RunSeconds(4);

        // The second touch must neither keep the first one's temporary behaviour nor take the other's own.
        Assert.Equal((2, 2), (own.Line, plain.Line));
        Assert.NotNull(own.GetBehaviorByType(BehaviorType.LINE_CHANGER));
        Assert.Null(plain.GetBehaviorByType(BehaviorType.LINE_CHANGER));
    }

    [Fact]
    public void A_wall_piece_stops_a_walker_pushes_it_aside_and_ends_a_lane_changers_retry_with_that_move()
    {
        Begin();
        var right = ElementRecord(ElementType.LINE_CHANGE, "LaneArrowRight");
        right.lineChanger = new();
        // The arrow at height 5 lies above the wall piece at 4, so the walker coming from 6 meets
        // the arrow first and is still retrying when the wall piece stops it.
        Element<LineChangerFieldElement>(right, 1, 5f);
        var wall = ElementRecord(ElementType.WALL, "Barricade");
        wall.wall = new() { health = 8 };
        Element<WallFieldElement>(wall, 1, 4f);
        var blocker = Place(Record(10f), 2, 5.2f); // keeps lane 2 taken while the arrow retries
        var walker = Place(Walker(), 1, 6f);

        // The wait ends on a lane change or on passing below 3, and the next check tells the two
        // apart: lane 0 means the wall piece pushed, lane 2 would mean the arrow did.
        RunUntil(() => walker.Line != 1 || Y(walker) < 3f, 600);
        Assert.Equal(0, walker.Line); // the wall piece pushed it to the free side
        // Lane 2 is now free. A retry that was still alive would push the walker right again, from
        // lane 0 to 1.
        blocker.Object.Destroy();
        host.RunSeconds(3);

        Assert.Equal(0, walker.Line); // the arrow's retry ended with the move: no second move back
        Assert.Null(walker.GetBehaviorByType(BehaviorType.LINE_CHANGER));
        // Below 3 the walker is past the wall piece's height of 4, so it went on walking after the
        // push.
        Assert.True(Y(walker) < 3f);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_wall_piece_stops_pushing_an_enemy_that_died()
    {
        Begin();
        var wall = ElementRecord(ElementType.WALL, "Barricade");
        wall.wall = new() { health = 8 };
        Element<WallFieldElement>(wall, 0, 4f);
        // Lane 0 has only lane 1 beside it, so with the blocker there the wall piece wants to push
        // the walker but cannot.
        var blocker = Place(Record(10f), 1, 4.5f); // the only free side is taken
        var walker = Place(Walker(), 0, 5f);
        host.RunSeconds(1.5);
        Assert.InRange(Y(walker), 4f + 0.6f, 4f + 0.7f); // it stands at the wall piece, which blocks its lane
        // The order matters: the walker has to be dead, with a step to process it, before the
        // blocker goes. Freed earlier, lane 1 would let the wall piece push a living walker and
        // the test would prove nothing.
        Kill(walker);
        host.Step();
        Kill(blocker); // the side comes free: a push still under way would move the body
        host.RunSeconds(3);
        Assert.Equal(0, walker.Line);
        host.AssertNoErrors();
    }

    [Theory]
    [InlineData(true, 4, 1.7f)]
    [InlineData(false, 2, 6f)]
    public void A_teleport_input_sends_a_touching_enemy_below_its_output_after_a_tenth(bool withOutput, int lane, float y)
    {
        Begin();
        var input = ElementRecord(ElementType.TELEPORT, "PortalIn");
        input.teleport = new() { isInput = true, id = 1 };
        var output = ElementRecord(ElementType.TELEPORT, "PortalOut");
        // The input has id 1, so an output with id 9 does not match it and the enemy must stay on
        // lane 2 at height 6.
        output.teleport = new() { id = withOutput ? 1 : 9 };
        Element<TeleportFieldElement>(input, 2, 6f);
        Element<TeleportFieldElement>(output, 4, 2f);
        // The record has no behaviours, so the enemy does not walk and a change of height can only
        // come from the portal.
        var enemy = Place(Record(10f), 2, 6f); // stands on the input

        host.Step();
        // One step and 0.05 seconds are still short of the tenth; the 0.1 seconds added below
        // carry the clock past it.
        host.RunSeconds(0.05);
        Assert.Equal(2, enemy.Line);
        host.RunSeconds(0.1);
        Assert.Equal(lane, enemy.Line);
        Assert.Equal(withOutput ? BattleField.LaneX(4) : BattleField.LaneX(2), enemy.Object.LocalPosition.X, 3);
        Assert.Equal(y, Y(enemy), 3);
    }

    [Fact]
    public void A_teleport_input_destroyed_on_the_way_clears_the_hop_lock_it_set()
    {
        Begin();
        var input = ElementRecord(ElementType.TELEPORT, "PortalIn");
        input.teleport = new() { isInput = true, id = 1 };
        var output = ElementRecord(ElementType.TELEPORT, "PortalOut");
        output.teleport = new() { id = 1 };
        var portal = Element<TeleportFieldElement>(input, 2, 6f);
        Element<TeleportFieldElement>(output, 4, 2f);
        // The enemy can hop to both sides by itself. The touch locks that hop, which the check
        // after the first step confirms.
        var hopper = Place(Record(10f, new lib_enemy.EnemyBehavior { type = BehaviorType.SHIFT_LINE, shiftLine = new() { left = true, right = true } }), 2, 6f);
        host.Step();
        var shift = (Game.Enemy.ShiftLine)hopper.GetBehaviorByType(BehaviorType.SHIFT_LINE)!;
        Assert.True(shift.Lock);
        // The portal goes after the lock is set but before the tenth has passed. The 0.2 seconds
        // that follow outlast the delay, so a hop still pending would have moved the enemy to lane
        // 4.
        portal.Object.Destroy();
        host.RunSeconds(0.2);
        Assert.False(shift.Lock);
        Assert.Equal(2, hopper.Line);
    }

    [Theory]
    [InlineData(0, 0.6f, new[] { 1 })]       // lane 0 with both sides copies to lane 1 only
    [InlineData(2, 0.6f, new[] { 1, 3 })]
    [InlineData(2, 0.4f, new int[0])]        // an enemy 0.4 away takes each neighbour lane
    public void A_clone_point_copies_onto_free_neighbour_lanes(int lane, float neighbourDistance, int[] copiedTo)
    {
        Begin();
        var shrine = ElementRecord(ElementType.CLONE_POINT, "MirrorShrine");
        shrine.clonePoint = new() { inLeft = true, inRight = true };
        var point = Element<CloneEnemyFieldElement>(shrine, lane, 5f);
        // The neighbours use a record of their own, so the count by EnemyID at the end does not
        // include them.
        var statue = Record(10f);
        // Lanes run from 0 to 4, so for lane 0 the side -1 is skipped and only lane 1 gets a
        // neighbour. At 0.6 above the point a neighbour leaves its lane free; at 0.4 it blocks it.
        foreach (int side in new[] { lane - 1, lane + 1 })
            if (side is >= 0 and <= 4) Place(statue, side, 5f + neighbourDistance);
        var record = Record(10f);
        var enemy = Place(record, lane, 5f);
        host.Step();
        host.RunSeconds(0.5);

        // Sorted by lane, because the order in which the copies were made is not part of the rule.
        Assert.Equal(copiedTo, point.clonedEnemies.Select(c => c.Line).OrderBy(l => l).ToArray());
        Assert.All(point.clonedEnemies, c =>
        {
            Assert.Equal(record.ID, c.EnemyID);
            Assert.Equal(BattleField.LaneX(c.Line), c.Object.LocalPosition.X, 3);
            Assert.Equal(5f, Y(c), 3);
            Assert.True(c.GetComponent<Lanehold.Engine.Physics.ContactArea>()!.Enabled);
        });
        // The copies stand on the point too, and are not copied again.
        host.RunSeconds(1);
        Assert.Equal(copiedTo.Length, point.clonedEnemies.Count);
        // The one added is the enemy that was copied: on lane 2 with both sides free that makes 2
        // + 1 = 3.
        Assert.Equal(copiedTo.Length + 1, Battle.Enemies.Count(e => e.EnemyID == record.ID));
    }

    [Fact]
    public void A_clone_point_leaves_an_enemy_that_the_battle_has_not_set_up_yet()
    {
        Begin();
        var shrine = ElementRecord(ElementType.CLONE_POINT, "MirrorShrine");
        shrine.clonePoint = new() { inRight = true };
        var point = Element<CloneEnemyFieldElement>(shrine, 1, 5f);
        // Spawn takes a height relative to SPAWN_Y, so this offset puts the enemy at height 5,
        // right on the point.
        Battle.StartSteps(Battle.Spawn(Record(10f).ID, 1, 5f - SPAWN_Y, 0f, 1f)); // placed now, set up a second later
        // The 0.2 seconds end well before the one-second set-up, so the enemy touches the point
        // only while it is not ready.
        host.RunSeconds(0.2);
        Assert.Empty(point.clonedEnemies);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_copy_lands_at_the_enemys_height_whatever_the_height_of_its_lanes_spawn_point()
    {
        Begin();
        var sp = Battle.SpawnPoints[2].LocalPosition;
        // Only lane 2, where the copy goes, has its spawn point raised. A height taken from that
        // point without allowing for the raise would come out as 6 instead of 5.
        Battle.SpawnPoints[2].LocalPosition = sp with { Y = sp.Y + 1f };
        var shrine = ElementRecord(ElementType.CLONE_POINT, "MirrorShrine");
        shrine.clonePoint = new() { inRight = true };
        var point = Element<CloneEnemyFieldElement>(shrine, 1, 5f);
        Place(Record(10f), 1, 5f);
        host.Step();
        host.RunSeconds(0.3);
        var copy = Assert.Single(point.clonedEnemies);
        Assert.Equal((2, 5f), (copy.Line, Y(copy)));
    }

    [Fact]
    public void A_copy_that_dies_on_its_way_keeps_its_collider_off()
    {
        Begin();
        var shrine = ElementRecord(ElementType.CLONE_POINT, "MirrorShrine");
        shrine.clonePoint = new() { inRight = true };
        var point = Element<CloneEnemyFieldElement>(shrine, 1, 5f);
        Place(Record(10f), 1, 5f);
        host.Step();
        var copy = Assert.Single(point.clonedEnemies);
        // The copy exists after the first step but is still moving to its lane, with its collider
        // off.
        Kill(copy);
        // After the same half second a living copy has its collider on, as the test of free
        // neighbour lanes checks, so finding it off here is due to the death.
        host.RunSeconds(0.5);
        Assert.False(copy.GetComponent<Lanehold.Engine.Physics.ContactArea>()!.Enabled);
    }

    [Theory]
    [InlineData(0, 0.5f, 0f, 10f, 1.5f, 1f)]
    [InlineData(2, 0.2f, 0.15f, 12f, 1.2f, 1.15f)]
    public void A_buff_point_raises_what_it_gives_on_every_touch(int health, float damage, float speed, float healthAfter, float damageAfter, float speedAfter)
    {
        Begin();
        // The heal effect is created from this global template, so it has to be set before the
        // touch.
        Setting.globalEffects.frownHeal = World.Templates.Find(FieldElementTemplates.EFFECTS_FOLDER, FieldElementTemplates.FrownHeal);
        var banner = ElementRecord(ElementType.BUFF_POINT, "WarBanner");
        banner.buffPoint = new() { health = health, damage = damage, speed = speed, changeColor = true };
        Element<BuffPointFieldElement>(banner, 1, 5f);
        var enemy = Place(Record(10f), 1, 5f);
        host.Step();
        Assert.Equal((healthAfter, damageAfter, speedAfter), (enemy.Health, enemy.levelCoeffs.damageCoeff, enemy.levelCoeffs.speedCoeff));
        // The effect appears as a child of the enemy only when the banner gives health. Comparing
        // the start of the name allows an instance name with a suffix.
        Assert.Equal(health > 0, enemy.Object.Children.Any(c => c.Name.StartsWith(FieldElementTemplates.FrownHeal, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Places a chest at height 2 that opens after 3 seconds. The flag switches the template and
    /// the reward together; skullReward is filled in for the buff chest too, which must not pay it.
    /// </summary>
    private LootBoxFieldElement Chest(bool buff, int lane = 1)
    {
        var chest = ElementRecord(ElementType.LOOT_BOX, buff ? "BlessingChest" : "SkullChest");
        chest.lootBox = new() { time = 3, health = 4, skullReward = 15, isBuffReward = buff, buffID = BattleLibrary.BUFF_WALL_MAX };
        return Element<LootBoxFieldElement>(chest, lane, 2f);
    }

    [Fact]
    public void A_loot_box_counts_down_pays_its_skulls_and_leaves_the_list()
    {
        Begin();
        // Read after Begin, because the level itself grants skulls at the start and only the
        // difference counts.
        long skulls = Skulls;
        var box = Chest(buff: false);
        host.Step();
        // After one step slightly less than 3 seconds remain, and the timer shows whole seconds
        // rounded down.
        Assert.Equal("2", box.timer!.Text);
        // A step plus 2.8 seconds is just short of the chest's 3, so nothing is paid yet; 0.3 more
        // passes it.
        host.RunSeconds(2.8);
        Assert.Equal(skulls, Skulls);
        host.RunSeconds(0.3);
        Assert.Equal(skulls + 15, Skulls);
        Assert.DoesNotContain(box, Battle.fieldElements);
        Assert.Equal("15", box.skullRewardCount!.Text);
        Assert.False(box.timer.Object.Active);
        // The chest leaves the list as it pays, but its object goes later. The second read of the
        // skulls shows that it does not pay again in between.
        host.RunSeconds(1);
        Assert.False(box.Exists());
        Assert.Equal(skulls + 15, Skulls);
    }

    [Fact]
    public void A_buff_box_gives_its_buff_and_shows_its_icon_and_a_box_destroyed_first_pays_nothing()
    {
        Begin();
        long skulls = Skulls;
        var blessing = Chest(buff: true);
        var broken = Chest(buff: false, lane: 3);
        // Destroyed before its countdown ends. The 3.2 seconds cover the full time of both chests,
        // so the unchanged skull count shows that the broken one paid nothing and that the
        // blessing gave no skulls.
        broken.damageRecepient!.Health = 0f;
        host.RunSeconds(3.2);
        Assert.Contains(BattleLibrary.BUFF_WALL_MAX, BuffManager.Instance.playerBuffs);
        Assert.True(blessing.buffReward!.Object.Active);
        Assert.Equal(skulls, Skulls);
        Assert.Empty(Battle.fieldElements);
    }

    [Fact]
    public void A_bomb_box_shot_down_fires_its_ability_from_its_place_and_goes_at_once()
    {
        LibraryManager.Towers.abilities.Add(new LibTowerAbility(60)
        {
            data = new lib_tower.LibTowerAbility { name = "keg", type = lib_tower.LibTowerAbility.Type.DEATH_FROM_SKY, active = true, time = new() { baseValue = 1 }, cooldown = new() { baseValue = 1 }, deathFromSky = new() { damage = new() { baseValue = 3 } } },
        });
        // Type 99 is not one a battle can fire. Its keg must still go like the other one, leaving
        // a single log message.
        LibraryManager.Towers.abilities.Add(new LibTowerAbility(61) { data = new lib_tower.LibTowerAbility { name = "odd", type = (lib_tower.LibTowerAbility.Type)99 } });
        Begin();
        // Subscribes to the running battle, so it has to come after Begin and before the keg is
        // shot.
        WatchActions();
        var keg = ElementRecord(ElementType.BOMB_BOX, "PowderKeg");
        keg.bombBox = new() { health = 3, abilityID = 60 };
        var box = Element<BombBoxFieldElement>(keg, 1, 2f);
        // The enemy stands on lane 3 and the keg on lane 1, so the ability reaches beyond the
        // keg's own lane.
        var enemy = Place(Record(10f), 3, 2f);
        var odd = ElementRecord(ElementType.BOMB_BOX, "PowderKeg");
        odd.bombBox = new() { health = 3, abilityID = 61 };
        var dud = Element<BombBoxFieldElement>(odd, 4, 2f);

        box.damageRecepient!.Health = 0f;
        dud.damageRecepient!.Health = 0f;
        host.Step();

        Assert.False(box.Object.Exists());
        Assert.Empty(Battle.fieldElements);
        Assert.Contains("BombBoxFired", Actions);
        host.RunSeconds(1);
        // 10 health less the ability's damage of 3.
        Assert.Equal(7f, enemy.Health);
        Assert.Equal(1, host.Log.Entries.Count(e => e.Message.Contains("which a battle cannot fire")));
    }
}
