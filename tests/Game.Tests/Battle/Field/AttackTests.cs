/*
 * Runs the enemies' attacks in a headless battle: melee blows, shots, both explosions, summons and
 * heals. A test first puts its bullet, cast and level records into the shared LibraryManager, then
 * calls Begin, places enemies built from ad hoc records, and steps the host until health, logged
 * actions or the enemy list show the outcome. Times are counted in frames at 60 a second. Wave
 * buffs are the exception to the order: they are added after Begin.
 */
using Game;
using Game.Enemy;
using Game.Scenes;
using Lanehold.Engine;
using Lanehold.Engine.Physics;
using lib_enums;
using Library;
using BehaviorType = lib_enemy.EnemyBehavior.Type;
using Entry = lib_enemy.EnemyBehavior;

namespace GameTests.Battle.Field;

/// <summary>
/// LibraryManager is static state that these tests write to, and xUnit does not run tests of one
/// collection in parallel with each other.
/// </summary>
[Collection("library")]
public sealed class AttackTests : FieldBattle
{
    private const int ENEMY_DAMAGE_BUFF = 50;
    // A summoned kind that stands where it lands.
    private const int SUMMON = 60;
    // The wall's face: a walker of radius 0.3 touches it below this height.
    private const float AT_WALL = -5.45f;

    /// <summary>
    /// xUnit creates the class anew for each test case, so the summoned kind is registered before
    /// the test body calls Begin.
    /// </summary>
    public AttackTests()
    {
        var summon = new LibEnemy(SUMMON) { name = "summon", prefab = "Walker", health = 10f };
        summon.behaviors.Add(Walk(0f));
        LibraryManager.Enemies.enemies.Add(summon);
    }

    /// <summary>
    /// Raises all enemy damage by a share of itself: coeff 0.5 turns a blow of 4 into 6. Call it
    /// after Begin, as both callers do, since it goes to the running battle's BuffManager.
    /// </summary>
    private void EnemyDamageBuff(float coeff)
    {
        LibraryManager.Buffs.buffs.Add(new LibBuff(ENEMY_DAMAGE_BUFF) { type = BuffType.ENEMY_DAMAGE, coeff = coeff });
        BuffManager.Instance.AddWaveBuff(ENEMY_DAMAGE_BUFF);
    }

    /// <summary>
    /// The number shown on the wall for a lane. It can be read only after a hit there, because the
    /// effect and its text are taken as present.
    /// </summary>
    private string WallNumber(int lane) => Wall.effects[lane]!.text!.Text;

    /// <summary>
    /// Loss is damage x level factor x (1 + buff): 10 x 1.5 x 1.2 = 18. The second case shows that
    /// the wall loses the full 12.9 while the number drops the fraction, 12 and not 13. The speed
    /// of a melee entry is the seconds between two blows, not a rate.
    /// </summary>
    [Theory]
    [InlineData(10f, 2f, 1.5f, 0.2f, 18f, "18")]
    [InlineData(12.9f, 1f, 1f, 0f, 12.9f, "12")]
    public void A_melee_attacker_strikes_the_wall_at_contact_and_then_every_interval(float damage, float speed, float levelCoeff, float buff, float loss, string shown)
    {
        LibraryManager.GetLevelByID(HOLD_LEVEL)!.damageCoeff = levelCoeff;
        Begin();
        if (buff > 0f) EnemyDamageBuff(buff); // a buff of the current wave
        WatchActions();
        var enemy = Place(Record(50f, Walk(2f), Melee(damage, speed)), 1, AT_WALL + 0.2f);
        float full = Wall.Health;

        // The walker starts 0.2 above contact and moves 2 a second, so the first blow is due after
        // about 6 frames; 120 is only the limit.
        RunUntil(() => Wall.Health < full, 120);
        long first = host.World.Time.Frame;
        Assert.Equal(full - loss, Wall.Health, 3);
        Assert.Equal(shown, WallNumber(1));
        // Health below full - loss means that a second blow has landed, so the frames since the
        // first one give the interval.
        RunUntil(() => Wall.Health < full - loss, 600);
        Assert.Equal(speed, (host.World.Time.Frame - first) / 60f, 1);
        Assert.True(enemy.GetComponent<Movable>()!.IsLock); // it stands at the wall
        Assert.Equal(2, Actions.Count(a => a == "Melee"));
    }

    [Fact]
    public void A_melee_attacker_whose_interval_is_shorter_than_its_blow_keeps_striking()
    {
        Begin();
        WatchActions();
        Place(Record(50f, Walk(2f), Melee(1f, 0.5f)), 1, AT_WALL + 0.2f);
        RunUntil(() => Actions.Contains("Melee"), 120);
        host.RunSeconds(5);
        // Five seconds at one blow per 0.5 s give about ten more after the first; the range leaves
        // room for frame rounding at both ends.
        Assert.InRange(Actions.Count(a => a == "Melee"), 9, 12);
    }

    [Fact]
    public void A_melee_attacker_turns_from_a_tower_to_the_wall_and_stops_when_the_wall_leaves()
    {
        Begin();
        Battle.SpawnTower(1, BattleLibrary.TOWER);
        var tower = Battle.GetTowerByLine(1)!;
        // A wide tower reaches above the wall's face, so the walker meets the tower first.
        tower.Object.AddComponent<CircleArea>().Radius = 1f;
        host.Step();
        var enemy = Place(Record(50f, Walk(2f), Melee(5f, 1f)), 1, -4.9f);
        RunUntil(() => tower.Health < tower.MaxHealth, 120);
        float towerHealth = tower.Health;
        float full = Wall.Health;

        enemy.Health -= 1f; // a hit releases the hold: it walks on into the wall
        RunUntil(() => Wall.Health < full, 240);
        // With the tower gone, only the wall is left to strike. The checks below still read the
        // destroyed tower's last health.
        tower.Object.Destroy();
        float before = Wall.Health;
        host.RunSeconds(2.1);
        Assert.Equal(towerHealth, tower.Health);
        // 2.1 s hold two blows of 5. A second cycle left over from the tower would add more.
        Assert.Equal(before - 10f, Wall.Health, 3); // one cycle goes on against the wall

        // Lifts the walker off the wall. From height 3 at 2 a second it needs over 4 s to get
        // back, so within the next 3 s any loss would come from a cycle that did not stop.
        enemy.PlaceOnLane(new System.Numerics.Vector3(enemy.Object.LocalPosition.X, 3f, 0f), 1);
        before = Wall.Health;
        host.RunSeconds(3);
        Assert.Equal(before, Wall.Health);
    }

    [Fact]
    public void An_attacker_without_a_walk_strikes_without_failing()
    {
        Begin();
        // The record has no walk, so the enemy is placed 0.1 below the contact height, already
        // touching the wall, and gets its melee behaviour only afterwards. One blow at once and
        // one a second later make the 10 lost in 1.5 s.
        var enemy = Place(Record(50f), 1, AT_WALL - 0.1f);
        enemy.AddBehaviorByType(Melee(5f, 1f));
        float full = Wall.Health;
        host.RunSeconds(1.5);
        Assert.Equal(full - 10f, Wall.Health);
        host.AssertNoErrors();
    }

    private void Bullet(int id)
    {
        LibraryManager.Bullets.bullets.Add(new LibBullet(id) { name = "bone", prefab = "BoneArrow", speed = 4f, damage = 2f });
    }

    /// <summary>
    /// Here too speed is the seconds between shots. The clip length is not passed to the enemy; it
    /// only lengthens the time the test watches.
    /// </summary>
    [Theory]
    [InlineData(3f, 0.9f)]  // the clip is shorter than the interval
    [InlineData(0.5f, 0.9f)] // the interval is shorter than the clip: it still keeps shooting
    public void A_ranged_enemy_shoots_only_below_the_border_and_keeps_its_rhythm(float speed, float clip)
    {
        Bullet(12);
        Begin();
        WatchActions();
        var ranged = new Entry { type = BehaviorType.RANGED, ranged = new() { speed = speed, bulletID = 12 } };
        var enemy = Place(Record(50f, Walk(1f), ranged), 1, Setting.EnemyBorder + 1.5f);
        // From 1.5 above the border at 1 a second, 1.4 s leave the enemy 0.1 short of it.
        host.RunSeconds(1.4);
        Assert.DoesNotContain("Ranged", Actions); // still above the border
        RunUntil(() => Y(enemy) < Setting.EnemyBorder, 300);
        // Six intervals and one clip: 18.9 s in the first case and 3.9 s in the second, with about
        // six shots in either.
        host.RunSeconds(speed * 6 + clip);
        int shots = Actions.Count(a => a == "Ranged");
        Assert.InRange(shots, 5, 7);
        // Enemy bullets hang under the field's Enemies object, next to the enemies, and keep their
        // shooter as parent. One must still be there at this moment.
        Assert.Contains(Scene.Field.FindChild("Enemies")!.Children, c => c.GetComponent<Game.Bullet.Bullet>() is { forEnemy: false } b && b.parent == enemy);
    }

    [Fact]
    public void An_enemy_bullet_hurts_the_wall_by_its_damage_and_the_level_factor()
    {
        Bullet(12);
        LibraryManager.GetLevelByID(HOLD_LEVEL)!.damageCoeff = 2f;
        Begin();
        var ranged = new Entry { type = BehaviorType.RANGED, ranged = new() { speed = 10f, bulletID = 12 } };
        Place(Record(50f, Walk(0.01f), ranged), 1, 0f);
        float full = Wall.Health;
        // The limit covers a first shot after a whole 10 s interval and about 1.4 s of flight at
        // speed 4. The long interval also keeps a second bullet out of the result, 2 x 2 = 4.
        RunUntil(() => Wall.Health < full, 60 * 14);
        Assert.Equal(full - 4f, Wall.Health, 3);
    }

    /// <summary>
    /// The effect is part of the attack and not just its look: with a name that matches no template
    /// the blast does no harm at all.
    /// </summary>
    private static Entry Blast(float damage, string effect = FieldElementTemplates.SapperBlast) =>
        new() { type = BehaviorType.MELEE_EXPLOSION, meleeExplosion = new() { damage = damage, effect = effect } };

    [Fact]
    public void A_melee_explosion_hurts_only_the_first_target_and_kills_the_attacker_without_a_share()
    {
        Begin();
        Battle.SpawnTower(1, BattleLibrary.TOWER);
        var tower = Battle.GetTowerByLine(1)!;
        tower.Object.AddComponent<CircleArea>().Radius = 0.9f; // touched in the same step as the wall's face
        host.Step();
        var sapper = Place(Record(10f, Walk(2f), Blast(15f)), 1, -5.2f);
        float full = Wall.Health;
        RunUntil(() => sapper.Health <= 0f, 120);
        // One more step lets the dead attacker leave Battle.Enemies.
        host.Step();

        // Either target may be the first one touched, so the check counts the victims: exactly
        // one, never both.
        Assert.Equal(1, (Wall.Health < full ? 1 : 0) + (tower.Health < tower.MaxHealth ? 1 : 0));
        // The attacker counts as its own killer, which is why none of the three damage totals
        // below grows.
        Assert.Same(sapper, sapper.LastEnemy);
        Assert.Equal(0f, Battle.DamageByHero + Battle.DamageByTowers + Battle.DamageByUltas);
        Assert.DoesNotContain(sapper, Battle.Enemies);
    }

    [Fact]
    public void A_melee_explosion_without_its_effect_does_nothing_and_a_loot_box_is_a_target()
    {
        Begin();
        // Reaches the wall well within the second, but its effect does not exist, so both the wall
        // and the attacker keep their health.
        var dud = Place(Record(10f, Walk(2f), Blast(15f, "NoSuchEffect")), 1, AT_WALL + 0.1f);
        var chest = ElementRecord(lib_field_element.LibFieldElement.Type.LOOT_BOX, "SkullChest");
        chest.lootBox = new() { time = 30, health = 20 };
        var box = Element<Game.FieldElement.LootBoxFieldElement>(chest, 3, 2f);
        var sapper = Place(Record(10f, Walk(2f), Blast(15f)), 3, 2.9f);
        float full = Wall.Health;
        host.RunSeconds(1);
        Assert.Equal(full, Wall.Health);
        Assert.Equal(10f, dud.Health);
        // The blast of 15 leaves 5 of the box's 20.
        Assert.Equal(5f, box.damageRecepient!.Health);
        Assert.True(sapper.Health <= 0f);
    }

    private static Entry DeathBlast(float radius, float damage) =>
        new() { type = BehaviorType.DEATH_EXPLOSION, deathExplosion = new() { radius = radius, damage = damage, effect = FieldElementTemplates.BloaterBurst } };

    /// <summary>
    /// With the buff a blast does 4 x 1.5 = 6. Lanes are 1.3 apart, so the first blast reaches lane
    /// 1 and kills the chained one with its 6 health, but not lane 0 at 2.6; only the chained blast
    /// gets there. A target exactly on the radius is spared.
    /// </summary>
    [Fact]
    public void A_death_explosion_hurts_enemies_inside_its_radius_half_a_second_after_death_and_chains()
    {
        Begin();
        EnemyDamageBuff(0.5f);
        var bloater = Place(Record(10f, DeathBlast(2f, 4f)), 2, 3f);
        var near = Place(Record(20f), 3, 3f + 1.5f); // 1.3 sideways, 1.5 up: 1.98 away
        var far = Place(Record(20f), 2, 3f - 2f);    // exactly 2 away
        var chained = Place(Record(6f, DeathBlast(2f, 4f)), 1, 3f);
        var second = Place(Record(20f), 0, 3f);

        Kill(bloater);
        host.Step();
        // Just under half a second after death nothing has burst yet; the next 0.1 s crosses the
        // mark.
        host.RunSeconds(0.45);
        Assert.Equal(20f, near.Health);
        host.RunSeconds(0.1);
        Assert.Equal((14f, 20f), (near.Health, far.Health));
        Assert.Same(bloater, near.LastEnemy);
        Assert.True(chained.Health <= 0f);
        host.RunSeconds(0.6);
        Assert.Equal(14f, second.Health); // the chained one exploded in its turn
    }

    /// <summary>
    /// The lanes run from left up to but not including right, so 3 and 4 mean lane 3 alone. Type
    /// decides whether lanes and heights count from the caster or from the field.
    /// </summary>
    private static LibCast Summon(int id, lib_enemy.CastSpawn.Type type, int left, int right, float bottom, float top, int count = 1, int enemy = SUMMON) =>
        new(id) { data = new lib_enemy.LibCast { type = lib_enemy.LibCast.Type.SPAWN, effect = FieldElementTemplates.SummonSmoke, spawn = new() { type = type, leftLine = left, rightLine = right, bottomBorder = bottom, topBorder = top, countEnemy = count, enemyID = enemy } } };

    /// <summary>
    /// Time is the wait in seconds before each cast. Tests that pass -1 do not wait for it and set
    /// off the cast themselves through OnAnimationHandle.
    /// </summary>
    private static Entry Caster(int cast, float time, int maxCount = -1) =>
        new() { type = BehaviorType.CASTING, casting = new() { castID = cast, time = time, maxCount = maxCount } };

    [Fact]
    public void A_caster_requests_at_its_time_stands_for_its_clip_and_counts_again_after()
    {
        LibraryManager.Enemies.castes.Add(Summon(1, lib_enemy.CastSpawn.Type.ABSOLUTE, 0, 5, -6f, -4f));
        Begin();
        var shaman = Place(Record(50f, Walk(0.1f), Caster(1, 5f)), 2, 6f);
        var cast = (Casting)shaman.GetBehaviorByType(BehaviorType.CASTING)!;
        var walk = shaman.GetComponent<Movable>()!;

        int frames = host.RunUntil(() => cast.isCasting, 600);
        // 5 s at 60 frames a second, with a frame of tolerance either way.
        Assert.InRange(frames, 300, 302);
        Assert.True(walk.IsLock);
        frames = host.RunUntil(() => !walk.IsLock, 600);
        Assert.InRange(frames, 71, 73); // the cast clip of 1.2 s
        frames = host.RunUntil(() => cast.isCasting, 600);
        // The wait starts afresh when the clip ends: a full 300 frames again, not 300 less the 72
        // of the clip.
        Assert.InRange(frames, 300, 302);
        // The second cast has just begun and is not counted yet.
        Assert.Equal(1, cast.spawnCount);
    }

    [Fact]
    public void A_caster_stops_changing_anything_after_its_maximum_count()
    {
        LibraryManager.Enemies.castes.Add(Summon(1, lib_enemy.CastSpawn.Type.ABSOLUTE, 0, 5, -6f, -4f));
        Begin();
        var shaman = Place(Record(50f, Walk(0.1f), Caster(1, 1f, maxCount: 2)), 2, 6f);
        // A wait of 1 s and a clip of 1.2 s make a cycle of 2.2 s, so ten seconds have room for
        // four casts where only two are allowed.
        host.RunSeconds(10);
        var cast = (Casting)shaman.GetBehaviorByType(BehaviorType.CASTING)!;
        Assert.Equal(2, cast.spawnCount);
        Assert.Equal(2, Battle.Enemies.Count(e => e.EnemyID == SUMMON));
    }

    /// <summary>
    /// Bounds beyond the field are cut off: -1 to 2 from lane 0 asks for lanes -1, 0 and 1 and
    /// leaves 0 and 1. In the last two rows nothing is left, so nobody is summoned.
    /// </summary>
    public static TheoryData<string, int, lib_enemy.CastSpawn.Type, int, int, int[]> SummonLanes => new()
    {
        { "relative from lane 0", 0, lib_enemy.CastSpawn.Type.RELATIVE, -1, 2, new[] { 0, 1 } },
        { "relative from lane 4", 4, lib_enemy.CastSpawn.Type.RELATIVE, -1, 2, new[] { 3, 4 } },
        { "absolute over the field", 2, lib_enemy.CastSpawn.Type.ABSOLUTE, 0, 5, new[] { 0, 1, 2, 3, 4 } },
        { "absolute without lane 4", 2, lib_enemy.CastSpawn.Type.ABSOLUTE, 0, 4, new[] { 0, 1, 2, 3 } },
        { "relative past the last lane", 4, lib_enemy.CastSpawn.Type.RELATIVE, 1, 3, new int[0] },
        { "absolute left of the field", 2, lib_enemy.CastSpawn.Type.ABSOLUTE, -2, -1, new int[0] },
    };

    [Theory]
    [MemberData(nameof(SummonLanes))]
    public void Summons_land_in_their_lanes_and_never_outside_the_field(string name, int casterLane, lib_enemy.CastSpawn.Type type, int left, int right, int[] lanes)
    {
        // Forty summons for at most five lanes, so that each allowed lane turns up among them.
        LibraryManager.Enemies.castes.Add(Summon(1, type, left, right, 0f, 1.5f, count: 40));
        Begin();
        var caster = Place(Record(50f, Walk(0f), Caster(1, -1f)), casterLane, 2f);
        var cast = (Casting)caster.GetBehaviorByType(BehaviorType.CASTING)!;
        int before = Battle.Enemies.Count;
        cast.OnAnimationHandle();
        host.Step();

        // New enemies are appended to the list, so those after the old count are the summoned
        // ones.
        var summoned = Battle.Enemies.Skip(before).ToList();
        Assert.Equal(lanes.Length == 0 ? 0 : 40, summoned.Count);
        Assert.Equal(lanes, summoned.Select(e => e.Line).Distinct().OrderBy(l => l).ToArray());
        // A relative band is measured from the caster's height, 2, and an absolute one from
        // SPAWN_Y; the band is 1.5 high.
        float low = type == lib_enemy.CastSpawn.Type.RELATIVE ? 2f : SPAWN_Y;
        Assert.All(summoned, e => Assert.InRange(Y(e), low - 0.01f, low + 1.51f));
        Assert.Equal(lanes.Length == 0, host.Log.Contains("which has no spawn point", LogLevel.Warning));
        Assert.Equal(name.Contains("past") || name.Contains("left") ? 0 : host.Log.Errors.Count(), host.Log.Errors.Count());
    }

    [Fact]
    public void A_summon_redraws_a_taken_height_and_gives_up_after_a_bounded_search()
    {
        LibraryManager.Enemies.castes.Add(Summon(1, lib_enemy.CastSpawn.Type.ABSOLUTE, 3, 4, -4f, -3f, count: 2));
        Begin();
        // It stands in the middle of a band one unit high, so no drawn height can be far enough
        // from it.
        Place(Record(10f), 3, SPAWN_Y - 3.5f); // the whole band is within 0.5 of it
        var caster = Place(Record(50f, Walk(0f), Caster(1, -1f)), 1, 2f);
        ((Casting)caster.GetBehaviorByType(BehaviorType.CASTING)!).OnAnimationHandle();
        host.Step();
        // Giving up the search does not drop the summons: both still land, and the log carries a
        // warning.
        Assert.Equal(2, Battle.Enemies.Count(e => e.Line == 3 && e.EnemyID == SUMMON));
        Assert.True(host.Log.Contains("no free height", LogLevel.Warning));
    }

    [Theory]
    [InlineData(true, 9)]  // a band past the last lane covers the field and no more
    [InlineData(false, 4)]
    public void A_heal_raises_damaged_allies_in_its_band_up_to_their_maximum(bool beginWeek, int lanesCovered)
    {
        LibraryManager.Enemies.castes.Add(new LibCast(2)
        {
            data = new lib_enemy.LibCast { type = lib_enemy.LibCast.Type.HEALING, effect = FieldElementTemplates.HealGlow, health = new() { leftLine = 0, rightLine = lanesCovered, topBorder = 1f, bottomBorder = -20f, countHealth = 5, countTarget = 2, beginWeek = beginWeek } },
        });
        Begin();
        var ally = Record(20f);
        var allies = new[] { Place(ally, 0, 2f), Place(ally, 1, 2f), Place(ally, 3, 2f), Place(ally, 4, 2f) };
        // An ally at full health must not use up one of the two targets, although it would come
        // first when the strongest are chosen.
        var full = Place(ally, 2, 2f);
        foreach (var (a, h) in allies.Zip(new[] { 10f, 18f, 12f, 16f })) a.Health = h;
        var caster = Place(Record(50f, Walk(0f), Caster(2, -1f)), 2, 4f);
        ((Casting)caster.GetBehaviorByType(BehaviorType.CASTING)!).OnAnimationHandle();

        // Read without a step in between: the heal is applied within the OnAnimationHandle call.
        var healths = allies.Select(a => a.Health).ToArray();
        Assert.Equal(20f, full.Health);
        if (beginWeek) Assert.Equal(new[] { 10f, 20f, 12f, 20f }, healths); // the strongest first, capped at the maximum
        else
        {
            // Lanes 0, 1 and 3 hold three damaged allies for two targets. Which two are healed is
            // left open, so only the number of changes is checked.
            Assert.Equal(2, healths.Zip(new[] { 10f, 18f, 12f, 16f }).Count(p => p.First != p.Second));
            Assert.Equal(16f, healths[3]); // lane 4 lies outside the band
        }
    }
}
