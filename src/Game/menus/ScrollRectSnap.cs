using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.Tweens;
using Lanehold.Engine.UI;

namespace Pel.GUI.Common;

/// <summary>
/// Snaps a scroll view to pages: one normalized position per page, a tweened move to a page, and at the end of a drag
/// the page a player meant (a short drag stays, a longer one turns one page, a very long one picks the nearest page).
/// Drags reach it through <see cref="ScrollRectDragForwarder"/>. Every page index asked for is kept within the pages.
/// </summary>
public sealed class ScrollRectSnap : Component
{
    public float snapSpeed = 0.3f;
    [NotStored] public float[]? points_;
    public float stepSize_;
    public Vector3 startPoint_;
    public bool findNearest_;
    public ScrollView? scroll_;
    public float targetH_;
    public int currentPage_;
    [NotStored] public Tween hSequence_;
    [NotStored] public Tween vSequence_;
    public bool snapInH = true;
    /// <summary>Kept for the layout; a vertical snap records its target in <see cref="targetH_"/>.</summary>
    public float targetV_;
    public bool snapInV;
    public float dragThreshold = 40f;
    public float maxDrag = 200f;
    public bool isCustomCount;
    public int customCount;
    [NotStored] public Action<int>? focusedOnCallback_;

    public int CurrentPage => currentPage_;

    /// <summary>Number of page positions; 0 before <see cref="Init"/>.</summary>
    public int PagesCount => points_?.Length ?? 0;

    public int CustomCount
    {
        get => customCount;
        set => customCount = value;
    }

    public Action<int>? OnFocused
    {
        set => focusedOnCallback_ = value;
    }

    /// <summary>Tweened move to a page (kept within the pages).</summary>
    public int ScrollToPage
    {
        set => MoveTo(value, force: false);
    }

    /// <summary>Immediate move to a page (kept within the pages).</summary>
    public int ScrollToPageForce
    {
        set => MoveTo(value, force: true);
    }

    protected override void OnCreate()
    {
        if (snapInH && snapInV) World.Log.Error("Can't snap on double axis!");
        FindScroll();
    }

    protected override void OnFirstFrame() => Init();

    public void FindScroll()
    {
        if (!scroll_.Exists()) scroll_ = GetComponent<ScrollView>();
        if (scroll_.Exists()) scroll_!.Inertia = false;
    }

    public void Init()
    {
        FindScroll();
        int n = isCustomCount ? customCount : scroll_?.Content?.Object.ChildCount ?? 0;
        if (n <= 0)
        {
            points_ = new[] { 0f };
            return;
        }
        stepSize_ = n == 1 ? 1f : 1f / (n - 1);
        points_ = new float[n];
        for (int i = 0; i < n; i++) points_[i] = stepSize_ * i;
    }

    private enum Axis { None, Horizontal, Vertical }

    private Axis SnapAxis
    {
        get
        {
            if (!scroll_.Exists()) return Axis.None;
            if (scroll_!.Horizontal && snapInH) return Axis.Horizontal;
            if (scroll_.Vertical && snapInV) return Axis.Vertical;
            return Axis.None;
        }
    }

    private void MoveTo(int page, bool force)
    {
        if (points_ is null) return;
        currentPage_ = Math.Clamp(page, 0, points_.Length - 1);
        var axis = SnapAxis;
        if (axis == Axis.None) return;
        float target = points_[currentPage_];
        targetH_ = target;
        var view = scroll_!;
        if (force)
        {
            SetPosition(view, axis, target);
        }
        else
        {
            // A sequence already running goes on; the newer one ends later and wins.
            float from = axis == Axis.Horizontal ? view.HorizontalNormalizedPosition : view.VerticalNormalizedPosition;
            var tween = World.Tweens.Value(from, target, snapSpeed, v =>
            {
                if (view.IsLive) SetPosition(view, axis, v);
            });
            if (axis == Axis.Horizontal) hSequence_ = tween;
            else vSequence_ = tween;
        }
        focusedOnCallback_?.Invoke(currentPage_);
    }

    private static void SetPosition(ScrollView view, Axis axis, float value)
    {
        if (axis == Axis.Horizontal) view.HorizontalNormalizedPosition = value;
        else view.VerticalNormalizedPosition = value;
    }

    /// <summary>The content's local position.</summary>
    public Vector3 GetContentPos() => scroll_?.Content?.Object.LocalPosition ?? Vector3.Zero;

    public void DragBegin(PointerEvent data)
    {
        startPoint_ = GetContentPos();
        hSequence_.Kill();
        vSequence_.Kill();
    }

    public void Drag(PointerEvent data)
    {
        if (Vector3.Distance(startPoint_, GetContentPos()) > maxDrag) findNearest_ = true;
        int before = currentPage_;
        currentPage_ = GetNearestPage();
        if (currentPage_ != before) focusedOnCallback_?.Invoke(currentPage_);
    }

    public void DragEnd(PointerEvent data)
    {
        var position = GetContentPos();
        if (Vector3.Distance(startPoint_, position) > dragThreshold)
        {
            if (findNearest_)
            {
                currentPage_ = GetNearestPage();
            }
            else
            {
                // By x also on a vertical pager: the map's pages run sideways.
                float dx = position.X - startPoint_.X;
                if (dx > 0f && currentPage_ > 0) currentPage_--;
                else if (dx < 0f && currentPage_ < PagesCount - 1) currentPage_++;
            }
        }
        findNearest_ = false;
        ScrollToPage = currentPage_;
    }

    public int GetNearestPage()
    {
        if (points_ is null) return currentPage_;
        return SnapAxis switch
        {
            Axis.Horizontal => FindNearest(scroll_!.HorizontalNormalizedPosition, points_),
            Axis.Vertical => FindNearest(scroll_!.VerticalNormalizedPosition, points_),
            _ => currentPage_,
        };
    }

    /// <summary>The first index whose value is nearest <paramref name="f"/> (ties keep the lower index); 0 for an
    /// empty array.</summary>
    public static int FindNearest(float f, float[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < array.Length; i++)
        {
            float d = MathF.Abs(array[i] - f);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    public void ResetPosition(bool toEnd)
    {
        var axis = SnapAxis;
        if (axis != Axis.None) SetPosition(scroll_!, axis, toEnd ? 1f : 0f);
    }

    /// <summary>A canvas point in the scroll view's local space (the point itself when it cannot be mapped).</summary>
    public Vector2 ToLocalPoint(Vector2 position)
    {
        var rt = scroll_.Exists() ? scroll_!.Object.GetComponent<RectTransform>() : null;
        return rt is not null && rt.CanvasToLocal(position, out var local) ? local : position;
    }
}

/// <summary>Passes the drags a page control receives to the scroll view and then to its pager.</summary>
public sealed class ScrollRectDragForwarder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollView? scroll;
    [NotStored] public ScrollRectSnap? snapper_;

    protected override void OnFirstFrame()
    {
        if (scroll.Exists()) snapper_ = scroll!.Object.GetComponent<ScrollRectSnap>();
    }

    public void OnBeginDrag(PointerEvent e)
    {
        scroll?.OnBeginDrag(e);
        if (snapper_.Exists()) snapper_!.DragBegin(e);
    }

    public void OnDrag(PointerEvent e)
    {
        scroll?.OnDrag(e);
        if (snapper_.Exists()) snapper_!.Drag(e);
    }

    public void OnEndDrag(PointerEvent e)
    {
        scroll?.OnEndDrag(e);
        if (snapper_.Exists()) snapper_!.DragEnd(e);
    }
}
