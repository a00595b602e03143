using System.Globalization;
using Lanehold.Engine;
using Lanehold.Engine.Platform;
using lib_enums;
using Library;
using Oru.Common;

namespace Game;

/// <summary>
/// Lives regenerate one at a time on the device's local clock, catching up on the time the game was closed; the
/// manager also counts the minutes played and is the game's one way to local notifications.
/// </summary>
public sealed class LifeRegenManager : SingletonActor<LifeRegenManager>, INotificationSender
{
    public const string CHANNEL_ID = "1";
    public const int NOTIFICATION_LIVES_FULL = 1;
    public const int NOTIFICATION_NEXT_DAY = 2;
    public const int NOTIFICATION_MISSION_WAITING = 3;
    public const int NOTIFICATION_TIME_REWARD = 100;
    public const string LIVES_FULL_TEXT = "notification_energy_restore";
    public const string FULL_TEXT = "Full";

    /// <summary>Nothing is scheduled closer than this.</summary>
    public static readonly TimeSpan MinLead = TimeSpan.FromSeconds(60);
    /// <summary>A notification due earlier in the day waits until this hour.</summary>
    public const int EARLIEST_HOUR = 10;

    public static readonly NotificationChannel Channel = new(CHANNEL_ID, "Main Channel", "Generic notifications", NotificationImportance.High);

    private float timeForLog;
    private bool isInited;
    private LibCurrRegenConfig? regenConfig;
    private ILocalNotifications? service;

    /// <summary>Raised after a life was restored.</summary>
    public event Action? OnRestoreLife;

    public override int RunOrder => -800;

    public bool IsInited => isInited;

    private ILocalNotifications Service => service ??= GamePlatform.Require(nameof(LifeRegenManager)).Notifications;

    /// <summary>The lives rule of the library's lives currency.</summary>
    /// <exception cref="InvalidOperationException">The library has none; lives cannot work without it.</exception>
    public LibCurrRegenConfig RegenConfig => regenConfig ??=
        LibraryManager.GlobalSetting.GetCurrencyInfo(CurrencyType.CURRENCY_LIVE)?.RegenConfig
        ?? throw new InvalidOperationException("The library's balance section has no lives currency (CURRENCY_LIVE) with a regeneration rule; lives cannot regenerate.");

    /// <summary>The device's local clock now.</summary>
    public DateTime CurrentTime => GameServices.Now;

    /// <summary>Lives are at least their maximum.</summary>
    public bool IsFullLife => PlayerProfile.Instance.GetCurrency(CurrencyType.CURRENCY_LIVE) >= RegenConfig.maxValue;

    /// <summary>"Full", or the minutes and seconds to the next life as 07:05.</summary>
    public string GUIText
    {
        get
        {
            if (IsFullLife) return FULL_TEXT;
            TimeSpan left = RegenConfig.regenInterval - (CurrentTime - PlayerProfile.Instance.RestoreTime);
            // Between the moment a life is due and the frame that restores it, the wait reads 00:00, not a negative time.
            if (left < TimeSpan.Zero) left = TimeSpan.Zero;
            return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", left.Minutes, left.Seconds);
        }
    }

    protected override void OnCreate()
    {
        if (!RegisterSingleton()) return;
        GameServices.Notifications = this;
    }

    protected override void OnFirstFrame()
    {
        if (!ReferenceEquals(Instance, this)) return;
        Service.Initialize();
        Service.RegisterChannel(Channel);
        Service.Received += OnReceived;
        // Without a library or a loaded profile the save manager has reported why; lives then stay as they are.
        if (!LibraryManager.IsLoaded() || !PlayerProfile.Instance.IsLoaded) return;
        regenConfig = null;
        _ = RegenConfig;
        PlayerProfile.Instance.OnChangeCurrencies += ChangeCurrency;
        isInited = true;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this)) return;
        if (isInited)
        {
            Service.Received -= OnReceived;
            PlayerProfile.Instance.OnChangeCurrencies -= ChangeCurrency;
        }
        if (ReferenceEquals(GameServices.Notifications, this)) GameServices.Notifications = null;
        Instance = null;
    }

    private void OnReceived(LocalNotification n) => CancelByID(n.Id);

    protected override void OnFrame()
    {
        if (!isInited) return;
        var profile = PlayerProfile.Instance;

        timeForLog += Time.Delta;
        if (timeForLog > 60f)
        {
            timeForLog -= 60f;
            profile.commonData.minutesInGame++;
            GameServices.LogEvent("MinutesInGame", new Dictionary<string, object> { ["Minute"] = profile.commonData.minutesInGame });
            GameServices.MarkDirty();
        }

        var interval = RegenConfig.regenInterval;
        while (CurrentTime - profile.RestoreTime > interval && !IsFullLife)
        {
            profile.RestoreTime = TimeMath.Add(profile.RestoreTime, interval);
            RestoreLife();
            GameServices.MarkDirty();
        }
    }

    /// <summary>Adds one life when below the maximum; the last one ends the regeneration.</summary>
    public void RestoreLife()
    {
        var profile = PlayerProfile.Instance;
        if (profile.GetCurrency(CurrencyType.CURRENCY_LIVE) < RegenConfig.maxValue)
        {
            profile.ChangeCurrency(new Library.CurrencyValue(CurrencyType.CURRENCY_LIVE, 1));
            if (IsFullLife) profile.RestoreTime = DateTime.MinValue;
            OnRestoreLife?.Invoke();
        }
        GameServices.MarkDirty();
    }

    /// <summary>After every currency change: starts the regeneration when lives fell below the maximum and
    /// schedules the lives-full notification.</summary>
    public void ChangeCurrency()
    {
        if (IsFullLife) return;
        var profile = PlayerProfile.Instance;
        if (profile.RestoreTime == DateTime.MinValue)
            profile.RestoreTime = ProtoTimeUtils.DateTimeFromProtoTimePoint(ProtoTimeUtils.ProtoTimePointFromDateTime(CurrentTime));
        long missing = RegenConfig.maxValue - profile.GetCurrency(CurrencyType.CURRENCY_LIVE);
        DateTime full = TimeMath.Add(profile.RestoreTime, Times(RegenConfig.regenInterval, missing));
        SendNotification("", GameServices.Texts.GetString(LIVES_FULL_TEXT), full, NOTIFICATION_LIVES_FULL);
    }

    private static TimeSpan Times(TimeSpan span, long count)
    {
        try
        {
            return TimeSpan.FromTicks(checked(span.Ticks * count));
        }
        catch (OverflowException)
        {
            return (span.Ticks < 0) == (count < 0) ? TimeSpan.MaxValue : TimeSpan.MinValue;
        }
    }

    /// <summary>
    /// Replaces the notification with <paramref name="id"/>: nothing is scheduled less than a minute ahead, and a time
    /// before 10:00 in the day moves to 10 o'clock that day with its minutes and seconds kept.
    /// </summary>
    public void SendNotification(string title, string text, DateTime time, int id)
    {
        CancelByID(id);
        if (time < TimeMath.Add(CurrentTime, MinLead)) return;
        if (time.Hour < EARLIEST_HOUR)
            time = new DateTime(time.Year, time.Month, time.Day, EARLIEST_HOUR, time.Minute, time.Second, time.Millisecond, time.Kind);
        Service.Schedule(new LocalNotification(id, title ?? "", text ?? "", time, CHANNEL_ID, BigText: true));
    }

    public void CancelByID(int id) => Service.Cancel(id);

    public void CancelAll() => Service.CancelAll();
}
