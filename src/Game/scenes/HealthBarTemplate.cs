/*
 * Builds a two-sprite health bar under a parent object and hands both sprites, switched off, to
 * the HealthBar component it returns.
 */
using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.Render;

namespace Game.Scenes;

/// <summary>A world-space health bar: a dark frame and a tinted filling, hidden while full.</summary>
public static class HealthBarTemplate
{
    public static HealthBar Build(SceneObject parent, Vector3 at, float width)
    {
        var o = parent.CreateChild("HealthBar");
        o.LocalPosition = at;
        var back = o.AddComponent<SpriteVisual>();
        back.Sprite = SpriteCatalogue.BarBack;
        back.Size = new Vector2(width, 0.14f);
        back.Color = new Color(0.1f, 0.1f, 0.1f, 1f);
        back.Enabled = false;
        var fill = o.CreateChild("Fill");
        // The filling is offset by 0.01 in z so the two sprites do not share a depth. At 0.1 high
        // against 0.14, it leaves 0.02 of frame showing above and below.
        fill.LocalPosition = new Vector3(0f, 0f, -0.01f);
        var progress = fill.AddComponent<SpriteVisual>();
        progress.Sprite = SpriteCatalogue.BarFill;
        progress.Size = new Vector2(width, 0.1f);
        progress.Color = new Color(0.85f, 0.2f, 0.15f, 1f);
        progress.Enabled = false;
        var bar = o.AddComponent<HealthBar>();
        bar.background = back;
        bar.progress = progress;
        return bar;
    }
}
