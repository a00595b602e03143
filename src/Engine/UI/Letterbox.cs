using System.Numerics;

namespace Lanehold.Engine.UI;

/// <summary>
/// Fits an inner area (the portrait reference canvas) into an outer one (a window, the screen) at a uniform scale,
/// centred, with bars on the two spare sides. Both use pixels with the origin top-left and y down.
/// </summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset, Vector2 Inner)
{
    public static Letterbox Fit(Vector2 outer, Vector2 inner)
    {
        if (!(inner.X > 0 && inner.Y > 0)) throw new ArgumentOutOfRangeException(nameof(inner), inner, "the inner area needs a positive size");
        float w = Math.Max(1f, outer.X), h = Math.Max(1f, outer.Y);
        float scale = Math.Min(w / inner.X, h / inner.Y);
        return new Letterbox(scale, new Vector2((w - inner.X * scale) / 2f, (h - inner.Y * scale) / 2f), inner);
    }

    /// <summary>The inner area in outer pixels: top-left corner and size.</summary>
    public (Vector2 TopLeft, Vector2 Size) Viewport => (Offset, Inner * Scale);

    public Vector2 OuterToInner(Vector2 outer) => (outer - Offset) / Scale;

    public Vector2 InnerToOuter(Vector2 inner) => Offset + inner * Scale;

    /// <summary>Whether an outer point lies on the inner area rather than on a bar.</summary>
    public bool Contains(Vector2 outer)
    {
        var p = OuterToInner(outer);
        return p.X >= 0 && p.Y >= 0 && p.X <= Inner.X && p.Y <= Inner.Y;
    }
}
