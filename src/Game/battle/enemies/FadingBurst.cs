using Lanehold.Engine;
using Lanehold.Engine.Render;
using Lanehold.Engine.Tweens;

namespace Game.Enemy;

/// <summary>A one-shot effect's look: each time it is shown it swells by half and fades out over <see cref="time"/>.</summary>
public class FadingBurst : Component
{
    public float time = 1f;

    protected override void OnEnable()
    {
        var sprite = GetComponent<SpriteVisual>();
        if (sprite is null) return;
        var scale = Object.LocalScale;
        Object.ScaleTo(scale * 1.5f, time);
        sprite.FadeTo(0f, time);
    }
}
