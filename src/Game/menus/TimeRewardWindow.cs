using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.Tweens;
using Lanehold.Engine.UI;
using lib_enums;

namespace Game;

/// <summary>
/// The timed reward: the two amounts, and either the take button (reward ready) or the countdown to it. Taking starts
/// the next period at that moment and leaves the window open. It schedules no notification of its own: closing it
/// lets the main menu recompute its button, which does.
/// </summary>
public sealed class TimeRewardWindow : MenuWindow
{
    public Label? softCount;
    public Label? energyCount;
    public Label? timerText;
    public SceneObject? timerPanel;
    public Button? closeBtn;
    public Button? takeBtn;
    [NotStored] public StepHandle timerCoroutine;

    /// <summary>Raised when the window is closed.</summary>
    public event Action? OnRefreshTimeReward;

    protected override void OnCreate()
    {
        if (takeBtn.Exists()) takeBtn!.Clicked += Take;
        if (closeBtn.Exists()) closeBtn!.Clicked += Close;
    }

    public void Init()
    {
        var balance = LibraryManager.GlobalSetting;
        if (softCount.Exists()) softCount!.Text = MenuText.Plus(balance.timeRewardSoft);
        if (energyCount.Exists()) energyCount!.Text = MenuText.Plus(balance.timeRewardEnergy);

        bool ready = TimeRewards.CheckReady();
        if (timerPanel.Exists()) timerPanel!.Active = !ready;
        if (takeBtn.Exists()) takeBtn!.Object.Active = ready;
        if (!ready)
        {
            timerCoroutine.Stop();
            timerCoroutine = StartSteps(TimeRewardTimer());
        }
    }

    public IEnumerator<Wait> TimeRewardTimer() => TimeRewards.Countdown(timerText, Init);

    private void Take()
    {
        var profile = PlayerProfile.Instance;
        profile.timeRewardsData.isCompleted = false;
        profile.timeRewardsData.timeStart = GameServices.Now;
        Pulse(softCount);
        Pulse(energyCount);
        var balance = LibraryManager.GlobalSetting;
        profile.ChangeCurrency(new Library.CurrencyValue(CurrencyType.CURRENCY_SOFT, balance.timeRewardSoft));
        profile.ChangeCurrency(new Library.CurrencyValue(CurrencyType.CURRENCY_LIVE, balance.timeRewardEnergy));
        Init();
        GameServices.MarkDirty();
    }

    private static void Pulse(Label? label)
    {
        if (!label.Exists()) return;
        var o = label!.Object;
        o.ScaleBy(new Vector3(0.1f), 0.2f).SetEase(Ease.OutQuad)
            .OnComplete(() => o.ScaleBy(new Vector3(-0.1f), 0.2f).SetEase(Ease.OutQuad));
    }

    private void Close()
    {
        OnRefreshTimeReward?.Invoke();
        Hide();
    }
}
