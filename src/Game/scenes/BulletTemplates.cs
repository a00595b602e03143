using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.Effects;
using Lanehold.Engine.Physics;
using Lanehold.Engine.Render;
using Lanehold.Engine.Tweens;

namespace Game.Scenes;

/// <summary>
/// The templates of "prefabs/game/bullets", one per bullet of the shipped content (each a picture named after its
/// prefab, a small trigger circle and a hit effect), the hit effects themselves in "prefabs/effects", and the tuning
/// object's critical-hit, chain-hit and energy-wave effects. Hero and tower shots point up; enemy shots point down.
/// </summary>
public static class BulletTemplates
{
    public const string FOLDER = Player.BULLETS_PREFAB_FOLDER;
    public const string EFFECTS_FOLDER = BattleTemplates.EFFECTS_FOLDER;

    public const string HitSpark = "HitSpark", HitFrost = "HitFrost", HitFlame = "HitFlame", HitShock = "HitShock",
        HitBlast = "HitBlast", HitEnergy = "HitEnergy", HitDark = "HitDark";
    public const string CritEffect = "Crit", ChainHitEffect = "ChainHit";
    public const string CentralWave = "CentralWave", LeftWave = "LeftWave", RightWave = "RightWave";

    /// <summary>A bullet's look: picture size, trigger radius, whether it flies down, and its hit effect.</summary>
    public readonly record struct Look(string Prefab, Vector2 Size, float Radius, bool Down, string Hit);

    public static IReadOnlyList<Look> Looks { get; } = new Look[]
    {
        new("HeroArrow", new Vector2(0.25f, 0.75f), 0.2f, false, HitSpark),
        new("HeroIceArrow", new Vector2(0.25f, 0.75f), 0.2f, false, HitFrost),
        new("HeroFireArrow", new Vector2(0.25f, 0.75f), 0.2f, false, HitFlame),
        new("EnergyWave", new Vector2(1.1f, 0.55f), 0.3f, false, HitEnergy),
        new("TowerArrow", new Vector2(0.2f, 0.6f), 0.2f, false, HitSpark),
        new("FrostShard", new Vector2(0.4f, 0.55f), 0.2f, false, HitFrost),
        new("FireBolt", new Vector2(0.4f, 0.55f), 0.2f, false, HitFlame),
        new("SparkOrb", new Vector2(0.45f, 0.45f), 0.22f, false, HitShock),
        new("MortarShell", new Vector2(0.5f, 0.5f), 0.25f, false, HitBlast),
        new("BoneArrow", new Vector2(0.25f, 0.65f), 0.2f, true, HitDark),
        new("LichBolt", new Vector2(0.45f, 0.45f), 0.22f, true, HitDark),
        new("WyvernSpit", new Vector2(0.45f, 0.45f), 0.22f, true, HitFlame),
    };

    /// <summary>Defines the templates and their effects; once per world, before "prefabs/effects" is first loaded.</summary>
    public static void Define(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var t = world.Templates;
        DefineEffects(world);
        foreach (var look in Looks) t.Define(FOLDER, look.Prefab, o => Build(o, look));
    }

    public static void Build(SceneObject root, Look look)
    {
        var model = root.CreateChild("Model");
        if (look.Down) model.LocalRotation = new Vector3(0f, 0f, 180f);
        var v = model.AddComponent<SpriteVisual>();
        v.Sprite = look.Prefab;
        v.Size = look.Size;
        root.AddComponent<CircleArea>().Radius = look.Radius;
        root.Layer = BattleLayers.SHOT; // an enemy's shot takes its own layer when it is fired
        var bullet = root.AddComponent<Bullet.Bullet>();
        bullet.effect = root.World.Templates.Find(EFFECTS_FOLDER, look.Hit);
    }

    /// <summary>Points the tuning object's effect slots that bullets and the hero use at this world's templates.</summary>
    public static void FillGlobalEffects(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (GlobalSetting.Instance is not { } setting) return;
        var t = world.Templates;
        var effects = setting.globalEffects;
        effects.crit = t.Find(EFFECTS_FOLDER, CritEffect);
        effects.chainHit = t.Find(EFFECTS_FOLDER, ChainHitEffect);
        effects.centralWave = t.Find(EFFECTS_FOLDER, CentralWave);
        effects.leftWave = t.Find(EFFECTS_FOLDER, LeftWave);
        effects.rightWave = t.Find(EFFECTS_FOLDER, RightWave);
    }

    private static void DefineEffects(World world)
    {
        var t = world.Templates;
        t.Define(EFFECTS_FOLDER, HitSpark, o => Burst(o, BurstSettings.Hit with { Count = 8 }, 0.4f));
        t.Define(EFFECTS_FOLDER, HitFrost, o => Burst(o, BurstSettings.Hit with
        {
            Sprite = "ParticleIce", Count = 10, ColorStart = new Color(0.75f, 0.92f, 1f), ColorEnd = new Color(0.4f, 0.7f, 1f, 0f),
        }, 0.5f));
        t.Define(EFFECTS_FOLDER, HitFlame, o => Burst(o, BurstSettings.Explosion with { Count = 10, SizeStart = 0.25f }, 0.5f));
        t.Define(EFFECTS_FOLDER, HitShock, o => Burst(o, BurstSettings.Hit with
        {
            Sprite = "ParticleStar", Count = 10, ColorStart = new Color(1f, 1f, 0.6f), ColorEnd = new Color(0.6f, 0.8f, 1f, 0f),
        }, 0.5f));
        t.Define(EFFECTS_FOLDER, HitBlast, o => Burst(o, BurstSettings.Explosion, 0.7f));
        t.Define(EFFECTS_FOLDER, HitEnergy, o => Burst(o, BurstSettings.Hit with
        {
            Sprite = "ParticleGlow", Count = 12, ColorStart = new Color(0.6f, 1f, 0.95f), ColorEnd = new Color(0.3f, 0.6f, 1f, 0f),
        }, 0.5f));
        t.Define(EFFECTS_FOLDER, HitDark, o => Burst(o, BurstSettings.Hit with
        {
            Sprite = "ParticleSmoke", Count = 8, ColorStart = new Color(0.65f, 0.5f, 0.8f), ColorEnd = new Color(0.2f, 0.1f, 0.3f, 0f),
            Blend = SpriteBlend.Normal,
        }, 0.5f));
        t.Define(EFFECTS_FOLDER, CritEffect, o => Pop(o, CritEffect, 0.9f, 0.6f));
        t.Define(EFFECTS_FOLDER, ChainHitEffect, o => Pop(o, ChainHitEffect, 0.8f, 0.4f));
        t.Define(EFFECTS_FOLDER, CentralWave, o => Sweep(o, CentralWave, 0f));
        t.Define(EFFECTS_FOLDER, LeftWave, o => Sweep(o, LeftWave, -2.4f));
        t.Define(EFFECTS_FOLDER, RightWave, o => Sweep(o, RightWave, 2.4f));
    }

    private static void Burst(SceneObject o, BurstSettings settings, float time) => EffectTemplates.Burst(o, settings, time, 36f);

    // A picture that swells and fades where it is shown.
    private static void Pop(SceneObject o, string sprite, float size, float time)
    {
        var v = o.AddComponent<SpriteVisual>();
        v.Sprite = sprite;
        v.Size = new Vector2(size, size);
        v.Depth = 38f;
        v.Blend = SpriteBlend.Additive;
        o.AddComponent<EffectMotion>().scaleTo = 1.5f;
        o.AddComponent<Effects.Effect>().time = time;
    }

    // A band of light that runs up the field from the muzzle, drifting sideways for the side waves.
    private static void Sweep(SceneObject o, string sprite, float drift)
    {
        var model = o.CreateChild("Model");
        var v = model.AddComponent<SpriteVisual>();
        v.Sprite = sprite;
        v.Size = new Vector2(1.4f, 0.7f);
        v.Depth = 38f;
        v.Blend = SpriteBlend.Additive;
        var motion = model.AddComponent<EffectMotion>();
        motion.move = new Vector3(drift, 9f, 0f);
        motion.scaleTo = 1.6f;
        o.AddComponent<Effects.Effect>().time = 0.8f;
    }
}

/// <summary>Moves, scales and fades an effect's picture over the lifetime of the effect above it.</summary>
public sealed class EffectMotion : Component
{
    public Vector3 move;
    public float scaleTo = 1f;

    protected override void OnEnable()
    {
        var effect = GetComponentInParent<Effects.Effect>();
        float time = effect?.time ?? 0.5f;
        if (move != Vector3.Zero) Object.MoveBy(move, time).SetEase(Ease.OutQuad);
        if (scaleTo != 1f) Object.ScaleTo(scaleTo, time).SetEase(Ease.OutQuad);
        if (GetComponent<SpriteVisual>() is { } v) v.FadeTo(0f, time).SetEase(Ease.InQuad);
    }
}
