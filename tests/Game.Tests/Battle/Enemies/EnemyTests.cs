/*
 * Covers what an enemy does outside walking: its behaviour stack and animations, its set-up from a
 * record, the booking of damage, hits, death and sounds. Tests spawn enemies through EnemyWorld,
 * then change Health, LastEnemy or the stack directly and read the result from the animation
 * controller, the battle's damage totals or the scene. Where a test needs exact control over the
 * stack, it adds StackProbe behaviours, which do nothing but get pushed and popped. Several checks
 * depend on simulated time, so the length of each run before an assertion matters.
 */
using Game;
using Game.Enemy;
using Game.Scenes;
using Lanehold.Engine;
using Lanehold.Engine.Animation;
using Lanehold.Engine.Physics;
using Lanehold.Engine.Render;
using GameTests.Services;
using Xunit;
using static GameTests.Battle.Enemies.EnemyWorld;
using BehaviorType = lib_enemy.EnemyBehavior.Type;
using Enemy = Game.Enemy.Enemy;

namespace GameTests.Battle.Enemies;

/// <summary>A behaviour that only takes part in the stack; its type and whether it can be interrupted are set.</summary>
public sealed class StackProbe : Behavior
{
    public BehaviorType type;
    public bool interruptible = true;

    /// <summary>
    /// A behaviour that answers false here keeps its animation playing when a cast is pushed above
    /// it, as the first script shows with RANGED.
    /// </summary>
    public override bool CanInterrupt => interruptible;

    public override BehaviorType GetBehaviorType() => type;
}

[Collection("library")]
public class EnemyTests
{
    /// <summary>
    /// Attaches a probe to an enemy that is already set up. The type is assigned before Init, so
    /// whoever asks for it from then on gets the right one, and the probe joins e.behaviors beside
    /// those made from the record. Mark supplies an entry with a type and no settings.
    /// </summary>
    private static StackProbe Probe(Enemy e, BehaviorType type, bool interruptible = true)
    {
        var p = e.Object.AddComponent<StackProbe>();
        p.type = type;
        p.interruptible = interruptible;
        p.Init(e, Mark(type));
        e.behaviors.Add(p);
        return p;
    }

    // Each step: +TYPE activates, -TYPE deactivates; then the stack (bottom first) and the state: "Walk" means the
    // trigger was set just now, "=Walk" that the state playing before goes on.
    public static TheoryData<string, string[]> Scripts => new()
    {
        { "a ranged shot blocks a cast until it ends", new[] {
            "+MOVABLE|MOVABLE|Walk", "+RANGED|MOVABLE,RANGED|Shoot", "+CASTING|MOVABLE,RANGED,CASTING|=Shoot",
            "-RANGED|MOVABLE,CASTING|Cast", "-CASTING|MOVABLE|Walk", "-MOVABLE||None" } },
        { "popping below the top plays the top again", new[] {
            "+MOVABLE|MOVABLE|Walk", "+MELEE|MOVABLE,MELEE|Attack", "-MOVABLE|MELEE|Attack" } },
        { "a type pushed again moves to the top", new[] {
            "+MOVABLE|MOVABLE|Walk", "+MELEE|MOVABLE,MELEE|Attack", "+MOVABLE|MELEE,MOVABLE|Walk" } },
    };

    /// <summary>
    /// Each step splits at the bars into action, expected stack and expected state. For
    /// "+CASTING|MOVABLE,RANGED,CASTING|=Shoot" the cast goes on top of the stack, yet Shoot plays
    /// on because RANGED cannot be interrupted. The next step pops RANGED, and only then does Cast
    /// start. In "-MOVABLE||None" the empty middle part stands for an empty stack.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void The_behaviour_stack_decides_which_animation_plays(string name, string[] steps)
    {
        using var w = new EnemyWorld();
        var e = w.Spawn(Record(10f), 2, 5f);
        var controller = e.GetComponent<AnimationController>()!;
        var probes = new Dictionary<BehaviorType, StackProbe>();
        foreach (var step in steps)
        {
            var parts = step.Split('|');
            var type = Enum.Parse<BehaviorType>(parts[0][1..]);
            // One probe per type is kept for the whole script, so a second "+MOVABLE" activates
            // the same behaviour again. That is what shows a repeated push moving the entry to the
            // top and not adding a second one.
            if (!probes.TryGetValue(type, out var probe))
                probes[type] = probe = Probe(e, type, interruptible: type is not (BehaviorType.RANGED or BehaviorType.CASTING));
            // Lets the current state gain some time before the step. Without these frames a state
            // that goes on and one just triggered would both show a StateTime of 0.
            w.Host.RunFrames(3);
            if (parts[0][0] == '+') probe.Activate();
            else probe.Deactivate();
            Assert.True(parts[1] == string.Join(",", e.behaviorStack), $"{name}: {step}: stack {string.Join(",", e.behaviorStack)}");
            bool kept = parts[2].StartsWith('=');
            Assert.Equal(parts[2].TrimStart('='), controller.CurrentState);
            // The comparison with 0 binds tighter than ==, so this reads kept == (StateTime > 0).
            // It also catches a restart under the same name: after "-MOVABLE" Attack must be back
            // at 0.
            Assert.True(kept == controller.StateTime > 0f, $"{name}: {step}: state time {controller.StateTime}");
        }
    }

    [Fact]
    public void A_record_lists_each_type_once_and_an_added_entry_keeps_the_first()
    {
        using var w = new EnemyWorld();
        var e = w.Spawn(Record(10f, Walk(1f), Walk(5f), Mark(BehaviorType.LINE_CHANGER), Mark(BehaviorType.NONE)), 1, 5f);
        // Four entries give two behaviours: the second walk is dropped, so speed 1 wins over 5,
        // and NONE creates nothing.
        Assert.Equal(new[] { BehaviorType.MOVABLE, BehaviorType.LINE_CHANGER }, e.behaviors.Select(b => b.GetBehaviorType()));
        Assert.Equal(1f, ((Movable)e.behaviors[0]).lib.speed);
        var existing = e.GetBehaviorByType(BehaviorType.LINE_CHANGER);
        Assert.Same(existing, e.AddBehaviorByType(Mark(BehaviorType.LINE_CHANGER)));
        Assert.Single(e.Object.GetComponents<LineChanger>());
    }

    /// <summary>
    /// Enemies share a layer when their marks are equal, and having no mark counts as a layer of
    /// its own. The two stand on different lanes, so the result does not depend on the lane; a null
    /// enemy is accepted as sharing.
    /// </summary>
    [Theory]
    [InlineData("walker and flier", BehaviorType.GROUND, BehaviorType.AIR, false)]
    [InlineData("two fliers", BehaviorType.AIR, BehaviorType.AIR, true)]
    [InlineData("two unmarked", BehaviorType.NONE, BehaviorType.NONE, true)]
    [InlineData("unmarked and walker", BehaviorType.NONE, BehaviorType.GROUND, false)]
    public void Layers(string name, BehaviorType a, BehaviorType b, bool shared)
    {
        using var w = new EnemyWorld();
        var x = w.Spawn(Record(5f, Mark(a)), 0, 5f);
        var y = w.Spawn(Record(5f, Mark(b)), 1, 5f);
        Assert.True(shared == x.CheckOnVertical(y), name);
        Assert.True(x.CheckOnVertical(null));
    }

    public enum Source { Ability, Hero, Tower, OtherEnemy, Heal }

    [Theory]
    [InlineData(Source.Ability, 0f, 0f, 4f)]
    [InlineData(Source.Hero, 4f, 0f, 0f)]
    [InlineData(Source.Tower, 0f, 4f, 0f)]
    [InlineData(Source.OtherEnemy, 0f, 0f, 0f)]
    [InlineData(Source.Heal, 0f, 0f, 0f)]
    public void Losses_count_for_the_attackers_share(Source source, float hero, float towers, float ultas)
    {
        using var w = new EnemyWorld();
        var e = w.Spawn(Record(10f), 2, 5f);
        // The attacker has to be known before Health falls, because the loss is booked to whoever
        // LastEnemy is at that moment. Ability and Heal both leave it null, so the Heal row also
        // proves that a gain in health is not booked as ultas damage.
        e.LastEnemy = source switch
        {
            Source.Hero => w.World.CreateObject("Hero").AddComponent<Player>(),
            Source.Tower => w.World.CreateObject("Tower").AddComponent<Game.Tower.WallTower>(),
            Source.OtherEnemy => w.Spawn(Record(10f), 4, 5f),
            _ => null,
        };
        e.Health += source == Source.Heal ? 3f : -4f;
        Assert.Equal((hero, towers, ultas), (w.Battle.DamageByHero, w.Battle.DamageByTowers, w.Battle.DamageByUltas));
    }

    [Fact]
    public void Set_up_takes_health_and_lane_from_the_record_and_level_and_hides_the_marker()
    {
        using var w = new EnemyWorld();
        w.Battle.level!.healthCoeff = 1.5f;
        var record = Record(10f, Walk());
        record.rewardCoeff = 2f;
        var e = w.Spawn(record, 3, 6f);
        // Health is 10 × the level's 1.5 = 15. The reward of 20 matches the record's 10 × 2, not
        // the scaled 15 × 2 = 30.
        Assert.Equal((15f, 15f, 3, 20f, "Test"), (e.Health, e.MaxHealth, e.Line, e.Reward, e.Object.Name));
        // Filling in the starting health during Init must not be booked as damage.
        Assert.Equal(0f, w.Battle.DamageByUltas);
        Assert.NotNull(e.target);
    }

    /// <summary>
    /// Rows pair a record with the template it cannot work on: a melee attack needs a walk in the
    /// same record, and a shot needs a row for it in the template, which "Bare" lacks.
    /// </summary>
    public static TheoryData<string, string, lib_enemy.EnemyBehavior[]> Unusable => new()
    {
        { "an attack without a walk", "Walker", new[] { new lib_enemy.EnemyBehavior { type = BehaviorType.MELEE, melee = new() { damage = 1, speed = 1 } } } },
        { "a shot whose template has no row", "Bare", new[] { Walk(), new lib_enemy.EnemyBehavior { type = BehaviorType.RANGED, ranged = new() { speed = 1 } } } },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_behaviour_that_cannot_work_is_left_out_with_one_error_per_enemy(string name, string template, lib_enemy.EnemyBehavior[] behaviors)
    {
        using var w = new EnemyWorld();
        var first = w.Spawn(Record(5f, behaviors), 0, 5f, template);
        // A second enemy of the same record shows that the error is logged once for the record's
        // id, 9, and not again for each spawn.
        w.Spawn(Record(5f, behaviors), 1, 5f, template);
        var errors = w.Host.Log.Errors.ToList();
        Assert.True(errors.Count == 1, $"{name}: {errors.Count} errors");
        Assert.Contains("enemy 9", errors[0].Message);
        Assert.DoesNotContain(first.behaviors, b => b.GetBehaviorType() is BehaviorType.MELEE or BehaviorType.RANGED);
    }

    [Fact]
    public void The_walk_and_actions_of_the_shipped_templates_are_accepted()
    {
        using var w = new EnemyWorld();
        // The same melee entry as in the first unusable row, now with a walk beside it, must raise
        // no error.
        w.Spawn(Record(5f, Walk(), new lib_enemy.EnemyBehavior { type = BehaviorType.MELEE, melee = new() { damage = 1, speed = 1 } }), 0, 5f);
        w.Host.AssertNoErrors();
    }

    public enum HitCase { Plain, DamagePushing, NoHitAnimation }

    /// <summary>
    /// Only the plain hit locks the walk and shows the hit animation. With DAMAGE_PUSHING in the
    /// record, or with the hit animation taken from the animator, the current state carries on and
    /// the walk stays free.
    /// </summary>
    [Theory]
    [InlineData(HitCase.Plain, true)]
    [InlineData(HitCase.DamagePushing, false)]
    [InlineData(HitCase.NoHitAnimation, false)]
    public void A_hit_holds_the_walk_and_then_plays_what_is_current(HitCase hit, bool holds)
    {
        using var w = new EnemyWorld();
        var record = hit == HitCase.DamagePushing ? Record(10f, Walk(), Mark(BehaviorType.DAMAGE_PUSHING)) : Record(10f, Walk());
        var e = w.Spawn(record, 2, 5f);
        if (hit == HitCase.NoHitAnimation) e.Animator!.hitAnimation = "";
        var controller = e.GetComponent<AnimationController>()!;
        var walk = e.GetComponent<Movable>()!;
        // An uninterruptible cast on top of the stack makes CAST the state before the hit, so the
        // cases that do not hold have something other than the walk to keep playing.
        var cast = Probe(e, BehaviorType.CASTING, interruptible: false);
        cast.Activate();
        e.Health -= 1f;
        Assert.Equal(holds, walk.IsLock);
        Assert.Equal(holds ? EnemyTemplates.HIT : EnemyTemplates.CAST, controller.CurrentState);
        if (!holds) return;
        cast.Deactivate();   // the stack changes during the hit: the walk is what plays afterwards
        Assert.Equal(EnemyTemplates.HIT, controller.CurrentState);
        // Once the hit animation has run out the lock is lifted, and the state is chosen from the
        // stack as it is now, not as it was when the hit landed.
        w.Host.RunSeconds(EnemyTemplates.HIT_DURATION + 0.05);
        Assert.False(walk.IsLock);
        Assert.Equal(EnemyTemplates.WALK, controller.CurrentState);
    }

    [Fact]
    public void Death_drops_the_outline_at_once_then_hides_and_removes_the_body()
    {
        using var w = new EnemyWorld();
        var e = w.Spawn(Record(3f, Walk()), 2, 5f);
        // Prepares the after-death effect in advance. Without this call cashedEfect stays null, as
        // the next test shows.
        e.CashEffect();
        var model = e.Mesh!.GetComponent<ClipPlayer>()!;
        e.SetTarget();
        Assert.True(model.Outline);
        // Spawn also listens to OnHandleDestroy to take the enemy off the battle's list. The count
        // must be 1 right after death and still 1 once the object is destroyed.
        int notices = 0;
        e.OnHandleDestroy += () => notices++;
        e.Health = 0f;
        w.Host.Step();
        Assert.Equal(1, notices);
        Assert.False(model.Outline);
        Assert.False(e.GetComponent<CircleArea>()!.Enabled);
        Assert.All(e.behaviors, b => Assert.False(b.Enabled));
        Assert.Equal(EnemyTemplates.DEATH, e.GetComponent<AnimationController>()!.CurrentState);
        Assert.False(e.cashedEfect!.Active);
        // Death runs in stages. The first step ends collisions and behaviours, by 0.55 s the
        // effect is showing while the body is still in view, by about 1.05 s the body has moved to
        // OUT_OF_VIEW_Z, and by about 2.05 s the object is destroyed.
        w.Host.RunSeconds(0.55);
        Assert.True(e.cashedEfect.Active);
        Assert.Equal(Enemy.DEATH_EFFECT_Z, e.cashedEfect.Position.Z);
        Assert.NotEqual(Enemy.OUT_OF_VIEW_Z, e.Object.LocalPosition.Z);
        w.Host.RunSeconds(0.5);
        Assert.Equal(Enemy.OUT_OF_VIEW_Z, e.Object.LocalPosition.Z);
        Assert.False(e.Object.IsDestroyed);
        w.Host.RunSeconds(1.0);
        Assert.True(e.Object.IsDestroyed);
        Assert.Equal(1, notices);
    }

    [Fact]
    public void An_enemy_made_without_its_pool_shows_no_after_death_effect()
    {
        using var w = new EnemyWorld();
        var e = w.Spawn(Record(3f, Walk()), 2, 5f);
        // The count includes the enemy itself, whose body is still in the container 1.2 s after
        // death, so an equal number means that no effect was added.
        int before = w.Container.ChildCount;
        e.Health = 0f;
        w.Host.RunSeconds(1.2);
        Assert.Null(e.cashedEfect);
        Assert.Equal(before, w.Container.ChildCount);
    }

    [Fact]
    public void A_hit_sounds_and_tints_the_model_and_a_death_sounds_its_cry()
    {
        using var w = new EnemyWorld();
        var o = w.World.CreateObject("Sound");
        var source = o.AddComponent<Lanehold.Engine.Audio.SoundSource>();
        // The holder is inactive while SoundManager is added, so its source and damage sound are
        // in place before it becomes active.
        o.Active = false;
        var sound = o.AddComponent<SoundManager>();
        sound.audioSource = source;
        sound.damageToMobs = new SoundManager.SoundVolume(SoundCatalogue.DamageToMob, 0f);
        o.Active = true;
        var e = w.Spawn(Record(3f, Walk()), 2, 5f);
        var model = e.Mesh!.GetComponent<ClipPlayer>()!;
        e.Health -= 1f;
        // The tint is nearly pure red 0.2 s after the hit and gone by 0.5 s.
        w.Host.RunSeconds(0.2);
        Assert.True(model.Color.R == 1f && model.Color.G < 0.05f, $"{model.Color}");
        w.Host.RunSeconds(0.3);
        Assert.Equal(Lanehold.Engine.Color.White, model.Color);
        e.Health = 0f;
        w.Host.Step();
        // Two sounds for two losses: the killing blow starts the cry alone, without another damage
        // sound.
        Assert.Equal(new[] { SoundCatalogue.DamageToMob.Name, SoundCatalogue.EnemyDeath.Name }, w.Host.Audio.Started);
        // The profile and the static sound manager outlive this world's objects, so they are
        // cleared to keep them from later tests.
        ProcessState.ResetSingleton<PlayerProfile>();
        SoundManager.Instance = null;
    }
}
