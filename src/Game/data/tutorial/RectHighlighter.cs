/*
 * Lays out four panels around a rectangular hole and moves a frame onto that hole. Assigning the
 * rectangle collapses the old layout, stores the new value and sizes the panels from the gaps
 * between the hole and this object's own rectangle. The sizing relies on the anchors and pivots
 * set at creation, so those must be in place first. Layout methods do nothing until the four
 * panels and the frame are all present, though an assigned rectangle is still stored.
 */
using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace Common;

/// <summary>
/// The tutorial's spotlight: four dimming panels cover the highlighter's rectangle except <see cref="HighlightedRect"/>,
/// and a frame marks that rectangle. Touches on the panels are caught; the hole lets them through to what lies beneath.
/// </summary>
public sealed class RectHighlighter : Component
{
    private static readonly Vector2 Zero = Vector2.Zero;
    private static readonly Vector2 One = Vector2.One;
    private static readonly Vector2 Right = new(1f, 0f);
    private static readonly Vector2 Up = new(0f, 1f);

    public RectTransform? left;
    public RectTransform? right;
    public RectTransform? bottom;
    public RectTransform? top;
    public RectTransform? highlighter;
    [Stored] private Color dimColor = new(0f, 0f, 0f, 0.7f);
    /// <summary>
    /// Expressed in the local space of ThisTransform, because its edges are compared directly with
    /// that transform's Rect.
    /// </summary>
    [Stored] private UiRect highlightedRect;

    private RectTransform? thisTransform;
    private CanvasGroup? canvasGroup;
    private Image[]? dimmers;

    public RectTransform ThisTransform =>
        thisTransform.Exists() ? thisTransform! : thisTransform = GetComponent<RectTransform>() ?? Object.AddComponent<RectTransform>();

    public RectTransform? HighlightedRectTransform => highlighter;

    /// <summary>
    /// Collected once on first use, inactive children included; an Image added afterwards is not
    /// recoloured.
    /// </summary>
    public Image[] Dimmers
    {
        get
        {
            if (dimmers is null)
            {
                var list = new List<Image>();
                Object.GetComponentsInChildren(list, includeInactive: true);
                dimmers = list.ToArray();
            }
            return dimmers;
        }
    }

    public UiRect HighlightedRect
    {
        get => highlightedRect;
        set
        {
            ResetHighlightRect();
            highlightedRect = value;
            UpdateHighlightRect();
        }
    }

    public Color DimColor
    {
        get => dimColor;
        set
        {
            dimColor = value;
            UpdateDimColor();
        }
    }

    public bool IsActive
    {
        get => Object.Active;
        set => Object.Active = value;
    }

    /// <summary>
    /// Without a CanvasGroup this reads as 1 and writes are ignored.
    /// </summary>
    public float Opacity
    {
        get => Group?.Alpha ?? 1f;
        set
        {
            if (Group is { } g) g.Alpha = value;
        }
    }

    private CanvasGroup? Group => canvasGroup.Exists() ? canvasGroup : canvasGroup = GetComponent<CanvasGroup>();

    private bool Complete => left.Exists() && right.Exists() && bottom.Exists() && top.Exists() && highlighter.Exists();

    protected override void OnCreate()
    {
        if (Complete)
        {
            SetupAnchorsAndPivots();
            UpdateHighlightRect();
            UpdateDimColor();
        }
        // The spotlight starts hidden.
        Object.Active = false;
    }

    /// <summary>
    /// Pins each panel to one edge and stretches it along that edge, so a single SizeDelta axis is
    /// its thickness. The frame is anchored and pivoted at the lower-left corner, which lets the
    /// hole's X and Y serve as its position.
    /// </summary>
    public void SetupAnchorsAndPivots()
    {
        if (!Complete) return;
        Setup(left!, Zero, Up, Zero);
        Setup(right!, Right, One, Right);
        Setup(bottom!, Zero, Right, Zero);
        Setup(top!, Up, One, Up);
        Setup(highlighter!, Zero, Zero, Zero);
    }

    private static void Setup(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        rt.SetAnchors(anchorMin, anchorMax);
        rt.Pivot = pivot;
    }

    /// <summary>
    /// Each thickness is the gap between the outer edge and the hole, clamped to 0 when the hole
    /// reaches past that edge. With an outer X range of -500 to 500 and a hole from -200 to 100,
    /// left is 300 and right is 400, leaving 300 open.
    /// </summary>
    public void UpdateHighlightRect()
    {
        if (!Complete) return;
        var r = ThisTransform.Rect;
        var h = highlightedRect;
        float l = Math.Max(h.X - r.X, 0f);
        float w = Math.Max(r.XMax - h.XMax, 0f);
        float b = Math.Max(h.Y - r.Y, 0f);
        float t = Math.Max(r.YMax - h.YMax, 0f);

        left!.SizeDelta = left.SizeDelta with { X = l };
        right!.SizeDelta = right.SizeDelta with { X = w };
        bottom!.SizeDelta = bottom.SizeDelta with { Y = b };
        top!.SizeDelta = top.SizeDelta with { Y = t };
        // The bottom and top panels span between the side panels.
        Inset(bottom, l, w);
        Inset(top, l, w);

        var frame = highlighter!.Object;
        frame.LocalPosition = new Vector3(h.X, h.Y, frame.LocalPosition.Z);
        highlighter.SizeDelta = new Vector2(h.Width, h.Height);
    }

    /// <summary>
    /// Changes only the horizontal offsets, keeping the thickness held in Y. The right offset is
    /// negated because it is measured from the right anchor, where inward is negative.
    /// </summary>
    private static void Inset(RectTransform rt, float leftOffset, float rightOffset)
    {
        var min = rt.OffsetMin;
        var max = rt.OffsetMax;
        rt.SetOffsets(min with { X = leftOffset }, max with { X = -rightOffset });
    }

    public void UpdateDimColor()
    {
        foreach (var image in Dimmers) image.Color = dimColor;
    }

    /// <summary>
    /// Leaves highlightedRect untouched, so UpdateHighlightRect can rebuild the layout from it.
    /// </summary>
    public void ResetHighlightRect()
    {
        if (!Complete) return;
        left!.SizeDelta = Zero;
        right!.SizeDelta = Zero;
        bottom!.SizeDelta = Zero;
        top!.SizeDelta = Zero;
        bottom.SetOffsets(Zero, Zero);
        top.SetOffsets(Zero, Zero);
        highlighter!.Object.LocalPosition = Vector3.Zero;
        highlighter.SizeDelta = Zero;
    }
}
