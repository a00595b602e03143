namespace Lanehold.Engine;

public sealed record SceneInfo(int Index, string Name);

/// <summary>
/// Scenes registered by build index and name, each built by code. A load asked for during a frame is carried out at
/// the end of that frame: every object not kept across loads is destroyed, the builder runs, then the creation
/// callbacks of the new scene run as one batch; its first-frame callbacks come at the start of the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly SortedDictionary<int, (SceneInfo Info, Action<World> Build)> byIndex = new();
    private readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);
    private SceneInfo? pending;

    internal SceneManager(World world) => this.world = world;

    /// <summary>The scene loaded last; null before the first load.</summary>
    public SceneInfo? Active { get; private set; }

    /// <summary>The load waiting for the end of the frame, if any.</summary>
    public SceneInfo? Pending => pending;

    public IEnumerable<SceneInfo> All => byIndex.Values.Select(v => v.Info);

    /// <summary>Number of loads carried out so far.</summary>
    public int LoadCount { get; private set; }

    public void Register(int index, string name, Action<World> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), index, "scene index must be at least 0");
        if (byIndex.ContainsKey(index)) throw new ArgumentException($"scene index {index} is already registered", nameof(index));
        if (byName.ContainsKey(name)) throw new ArgumentException($"scene name '{name}' is already registered", nameof(name));
        byIndex[index] = (new SceneInfo(index, name), build);
        byName[name] = index;
    }

    public bool Contains(int index) => byIndex.ContainsKey(index);

    public bool Contains(string name) => byName.ContainsKey(name);

    private SceneInfo Resolve(int index) =>
        byIndex.TryGetValue(index, out var s) ? s.Info : throw new ArgumentException($"no scene with index {index} is registered", nameof(index));

    private SceneInfo Resolve(string name) =>
        byName.TryGetValue(name ?? throw new ArgumentNullException(nameof(name)), out int i)
            ? byIndex[i].Info
            : throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));

    /// <summary>Asks for a load at the end of the current frame (between frames: at the end of the next one).
    /// A later request in the same frame replaces an earlier one.</summary>
    public void Load(int index) => Request(Resolve(index));

    public void Load(string name) => Request(Resolve(name));

    private void Request(SceneInfo scene)
    {
        if (pending is not null && pending != scene)
            world.Log.Warning($"scene load '{pending.Name}' replaced by '{scene.Name}' before it happened");
        pending = scene;
    }

    /// <summary>Loads at once; for start-up, between frames only.</summary>
    public void LoadNow(int index) => LoadImmediately(Resolve(index));

    public void LoadNow(string name) => LoadImmediately(Resolve(name));

    private void LoadImmediately(SceneInfo scene)
    {
        if (world.InFrame) throw new InvalidOperationException("LoadNow is for use between frames; during a frame use Load");
        pending = null;
        Swap(scene);
        world.ProcessDestroys();
    }

    internal bool PerformPendingLoad()
    {
        if (pending is null) return false;
        var scene = pending;
        pending = null;
        Swap(scene);
        return true;
    }

    private void Swap(SceneInfo scene)
    {
        var old = world.objectLists.Rent();
        old.AddRange(world.roots);
        foreach (var root in old)
        {
            if (!root.persistent) world.DestroyNow(root);
        }
        world.objectLists.Return(old);
        world.ProcessDestroys();

        Active = scene;
        LoadCount++;
        var build = byIndex[scene.Index].Build;
        using (world.DeferCreation())
        {
            try { build(world); }
            catch (Exception e) { world.Log.Error($"building scene '{scene.Name}' failed: {e.Message}", e); }
        }
        world.NotifySceneLoaded(scene);
    }
}
