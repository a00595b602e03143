using System.Reflection;
using Game;
using GameTests.Profile;
using Lanehold.Engine;
using Lanehold.Engine.Platform;
using Lanehold.Engine.Testing;
using Lanehold.Engine.UI;
using Lanehold.Schema;
using Oru.Common;

namespace GameTests.Services;

/// <summary>
/// One headless run of the game on a data folder: fresh process-wide state, the test library and language tables as
/// resources, the device services (desktop stand-ins, with analytics recorded in memory unless
/// <see cref="RunOptions.DesktopAnalytics"/>), and the first scene with the persistent services. Construct, adjust, then
/// <see cref="Start"/>. Tests using it join the serial "library" collection.
/// </summary>
public sealed class ServiceRun : IDisposable
{
    public static readonly DateTime Noon = new(2024, 1, 1, 12, 0, 0);

    public ServiceRun(string dataFolder, RunOptions? options = null)
    {
        options ??= new RunOptions();
        backgroundWrites = options.BackgroundWrites;
        ProcessState.Reset();
        DataFolder = dataFolder;
        Host = new HeadlessHost(clockStart: options.ClockStart ?? Noon, resources: options.Resources ?? TestContent.Resources());
        if (options.DesktopAnalytics)
        {
            Platform = Boot.InstallServices(World, new BootOptions
            {
                DataFolder = dataFolder,
                Language = options.Language,
                Environment = name => options.Environment.TryGetValue(name, out var v) ? v : null,
            });
            Overlay = Platform.Overlay!;
        }
        else
        {
            Directory.CreateDirectory(dataFolder);
            Overlay = PlatformOverlay.Create(World);
            Platform = Boot.InstallServices(World, new BootOptions
            {
                DataFolder = dataFolder,
                Platform = new DevicePlatform(dataFolder, options.Settings ?? new PlatformSettings(), Analytics,
                    MemoryNotifications.WithToasts(World.Clock, World.Log, Overlay), new OverlayRewardedAds(World, Overlay),
                    options.Language is null ? DeviceLanguage.English : DeviceLanguage.Parse(options.Language), "9.8.7")
                {
                    Overlay = Overlay,
                },
            });
        }
        if (options.EventSystem) World.CreateObject("EventSystem").AddComponent<EventSystem>().Object.KeepAcrossLoads();
        if (options.StartScene is { } startScene)
            World.Scenes.Register(Boot.START_SCENE, Boot.START_SCENE_NAME, startScene);
        else
            Boot.RegisterStartScene(World);
    }

    private readonly bool backgroundWrites;

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public string DataFolder { get; }
    public string SavePath => SaveManager.SavePath(DataFolder);
    public DevicePlatform Platform { get; }
    public PlatformOverlay Overlay { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public MemoryNotifications Notifications => (MemoryNotifications)Platform.Notifications;
    public OverlayRewardedAds Ads => (OverlayRewardedAds)Platform.Ads;
    public SaveManager Saves => SaveManager.Instance!;
    public PlayerProfile Profile => PlayerProfile.Instance;

    /// <summary>Writes counted through the save manager's notice, from <see cref="Start"/> on.</summary>
    public int Writes { get; private set; }

    /// <summary>Builds the first scene: the start-up chain runs in its creation callbacks.</summary>
    public ServiceRun Start()
    {
        Host.LoadScene(Boot.START_SCENE);
        if (SaveManager.Instance is { } s)
        {
            // Headless runs write on the frame's own thread, so a test reads the file right after any frame.
            if (!backgroundWrites) s.Writer = new SaveWriter(background: false);
            s.OnWritten += _ => Writes++;
        }
        return this;
    }

    /// <summary>Runs frames, each followed by its save reaching the disk, so a test reads what the frame wrote.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrames(1);
            SaveManager.Instance?.CompleteWrites();
        }
    }

    /// <summary>The save file once every write handed over so far is on disk.</summary>
    public save_data.SaveData ReadSave()
    {
        SaveManager.Instance?.CompleteWrites();
        return ProtobufUtils.Deserialize<save_data.SaveData>(File.ReadAllBytes(SavePath))!;
    }

    public void Dispose()
    {
        Host.Dispose();
        Platform.Dispose();
        ProcessState.Reset();
    }
}

public sealed record RunOptions
{
    public MemoryResourceStore? Resources { get; init; }
    public DateTime? ClockStart { get; init; }
    /// <summary>"en" or "ru" as the device language.</summary>
    public string? Language { get; init; }
    public PlatformSettings? Settings { get; init; }
    /// <summary>The real desktop services, analytics.jsonl and settings included.</summary>
    public bool DesktopAnalytics { get; init; }
    public Dictionary<string, string> Environment { get; init; } = new();
    public bool EventSystem { get; init; }
    /// <summary>Builds the first scene in place of the persistent services alone.</summary>
    public Action<World>? StartScene { get; init; }
    /// <summary>Saves written by the game's background writer, as on the desktop (else on the frame's thread).</summary>
    public bool BackgroundWrites { get; init; }
}

public sealed class RecordingAnalytics : IAnalyticsService
{
    public readonly List<(string Name, IReadOnlyDictionary<string, object>? Props)> Events = new();
    public readonly List<(string Key, object Value)> UserProperties = new();
    public readonly List<string?> Keys = new();

    public bool ConsoleLogging { get; set; }

    public void Initialize(string? apiKey) => Keys.Add(apiKey);

    public void LogEvent(string name, IReadOnlyDictionary<string, object>? properties) => Events.Add((name, properties));

    public void SetUserProperty(string key, object value) => UserProperties.Add((key, value));

    public int Count(string name) => Events.Count(e => e.Name == name);
}

/// <summary>A temporary folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lanehold-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The test library and two language tables as resources.</summary>
public static class TestContent
{
    public static readonly Dictionary<string, string> English = new()
    {
        ["notification_energy_restore"] = "Your lives are full",
        ["title"] = "Lanehold",
        ["greeting"] = "Wave {0}",
        ["two_values"] = "{0} of {1}",
        ["dup"] = "first",
        ["empty"] = "",
    };

    public static readonly Dictionary<string, string> Russian = new()
    {
        ["notification_energy_restore"] = "Жизни восстановлены",
        ["title"] = "Ланхолд",
        ["greeting"] = "Волна {0}",
    };

    public static MemoryResourceStore Resources(bool library = true, bool russianActive = true, bool russianListed = true, bool englishListed = true,
        Action<LibraryData>? edit = null)
    {
        var store = new MemoryResourceStore();
        if (library)
        {
            var data = TestLibrary.Build();
            edit?.Invoke(data);
            // Encoding a tower ability needs the parameters of its kind.
            foreach (var a in data.towers.abilities) a.data.iceAge ??= new lib_tower.IceAgeAbility();
            store.Add(LibraryManager.CONFIG_PATH, ProtobufUtils.Serialize(LibraryLoader.ToConfigsData(data)));
        }
        var list = new lib_languages.LibLanguages();
        if (englishListed) list.languages.Add(new lib_languages.LibLanguage { language_name = "en", language = 10, active = true });
        if (russianListed) list.languages.Add(new lib_languages.LibLanguage { language_name = "ru", language = 30, active = russianActive });
        store.Add(LibraryManager.LANGUAGES_PATH, ProtobufUtils.Serialize(list));
        store.Add("Localization/en", Table("en", English, ("dup", "second")));
        store.Add("Localization/ru", Table("ru", Russian));
        return store;
    }

    public static byte[] Table(string language, Dictionary<string, string> texts, params (string Id, string Text)[] more)
    {
        var t = new lib_localization.LibLocalization { language = language };
        foreach (var (id, text) in texts) t.texts.Add(new lib_localization.LibLocText { id = id, text = text });
        foreach (var (id, text) in more) t.texts.Add(new lib_localization.LibLocText { id = id, text = text });
        return ProtobufUtils.Serialize(t);
    }
}

/// <summary>Puts every process-wide slot back as at the start of a process.</summary>
public static class ProcessState
{
    public static void Reset()
    {
        LibraryManager.Reset();
        GameServices.Reset();
        GamePlatform.Current = null;
        GlobalSetting.Instance = null;
        SaveManager.Instance = null;
        LifeRegenManager.Instance = null;
        AdvertService.Instance = null;
        SchemaLog.Error = null;
        SchemaLog.Warning = null;
        ResetSingleton<PlayerProfile>();
        ResetSingleton<StoryManager>();
        ResetSingleton<TowersManager>();
        ResetSingleton<AbilitiesManager>();
        ResetSingleton<BuffManager>();
        ResetSingleton<LocalizationManager>();
    }

    public static void ResetSingleton<T>() where T : class, new()
    {
        var slot = typeof(Singleton<T>).GetField("instance_", BindingFlags.NonPublic | BindingFlags.Static)
            ?? throw new InvalidOperationException("Singleton<T> has no instance slot to reset");
        slot.SetValue(null, null);
    }
}
