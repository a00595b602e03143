using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace Game;

/// <summary>
/// The second-life offer after the wall falls: a free recovery while the profile has some, otherwise a rewarded
/// advert, or decline. Only an advert watched to the end pays; one skipped or failed leaves the offer open.
/// </summary>
public sealed class RefillWindow : MenuWindow
{
    public const string WATCH_TEXT = "str_watch_video";
    public const string FREE_TEXT = "free_recovery";

    public Label? softCount;
    public Button? exitBtn;
    public Button? softBtn;
    public Button? watchBtn;
    public Button? freeBtn;
    /// <summary>The offer's caption; its text binding keeps it in the current language.</summary>
    public Label? buttonTxt;
    public bool isRefill;

    private AdvertService? adverts;

    /// <summary>Raised after hiding when the player declined.</summary>
    public event Action? OnClose;

    /// <summary>Raised after hiding when the player took the second life.</summary>
    public event Action? OnRefill;

    protected override void OnCreate()
    {
        if (watchBtn.Exists()) watchBtn!.Clicked += TakeOffer;
        if (freeBtn.Exists()) freeBtn!.Clicked += TakeOffer;
        if (exitBtn.Exists()) exitBtn!.Clicked += Decline;
    }

    public void Init(int mk)
    {
        _ = mk;
        isRefill = false;
        GameServices.MarkDirty();
        int free = PlayerProfile.Instance.countFreeRecovery;
        bool offersFree = free > 0;
        if (freeBtn.Exists()) freeBtn!.Object.Active = offersFree;
        if (watchBtn.Exists()) watchBtn!.Object.Active = !offersFree;
        if (!buttonTxt.Exists()) return;
        if (offersFree) WindowCaption.Bind(buttonTxt!, FREE_TEXT, free);
        else WindowCaption.Bind(buttonTxt!, WATCH_TEXT);
    }

    public override void Show()
    {
        base.Show();
        Unsubscribe();
        adverts = AdvertService.Instance.Exists() ? AdvertService.Instance : null;
        if (adverts is not null) adverts.OnAdFinished += AdvertWatched;
    }

    public override void Hide()
    {
        base.Hide();
        Unsubscribe();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (adverts is not null) adverts.OnAdFinished -= AdvertWatched;
        adverts = null;
    }

    private void TakeOffer()
    {
        var profile = PlayerProfile.Instance;
        if (profile.countFreeRecovery <= 0)
        {
            if (adverts is not null) adverts.ShowAd();
            else World.Log.Warning("no advert service: the second life cannot be offered for an advert");
            return;
        }
        profile.countFreeRecovery--;
        GameServices.MarkDirty();
        Accept();
    }

    private void AdvertWatched()
    {
        GameServices.LogEvent("SecondChanceByShowAd");
        Accept();
    }

    private void Accept()
    {
        isRefill = true;
        BattleScreen.RestoreTimeScale(World);
        Hide();
    }

    private void Decline()
    {
        BattleScreen.RestoreTimeScale(World);
        Hide();
    }

    public override void CompleteHide()
    {
        base.CompleteHide();
        if (isRefill) OnRefill?.Invoke();
        else OnClose?.Invoke();
    }
}
