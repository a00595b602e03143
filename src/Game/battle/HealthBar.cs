/*
 * Draws a value as a scaled filling and fades the bar in and out. SetHealth sets the filling, the
 * number and whether the parts are enabled, while Show and Hide work on alpha alone, so a part is
 * seen only when both allow it. DamageRecepient pairs them: Show with SetHealth after a hit,
 * SetHealth with Hide on death.
 */
using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.Render;
using Lanehold.Engine.Tweens;

namespace Game;

/// <summary>
/// A world-space bar over its owner: a frame and a filling that shrinks toward its left end, with an optional number.
/// Tower abilities use one as their charge bar too. Fades run under fixed ids, so killing them affects every bar.
/// </summary>
public sealed class HealthBar : Component
{
    public SpriteVisual? background;
    public SpriteVisual? progress;
    public TextVisual? healthText;
    public Color max = new(0.2f, 0.85f, 0.25f);
    public Color min = new(0.9f, 0.2f, 0.15f);
    [NotStored] private SceneObject? _ptransform;
    public int backID = 501;
    public int progressID = 502;

    protected override void OnCreate() => _ptransform = progress?.Object;

    public void SetHealth(bool hide, float current, float max)
    {
        // Guards the division below; with a zero maximum the bar stays as it was.
        if (max == 0f) return;
        float c = MathF.Max(0f, current);
        bool visible = !(hide && c == max);
        if (background is not null) background.Enabled = visible;
        if (progress is not null) progress.Enabled = visible;
        if (healthText is not null) healthText.Enabled = visible;
        var filling = _ptransform ?? progress?.Object;
        if (filling is not null && progress is not null)
        {
            float share = c / max;
            var s = filling.LocalScale;
            filling.LocalScale = new Vector3(share, s.Y, s.Z);
            var p = filling.LocalPosition;
            // Scaling works about the centre, so the filling shifts left by half the lost width:
            // 25 of 100 at width 2 gives share 0.25 and x = -0.75, which leaves the left end at
            // -1.
            filling.LocalPosition = new Vector3(-(1f - share) * progress.Size.X / 2f, p.Y, p.Z);
        }
        if (healthText is not null)
            healthText.Text = GameText.Whole(c);
    }

    public void Show()
    {
        World.Tweens.Kill(backID);
        World.Tweens.Kill(progressID);
        background?.FadeTo(1f, 0.1f).SetId(backID);
        progress?.FadeTo(1f, 0.1f).SetId(progressID);
        healthText?.FadeTo(1f, 0.1f);
    }

    public void Hide(float delay)
    {
        World.Tweens.Kill(backID);
        World.Tweens.Kill(progressID);
        background?.FadeTo(0f, 0.1f).SetDelay(delay).SetId(backID);
        progress?.FadeTo(0f, 0.1f).SetDelay(delay).SetId(progressID);
        // Without the delay or an id, the number starts fading at once even when the frame and
        // filling wait.
        healthText?.FadeTo(0f, 0.1f);
    }

    public void SetColor(float result)
    {
        if (progress is null) return;
        // Runs a channel from the lower of the two colours' values at t = 0 to the higher at 1,
        // whichever colour holds it; t is not clamped.
        static float Mix(float a, float b, float t) => MathF.Min(a, b) + (MathF.Max(a, b) - MathF.Min(a, b)) * t;
        progress.Color = new Color(Mix(min.R, max.R, result), Mix(min.G, max.G, result), Mix(min.B, max.B, result), 1f);
    }
}
