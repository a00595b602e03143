using System.Globalization;
using System.Text.Json;

namespace Lanehold.Engine.Platform;

/// <summary>
/// The desktop's analytics: every event and user property becomes one JSON line in analytics.jsonl in the data
/// folder, flushed at once. Nothing goes to the network. The API key only decides whether the record says a key is
/// configured; its value is never written anywhere. Every line is appended whole, even when another process writes
/// to the same file. Once the file has reached <see cref="RotateBytes"/> it moves to analytics.previous.jsonl and
/// a new one starts, before the next line (the run's "start" line included).
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsService, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const string PreviousFileName = "analytics.previous.jsonl";
    public const long RotateBytes = 8L << 20;

    private readonly IDeviceClock clock;
    private readonly Log log;
    private readonly MemoryStream line = new();
    private readonly long rotateBytes;
    private AppendOnlyFile? file;
    private bool warned;

    /// <param name="rotateBytes">The size at which the file is rotated (tests make it small).</param>
    public JsonLinesAnalytics(string path, IDeviceClock clock, Log log, long rotateBytes = RotateBytes)
    {
        Path = System.IO.Path.GetFullPath(path ?? throw new ArgumentNullException(nameof(path)));
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.rotateBytes = rotateBytes;
    }

    public string Path { get; }
    public bool ConsoleLogging { get; set; }
    public bool IsInitialized { get; private set; }
    public bool HasKey { get; private set; }

    public void Initialize(string? apiKey)
    {
        IsInitialized = true;
        HasKey = !string.IsNullOrEmpty(apiKey);
        Write("start", w => w.WriteBoolean("keyConfigured", HasKey));
        if (ConsoleLogging) log.Info($"analytics: recording to {Path}{(HasKey ? "" : " (no key configured)")}");
    }

    public void LogEvent(string name, IReadOnlyDictionary<string, object>? properties)
    {
        ArgumentNullException.ThrowIfNull(name);
        Write("event", w =>
        {
            w.WriteString("name", name);
            if (properties is null) return;
            w.WriteStartObject("properties");
            foreach (var (key, value) in properties)
            {
                w.WritePropertyName(key);
                WriteValue(w, value);
            }
            w.WriteEndObject();
        });
        if (ConsoleLogging) log.Info($"analytics: event {name}");
    }

    public void SetUserProperty(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Write("user_property", w =>
        {
            w.WriteString("key", key);
            w.WritePropertyName("value");
            WriteValue(w, value);
        });
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case short or byte or sbyte or ushort or uint: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case ulong u: w.WriteNumberValue(u); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case IFormattable f: w.WriteStringValue(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }

    private void Write(string kind, Action<Utf8JsonWriter> body)
    {
        line.SetLength(0);
        using (var w = new Utf8JsonWriter(line))
        {
            w.WriteStartObject();
            w.WriteString("time", clock.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture));
            w.WriteString("kind", kind);
            body(w);
            w.WriteEndObject();
        }
        line.WriteByte((byte)'\n');
        try
        {
            Open().Append(line.GetBuffer(), (int)line.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a locked file must not stop the game; one warning is enough.
            file?.Dispose();
            file = null;
            if (!warned)
            {
                warned = true;
                log.Warning($"analytics could not be recorded to {Path}: {e.Message}; later failures are not reported");
            }
        }
    }

    // The size is read from the disk each time: the file may have been opened on an old one, or grown by others.
    private AppendOnlyFile Open()
    {
        var info = new FileInfo(Path);
        if (info.Exists && info.Length >= rotateBytes)
        {
            file?.Dispose();
            file = null;
            File.Move(Path, System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path)!, PreviousFileName), overwrite: true);
        }
        return file ??= AppendOnlyFile.Open(Path);
    }

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}
