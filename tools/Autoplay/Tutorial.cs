using Common;
using Game;
using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace Lanehold.Autoplay;

/// <summary>
/// Answers the tutorial as a player does: a shown dialog is closed with its button, and a spotlight is answered by a
/// tap on the element it lights (found by the step's path under the scene's tutorial root).
/// </summary>
public static class Tutorial
{
    /// <summary>Dialogs closed and spotlights tapped, in order ("dialog 3", "spotlight LaneTouch/Lane3").</summary>
    public static List<string> Answered { get; } = new();

    /// <summary>Whether the running tutorial still has a step that waits for that event.</summary>
    public static bool WillAsk(lib_tutorial.EventType type) =>
        TutorialManager.Instance is { CurrentTutor: { } current } tutor && current.steps.Skip(Math.Max(tutor.currentStep, 0)).Any(s => s.type == type);

    /// <summary>Whether the tutorial waits for that event now.</summary>
    public static bool Asks(lib_tutorial.EventType type) => TutorialManager.Instance is { CurrentTutor: not null } tutor && tutor.CurrentStepType() == type;

    /// <summary>Whether a dialog or a spotlight is up or on its way: nothing else should be played then.</summary>
    public static bool Holding => TutorialManager.Instance is { CurrentTutor: not null } tutor
        && (tutor.window is { isShow: true } || tutor.CurrentStepType() == lib_tutorial.EventType.DIALOGUE
            || TutorialManager.IsHighlightState(tutor.CurrentStepType())
            || tutor.state == TutorialManager.State.HIGHLIGHT || tutor.highlighter is { IsActive: true });

    /// <summary>Whether the tutorial's dialog is up or on its way in.</summary>
    public static bool DialogShown => TutorialManager.Instance?.window is { } w && (w.isShow || w.window is { } panel && panel.Object.Active);

    /// <summary>Acts on the tutorial's dialog or spotlight when one is up; false when there was nothing to answer.</summary>
    public static bool Answer(GameRun run)
    {
        if (TutorialManager.Instance is not { } tutor || tutor.CurrentTutor is not { } current) return false;
        if (tutor.state == TutorialManager.State.DIALOG)
        {
            if (tutor.window is not { isShow: true } dialog || !Pointer.TapIfReachable(run.Host, dialog.closeBtn)) return false;
            Answered.Add($"dialog {Step(current, tutor.currentStep)?.parameter}");
            return true;
        }
        // The spotlight stays on while the machine waits for the tap it asks for; its path is on the step before.
        if (tutor.highlighter is { IsActive: true } && Step(current, tutor.currentStep - 1) is { } step && TutorialManager.IsHighlightState(step.type))
        {
            var target = RectTransformUtils.FindChildByPath(run.World.FindWithTag(TutorialRoot.TAG), step.parameter)?.GetComponent<RectTransform>();
            if (target is null || !target.Object.ActiveInTree) return false;
            // The lit element's own control, or the first one inside it (a list item's button).
            var control = target.Object.GetComponent<Selectable>() ?? target.Object.GetComponentInChildren<Button>();
            Pointer.Tap(run.Host, control?.RectTransform ?? target);
            Answered.Add($"spotlight {step.parameter}");
            return true;
        }
        return false;
    }

    private static Library.TutorialStep? Step(Library.LibTutorial tutorial, int index) =>
        (uint)index < (uint)tutorial.steps.Count ? tutorial.steps[index] : null;
}
