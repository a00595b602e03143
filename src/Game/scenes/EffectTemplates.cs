/*
 * Registers a builder for each enemy effect under one folder, keyed by a name that other templates
 * use to find it. Builders take one of two routes: Lasting adds a still picture with no lifetime
 * of its own, while Burst pairs a particle emitter with a timed effect component. BulletTemplates
 * also builds its hit effects through Burst, so a change there reaches both sets.
 */
using System.Numerics;
using Game.Enemy;
using Lanehold.Engine;
using Lanehold.Engine.Effects;
using Lanehold.Engine.Render;

namespace Game.Scenes;

/// <summary>
/// Effect templates of "prefabs/effects" that enemies show: the debuff looks (they stay on the enemy while the debuff
/// lasts; the debuff removes them), the teleport blink and the after-death bursts (these remove themselves).
/// </summary>
public static class EffectTemplates
{
    public const string FOLDER = Debuff.EFFECTS_PREFAB_FOLDER;

    public const string ChillEffect = "ChillEffect", BurnEffect = "BurnEffect", ShockEffect = "ShockEffect", ShadeBlink = "ShadeBlink";
    /// <summary>
    /// EnemyTemplates stores these names in its looks and finds the template by them while building
    /// an enemy.
    /// </summary>
    public const string DeathSmoke = "DeathSmoke", DeathBones = "DeathBones", DeathFeathers = "DeathFeathers";

    public static void Define(World world)
    {
        var t = world.Templates;
        // The constant serves as both template name and sprite name, so renaming it also changes
        // the picture requested.
        t.Define(FOLDER, ChillEffect, o => Lasting(o, ChillEffect, new Color(0.7f, 0.9f, 1f, 0.85f), 1.1f));
        t.Define(FOLDER, BurnEffect, o => Lasting(o, BurnEffect, new Color(1f, 0.6f, 0.25f, 0.9f), 0.9f));
        t.Define(FOLDER, ShockEffect, o => Lasting(o, ShockEffect, new Color(1f, 1f, 0.55f, 0.95f), 1.2f));
        t.Define(FOLDER, ShadeBlink, o => Burst(o, BurstSettings.Death with
        {
            Sprite = "ParticleGlow", Count = 12, ColorStart = new Color(0.7f, 0.45f, 1f, 0.9f), ColorEnd = new Color(0.35f, 0.1f, 0.6f, 0f),
            Blend = SpriteBlend.Additive,
        }, 0.6f));
        t.Define(FOLDER, DeathSmoke, o => Burst(o, BurstSettings.Death, 1f));
        t.Define(FOLDER, DeathBones, o => Burst(o, BurstSettings.Death with
        {
            Sprite = "ParticleDebris", Gravity = new Vector2(0f, -3f), ColorStart = new Color(0.95f, 0.92f, 0.82f), ColorEnd = new Color(0.8f, 0.78f, 0.7f, 0f),
        }, 1f));
        // Feathers get a fifth of the bones' downward pull (-0.6 against -3); settings not listed
        // keep the Death preset's values.
        t.Define(FOLDER, DeathFeathers, o => Burst(o, BurstSettings.Death with
        {
            Sprite = "ParticleDust", Gravity = new Vector2(0f, -0.6f), ColorStart = new Color(0.75f, 0.7f, 0.85f), ColorEnd = new Color(0.5f, 0.45f, 0.6f, 0f),
        }, 1f));
    }

    private static void Lasting(SceneObject o, string sprite, Color color, float size)
    {
        var v = o.AddComponent<SpriteVisual>();
        v.Sprite = sprite;
        v.Color = color;
        v.Size = new Vector2(size, size);
        // Above the 30 and 32 that EnemyTemplates gives walking and flying models.
        v.Depth = 34f;
    }

    // Removes itself after its time; the sprites burst each time it is shown.
    internal static void Burst(SceneObject o, BurstSettings settings, float time, float depth = 34f)
    {
        var burst = o.AddComponent<BurstEmitter>();
        burst.Settings = settings;
        burst.Depth = depth;
        o.AddComponent<Effects.Effect>().time = time;
    }
}
