/*
 * Fades the target sprite in or out and turns it each frame while isRotate is set; Show and Hide
 * change that flag when their fade completes, so a turning marker keeps turning as it fades out.
 */
using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.Render;
using Lanehold.Engine.Tweens;

namespace Game;

/// <summary>The marker under the hero's target; it turns while shown.</summary>
public sealed class EnemyTarget : Component
{
    public SpriteVisual? target;
    public bool isRotate;

    public void Show()
    {
        if (target is null) return;
        // Ends a running fade-out, which would otherwise compete for the same alpha.
        target.KillTweens();
        target.FadeTo(1f, 0.1f).OnComplete(() => isRotate = true);
    }

    public void Hide()
    {
        if (target is null) return;
        target.KillTweens();
        target.FadeTo(0f, 0.1f).OnComplete(() => isRotate = false);
    }

    protected override void OnFrame()
    {
        if (!isRotate || target is null) return;
        var o = target.Object;
        o.LocalRotation += new Vector3(0f, 0f, 60f * Time.Delta);
    }
}
