using System.Numerics;
using Game.Enemy;
using Lanehold.Engine;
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
    public const string DeathSmoke = "DeathSmoke", DeathBones = "DeathBones", DeathFeathers = "DeathFeathers";

    public static void Define(World world)
    {
        var t = world.Templates;
        t.Define(FOLDER, ChillEffect, o => Lasting(o, ChillEffect, new Color(0.7f, 0.9f, 1f, 0.85f), 1.1f));
        t.Define(FOLDER, BurnEffect, o => Lasting(o, BurnEffect, new Color(1f, 0.6f, 0.25f, 0.9f), 0.9f));
        t.Define(FOLDER, ShockEffect, o => Lasting(o, ShockEffect, new Color(1f, 1f, 0.55f, 0.95f), 1.2f));
        t.Define(FOLDER, ShadeBlink, o => Burst(o, ShadeBlink, new Color(0.65f, 0.45f, 0.95f), 1.2f, 0.5f));
        t.Define(FOLDER, DeathSmoke, o => Burst(o, "ParticleSmoke", new Color(0.75f, 0.72f, 0.68f), 1.1f, 1f));
        t.Define(FOLDER, DeathBones, o => Burst(o, "ParticleDebris", new Color(0.92f, 0.9f, 0.8f), 1f, 1f));
        t.Define(FOLDER, DeathFeathers, o => Burst(o, "ParticleDust", new Color(0.6f, 0.55f, 0.7f), 1.1f, 1f));
    }

    private static SpriteVisual Sprite(SceneObject o, string sprite, Color color, float size)
    {
        var v = o.AddComponent<SpriteVisual>();
        v.Sprite = sprite;
        v.Color = color;
        v.Size = new Vector2(size, size);
        v.Depth = 34f;
        return v;
    }

    private static void Lasting(SceneObject o, string sprite, Color color, float size) => Sprite(o, sprite, color, size);

    private static void Burst(SceneObject o, string sprite, Color color, float size, float time)
    {
        Sprite(o, sprite, color, size);
        o.AddComponent<Effects.Effect>().time = time;
        o.AddComponent<FadingBurst>().time = time;
    }
}
