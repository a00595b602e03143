/*
 * Turns each logged message into a LogEntry stamped with the current frame number and hands it to
 * the registered sinks in list order. Info, Warning and Error all go through Log.Write, which runs
 * the sinks synchronously on the caller's thread. One sink here prints to standard error above a
 * minimum level, the other collects entries for later queries.
 */
namespace Lanehold.Engine;

/// <summary>
/// Declared from least to most severe; StderrLogSink compares the values, so the order matters.
/// </summary>
public enum LogLevel
{
    Information,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception, long Frame);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The engine's debug log: information, warning and error, fanned out to pluggable sinks.</summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = new();

    public Log(params ILogSink[] sinks)
    {
        this.sinks.AddRange(sinks);
    }

    /// <summary>Frame number stamped on each entry; the world keeps it current.</summary>
    public long Frame { get; internal set; }

    public IReadOnlyList<ILogSink> Sinks => sinks;

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        // Adding a sink that is already listed changes nothing, so a repeated call does not double
        // its output.
        if (!sinks.Contains(sink)) sinks.Add(sink);
    }

    public bool RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Info(string message) => Write(LogLevel.Information, message, null);

    public void Warning(string message) => Write(LogLevel.Warning, message, null);

    public void Error(string message, Exception? exception = null) => Write(LogLevel.Error, message, exception);

    public void Write(LogLevel level, string message, Exception? exception)
    {
        // A null message becomes empty text, so sinks can search or print it without a null check.
        var entry = new LogEntry(level, message ?? string.Empty, exception, Frame);
        // Looping by index lets a sink add another during the write, where foreach would throw.
        for (int i = 0; i < sinks.Count; i++)
        {
            // A broken sink must never take the frame down with it.
            try { sinks[i].Write(entry); }
            catch (Exception) { }
        }
    }
}

/// <summary>Writes each entry as one line (plus the exception) to standard error.</summary>
public sealed class StderrLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    public void Write(in LogEntry entry)
    {
        // With MinimumLevel at Warning (1), Information (0) is dropped and Error (2) passes.
        if (entry.Level < MinimumLevel) return;
        Console.Error.WriteLine(Format(entry));
    }

    public static string Format(in LogEntry entry)
    {
        string level = entry.Level switch
        {
            LogLevel.Information => "info",
            LogLevel.Warning => "warning",
            _ => "error",
        };
        return entry.Exception is null
            ? $"[{entry.Frame}] {level}: {entry.Message}"
            : $"[{entry.Frame}] {level}: {entry.Message}{Environment.NewLine}{entry.Exception}";
    }
}

/// <summary>Keeps every entry in memory; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();

    public IReadOnlyList<LogEntry> Entries => entries;

    /// <summary>
    /// Filtered anew on each enumeration, so it shows later entries too; copy it before logging
    /// inside a loop over it.
    /// </summary>
    public IEnumerable<LogEntry> Errors => entries.Where(e => e.Level == LogLevel.Error);

    public IEnumerable<LogEntry> Warnings => entries.Where(e => e.Level == LogLevel.Warning);

    public int ErrorCount => entries.Count(e => e.Level == LogLevel.Error);

    public void Write(in LogEntry entry) => entries.Add(entry);

    /// <summary>
    /// The match is case-sensitive, and a null level searches entries of every level.
    /// </summary>
    public bool Contains(string fragment, LogLevel? level = null) =>
        entries.Any(e => (level is null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear() => entries.Clear();
}
