namespace Lanehold.Engine;

/// <summary>Read-only resource files of the application (the configuration library, language tables, ...).</summary>
public interface IResourceStore
{
    bool Exists(string path);

    /// <summary>The file's bytes; <see cref="FileNotFoundException"/> when it is missing.</summary>
    byte[] ReadAllBytes(string path);
}

public static class ResourcePath
{
    /// <summary>Checks a resource path: relative, '/'-separated, no empty, "." or ".." parts. Returns it unchanged.</summary>
    public static string Validate(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0) throw new ArgumentException("resource path is empty", nameof(path));
        if (path.Contains('\\') || path.Contains('\0') || path.StartsWith('/') || Path.IsPathRooted(path))
            throw new ArgumentException($"resource path '{path}' must be relative and use '/'", nameof(path));
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
                throw new ArgumentException($"resource path '{path}' has an empty, '.' or '..' part", nameof(path));
        }
        return path;
    }
}

/// <summary>Resources as files under one folder, by default the "resources" folder beside the executable.</summary>
public sealed class FolderResourceStore : IResourceStore
{
    public FolderResourceStore(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public static FolderResourceStore BesideExecutable() => new(Path.Combine(AppContext.BaseDirectory, "resources"));

    public string Root { get; }

    private string Resolve(string path) => Path.Combine(Root, ResourcePath.Validate(path).Replace('/', Path.DirectorySeparatorChar));

    public bool Exists(string path) => File.Exists(Resolve(path));

    public byte[] ReadAllBytes(string path)
    {
        string file = Resolve(path);
        if (!File.Exists(file)) throw new FileNotFoundException($"resource '{path}' not found under {Root}", file);
        return File.ReadAllBytes(file);
    }
}

/// <summary>Resources held in memory, for tests and tools.</summary>
public sealed class MemoryResourceStore : IResourceStore
{
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public void Add(string path, byte[] data) => files[ResourcePath.Validate(path)] = data ?? throw new ArgumentNullException(nameof(data));

    public bool Exists(string path) => files.ContainsKey(ResourcePath.Validate(path));

    public byte[] ReadAllBytes(string path) =>
        files.TryGetValue(ResourcePath.Validate(path), out var data)
            ? (byte[])data.Clone()
            : throw new FileNotFoundException($"resource '{path}' not found");
}
