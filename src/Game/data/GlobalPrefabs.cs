using Lanehold.Engine;
using Oru.Common;

namespace Game;

/// <summary>What the template registry asks of an object pool: drop or take back the copies of one template.</summary>
public interface IObjectPool
{
    void DestroyAll(SceneObject template);

    void RecycleAll(SceneObject template);
}

/// <summary>
/// A class-wide registry of object templates grouped in bundles, keyed by the name hash of the bundle's path and of
/// each template's name. The battle loads its templates from the engine's folders instead; this stays for tools.
/// </summary>
public class GlobalPrefabs
{
    private static readonly Dictionary<int, string> paths = new();
    private static readonly Dictionary<int, Dictionary<int, SceneObject>> pathList = new();

    /// <summary>The pool whose copies the clean-up operations reach; none means there is nothing to clean.</summary>
    public static IObjectPool? Pool { get; set; }

    public static Dictionary<int, string> Paths => paths;

    public static Dictionary<int, Dictionary<int, SceneObject>> PathList => pathList;

    /// <summary>
    /// Registers every template of an engine folder as one bundle under the folder's path. A later template with the
    /// same name key as an earlier one of the bundle is not taken, so lookups give the first, as the folder does.
    /// </summary>
    public static void RegisterFolder(TemplateLibrary templates, string folder)
    {
        ArgumentNullException.ThrowIfNull(templates);
        ArgumentNullException.ThrowIfNull(folder);
        var bundle = new Dictionary<int, SceneObject>();
        foreach (var template in templates.LoadFolder(folder)) bundle.TryAdd(NameHash.Of(template.Name), template);
        int key = NameHash.Of(folder);
        pathList[key] = bundle;
        paths[key] = folder;
    }

    public static bool IsLoad(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return pathList.ContainsKey(NameHash.Of(path));
    }

    public static List<SceneObject> GetAllPrefabs()
    {
        var all = new List<SceneObject>();
        foreach (var bundle in pathList.Values) all.AddRange(bundle.Values);
        return all;
    }

    public static SceneObject? GetPrefab(string? objName)
    {
        if (objName is null) return null;
        int key = NameHash.Of(objName);
        foreach (var bundle in pathList.Values)
            if (bundle.TryGetValue(key, out var template)) return template;
        return null;
    }

    public static List<SceneObject> GetAllPrefabsContainsScript<T>() where T : class
    {
        var found = new List<SceneObject>();
        foreach (var bundle in pathList.Values)
            foreach (var template in bundle.Values)
                if (template.HasComponent<T>()) found.Add(template);
        return found;
    }

    public static List<SceneObject> GetPrefabsContainsScript<T>(string bundle) where T : class
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var found = new List<SceneObject>();
        if (!pathList.TryGetValue(NameHash.Of(bundle), out var templates)) return found;
        foreach (var template in templates.Values)
            if (template.HasComponent<T>()) found.Add(template);
        return found;
    }

    /// <summary>Destroys every copy of the bundle's templates; the bundle stays registered.</summary>
    public static void DestroyPrefabs(string bundle)
    {
        if (!IsLoad(bundle) || Pool is not { } pool) return;
        foreach (var template in pathList[NameHash.Of(bundle)].Values) pool.DestroyAll(template);
    }

    public static void RecycleAll()
    {
        if (Pool is not { } pool) return;
        foreach (var bundle in pathList.Values)
            foreach (var template in bundle.Values) pool.RecycleAll(template);
    }

    public static void Clear()
    {
        if (Pool is { } pool)
        {
            foreach (var bundle in pathList.Values)
                foreach (var template in bundle.Values) pool.DestroyAll(template);
        }
        pathList.Clear();
        paths.Clear();
    }
}
