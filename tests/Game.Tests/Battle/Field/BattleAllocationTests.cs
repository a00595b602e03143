using System.Numerics;
using Game;
using Game.Enemy;
using Game.Scenes;
using Lanehold.Engine;
using Lanehold.Engine.Render;
using Lanehold.Engine.Testing;
using Lanehold.Engine.Tweens;
using Library;
using BehaviorType = lib_enemy.EnemyBehavior.Type;
using Entry = lib_enemy.EnemyBehavior;

namespace GameTests.Battle.Field;

[Collection("library")]
public sealed class BattleAllocationTests : FieldBattle
{
    // The walkers' contacts alone: the hero is off (the next case has it shooting).
    [Fact]
    public void A_crowded_field_allocates_nothing_frame_by_frame()
    {
        Begin();
        Battle.player!.Object.Active = false;
        var slow = Record(1e6f, Walk(0.5f), Ground);
        var fast = Record(1e6f, Walk(1f), Ground);
        var dodger = Record(1e6f, Walk(1f), Ground, new Entry { type = BehaviorType.LINE_CHANGER });
        var mantlet = Record(1e6f, new Entry { type = BehaviorType.PORTABLE, portable = new() { speedMultiplier = 0.7f } }, Ground);
        var stand = Record(1e6f, Walk(0f), Ground);
        for (int lane = 1; lane < 5; lane++)
        {
            // Fast walkers catch up with slow ones again and again, so their contacts begin and end all the time.
            for (int k = 0; k < 4; k++)
            {
                Place(slow, lane, 7.5f - 1.2f * k);
                Place(fast, lane, 8f - 1.2f * k);
            }
            Place(mantlet, lane, 2.5f);
            Place(fast, lane, 3.1f);
        }
        // Dodgers held between blockers on every lane retry their move every second.
        for (int lane = 0; lane < 5; lane++)
        {
            Place(stand, lane, -5f);
            Place(dodger, lane, -4.5f);
        }

        // A loot box counts its time down on its timer.
        var chest = ElementRecord(lib_field_element.LibFieldElement.Type.LOOT_BOX, "SkullChest");
        chest.lootBox = new() { time = 30, health = 20 };
        Element<Game.FieldElement.LootBoxFieldElement>(chest, 0, 4f);

        // Measured before the groups meet: a meeting starts a dodger's retries, which is no steady state.
        host.RunFrames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(240);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(Battle.Enemies.TrueForAll(e => e.EnemyID == 0 || e.Health > 0f)); // the field stayed as it was set
        Assert.Equal(0, bytes);
    }

    // The wall's face: a walker of radius 0.3 touches it below this height.
    private const float AT_WALL = -5.45f;
    private const int HERO_ARROW = 1, TOWER_ARROW = 13, BONE = 12, CHANT = 1, CHILL = 41;

    // Every hero shot, tower shot, blow, enemy shot, cast, hit effect and debuff of a running battle is used again, so
    // a battle in full swing allocates nothing.
    [Fact]
    public void A_battle_in_full_swing_allocates_nothing_frame_by_frame()
    {
        var bullets = LibraryManager.Bullets.bullets;
        bullets.Add(new LibBullet(HERO_ARROW) { name = "plain", prefab = "HeroArrow", speed = 14f, damage = 1f });
        // The tower's shots chill, for less time than the tower takes to shoot again.
        bullets.Add(new LibBullet(TOWER_ARROW) { name = "tower", prefab = "TowerArrow", speed = 12f, damage = 2f, debuffID = CHILL });
        LibraryManager.Debuffs.debuffs.Add(new LibDebuff(CHILL) { name = "chill", type = lib_debuff.Type.SPEED, speedReduce = 0.5f, time = 0.5f });
        bullets.Add(new LibBullet(BONE) { name = "bone", prefab = "BoneArrow", speed = 4f, damage = 2f });
        LibraryManager.GetTowerByID(BattleLibrary.TOWER)!.bulletID = TOWER_ARROW;
        LibraryManager.Enemies.castes.Add(new LibCast(CHANT)
        {
            data = new lib_enemy.LibCast
            {
                type = lib_enemy.LibCast.Type.HEALING,
                effect = FieldElementTemplates.HealGlow,
                health = new() { leftLine = 0, rightLine = 5, topBorder = 30f, bottomBorder = -30f, countHealth = 2, countTarget = 2 },
            },
        });
        Begin();
        Wall.MaxHealth = Wall.Health = 1e6f;
        // The hero's lane and the tower's lane each hold a target that never falls (small enough that a hit shows in
        // single precision).
        var target = Record(1e6f, Walk(0f), Ground);
        var heroTarget = Place(target, 2, 2f);
        var towerTarget = Place(target, 1, 2f);
        Battle.SpawnTower(1, BattleLibrary.TOWER);
        Battle.towers[1]!.MaxHealth = Battle.towers[1]!.Health = 1e9f;
        // A brute strikes the wall, an archer shoots at it, and a shaman heals the two targets.
        Place(Record(1e9f, Walk(2f), Melee(1f, 1f)), 3, AT_WALL + 0.2f);
        Place(Record(1e9f, Walk(0f), Ground, new Entry { type = BehaviorType.RANGED, ranged = new() { speed = 0.7f, bulletID = BONE } }), 4, 0f);
        Place(Record(1e9f, Walk(0f), Ground, new Entry { type = BehaviorType.CASTING, casting = new() { castID = CHANT, time = 1f } }), 0, 4f);
        WatchActions();

        // Long enough for every pool to have held the most the field ever has in flight at once.
        host.RunFrames(900);
        Actions.Clear();
        float wall = Wall.Health;
        int heroHits = 0, towerHits = 0;
        heroTarget.OnHitFrom += (from, loss) => heroHits += from is Game.Player && loss > 0f ? 1 : 0;
        towerTarget.OnHitFrom += (from, _) => towerHits += from is Game.Tower.WallTower ? 1 : 0;
        int chilled = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            host.Step();
            chilled += towerTarget.Object.HasComponent<Debuff>() ? 1 : 0;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(heroHits >= 10, $"the hero hit {heroHits} times");
        Assert.InRange(chilled, 1, 599); // the chills came and went
        Assert.True(towerHits >= 3, $"the tower hit {towerHits} times");
        Assert.Contains("Melee", Actions);
        Assert.Contains("Ranged", Actions);
        Assert.Contains("CastHealing", Actions);
        Assert.True(Wall.Health < wall);
        host.AssertNoErrors();
        Assert.Equal(0, bytes);
    }
}

/// <summary>The pool the battle's bullets and effects come from.</summary>
public sealed class InstancePoolTests
{
    private const string FOLDER = "prefabs/test";

    private static (HeadlessHost Host, SceneObject Template) Pooled()
    {
        var host = new HeadlessHost();
        host.World.Templates.Define(FOLDER, "Spark", o =>
        {
            var look = o.CreateChild("Look");
            look.LocalPosition = new Vector3(0f, 0.5f, 0f);
            look.AddComponent<SpriteVisual>().Color = new Color(1f, 0.5f, 0f, 0.8f);
        });
        return (host, host.World.Templates.Find(FOLDER, "Spark")!);
    }

    [Fact]
    public void A_released_copy_comes_back_as_the_template_left_it()
    {
        var (host, template) = Pooled();
        using var _ = host;
        var field = host.World.CreateObject("Field");
        var first = InstancePool.Take(template, field);
        var look = first.FindChild("Look")!;
        var visual = look.GetComponent<SpriteVisual>()!;
        look.LocalPosition = new Vector3(3f, 3f, 0f);
        look.LocalScale = new Vector3(2f, 2f, 1f);
        first.LocalRotation = new Vector3(0f, 0f, 45f);
        visual.FadeTo(0f, 10f);
        host.RunFrames(30);

        InstancePool.Release(first);
        Assert.False(first.Active);
        InstancePool.Release(first);   // a second release of the same life changes nothing
        float alpha = visual.Color.A;
        host.RunFrames(30);
        Assert.Equal(alpha, visual.Color.A); // not faded on while it waited: its tween went with the release

        var second = InstancePool.Take(template, host.World.CreateObject("Other"));
        Assert.Same(first, second);
        Assert.True(second.Active);
        Assert.Equal("Other", second.Parent!.Name);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), look.LocalPosition);
        Assert.Equal(Vector3.One, look.LocalScale);
        Assert.Equal(Vector3.Zero, second.LocalRotation);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.8f), visual.Color);
        Assert.NotSame(second, InstancePool.Take(template, field)); // the pool is empty again: a new copy
    }

    [Fact]
    public void Objects_the_pool_did_not_make_are_destroyed_and_copies_gone_with_their_parent_are_skipped()
    {
        var (host, template) = Pooled();
        using var _ = host;
        var stranger = host.World.CreateInstance(template);
        InstancePool.Release(stranger);
        host.Step();
        Assert.False(stranger.Exists());

        var parent = host.World.CreateObject("Enemy");
        var copy = InstancePool.Take(template, parent);
        InstancePool.Release(copy);
        parent.Destroy();
        host.Step();
        var next = InstancePool.Take(template, null);
        Assert.NotSame(copy, next);
        Assert.True(next.Exists() && next.Active);
    }
}
