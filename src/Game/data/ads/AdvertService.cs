using Lanehold.Engine;
using Lanehold.Engine.Platform;
using Oru.Common;

namespace Game;

/// <summary>
/// The game's one connection to the rewarded-advert service. A window that offers a reward subscribes to
/// <see cref="OnAdFinished"/> while it shows and pays when an advert was watched to the end; this gateway only counts
/// the view and reports it.
/// </summary>
public sealed class AdvertService : SingletonActor<AdvertService>, IRewardedAdsListener
{
    /// <summary>The advert service's game id (seven decimal digits), from the device settings.</summary>
    public string adGameId = PlatformSettings.DefaultAdGameId;
    public bool adTestMode;

    private IRewardedAds? service;

    public AdvertService()
    {
        if (GamePlatform.Current is { } p)
        {
            adGameId = p.Settings.AdGameId;
            adTestMode = p.Settings.AdTestMode;
        }
    }

    /// <summary>Raised after an advert was watched to the end.</summary>
    public event Action? OnAdFinished;

    public override int RunOrder => -800;

    private IRewardedAds Service => service ??= GamePlatform.Require(nameof(AdvertService)).Ads;

    protected override void OnCreate() => RegisterSingleton();

    protected override void OnFirstFrame()
    {
        if (!ReferenceEquals(Instance, this)) return;
        Service.AddListener(this);
        Service.Initialize(adGameId, adTestMode);
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this)) return;
        service?.RemoveListener(this);
        Instance = null;
    }

    /// <summary>Asks for an advert of the default placement; the outcome comes later through the service's notices.</summary>
    public void ShowAd() => Service.Show(IRewardedAds.DefaultPlacement);

    void IRewardedAdsListener.OnAdReady(string placementId)
    {
    }

    void IRewardedAdsListener.OnAdStarted(string placementId) => GameServices.LogEvent("AdShowed");

    void IRewardedAdsListener.OnAdFinished(string placementId, AdFinishState result)
    {
        switch (result)
        {
            case AdFinishState.Completed:
                var common = PlayerProfile.Instance.commonData;
                common.adsViews++;
                GameServices.Analytics.SetUserProperty("AdsViews", common.adsViews);
                GameServices.LogEvent("AdFinished");
                GameServices.MarkDirty();
                OnAdFinished?.Invoke();
                break;
            case AdFinishState.Failed:
                World.Log.Warning("The ad did not finish due to an error");
                break;
        }
    }

    void IRewardedAdsListener.OnAdError(string message) => World.Log.Info("Ad error" + message);
}
