using Lanehold.Engine;
using Lanehold.Engine.Render;
using Lanehold.Engine.Tweens;

namespace Game;

/// <summary>The castle wall: the battle's main <see cref="DamageRecepient"/>, with a reused number per lane and a red flash on hits.</summary>
public sealed class Wall : DamageRecepient
{
    public List<EffectText?> effects = new();
    public SceneObject? castleParent;
    [NotStored] public SpriteVisual? view;

    /// <summary>Feedback only: the attacker lowers the health itself.</summary>
    public void Hit(int damage, int line)
    {
        SoundManager.Instance?.PlayDamageToWall();
        if (!view.Exists()) view = castleParent?.GetComponentInChildren<SpriteVisual>();
        if ((uint)line < (uint)effects.Count)
            effects[line]?.InitWall(GameText.Number(damage));
        else
            World.Log.Warning($"wall hit on lane {line}, which has no number");
        if (view.Exists())
        {
            var v = view!;
            v.KillTweens();
            v.ColorTo(new Color(0.95f, 0.6f, 0.6f, 1f), 0.2f).SetEase(Ease.OutQuad).OnComplete(flashBack ??= FlashBack);
        }
    }

    // Cached: every hit flashes.
    [NotStored] private Action? flashBack;

    private void FlashBack()
    {
        if (view.Exists()) view!.ColorTo(Color.White, 0.2f).SetEase(Ease.OutQuad);
    }
}
