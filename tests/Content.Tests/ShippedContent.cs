/*
 * Finds, reads and builds the content folder for the tests and gives them temporary folders to
 * write in. The set and the build both start from Folder, so the first use of either triggers the
 * search, and each result is then kept. Set hands out clones, but Build hands out the one shared
 * result, which tests must only read.
 */
using Lanehold.ContentBuilder;

namespace Content.Tests;

/// <summary>The repository's content/ folder, read and built once for the whole test run.</summary>
internal static class ShippedContent
{
    private static readonly Lazy<string> folder = new(FindFolder);
    /// <summary>
    /// Lazy remembers an exception from this kind of factory, so a read error here fails each later
    /// use of Set in the same way.
    /// </summary>
    private static readonly Lazy<ContentSet> set = new(() =>
    {
        var errors = new ErrorList("content");
        var read = ContentReader.Read(Folder, errors);
        Assert.Empty(errors.Items);
        return read;
    });
    private static readonly Lazy<BuildResult> build = new(() => ContentBuild.FromFolder(Folder));

    public static string Folder => folder.Value;

    /// <summary>A fresh copy each time, free to be changed.</summary>
    public static ContentSet Set => set.Value.Clone();

    public static BuildResult Build => build.Value;

    /// <summary>
    /// Climbs from the test binaries' folder to the nearest parent holding Lanehold.slnx. Parent is
    /// null at the root, which ends the loop and leads to the throw.
    /// </summary>
    private static string FindFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lanehold.slnx")))
                return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("the repository's content folder was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Recreates subfolders as it meets files in them, so empty ones are not copied. File.Copy
    /// throws when the target exists, so the destination must not already hold these files.
    /// </summary>
    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

/// <summary>A folder under the system's temporary folder, removed when disposed.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The Path property hides System.IO.Path inside this class, hence the full names.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lanehold-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file still held open must not fail a test whose assertions passed, so an IOException
        // leaves the folder behind. Other exceptions still surface.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
