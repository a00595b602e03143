using System.Globalization;
using System.Text;
using Lanehold.Engine;

namespace Game;

/// <summary>Small operations on scene objects, colours and containers. A scene object is its own transform here.</summary>
public static class VelmoraExtensions
{
    private static readonly StringBuilder builder = new();

    /// <summary>
    /// Destroys every child. Each child is detached at once, so the object has no children when the call returns even
    /// though the destroys themselves wait for the end of the frame.
    /// </summary>
    public static void DestroyChildren(this SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        while (obj.ChildCount > 0)
        {
            var child = obj.GetChild(0);
            child.SetParent(null);
            child.Destroy();
        }
    }

    /// <summary>Destroys only the children that carry a component of <paramref name="type"/>; the rest keep their order.</summary>
    public static void DestroyChildren(this SceneObject obj, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        DestroyChildren(obj, new[] { type });
    }

    /// <summary>Destroys only the children that carry a component of at least one of <paramref name="types"/>.</summary>
    public static void DestroyChildren(this SceneObject obj, IReadOnlyList<Type> types)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(types);
        int index = 0;
        while (index < obj.ChildCount)
        {
            var child = obj.GetChild(index);
            if (CarriesAny(child, types))
            {
                child.SetParent(null);
                child.Destroy();
            }
            else
            {
                index++;
            }
        }
    }

    private static bool CarriesAny(SceneObject obj, IReadOnlyList<Type> types)
    {
        foreach (var type in types)
        {
            foreach (var component in obj.Components)
                if (type.IsInstanceOfType(component)) return true;
        }
        return false;
    }

    public static void SetActiveChildren(this SceneObject obj, bool active)
    {
        ArgumentNullException.ThrowIfNull(obj);
        for (int i = 0; i < obj.ChildCount; i++) obj.GetChild(i).Active = active;
    }

    /// <summary>Makes <paramref name="child"/> a child of <paramref name="obj"/>, keeping its local placement.</summary>
    public static void AddChild(this SceneObject obj, SceneObject child)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(child);
        child.SetParent(obj, keepWorldPosition: false);
    }

    public static SceneObject? GetParent(this SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.Parent;
    }

    /// <summary>"#RRGGBBAA", each channel floor(c × 255) in uppercase hexadecimal.</summary>
    public static string ToHex(this Color color)
    {
        builder.Clear();
        builder.Append('#');
        AppendChannel(color.R);
        AppendChannel(color.G);
        AppendChannel(color.B);
        AppendChannel(color.A);
        return builder.ToString();
    }

    private static void AppendChannel(float channel)
    {
        int value = (int)MathF.Floor(channel * 255f);
        builder.Append(value.ToString("X2", CultureInfo.InvariantCulture));
    }

    public static void ForEachValue<TKey, TValue>(this Dictionary<TKey, TValue> dictionary, Action<TValue> action) where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        ArgumentNullException.ThrowIfNull(action);
        foreach (var value in dictionary.Values) action(value);
    }

    /// <summary>Raises the reserved capacity to at least <paramref name="capacity"/>; never lowers it or changes the elements.</summary>
    public static void Resize<T>(this List<T> list, int capacity)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Capacity < capacity) list.Capacity = capacity;
    }
}
