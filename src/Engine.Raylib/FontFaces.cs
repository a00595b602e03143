using System.Buffers.Binary;
using System.Numerics;
using Lanehold.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lanehold.Engine.Raylib;

/// <summary>
/// The game's typeface in its four styles, rasterised once at a large size for every Latin and Cyrillic
/// letter the texts use (the four on worker threads at once), and drawn scaled (with mipmaps, so small text stays
/// smooth).
/// </summary>
public sealed class FontFaces : IDisposable, ITextMeasurer
{
    public const int AtlasPixelSize = 64;
    /// <summary>Distance between baselines, as a share of the text size.</summary>
    public const float LineSpacing = 1.2f;

    public static readonly string[] FaceFiles =
    [
        "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf",
    ];

    private readonly Face[] faces;

    private FontFaces(Face[] faces) => this.faces = faces;

    /// <summary>Basic Latin, Latin-1, Latin Extended-A, Cyrillic, and the punctuation and signs the texts use.</summary>
    public static int[] CodePoints()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (int c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0x17F);
        // Cyrillic without its combining marks (U+0483..U+0489 are drawn over other letters, never alone)
        Range(0x400, 0x482);
        Range(0x48A, 0x4FF);
        Range(0x2010, 0x2027);
        Range(0x2030, 0x203A);
        list.AddRange([0x20AC, 0x20BD, 0x2116, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2605, 0x2606, 0x2713, 0x2715, 0xFFFD]);
        return list.ToArray();
    }

    /// <summary>The folder of the font files beside the running program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>Needs an open window (the glyphs go to a texture).</summary>
    public static FontFaces Load(string folder)
    {
        using var pending = StartLoading(folder);
        return pending.Finish();
    }

    /// <summary>Starts rasterising the faces on worker threads; no window is needed until <see cref="Pending.Finish"/>.
    /// Rasterising is most of a start's cost, so the host opens its window meanwhile.</summary>
    public static Pending StartLoading(string folder)
    {
        int[] codePoints = CodePoints();
        var work = new Task<Rasterised>[FaceFiles.Length];
        for (int i = 0; i < FaceFiles.Length; i++)
        {
            string path = Path.Combine(folder, FaceFiles[i]);
            work[i] = Task.Run(() => Rasterised.Make(path, codePoints));
        }
        return new Pending(work);
    }

    /// <summary>Faces being rasterised. <see cref="Finish"/> turns them into textures (on the window's thread);
    /// disposing it first frees what was made.</summary>
    public sealed class Pending : IDisposable
    {
        private readonly Task<Rasterised>[] work;
        private bool handedOver;

        internal Pending(Task<Rasterised>[] work) => this.work = work;

        /// <summary>Waits for the faces and makes their textures; throws what the rasterising threw (a missing or
        /// unreadable file).</summary>
        public FontFaces Finish()
        {
            if (handedOver) throw new InvalidOperationException("the faces were handed over already");
            try
            {
                Task.WaitAll(work);
            }
            catch (AggregateException e) when (e.InnerExceptions.Count > 0)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
            }
            var faces = new Face[work.Length];
            try
            {
                for (int i = 0; i < work.Length; i++)
                {
                    var r = work[i].Result;
                    work[i] = Task.FromResult<Rasterised>(null!);   // this face's from here on
                    try { faces[i] = Face.FromRasterised(r); }
                    catch { r.Free(); throw; }
                }
            }
            catch
            {
                foreach (Face? f in faces) f?.Dispose();
                throw;
            }
            handedOver = true;
            return new FontFaces(faces);
        }

        public void Dispose()
        {
            if (handedOver) return;
            handedOver = true;
            foreach (var t in work)
            {
                try { t.Wait(); }
                catch (AggregateException) { continue; }
                t.Result?.Free();
            }
        }
    }

    /// <summary>One face's glyphs and atlas image in native memory, before any texture exists.</summary>
    internal sealed unsafe class Rasterised
    {
        public required string Path;
        public required GlyphInfo* Glyphs;
        public required Rectangle* Recs;
        public required int Count;
        public required Raylib_cs.Image Atlas;   // freed once it is a texture
        public required float AscentShare;

        public static Rasterised Make(string path, int[] codePoints)
        {
            if (!File.Exists(path)) throw new FileNotFoundException($"font file missing: {path}", path);
            byte[] data = File.ReadAllBytes(path);
            GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* cps = codePoints)
                glyphs = RL.LoadFontData(d, data.Length, AtlasPixelSize, cps, codePoints.Length, FontType.Default);
            if (glyphs == null) throw new InvalidDataException($"could not read the font {path}");
            Rectangle* recs = null;
            Raylib_cs.Image atlas = RL.GenImageFontAtlas(glyphs, &recs, codePoints.Length, AtlasPixelSize, GlyphPadding, 0);
            if (atlas.Data == null || recs == null)
            {
                RL.UnloadFontData(glyphs, codePoints.Length);
                if (recs != null) RL.MemFree(recs);
                RL.UnloadImage(atlas);
                throw new InvalidDataException($"could not lay out the glyphs of the font {path}");
            }
            MipmappedTexture.AddMipmaps(&atlas);
            return new Rasterised
            {
                Path = path, Glyphs = glyphs, Recs = recs, Count = codePoints.Length, Atlas = atlas, AscentShare = Face.ReadAscentShare(data),
            };
        }

        public void Free()
        {
            RL.UnloadFontData(Glyphs, Count);
            RL.MemFree(Recs);
            if (Atlas.Data != null) RL.UnloadImage(Atlas);
        }
    }

    // what the window library pads each glyph with when it loads a font itself
    private const int GlyphPadding = 4;

    public Face this[bool bold, bool italic] => faces[(bold ? 1 : 0) + (italic ? 2 : 0)];

    public Face Regular => faces[0];

    // ---- metrics for the text layout (text units: a size-s glyph box is s tall) ------------------------------

    public float Advance(int codePoint, float size, bool bold, bool italic) => this[bold, italic].Advance(codePoint, size);

    public float Ascent(float size) => Regular.AscentShare * size;

    public float LineHeight(float size) => LineSpacing * size;

    public void Dispose()
    {
        foreach (Face f in faces) f.Dispose();
    }

    /// <summary>One style: the atlas texture and, per glyph, where it is and how far it advances.</summary>
    public sealed unsafe class Face : IDisposable
    {
        private readonly Font font;
        private readonly Dictionary<int, int> indexOf;
        private readonly Rectangle[] source;   // atlas rectangle, padding included
        private readonly Vector2[] offset;     // from the line's top-left to the quad, at the atlas size
        private readonly Vector2[] extent;     // quad size at the atlas size
        private readonly float[] advance;
        private readonly int fallback;
        private readonly HashSet<int> reportedMissing = [];

        public Texture2D Texture => font.Texture;
        public string Path { get; }

        /// <summary>Share of the glyph box above the baseline (the atlas is rasterised with ascent minus descent
        /// as its pixel size).</summary>
        public float AscentShare { get; }

        private Face(string path, Font font, float ascentShare)
        {
            Path = path;
            this.font = font;
            AscentShare = ascentShare;
            int n = font.GlyphCount, pad = font.GlyphPadding;
            indexOf = new Dictionary<int, int>(n);
            source = new Rectangle[n];
            offset = new Vector2[n];
            extent = new Vector2[n];
            advance = new float[n];
            for (int i = 0; i < n; i++)
            {
                GlyphInfo g = font.Glyphs[i];
                Rectangle r = font.Recs[i];
                indexOf.TryAdd(g.Value, i);
                source[i] = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                offset[i] = new Vector2(g.OffsetX - pad, g.OffsetY - pad);
                extent[i] = new Vector2(r.Width + 2 * pad, r.Height + 2 * pad);
                advance[i] = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
            }
            fallback = indexOf.TryGetValue(0xFFFD, out int f) ? f : indexOf.GetValueOrDefault('?');
        }

        internal static Face FromRasterised(Rasterised r)
        {
            var atlas = r.Atlas;
            Texture2D texture = MipmappedTexture.Load(&atlas);
            if (texture.Id == 0) throw new InvalidDataException($"could not make a texture of the font {r.Path}");
            RL.UnloadImage(r.Atlas);
            r.Atlas = default;
            var font = new Font
            {
                BaseSize = AtlasPixelSize, GlyphCount = r.Count, GlyphPadding = GlyphPadding, Texture = texture, Recs = r.Recs, Glyphs = r.Glyphs,
            };
            return new Face(r.Path, font, r.AscentShare);
        }

        // The horizontal header of a TrueType file holds the ascender and descender in font units.
        internal static float ReadAscentShare(byte[] f)
        {
            const float usual = 0.8f;
            try
            {
                int tables = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
                for (int t = 0; t < tables; t++)
                {
                    int rec = 12 + t * 16;
                    if (f[rec] != 'h' || f[rec + 1] != 'h' || f[rec + 2] != 'e' || f[rec + 3] != 'a') continue;
                    int at = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8));
                    short ascender = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(at + 4));
                    short descender = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(at + 6));
                    return ascender - descender > 0 ? ascender / (float)(ascender - descender) : usual;
                }
            }
            catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
            {
            }
            return usual;
        }

        /// <summary>Whether the face has its own glyph for the code point (else the replacement mark is drawn).</summary>
        public bool Has(int codePoint) => indexOf.ContainsKey(codePoint);

        /// <summary>Glyph index, or the replacement mark's for a letter the face lacks (reported once).</summary>
        public int IndexOf(int codePoint, Action<string>? reportMissing = null)
        {
            if (indexOf.TryGetValue(codePoint, out int i)) return i;
            if (reportMissing != null && reportedMissing.Add(codePoint))
                reportMissing($"no glyph for U+{codePoint:X4} in {System.IO.Path.GetFileName(Path)}; drawing a replacement mark");
            return fallback;
        }

        public float Advance(int codePoint, float size) => advance[IndexOf(codePoint)] * size / AtlasPixelSize;

        public float AdvanceOfIndex(int index, float size) => advance[index] * size / AtlasPixelSize;

        public Rectangle Source(int index) => source[index];
        public Vector2 Offset(int index) => offset[index];
        public Vector2 Extent(int index) => extent[index];

        public void Dispose() => RL.UnloadFont(font);
    }
}
