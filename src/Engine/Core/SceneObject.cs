using System.Numerics;
using Lanehold.Engine.Tweens;

namespace Lanehold.Engine;

/// <summary>
/// A node of the scene: name, tag, layer, active flag, a transform (local position, rotation as Euler angles in
/// degrees, scale; parent and sibling order) and components. Objects are made by <see cref="World.CreateObject"/>,
/// <see cref="CreateChild"/>, <see cref="World.CreateInstance"/> or a scene or template builder.
/// </summary>
public sealed class SceneObject : ITweenTarget
{
    internal readonly List<SceneObject> children = new();
    internal readonly List<Component> components = new();
    internal bool activeSelf = true;
    internal bool activeInTree;
    internal bool persistent;
    internal bool destroyRequested, destroyed, dying;

    private Vector3 localPosition;
    private Vector3 localRotation;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private bool worldDirty = true;
    private string name;

    internal SceneObject(World world, string name, bool isTemplate, long id)
    {
        World = world;
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        IsTemplate = isTemplate;
        Id = id;
    }

    public World World { get; }

    /// <summary>Creation order over the whole world.</summary>
    public long Id { get; }

    public string Name
    {
        get => name;
        set => name = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Tag for look-ups (<see cref="World.FindWithTag"/>); empty when untagged.</summary>
    public string Tag { get; set; } = string.Empty;

    /// <summary>Layer number 0..31; contact areas use it to decide which pairs can touch.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0..31");
            layer = value;
        }
    }
    private int layer;

    /// <summary>A template: built by a template builder, never live, only copied.</summary>
    public bool IsTemplate { get; }

    /// <summary>The object's own active flag.</summary>
    public bool Active
    {
        get => activeSelf;
        set => World.SetActive(this, value);
    }

    /// <summary>Active itself and every ancestor active (never for a template).</summary>
    public bool ActiveInTree => activeInTree;

    /// <summary>True once destroyed at the end of a frame; calls on a destroyed object do nothing.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>Destruction was asked for and happens at the end of this frame.</summary>
    public bool IsBeingDestroyed => destroyRequested || destroyed;

    /// <summary>Whether the object's root survives scene loads.</summary>
    public bool IsPersistent => Root.persistent;

    /// <summary>Marks the object's root to survive scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (destroyed || IsTemplate) return;
        Root.persistent = true;
    }

    public void Destroy() => World.RequestDestroy(this);

    // ---- hierarchy -------------------------------------------------------------------------------------------

    public SceneObject? Parent { get; internal set; }

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent is not null) o = o.Parent;
            return o;
        }
    }

    public IReadOnlyList<SceneObject> Children => children;

    public int ChildCount => children.Count;

    public SceneObject GetChild(int index) => children[index];

    public SceneObject CreateChild(string name) => World.CreateObjectInternal(name, this, IsTemplate);

    /// <summary>Direct child with that name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in children) if (c.name == name) return c;
        return null;
    }

    public bool IsDescendantOf(SceneObject other)
    {
        for (var p = Parent; p is not null; p = p.Parent) if (p == other) return true;
        return false;
    }

    /// <summary>Moves the object under <paramref name="parent"/> (null: a root), as the last child. By default the local
    /// position, rotation and scale stay; with <paramref name="keepWorldPosition"/> the world position stays.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = false) => World.SetParent(this, parent, keepWorldPosition);

    /// <summary>Place among the siblings (or among the roots); 0 is first.</summary>
    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set
        {
            if (destroyed) return;
            var list = Siblings;
            int from = list.IndexOf(this);
            int to = Math.Clamp(value, 0, list.Count - 1);
            if (from < 0 || from == to) return;
            list.RemoveAt(from);
            list.Insert(to, this);
        }
    }

    public void MoveToLastSibling() => SiblingIndex = int.MaxValue;

    public void MoveToFirstSibling() => SiblingIndex = 0;

    internal List<SceneObject> Siblings => Parent is not null ? Parent.children : (IsTemplate ? World.detachedTemplates : World.roots);

    // ---- transform -------------------------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees, applied z, then x, then y.</summary>
    public Vector3 LocalRotation
    {
        get => localRotation;
        set { localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Quaternion LocalRotationQuaternion
    {
        get => EulerToQuaternion(localRotation);
        set => LocalRotation = QuaternionToEuler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldDirty)
            {
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(EulerToQuaternion(localRotation)) * Matrix4x4.CreateTranslation(localPosition);
                worldMatrix = Parent is null ? local : local * Parent.LocalToWorld;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion RotationQuaternion
    {
        get
        {
            var q = EulerToQuaternion(localRotation);
            return Parent is null ? q : Quaternion.Concatenate(q, Parent.RotationQuaternion);
        }
        set => LocalRotationQuaternion = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.RotationQuaternion));
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 Rotation
    {
        get => Parent is null ? localRotation : QuaternionToEuler(RotationQuaternion);
        set { if (Parent is null) LocalRotation = value; else RotationQuaternion = EulerToQuaternion(value); }
    }

    /// <summary>World scale as the product of the local scales (exact without rotation between levels).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    // a moving object is mostly dirty already: the check inlines into the setters, the walk does not
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void MarkDirty()
    {
        if (!worldDirty) MarkSubtreeDirty();
    }

    private void MarkSubtreeDirty()
    {
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    internal void ForceDirty()
    {
        worldDirty = false;
        MarkDirty();
    }

    public static Quaternion EulerToQuaternion(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * k, degrees.X * k, degrees.Z * k);
    }

    /// <summary>Inverse of <see cref="EulerToQuaternion"/>; angles in (-180, 180].</summary>
    public static Vector3 QuaternionToEuler(Quaternion q)
    {
        const float k = 180f / MathF.PI;
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q));
        float sx = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = 0f;
            z = MathF.Atan2(-m.M21, m.M11);
        }
        return new Vector3(x * k, y * k, z * k);
    }

    // ---- components ------------------------------------------------------------------------------------------

    public IReadOnlyList<Component> Components => components;

    /// <summary>Adds a component. On an object active in the tree its creation and enable run at once (unless creation is
    /// deferred by a scene build, a copy or <see cref="World.DeferCreation"/>); otherwise at the first activation.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)World.AddComponent(this, new T());

    /// <summary>Puts a component that was destroyed on its own (not with its object) on this object again, as
    /// <see cref="AddComponent{T}()"/> puts a new one: its callbacks run from the creation on. Its own fields are as it
    /// left them. False, and nothing changes, for any other component.</summary>
    public bool TryAddAgain(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return World.AddAgain(this, component);
    }

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        return World.AddComponent(this, (Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    /// <summary>First component of that type (or interface) on this object, destroyed ones excluded.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.destroyed && c is T t) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public bool HasComponent<T>() where T : class => GetComponent<T>() is not null;

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (!components[i].destroyed && components[i] is T t) into.Add(t);
    }

    /// <summary>On this object, then its descendants depth-first in child order. Inactive descendants are skipped
    /// unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in children)
        {
            if (!includeInactive && !child.activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        GetComponents(into);
        foreach (var child in children)
        {
            if (!includeInactive && !child.activeSelf) continue;
            child.GetComponentsInChildren(into, includeInactive);
        }
    }

    /// <summary>On this object or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- tween target ----------------------------------------------------------------------------------------

    bool ITweenTarget.IsTweenTargetGone => destroyed;

    Vector4 ITweenTarget.ReadTweenValue(TweenChannel channel) => ReadChannel(channel);

    void ITweenTarget.WriteTweenValue(TweenChannel channel, Vector4 v) => WriteChannel(channel, v);

    internal Vector4 ReadChannel(TweenChannel channel) => channel switch
    {
        TweenChannel.Position => new Vector4(Position, 0f),
        TweenChannel.LocalPosition => new Vector4(localPosition, 0f),
        TweenChannel.LocalX => new Vector4(localPosition.X, 0f, 0f, 0f),
        TweenChannel.LocalY => new Vector4(localPosition.Y, 0f, 0f, 0f),
        TweenChannel.LocalZ => new Vector4(localPosition.Z, 0f, 0f, 0f),
        TweenChannel.Scale => new Vector4(localScale, 0f),
        TweenChannel.ScaleX => new Vector4(localScale.X, 0f, 0f, 0f),
        TweenChannel.ScaleY => new Vector4(localScale.Y, 0f, 0f, 0f),
        TweenChannel.Rotation => new Vector4(localRotation, 0f),
        _ => throw new NotSupportedException($"a scene object has no tween channel {channel}"),
    };

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void WriteChannel(TweenChannel channel, Vector4 v)
    {
        // the channels most tweens drive, ahead of the rest
        if (channel == TweenChannel.Scale) LocalScale = new Vector3(v.X, v.Y, v.Z);
        else if (channel == TweenChannel.LocalPosition) LocalPosition = new Vector3(v.X, v.Y, v.Z);
        else WriteOtherChannel(channel, v);
    }

    private void WriteOtherChannel(TweenChannel channel, Vector4 v)
    {
        switch (channel)
        {
            case TweenChannel.Position: Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenChannel.LocalPosition: LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenChannel.LocalX: LocalPosition = localPosition with { X = v.X }; break;
            case TweenChannel.LocalY: LocalPosition = localPosition with { Y = v.X }; break;
            case TweenChannel.LocalZ: LocalPosition = localPosition with { Z = v.X }; break;
            case TweenChannel.Scale: LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenChannel.ScaleX: LocalScale = localScale with { X = v.X }; break;
            case TweenChannel.ScaleY: LocalScale = localScale with { Y = v.X }; break;
            case TweenChannel.Rotation: LocalRotation = new Vector3(v.X, v.Y, v.Z); break;
            default: throw new NotSupportedException($"a scene object has no tween channel {channel}");
        }
    }

    public override string ToString() => destroyed ? $"{name} (destroyed)" : name;
}

public static class ExistenceExtensions
{
    /// <summary>Not null and not destroyed.</summary>
    public static bool Exists(this SceneObject? obj) => obj is not null && !obj.destroyed;

    /// <summary>Not null and not destroyed.</summary>
    public static bool Exists(this Component? component) => component is not null && !component.destroyed;
}
