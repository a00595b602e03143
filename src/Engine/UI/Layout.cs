using System.Numerics;

namespace Lanehold.Engine.UI;

public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float p) => new(p, p, p, p);
}

/// <summary>Where children sit across the direction a list runs.</summary>
public enum ChildAlign { Start, Center, End }

/// <summary>Keeps a child out of its parent's layout group.</summary>
public sealed class LayoutIgnore : Component { }

/// <summary>
/// Places the active children (with rectangles) in sibling order, from the top-left corner inwards; entries made at
/// run time take their place at the next layout (before input and drawing, or at once through
/// <see cref="UiSystem.LayoutNow"/>). With <see cref="FitContent"/> the group's own rectangle grows or shrinks along
/// the direction it runs to hold them (give it a top pivot to grow downwards).
/// </summary>
public abstract class LayoutGroup : Component
{
    [field: Stored] public Padding Padding { get; set; }
    [field: Stored] public float Spacing { get; set; }
    [field: Stored] public ChildAlign Align { get; set; }
    /// <summary>Children take the whole width (of a vertical list) or height (of a horizontal one).</summary>
    [field: Stored] public bool StretchChildren { get; set; }
    [field: Stored] public bool FitContent { get; set; }

    private readonly List<RectTransform> scratch = new();

    internal abstract void Arrange();

    private protected List<RectTransform> Entries()
    {
        scratch.Clear();
        var children = Object.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.Active || child.IsBeingDestroyed || child.HasComponent<LayoutIgnore>()) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt is not null) scratch.Add(rt);
        }
        return scratch;
    }

    private protected RectTransform Own => Object.GetComponent<RectTransform>() ?? Object.AddComponent<RectTransform>();

    /// <summary>Puts a child's top-left corner at (x, y) from the group's top-left corner (y downwards).</summary>
    private protected static void Place(RectTransform child, float x, float y)
    {
        var top = new Vector2(0f, 1f);
        child.SetAnchors(top, top);
        var size = child.Size;
        var pv = child.Pivot;
        child.AnchoredPosition = new Vector2(x + pv.X * size.X, -y - (1f - pv.Y) * size.Y);
    }

    private protected static float AlignOffset(ChildAlign align, float room, float size) => align switch
    {
        ChildAlign.Center => (room - size) / 2f,
        ChildAlign.End => room - size,
        _ => 0f,
    };
}

/// <summary>Children one below the other.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    internal override void Arrange()
    {
        var own = Own;
        var entries = Entries();
        float width = own.Size.X - Padding.Left - Padding.Right;
        float y = Padding.Top;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (StretchChildren) e.SetSize(new Vector2(width, e.Size.Y));
            var size = e.Size;
            Place(e, Padding.Left + AlignOffset(Align, width, size.X), y);
            y += size.Y + (i < entries.Count - 1 ? Spacing : 0f);
        }
        if (FitContent) own.SetSize(new Vector2(own.Size.X, y + Padding.Bottom));
    }
}

/// <summary>Children side by side.</summary>
public sealed class HorizontalLayout : LayoutGroup
{
    internal override void Arrange()
    {
        var own = Own;
        var entries = Entries();
        float height = own.Size.Y - Padding.Top - Padding.Bottom;
        float x = Padding.Left;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (StretchChildren) e.SetSize(new Vector2(e.Size.X, height));
            var size = e.Size;
            Place(e, x, Padding.Top + AlignOffset(Align, height, size.Y));
            x += size.X + (i < entries.Count - 1 ? Spacing : 0f);
        }
        if (FitContent) own.SetSize(new Vector2(x + Padding.Right, own.Size.Y));
    }
}

/// <summary>Children in rows of equal cells, left to right, then downwards.</summary>
public sealed class GridLayout : LayoutGroup
{
    [field: Stored] public Vector2 CellSize { get; set; } = new(100f, 100f);
    /// <summary>Gap between columns (x) and rows (y).</summary>
    [field: Stored] public Vector2 CellSpacing { get; set; }
    /// <summary>Cells per row; 0 fits as many as the width holds (at least one).</summary>
    [field: Stored] public int Columns { get; set; }

    internal override void Arrange()
    {
        var own = Own;
        var entries = Entries();
        float width = own.Size.X - Padding.Left - Padding.Right;
        int columns = Columns > 0 ? Columns : Math.Max(1, (int)MathF.Floor((width + CellSpacing.X) / (CellSize.X + CellSpacing.X)));
        int rows = (entries.Count + columns - 1) / columns;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            e.SetSize(CellSize);
            int col = i % columns, row = i / columns;
            Place(e, Padding.Left + col * (CellSize.X + CellSpacing.X), Padding.Top + row * (CellSize.Y + CellSpacing.Y));
        }
        if (FitContent)
        {
            float h = Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y;
            own.SetSize(new Vector2(own.Size.X, h));
        }
    }
}
