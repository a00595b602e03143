using System.Globalization;
using Lanehold.Engine;
using Lanehold.Schema;
using Oru.Common;

namespace Game;

/// <summary>
/// Owns the save file and is the one funnel of analytics events. At its creation it starts analytics and loads the
/// library, the profile and the texts; afterwards any change marks the profile dirty and the whole profile is encoded
/// at the next frame, so at most once a frame and always with the latest state. The encoded file goes to a
/// <see cref="SaveWriter"/>, which writes it off the main thread; quitting waits for it (<see cref="WritePending"/>).
/// </summary>
public sealed class SaveManager : SingletonActor<SaveManager>, ISaveRequests
{
    public const string SAVE_FILE = "save.bin";
    /// <summary>
    /// An unreadable save file is kept under this name plus "-" and the time it was found (save.bin.corrupt-20261226T104728)
    /// before a new profile replaces it; the newest <see cref="KEPT_CORRUPT"/> are kept.
    /// </summary>
    public const string CORRUPT_FILE = "save.bin.corrupt";
    public const int KEPT_CORRUPT = 5;

    /// <summary>The profile is dirty: write the save file at the next frame.</summary>
    public bool needSave;

    // A secret: never logged, never copied with the object.
    private readonly string? analyticsKey;
    private bool profileLoaded;
    private string? writeBlocked;
    private int failedWrites;
    private SaveWriter writer = new();
    private readonly List<SaveWriter.Finished> finishedWrites = new();

    /// <summary>Longest a quit waits for the disk before it gives up on the last write.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(10);

    // A host that ends the process without WritePending still gets the last hand-over onto the disk.
    static SaveManager()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Instance?.writer.WaitUntilIdle(QuitWait);
    }

    public SaveManager()
    {
        analyticsKey = GamePlatform.Current?.Settings.AnalyticsKey;
    }

    // Before every other service: the rest read the library and the profile it loads.
    public override int RunOrder => -1000;

    /// <summary>Raised on the main thread, at the first frame after a write reached the disk, with the message written.</summary>
    public event Action<save_data.SaveData>? OnWritten;

    /// <summary>Writes the encoded files; replaced only before the first write (tests give it a slow disk).</summary>
    public SaveWriter Writer
    {
        get => writer;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, writer)) return;
            writer.Dispose();
            writer = value;
        }
    }

    /// <summary>Whether writes may happen: the profile was loaded, and nothing unreadable would be overwritten.</summary>
    public bool CanWrite => profileLoaded && writeBlocked is null;

    /// <summary>Why the game cannot run (the configuration library did not load), in words for the player; null when it can.</summary>
    public string? StartFailure { get; private set; }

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
        catch (LibraryLoadException e)
        {
            StartFailure = $"The game's data cannot be loaded: {e.Message}";
            World.Log.Error($"{Sentence(StartFailure)} The save file is neither read nor written in this run.");
        }
        catch (Exception e)
        {
            StartFailure ??= $"The game's services could not start: {e.Message}";
            World.Log.Error(profileLoaded
                ? $"Starting the game's services stopped after the profile was loaded: {e.GetType().Name}: {e.Message}"
                : $"The game's data could not be loaded: {e.GetType().Name}: {Sentence(e.Message)} The save file is neither read nor written in this run.", e);
        }
    }

    // A message as a sentence: one closing period, never two.
    private static string Sentence(string text) => text.TrimEnd().TrimEnd('.') + ".";

    protected override void OnDestroy()
    {
        // Whatever was handed over still reaches the disk.
        writer.Dispose();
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

        if (TryLoadData(platform.DataFolder, out var saved))
        {
            PlayerProfile.Instance.Load(saved);
            profileLoaded = true;
        }

        LocalizationManager.Instance.Initialize();
    }

    // A save file that exists but cannot be opened (a folder, no permission) is not a first start: the profile stays
    // unloaded and nothing is written over the file in this run, so the player's progress is there once it is mended.
    private bool TryLoadData(string path, out save_data.SaveData? data)
    {
        try
        {
            data = LoadData(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string file = SavePath(path);
            string reason = Directory.Exists(file) ? "it is a folder, not a file"
                : e is UnauthorizedAccessException ? "permission denied"
                : e.Message.TrimEnd().TrimEnd('.');
            writeBlocked = "the save file could not be opened";
            World.Log.Error($"The save file {file} cannot be opened ({reason}); the game runs without the saved progress and writes nothing to that file in this run.");
            data = null;
            return false;
        }
    }

    /// <summary>
    /// The save message in <paramref name="path"/>, or null for a first start: when there is no file, and when the
    /// file is empty, cut short or does not decode. Such a file is logged and kept under its own dated name first
    /// (see <see cref="CORRUPT_FILE"/>). Other read errors propagate.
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
        string stamp = CORRUPT_FILE + "-" + GameServices.Now.ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);
        string aside = Path.Combine(path, stamp);
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = Path.Combine(path, stamp + "-" + n.ToString(CultureInfo.InvariantCulture));
        try
        {
            // Never over an earlier copy: each unreadable file may be the one a player wants back.
            File.Move(file, aside, overwrite: false);
            World.Log.Error($"The save file {file} cannot be read ({problem}); a new profile is started and the old file is kept as {aside}.");
            PruneKeptCopies(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writeBlocked = $"the unreadable save file could not be moved aside ({e.Message})";
            World.Log.Error($"The save file {file} cannot be read ({problem}) and could not be moved to {aside} ({e.Message}); a new profile is started but not saved in this run, so the old file stays for recovery.");
        }
    }

    // Only the newest few copies are kept; their names sort by the time they were found.
    private static void PruneKeptCopies(string path)
    {
        try
        {
            var copies = Directory.GetFiles(path, CORRUPT_FILE + "-*");
            Array.Sort(copies, StringComparer.Ordinal);
            for (int i = 0; i < copies.Length - KEPT_CORRUPT; i++)
            {
                try { File.Delete(copies[i]); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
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

    /// <summary>Builds the save message now and hands it to the writer (nothing when writes are not allowed, see <see cref="CanWrite"/>).</summary>
    public void ForceSave()
    {
        if (!CanWrite) return;
        SaveData(DataFolder, PlayerProfile.Instance.Save());
    }

    /// <summary>
    /// Encodes <paramref name="data"/> now and hands it to the writer as the save file in <paramref name="path"/>,
    /// unless the tuning object's <c>notSave</c> is on. The write itself is all or nothing (a failure leaves the old
    /// file whole) and is reported at a later frame; encoding errors propagate.
    /// </summary>
    public void SaveData(string path, save_data.SaveData data)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(data);
        if (GlobalSetting.Instance.Exists() && GlobalSetting.Instance!.notSave) return;
        writer.Submit(SavePath(path), ProtobufUtils.Serialize(data), data);
    }

    /// <summary>Deletes the save file, once a write under way has finished.</summary>
    public void SaveEmpty()
    {
        writer.WaitUntilIdle(QuitWait);
        File.Delete(SavePath(DataFolder));
    }

    /// <summary>
    /// For a host that quits: encodes a change still waiting, then waits until every write is on disk and reports it.
    /// Returns false when the disk did not finish within <see cref="QuitWait"/>.
    /// </summary>
    public bool WritePending()
    {
        if (needSave) WriteMarked();
        bool done = writer.WaitUntilIdle(QuitWait);
        CollectWrites();
        if (!done) World.Log.Error($"The last save did not reach the disk within {QuitWait.TotalSeconds:0} seconds; the file written before it is kept.");
        return done;
    }

    /// <summary>Waits until the writer has written everything handed over and reports it (tests, tools).</summary>
    public void CompleteWrites()
    {
        writer.WaitUntilIdle(QuitWait);
        CollectWrites();
    }

    protected override void OnFrame()
    {
        CollectWrites();
        if (!needSave) return;
        WriteMarked();
        CollectWrites();   // a writer on this thread has finished already
    }

    // Reports the writes that finished since the last frame; a failed one marks the profile again, so the next
    // encode (this frame) carries the latest state to another try.
    private void CollectWrites()
    {
        writer.TakeFinished(finishedWrites);
        if (finishedWrites.Count == 0) return;
        foreach (var done in finishedWrites)
        {
            if (done.Error is { } e)
            {
                Failed(e);
                needSave = true;
            }
            else
            {
                Succeeded();
                if (done.Tag is save_data.SaveData written) OnWritten?.Invoke(written);
            }
        }
        finishedWrites.Clear();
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
            Failed(e);
            return;
        }
        needSave = false;
    }

    private void Failed(Exception e)
    {
        failedWrites++;
        if (failedWrites == 1)
            World.Log.Error($"The save file could not be written: {e.GetType().Name}: {Sentence(e.Message)} The game goes on and tries again every frame; the last written file is kept.", e);
    }

    private void Succeeded()
    {
        if (failedWrites == 0) return;
        World.Log.Info($"The save file was written again after {failedWrites} failed attempts.");
        failedWrites = 0;
    }

    /// <summary>Sends the analytics event named <paramref name="evt"/> and records it as the user property "LastEvent".</summary>
    public static void LogEvent(string evt, IReadOnlyDictionary<string, object> props) => GameServices.LogEvent(evt, props);

    public static void LogEvent(string evt) => GameServices.LogEvent(evt);
}
