using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.Tweens;
using Lanehold.Engine.UI;

namespace Game;

/// <summary>
/// The tutorial's dialog: the character slides in from the left and the text body from below over the dimmed
/// background, and the game runs at 1 % speed while it is up. The panel itself does not scale.
/// </summary>
public sealed class TutorialWindow : MenuWindow
{
    public const float SLIDE = 500f;

    public Label? text;
    public RectTransform? character;
    public RectTransform? body;
    public Button? closeBtn;

    protected override void OnCreate()
    {
        if (closeBtn.Exists()) closeBtn!.Clicked += Hide;
    }

    /// <summary>Shows the text of the library dialog with that id.</summary>
    public void Init(int dialogueIdx)
    {
        if (!TryInit(dialogueIdx))
            GameServices.Log.Error($"[{nameof(TutorialWindow)}] : there is no dialog with id {dialogueIdx} in the library");
    }

    /// <summary>Like <see cref="Init"/>; false (and the text left as it was) when the library has no such dialog.</summary>
    public bool TryInit(int dialogueIdx)
    {
        var dialog = LibraryManager.GetDialogByID(dialogueIdx);
        if (dialog is null) return false;
        if (text.Exists()) text!.Text = GameServices.Texts.GetString(dialog.text);
        return true;
    }

    public override void Show()
    {
        var (bg, panel) = Parts();
        var (ch, bd) = Sliders();
        LockInput();
        TutorialTime.Restore(World);
        bg.Alpha = 0f;
        bg.Object.Active = true;
        bg.FadeTo(BackgroundAlpha, showTime).SetEase(showEase);
        float bodyY = bd.AnchoredPosition.Y;
        float characterX = ch.AnchoredPosition.X;
        ch.AnchoredPosition = ch.AnchoredPosition with { X = characterX - SLIDE };
        bd.AnchoredPosition = bd.AnchoredPosition with { Y = bodyY - SLIDE };
        panel.Object.Active = true;
        Object.MoveToLastSibling();
        World.Tweens.To(ch, TweenChannel.AnchoredX, new Vector4(characterX, 0, 0, 0), showTime).SetEase(showEase);
        World.Tweens.To(bd, TweenChannel.AnchoredY, new Vector4(bodyY, 0, 0, 0), showTime).SetEase(showEase).OnComplete(() =>
        {
            UnlockInput();
            CompleteShow();
        });
    }

    public override void Hide()
    {
        var (bg, panel) = Parts();
        var (ch, bd) = Sliders();
        LockInput();
        bg.FadeTo(0f, hideTime).SetEase(hideEase).OnComplete(() => bg.Object.Active = false);
        float bodyY = bd.AnchoredPosition.Y;
        float characterX = ch.AnchoredPosition.X;
        World.Tweens.To(ch, TweenChannel.AnchoredX, new Vector4(characterX - SLIDE, 0, 0, 0), hideTime).SetEase(hideEase);
        World.Tweens.To(bd, TweenChannel.AnchoredY, new Vector4(bodyY - SLIDE, 0, 0, 0), hideTime).SetEase(hideEase).OnComplete(() =>
        {
            panel.Object.Active = false;
            ch.AnchoredPosition = ch.AnchoredPosition with { X = characterX };
            bd.AnchoredPosition = bd.AnchoredPosition with { Y = bodyY };
            UnlockInput();
            CompleteHide();
        });
        // The slide-out runs at full speed.
        TutorialTime.Restore(World);
    }

    public override void CompleteShow()
    {
        base.CompleteShow();
        TutorialTime.Set(World, TutorialTime.SLOW);
        UnlockInput();
    }

    public override void CompleteHide()
    {
        base.CompleteHide();
        TutorialTime.Restore(World);
        UnlockInput();
    }

    private (RectTransform Character, RectTransform Body) Sliders()
    {
        if (!character.Exists() || !body.Exists())
            throw new InvalidOperationException($"tutorial window '{Object.Name}' needs its character and body set");
        return (character!, body!);
    }
}
