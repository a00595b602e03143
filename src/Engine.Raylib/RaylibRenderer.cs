using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Lanehold.Engine.Render;
using Lanehold.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Lanehold.Engine.Raylib;

/// <summary>
/// Draws a frame's render list into the window: the screen (the reference canvas, in its pixels) is letterboxed into
/// the window; world sprites and texts through the list's camera, sorted by depth; then the user interface in its
/// order, clipped where a scroll view clips. Everything goes out as textured quads through one batch.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private static readonly RColor Bars = new(0, 0, 0, 255);
    private static readonly Color NoCameraBackground = new(0.09f, 0.1f, 0.13f);

    private readonly FontFaces fonts;
    private readonly SpriteArt art;
    private readonly Action<string> warn;

    // Every shape lives in one texture, so a screen full of sprites is a handful of draw calls.
    private const int AtlasSize = 256;
    private static readonly Vector4 CircleRegion = new(0, 0, 128, 128);     // x, y (from the top), width, height
    private static readonly Vector4 RoundedRegion = new(160, 0, 64, 64);
    private static readonly Vector4 WhiteRegion = new(160, 96, 64, 64);
    private static readonly Vector4 GlowRegion = new(0, 128, 128, 128);
    private readonly Texture2D shapes;
    // Every quad of the frame goes through this shader, blending premultiplied colour. A quad whose texture u is
    // shifted by Shift shows only the picture's alpha in the quad's colour (the rim of an outline, a hit flash); one
    // whose v is shifted leaves its alpha out, which under premultiplied blending adds its light. So neither
    // silhouettes nor additive effects switch state, and a frame is a draw call per run of one texture.
    private readonly Shader sprites;
    private readonly bool spritesValid;
    private SpriteBlend blend;
    private const float Shift = 2f;
    private bool runOpen;
    private int quadsInBatch;
    private readonly Vector4 whiteUv;
    private uint boundTexture = uint.MaxValue;
    private Letterbox fit;
    private int clip = int.MinValue;
    private (int X, int Y, int W, int H) viewport;

    public RaylibRenderer(FontFaces fonts, SpriteArt art, Action<string> warn)
    {
        this.fonts = fonts;
        this.art = art;
        this.warn = warn;
        shapes = MakeAtlas();
        sprites = RL.LoadShaderFromMemory(SpriteVertex, SpriteFragment);
        spritesValid = RL.IsShaderValid(sprites);
        if (!spritesValid) warn("the sprite shader did not load; outlines and flashes of pictures are drawn tinted");
        float wu = (WhiteRegion.X + WhiteRegion.Z / 2f) / AtlasSize, wv = (WhiteRegion.Y + WhiteRegion.W / 2f) / AtlasSize;
        whiteUv = new Vector4(wu, wv, wu, wv);
    }

    /// <summary>Quads sent in the last frame.</summary>
    public int QuadCount { get; private set; }

    /// <summary>Draw calls of the last frame: one per run of quads on one texture, blend mode and shader (and per
    /// full vertex batch).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Of those, the ones up to the end of the world's items (background included).</summary>
    public int WorldDrawCalls { get; private set; }

    // rlgl's default vertex batch on desktop holds this many quads before it draws by itself
    private const int BatchQuads = 8192;

    private const string SpriteVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string SpriteFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        void main()
        {
            vec2 uv = fragTexCoord;
            float silhouette = uv.x > 1.5 ? 1.0 : 0.0;
            float additive = uv.y > 1.5 ? 1.0 : 0.0;
            uv -= 2.0 * vec2(silhouette, additive);
            vec4 texel = texture(texture0, uv);
            vec4 c = mix(texel, vec4(1.0, 1.0, 1.0, texel.a), silhouette) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb * c.a, c.a * (1.0 - additive));
        }
        """;

    /// <summary>Measuring aid: walk the list and build every quad, but hand nothing to the window library.</summary>
    internal bool DryRun { get; set; }

    // Signed distance to an edge, in pixels, to an anti-aliased alpha.
    private static byte Coverage(float distance) => (byte)(Math.Clamp(0.5f - distance, 0f, 1f) * 255f);

    private static Texture2D MakeAtlas()
    {
        var pixels = new byte[AtlasSize * AtlasSize * 4];
        void Paint(Vector4 region, Func<float, float, byte> alpha)
        {
            for (int y = 0; y < (int)region.W; y++)
            for (int x = 0; x < (int)region.Z; x++)
            {
                int i = (((int)region.Y + y) * AtlasSize + (int)region.X + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = alpha(x + 0.5f, y + 0.5f);
            }
        }
        Paint(CircleRegion, (x, y) => Coverage(Vector2.Distance(new Vector2(x, y), new Vector2(64, 64)) - 62f));
        // Rounded corners for nine slices: a quarter circle of radius 32 in each corner of a 64 x 64 square.
        Paint(RoundedRegion, (x, y) =>
        {
            float cx = Math.Clamp(x, 31.5f, 32.5f), cy = Math.Clamp(y, 31.5f, 32.5f);
            return Coverage(Vector2.Distance(new Vector2(x, y), new Vector2(cx, cy)) - 31f);
        });
        Paint(WhiteRegion, (_, _) => 255);
        // A soft light: full in the middle, fading to nothing at the rim.
        Paint(GlowRegion, (x, y) =>
        {
            float d = Math.Clamp(Vector2.Distance(new Vector2(x, y), new Vector2(64, 64)) / 63f, 0f, 1f);
            return (byte)(MathF.Pow(1f - d, 1.5f) * 255f);
        });
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = AtlasSize, Height = AtlasSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // mipmaps made on the CPU: a software GL driver compiles its own mipmap pass at first use (0.1 s a start)
            var copy = RL.ImageCopy(image);
            var tex = MipmappedTexture.Load(&copy);
            RL.UnloadImage(copy);
            return tex;
        }
    }

    /// <summary>A part of a shape's region (fractions from its bottom-left) as texture coordinates (from the top-left).</summary>
    private static Vector4 InRegion(Vector4 region, Vector4 uv) => new(
        (region.X + uv.X * region.Z) / AtlasSize, (region.Y + (1f - uv.W) * region.W) / AtlasSize,
        (region.X + uv.Z * region.Z) / AtlasSize, (region.Y + (1f - uv.Y) * region.W) / AtlasSize);

    /// <summary>Draws the list; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(RenderList list, Vector2 screenSize, int windowWidth, int windowHeight)
    {
        QuadCount = 0;
        DrawCalls = 0;
        blend = SpriteBlend.Normal;
        runOpen = false;
        quadsInBatch = 0;
        fit = Letterbox.Fit(new Vector2(windowWidth, windowHeight), screenSize);
        var (topLeft, size) = fit.Viewport;
        viewport = ((int)MathF.Round(topLeft.X), (int)MathF.Round(topLeft.Y), (int)MathF.Round(size.X), (int)MathF.Round(size.Y));
        if (!DryRun)
        {
            RL.ClearBackground(Bars);
            if (spritesValid)
            {
                RL.BeginShaderMode(sprites);
                RL.BeginBlendMode(BlendMode.AlphaPremultiply);
            }
        }
        boundTexture = uint.MaxValue;
        clip = int.MinValue;
        SetClip(-1, list);
        var background = list.Camera.Present ? list.Camera.Background : NoCameraBackground;
        Quad(shapes.Id, new Vector2(viewport.X, viewport.Y + viewport.H), new Vector2(viewport.X, viewport.Y),
            new Vector2(viewport.X + viewport.W, viewport.Y), new Vector2(viewport.X + viewport.W, viewport.Y + viewport.H),
            whiteUv, background, textureSpace: true);

        if (list.Camera.Present) DrawWorld(list, screenSize);
        WorldDrawCalls = DrawCalls;
        DrawUi(list);
        SetMode(SpriteBlend.Normal);
        Flush();
        if (!DryRun && spritesValid)
        {
            RL.EndBlendMode();
            RL.EndShaderMode();
        }
        if (!DryRun) RL.EndScissorMode();
        boundTexture = uint.MaxValue;
    }

    // ---- world -----------------------------------------------------------------------------------------------

    private Matrix3x2 WorldToWindow(in CameraView cam, Vector2 screenSize)
    {
        float unitsToPixels = screenSize.Y / (2f * MathF.Max(cam.HalfHeight, 0.0001f));
        // world -> camera-relative -> rotated against the camera -> screen pixels (y down) -> window pixels
        return Matrix3x2.CreateTranslation(-cam.Position.X, -cam.Position.Y)
            * Matrix3x2.CreateRotation(-cam.Rotation * MathF.PI / 180f)
            * Matrix3x2.CreateScale(unitsToPixels, -unitsToPixels)
            * Matrix3x2.CreateTranslation(screenSize.X / 2f, screenSize.Y / 2f)
            * Matrix3x2.CreateScale(fit.Scale)
            * Matrix3x2.CreateTranslation(fit.Offset);
    }

    private void DrawWorld(RenderList list, Vector2 screenSize)
    {
        var m = WorldToWindow(list.Camera, screenSize);
        // the same for every item of the frame
        float pixelsPerUnit = (Vector2.Transform(Vector2.UnitX, m) - Vector2.Transform(Vector2.Zero, m)).Length();
        // Sprites and texts each come in drawing order; merge them so a label can lie above or below a sprite.
        var sprites = CollectionsMarshal.AsSpan(list.Sprites);
        var texts = CollectionsMarshal.AsSpan(list.Texts);
        int si = 0, ti = 0;
        while (si < sprites.Length || ti < texts.Length)
        {
            bool sprite = ti >= texts.Length || (si < sprites.Length && RenderList.DrawsBefore(
                sprites[si].Position.Z, sprites[si].Depth, sprites[si].Order, texts[ti].Position.Z, texts[ti].Depth, texts[ti].Order));
            if (sprite) DrawSprite(sprites[si++], m, pixelsPerUnit);
            else DrawWorldText(texts[ti++], m, pixelsPerUnit);
        }
        SetMode(SpriteBlend.Normal);
    }

    // Eight directions a rim is drawn in: the silhouette shifted by the rim's width each way.
    private static readonly Vector2[] RimDirections =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    private void DrawSprite(in SpriteItem s, in Matrix3x2 m, float pixelsPerUnit)
    {
        if (s.Color.A <= 0f && s.Glow.A <= 0f && s.Flash.A <= 0f) return;
        var size = s.Size * s.Scale;
        var min = -s.Pivot * size;
        var max = (Vector2.One - s.Pivot) * size;
        float rad = s.Rotation * MathF.PI / 180f;
        var rot = Matrix3x2.CreateRotation(rad) * Matrix3x2.CreateTranslation(s.Position.X, s.Position.Y) * m;
        Vector2 P(float x, float y) => Vector2.Transform(new Vector2(x, y), rot);
        var bl = P(min.X, min.Y); var tl = P(min.X, max.Y); var tr = P(max.X, max.Y); var br = P(max.X, min.Y);
        var pixelSize = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) * pixelsPerUnit;
        var shape = art.Resolve(s.Sprite);
        var uv = FrameUv(s, shape);

        if (s.Glow.A > 0f)
        {
            var c = (bl + tl + tr + br) / 4f;
            float r = MathF.Max(pixelSize.X, pixelSize.Y) * 1.1f;
            SetMode(SpriteBlend.Additive);
            Quad(shapes.Id, c + new Vector2(-r, r), c + new Vector2(-r, -r), c + new Vector2(r, -r), c + new Vector2(r, r),
                InRegion(GlowRegion, new Vector4(0, 0, 1, 1)), s.Glow, textureSpace: true);
        }
        if (s.Outline && s.OutlineWidth > 0f && s.Color.A > 0f)
        {
            float w = MathF.Max(1f, s.OutlineWidth * pixelsPerUnit);
            var rim = s.OutlineColor with { A = s.OutlineColor.A * s.Color.A };
            foreach (var d in RimDirections)
            {
                var o = d * w;
                Shape(shape, bl + o, tl + o, tr + o, br + o, uv, rim, pixelSize, s.Sprite, null, s.Blend, silhouette: true);
            }
        }
        Shape(shape, bl, tl, tr, br, uv, s.Color, pixelSize, s.Sprite, null, s.Blend, silhouette: false);
        if (s.Flash.A > 0f)
            Shape(shape, bl, tl, tr, br, uv, s.Flash with { A = s.Flash.A * MathF.Max(s.Color.A, 0.001f) }, pixelSize, s.Sprite, null,
                s.Blend, silhouette: true);
    }

    /// <summary>The part of the picture a sprite shows, as fractions from its bottom-left, flipped as asked.</summary>
    private static Vector4 FrameUv(in SpriteItem s, in SpriteShape shape)
    {
        var f = s.Frame;
        if (f.Z <= 0f || f.W <= 0f)
        {
            int columns = Math.Max(1, shape.Columns), rows = Math.Max(1, shape.Rows), count = columns * rows;
            if (count > 1)
            {
                int index = s.Clip is null ? 0 : Math.Clamp((int)(s.ClipPhase * count), 0, count - 1);
                f = new Vector4(index % columns / (float)columns, index / columns / (float)rows, 1f / columns, 1f / rows);
            }
            else
            {
                f = new Vector4(0, 0, 1, 1);
            }
        }
        // from (x, y, width, height) measured from the top-left to (u0, v0, u1, v1) measured from the bottom-left
        float u0 = f.X, u1 = f.X + f.Z, v0 = 1f - (f.Y + f.W), v1 = 1f - f.Y;
        if (s.FlipX) (u0, u1) = (u1, u0);
        if (s.FlipY) (v0, v1) = (v1, v0);
        return new Vector4(u0, v0, u1, v1);
    }

    private void DrawWorldText(in TextItem t, in Matrix3x2 m, float pixelsPerUnit)
    {
        float rad = t.Rotation * MathF.PI / 180f;
        var o = Vector2.Transform(new Vector2(t.Position.X, t.Position.Y), m);
        var ax = Vector2.TransformNormal(new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * t.Scale.X, m);
        var up = Vector2.TransformNormal(new Vector2(-MathF.Sin(rad), MathF.Cos(rad)) * t.Scale.Y, m);
        var face = fonts[t.Bold, false];
        float width = 0;
        foreach (char c in t.Text) width += face.Advance(c, t.Size);
        float startX = t.Align switch { TextAlign.Left => 0f, TextAlign.Right => -width, _ => -width / 2f };
        // Centre the glyph box (ascent above, descent below the baseline) on the position.
        float baseline = -(2f * face.AscentShare * t.Size - t.Size) / 2f;
        var start = o + ax * startX + up * baseline;
        SetMode(SpriteBlend.Normal);
        if (t.OutlineWidth > 0f && t.Color.A > 0f)
        {
            float w = MathF.Max(1f, t.OutlineWidth * pixelsPerUnit * MathF.Max(MathF.Abs(t.Scale.X), MathF.Abs(t.Scale.Y)));
            var rim = t.OutlineColor with { A = t.OutlineColor.A * t.Color.A };
            foreach (var d in RimDirections) Run(face, t.Text, start + d * w, ax, up, t.Size, rim);
        }
        Run(face, t.Text, start, ax, up, t.Size, t.Color);
    }

    // ---- user interface --------------------------------------------------------------------------------------

    private void DrawUi(RenderList list)
    {
        var items = CollectionsMarshal.AsSpan(list.Ui);
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            SetClip(it.Clip, list);
            if (it.Kind == UiItemKind.Quad)
            {
                float scale = fit.Scale;
                Shape(art.Resolve(it.Content), W(it.P0), W(it.P1), W(it.P2), W(it.P3), it.Uv, it.Color,
                    new Vector2(Vector2.Distance(it.P0, it.P3), Vector2.Distance(it.P0, it.P1)) * scale, it.Content, it.Size,
                    SpriteBlend.Normal, silhouette: false);
            }
            else
            {
                var o = W(it.Origin);
                Run(fonts[it.Bold, it.Italic], it.Content, o, it.AxisX * fit.Scale, it.AxisUp * fit.Scale, it.TextSize, it.Color);
            }
        }
    }

    private Vector2 W(Vector2 screen) => fit.InnerToOuter(screen);

    private void SetClip(int index, RenderList list)
    {
        if (index == clip) return;
        clip = index;
        Flush();
        if (DryRun) return;
        int x = viewport.X, y = viewport.Y, w = viewport.W, h = viewport.H;
        if (index >= 0 && index < list.UiClips.Count)
        {
            var c = list.UiClips[index];
            var a = W(new Vector2(c.X, c.Y));
            var b = W(new Vector2(c.X + c.Z, c.Y + c.W));
            int x0 = Math.Max(x, (int)MathF.Floor(a.X)), y0 = Math.Max(y, (int)MathF.Floor(a.Y));
            int x1 = Math.Min(x + w, (int)MathF.Ceiling(b.X)), y1 = Math.Min(y + h, (int)MathF.Ceiling(b.Y));
            (x, y, w, h) = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        RL.BeginScissorMode(x, y, w, h);
    }

    // ---- shapes ----------------------------------------------------------------------------------------------

    /// <param name="pixelSize">Width and height of the shown quad in window pixels.</param>
    /// <param name="canvasSize">For interface quads: the element's whole size in canvas units (corner radii follow it).</param>
    /// <param name="silhouette">Draw the picture's alpha in the colour alone (a rim, a flash).</param>
    private void Shape(in SpriteShape shape, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector4 uv, Color color,
        Vector2 pixelSize, string name, Vector2? canvasSize, SpriteBlend blendMode, bool silhouette)
    {
        var c = silhouette ? color : color * shape.Tint;
        SetMode(blendMode);
        switch (shape.Kind)
        {
            case ShapeKind.Rect:
                Quad(shapes.Id, bl, tl, tr, br, whiteUv, c, textureSpace: true);
                break;
            case ShapeKind.Circle:
                Quad(shapes.Id, bl, tl, tr, br, InRegion(CircleRegion, uv), c, textureSpace: true);
                break;
            case ShapeKind.Picture:
            {
                // the shapes and glyphs are white, so only a picture needs the silhouette's own look
                var tuv = shape.TextureUv(uv);
                if (silhouette && spritesValid) tuv += new Vector4(Shift, 0f, Shift, 0f);
                Quad(shape.Texture.Id, bl, tl, tr, br, tuv, c, textureSpace: true);
                break;
            }
            case ShapeKind.Rounded:
            {
                float full = canvasSize is { } cs ? MathF.Min(cs.X, cs.Y) * fit.Scale : MathF.Min(pixelSize.X, pixelSize.Y);
                float r = MathF.Min(MathF.Min(full * 0.3f, 28f * fit.Scale), MathF.Min(pixelSize.X, pixelSize.Y) / 2f);
                NineSlice(bl, tl, tr, br, pixelSize, r, c);
                break;
            }
            case ShapeKind.Glyph:
            {
                var face = fonts.Regular;
                // The glyph's box fills the quad's height, centred across.
                var up = (tl - bl) / MathF.Max(1e-3f, pixelSize.Y);
                var ax = (br - bl) / MathF.Max(1e-3f, pixelSize.X);
                float size = pixelSize.Y;
                float adv = face.Advance(shape.Glyph, size);
                var origin = bl + ax * ((pixelSize.X - adv) / 2f) + up * (size - face.AscentShare * size);
                Span<char> glyph = stackalloc char[2];
                Run(face, glyph[..new Rune(shape.Glyph).EncodeToUtf16(glyph)], origin, ax, up, size, c);
                break;
            }
            default:
                MissingBox(bl, tl, tr, br, pixelSize, name, c);
                break;
        }
    }

    private void NineSlice(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 pixelSize, float r, Color c)
    {
        if (r < 0.75f)
        {
            Quad(shapes.Id, bl, tl, tr, br, whiteUv, c, textureSpace: true);
            return;
        }
        Span<float> u = [0f, r / pixelSize.X, 1f - r / pixelSize.X, 1f];
        Span<float> v = [0f, r / pixelSize.Y, 1f - r / pixelSize.Y, 1f];
        Span<float> tu = [0f, 0.5f, 0.5f, 1f];
        var ex = br - bl;
        var ey = tl - bl;
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            var p00 = bl + ex * u[i] + ey * v[j];
            var p01 = bl + ex * u[i] + ey * v[j + 1];
            var p11 = bl + ex * u[i + 1] + ey * v[j + 1];
            var p10 = bl + ex * u[i + 1] + ey * v[j];
            // texture v runs downwards; the quad's v upwards
            Quad(shapes.Id, p00, p01, p11, p10, InRegion(RoundedRegion, new Vector4(tu[i], tu[j], tu[i + 1], tu[j + 1])), c, textureSpace: true);
        }
    }

    private void MissingBox(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 pixelSize, string name, Color c)
    {
        var magenta = new Color(0.85f, 0.2f, 0.75f, c.A);
        Quad(shapes.Id, bl, tl, tr, br, whiteUv, new Color(0.2f, 0.2f, 0.22f, c.A), textureSpace: true);
        float t = MathF.Max(1f, MathF.Min(pixelSize.X, pixelSize.Y) * 0.06f);
        var ex = Vector2.Normalize(br - bl + new Vector2(1e-4f, 0)) * t;
        var ey = Vector2.Normalize(tl - bl + new Vector2(0, 1e-4f)) * t;
        Quad(shapes.Id, bl, bl + ey, br + ey, br, whiteUv, magenta, textureSpace: true);
        Quad(shapes.Id, tl - ey, tl, tr, tr - ey, whiteUv, magenta, textureSpace: true);
        Quad(shapes.Id, bl, tl, tl + ex, bl + ex, whiteUv, magenta, textureSpace: true);
        Quad(shapes.Id, br - ex, tr - ex, tr, br, whiteUv, magenta, textureSpace: true);
        var face = fonts.Regular;
        float size = MathF.Min(pixelSize.Y * 0.3f, 28f);
        float w = 0;
        foreach (char ch in name) w += face.Advance(ch, size);
        if (w > pixelSize.X * 0.9f && w > 0) { size *= pixelSize.X * 0.9f / w; w = pixelSize.X * 0.9f; }
        var ax = (br - bl) / MathF.Max(1e-3f, pixelSize.X);
        var up = (tl - bl) / MathF.Max(1e-3f, pixelSize.Y);
        var origin = bl + ax * ((pixelSize.X - w) / 2f) + up * (pixelSize.Y / 2f - size * 0.3f);
        Run(face, name, origin, ax, up, size, new Color(1, 1, 1, c.A));
    }

    // ---- text ------------------------------------------------------------------------------------------------

    /// <summary>A run of glyphs whose baseline starts at <paramref name="origin"/>; the axes are window pixels per text unit.</summary>
    private void Run(FontFaces.Face face, ReadOnlySpan<char> text, Vector2 origin, Vector2 axisX, Vector2 axisUp, float size, Color color)
    {
        if (text.Length == 0 || color.A <= 0f) return;
        float s = size / FontFaces.AtlasPixelSize;
        float ascentPx = face.AscentShare * FontFaces.AtlasPixelSize;
        var tex = face.Texture;
        float iw = 1f / tex.Width, ih = 1f / tex.Height;
        float pen = 0f;
        for (int k = 0; k < text.Length; k++)
        {
            int cp = text[k];
            if (char.IsHighSurrogate(text[k]) && k + 1 < text.Length && char.IsLowSurrogate(text[k + 1]))
                cp = char.ConvertToUtf32(text[k], text[++k]);
            int g = face.IndexOf(cp, warn);
            if (cp != ' ' && cp != '\u00A0')
            {
                var src = face.Source(g);
                var off = face.Offset(g);
                var ext = face.Extent(g);
                float x0 = pen + off.X * s, x1 = x0 + ext.X * s;
                float top = (ascentPx - off.Y) * s, bottom = top - ext.Y * s;
                var bl = origin + axisX * x0 + axisUp * bottom;
                var tl = origin + axisX * x0 + axisUp * top;
                var tr = origin + axisX * x1 + axisUp * top;
                var br = origin + axisX * x1 + axisUp * bottom;
                var uv = new Vector4(src.X * iw, src.Y * ih, (src.X + src.Width) * iw, (src.Y + src.Height) * ih);
                Quad(tex.Id, bl, tl, tr, br, uv, color, textureSpace: true);
            }
            pen += face.AdvanceOfIndex(g, size);
        }
    }

    // ---- the batch -------------------------------------------------------------------------------------------

    /// <param name="uv">Part of the texture: (u0, v0, u1, v1) from the bottom-left, or, with
    /// <paramref name="textureSpace"/>, from the top-left as textures store it.</param>
    private void Quad(uint texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector4 uv, Color color, bool textureSpace = false)
    {
        if (color.A <= 0f) return;
        float u0 = uv.X, u1 = uv.Z, vTop, vBottom;
        if (textureSpace) { vTop = uv.Y; vBottom = uv.W; }
        else { vTop = 1f - uv.W; vBottom = 1f - uv.Y; }
        if (blend == SpriteBlend.Additive && spritesValid) { vTop += Shift; vBottom += Shift; }
        quadsInBatch++;
        if (!runOpen || texture != boundTexture || quadsInBatch > BatchQuads)
        {
            DrawCalls++;
            runOpen = true;
            if (quadsInBatch > BatchQuads) quadsInBatch = 1;
        }
        if (DryRun)
        {
            boundTexture = texture;
            QuadCount++;
            return;
        }
        Rlgl.CheckRenderBatchLimit(4);
        if (texture != boundTexture)
        {
            Rlgl.SetTexture(texture);
            boundTexture = texture;
        }
        byte r = B(color.R), g = B(color.G), b = B(color.B), a = B(color.A);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u0, vTop); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, vBottom); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, vBottom); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, vTop); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        QuadCount++;
    }

    private void Flush()
    {
        runOpen = false;
        quadsInBatch = 0;
        boundTexture = uint.MaxValue;
        if (DryRun) return;
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Blend mode for the quads that follow. Without the sprite shader a change draws what is batched first.</summary>
    private void SetMode(SpriteBlend mode)
    {
        if (mode == blend) return;
        if (spritesValid)
        {
            blend = mode;
            return;
        }
        Flush();
        blend = mode;
        if (DryRun) return;
        if (mode == SpriteBlend.Additive) RL.BeginBlendMode(BlendMode.Additive);
        else RL.EndBlendMode();
    }

    private static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        RL.UnloadShader(sprites);
        RL.UnloadTexture(shapes);
    }
}
