using System.Globalization;
using System.Reflection;

namespace Lanehold.Engine.Platform;

public sealed record DesktopPlatformOptions
{
    /// <summary>The persistent data folder (saves, settings, analytics); made when missing.</summary>
    public required string DataFolder { get; init; }
    /// <summary>A device-language number that replaces the one read from <see cref="UiCulture"/> (the --lang option).</summary>
    public int? DeviceLanguage { get; init; }
    /// <summary>Null: the thread's current UI culture.</summary>
    public CultureInfo? UiCulture { get; init; }
    /// <summary>Reads an environment variable; null: the process's environment.</summary>
    public Func<string, string?>? Environment { get; init; }
    /// <summary>Whose version the game reports; null: the entry assembly.</summary>
    public Assembly? VersionAssembly { get; init; }
}

/// <summary>
/// The device services one run of the game talks to: the data folder, the settings, analytics, local
/// notifications, rewarded adverts, the device language and the application's version.
/// </summary>
public sealed class DevicePlatform : IDisposable
{
    public DevicePlatform(string dataFolder, PlatformSettings settings, IAnalyticsService analytics, ILocalNotifications notifications,
        IRewardedAds ads, int deviceLanguage, string appVersion)
    {
        DataFolder = dataFolder ?? throw new ArgumentNullException(nameof(dataFolder));
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        Analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
        Notifications = notifications ?? throw new ArgumentNullException(nameof(notifications));
        Ads = ads ?? throw new ArgumentNullException(nameof(ads));
        DeviceLanguage = deviceLanguage;
        AppVersion = appVersion ?? throw new ArgumentNullException(nameof(appVersion));
    }

    public string DataFolder { get; }
    public PlatformSettings Settings { get; }
    public IAnalyticsService Analytics { get; }
    public ILocalNotifications Notifications { get; }
    public IRewardedAds Ads { get; }
    public int DeviceLanguage { get; }
    public string AppVersion { get; }
    /// <summary>The overlay canvas of the desktop services, when they have one.</summary>
    public PlatformOverlay? Overlay { get; init; }

    /// <summary>
    /// The desktop stand-ins on <paramref name="world"/>: analytics as JSON lines in the data folder, notifications
    /// in memory with a toast, adverts as an overlay on real time. Makes the data folder when it is missing
    /// (<see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be made).
    /// </summary>
    public static DevicePlatform CreateDesktop(World world, DesktopPlatformOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        string folder = Path.GetFullPath(options.DataFolder);
        Directory.CreateDirectory(folder);
        var settings = PlatformSettings.Load(folder, options.Environment ?? System.Environment.GetEnvironmentVariable, world.Log);
        var overlay = PlatformOverlay.Create(world);
        var analytics = new JsonLinesAnalytics(Path.Combine(folder, JsonLinesAnalytics.FileName), world.Clock, world.Log);
        var notifications = MemoryNotifications.WithToasts(world.Clock, world.Log, overlay);
        var ads = new OverlayRewardedAds(world, overlay) { NextOutcome = settings.AdNextOutcome };
        int language = options.DeviceLanguage ?? Platform.DeviceLanguage.FromCulture(options.UiCulture ?? CultureInfo.CurrentUICulture);
        var assembly = options.VersionAssembly ?? Assembly.GetEntryAssembly() ?? typeof(DevicePlatform).Assembly;
        return new DevicePlatform(folder, settings, analytics, notifications, ads, language, Platform.AppVersion.Of(assembly))
        {
            Overlay = overlay,
        };
    }

    public void Dispose() => (Analytics as IDisposable)?.Dispose();
}
