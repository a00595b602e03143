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
    /// <summary>A picture: a rectangle of a texture (of the sprite atlas, or a whole file of its own).</summary>
    Picture,
    /// <summary>A name nothing answers to: drawn as a labelled box, so it is seen and fixed.</summary>
    Missing,
}

/// <summary>What a sprite name draws. The colour multiplies the item's own.</summary>
/// <param name="Region">For pictures: the sprite's part of <paramref name="Texture"/> as texture coordinates
/// (u0, v0, u1, v1) from the texture's top-left; the whole texture when default.</param>
/// <param name="Columns">For a sheet of equal frames (row by row from the top-left): frames across; a sprite shows one
/// frame, its own frame rectangle, else the one its clip's progress picks, else the first.</param>
/// <param name="Rows">Frames down such a sheet.</param>
public readonly record struct SpriteShape(ShapeKind Kind, Color Tint, int Glyph = 0, Texture2D Texture = default, Vector4 Region = default,
    int Columns = 1, int Rows = 1)
{
    /// <summary>
    /// A part of the sprite (fractions u0, v0, u1, v1 from its bottom-left, as quads and frames of a sheet give it)
    /// as texture coordinates from the top-left of the texture it lives in.
    /// </summary>
    public Vector4 TextureUv(Vector4 part)
    {
        var r = Region == default ? new Vector4(0, 0, 1, 1) : Region;
        float w = r.Z - r.X, h = r.W - r.Y;
        return new Vector4(r.X + part.X * w, r.Y + (1f - part.W) * h, r.X + part.Z * w, r.Y + (1f - part.Y) * h);
    }
}

/// <summary>
/// Resolves sprite names to something drawable: a shape registered for the name (procedural art), else the sprite's
/// rectangle in the atlas (assets/sprites/atlas.png, loaded whole at start, so every sprite shares one texture),
/// else a picture file assets/sprites/NAME.png, else a labelled box with a warning once per name.
/// </summary>
public sealed class SpriteArt : IDisposable
{
    private readonly Dictionary<string, SpriteShape> shapes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> pictures = new(StringComparer.Ordinal);
    private readonly string folder;
    private readonly Action<string> warn;
    private Texture2D atlas;

    /// <param name="atlasImage">The atlas picture already being decoded (with its mipmaps) off the window's thread,
    /// or null to decode it here.</param>
    public SpriteArt(string folder, Action<string> warn, Task<Raylib_cs.Image>? atlasImage = null)
    {
        this.folder = folder;
        this.warn = warn;
        LoadAtlas(atlasImage);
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

    /// <summary>Sprites the atlas holds (0 when there is none).</summary>
    public int AtlasCount { get; private set; }

    /// <summary>The atlas texture's id, 0 when none was loaded.</summary>
    public uint AtlasTexture => atlas.Id;

    private void LoadAtlas(Task<Raylib_cs.Image>? decoding)
    {
        string image = Path.Combine(folder, SpriteAtlasIndex.ImageFile), index = Path.Combine(folder, SpriteAtlasIndex.IndexFile);
        if (!File.Exists(image) || !File.Exists(index))
        {
            if (decoding is not null) MipmappedTexture.Discard(decoding);
            warn($"no sprite atlas in {folder}; sprites draw as labelled boxes");
            return;
        }
        Dictionary<string, AtlasRect> entries;
        try
        {
            entries = SpriteAtlasIndex.Read(folder);
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            if (decoding is not null) MipmappedTexture.Discard(decoding);
            warn($"the sprite atlas index is unreadable ({e.Message}); sprites draw as labelled boxes");
            return;
        }
        var tex = LoadAtlasTexture(image, decoding);
        if (tex.Id == 0)
        {
            warn($"the sprite atlas {image} could not be loaded; sprites draw as labelled boxes");
            return;
        }
        atlas = tex;
        float iw = 1f / tex.Width, ih = 1f / tex.Height;
        foreach (var (name, r) in entries)
        {
            if (r.X + r.Width > tex.Width || r.Y + r.Height > tex.Height)
            {
                warn($"sprite '{name}' lies outside the atlas image; skipped");
                continue;
            }
            shapes.TryAdd(name, new SpriteShape(ShapeKind.Picture, Color.White, Texture: tex,
                Region: new Vector4(r.X * iw, r.Y * ih, (r.X + r.Width) * iw, (r.Y + r.Height) * ih)));
            AtlasCount++;
        }
    }

    // mipmaps made on the CPU: a software GL driver spends about 0.1 s compiling its own mipmap pass at first use
    private static unsafe Texture2D LoadAtlasTexture(string file, Task<Raylib_cs.Image>? decoding)
    {
        Raylib_cs.Image picture;
        try
        {
            picture = decoding is not null ? decoding.GetAwaiter().GetResult() : MipmappedTexture.Decode(file);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return default;
        }
        var tex = MipmappedTexture.Load(&picture);
        RL.UnloadImage(picture);
        return tex;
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
        if (atlas.Id != 0) RL.UnloadTexture(atlas);
        atlas = default;
    }
}
