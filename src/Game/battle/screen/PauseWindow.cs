using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace Game;

/// <summary>
/// The battle's pause screen: the kills so far and the buffs chosen in this battle, with a way back into the battle
/// and a way out to the menu. Leaving keeps the battle's last checkpoint in the profile, so the level resumes there.
/// </summary>
public sealed class PauseWindow : MenuWindow
{
    public SceneObject? buffsContainer;
    public ChooseBuffItem? buffPrefab;
    public Label? monsterKilled;
    public Button? exitBtn;
    public Button? closeBtn;
    public bool isExit;

    /// <summary>Raised after the window has hidden.</summary>
    public event Action? OnClose;

    protected override void OnCreate()
    {
        if (closeBtn.Exists())
            closeBtn!.Clicked += () =>
            {
                BattleScreen.RestoreTimeScale(World);
                Hide();
            };
        if (exitBtn.Exists())
            exitBtn!.Clicked += () => BattleScreen.LeaveForMenu(World);
    }

    protected override void OnFrame()
    {
        if (isShow) BattleScreen.PressOnEscape(World, closeBtn);
    }

    public void Init(int mk)
    {
        if (monsterKilled.Exists()) monsterKilled!.Text = GameText.Number(mk);
        if (!buffsContainer.Exists()) return;
        buffsContainer!.DestroyChildren();
        if (buffPrefab is null) return;
        foreach (int id in BuffManager.Instance.playerBuffs)
        {
            var chip = World.CreateInstance(buffPrefab.Object, buffsContainer).GetComponent<ChooseBuffItem>();
            chip?.Init(id, null, false);
        }
    }

    public override void CompleteHide()
    {
        base.CompleteHide();
        OnClose?.Invoke();
    }
}
