using System.Numerics;
using Lanehold.Engine.Tweens;

namespace Lanehold.Engine.UI;

/// <summary>An axis-aligned rectangle: position of the bottom-left corner and size (y up).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public UiRect Intersect(UiRect o)
    {
        float x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y), x1 = Math.Min(XMax, o.XMax), y1 = Math.Min(YMax, o.YMax);
        return new UiRect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
    }
}

/// <summary>
/// The rectangle of a user-interface element, placed in its parent's rectangle. Anchors are fractions of the parent
/// rectangle (0,0 its bottom-left, 1,1 its top-right); the pivot is the fraction of this rectangle that the object's
/// position marks. With both anchors at one point, <see cref="SizeDelta"/> is the size; with anchors apart it is added
/// to the stretched size. <see cref="AnchoredPosition"/> is the pivot's offset from its anchor point; it is stored in the
/// object's local position, so moving the object (tweens included) moves the rectangle.
/// Canvas units: the reference canvas is 1080 x 1920, origin bottom-left, y up.
/// </summary>
public sealed class RectTransform : Component, ITweenTarget
{
    [field: Stored] private Vector2 anchorMin = new(0.5f, 0.5f);
    [field: Stored] private Vector2 anchorMax = new(0.5f, 0.5f);
    [field: Stored] private Vector2 pivot = new(0.5f, 0.5f);
    [field: Stored] private Vector2 sizeDelta = new(100f, 100f);

    private Canvas? ownCanvas;
    private int componentsSeen = -1;
    private SceneObject? parentSeen;
    private RectTransform? parentRect;
    private bool parentLooked;

    // Layouts and tweens reshape rectangles every frame; the kept positions go through reused lists.
    [ThreadStatic] private static ScratchLists<(RectTransform, Vector2)>? savedLists;

    public Vector2 AnchorMin { get => anchorMin; set => Reshape(value, anchorMax, pivot, sizeDelta); }
    public Vector2 AnchorMax { get => anchorMax; set => Reshape(anchorMin, value, pivot, sizeDelta); }
    public Vector2 Pivot { get => pivot; set => Reshape(anchorMin, anchorMax, value, sizeDelta); }
    public Vector2 SizeDelta { get => sizeDelta; set => Reshape(anchorMin, anchorMax, pivot, value); }

    /// <summary>Both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) => Reshape(min, max, pivot, sizeDelta);

    /// <summary>The pivot's offset from the point the anchors give it in the parent.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Object.LocalPosition;
            return new Vector2(p.X, p.Y) - PivotReference();
        }
        set
        {
            var r = PivotReference() + value;
            var p = Object.LocalPosition;
            if (p.X != r.X || p.Y != r.Y) Object.LocalPosition = new Vector3(r.X, r.Y, p.Z);
        }
    }

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            if (IsRootCanvas) return UiSystem.ReferenceSize;
            return ParentSize() * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>Sets the size (through <see cref="SizeDelta"/>, whatever the anchors).</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - ParentSize() * (anchorMax - anchorMin);

    /// <summary>The rectangle in the object's local space (the pivot at the origin).</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            var pv = IsRootCanvas ? new Vector2(0.5f, 0.5f) : pivot;
            return new UiRect(-pv.X * size.X, -pv.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Offsets of the bottom-left and top-right corners from their anchor points.</summary>
    public Vector2 OffsetMin => AnchoredPosition - sizeDelta * pivot;
    public Vector2 OffsetMax => AnchoredPosition + sizeDelta * (Vector2.One - pivot);

    /// <summary>Places the corners at offsets from their anchor points (size and position at once).</summary>
    public void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        var size = offsetMax - offsetMin;
        SizeDelta = size;
        AnchoredPosition = offsetMin + size * pivot;
    }

    /// <summary>Stretches over the whole parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        SetAnchors(Vector2.Zero, Vector2.One);
        SetOffsets(new Vector2(left, bottom), new Vector2(-right, -top));
    }

    public RectTransform? ParentRect
    {
        get
        {
            var p = Object.Parent;
            if (!parentLooked || p != parentSeen || (parentRect is not null && parentRect.IsDestroyed))
            {
                parentSeen = p;
                parentRect = p?.GetComponent<RectTransform>();
                parentLooked = true;
            }
            return parentRect;
        }
    }

    /// <summary>The canvas this element is drawn on (the outermost one above it), or null.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var o = Object; o is not null; o = o.Parent)
            {
                var c = o.GetComponent<Canvas>();
                if (c is not null) found = c;
            }
            return found;
        }
    }

    internal bool IsRootCanvas
    {
        get
        {
            if (componentsSeen != Object.Components.Count)
            {
                ownCanvas = Object.GetComponent<Canvas>();
                componentsSeen = Object.Components.Count;
            }
            return ownCanvas is not null && !ownCanvas.IsDestroyed && ownCanvas.IsRoot;
        }
    }

    private Vector2 ParentSize() => ParentRect?.Size ?? Vector2.Zero;

    /// <summary>Where the pivot sits in the parent's local space when the anchored position is zero.</summary>
    private Vector2 PivotReference()
    {
        if (IsRootCanvas) return Vector2.Zero;
        var parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        var pr = parent.Rect;
        var min = pr.Min + pr.Size * anchorMin;
        var max = pr.Min + pr.Size * anchorMax;
        return min + (max - min) * pivot;
    }

    // Anchored positions are what a layout means; a change of this rectangle must not shift what is placed in it.
    private void Reshape(Vector2 min, Vector2 max, Vector2 pv, Vector2 size)
    {
        if (min == anchorMin && max == anchorMax && pv == pivot && size == sizeDelta) return;
        if (Object is null || Object.IsDestroyed)
        {
            (anchorMin, anchorMax, pivot, sizeDelta) = (min, max, pv, size);
            return;
        }
        var lists = savedLists ??= new();
        var saved = lists.Rent();
        saved.Add((this, AnchoredPosition));
        CollectDescendants(Object, saved);
        (anchorMin, anchorMax, pivot, sizeDelta) = (min, max, pv, size);
        foreach (var (rt, a) in saved) rt.AnchoredPosition = a;
        lists.Return(saved);
    }

    private static void CollectDescendants(SceneObject o, List<(RectTransform, Vector2)> into)
    {
        var children = o.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var rt = child.GetComponent<RectTransform>();
            if (rt is null) continue;   // a plain object cuts the chain: what lies below is not placed by this rectangle
            into.Add((rt, rt.AnchoredPosition));
            CollectDescendants(child, into);
        }
    }

    // ---- conversions -----------------------------------------------------------------------------------------

    /// <summary>From this element's local space to canvas units.</summary>
    public Matrix4x4 LocalToCanvas
    {
        get
        {
            var canvas = RootCanvas;
            if (canvas is null) return Object.LocalToWorld;
            var half = UiSystem.ReferenceSize / 2f;
            return Object.LocalToWorld * canvas.Object.WorldToLocal * Matrix4x4.CreateTranslation(half.X, half.Y, 0f);
        }
    }

    /// <summary>The four corners in canvas units: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("room for four corners is needed", nameof(corners));
        var m = LocalToCanvas;
        var r = Rect;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The four corners in local space, in the same order.</summary>
    public Vector3[] GetLocalCorners()
    {
        var r = Rect;
        return [new(r.X, r.Y, 0), new(r.X, r.YMax, 0), new(r.XMax, r.YMax, 0), new(r.XMax, r.Y, 0)];
    }

    /// <summary>A canvas point in this element's local space; false when the element is squashed flat.</summary>
    public bool CanvasToLocal(Vector2 canvasPoint, out Vector2 local)
    {
        if (!Matrix4x4.Invert(LocalToCanvas, out var inv))
        {
            local = default;
            return false;
        }
        var p = Vector3.Transform(new Vector3(canvasPoint, 0f), inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>A screen point (pixels, y down) in this element's local space.</summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 local) =>
        CanvasToLocal(UiSystem.Of(World).ScreenToCanvas(screenPoint), out local);

    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenToLocal(screenPoint, out var l) && Rect.Contains(l);

    /// <summary>A world point as this element's canvas shows it: seen by the canvas's world camera (else the main
    /// camera), in canvas units. Without any camera the world point is taken as screen pixels.</summary>
    public Vector2 WorldToCanvas(Vector3 worldPoint)
    {
        var camera = RootCanvas?.WorldCamera;
        if (!camera.Exists()) camera = World.MainCamera;
        var screen = camera is null ? new Vector2(worldPoint.X, worldPoint.Y) : camera.WorldToScreen(worldPoint);
        return UiSystem.Of(World).ScreenToCanvas(screen);
    }

    /// <summary>A world point in this element's local space (to place a marker over a world object).</summary>
    public bool WorldToLocal(Vector3 worldPoint, out Vector2 local) => CanvasToLocal(WorldToCanvas(worldPoint), out local);

    // ---- tweens ----------------------------------------------------------------------------------------------

    bool ITweenTarget.IsTweenTargetGone => IsDestroyed;

    Vector4 ITweenTarget.ReadTweenValue(TweenChannel channel) => channel switch
    {
        TweenChannel.AnchoredPosition => new Vector4(AnchoredPosition, 0f, 0f),
        TweenChannel.AnchoredX => new Vector4(AnchoredPosition.X, 0f, 0f, 0f),
        TweenChannel.AnchoredY => new Vector4(AnchoredPosition.Y, 0f, 0f, 0f),
        TweenChannel.SizeDelta => new Vector4(sizeDelta, 0f, 0f),
        _ => ((ITweenTarget)Object).ReadTweenValue(channel),
    };

    void ITweenTarget.WriteTweenValue(TweenChannel channel, Vector4 v)
    {
        switch (channel)
        {
            case TweenChannel.AnchoredPosition: AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenChannel.AnchoredX: AnchoredPosition = AnchoredPosition with { X = v.X }; break;
            case TweenChannel.AnchoredY: AnchoredPosition = AnchoredPosition with { Y = v.X }; break;
            case TweenChannel.SizeDelta: SizeDelta = new Vector2(v.X, v.Y); break;
            default: ((ITweenTarget)Object).WriteTweenValue(channel, v); break;
        }
    }
}
