using System.Numerics;

namespace Lanehold.Engine.UI;

/// <summary>
/// A viewport onto larger content that the pointer drags (and the wheel scrolls) along the allowed axes. The content
/// stays within the viewport's edges; released with speed it glides on and slows down when <see cref="Inertia"/> is
/// on. Normalized position: 0 shows the left (bottom) end of the content, 1 the right (top) end.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private bool dragging;
    private Vector2 pointerStart, contentStart, lastMin;

    [field: Stored] public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    [field: Stored] public RectTransform? Viewport { get; set; }
    [field: Stored] public bool Horizontal { get; set; } = true;
    [field: Stored] public bool Vertical { get; set; } = true;
    [field: Stored] public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    [field: Stored] public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel step.</summary>
    [field: Stored] public float ScrollSensitivity { get; set; } = 80f;

    /// <summary>Canvas units per second, while gliding.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => dragging;

    public event Action<PointerEvent>? DragBegan;
    public event Action<PointerEvent>? Dragged;
    public event Action<PointerEvent>? DragEnded;
    public event Action<Vector2>? ValueChanged;

    private RectTransform View => Viewport.Exists() ? Viewport! : (Object.GetComponent<RectTransform>() ?? Object.AddComponent<RectTransform>());

    /// <summary>The content's rectangle and the view's, both in the view's local space.</summary>
    private bool Bounds(out UiRect content, out UiRect view)
    {
        view = View.Rect;
        content = default;
        if (!Content.Exists()) return false;
        Span<Vector3> corners = stackalloc Vector3[4];
        Content!.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var v = View;
        for (int i = 0; i < 4; i++)
        {
            if (!v.CanvasToLocal(new Vector2(corners[i].X, corners[i].Y), out var l)) return false;
            min = Vector2.Min(min, l);
            max = Vector2.Max(max, l);
        }
        content = UiRect.FromMinMax(min, max);
        return true;
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => Bounds(out var c, out var v) ? Normalized(c.X, c.Width, v.X, v.Width) : 0f;
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => Bounds(out var c, out var v) ? Normalized(c.Y, c.Height, v.Y, v.Height) : 0f;
        set => SetNormalized(1, value);
    }

    private static float Normalized(float contentMin, float contentSize, float viewMin, float viewSize)
    {
        float free = contentSize - viewSize;
        return free <= 0.0001f ? 0f : (viewMin - contentMin) / free;
    }

    private void SetNormalized(int axis, float t)
    {
        if (!Bounds(out var c, out var v) || float.IsNaN(t)) return;
        var before = NormalizedPosition;
        t = Math.Clamp(t, 0f, 1f);
        float free = axis == 0 ? c.Width - v.Width : c.Height - v.Height;
        if (free <= 0f) return;
        float wantMin = (axis == 0 ? v.X : v.Y) - t * free;
        float delta = wantMin - (axis == 0 ? c.X : c.Y);
        MoveContent(axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta));
        Report(before);
    }

    /// <summary>Moves the content by a distance in the view's local space.</summary>
    private void MoveContent(Vector2 viewDelta)
    {
        if (!Content.Exists() || viewDelta == Vector2.Zero) return;
        var parent = Content!.ParentRect;
        var canvasDelta = Vector3.TransformNormal(new Vector3(viewDelta, 0), View.LocalToCanvas);
        Vector2 parentDelta = viewDelta;
        if (parent is not null && Matrix4x4.Invert(parent.LocalToCanvas, out var inv))
        {
            var d = Vector3.TransformNormal(canvasDelta, inv);
            parentDelta = new Vector2(d.X, d.Y);
        }
        Content.AnchoredPosition += parentDelta;
    }

    /// <summary>Keeps the content over the view on the scrolling axes; content smaller than the view sits at its
    /// top-left. Returns which axes had to be pulled back.</summary>
    private (bool X, bool Y) KeepInside()
    {
        if (!Bounds(out var c, out var v)) return (false, false);
        float dx = 0, dy = 0;
        if (Horizontal)
        {
            if (c.Width <= v.Width) dx = v.X - c.X;
            else if (c.X > v.X) dx = v.X - c.X;
            else if (c.XMax < v.XMax) dx = v.XMax - c.XMax;
        }
        if (Vertical)
        {
            if (c.Height <= v.Height) dy = v.YMax - c.YMax;
            else if (c.Y > v.Y) dy = v.Y - c.Y;
            else if (c.YMax < v.YMax) dy = v.YMax - c.YMax;
        }
        MoveContent(new Vector2(dx, dy));
        return (MathF.Abs(dx) > 0.001f, MathF.Abs(dy) > 0.001f);
    }

    private Vector2 ContentMin => Bounds(out var c, out _) ? c.Min : Vector2.Zero;

    public void StopMovement() => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEvent e)
    {
        if (!IsLive) return;
        // From where the press began, so the content keeps to the finger over the distance that started the drag.
        if (!View.CanvasToLocal(e.PressPosition, out pointerStart)) return;
        dragging = true;
        Velocity = Vector2.Zero;
        contentStart = ContentMin;
        lastMin = contentStart;
        DragBegan?.Invoke(e);
    }

    public void OnDrag(PointerEvent e)
    {
        if (!dragging || !View.CanvasToLocal(e.Position, out var local)) return;
        var before = NormalizedPosition;
        var delta = local - pointerStart;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var want = contentStart + delta;
        MoveContent(want - ContentMin);
        KeepInside();
        Report(before);
        Dragged?.Invoke(e);
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (!dragging) return;
        dragging = false;
        DragEnded?.Invoke(e);
    }

    public void OnScroll(PointerEvent e)
    {
        float step = e.ScrollAmount * ScrollSensitivity;
        // The wheel turned away shows what lies above (or to the left).
        var delta = Vertical ? new Vector2(0, -step) : new Vector2(step, 0);
        var before = NormalizedPosition;
        MoveContent(delta);
        KeepInside();
        Report(before);
    }

    protected override void OnFrame()
    {
        float dt = Time.UnscaledDelta;
        var min = ContentMin;
        if (dragging)
        {
            if (dt > 0f) Velocity = Vector2.Lerp(Velocity, (min - lastMin) / dt, Math.Min(1f, dt * 10f));
        }
        else if (Inertia && Velocity != Vector2.Zero && dt > 0f)
        {
            var before = NormalizedPosition;
            var v = Velocity * MathF.Pow(DecelerationRate, dt);
            if (MathF.Abs(v.X) < 1f || !Horizontal) v.X = 0;
            if (MathF.Abs(v.Y) < 1f || !Vertical) v.Y = 0;
            Velocity = v;
            MoveContent(v * dt);
            var (px, py) = KeepInside();
            if (px) Velocity = Velocity with { X = 0 };
            if (py) Velocity = Velocity with { Y = 0 };
            Report(before);
        }
        else if (!Inertia)
        {
            Velocity = Vector2.Zero;
        }
        lastMin = ContentMin;
    }

    private void Report(Vector2 before)
    {
        var n = NormalizedPosition;
        if (n != before) ValueChanged?.Invoke(n);
    }
}

/// <summary>
/// Passes the drags a control receives on to a scroll view (first the scroll view's own handling, then this
/// component's events), so a list entry that takes drags still scrolls its list.
/// </summary>
public sealed class DragForwarder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The scroll view driven; the nearest one above when not set.</summary>
    [field: Stored] public ScrollView? Target { get; set; }

    public event Action<PointerEvent>? DragBegan;
    public event Action<PointerEvent>? Dragged;
    public event Action<PointerEvent>? DragEnded;

    private ScrollView? Scroll => Target.Exists() ? Target : (Target = Object.Parent?.GetComponentInParent<ScrollView>());

    public void OnBeginDrag(PointerEvent e)
    {
        Scroll?.OnBeginDrag(e);
        DragBegan?.Invoke(e);
    }

    public void OnDrag(PointerEvent e)
    {
        Scroll?.OnDrag(e);
        Dragged?.Invoke(e);
    }

    public void OnEndDrag(PointerEvent e)
    {
        Scroll?.OnEndDrag(e);
        DragEnded?.Invoke(e);
    }
}
