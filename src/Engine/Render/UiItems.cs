using System.Numerics;

namespace Lanehold.Engine.Render;

public enum UiItemKind
{
    /// <summary>A picture (or a plain tinted rectangle when the sprite is empty) on a quadrilateral.</summary>
    Quad,
    /// <summary>A run of text in one style.</summary>
    Text,
}

/// <summary>
/// One thing the user interface draws, in screen pixels (origin top-left, y down), in drawing order: items later in
/// <see cref="RenderList.Ui"/> lie on top. Drawn after the world items.
/// </summary>
public struct UiItem
{
    public UiItemKind Kind;
    /// <summary>Quad: sprite name (empty for a plain rectangle). Text: the characters.</summary>
    public string Content;
    public Color Color;
    /// <summary>Index into <see cref="RenderList.UiClips"/>, or -1 when nothing clips the item.</summary>
    public int Clip;

    /// <summary>Quad corners: bottom-left, top-left, top-right, bottom-right of the rectangle.</summary>
    public Vector2 P0, P1, P2, P3;
    /// <summary>Quad: the part of the sprite shown, as fractions (u0, v0, u1, v1) from its bottom-left; a filled
    /// image shows less than the whole.</summary>
    public Vector4 Uv;
    /// <summary>Quad: the whole rectangle's size in canvas units (what rounded corners and outlines are measured in).</summary>
    public Vector2 Size;

    /// <summary>Text: screen position of the run's start on its baseline.</summary>
    public Vector2 Origin;
    /// <summary>Text: screen pixels per text unit along the line, and upwards from the baseline.</summary>
    public Vector2 AxisX, AxisUp;
    /// <summary>Text: glyph size in text units.</summary>
    public float TextSize;
    public bool Bold, Italic;
}

public sealed partial class RenderList
{
    /// <summary>User-interface items in drawing order (canvases back to front, each in hierarchy order).</summary>
    public List<UiItem> Ui { get; } = new();

    /// <summary>Axis-aligned clip rectangles in screen pixels (x, y of the top-left corner, width, height).</summary>
    public List<Vector4> UiClips { get; } = new();

    partial void ClearExtensions()
    {
        Ui.Clear();
        UiClips.Clear();
    }
}
