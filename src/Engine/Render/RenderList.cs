using System.Numerics;

namespace Lanehold.Engine.Render;

/// <summary>How a sprite's colour meets what lies under it.</summary>
public enum SpriteBlend
{
    /// <summary>Covers by its alpha.</summary>
    Normal,
    /// <summary>Adds its colour (times alpha) to what lies under it: light, fire, sparks.</summary>
    Additive,
}

/// <summary>A sprite to draw: a named picture (the host's art resolves the name) placed by its object's transform.</summary>
public struct SpriteItem
{
    public string Sprite;
    /// <summary>World position of the object; z orders it (smaller is nearer the camera, drawn on top).</summary>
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
    /// <summary>Among items at the same z, higher draws later (on top).</summary>
    public float Depth;
    public bool Outline;
    /// <summary>Colour of the outline's rim when <see cref="Outline"/> is set.</summary>
    public Color OutlineColor;
    /// <summary>Width of the rim in world units.</summary>
    public float OutlineWidth;
    public SpriteBlend Blend;
    public bool FlipX;
    public bool FlipY;
    /// <summary>Part of the picture shown: (x, y, width, height) as fractions of it from its top-left; all zero is the
    /// whole picture (or, for a sheet of frames, the frame <see cref="ClipPhase"/> picks).</summary>
    public Vector4 Frame;
    /// <summary>The picture's silhouette laid over it in this colour; alpha is the strength (0: none). A hit flash.</summary>
    public Color Flash;
    /// <summary>A soft light behind the sprite, added to what lies under it; alpha is the strength (0: none).</summary>
    public Color Glow;
    /// <summary>Name of the clip playing on the sprite (clip player), or null.</summary>
    public string? Clip;
    /// <summary>Progress of that clip, 0..1.</summary>
    public float ClipPhase;
    /// <summary>Last tie-break: creation order of the visual.</summary>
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
    /// <summary>Colour of a rim around the glyphs; drawn when <see cref="OutlineWidth"/> is above 0.</summary>
    public Color OutlineColor;
    /// <summary>Width of the rim in world units.</summary>
    public float OutlineWidth;
    public long Order;
}

/// <summary>The camera the list was made for: its world position, rotation about z and half the visible height.</summary>
public struct CameraView
{
    public Vector3 Position;
    public float Rotation;
    public float HalfHeight;
    public Color Background;
    /// <summary>Items with a world z above this are not in the list.</summary>
    public float FarZ;
    /// <summary>False when no camera is live; a host then draws no world items.</summary>
    public bool Present;
}

/// <summary>
/// What one frame shows, filled in the render phase: world sprites and text runs in drawing order, and what other
/// layers (the user interface) add. The core never draws; a host draws this list.
/// </summary>
/// <remarks>
/// World items draw far to near: by world z from the largest (farthest from the camera) to the smallest, then by
/// depth, then by creation order. Sprites and texts each come sorted; <see cref="DrawsBefore"/> merges them. Items
/// beyond the camera's far z are dropped, which is how the game hides what it sends far away.
/// </remarks>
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

    /// <summary>Whether an item at (z, depth, order) draws before, that is under, one at the second place.</summary>
    public static bool DrawsBefore(float z1, float depth1, long order1, float z2, float depth2, long order2) =>
        Compare(z1, depth1, order1, z2, depth2, order2) < 0;

    private static int Compare(float z1, float depth1, long order1, float z2, float depth2, long order2)
    {
        int c = z2.CompareTo(z1);
        if (c != 0) return c;
        c = depth1.CompareTo(depth2);
        return c != 0 ? c : order1.CompareTo(order2);
    }

    private static readonly Comparison<SpriteItem> BySpriteOrder = (a, b) =>
        Compare(a.Position.Z, a.Depth, a.Order, b.Position.Z, b.Depth, b.Order);

    private static readonly Comparison<TextItem> ByTextOrder = (a, b) =>
        Compare(a.Position.Z, a.Depth, a.Order, b.Position.Z, b.Depth, b.Order);

    internal void Sort()
    {
        if (Camera.Present)
        {
            float far = Camera.FarZ;
            // a z that is not a number (a broken transform) is dropped with the far ones
            int n = 0;
            for (int i = 0; i < Sprites.Count; i++)
                if (Sprites[i].Position.Z <= far) Sprites[n++] = Sprites[i];
            Sprites.RemoveRange(n, Sprites.Count - n);
            n = 0;
            for (int i = 0; i < Texts.Count; i++)
                if (Texts[i].Position.Z <= far) Texts[n++] = Texts[i];
            Texts.RemoveRange(n, Texts.Count - n);
        }
        if (Sprites.Count > 1) Sprites.Sort(BySpriteOrder);
        if (Texts.Count > 1) Texts.Sort(ByTextOrder);
        SortExtensions();
    }
}
