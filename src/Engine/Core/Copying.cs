using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Lanehold.Engine;

/// <summary>Marks a non-public field as scene data: copied with its object. Public fields are scene data already.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredAttribute : Attribute { }

/// <summary>Marks a public field as run-time state: never copied.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotStoredAttribute : Attribute { }

public sealed partial class World
{
    /// <summary>A copy of <paramref name="original"/> (a template or a live object) with its children and components:
    /// what a scene would store (names, tags, layers, active flags, local transforms, enabled flags, public and
    /// [Stored] fields), with references into the copied tree pointing at the copies. Run-time state, callbacks and
    /// running sequences are not copied. An active copy under an active parent is created at once, as one batch.</summary>
    public SceneObject CreateInstance(SceneObject original, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"'{original.Name}' is destroyed and cannot be copied", nameof(original));
        if (original.World != this) throw new ArgumentException("the original belongs to another world", nameof(original));
        if (parent is not null && parent.IsTemplate) throw new ArgumentException("a copy cannot be placed inside a template", nameof(parent));
        using (DeferCreation())
        {
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            var pairs = new List<(Component From, Component To)>();
            var copy = CopyNode(original, parent, map, pairs);
            foreach (var (from, to) in pairs) CopyFields(from, to, map);
            return copy;
        }
    }

    /// <summary>A copy placed at <paramref name="localPosition"/> under <paramref name="parent"/> (or at the root).</summary>
    public SceneObject CreateInstance(SceneObject original, SceneObject? parent, Vector3 localPosition)
    {
        using (DeferCreation())
        {
            var copy = CreateInstance(original, parent);
            copy.LocalPosition = localPosition;
            return copy;
        }
    }

    private SceneObject CopyNode(SceneObject src, SceneObject? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var o = CreateObjectInternal(src.Name, parent, template: false);
        map[src] = o;
        o.Tag = src.Tag;
        o.Layer = src.Layer;
        o.LocalPosition = src.LocalPosition;
        o.LocalRotation = src.LocalRotation;
        o.LocalScale = src.LocalScale;
        if (!src.activeSelf) SetActive(o, false);
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            nc.enabledFlag = c.enabledFlag;
            map[c] = nc;
            pairs.Add((c, nc));
            AddComponent(o, nc);
        }
        foreach (var child in src.children)
        {
            if (!child.destroyed) CopyNode(child, o, map, pairs);
        }
        return o;
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> StoredFieldCache = new();

    private static FieldInfo[] StoredFields(Type type) => StoredFieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var ty = t; ty is not null && ty != typeof(Component); ty = ty.BaseType)
        {
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsDefined(typeof(NotStoredAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(StoredAttribute))) list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in StoredFields(from.GetType())) f.SetValue(to, CopyValue(f.GetValue(from), map));
        if (to is ICopyHook hook) hook.AfterCopy(from);
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject or Component: return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
            default:
                return value;   // value types are copied by boxing; other objects are shared scene data
        }
    }
}

/// <summary>A component that needs more than its fields copied implements this; called after the fields were copied.</summary>
internal interface ICopyHook
{
    void AfterCopy(Component original);
}
