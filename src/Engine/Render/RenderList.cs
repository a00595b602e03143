using System.Numerics;

namespace Lanehold.Engine.Render;

/// <summary>A sprite to draw: a named picture (procedural art resolves the name) placed by its object's transform.</summary>
public struct SpriteItem
{
    public string Sprite;
    /// <summary>World position of the object.</summary>
    public Vector3 Position;
    /// <summary>World rotation about z, degrees counter-clockwise.</summary>
    public float Rotation;
    /// <summary>World scale (x, y).</summary>
    public Vector2 Scale;
    /// <summary>Size in world units before scaling.</summary>
    public Vector2 Size;
    /// <summary>Pivot inside the sprite, (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot;
    public Color Color;
    /// <summary>Higher draws later (on top).</summary>
    public float Depth;
    public bool Outline;
    public bool FlipX;
    /// <summary>Name of the clip playing on the sprite (clip player), or null.</summary>
    public string? Clip;
    /// <summary>Progress of that clip, 0..1.</summary>
    public float ClipPhase;
    /// <summary>Tie-break for equal depth: creation order of the visual.</summary>
    public long Order;
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A run of text in the world (floating numbers, labels on objects).</summary>
public struct TextItem
{
    public string Text;
    public Vector3 Position;
    public float Rotation;
    public Vector2 Scale;
    /// <summary>Glyph height in world units before scaling.</summary>
    public float Size;
    public Color Color;
    public bool Bold;
    public TextAlign Align;
    public float Depth;
    public long Order;
}

/// <summary>The camera the list was made for: its world position, rotation about z and half the visible height.</summary>
public struct CameraView
{
    public Vector3 Position;
    public float Rotation;
    public float HalfHeight;
    public Color Background;
    /// <summary>False when no camera is live; a host then draws no world items.</summary>
    public bool Present;
}

/// <summary>
/// What one frame shows, filled in the render phase: world sprites and text runs sorted by depth (then creation
/// order), and what other layers (the user interface) add. The core never draws; a host draws this list.
/// </summary>
public sealed partial class RenderList
{
    public List<SpriteItem> Sprites { get; } = new();

    public List<TextItem> Texts { get; } = new();

    public CameraView Camera;

    /// <summary>Frame number the list was filled in.</summary>
    public long Frame { get; internal set; }

    public void Clear()
    {
        Sprites.Clear();
        Texts.Clear();
        Camera = default;
        ClearExtensions();
    }

    partial void ClearExtensions();

    partial void SortExtensions();

    private static readonly Comparison<SpriteItem> BySpriteDepth = (a, b) =>
    {
        int c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    private static readonly Comparison<TextItem> ByTextDepth = (a, b) =>
    {
        int c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    internal void Sort()
    {
        if (Sprites.Count > 1) Sprites.Sort(BySpriteDepth);
        if (Texts.Count > 1) Texts.Sort(ByTextDepth);
        SortExtensions();
    }
}
