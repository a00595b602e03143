using System.Numerics;
using Game;
using Lanehold.Engine;
using Lanehold.Engine.Render;
using Lanehold.Engine.UI;

namespace Common;

/// <summary>Axis-aligned bounds: centre and size.</summary>
public readonly record struct UiBounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Min => Center - Size / 2f;
    public Vector3 Max => Center + Size / 2f;

    public UiBounds Encapsulate(Vector3 point)
    {
        var min = Vector3.Min(Min, point);
        var max = Vector3.Max(Max, point);
        return new UiBounds((min + max) / 2f, max - min);
    }
}

/// <summary>
/// Look-ups and measurements on user-interface elements: an element by a path of object names, one element's
/// rectangle in another's local space, bounds. Not reentrant: the corner arrays are shared.
/// </summary>
public static class RectTransformUtils
{
    private const string Name = nameof(RectTransformUtils);

    private static readonly Vector3[] cornersV3 = new Vector3[4];
    private static readonly Vector2[] cornersV2 = new Vector2[4];
    private static readonly char[] defaultPathSeparators = ['/'];

    /// <summary>The element at a path below <paramref name="root"/>; with no root, the path's first name is looked up in
    /// the running world. Empty parts of the path ("A//B") are dropped.</summary>
    public static SceneObject? FindChildByPath(SceneObject? root, string? path, char[]? pathSeparators = null)
    {
        if (path is null) return FindChildByPath(root, (string[]?)null);
        var nodes = path.Split(pathSeparators ?? defaultPathSeparators, StringSplitOptions.RemoveEmptyEntries);
        return FindChildByPath(root, nodes);
    }

    public static SceneObject? FindChildByPath(SceneObject? root, string[]? pathNodes)
    {
        var log = GameServices.Log;
        if (pathNodes is null)
        {
            log.Error($"[{Name}] : Child path is invalid");
            return null;
        }
        int next = 0;
        if (root is null)
        {
            // With no root the first name is a scene object; an empty path has nothing to name it by.
            if (pathNodes.Length > 0) root = World.Current?.FindObject(pathNodes[0]);
            next = 1;
        }
        if (!root.Exists())
        {
            log.Error($"[{Name}] : Root is invalid");
            return null;
        }
        var current = root!;
        for (int i = next; i < pathNodes.Length; i++)
        {
            var child = FindDeepChild(current, pathNodes[i]);
            if (child is null)
            {
                log.Error($"[{Name}] : Failed to find element '{pathNodes[i]}' inside '{current.Name}'");
                return null;
            }
            current = child;
        }
        return current;
    }

    /// <summary>A descendant by name, inactive ones included: a direct child first, then depth-first in child order.</summary>
    public static SceneObject? FindDeepChild(SceneObject searchRoot, string name)
    {
        ArgumentNullException.ThrowIfNull(searchRoot);
        var children = searchRoot.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Name == name && !children[i].IsDestroyed) return children[i];
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindDeepChild(children[i], name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// The rectangle of <paramref name="rectTrans"/> in <paramref name="relativeTo"/>'s local space. Every canvas maps
    /// onto the screen the same way (the world camera only places world points), so going through canvas units is the
    /// same as going through the screen.
    /// </summary>
    public static UiRect FindRelativeRect(RectTransform rectTrans, RectTransform relativeTo)
    {
        ArgumentNullException.ThrowIfNull(rectTrans);
        ArgumentNullException.ThrowIfNull(relativeTo);
        rectTrans.GetWorldCorners(cornersV3);
        for (int i = 0; i < 4; i++)
        {
            relativeTo.CanvasToLocal(new Vector2(cornersV3[i].X, cornersV3[i].Y), out var local);
            cornersV2[i] = local;
        }
        var bottomLeft = cornersV2[0];
        var topRight = cornersV2[2];
        return new UiRect(bottomLeft.X, bottomLeft.Y, topRight.X - bottomLeft.X, topRight.Y - bottomLeft.Y);
    }

    /// <summary>The world camera of the element's canvas, or none for a canvas that has none.</summary>
    public static SceneCamera? GetAssociatedCamera(RectTransform rectTrans)
    {
        var canvas = FindRootCanvas(rectTrans);
        if (canvas is null) return null;
        var camera = canvas.WorldCamera;
        return camera.Exists() ? camera : null;
    }

    /// <summary>The first root canvas on the way up; else the last canvas met; else none.</summary>
    public static Canvas? FindRootCanvas(RectTransform rectTrans)
    {
        ArgumentNullException.ThrowIfNull(rectTrans);
        Canvas? remembered = null;
        for (var o = rectTrans.Object; o is not null; o = o.Parent)
        {
            var canvas = o.GetComponent<Canvas>();
            if (canvas is null) continue;
            if (canvas.IsRoot) return canvas;
            remembered = canvas;
        }
        return remembered;
    }

    /// <summary>Bounds of the four corners in canvas units.</summary>
    public static UiBounds GetWorldBounds(RectTransform rectTrans)
    {
        ArgumentNullException.ThrowIfNull(rectTrans);
        rectTrans.GetWorldCorners(cornersV3);
        return BoundsOfCorners();
    }

    public static UiBounds GetLocalBounds(RectTransform rectTrans)
    {
        ArgumentNullException.ThrowIfNull(rectTrans);
        var local = rectTrans.GetLocalCorners();
        for (int i = 0; i < 4; i++) cornersV3[i] = local[i];
        return BoundsOfCorners();
    }

    /// <summary>Bounds of the corners in <paramref name="relativeTo"/>'s local space; the turned corners stay in the
    /// shared array.</summary>
    public static UiBounds GetRelativeBounds(RectTransform rectTrans, RectTransform relativeTo)
    {
        ArgumentNullException.ThrowIfNull(rectTrans);
        ArgumentNullException.ThrowIfNull(relativeTo);
        rectTrans.GetWorldCorners(cornersV3);
        for (int i = 0; i < 4; i++)
        {
            relativeTo.CanvasToLocal(new Vector2(cornersV3[i].X, cornersV3[i].Y), out var local);
            cornersV3[i] = new Vector3(local, 0f);
        }
        return BoundsOfCorners();
    }

    private static UiBounds BoundsOfCorners()
    {
        var center = (cornersV3[0] + cornersV3[1] + cornersV3[2] + cornersV3[3]) / 4f;
        var bounds = new UiBounds(center, Vector3.Zero);
        for (int i = 0; i < 4; i++) bounds = bounds.Encapsulate(cornersV3[i]);
        return bounds;
    }

    /// <summary>Sets the layer of <paramref name="root"/> and everything below it, inactive objects included.</summary>
    public static void SetLayerRecoursively(SceneObject root, int layer)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.Layer = layer;
        foreach (var child in root.Children) SetLayerRecoursively(child, layer);
    }

    /// <summary>Whether <paramref name="element"/> is <paramref name="root"/> or lies below it.</summary>
    public static bool ContainsInHierarchy(SceneObject root, SceneObject element)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(element);
        return element == root || element.IsDescendantOf(root);
    }

    /// <summary>The names from the topmost ancestor down to the element, joined with '/'.</summary>
    public static string GetHierarchicalPathName(SceneObject element)
    {
        ArgumentNullException.ThrowIfNull(element);
        var names = new List<string>();
        for (var o = element; o is not null; o = o.Parent) names.Add(o.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
