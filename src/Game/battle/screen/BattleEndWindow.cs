using Lanehold.Engine;
using Lanehold.Engine.UI;
using EventType = lib_tutorial.EventType;

namespace Game;

/// <summary>
/// What the win and lose windows share: the kills and the soft currency earned, and three ways back to the menu
/// (plain exit, the towers tab, the stat-upgrade tab). None of the buttons hides the window; each loads the menu.
/// </summary>
public abstract class BattleEndWindow : MenuWindow
{
    /// <summary>The tutorial whose exit opens the towers tab.</summary>
    public const int FIRST_TUTORIAL_ID = 1;

    public Label? monsterKilled;
    public Label? softEarned;
    public Button? exitBtn;
    public Button? toTowersBtn;
    public Button? toCastleBtn;
    public bool isExit;

    /// <summary>Raised after hiding, unless the window is leaving for the menu.</summary>
    public event Action? OnClose;

    /// <summary>Whether the towers button marks the exit before it reports its tap to the tutorial.</summary>
    protected abstract bool ExitBeforeTowersEvent { get; }

    protected override void OnCreate()
    {
        if (exitBtn.Exists()) exitBtn!.Clicked += Exit;
        if (toTowersBtn.Exists()) toTowersBtn!.Clicked += ToTowers;
        if (toCastleBtn.Exists()) toCastleBtn!.Clicked += ToCastle;
    }

    protected override void OnFrame()
    {
        // The plain exit is these windows' close button.
        if (isShow) BattleScreen.PressOnEscape(World, exitBtn);
    }

    private void Exit()
    {
        var tutorial = TutorialManager.Instance;
        if (tutorial.Exists() && tutorial!.CurrentTutor is { } running && running.ID == FIRST_TUTORIAL_ID)
        {
            isExit = true;
            Setting?.ToTowers = true;
        }
        TutorialEvent(EventType.EXIT_TAP);
        BattleScreen.LeaveForMenu(World);
    }

    private void ToTowers()
    {
        if (ExitBeforeTowersEvent) isExit = true;
        TutorialEvent(EventType.TO_TOWERS_TAP);
        if (!ExitBeforeTowersEvent) isExit = true;
        Setting?.ToTowers = true;
        BattleScreen.LeaveForMenu(World);
    }

    private void ToCastle()
    {
        isExit = true;
        Setting?.ToCastle = true;
        BattleScreen.LeaveForMenu(World);
    }

    private static GlobalSetting? Setting => GlobalSetting.Instance.Exists() ? GlobalSetting.Instance : null;

    protected static void TutorialEvent(EventType type)
    {
        var tutorial = TutorialManager.Instance;
        if (tutorial.Exists()) tutorial!.Event(type, "");
    }

    /// <summary>Shows the kills and the soft currency earned since <paramref name="countOnStart"/>, and asks for a save.</summary>
    protected void InitCounts(int mk, int countOnStart)
    {
        if (monsterKilled.Exists()) monsterKilled!.Text = GameText.Number(mk);
        long soft = PlayerProfile.Instance.GetCurrency(lib_enums.CurrencyType.CURRENCY_SOFT);
        if (softEarned.Exists()) softEarned!.Text = GameText.Number(unchecked((int)(soft - countOnStart)));
        GameServices.MarkDirty();
    }

    public override void CompleteShow()
    {
        base.CompleteShow();
        TutorialEvent(EventType.WAIT_COMPLETE_WINDOW);
    }

    public override void CompleteHide()
    {
        base.CompleteHide();
        if (!isExit) OnClose?.Invoke();
    }
}
