using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.Tweens;
using Lanehold.Engine.UI;

namespace Game;

/// <summary>
/// The base of every modal window: the backdrop fades in to <see cref="BackgroundAlpha"/> while the panel grows from
/// nothing, and the reverse on hiding, on scaled time and with input locked from the start to the end of each
/// animation. The backdrop catches every touch while it is up, which is what makes the window modal.
/// </summary>
public class MenuWindow : Component
{
    public const float BackgroundAlpha = 0.7f;

    public CanvasGroup? background;
    public RectTransform? window;
    public float showTime = 0.5f;
    public float hideTime = 0.5f;
    public Ease showEase = Ease.InQuad;
    public Ease hideEase = Ease.InQuad;
    public float posShift = 1000f;
    public bool isShow;

    // Whether an animation of this window holds the input lock, so a window torn down half-way lets it go.
    private bool holdsLock;

    public event Action? OnCompleteShow;
    public event Action? OnCompleteHide;

    public virtual void Show()
    {
        var (bg, panel) = Parts();
        LockInput();
        bg.Alpha = 0f;
        bg.Object.Active = true;
        bg.FadeTo(BackgroundAlpha, showTime).SetEase(showEase);
        panel.Object.LocalScale = new Vector3(0f, 0f, 1f);
        panel.Object.Active = true;
        Object.MoveToLastSibling();
        panel.Object.ScaleTo(Vector3.One, showTime).SetEase(showEase).OnComplete(ShowAnimationEnded);
    }

    /// <summary>The end of the show animation: input back on, then <see cref="CompleteShow"/>.</summary>
    protected virtual void ShowAnimationEnded()
    {
        UnlockInput();
        CompleteShow();
    }

    public virtual void Hide()
    {
        var (bg, panel) = Parts();
        bg.FadeTo(0f, hideTime).SetEase(hideEase).OnComplete(() => bg.Object.Active = false);
        LockInput();
        panel.Object.ScaleTo(Vector3.Zero, hideTime).SetEase(hideEase).OnComplete(() =>
        {
            UnlockInput();
            panel.Object.Active = false;
            CompleteHide();
        });
    }

    public virtual void CompleteShow()
    {
        isShow = true;
        OnCompleteShow?.Invoke();
    }

    public virtual void CompleteHide()
    {
        isShow = false;
        OnCompleteHide?.Invoke();
    }

    protected void LockInput()
    {
        holdsLock = true;
        EventSystemManager.SetInput(false);
    }

    protected void UnlockInput()
    {
        holdsLock = false;
        EventSystemManager.SetInput(true);
    }

    // A tween whose target is gone never completes; without this a window destroyed with its scene in the middle of
    // an animation would leave every later scene without input.
    protected override void OnDestroy()
    {
        if (holdsLock) UnlockInput();
    }

    protected (CanvasGroup Background, RectTransform Panel) Parts()
    {
        if (!background.Exists() || !window.Exists())
            throw new InvalidOperationException(
                $"window '{Object.Name}' needs its background (a canvas group) and its panel (a rectangle) set before it can show or hide");
        return (background!, window!);
    }
}
