using System.Numerics;
using Lanehold.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lanehold.Engine.Raylib;

public enum ShapeKind
{
    /// <summary>A plain tinted rectangle.</summary>
    Rect,
    /// <summary>A rectangle with rounded corners.</summary>
    Rounded,
    Circle,
    /// <summary>A character of the font filling the rectangle (a check mark, a star).</summary>
    Glyph,
    /// <summary>A picture file.</summary>
    Picture,
    /// <summary>A name nothing answers to: drawn as a labelled box, so it is seen and fixed.</summary>
    Missing,
}

/// <summary>
/// What a sprite name draws. The colour multiplies the item's own. A picture shows <paramref name="Region"/> of its
/// texture (x, y, width, height in texture pixels from the top-left; all zero for the whole texture); when that is
/// a sheet of <paramref name="Columns"/> by <paramref name="Rows"/> equal frames (row by row from the top-left), a
/// sprite shows one frame: its own frame rectangle, else the one its clip's progress picks, else the first.
/// </summary>
public readonly record struct SpriteShape(ShapeKind Kind, Color Tint, int Glyph = 0, Texture2D Texture = default,
    Vector4 Region = default, int Columns = 1, int Rows = 1);

/// <summary>
/// Resolves sprite names to something drawable: a picture under assets/sprites/NAME.png when there is one,
/// else a shape registered for the name (procedural art), else a labelled box with a warning once per name.
/// </summary>
public sealed class SpriteArt : IDisposable
{
    private readonly Dictionary<string, SpriteShape> shapes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> pictures = new(StringComparer.Ordinal);
    private readonly string folder;
    private readonly Action<string> warn;

    public SpriteArt(string folder, Action<string> warn)
    {
        this.folder = folder;
        this.warn = warn;
        shapes[""] = new SpriteShape(ShapeKind.Rect, Color.White);
        Register("shape/rect", ShapeKind.Rect);
        Register("shape/rounded", ShapeKind.Rounded);
        Register("shape/circle", ShapeKind.Circle);
        Register("ui/rect", ShapeKind.Rect);
        Register("ui/rounded", ShapeKind.Rounded);
        Register("ui/circle", ShapeKind.Circle);
        Register("ui/check", ShapeKind.Glyph, glyph: 0x2713);
        Register("ui/star", ShapeKind.Glyph, glyph: 0x2605);
    }

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "sprites");

    public void Register(string name, ShapeKind kind, Color? tint = null, int glyph = 0) =>
        shapes[name] = new SpriteShape(kind, tint ?? Color.White, glyph);

    public SpriteShape Resolve(string? name)
    {
        name ??= "";
        if (shapes.TryGetValue(name, out var s)) return s;
        s = Load(name);
        shapes[name] = s;
        return s;
    }

    private SpriteShape Load(string name)
    {
        try
        {
            string rel = ResourcePath.Validate(name) + ".png";
            string file = Path.Combine(folder, rel.Replace('/', Path.DirectorySeparatorChar));
            if (File.Exists(file))
            {
                var tex = RL.LoadTexture(file);
                if (tex.Id != 0)
                {
                    RL.GenTextureMipmaps(ref tex);
                    RL.SetTextureFilter(tex, TextureFilter.Trilinear);
                    pictures[name] = tex;
                    return new SpriteShape(ShapeKind.Picture, Color.White, Texture: tex);
                }
            }
        }
        catch (ArgumentException)
        {
            // a name that is no valid path has no picture
        }
        warn($"no art for sprite '{name}'; drawing a labelled box");
        return new SpriteShape(ShapeKind.Missing, Color.White);
    }

    public void Dispose()
    {
        foreach (var t in pictures.Values) RL.UnloadTexture(t);
        pictures.Clear();
    }
}
