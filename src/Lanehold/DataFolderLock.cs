namespace Lanehold.App;

/// <summary>
/// The running game's hold on its data folder: an advisory lock on lanehold.lock in it, released when the process
/// ends (a crash included). A second game on the same folder would cut the first one's analytics lines and lose its
/// save updates, so it must not start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "lanehold.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream)
    {
        this.stream = stream;
    }

    /// <summary>
    /// Takes the folder. Null when another process holds it; the file is then left exactly as it was.
    /// IOException or UnauthorizedAccessException when the lock file cannot be made at all.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            // Open or create only: an existing lock file is neither truncated nor written.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
