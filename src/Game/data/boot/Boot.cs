using System.Globalization;
using System.Reflection;
using Lanehold.Engine;
using Lanehold.Engine.Platform;
using Lanehold.Schema;

namespace Game;

public sealed record BootOptions
{
    /// <summary>The persistent data folder: save file, settings.json, analytics.jsonl.</summary>
    public required string DataFolder { get; init; }
    /// <summary>"en" or "ru": stands in for the device language read from the UI culture (the --lang option).</summary>
    public string? Language { get; init; }
    /// <summary>Null: the thread's current UI culture.</summary>
    public CultureInfo? UiCulture { get; init; }
    /// <summary>Reads an environment variable; null: the process's environment.</summary>
    public Func<string, string?>? Environment { get; init; }
    /// <summary>Whose version the game reports; null: the entry assembly.</summary>
    public Assembly? VersionAssembly { get; init; }
    /// <summary>Device services made elsewhere (tests); null: the desktop stand-ins.</summary>
    public DevicePlatform? Platform { get; init; }
}

/// <summary>
/// Composition of a run: the device services and the game's providers first, then the persistent services as objects
/// of the first scene.
/// </summary>
public static class Boot
{
    public const int START_SCENE = 0;
    public const string START_SCENE_NAME = "Start";

    /// <summary>
    /// Makes the device services for <paramref name="world"/> (the desktop stand-ins unless given) and points the game's
    /// providers, the library's resources and the codec's log at them. Call once per world, before the first scene.
    /// </summary>
    /// <exception cref="ArgumentException">A language other than en or ru.</exception>
    /// <exception cref="IOException">The data folder cannot be made.</exception>
    public static DevicePlatform InstallServices(World world, BootOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        world.MakeCurrent();
        var platform = options.Platform ?? DevicePlatform.CreateDesktop(world, new DesktopPlatformOptions
        {
            DataFolder = options.DataFolder,
            DeviceLanguage = options.Language is null ? null : DeviceLanguage.Parse(options.Language),
            UiCulture = options.UiCulture,
            Environment = options.Environment,
            VersionAssembly = options.VersionAssembly,
        });
        GamePlatform.Current = platform;
        GameServices.Clock = world.Clock;
        GameServices.AppVersion = new FixedAppVersion(platform.AppVersion);
        LibraryManager.Resources = world.Resources;
        LanguageSwitch.Current = new LocalizationLanguageSwitch();
        LibraryManager.Log = world.Log;
        SchemaLog.Error = m => world.Log.Error(m);
        SchemaLog.Warning = world.Log.Warning;
        world.Log.Info($"device services: data folder {platform.DataFolder}; {platform.Settings}; device language {platform.DeviceLanguage}; version {platform.AppVersion}");
        return platform;
    }

    /// <summary>
    /// The persistent services of the first scene: the tuning object, the save manager (which loads the library, the
    /// save file and the texts at its creation), lives and notifications, and the advert gateway. Each keeps itself
    /// across scene loads; built again (the first scene loaded a second time) the copies remove themselves. Works
    /// inside a scene builder and before the first scene alike.
    /// </summary>
    public static void BuildPersistentServices(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        using (world.DeferCreation())
        {
            world.CreateObject("GlobalSetting").AddComponent<GlobalSetting>();
            world.CreateObject("SaveManager").AddComponent<SaveManager>();
            world.CreateObject("LifeRegenManager").AddComponent<LifeRegenManager>();
            world.CreateObject("AdvertService").AddComponent<AdvertService>();
        }
    }

    /// <summary>Registers the first scene: the persistent services, then <paramref name="content"/>.</summary>
    public static void RegisterStartScene(World world, Action<World>? content = null, int index = START_SCENE, string name = START_SCENE_NAME)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(index, name, w =>
        {
            BuildPersistentServices(w);
            content?.Invoke(w);
        });
    }
}
