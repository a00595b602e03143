using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.Render;
using Lanehold.Engine.Tweens;
using Lanehold.Engine.UI;

namespace Game;

/// <summary>
/// Makes a sprite (a world sprite or an interface picture) pulse while enabled: it grows by <see cref="scale"/> and
/// fades to <see cref="fade"/> over <see cref="time"/>, then goes back, again and again.
/// </summary>
public sealed class Pulse : Component
{
    public SceneObject? body;
    /// <summary>What fades: a <see cref="SpriteVisual"/> or a <see cref="Graphic"/>; the own one when not set.</summary>
    public Component? sprite;
    public float scale = 0.01f;
    public float time = 0.6f;
    public float fade = 0.6f;
    [NotStored] public Tween tweenerScale;
    [NotStored] public Tween tweenerFade;
    [Stored] private Vector3 beginScale = Vector3.One;

    public Vector3 BeginScale => beginScale;

    protected override void OnCreate()
    {
        body ??= Object;
        sprite ??= (Component?)GetComponent<SpriteVisual>() ?? GetComponent<Graphic>();
        beginScale = body.LocalScale;
    }

    protected override void OnEnable()
    {
        if (!body.Exists()) return;
        body!.LocalScale = beginScale;
        Grow();
    }

    protected override void OnDisable()
    {
        if (body.Exists()) body!.LocalScale = beginScale;
        tweenerScale.Kill();
        tweenerFade.Kill();
        tweenerScale = default;
        tweenerFade = default;
    }

    // Made once: each half of the cycle hands the other to its tween.
    private Action? grow;
    private Action? shrink;

    private void Grow() => Half(scale, fade, shrink ??= Shrink);

    private void Shrink() => Half(-scale, 1f, grow ??= Grow);

    private void Half(float change, float alpha, Action then)
    {
        if (!body.Exists() || !IsLive) return;
        // Relative, so other scale tweens on the body add up with it.
        tweenerScale = body!.ScaleBy(new Vector3(change), time).SetEase(Ease.OutQuad).OnComplete(then);
        tweenerFade = sprite is IColorTweenTarget target && sprite.Exists()
            ? target.FadeTo(alpha, time).SetEase(Ease.OutQuad)
            : default;
    }
}
