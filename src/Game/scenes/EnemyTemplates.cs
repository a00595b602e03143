using System.Numerics;
using Game.Enemy;
using Lanehold.Engine;
using Lanehold.Engine.Animation;
using Lanehold.Engine.Physics;
using Lanehold.Engine.Render;
using BehaviorType = lib_enemy.EnemyBehavior.Type;
using Row = Game.Enemy.EnemyAnimation.AnimationTriggerByBehavior;

namespace Game.Scenes;

/// <summary>
/// The enemy templates of "prefabs/game/enemies", one per enemy kind of the shipped content, named after the records'
/// <c>prefab</c>. Each has its own model (sprite of the same name, size, drawing depth), its animation states with
/// the action frames as events, a small circle collider, a health bar and a target marker.
/// </summary>
public static class EnemyTemplates
{
    public const string FOLDER = "prefabs/game/enemies";
    public const float COLLIDER_RADIUS = 0.3f;
    public const float HIT_DURATION = 0.25f;

    /// <summary>How a kind looks and moves: model size, walk cycle, and the lengths of its action clips (these set
    /// the attack, shot and cast rhythm); the action takes effect at <see cref="ACTION_FRAME"/> of its clip.</summary>
    public sealed record Look(string Prefab, float Size, float Walk, float Attack, float Shoot, float Cast, bool Flies, string AfterDeath);

    public const float ACTION_FRAME = 0.5f;

    public static IReadOnlyList<Look> Looks { get; } =
    [
        new("Grunt", 1.08f, 0.8f, 0.8f, 0f, 0f, false, EffectTemplates.DeathSmoke),
        new("Wolf", 1.02f, 0.5f, 0.6f, 0f, 0f, false, EffectTemplates.DeathSmoke),
        new("Brute", 1.50f, 1.1f, 1.2f, 0f, 0f, false, EffectTemplates.DeathSmoke),
        new("SkeletonArcher", 1.08f, 0.8f, 0f, 0.9f, 0f, false, EffectTemplates.DeathBones),
        new("Bat", 0.90f, 0.35f, 0.6f, 0f, 0f, true, EffectTemplates.DeathFeathers),
        new("Harpy", 1.14f, 0.5f, 0.7f, 0f, 0f, true, EffectTemplates.DeathFeathers),
        new("Sapper", 1.02f, 0.6f, 0f, 0f, 0f, false, EffectTemplates.DeathSmoke),
        new("Bloater", 1.32f, 1.0f, 0.8f, 0f, 0f, false, EffectTemplates.DeathSmoke),
        new("Shade", 1.08f, 0.9f, 0.8f, 0f, 0f, false, EffectTemplates.DeathSmoke),
        new("Shaman", 1.14f, 0.9f, 0f, 0f, 1.2f, false, EffectTemplates.DeathSmoke),
        new("Necromancer", 1.20f, 1.0f, 0f, 0f, 1.4f, false, EffectTemplates.DeathBones),
        new("SiegeMantlet", 1.38f, 1.0f, 0f, 0f, 0f, false, EffectTemplates.DeathSmoke),
        new("Rat", 0.72f, 0.3f, 0.5f, 0f, 0f, false, EffectTemplates.DeathSmoke),
        new("Skeleton", 1.02f, 0.8f, 0.7f, 0f, 0f, false, EffectTemplates.DeathBones),
        new("OgreChief", 1.92f, 1.3f, 1.4f, 0f, 1.5f, false, EffectTemplates.DeathSmoke),
        new("Lich", 1.80f, 1.2f, 0f, 1.1f, 1.5f, false, EffectTemplates.DeathBones),
        new("Wyvern", 1.56f, 0.6f, 0f, 0.9f, 0f, true, EffectTemplates.DeathFeathers),
    ];

    /// <summary>A plain walker's look with every action clip, for kinds the shipped table does not list.</summary>
    public static Look Plain(string prefab) => new(prefab, 1.1f, 0.8f, 0.8f, 0.9f, 1.2f, false, EffectTemplates.DeathSmoke);

    /// <summary>Animation states, and the triggers of the same names.</summary>
    public const string IDLE = "None", WALK = "Walk", PUSHED = "Pushed", ATTACK = "Attack", SHOOT = "Shoot", CAST = "Cast",
        HIT = "Damage", DEATH = "Death";

    public static void Define(World world)
    {
        foreach (var look in Looks) world.Templates.Define(FOLDER, look.Prefab, root => Build(root, look));
    }

    public static void Build(SceneObject root, Look look)
    {
        var model = root.CreateChild("Mesh");
        var clips = model.AddComponent<ClipPlayer>();
        clips.Sprite = look.Prefab;
        clips.Size = new Vector2(look.Size, look.Size);
        clips.Depth = look.Flies ? 32f : 30f;

        var controller = root.AddComponent<AnimationController>();
        AddState(controller, clips, new AnimationState(IDLE, 1f));
        AddState(controller, clips, new AnimationState(WALK, look.Walk));
        AddState(controller, clips, new AnimationState(PUSHED, look.Walk));
        AddState(controller, clips, new AnimationState(HIT, HIT_DURATION, Loop: false));
        AddState(controller, clips, new AnimationState(DEATH, 1f, Loop: false));

        var relay = root.AddComponent<EnemyAnimation>();
        relay.animator = controller;
        relay.resetAnimation = IDLE;
        relay.hitAnimation = HIT;
        relay.deathAnimation = DEATH;
        relay.hitAnimationDuration = HIT_DURATION;
        relay.animations.Add(new Row(BehaviorType.MOVABLE, WALK, look.Walk));
        relay.animations.Add(new Row(BehaviorType.PORTABLE, PUSHED, look.Walk));
        AddAction(controller, clips, relay, BehaviorType.MELEE, ATTACK, look.Attack);
        AddAction(controller, clips, relay, BehaviorType.RANGED, SHOOT, look.Shoot);
        AddAction(controller, clips, relay, BehaviorType.CASTING, CAST, look.Cast);
        foreach (var s in controller.States) controller.AddTrigger(s.Name, s.Name);
        root.AddComponent<EnemyAnimationViewHandler>();

        var view = root.AddComponent<EnemyModel>();
        view.controller = controller;
        view.clips = clips;
        var pose = root.AddComponent<PoseAnimator>();
        pose.Target = clips;
        pose.Map(PUSHED, PoseKind.Walk);

        var enemy = root.AddComponent<Enemy.Enemy>();
        enemy.mesh = model;
        enemy.deathSound = SoundCatalogue.DeathCries.GetValueOrDefault(look.Prefab, SoundCatalogue.EnemyDeath);
        enemy.volume = 0f;
        enemy.afterDeathEffect = root.World.Templates.Find(EffectTemplates.FOLDER, look.AfterDeath);

        root.AddComponent<CircleArea>().Radius = COLLIDER_RADIUS;
        root.Layer = BattleLayers.ENEMY;
        enemy.bar = HealthBarTemplate.Build(root, new Vector3(0f, look.Size * 0.55f + 0.1f, -0.1f), 0.9f);
        AddTargetMarker(root, look.Size);
    }

    // A ring under the feet, shown while the hero aims at the enemy.
    private static void AddTargetMarker(SceneObject root, float size)
    {
        var o = root.CreateChild("Target");
        o.LocalPosition = new Vector3(0f, -size * 0.35f, 0.05f);
        var ring = o.AddComponent<SpriteVisual>();
        ring.Sprite = SpriteCatalogue.TargetMarker;
        ring.Size = new Vector2(size * 1.1f, size * 0.55f);
        ring.Color = new Color(1f, 0.85f, 0.3f, 0f);
        o.AddComponent<EnemyTarget>().target = ring;
    }

    // A kind without the action has no row: set-up then refuses the behaviour instead of timing it wrongly.
    private static void AddAction(AnimationController controller, ClipPlayer clips, EnemyAnimation relay, BehaviorType type, string state, float length)
    {
        if (length <= 0f) return;
        AddState(controller, clips, new AnimationState(state, length, Loop: false, Next: null, new AnimationEventMark(length * ACTION_FRAME, (int)type, state)));
        relay.animations.Add(new Row(type, state, length));
    }

    // The model shows each state as the clip of the same name.
    private static void AddState(AnimationController controller, ClipPlayer clips, AnimationState state)
    {
        controller.AddState(state);
        clips.AddClip(state.Name, state.Length);
    }
}
