/*
 * Drives the frame loop and the lifecycle of objects and components. Adding, activating or moving
 * an object leads to TryCreate, which runs the creation callback once, and RefreshLive, which
 * compares the flags with the live state and runs enable or disable. A component that goes live
 * for the first time waits in a queue until the next Step, and from then on takes its per-frame
 * calls from the frame list. Destroy requests collect in a queue that Step empties near its end,
 * before a scene swap. Deferral scopes postpone creation so that a whole build can be sorted and
 * created as one batch.
 */
using System.Numerics;
using Lanehold.Engine.Animation;
using Lanehold.Engine.Audio;
using Lanehold.Engine.Physics;
using Lanehold.Engine.Render;
using Lanehold.Engine.Tweens;

namespace Lanehold.Engine;

/// <summary>What a world is made with; every service can be replaced (a test passes fakes).</summary>
public sealed class WorldOptions
{
    /// <summary>
    /// Null gives a SystemClock; the game time is built on whichever clock is chosen.
    /// </summary>
    public IDeviceClock? Clock { get; init; }
    /// <summary>
    /// Null gives SeededRandom.FromTime(); pass a source when the caller must control the sequence.
    /// </summary>
    public IRandomSource? Random { get; init; }
    /// <summary>Sinks of the log; none given means standard error.</summary>
    public IReadOnlyList<ILogSink>? LogSinks { get; init; }
    /// <summary>
    /// Null gives a NullAudioBackend, so the audio system has a backend object in either case.
    /// </summary>
    public IAudioBackend? AudioBackend { get; init; }
    public IResourceStore? Resources { get; init; }
    /// <summary>Screen size in pixels; the desktop host keeps it current.</summary>
    public Vector2 ScreenSize { get; init; } = new(1080, 1920);
}

/// <summary>
/// None has to stay first: Phase starts at the enum's zero value, and InFrame must be false on a
/// new world. The other values follow the order in which Step sets them. Audio has no phase of its
/// own and runs while the phase is still Tweens.
/// </summary>
public enum FramePhase
{
    /// <summary>Between frames.</summary>
    None,
    FirstFrame,
    Contacts,
    Input,
    Frame,
    Steps,
    Animation,
    Tweens,
    Render,
    EndOfFrame,
    Destroy,
    /// <summary>
    /// Entered in every frame that gets this far, even when no load is pending. It still counts as
    /// inside the frame, so SceneManager.LoadNow throws here.
    /// </summary>
    SceneSwap,
}

/// <summary>
/// One engine instance: objects, scenes, templates, time, random numbers, log, contacts, tweens, audio and the render
/// list, advanced by <see cref="Step"/>. Several worlds can live side by side (one per test).
/// </summary>
public sealed partial class World
{
    /// <summary>
    /// One slot per thread, null until this thread steps a world or makes one current. Step leaves
    /// it set after the frame, so code between frames still sees the last world.
    /// </summary>
    [ThreadStatic] private static World? current;

    /// <summary>
    /// SceneObject.Siblings hands out this same list, so setting a sibling index reorders it
    /// directly.
    /// </summary>
    internal readonly List<SceneObject> roots = new();
    /// <summary>
    /// Template objects without a parent. Keeping them out of the roots hides them from the
    /// look-ups and from the scene swap, which destroys roots that are not persistent.
    /// </summary>
    internal readonly List<SceneObject> detachedTemplates = new();
    /// <summary>
    /// Components that went live but have not had their first frame. The firstFrameQueued flag
    /// keeps a component from being entered twice.
    /// </summary>
    private readonly List<Component> firstFrameQueue = new();
    /// <summary>
    /// Components whose creation fell inside a deferral scope, guarded against double entry by
    /// their pendingCreate flag.
    /// </summary>
    private readonly List<Component> pendingCreation = new();
    /// <summary>
    /// Holds SceneObject and Component entries mixed, in the order of the requests; ProcessDestroys
    /// tells them apart by type.
    /// </summary>
    private readonly List<object> destroyQueue = new();
    private readonly List<IWorldSystem> systems = new();
    internal readonly FrameList frameList = new();
    /// <summary>
    /// Working lists are rented per call because a callback can start another batch while one is
    /// being walked; a single shared list would be overwritten by the inner call.
    /// </summary>
    internal readonly ScratchLists<Component> componentLists = new();
    internal readonly ScratchLists<SceneObject> objectLists = new();
    /// <summary>
    /// Raised before use, so the first object and the first component get 1. Numbers are not
    /// reused, which lets them stand for creation order.
    /// </summary>
    private long objectSeq, componentSeq;
    /// <summary>
    /// Number of open deferral scopes; creation callbacks run directly only while it is 0.
    /// </summary>
    private int deferDepth;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        // The plain services are set before the systems further down, because those receive this
        // world while it is still under construction. Whatever is assigned after a system is still
        // null during that system's constructor.
        Clock = options.Clock ?? new SystemClock();
        Random = options.Random ?? SeededRandom.FromTime();
        // Only a null list falls back to standard error. An empty list gives a log without sinks,
        // and the array copy means later changes to the caller's list have no effect.
        Log = new Log(options.LogSinks is { } sinks ? sinks.ToArray() : new ILogSink[] { new StderrLogSink() });
        Resources = options.Resources ?? FolderResourceStore.BesideExecutable();
        ScreenSize = options.ScreenSize;
        Time = new GameTime(Clock);
        Input = new InputState();
        Scenes = new SceneManager(this);
        Templates = new TemplateLibrary(this);
        StepRunner = new StepRunner(this);
        Tweens = new TweenRunner(this);
        Contacts = new ContactSystem(this);
        Animations = new AnimationSystem(this);
        Audio = new AudioSystem(this, options.AudioBackend ?? new NullAudioBackend());
        Render = new RenderSystem(this);
    }

    /// <summary>The world of the running frame (or the last one made current). Set by <see cref="Step"/>,
    /// <see cref="MakeCurrent"/> and the headless host; per thread.</summary>
    public static World? Current => current;

    public void MakeCurrent() => current = this;

    /// <summary>Clears <see cref="Current"/> when it is this world.</summary>
    public void ReleaseCurrent()
    {
        // The comparison matters with several worlds on a thread: releasing one must not clear
        // another that was made current since.
        if (current == this) current = null;
    }

    public GameTime Time { get; }
    public IDeviceClock Clock { get; }
    public IRandomSource Random { get; }
    public Log Log { get; }
    public IResourceStore Resources { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public TemplateLibrary Templates { get; }
    public TweenRunner Tweens { get; }
    public ContactSystem Contacts { get; }
    public AudioSystem Audio { get; }
    public RenderList RenderList => Render.List;
    /// <summary>The first live camera marked main (creation order), or null.</summary>
    public SceneCamera? MainCamera => Render.MainCamera;
    public Vector2 ScreenSize { get; set; }

    internal StepRunner StepRunner { get; }
    internal AnimationSystem Animations { get; }
    internal RenderSystem Render { get; }

    /// <summary>The phase the frame loop is in; <see cref="FramePhase.None"/> between frames.</summary>
    public FramePhase Phase { get; private set; }

    public bool InFrame => Phase != FramePhase.None;

    /// <summary>Root objects in order (scene and persistent ones).</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    // ---- the frame -------------------------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame of <paramref name="frameSeconds"/> real seconds, in this order: pending first-frame calls;
    /// contacts; input and systems' input work; per-frame calls; step sequences; animation; tweens; audio; the render
    /// list; end-of-frame waits; deferred destroys; a requested scene swap (then destroys asked for during it).
    /// </summary>
    public void Step(float frameSeconds)
    {
        // Zero is accepted and runs a full frame without elapsed time; NaN, infinities and
        // negative values are refused before any state changes.
        if (!float.IsFinite(frameSeconds) || frameSeconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "frame time must be a finite number of at least 0");
        // A callback that calls Step would run the queues and lists while the outer frame is
        // walking them.
        if (InFrame) throw new InvalidOperationException("Step was called from inside a frame");
        current = this;
        Time.BeginFrame(frameSeconds);
        Log.Frame = Time.Frame;
        try
        {
            // First-frame calls come before everything else, so a component that went live in the
            // previous frame is initialised before its first per-frame call.
            Phase = FramePhase.FirstFrame;
            RunFirstFrames();
            Phase = FramePhase.Contacts;
            Contacts.Step();
            Phase = FramePhase.Input;
            Input.BeginFrame();
            for (int i = 0; i < systems.Count; i++)
            {
                // Caught per system, so one that throws does not keep the others, or the rest of
                // the frame, from running.
                try { systems[i].OnInput(this); }
                catch (Exception e) { Log.Error($"{systems[i].GetType().Name} failed in OnInput: {e.Message}", e); }
            }
            Phase = FramePhase.Frame;
            frameList.Run(this);
            Phase = FramePhase.Steps;
            StepRunner.RunSteps();
            Phase = FramePhase.Animation;
            Animations.Step();
            Phase = FramePhase.Tweens;
            Tweens.Step();
            Audio.Step();
            Phase = FramePhase.Render;
            Render.Fill(systems);
            Phase = FramePhase.EndOfFrame;
            StepRunner.RunEndOfFrame();
            Phase = FramePhase.Destroy;
            // Runs before the swap, so objects destroyed during the frame are gone before the old
            // scene is torn down.
            ProcessDestroys();
            Phase = FramePhase.SceneSwap;
            // The swap empties the destroy queue before it builds. This second pass takes the
            // requests made by the builder, the creation callbacks and OnSceneLoaded. A load
            // requested during the swap stays pending until the next frame.
            if (Scenes.PerformPendingLoad()) ProcessDestroys();
        }
        finally
        {
            // In a finally block because an exception that escapes a stage would otherwise leave
            // InFrame true, and each later Step would throw.
            Phase = FramePhase.None;
        }
    }

    private void RunFirstFrames()
    {
        // The count is fixed up front, so components that go live during these callbacks wait for
        // the next frame. With 3 queued and 2 added by callbacks, the first 3 run and are removed,
        // and 2 remain.
        int n = firstFrameQueue.Count;
        if (n == 0) return;
        OrderComparer.Sort(firstFrameQueue, n);
        for (int i = 0; i < n; i++)
        {
            var c = firstFrameQueue[i];
            // Cleared before the live test, so a component that was disabled while queued can be
            // entered again by RefreshLive.
            c.firstFrameQueued = false;
            if (!c.live || c.started) continue;   // queued again when it goes live
            // Set before the callback, so a first-frame call that throws is not repeated.
            c.started = true;
            if (c.traits.HasFirstFrame) Invoke(c, Callback.FirstFrame);
            // Tested again because the first-frame callback may have disabled its own component.
            if (c.live && c.traits.HasFrame) frameList.Add(c);
        }
        firstFrameQueue.RemoveRange(0, n);
    }

    // ---- systems ---------------------------------------------------------------------------------------------

    /// <summary>Adds a world-wide system (the user-interface layer, a host's own work) that joins the frame.</summary>
    public void AddSystem(IWorldSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        // Adding the same system twice has no effect. Systems are called in the order they were
        // added.
        if (!systems.Contains(system)) systems.Add(system);
    }

    public bool RemoveSystem(IWorldSystem system) => systems.Remove(system);

    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        // With several matches the one added first wins.
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    internal void NotifySceneLoaded(SceneInfo scene)
    {
        // SceneManager calls this after its deferral scope has closed, and also when the builder
        // threw, since that error is logged there and the scene still counts as loaded.
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].OnSceneLoaded(this, scene); }
            catch (Exception e) { Log.Error($"{systems[i].GetType().Name} failed in OnSceneLoaded: {e.Message}", e); }
        }
    }

    // ---- objects ---------------------------------------------------------------------------------------------

    /// <summary>A new active object at the root, or as the last child of <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) =>
        CreateObjectInternal(name, parent, parent?.IsTemplate ?? false);

    internal SceneObject CreateObjectInternal(string name, SceneObject? parent, bool template)
    {
        if (parent is not null && parent.World != this) throw new ArgumentException("the parent belongs to another world", nameof(parent));
        var o = new SceneObject(this, name, template, ++objectSeq);
        // The caller still gets an object rather than null. It is flagged destroyed, has no parent
        // and is in no list, so later calls such as SetActive or SetParent return early.
        if (parent is not null && parent.destroyed)
        {
            Log.Warning($"object '{name}' was made under the destroyed object '{parent.Name}'; it is destroyed too");
            o.destroyed = true;
            return o;
        }
        o.Parent = parent;
        (parent is not null ? parent.children : template ? detachedTemplates : roots).Add(o);
        // Set directly instead of through ApplyTreeActivity, because a new object has no
        // components or children to notify.
        o.activeInTree = !template && (parent is null || parent.activeInTree);
        return o;
    }

    internal Component AddComponent(SceneObject o, Component c)
    {
        // These fields are filled in before the destroyed test, so even a component that is turned
        // away knows its object, type traits and number.
        c.Object = o;
        c.frameTime = Time;
        c.traits = ComponentTraits.Of(c.GetType());
        c.seq = ++componentSeq;
        ReadRunOrder(c);
        if (o.destroyed)
        {
            Log.Warning($"{c.GetType().Name} was added to the destroyed object '{o.Name}'; it does nothing");
            c.destroyed = true;
            return c;
        }
        o.components.Add(c);
        // Components of a template get no callbacks; only their data matters, for copying.
        if (!o.IsTemplate) TryCreate(c);
        return c;
    }

    // A component destroyed on its own is out of its object's list, the frame list and the creation queues; only such
    // a one can go on again, as a new one would (fresh creation index, create and enable at once on a live object).
    internal bool AddAgain(SceneObject o, Component c)
    {
        // A component destroyed together with its object is still in that object's list and fails
        // the Contains test; one destroyed on its own was removed from it. The remaining tests
        // refuse a component that some queue, the frame list or a step sequence still refers to,
        // since it would end up registered twice.
        if (!c.destroyed || c.Object is null || c.Object.World != this || c.Object.components.Contains(c)
            || c.inFrameList || c.firstFrameQueued || c.pendingCreate || c.steps is not null) return false;
        // Back to the state before creation. Without clearing created and started, TryCreate would
        // return at once and the first-frame call would be skipped.
        c.created = c.live = c.started = c.wantsFrame = false;
        c.destroyRequested = c.destroyed = c.dying = false;
        c.enabledFlag = true;
        AddComponent(o, c);
        return true;
    }

    private void ReadRunOrder(Component c)
    {
        // RunOrder is component code and may throw; the error is logged and the previously stored
        // order stays.
        try { c.runOrder = c.RunOrder; }
        catch (Exception e) { ReportCallbackError(c, nameof(Component.RunOrder), e); }
    }

    /// <summary>Components not created yet read their order again (fields set after the add count).</summary>
    private void SortBatch(List<Component> batch)
    {
        for (int i = 0; i < batch.Count; i++)
            if (!batch[i].created) ReadRunOrder(batch[i]);
        OrderComparer.Sort(batch, batch.Count);
    }

    internal void SetActive(SceneObject o, bool value)
    {
        if (o.destroyed || o.activeSelf == value) return;
        o.activeSelf = value;
        // The flag is stored even here, so copies of a template can take it over, but no callbacks
        // follow.
        if (o.IsTemplate || o.dying) return;
        // Under an inactive parent, switching on gives false, which equals the current state, so
        // nothing runs until the parent is activated.
        bool tree = value && (o.Parent is null || o.Parent.activeInTree);
        if (tree != o.activeInTree) ApplyTreeActivity(o, tree);
    }

    internal void SetParent(SceneObject o, SceneObject? parent, bool keepWorld)
    {
        if (o.destroyed) return;
        if (parent is not null)
        {
            if (parent.World != this) throw new ArgumentException("the new parent belongs to another world", nameof(parent));
            if (parent.destroyed)
            {
                Log.Warning($"'{o.Name}' cannot move under the destroyed object '{parent.Name}'");
                return;
            }
            // Accepting this would close a loop in the parent chain, and walks such as Root would
            // not end.
            if (parent == o || parent.IsDescendantOf(o))
                throw new InvalidOperationException($"'{o.Name}' cannot move under itself or one of its descendants");
            if (parent.IsTemplate != o.IsTemplate)
                throw new InvalidOperationException("templates and live objects cannot be mixed in one hierarchy");
        }
        // An unchanged parent also leaves the place among the siblings unchanged; the object does
        // not move to the end.
        if (parent == o.Parent) return;
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (keepWorld)
        {
            // Read before the move, because these values are computed through the old parent.
            worldPos = o.Position;
            worldRot = o.RotationQuaternion;
            worldScale = o.LossyScale;
        }
        // Has to come before Parent changes, since Siblings picks the list from the current
        // parent.
        o.Siblings.Remove(o);
        o.Parent = parent;
        (parent is not null ? parent.children : o.IsTemplate ? detachedTemplates : roots).Add(o);
        // The cached world matrices of the object and its descendants were built with the old
        // parent. Forcing is needed because the normal marking stops at an object that is already
        // dirty.
        o.ForceDirty();
        if (keepWorld)
        {
            o.Position = worldPos;
            o.RotationQuaternion = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // World scale 6 under a parent scale of 2 gives local scale 3. An axis where the
            // parent scale is 0 keeps the world value, as no local scale could reproduce it.
            o.LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        if (o.IsTemplate || o.dying) return;
        bool tree = o.activeSelf && (parent is null || parent.activeInTree);
        if (tree != o.activeInTree) ApplyTreeActivity(o, tree);

        static float Div(float a, float b) => b == 0f ? a : a / b;
    }

    private void ApplyTreeActivity(SceneObject o, bool tree)
    {
        var batch = componentLists.Rent();
        // Flags change over the whole subtree before the first callback, so callbacks see a
        // consistent tree. The collected components then run in one sorted order across all the
        // objects, not object by object.
        SetTreeFlags(o, tree, batch);
        SortBatch(batch);
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (tree)
            {
                // Objects that start inactive get their creation callback here, at their first
                // activation. Both calls check the current flags again, so a callback that
                // switches something off earlier in the batch is respected.
                if (!c.created) TryCreate(c);
                else RefreshLive(c);
            }
            else
            {
                c.EndSteps();   // an inactive object runs no step sequences
                RefreshLive(c);
            }
        }
        componentLists.Return(batch);
    }

    private static void SetTreeFlags(SceneObject o, bool tree, List<Component> batch)
    {
        if (o.activeInTree == tree) return;
        o.activeInTree = tree;
        batch.AddRange(o.components);
        for (int i = 0; i < o.children.Count; i++)
        {
            var child = o.children[i];
            // A child switched off by its own flag is already inactive in the tree, together with
            // everything below it, so the walk stops there.
            if (child.activeSelf) SetTreeFlags(child, tree, batch);
        }
    }

    // ---- lifecycle -------------------------------------------------------------------------------------------

    internal enum Callback { Create, Enable, FirstFrame, Disable, Destroy }

    internal void TryCreate(Component c)
    {
        // A component whose destruction was requested before creation never gets its creation
        // callback.
        if (c.created || c.destroyed || c.destroyRequested) return;
        var o = c.Object;
        if (!o.activeInTree || o.destroyed || o.destroyRequested) return;
        if (deferDepth > 0)
        {
            if (!c.pendingCreate)
            {
                c.pendingCreate = true;
                pendingCreation.Add(c);
            }
            return;
        }
        // Set before the callback, so activity changes made inside it cannot run creation a second
        // time.
        c.created = true;
        Invoke(c, Callback.Create);
        RefreshLive(c);
    }

    internal void RefreshLive(Component c)
    {
        var o = c.Object;
        // A pending destroy request is deliberately absent: the component stays live until the
        // queue is processed, when dying is set.
        bool want = c.created && !c.dying && !c.destroyed && c.enabledFlag && o.activeInTree && !o.dying && !o.destroyed;
        // Makes the call idempotent; enable and disable run only on a real change.
        if (want == c.live) return;
        if (want)
        {
            c.live = true;
            // The engine side goes live before the enable callback and leaves after the disable
            // callback, so both callbacks run between the two.
            try { c.EngineGoLive(); }
            catch (Exception e) { ReportCallbackError(c, "going live", e); }
            Invoke(c, Callback.Enable);
            // The enable callback may have disabled the component again; the nested call has then
            // done the leaving work, and queueing it now would be wrong.
            if (!c.live) return;
            if (!c.started)
            {
                if (!c.firstFrameQueued)
                {
                    c.firstFrameQueued = true;
                    firstFrameQueue.Add(c);
                }
            }
            else if (c.traits.HasFrame)
            {
                // The first frame was already run in an earlier live period, so the component
                // returns to the frame list directly.
                frameList.Add(c);
            }
        }
        else
        {
            c.live = false;
            // Removed before the disable callback, so it is off the list even if that callback
            // throws.
            frameList.Remove(c);
            Invoke(c, Callback.Disable);
            try { c.EngineLeaveLive(); }
            catch (Exception e) { ReportCallbackError(c, "leaving live", e); }
        }
    }

    internal void Invoke(Component c, Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Create: c.RunCreate(); break;
                case Callback.Enable: c.RunEnable(); break;
                case Callback.FirstFrame: c.RunFirstFrame(); break;
                case Callback.Disable: c.RunDisable(); break;
                case Callback.Destroy: c.RunDestroy(); break;
            }
        }
        catch (Exception e)
        {
            // The exception ends here, so the caller's batch continues and state flags set
            // beforehand stay set. The log shows names such as OnCreate.
            ReportCallbackError(c, "On" + callback, e);
        }
    }

    internal void ReportCallbackError(object source, string callback, Exception e)
    {
        string who = source is Component c && c.Object is not null ? $"{c.GetType().Name} on '{c.Object.Name}'" : source.ToString() ?? "?";
        Log.Error($"{who} failed in {callback}: {e.GetType().Name}: {e.Message}", e);
    }

    /// <summary>Holds back creation callbacks until the scope ends, then runs them for the whole batch in
    /// (RunOrder, creation order). Scene builds and copies use it; scopes nest.</summary>
    public CreationScope DeferCreation()
    {
        // Every call needs exactly one matching Dispose; a using block guarantees it even when the
        // build throws.
        deferDepth++;
        return new CreationScope(this);
    }

    internal void EndDeferral()
    {
        if (deferDepth == 0) return;
        // A copy made inside a scene build raises the depth to 2. Closing it returns to 1 and runs
        // nothing; closing the build's scope reaches 0 and creates both sets together.
        if (--deferDepth > 0 || pendingCreation.Count == 0) return;
        var batch = componentLists.Rent();
        // Copied out and cleared first, so creation callbacks that open scopes of their own fill
        // an empty list.
        batch.AddRange(pendingCreation);
        pendingCreation.Clear();
        SortBatch(batch);
        for (int i = 0; i < batch.Count; i++)
        {
            batch[i].pendingCreate = false;
            // Checks activity again: a component whose object was switched off during the build is
            // skipped here and created at its first activation.
            TryCreate(batch[i]);
        }
        componentLists.Return(batch);
    }

    // ---- destroy ---------------------------------------------------------------------------------------------

    public void Destroy(SceneObject obj) => RequestDestroy(obj);

    public void Destroy(Component component) => RequestDestroy(component);

    internal void RequestDestroy(SceneObject o)
    {
        if (o.destroyed || o.destroyRequested) return;
        if (o.IsTemplate)
        {
            Log.Warning($"template '{o.Name}' cannot be destroyed");
            return;
        }
        // Keeps the object from being queued twice. It goes on receiving callbacks until the queue
        // is processed; for a request made between frames, that is normally near the end of the
        // next Step.
        o.destroyRequested = true;
        destroyQueue.Add(o);
    }

    internal void RequestDestroy(Component c)
    {
        if (c.destroyed || c.destroyRequested) return;
        if (c.Object.IsTemplate)
        {
            Log.Warning($"a component of template '{c.Object.Name}' cannot be destroyed");
            return;
        }
        c.destroyRequested = true;
        destroyQueue.Add(c);
    }

    internal void ProcessDestroys()
    {
        // Count is read on each pass, so requests made by disable or destroy callbacks are
        // appended and handled in this same loop.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            if (destroyQueue[i] is SceneObject o) DestroyNow(o);
            else DestroyNow((Component)destroyQueue[i]);
        }
        destroyQueue.Clear();
    }

    internal void DestroyNow(SceneObject root)
    {
        if (root.destroyed) return;
        var objects = objectLists.Rent();
        var comps = componentLists.Rent();
        CollectSubtree(root, objects);
        foreach (var o in objects)
        {
            // The whole subtree is marked before any callback runs, so SetActive or SetParent
            // called from one cannot bring a component back to life.
            o.dying = true;
            o.destroyRequested = true;
            comps.AddRange(o.components);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            comps[i].EndSteps();
            comps[i].dying = true;
            // Every component is disabled before the first destroy callback below, so none of
            // those callbacks meets a sibling that is still live.
            RefreshLive(comps[i]);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // A component that was never created, for example on an object that was never active,
            // gets no destroy callback.
            if (c.created && !c.destroyed) Invoke(c, Callback.Destroy);
        }
        // Flagged after the callbacks, so Exists still returns true for the dying objects and
        // components while those run.
        for (int i = 0; i < comps.Count; i++) comps[i].destroyed = true;
        foreach (var o in objects)
        {
            o.destroyed = true;
            o.activeInTree = false;
        }
        // Only the root is unlinked. Descendants and components stay in their lists, flagged as
        // destroyed.
        root.Siblings.Remove(root);
        objectLists.Return(objects);
        componentLists.Return(comps);
    }

    private void DestroyNow(Component c)
    {
        if (c.destroyed) return;
        c.EndSteps();
        c.dying = true;
        RefreshLive(c);
        if (c.created) Invoke(c, Callback.Destroy);
        c.destroyed = true;
        // Leaving the list is what allows AddAgain to accept this component later.
        c.Object.components.Remove(c);
    }

    internal static void CollectSubtree(SceneObject o, List<SceneObject> into)
    {
        // Parents come before their children, and the result is a snapshot that later hierarchy
        // changes do not affect.
        into.Add(o);
        for (int i = 0; i < o.children.Count; i++) CollectSubtree(o.children[i], into);
    }

    // ---- look-ups --------------------------------------------------------------------------------------------

    /// <summary>First object with that name, roots in order and each depth-first; inactive ones only when asked.</summary>
    public SceneObject? FindObject(string name, bool includeInactive = false)
    {
        foreach (var r in roots)
        {
            var f = FindIn(r, o => o.Name == name, includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>First active object with that tag (inactive ones only when asked).</summary>
    public SceneObject? FindWithTag(string tag, bool includeInactive = false)
    {
        foreach (var r in roots)
        {
            var f = FindIn(r, o => o.Tag == tag, includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag, bool includeInactive = false)
    {
        var list = new List<SceneObject>();
        foreach (var r in roots) CollectIf(r, o => o.Tag == tag, includeInactive, list);
        return list;
    }

    /// <summary>First component of that type on a live object, in hierarchy order.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            T? found = null;
            // The match stores its result as a side effect. The search stops at the first hit, so
            // found holds that component; without a hit it is null.
            FindIn(r, o => (found = o.GetComponent<T>()) is not null, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, Func<SceneObject, bool> match, bool includeInactive)
    {
        // Nothing below an object that is inactive in the tree can be active, so the whole branch
        // is cut off.
        if (o.destroyed || (!includeInactive && !o.activeInTree)) return null;
        if (match(o)) return o;
        foreach (var c in o.children)
        {
            var f = FindIn(c, match, includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    private static void CollectIf(SceneObject o, Func<SceneObject, bool> match, bool includeInactive, List<SceneObject> into)
    {
        if (o.destroyed || (!includeInactive && !o.activeInTree)) return;
        if (match(o)) into.Add(o);
        foreach (var c in o.children) CollectIf(c, match, includeInactive, into);
    }
}

public readonly struct CreationScope : IDisposable
{
    /// <summary>
    /// Null for a default-constructed scope, whose Dispose then does nothing.
    /// </summary>
    private readonly World? world;

    internal CreationScope(World world) => this.world = world;

    public void Dispose() => world?.EndDeferral();
}

/// <summary>A world-wide participant in the frame loop, such as the user-interface layer.</summary>
public interface IWorldSystem
{
    /// <summary>In the input phase, after the frame's input events were taken in (before per-frame calls).</summary>
    void OnInput(World world) { }

    /// <summary>In the render phase, after scene visuals were added and before the list is sorted.</summary>
    void OnRender(World world, RenderList list) { }

    /// <summary>After a scene was built and its creation callbacks ran.</summary>
    void OnSceneLoaded(World world, SceneInfo scene) { }
}
