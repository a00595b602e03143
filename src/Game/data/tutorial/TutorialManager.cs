using System.Globalization;
using Common;
using Lanehold.Engine;
using Lanehold.Engine.UI;
using Library;
using EventType = lib_tutorial.EventType;
using Oru.Common;

namespace Game;

/// <summary>
/// The scripted tutorial as a step machine over the library's tutorials. An event that matches a tutorial's first step
/// starts it; later events end the current step when they match it. A step shows a dialog, spotlights an element
/// while the game runs at 1 %, opens the map, or waits for its event. The position lives in the profile, so an
/// interrupted tutorial resumes at the next start. Nothing happens while <see cref="isActive"/> is off.
/// </summary>
public sealed class TutorialManager : SingletonActor<TutorialManager>, ITutorialSwitch
{
    public enum State
    {
        DIALOG = 0,
        WAIT = 1,
        HIGHLIGHT = 2,
        NONE = 3,
    }

    public const float DIALOG_END_WAIT = 0.5f;

    private static readonly (EventType Tap, EventType Spotlight)[] TapTwins =
    [
        (EventType.LINE_TAP, EventType.WAIT_LINE_TAP),
        (EventType.BUFF_TAP, EventType.WAIT_BUFF_TAP),
        (EventType.BUILD_TOWER_TAP, EventType.WAIT_BUILD_TOWER_TAP),
        (EventType.TOWER_TAP, EventType.WAIT_TOWER_TAP),
        (EventType.ABILITY_TAP, EventType.WAIT_ABILITY),
        (EventType.TO_TOWERS_TAP, EventType.WAIT_TO_TOWERS_TAP),
        (EventType.EXIT_TAP, EventType.WAIT_TO_EXIT_TAP),
        (EventType.UPGRADE_TOWERS_TAP, EventType.WAIT_UPGRADE_TOWERS_TAP),
        (EventType.UPGRADE_TOWER_TAP, EventType.WAIT_UPGRADE_TOWER_TAP),
        (EventType.PLAY_TAP, EventType.WAIT_EPISODES_TAP),
    ];

    public TutorialWindow? window;
    public SceneObject? skeleton;
    public RectHighlighter? highlighter;
    public bool isActive = true;
    [NotStored] public State state = State.NONE;
    [NotStored] public List<LibDialog>? ldialogues;
    [NotStored] public List<LibTutorial>? ltutorials;
    [NotStored] public LibTutorial? currentTutor;
    [NotStored] public int currentStep;

    private TutorialWindow? subscribedWindow;
    // The step whose event has been taken and whose deferred end is on its way.
    private TutorialStep? endingStep;

    // The first frame comes after the tuning object's (-900), which applies the A/B groups and so this switch.
    public override int RunOrder => -850;

    bool ITutorialSwitch.IsActive
    {
        get => isActive;
        set => isActive = value;
    }

    public LibTutorial? CurrentTutor => currentTutor;

    private List<LibTutorial> Tutorials => ltutorials ??= LibraryManager.Tutorials.tutorials;

    private static PlayerProfile Profile => PlayerProfile.Instance;

    private Log Log => World.Log;

    protected override void OnCreate()
    {
        if (!RegisterSingleton()) return;
        // Takes over the switch that was held until now (the A/B groups may have set it already).
        isActive = GameServices.Tutorial.IsActive;
        GameServices.Tutorial = this;
        if (window.Exists())
        {
            subscribedWindow = window;
            window!.OnCompleteHide += DialogHidden;
        }
    }

    protected override void OnFirstFrame()
    {
        if (!ReferenceEquals(Instance, this)) return;
        ldialogues = LibraryManager.Tutorials.dialogs;
        ltutorials = LibraryManager.Tutorials.tutorials;
        Init();
    }

    protected override void OnDestroy()
    {
        if (subscribedWindow is not null) subscribedWindow.OnCompleteHide -= DialogHidden;
        subscribedWindow = null;
        if (ReferenceEquals(GameServices.Tutorial, this)) GameServices.Tutorial = new TutorialSwitch { IsActive = isActive };
    }

    // ---- the entry point ---------------------------------------------------------------------------------------

    /// <summary>How the game reports what the player does and sees.</summary>
    public void Event(EventType type, string? param = "")
    {
        if (!isActive) return;
        param ??= "";
        CheckStart(type, param);
        if (currentTutor is not null) CheckSteps(type, param);
    }

    /// <summary>The current step's type, or <see cref="EventType.NONE"/> without a running tutorial.</summary>
    public EventType CurrentStepType() => TypeAt(currentStep);

    public EventType CurrentPreviousStepType() => currentStep <= 0 ? EventType.NONE : TypeAt(currentStep - 1);

    /// <summary>Whether a step of that type spotlights an element: the waiting half of each tap pair.</summary>
    public static bool IsHighlightState(EventType type)
    {
        foreach (var (_, spotlight) in TapTwins)
            if (spotlight == type) return true;
        return false;
    }

    public void CallWithWait(float waiting, Action func) => CalWithWaitingDeffered(waiting, func);

    // ---- the machine -------------------------------------------------------------------------------------------

    private void CheckStart(EventType type, string param)
    {
        if (!isActive || currentTutor is not null) return;
        // Every match starts; should two match, the later one is the one that runs.
        foreach (var tutorial in Tutorials)
        {
            if (tutorial.steps.Count == 0) continue;
            var first = tutorial.steps[0];
            if (first.type != type || !string.Equals(first.parameter, param, StringComparison.Ordinal)) continue;
            currentTutor = tutorial;
            currentStep = 1;
            endingStep = null;
            Profile.tutorialData = new save_data.TutorialData { currentTutor = tutorial.ID, currentStep = 1, isWait = false };
            GameServices.MarkDirty();
            StartStep();
        }
    }

    private void CheckSteps(EventType type, string param)
    {
        var tutorial = currentTutor;
        if (tutorial is null) return;
        if (currentStep < 0 || currentStep >= tutorial.steps.Count)
        {
            currentTutor = null;
            return;
        }
        var s = tutorial.steps[currentStep];

        // A step ends once: a second event for it before its deferred end (two taps in one frame, a tap and a key)
        // would otherwise move the tutorial on twice and skip the step after it.
        if (ReferenceEquals(s, endingStep)) return;

        // Window events end their step in any state.
        if (type is EventType.WAIT_BUFF_WINDOW or EventType.WAIT_COMPLETE_WINDOW or EventType.WAIT_UPGRADE_TOWERS_WINDOW
                or EventType.WAIT_UPGRADE_TOWER_WINDOW or EventType.WAIT_EPISODES_WINDOW
            && s.type == type)
        {
            endingStep = s;
            NextStepWithStateNone(s);
            return;
        }
        if (type == EventType.WAIT_ABILITY_CHARGE && s.type == type && string.Equals(s.parameter, param, StringComparison.Ordinal))
        {
            endingStep = s;
            NextStepWithStateNone(s);
            return;
        }

        // Taps count only while a spotlight waits for them; their parameter is not compared.
        if (state != State.WAIT) return;
        foreach (var (tap, spotlight) in TapTwins)
        {
            if (type != tap || (s.type != tap && s.type != spotlight)) continue;
            endingStep = s;
            NextStepWithUnhighlight(s);
            return;
        }
    }

    private void StartStep()
    {
        if (!isActive || state == State.WAIT) return;
        var tutorial = currentTutor;
        if (tutorial is null) return;
        if (currentStep < 0 || currentStep >= tutorial.steps.Count)
        {
            // A tutorial of its starting step alone: nothing to run.
            Finish();
            return;
        }
        var s = tutorial.steps[currentStep];
        if (s.type == EventType.DIALOGUE)
            StartDialog(s);
        else if (IsHighlightState(s.type))
            CalWithWaitingDeffered(s.waiting, () => Spotlight(s));
        else if (s.type == EventType.GO_TO_EPISODES)
            GoToEpisodes();
    }

    private void NextStep()
    {
        var tutorial = currentTutor;
        // A deferred step may land after its tutorial ended.
        if (tutorial is null) return;
        currentStep += 1;
        endingStep = null;
        if (currentStep >= tutorial.steps.Count)
        {
            Finish();
            return;
        }
        Profile.tutorialData = new save_data.TutorialData
        {
            currentTutor = tutorial.ID,
            currentStep = currentStep,
            isWait = state == State.WAIT,
        };
        GameServices.MarkDirty();
        GameServices.LogEvent("Tutorial_step", new Dictionary<string, object>
        {
            ["StepIdx"] = currentStep,
            ["StepType"] = tutorial.steps[currentStep].type.ToString(),
        });
        StartStep();
    }

    /// <summary>The tutorial is over: the profile drops its position.</summary>
    private void Finish()
    {
        currentTutor = null;
        Profile.tutorialData = null;
        GameServices.MarkDirty();
    }

    private void NextStepWithStateNone(TutorialStep s) => CalWithWaitingDeffered(s.waiting, () =>
    {
        state = State.NONE;
        NextStep();
    });

    private void NextStepWithUnhighlight(TutorialStep s) => CalWithWaitingDeffered(s.waiting, () =>
    {
        TutorialTime.Restore(World);
        Unhighlight();
        NextStep();
    });

    private void CalWithWaitingDeffered(float waiting, Action func) => StartSteps(Deferred(waiting, func));

    private IEnumerator<Wait> Deferred(float waiting, Action func)
    {
        EventSystemManager.SetInput(false);
        // About `waiting` real seconds while the time scale stays; none at all while time stands.
        yield return Wait.Seconds(waiting * Time.Scale);
        EventSystemManager.SetInput(true);
        func();
    }

    private void DialogHidden() => StartSteps(NextStepAfterDialog());

    private IEnumerator<Wait> NextStepAfterDialog()
    {
        yield return Wait.Seconds(DIALOG_END_WAIT);
        NextStep();
    }

    private EventType TypeAt(int index)
    {
        var tutorial = currentTutor;
        if (tutorial is null || index < 0 || index >= tutorial.steps.Count) return EventType.NONE;
        return tutorial.steps[index].type;
    }

    // ---- what the steps do -------------------------------------------------------------------------------------

    private void StartDialog(TutorialStep s)
    {
        if (!int.TryParse(s.parameter, NumberStyles.Integer, CultureInfo.InvariantCulture, out int dialogId))
        {
            Log.Error($"{Prefix} : dialog step {currentStep} of tutorial {currentTutor!.ID} names dialog '{s.parameter}', which is not a number; the step is skipped");
            NextStep();
            return;
        }
        // Over a build or pause window the dialog would freeze halfway in once that window stops the clock, and
        // closing it would restart the clock under the open window: it waits until the window is gone.
        if (World.FindComponent<Battle>() is { WindowHoldsClock: true } battle)
        {
            StartSteps(DialogAfterWindow(battle, dialogId));
            return;
        }
        OpenDialog(dialogId);
    }

    private IEnumerator<Wait> DialogAfterWindow(Battle battle, int dialogId)
    {
        var tutorial = currentTutor;
        int step = currentStep;
        yield return Wait.While(() => battle.Exists() && battle.WindowHoldsClock);
        // The battle may have ended or the tutorial moved on meanwhile.
        if (!battle.Exists() || !ReferenceEquals(tutorial, currentTutor) || step != currentStep) yield break;
        OpenDialog(dialogId);
    }

    private void OpenDialog(int dialogId)
    {
        if (!ShowDialog(dialogId))
        {
            NextStep();
            return;
        }
        state = State.DIALOG;
    }

    /// <summary>Opens the dialog window on a library dialog; false (with the error logged) when it cannot.</summary>
    private bool ShowDialog(int dialogID)
    {
        if (!window.Exists())
        {
            Log.Error($"{Prefix} : there is no dialog window to show dialog {dialogID}; the step is skipped");
            return false;
        }
        if (!window!.TryInit(dialogID))
        {
            Log.Error($"{Prefix} : there is no dialog with id {dialogID} in the library; the step is skipped");
            return false;
        }
        window.Show();
        return true;
    }

    private void Spotlight(TutorialStep s)
    {
        if (Highlight(s.parameter, out bool shown))
        {
            // An element that is not shown yet (a slot's build button waits for enemies) is lit where it will
            // appear, but the game runs on: at 1 % it might never appear, and there would be nothing to tap.
            if (shown) TutorialTime.Set(World, TutorialTime.SLOW);
            else Log.Info($"{Prefix} : '{s.parameter}' is not shown yet; the game runs on until it is tapped");
        }
        else
        {
            // Without its element the spotlight is skipped; the tap it asks for still moves the tutorial on.
            Log.Warning($"{Prefix} : spotlight step of tutorial {currentTutor?.ID} goes on without its spotlight on '{s.parameter}'");
        }
        state = State.WAIT;
        NextStep();
    }

    /// <summary>Puts the spotlight on an element found under the scene's tutorial root; false when there is none.</summary>
    private bool Highlight(string element, out bool shown)
    {
        state = State.HIGHLIGHT;
        shown = false;
        var target = FindElement(element, isGlobal: false);
        if (target is null) return false;
        shown = target.Object.ActiveInTree;
        if (!highlighter.Exists())
        {
            Log.Error($"{Prefix} : there is no highlighter to put on '{element}'");
            return false;
        }
        highlighter!.IsActive = true;
        HightligthedRect(target);
        return true;
    }

    private RectTransform? FindElement(string? uiElementPath, bool isGlobal)
    {
        if (string.IsNullOrEmpty(uiElementPath))
        {
            Log.Error($"{Prefix} : Invalid UI element path");
            return null;
        }
        SceneObject? root = null;
        if (!isGlobal)
        {
            root = World.FindWithTag(TutorialRoot.TAG);
            if (root is null)
            {
                Log.Error($"{Prefix} : Current scene is null. Cannot highlight element '{uiElementPath}'");
                return null;
            }
        }
        var found = RectTransformUtils.FindChildByPath(root, uiElementPath)?.GetComponent<RectTransform>();
        if (found is null) Log.Error($"{Prefix} : Failed to find UI element '{uiElementPath}'");
        return found;
    }

    private void HightligthedRect(RectTransform element)
    {
        var h = highlighter!;
        h.HighlightedRect = RectTransformUtils.FindRelativeRect(element, h.ThisTransform);
    }

    private void Unhighlight()
    {
        state = State.NONE;
        if (highlighter.Exists()) highlighter!.IsActive = false;
    }

    private void GoToEpisodes()
    {
        var root = World.FindWithTag(TutorialRoot.TAG);
        var menu = root?.GetComponentInChildren<IEpisodesOpener>();
        if (menu is null)
            Log.Warning($"{Prefix} : no main menu under the object tagged {TutorialRoot.TAG}; the map step has nowhere to go");
        // The map may report itself open at once (no opening animation to play): the step that waits for it must
        // be the current one by then.
        NextStep();
        menu?.GoToEpisodes();
    }

    private string Prefix => $"[{nameof(TutorialManager)}] : [{Object.Name}]";

    // ---- resume ------------------------------------------------------------------------------------------------

    /// <summary>Resumes a saved position at start-up, stepping back to where the interrupted action can be done again.</summary>
    private void Init()
    {
        var saved = Profile.tutorialData;
        if (saved is null) return;

        var tutorial = LibraryManager.GetTutorialByID(saved.currentTutor);
        if (tutorial is null)
        {
            Drop($"names tutorial {saved.currentTutor}, which the library does not have");
            return;
        }
        if (saved.currentStep < 0 || saved.currentStep >= tutorial.steps.Count)
        {
            Drop($"names step {saved.currentStep} of tutorial {tutorial.ID}, which has {tutorial.steps.Count} steps");
            return;
        }

        currentTutor = tutorial;
        currentStep = saved.currentStep;
        if (saved.isWait) state = State.WAIT;

        while (currentStep < tutorial.steps.Count && tutorial.steps[currentStep].type == EventType.DIALOGUE) currentStep += 1;
        if (CurrentStepType() == EventType.WAIT_BUILD_TOWER_TAP) currentStep += 1;
        var type = CurrentStepType();
        if (type is EventType.WAIT_ABILITY or EventType.ABILITY_TAP) StepBackTo(EventType.WAIT_ABILITY_CHARGE);
        type = CurrentStepType();
        if (type is EventType.WAIT_UPGRADE_TOWERS_TAP or EventType.UPGRADE_TOWERS_TAP) StepBackTo(EventType.WAIT_UPGRADE_TOWERS_WINDOW);
        type = CurrentStepType();
        if (type is EventType.WAIT_UPGRADE_TOWER_TAP or EventType.UPGRADE_TOWER_TAP) StepBackTo(EventType.WAIT_UPGRADE_TOWER_WINDOW);
        type = CurrentStepType();
        if (type is EventType.WAIT_EPISODES_TAP or EventType.PLAY_TAP) StepBackTo(EventType.WAIT_EPISODES_WINDOW);

        if (currentStep >= tutorial.steps.Count)
        {
            // Only dialogs were left: the tutorial is done.
            Log.Info($"{Prefix} : the saved position of tutorial {tutorial.ID} had only dialogs left; the tutorial is over");
            Finish();
            return;
        }
        StartStep();
    }

    // Step 0 is never examined: without a match the position becomes 0.
    private void StepBackTo(EventType target)
    {
        var steps = currentTutor!.steps;
        while (currentStep >= 1 && steps[currentStep].type != target) currentStep -= 1;
    }

    private void Drop(string why)
    {
        Log.Warning($"{Prefix} : the saved tutorial position {why}; it is dropped");
        Profile.tutorialData = null;
        GameServices.MarkDirty();
    }
}
