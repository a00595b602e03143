/*
 * Checks the chance roll and then a bullet's life in a battle: its damage, whom it may hit,
 * splash, debuffs, flight, and the chain and lane hops a hit sets off. A battle test starts the
 * fixture's level, places statues by lane and height, makes a bullet from its template, hands it
 * record, shooter and coefficient through Init, and runs frames so that the hit comes out of the
 * world's own update. Bullets are mostly placed right on their victim, so two frames are enough.
 * Library records and buff counters are reached through static managers, so what a test adds must
 * be there before the shot that reads it.
 */
using System.Numerics;
using Game;
using Game.Bullet;
using Game.Scenes;
using Lanehold.Engine;
using Lanehold.Engine.Physics;
using lib_enums;
using Library;
using BulletComponent = Game.Bullet.Bullet;

namespace GameTests.Battle.Hero;

/// <summary>A random source that answers a fixed whole number.</summary>
public sealed class FixedRandom(int value) : IRandomSource
{
    /// <summary>
    /// The range is ignored, so a test can hand the roll a number at or beyond its upper end.
    /// </summary>
    public int NextInt(int from, int toExclusive) => value;

    public float NextFloat(float a, float b) => a;

    public double NextDouble() => 0.0;
}

public sealed class ChanceRollTests
{
    // Thresholds of c × 100 in single precision: 0.57 and 0.29 reach 57 and 29 there (56 and 28 in double precision).
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-0.5f, 0)]
    [InlineData(0.005f, 0)]
    [InlineData(0.01f, 1)]
    [InlineData(0.07f, 7)]
    [InlineData(0.29f, 29)]
    [InlineData(0.57f, 57)]
    [InlineData(0.999f, 99)]
    [InlineData(1f, 100)]
    [InlineData(2.5f, 100)]
    [InlineData(float.NaN, 0)]
    public void The_threshold_is_the_single_precision_hundredfold_truncated(float coeff, int threshold)
    {
        Assert.Equal(threshold, ChanceRoll.Threshold(coeff));
        // The roll succeeds on a number below the threshold: for 0.29 a draw of 28 hits and 29
        // misses. A threshold of 0 has no winning draw to try.
        if (threshold > 0) Assert.True(ChanceRoll.Roll(new FixedRandom(threshold - 1), coeff));
        // At a threshold of 100 the second condition is false, so the line passes whatever the
        // roll answers; the miss is only checked for thresholds below 100.
        Assert.False(ChanceRoll.Roll(new FixedRandom(threshold), coeff) && threshold < 100);
    }
}

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which matters because these tests change
/// the static library and buff manager.
/// </summary>
[Collection("library")]
public sealed class BulletTests : HeroWorld
{
    /// <summary>
    /// Puts a bullet on the field without record or shooter; the caller must still call Init. An
    /// unknown prefab name is not caught here, because the lookup's null is only silenced.
    /// </summary>
    private BulletComponent Make(string prefab, Vector2 at, float rotation = 0f)
    {
        var template = World.Templates.Find(BulletTemplates.FOLDER, prefab)!;
        var o = World.CreateInstance(template, Scene.Field);
        o.Position = new Vector3(at, -2f);
        o.LocalRotation = new Vector3(0f, 0f, rotation);
        return o.GetComponent<BulletComponent>()!;
    }

    private static Vector2 At(Game.Enemy.Enemy e) => new(e.Object.Position.X, e.Object.Position.Y);

    private List<T> All<T>() where T : class
    {
        var list = new List<T>();
        Scene.Field.GetComponentsInChildren(list);
        return list;
    }

    /// <summary>
    /// The slot number is also the index into the battle's towers, so the tower just spawned can be
    /// read back from there.
    /// </summary>
    private Game.Tower.WallTower Tower(int slot = 1)
    {
        Battle.SpawnTower(slot, BattleLibrary.TOWER);
        return Battle.towers[slot]!;
    }

    [Fact]
    public void Damage_follows_the_shooter_s_kind_and_a_destroyed_shooter_falls_back_to_the_record()
    {
        StartHeroBattle();
        var record = LibraryManager.GetBuletByID(TOWER_ARROW)!;
        var bullet = Make("TowerArrow", new Vector2(-20f, 0f));

        bullet.Init(true, record, Hero, 0.5f);
        // With the hero as shooter the attack stat takes the place of the record's damage; only
        // the coefficient is still applied.
        Assert.Equal(Setting.GetStatValue(StatTypes.PLAYER_ATTACK_DAMAGE) * 0.5f, bullet.Damage); // not the record's 2
        var tower = Tower();
        bullet.Init(true, record, tower, 0.5f);
        // For a tower the record counts: its damage 2, plus 2 times the tower stat, all times the
        // coefficient.
        Assert.Equal(0.5f * (2f + 2f * Setting.GetStatValue(StatTypes.TOWER_ATTACK_DAMAGE)), bullet.Damage);
        tower.Object.Destroy();
        host.Step();
        // Init is not called again, so this shows that Damage follows the shooter's present state
        // instead of being fixed at Init: with the tower gone it is record times coefficient, 2 ×
        // 0.5 = 1.
        Assert.Equal(2f * 0.5f, bullet.Damage);
        var enemy = Statue(3, 3f);
        bullet.Init(false, record, enemy, 1.5f);
        // An enemy shooter uses the record without any stat: 2 × 1.5 = 3.
        Assert.Equal(3f, bullet.Damage);
        bullet.Init(false, null, enemy, 1.5f);
        Assert.Equal(0f, bullet.Damage);
    }

    public enum Victim { Enemy, DeadEnemy, ShootableElement, SolidElement, Wall, Tower }

    [Theory]
    [InlineData(true, Victim.Enemy, true)]
    [InlineData(true, Victim.DeadEnemy, false)]
    [InlineData(true, Victim.ShootableElement, true)]
    [InlineData(true, Victim.SolidElement, false)]
    [InlineData(true, Victim.Wall, false)]
    [InlineData(true, Victim.Tower, false)]
    [InlineData(false, Victim.Enemy, false)]
    [InlineData(false, Victim.Wall, true)]
    [InlineData(false, Victim.Tower, true)]
    public void A_bullet_hits_only_its_kind_of_victim(bool forEnemy, Victim kind, bool hits)
    {
        StartHeroBattle();
        DamageRecepient victim;
        Vector2 at;
        switch (kind)
        {
            case Victim.Enemy or Victim.DeadEnemy:
                var e = Statue(3, 3f);
                if (kind == Victim.DeadEnemy)
                {
                    Kill(e);
                    host.Step();
                    e.Health = 0f;
                }
                victim = e;
                at = At(e);
                break;
            case Victim.ShootableElement or Victim.SolidElement:
                var o = Scene.Field.CreateChild("Element");
                o.Position = new Vector3(1f, 1f, 0f);
                var element = o.AddComponent<Game.FieldElement.FieldElement>();
                // This flag is the only difference between the two element cases; both have a
                // collision circle and 10 health, so a miss on the solid one cannot come from
                // missing parts.
                element.damaged = kind == Victim.ShootableElement;
                o.AddComponent<CircleArea>().Radius = 0.3f;
                victim = o.AddComponent<DamageRecepient>();
                victim.Health = 10f;
                at = new Vector2(1f, 1f);
                break;
            case Victim.Wall:
                victim = Wall;
                at = new Vector2(BattleField.LaneX(3), BattleField.WALL_Y);
                break;
            default:
                var tower = Tower(3);
                // The circle gives the bullet something to overlap at the tower's position.
                tower.Object.AddComponent<CircleArea>().Radius = 0.5f;
                victim = tower;
                at = new Vector2(tower.Object.Position.X, tower.Object.Position.Y);
                break;
        }
        host.Step();
        // Read after the step, so that a health change during set-up is not taken for a hit.
        float before = victim.Health;
        var shooter = forEnemy ? (DamageRecepient)Hero : Statue(3, 8f);
        var bullet = Make(forEnemy ? "HeroArrow" : "BoneArrow", at);
        bullet.Init(forEnemy, LibraryManager.GetBuletByID(forEnemy ? PLAIN : BONE_ARROW), shooter, 1f);
        // Speed 0 keeps the bullet on the victim while the frames run. It must follow Init, which
        // sets the record, and it uses a new record so that the shared library one keeps its
        // speed.
        bullet.lbullet = new LibBullet { damage = bullet.lbullet!.damage, speed = 0f };
        host.RunFrames(2);
        Assert.Equal(hits, victim.Health < before);
        // A bullet that hits is used up, and one that meets the wrong kind of victim must survive
        // the contact.
        Assert.Equal(hits, bullet.Object.IsBeingDestroyed || bullet.IsDestroyed);
    }

    [Fact]
    public void An_enemy_bullet_on_the_wall_shows_the_hit_on_the_shooter_s_lane()
    {
        StartHeroBattle();
        var shooter = Statue(1, 8f);
        var bullet = Make("BoneArrow", new Vector2(BattleField.LaneX(1), BattleField.WALL_Y));
        bullet.Init(false, new LibBullet { damage = 3f, speed = 0f }, shooter, 2f);
        // Held after Init and still counted in the hit: 3 damage × coefficient 2 × (1 + 0.5) = 9.
        Hold(BuffType.ENEMY_DAMAGE, 0.5f);
        float before = Wall.Health;
        host.RunFrames(2);
        Assert.Equal(before - 9f, Wall.Health);
        Assert.Null(Wall.LastEnemy);
        // The effect is looked up by the shooter's lane, 1, and shows the damage after the buff.
        Assert.Equal("9", Wall.effects[1]!.text!.Text);
    }

    [Fact]
    public void A_critical_hero_hit_doubles_the_main_hit_only_and_shows_the_critical_effect()
    {
        StartHeroBattle();
        // A coefficient of 1 makes the critical hit certain, so the test needs no fixed random
        // source.
        Hold(BuffType.CRITICAL_CHANGE, 1f);
        Hold(BuffType.PLAYER_DAMAGE, 0.5f);
        var victim = Statue(3, 3f, 100f);
        var near = Statue(3, 3.4f, 100f);
        host.Step();
        var bullet = Make("EnergyWave", At(victim));
        bullet.Init(true, LibraryManager.GetBuletByID(ENERGY), Hero, 1f);
        host.RunFrames(2);
        Assert.Equal(100f - 2f * 1.5f, victim.Health);
        // The neighbour is 0.4 away, inside the record's radius of 0.7. It takes a third of the
        // buffed hit before doubling, 1.5 / 3 = 0.5, while the victim takes 2 × 1.5 = 3.
        Assert.Equal(100f - 1.5f / 3f, near.Health);
        Assert.Same(Hero, victim.LastEnemy);
        Assert.NotNull(Scene.Field.FindChild(BulletTemplates.CritEffect));
    }

    [Fact]
    public void Splash_reaches_enemies_strictly_inside_its_radius()
    {
        StartHeroBattle();
        var record = new LibBullet(90) { prefab = "EnergyWave", damage = 1f, radius = 0.5f };
        var victim = Statue(2, 3f, 100f);
        var inside = Statue(4, 3f, 100f);
        var boundary = Statue(0, 3f, 100f);
        victim.Object.LocalPosition = victim.Object.LocalPosition with { X = 0f };
        // The offset of 0.25 each way is about 0.35 from the victim, inside 0.5. The other statue
        // stands at exactly 0.5, a value floats hold exactly, so it tests the strict comparison
        // without rounding.
        inside.Object.LocalPosition = inside.Object.LocalPosition with { X = 0.25f, Y = 3.25f };
        boundary.Object.LocalPosition = boundary.Object.LocalPosition with { X = -0.5f };
        host.Step();
        // Far from the statues, so the bullet itself touches none and the splash is seen to be
        // centred on the victim passed in.
        var bullet = Make("EnergyWave", new Vector2(20f, 0f));
        bullet.Init(true, record, Hero, 1f);
        bullet.SplashShot(victim, 6f);
        // The given 6 arrives whole, so the reduction to a third is not made inside SplashShot.
        Assert.Equal(94f, inside.Health);
        Assert.Equal(100f, boundary.Health);
        Assert.Equal(100f, victim.Health);
    }

    [Fact]
    public void A_bullet_s_debuff_replaces_one_of_its_type_and_leaves_the_others()
    {
        StartHeroBattle();
        var victim = Statue(3, 3f, 100f);
        Game.Enemy.Debuff.Replace(victim.Object, OTHER_SLOW);
        Game.Enemy.Debuff.Replace(victim.Object, BURN);
        host.Step();
        var bullet = Make("HeroIceArrow", At(victim));
        bullet.Init(true, LibraryManager.GetBuletByID(ICE), Hero, 1f);
        host.RunFrames(2);
        // A replaced debuff may still be listed while its destruction is pending, so only live
        // ones count. The ice bullet's slow ousts the other slow, and the burn, being of another
        // type, stays.
        var live = victim.Object.GetComponents<Game.Enemy.Debuff>().Where(d => !d.IsBeingDestroyed && !d.IsDestroyed).Select(d => d.Lib!.ID).OrderBy(i => i);
        Assert.Equal(new[] { SLOW, BURN }.OrderBy(i => i), live);
    }

    [Fact]
    public void One_bullet_touching_two_enemies_hits_the_first_and_two_bullets_on_one_enemy_both_hit()
    {
        StartHeroBattle();
        var first = Statue(3, 3f, 100f);
        var second = Statue(3, 3.1f, 100f);
        host.Step();
        var bullet = Make("HeroArrow", new Vector2(BattleField.LaneX(3), 3.05f));
        bullet.Init(true, LibraryManager.GetBuletByID(PLAIN), Hero, 1f);
        host.RunFrames(2);
        // The sum of both healths shows that exactly one hit of 1 landed, without saying which
        // statue took it.
        Assert.Equal(199f, first.Health + second.Health);

        var a = Make("HeroArrow", At(first));
        var b = Make("HeroArrow", At(first));
        a.Init(true, LibraryManager.GetBuletByID(PLAIN), Hero, 1f);
        b.Init(true, LibraryManager.GetBuletByID(PLAIN), Hero, 1f);
        float before = first.Health + second.Health;
        host.RunFrames(2);
        Assert.True(first.Health + second.Health <= before - 2f);
    }

    [Fact]
    public void Flight_with_acceleration_covers_the_same_ground_at_any_frame_rate_and_matches_sixty_frames()
    {
        var record = new LibBullet(91) { prefab = "MortarShell", speed = 7f, acceleration = 3f };
        StartHeroBattle();
        // The start at x 30 is well clear of the lanes, so nothing stops the shell. Having no
        // target it flies straight up, and the change in Y is the whole distance.
        float Fly(float frameSeconds, int frames)
        {
            host.FrameSeconds = frameSeconds;
            var bullet = Make("MortarShell", new Vector2(30f, 0f));
            bullet.Init(true, record, Hero, 1f);
            float y0 = bullet.Object.Position.Y;
            host.RunFrames(frames);
            return bullet.Object.Position.Y - y0;
        }
        // Per frame n at 60 frames a second the shell moves 7/60 plus n × 3/60: 30 frames give 3.5 + 23.25.
        float sixty = Fly(1f / 60f, 30);
        Assert.Equal(3.5f + 3f / 60f * (30 * 31 / 2f), sixty, 2);
        // 15 frames of 1/30 s and 60 of 1/120 s both last the same half second as the first run,
        // so each must give about 26.75 too. Acceleration applied once per frame without scaling
        // would fail here.
        Assert.Equal(sixty, Fly(1f / 30f, 15), 2);
        Assert.Equal(sixty, Fly(1f / 120f, 60), 2);
    }

    [Fact]
    public void An_aimed_bullet_keeps_its_direction_and_flies_straight_once_its_target_is_gone()
    {
        StartHeroBattle();
        var target = Statue(4, 6f);
        var bullet = Make("TowerArrow", new Vector2(BattleField.LaneX(1), -4f));
        bullet.Init(true, new LibBullet { speed = 6f, prefab = "TowerArrow" }, Hero, target.Object, 1f);
        var d = target.Object.LocalPosition - bullet.Object.LocalPosition;
        Assert.Equal(Vector2.Normalize(new Vector2(d.X, d.Y)), bullet.directionalVector);
        // Moving the target after Init shows that the direction was taken once at the start and is
        // not steered.
        target.Object.LocalPosition = target.Object.LocalPosition with { X = -10f };
        var p0 = bullet.Object.Position;
        host.RunFrames(10);
        var step = bullet.Object.Position - p0;
        Assert.Equal(Vector2.Normalize(new Vector2(d.X, d.Y)).X, Vector2.Normalize(new Vector2(step.X, step.Y)).X, 3);

        target.Object.Destroy();
        host.Step();
        p0 = bullet.Object.Position;
        host.RunFrames(10);
        // Without its target the bullet drops the sideways part of its course: X stands still
        // while Y keeps growing.
        Assert.Equal(p0.X, bullet.Object.Position.X, 4);
        Assert.True(bullet.Object.Position.Y > p0.Y);
        host.RunSeconds(5);
        Assert.True(bullet.IsDestroyed);
    }

    private static lib_tower.AbilityParameter P(float v) => new() { baseValue = v };

    /// <summary>
    /// Adds the hop setting for a buff type and then holds the buff itself. Any type other than the
    /// chain shot is written as a run through the lane. Damping is in percent, so 50 halves the
    /// damage at each hop.
    /// </summary>
    private void RunSetting(BuffType type, float chance, float count, float damping)
    {
        var data = new lib_buff.LibBuffSetting { buffType = type };
        var p = (P(count), P(damping), P(chance));
        if (type == BuffType.CHAIN_SHOT) data.chain = new lib_buff.BuffChain { countTargets = p.Item1, damping = p.Item2, chance = p.Item3 };
        else data.breakingThrought = new lib_buff.BuffBreakingThrought { countTargets = p.Item1, damping = p.Item2, chance = p.Item3 };
        LibraryManager.Buffs.buffSettings.Add(new LibBuffSetting(600 + (int)type) { data = data });
        Hold(type, 1f);
    }

    /// <summary>
    /// Two frames are enough for the direct hit and for a hop to be spawned, but a hop still needs
    /// time to reach its target.
    /// </summary>
    private void Shoot(Game.Enemy.Enemy at)
    {
        var bullet = Make("HeroArrow", At(at));
        bullet.Init(true, LibraryManager.GetBuletByID(PLAIN), Hero, 1f);
        host.RunFrames(2);
    }

    [Fact]
    public void A_chain_fires_at_its_counted_chance_hops_to_the_nearest_damped_and_ends_at_its_count()
    {
        StartHeroBattle();
        RunSetting(BuffType.CHAIN_SHOT, chance: 2.5f, count: 2f, damping: 50f);
        var victim = Statue(2, 3f, 100f);
        var tieFirst = Statue(1, 3f, 100f);
        var tieSecond = Statue(3, 3f, 100f);
        var far = Statue(4, 3f, 100f);
        host.Step();
        // Counters outlive a battle, so one left by another test would shift the shot on which the
        // chain fires.
        BuffManager.Instance.EveryActivate.Remove(BuffType.CHAIN_SHOT);

        Shoot(victim);
        Shoot(victim);
        Assert.Equal(2, BuffManager.Instance.EveryActivate[BuffType.CHAIN_SHOT]);
        Assert.Empty(All<ChainBullet>());
        Shoot(victim); // the third qualifying hit: 3 is not below 2.5
        Assert.Equal(0, BuffManager.Instance.EveryActivate[BuffType.CHAIN_SHOT]);
        host.RunSeconds(0.5);
        // Ties go to the earlier enemy; each hop loses half; a count of 2 makes two hops, not back to the victim.
        Assert.Equal(100f - 0.5f, tieFirst.Health);
        Assert.Equal(100f - 0.25f, tieSecond.Health);
        Assert.Equal(100f, far.Health);
        Assert.Equal(100f - 3f, victim.Health);
        // An enemy struck by a hop is recorded as its own last enemy, not the hero.
        Assert.Same(tieSecond, tieSecond.LastEnemy);
        Assert.Empty(All<ChainBullet>());
    }

    [Fact]
    public void A_run_through_a_lane_takes_only_that_lane_and_a_hop_whose_target_goes_ends()
    {
        StartHeroBattle();
        // With chance 0 the first hit already fires, since 1 is not below 0, and damping 0 passes
        // on the full damage of 1.
        RunSetting(BuffType.PLAYER_BREAKING_THROUGH, chance: 0f, count: 5f, damping: 0f);
        var victim = Statue(2, 3f, 100f);
        var behind = Statue(2, 5f, 100f);
        var beside = Statue(1, 3f, 100f);
        host.Step();
        Shoot(victim);
        host.RunSeconds(0.5);
        Assert.Equal(99f, behind.Health);
        Assert.Equal(100f, beside.Health);

        Shoot(victim);
        // Taken while the hop is still in flight; the target has to go before it arrives, or the
        // hop would simply hit.
        var hop = Scene.Field.GetComponentInChildren<TroughtBullet>()!;
        Assert.NotNull(hop);
        behind.Object.Destroy();
        host.RunSeconds(0.5);
        Assert.True(hop.IsDestroyed);
        Assert.Empty(All<TroughtBullet>());
    }

    [Fact]
    public void A_hop_counter_left_by_an_earlier_battle_counts_on_in_the_next()
    {
        // Set before the battle starts, to prove that starting one does not clear it. The single
        // shot below is then the third hit, and 3 is not below the chance of 3, so the chain fires
        // and the counter returns to 0.
        BuffManager.Instance.EveryActivate[BuffType.CHAIN_SHOT] = 2; // two qualifying hits in an earlier battle
        StartHeroBattle();
        RunSetting(BuffType.CHAIN_SHOT, chance: 3f, count: 1f, damping: 0f);
        var victim = Statue(2, 3f, 100f);
        var next = Statue(3, 3f, 100f);
        host.Step();
        Shoot(victim);
        Assert.Equal(0, BuffManager.Instance.EveryActivate[BuffType.CHAIN_SHOT]);
        host.RunSeconds(0.5);
        Assert.Equal(99f, next.Health);
    }
}
