using System.Reflection;
using Game;
using Game.Scenes;
using Lanehold.ContentBuilder;
using Lanehold.Engine;
using Lanehold.Engine.Platform;
using Lanehold.Engine.Testing;
using Lanehold.Schema;

namespace Lanehold.Autoplay;

/// <summary>How one run of the game starts.</summary>
public sealed record GameRunOptions
{
    /// <summary>The developer switch that puts a new profile in tutorial group 1 (<c>--tutorial</c>).</summary>
    public bool Tutorial { get; init; }

    /// <summary>The developer tuning panel instead of the start's routing (<c>--cheats</c>).</summary>
    public bool Cheats { get; init; }

    public int Seed { get; init; } = 12345;

    /// <summary>The device clock at the start; a play-through moves it on between runs.</summary>
    public DateTime ClockStart { get; init; } = new(2025, 3, 1, 10, 0, 0);

    /// <summary>Saves written on the frame's own thread (deterministic, and a run can read the file after any frame).</summary>
    public bool SavesOnFrameThread { get; init; } = true;

    /// <summary>The log also goes to standard error.</summary>
    public bool EchoLog { get; init; }

    /// <summary>Changes the shipped library before the run (benchmarks).</summary>
    public Action<LibraryData>? EditLibrary { get; init; }
}

/// <summary>
/// One start of the game, headless, as the desktop composes it: the shipped content, the desktop device services on a
/// data folder, the three scenes, scene 0 loaded. Process-wide state is cleared at the start and at the end, so a new
/// run on the same folder is a restart that reads the save back. One run at a time per process.
/// </summary>
public sealed class GameRun : IDisposable
{
    private static readonly Lazy<Dictionary<string, byte[]>> Shipped = new(BuildShipped);

    private readonly DevicePlatform platform;
    private bool disposed;

    public GameRun(string dataFolder, GameRunOptions? options = null)
    {
        Options = options ?? new GameRunOptions();
        DataFolder = dataFolder;
        ResetProcessState();
        Directory.CreateDirectory(dataFolder);
        Host = new HeadlessHost(seed: Options.Seed, clockStart: Options.ClockStart, resources: Resources(Options.EditLibrary),
            echoLog: Options.EchoLog);
        platform = Boot.InstallServices(World, new BootOptions { DataFolder = dataFolder, Language = "en", Environment = _ => null });
        DeveloperSwitches.TutorialGroup1 = Options.Tutorial;
        DeveloperSwitches.Cheats = Options.Cheats;
        GameScenes.Register(World);
        Host.LoadScene(GameScenes.START);
        if (Options.SavesOnFrameThread && SaveManager.Instance is { } saves) saves.Writer = new SaveWriter(background: false);
    }

    public GameRunOptions Options { get; }
    public string DataFolder { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public string SavePath => SaveManager.SavePath(DataFolder);

    /// <summary>The active scene's name ("Start", "Game", "Menu").</summary>
    public string Scene => World.Scenes.Active?.Name ?? "";

    /// <summary>The shipped library, decoded afresh (the game's own copy lives only while a run does).</summary>
    public static LibraryData ShippedLibrary() =>
        LibraryLoader.FromConfigsData(ProtobufUtils.Deserialize<configs_data.ConfigsData>(Shipped.Value[LibraryManager.CONFIG_PATH])!);

    /// <summary>The shipped content as the game's resources, built once per process.</summary>
    public static MemoryResourceStore Resources(Action<LibraryData>? edit = null)
    {
        var store = new MemoryResourceStore();
        foreach (var (path, bytes) in Shipped.Value) store.Add(path, bytes);
        if (edit is not null)
        {
            var data = ShippedLibrary();
            edit(data);
            store.Add(LibraryManager.CONFIG_PATH, ProtobufUtils.Serialize(LibraryLoader.ToConfigsData(data)));
        }
        return store;
    }

    private static Dictionary<string, byte[]> BuildShipped()
    {
        var build = ContentBuild.FromFolder(Path.Combine(RepositoryRoot(), "content"));
        if (!build.Ok)
            throw new InvalidOperationException("the shipped content does not build: " + string.Join("; ", build.Errors));
        return new Dictionary<string, byte[]>(build.Resources);
    }

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lanehold.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository (Lanehold.slnx) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Ends the run as quitting does: a waiting change is written, then the world goes.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        World.MakeCurrent();
        SaveManager.Instance?.WritePending();
        Host.Dispose();
        platform.Dispose();
        ResetProcessState();
    }

    /// <summary>
    /// Clears what the game keeps per process (its services' slots, the loaded library, the profile), as a new process
    /// would start.
    /// </summary>
    public static void ResetProcessState()
    {
        LibraryManager.Reset();
        GameServices.Reset();
        LanguageSwitch.Reset();
        GamePlatform.Current = null;
        SchemaLog.Error = null;
        SchemaLog.Warning = null;
        DeveloperSwitches.TutorialGroup1 = false;
        DeveloperSwitches.Cheats = false;
        foreach (var type in typeof(Boot).Assembly.GetTypes())
            for (var t = type.BaseType; t is not null; t = t.BaseType)
                if (t.IsGenericType && t.GetGenericTypeDefinition() is var d
                    && (d == typeof(Oru.Common.Singleton<>) || d == typeof(Oru.Common.SingletonActor<>) || d == typeof(Oru.Common.SingletonOnDemand<>)))
                    t.GetField("instance_", BindingFlags.NonPublic | BindingFlags.Static)?.SetValue(null, null);
    }
}
