using Lanehold.Engine;
using Lanehold.Engine.Tweens;
using Lanehold.Engine.UI;

namespace Game;

/// <summary>
/// The banner that introduces a new enemy kind: the enemy slides in, the game runs in slow motion for three scaled
/// seconds (twenty real ones at 0.15), and the enemy slides out again; a tap anywhere on the banner ends the slow
/// motion at once and slides it out.
/// </summary>
public sealed class NewMonsterWindow : Component
{
    public const float SLOW_MOTION = 0.15f;
    public const float SLIDE = 300f;
    public const float SLIDE_TIME = 0.5f;
    public const float HOLD = 3f;

    public SceneObject? container;
    public Button? touch;
    public SceneObject? go;

    private Tween slideIn;

    protected override void OnCreate()
    {
        if (touch.Exists()) touch!.Clicked += Tapped;
    }

    public void Init(SceneObject newMonster)
    {
        ArgumentNullException.ThrowIfNull(newMonster);
        if (!container.Exists()) return;
        if (touch.Exists()) touch!.Object.Active = true;
        container!.DestroyChildren();
        var shown = World.CreateInstance(newMonster, container);
        go = shown;
        var p = shown.LocalPosition;
        shown.LocalPosition = p with { Y = p.Y + SLIDE };
        slideIn = shown.MoveLocalYTo(-SLIDE, SLIDE_TIME).SetEase(Ease.OutQuad).OnComplete(() =>
        {
            TutorialTime.Set(World, SLOW_MOTION);
            StartSteps(ResetSlowMo());
            shown.MoveLocalYTo(SLIDE, SLIDE_TIME).SetEase(Ease.OutQuad).SetDelay(HOLD).OnComplete(Clear);
        });
    }

    public IEnumerator<Wait> ResetSlowMo()
    {
        yield return Wait.Seconds(HOLD);
        BattleScreen.RestoreTimeScale(World);
    }

    private void Tapped()
    {
        // A tap while the enemy still slides in dismisses it before the slow motion begins.
        slideIn.Kill();
        BattleScreen.RestoreTimeScale(World);
        if (!go.Exists()) return;
        go!.MoveLocalYTo(SLIDE, SLIDE_TIME).SetEase(Ease.OutQuad).OnComplete(Clear);
    }

    private void Clear()
    {
        if (container.Exists()) container!.DestroyChildren();
        if (touch.Exists()) touch!.Object.Active = false;
    }
}
