/*
 * Animates a number in one of two ways. Init runs scale, move and fade sequences side by side, and
 * the end of the fade hands the object to InstancePool, which resets it when it is next taken.
 * InitWall keeps its object: a rise and fade-in lead to WallShown, which fades out, and then to
 * WallDone, which puts the text back at startPos.
 */
using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.Render;
using Lanehold.Engine.Tweens;

namespace Game;

/// <summary>A floating number: a pop-up that removes itself (<see cref="Init"/>) or the wall's reused number (<see cref="InitWall"/>).</summary>
public sealed class EffectText : Component
{
    public TextVisual? text;
    public Vector3 startPos;

    protected override void OnCreate() => startPos = Object.LocalPosition;

    public void Init(string ntext)
    {
        if (text is null) return;
        text.Text = ntext;
        var o = text.Object;
        var scale = World.Tweens.Sequence();
        scale.Append(o.ScaleBy(0.5f, 0.3f).SetEase(Ease.OutQuad));
        scale.AppendInterval(0.05f);
        scale.Append(o.ScaleBy(-0.2f, 0.3f).SetEase(Ease.OutQuad));
        var move = World.Tweens.Sequence();
        move.Append(o.MoveBy(new Vector3(0f, 1f, 0f), 0.3f).SetEase(Ease.OutQuad));
        move.AppendInterval(0.05f);
        move.Append(o.MoveBy(new Vector3(0f, 2f, 0f), 0.3f).SetEase(Ease.OutQuad));
        // The fade takes 0.3 + 0.05 + 0.4 = 0.75 s against 0.65 s for scale and move, so the
        // release at its end cuts neither short.
        var fade = World.Tweens.Sequence();
        fade.Append(text.FadeTo(1f, 0.3f).SetEase(Ease.OutQuad));
        fade.AppendInterval(0.05f);
        fade.Append(text.FadeTo(0f, 0.4f).SetEase(Ease.OutQuad));
        fade.OnComplete(done ??= Done);
    }

    // Cached: a pooled number pops up again at later hits.
    [NotStored] private Action? done, wallShown, wallDone;

    private void Done() => InstancePool.Release(Object);

    public void InitWall(string ntext)
    {
        if (text is null) return;
        var o = text.Object;
        // A new number may come while the last still shows; its tweens must stop before the reset,
        // or they would go on moving and fading the text.
        o.KillTweens();
        text.KillTweens();
        o.LocalPosition = startPos;
        text.Text = ntext;
        o.MoveLocalYTo(0.3f, 0.5f).SetEase(Ease.OutQuad);
        text.FadeTo(1f, 0.3f).SetEase(Ease.OutQuad).OnComplete(wallShown ??= WallShown);
    }

    private void WallShown() => text?.FadeTo(0f, 0.3f).SetDelay(0.3f).SetEase(Ease.OutQuad).OnComplete(wallDone ??= WallDone);

    private void WallDone()
    {
        if (text is not null) text.Object.LocalPosition = startPos;
    }

    public void SetColor(Color color)
    {
        // Alpha 0 keeps the number unseen until a fade brings it in.
        if (text is not null) text.Color = new Color(color.R, color.G, color.B, 0f);
    }
}
