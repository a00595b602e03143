using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.Render;
using Lanehold.Engine.Tweens;

namespace Game;

// Components of the battle screen that the battle never creates or calls; kept small and as specified.

/// <summary>An in-battle hint: fades in, stays <see cref="time"/> scaled seconds, fades out and removes itself.</summary>
public sealed class GameTutorial : Component
{
    public const float FADE = 0.5f;

    public float time;
    public TextVisual? text;
    public List<SpriteVisual> sprites = new();

    public void Init()
    {
        if (text.Exists()) FadeIn(text!);
        foreach (var s in sprites)
            if (s.Exists()) FadeIn(s);
        StartSteps(Hide());
    }

    private static void FadeIn(IColorTweenTarget target)
    {
        switch (target)
        {
            case TextVisual t: t.Color = t.Color.WithAlpha(0f); break;
            case SpriteVisual s: s.Color = s.Color.WithAlpha(0f); break;
        }
        target.FadeTo(1f, FADE).SetEase(Ease.OutQuad);
    }

    public IEnumerator<Wait> Hide()
    {
        yield return Wait.Seconds(time);
        foreach (var s in sprites)
            if (s.Exists()) s.FadeTo(0f, FADE).SetEase(Ease.OutQuad);
        if (text.Exists()) text!.FadeTo(0f, FADE).SetEase(Ease.OutQuad).OnComplete(() => Object.Destroy());
    }
}

/// <summary>A coin that flies to the balance in the corner and vanishes.</summary>
public sealed class RewardCoin : Component
{
    public void Init(int count)
    {
        _ = count;
        var p = Object.LocalPosition;
        Object.MoveLocalTo(new Vector3(-3.8f, 9f, p.Z), 1f).SetEase(Ease.OutQuad).OnComplete(() => Object.Destroy());
    }
}

/// <summary>A prototype health counter of the castle.</summary>
public sealed class TowerHP : Component
{
    public int CastleHp = 20;

    public void Dmg_2(int DMG_2count) => CastleHp -= DMG_2count;

    protected override void OnFrame()
    {
        if (CastleHp > 0) return;
        Object.Tag = "Castle_Destroyed";
        Object.Destroy();
    }
}

/// <summary>A prototype health counter of an enemy.</summary>
public sealed class EnemyHp : Component
{
    public int EnemyHP = 30;

    public void Dmg(int DMGcount) => EnemyHP -= DMGcount;

    protected override void OnFrame()
    {
        if (EnemyHP <= 0) Object.Tag = "Dead";
    }
}
