using Lanehold.Engine.Platform;

namespace Game;

/// <summary>
/// The device services of this run (desktop stand-ins, or fakes under test), set by the boot before the first scene.
/// The persistent services read it when they start.
/// </summary>
public static class GamePlatform
{
    public static DevicePlatform? Current { get; set; }

    internal static DevicePlatform Require(string who) =>
        Current ?? throw new InvalidOperationException($"{who} needs the device services: call Boot.InstallServices before building the first scene");
}

/// <summary>The game's analytics funnel onto the device's analytics service.</summary>
public sealed class AnalyticsBridge : IAnalytics
{
    public AnalyticsBridge(IAnalyticsService service)
    {
        Service = service ?? throw new ArgumentNullException(nameof(service));
    }

    public IAnalyticsService Service { get; }

    public void SendEvent(string name, IReadOnlyDictionary<string, object>? properties) => Service.LogEvent(name, properties);

    public void SetUserProperty(string key, object value) => Service.SetUserProperty(key, value);
}

public sealed class FixedAppVersion : IAppVersion
{
    public FixedAppVersion(string version)
    {
        Version = version ?? throw new ArgumentNullException(nameof(version));
    }

    public string Version { get; }
}
