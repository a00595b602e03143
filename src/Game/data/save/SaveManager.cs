using Lanehold.Engine;
using Lanehold.Schema;
using Oru.Common;

namespace Game;

/// <summary>
/// Owns the save file and is the one funnel of analytics events. At its creation it starts analytics and loads the
/// library, the profile and the texts; afterwards any change marks the profile dirty and the whole file is written at
/// the next frame, so at most once a frame and always with the latest state.
/// </summary>
public sealed class SaveManager : SingletonActor<SaveManager>, ISaveRequests
{
    public const string SAVE_FILE = "save.bin";
    /// <summary>An unreadable save file is moved here before a new profile replaces it (the newest one is kept).</summary>
    public const string CORRUPT_FILE = "save.bin.corrupt";

    /// <summary>The profile is dirty: write the save file at the next frame.</summary>
    public bool needSave;

    // A secret: never logged, never copied with the object.
    private readonly string? analyticsKey;
    private bool profileLoaded;
    private string? writeBlocked;
    private int failedWrites;

    public SaveManager()
    {
        analyticsKey = GamePlatform.Current?.Settings.AnalyticsKey;
    }

    // Before every other service: the rest read the library and the profile it loads.
    public override int RunOrder => -1000;

    /// <summary>Raised after each successful write, with the message written.</summary>
    public event Action<save_data.SaveData>? OnWritten;

    /// <summary>Whether writes may happen: the profile was loaded, and nothing unreadable would be overwritten.</summary>
    public bool CanWrite => profileLoaded && writeBlocked is null;

    public static string SavePath(string folder) => Path.Combine(folder, SAVE_FILE);

    private static string DataFolder => GamePlatform.Require(nameof(SaveManager)).DataFolder;

    protected override void OnCreate()
    {
        if (!RegisterSingleton()) return;
        if (GameServices.Saves is PendingSave { NeedSave: true }) needSave = true;
        GameServices.Saves = this;
        try
        {
            Load();
        }
        catch (Exception e)
        {
            World.Log.Error(profileLoaded
                ? $"Starting the game's services stopped after the profile was loaded: {e.GetType().Name}: {e.Message}"
                : $"The game's data could not be loaded: {e.GetType().Name}: {e.Message}. The save file is neither read nor written in this run.", e);
        }
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this)) return;
        if (ReferenceEquals(GameServices.Saves, this)) GameServices.Saves = null;
        Instance = null;
    }

    /// <summary>The start-up chain: analytics, the library, the save file into the profile, the texts.</summary>
    public void Load()
    {
        var platform = GamePlatform.Require(nameof(SaveManager));
        platform.Analytics.ConsoleLogging = true;
        platform.Analytics.Initialize(analyticsKey);
        GameServices.Analytics = new AnalyticsBridge(platform.Analytics);

        LibraryManager.Load();

        PlayerProfile.Instance.Load(LoadData(platform.DataFolder));
        profileLoaded = true;

        LocalizationManager.Instance.Initialize();
    }

    /// <summary>
    /// The save message in <paramref name="path"/>, or null for a first start: when there is no file, and when the
    /// file is empty, cut short or does not decode. Such a file is logged and moved aside as save.bin.corrupt first.
    /// Other read errors propagate.
    /// </summary>
    public save_data.SaveData? LoadData(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        RemoveLeftoverTemporaries(path);
        string file = SavePath(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }

        string problem;
        if (bytes.Length == 0)
        {
            problem = "the file is empty";
        }
        else
        {
            try
            {
                return ProtobufUtils.Deserialize<save_data.SaveData>(bytes);
            }
            catch (ProtoDecodeException e)
            {
                problem = e.Message;
            }
            catch (EndOfStreamException e)
            {
                problem = "the file is cut short: " + e.Message;
            }
        }
        KeepAside(path, problem);
        return null;
    }

    private void KeepAside(string path, string problem)
    {
        string file = SavePath(path);
        string aside = Path.Combine(path, CORRUPT_FILE);
        try
        {
            File.Move(file, aside, overwrite: true);
            World.Log.Error($"The save file {file} cannot be read ({problem}); a new profile is started and the old file is kept as {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writeBlocked = $"the unreadable save file could not be moved aside ({e.Message})";
            World.Log.Error($"The save file {file} cannot be read ({problem}) and could not be moved to {aside} ({e.Message}); a new profile is started but not saved in this run, so the old file stays for recovery.");
        }
    }

    // A write killed between creating its temporary file and renaming it leaves the temporary behind.
    private static void RemoveLeftoverTemporaries(string path)
    {
        if (!Directory.Exists(path)) return;
        try
        {
            foreach (var stray in Directory.EnumerateFiles(path, "." + SAVE_FILE + ".*.tmp"))
            {
                try { File.Delete(stray); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Hands a save message to the profile.</summary>
    public void Load(save_data.SaveData data) => PlayerProfile.Instance.Load(data);

    /// <summary>Marks the profile dirty; the file is written at the next frame.</summary>
    public void Save() => needSave = true;

    void ISaveRequests.MarkDirty() => Save();

    /// <summary>Builds the save message now and writes it (nothing when writes are not allowed, see <see cref="CanWrite"/>).</summary>
    public void ForceSave()
    {
        if (!CanWrite) return;
        SaveData(DataFolder, PlayerProfile.Instance.Save());
    }

    /// <summary>Writes <paramref name="data"/> as the save file in <paramref name="path"/>, unless the tuning object's
    /// <c>notSave</c> is on. The write is all or nothing: a failure leaves the old file whole. Errors propagate.</summary>
    public void SaveData(string path, save_data.SaveData data)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(data);
        if (GlobalSetting.Instance.Exists() && GlobalSetting.Instance!.notSave) return;
        Directory.CreateDirectory(path);
        ProtobufUtils.SaveToResources(SavePath(path), data);
        OnWritten?.Invoke(data);
    }

    /// <summary>Deletes the save file.</summary>
    public void SaveEmpty()
    {
        File.Delete(SavePath(DataFolder));
    }

    /// <summary>Writes now when a change is still waiting (for a host that quits between frames).</summary>
    public void WritePending()
    {
        if (needSave) WriteMarked();
    }

    protected override void OnFrame()
    {
        if (needSave) WriteMarked();
    }

    private void WriteMarked()
    {
        // Until the profile is loaded the flag stays set: nothing may overwrite a file that was not read.
        if (!CanWrite) return;
        try
        {
            ForceSave();
        }
        catch (Exception e)
        {
            failedWrites++;
            if (failedWrites == 1)
                World.Log.Error($"The save file could not be written: {e.GetType().Name}: {e.Message}. The game goes on and tries again every frame; the last written file is kept.", e);
            return;
        }
        needSave = false;
        if (failedWrites > 0)
        {
            World.Log.Info($"The save file was written again after {failedWrites} failed attempts.");
            failedWrites = 0;
        }
    }

    /// <summary>Sends the analytics event named <paramref name="evt"/> and records it as the user property "LastEvent".</summary>
    public static void LogEvent(string evt, IReadOnlyDictionary<string, object> props) => GameServices.LogEvent(evt, props);

    public static void LogEvent(string evt) => GameServices.LogEvent(evt);
}
