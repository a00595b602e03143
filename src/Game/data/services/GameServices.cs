using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Lanehold.Engine;

namespace Game;

/// <summary>
/// The platform services the player's state talks to, each behind a settable provider so the logic runs the same on
/// the phone, on the desktop and under test. Setting a provider to null puts its stand-in back.
/// </summary>
public static class GameServices
{
    private static readonly SystemClock systemClock = new();
    private static readonly Log fallbackLog = new(new StderrLogSink());

    private static IDeviceClock? clock;
    private static IAnalytics? analytics;
    private static INotificationSender? notifications;
    private static IAppVersion? appVersion;
    private static ISaveRequests? saves;
    private static ITextSource? texts;
    private static ITutorialSwitch? tutorial;
    private static Log? log;

    /// <summary>The device's local clock: the one set here, else the running world's, else the system's.</summary>
    [AllowNull]
    public static IDeviceClock Clock
    {
        get => clock ?? World.Current?.Clock ?? systemClock;
        set => clock = value;
    }

    [AllowNull]
    public static IAnalytics Analytics
    {
        get => analytics ??= new NullAnalytics();
        set => analytics = value;
    }

    [AllowNull]
    public static INotificationSender Notifications
    {
        get => notifications ??= new NullNotifications();
        set => notifications = value;
    }

    [AllowNull]
    public static IAppVersion AppVersion
    {
        get => appVersion ??= new AssemblyVersion();
        set => appVersion = value;
    }

    /// <summary>Until the save manager installs itself, dirty marks are only remembered in <see cref="PendingSave"/>.</summary>
    [AllowNull]
    public static ISaveRequests Saves
    {
        get => saves ??= new PendingSave();
        set => saves = value;
    }

    [AllowNull]
    public static ITextSource Texts
    {
        get => texts ??= new KeyTexts();
        set => texts = value;
    }

    [AllowNull]
    public static ITutorialSwitch Tutorial
    {
        get => tutorial ??= new TutorialSwitch();
        set => tutorial = value;
    }

    /// <summary>The log set here, else the running world's, else standard error.</summary>
    [AllowNull]
    public static Log Log
    {
        get => log ?? World.Current?.Log ?? fallbackLog;
        set => log = value;
    }

    public static DateTime Now => Clock.Now;

    public static void MarkDirty() => Saves.MarkDirty();

    /// <summary>The one funnel of analytics events: sends it, then records its name as the user property "LastEvent".</summary>
    public static void LogEvent(string evt, IReadOnlyDictionary<string, object>? properties = null)
    {
        ArgumentNullException.ThrowIfNull(evt);
        Analytics.SendEvent(evt, properties);
        Analytics.SetUserProperty("LastEvent", evt);
    }

    /// <summary>Puts every stand-in back (tests).</summary>
    internal static void Reset()
    {
        clock = null;
        analytics = null;
        notifications = null;
        appVersion = null;
        saves = null;
        texts = null;
        tutorial = null;
        log = null;
    }

    private sealed class NullAnalytics : IAnalytics
    {
        public void SendEvent(string name, IReadOnlyDictionary<string, object>? properties)
        {
        }

        public void SetUserProperty(string key, object value)
        {
        }
    }

    private sealed class NullNotifications : INotificationSender
    {
        public void SendNotification(string title, string text, DateTime time, int id)
        {
        }

        public void CancelByID(int id)
        {
        }
    }

    private sealed class AssemblyVersion : IAppVersion
    {
        public string Version { get; } =
            (Assembly.GetEntryAssembly() ?? typeof(GameServices).Assembly).GetName().Version?.ToString() ?? "0.0.0";
    }

    private sealed class KeyTexts : ITextSource
    {
        public string GetString(string key) => key;
    }
}

/// <summary>The dirty mark kept until a save manager takes over.</summary>
public sealed class PendingSave : ISaveRequests
{
    public bool NeedSave { get; set; }

    public void MarkDirty() => NeedSave = true;
}

/// <summary>The tutorial switch held until the tutorial manager takes over.</summary>
public sealed class TutorialSwitch : ITutorialSwitch
{
    public bool IsActive { get; set; } = true;
}
