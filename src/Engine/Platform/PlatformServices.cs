namespace Lanehold.Engine.Platform;

/// <summary>
/// The analytics service of the device: named events with properties, and user properties. Property values are
/// boxed integers, floats, booleans or texts.
/// </summary>
public interface IAnalyticsService
{
    /// <summary>The service's own echo of what it sends, to the debug log.</summary>
    bool ConsoleLogging { get; set; }

    /// <summary>Starts the service; without a key it records locally only.</summary>
    void Initialize(string? apiKey);

    void LogEvent(string name, IReadOnlyDictionary<string, object>? properties);

    void SetUserProperty(string key, object value);
}

public enum NotificationImportance
{
    None = 0,
    Min = 1,
    Low = 2,
    Default = 3,
    High = 4,
}

/// <summary>A channel notifications are posted on (the phone groups and mutes them by channel).</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance)
{
    public bool CanBypassDoNotDisturb { get; init; }
    public bool CanShowBadge { get; init; }
    public bool EnableLights { get; init; }
    public bool EnableVibration { get; init; }
}

/// <summary>One local notification; <see cref="FireTime"/> is on the device's local clock.</summary>
public sealed record LocalNotification(int Id, string Title, string Text, DateTime FireTime, string ChannelId, bool BigText = true);

/// <summary>The device's local notifications: one per id (a new one replaces the old), fired at their time.</summary>
public interface ILocalNotifications
{
    void Initialize();

    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules <paramref name="notification"/>, replacing any with the same id.</summary>
    void Schedule(LocalNotification notification);

    void Cancel(int id);

    void CancelAll();

    /// <summary>What is scheduled and not yet fired, by id.</summary>
    IReadOnlyCollection<LocalNotification> Scheduled { get; }

    /// <summary>A notification fell due while the game runs.</summary>
    event Action<LocalNotification>? Received;
}

/// <summary>How a rewarded advert ended.</summary>
public enum AdFinishState
{
    /// <summary>Watched to the end: the reward is due.</summary>
    Completed,
    Skipped,
    Failed,
}

/// <summary>The notices of the rewarded-advert service, delivered on the main thread during a frame.</summary>
public interface IRewardedAdsListener
{
    void OnAdReady(string placementId);

    void OnAdStarted(string placementId);

    void OnAdFinished(string placementId, AdFinishState result);

    void OnAdError(string message);
}

/// <summary>The device's rewarded-video advert service.</summary>
public interface IRewardedAds
{
    const string DefaultPlacement = "rewardedVideo";

    void AddListener(IRewardedAdsListener listener);

    void RemoveListener(IRewardedAdsListener listener);

    void Initialize(string gameId, bool testMode);

    bool IsInitialized { get; }

    bool IsShowing { get; }

    /// <summary>Shows an advert; the outcome comes later through the listeners' notices.</summary>
    void Show(string placementId = DefaultPlacement);
}
