using System.Globalization;

namespace Lanehold.App;

/// <summary>
/// The log file in the data folder. Each start keeps the previous run's file as lanehold.previous.log, and every
/// line is flushed at once, so a crash leaves its last words on disk.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "lanehold.log";
    public const string PreviousFileName = "lanehold.previous.log";

    private readonly StreamWriter writer;
    private readonly object gate = new();

    private FileLogSink(StreamWriter writer, string path)
    {
        this.writer = writer;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Opens the log in <paramref name="folder"/>; IOException or UnauthorizedAccessException when it cannot be written.</summary>
    public static FileLogSink Open(string folder)
    {
        string path = System.IO.Path.Combine(folder, FileName);
        if (File.Exists(path)) File.Move(path, System.IO.Path.Combine(folder, PreviousFileName), overwrite: true);
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        return new FileLogSink(new StreamWriter(stream) { AutoFlush = true }, path);
    }

    public void Write(in LogEntry entry)
    {
        string line = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " + StderrLogSink.Format(entry);
        lock (gate)
        {
            try { writer.WriteLine(line); }
            catch (IOException) { }            // a full disk must not stop the game
            catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        lock (gate) writer.Dispose();
    }
}
