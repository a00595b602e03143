namespace Lanehold.Engine;

/// <summary>
/// Object templates in resource folders ("prefabs/game/enemies", ...). A builder fills a template object the way an
/// editor would; it is built once, on first use, and is never live: <see cref="World.CreateInstance(SceneObject, SceneObject?)"/>
/// copies it.
/// </summary>
public sealed class TemplateLibrary
{
    private readonly World world;
    private readonly Dictionary<string, Folder> folders = new(StringComparer.Ordinal);

    private sealed class Folder
    {
        public readonly List<(string Name, Action<SceneObject> Build)> Entries = new();
        public List<SceneObject>? Built;
    }

    internal TemplateLibrary(World world) => this.world = world;

    public IEnumerable<string> Folders => folders.Keys;

    /// <summary>Adds a template named <paramref name="name"/> to <paramref name="folder"/>; the builder receives the
    /// template's root object, already named.</summary>
    public void Define(string folder, string name, Action<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        if (!folders.TryGetValue(folder, out var f)) folders[folder] = f = new Folder();
        if (f.Built is not null) throw new InvalidOperationException($"folder '{folder}' was already loaded; define its templates before use");
        if (f.Entries.Exists(e => e.Name == name)) throw new ArgumentException($"folder '{folder}' already has a template '{name}'", nameof(name));
        f.Entries.Add((name, build));
    }

    public bool HasFolder(string folder) => folders.ContainsKey(folder);

    /// <summary>Every template of the folder in definition order; an empty list for an unknown folder.</summary>
    public IReadOnlyList<SceneObject> LoadFolder(string folder)
    {
        if (!folders.TryGetValue(folder, out var f)) return Array.Empty<SceneObject>();
        if (f.Built is null)
        {
            f.Built = new List<SceneObject>(f.Entries.Count);
            foreach (var (name, build) in f.Entries)
            {
                var root = world.CreateObjectInternal(name, null, template: true);
                try
                {
                    build(root);
                    f.Built.Add(root);
                }
                catch (Exception e)
                {
                    world.Log.Error($"building template '{folder}/{name}' failed: {e.Message}", e);
                }
            }
        }
        return f.Built;
    }

    /// <summary>The first template of the folder whose object name is <paramref name="name"/>, or null.</summary>
    public SceneObject? Find(string folder, string? name)
    {
        if (name is null) return null;
        foreach (var t in LoadFolder(folder)) if (t.Name == name) return t;
        return null;
    }
}
