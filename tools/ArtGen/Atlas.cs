using System.Runtime.InteropServices;
using SkiaSharp;
using Svg.Skia;

namespace Lanehold.ArtGen;

/// <summary>A sprite's place in the atlas, in pixels from the atlas's top-left.</summary>
public readonly record struct Placed(string Name, int X, int Y, int Width, int Height);

/// <summary>Rasterises SVG pictures and packs them into one image.</summary>
public static class Atlas
{
    public const int Width = 2048;
    public const int MaxHeight = 2048;
    /// <summary>Empty pixels around each sprite, so filtering and mipmaps do not pull in a neighbour.</summary>
    public const int Gap = 3;

    /// <summary>The picture as straight (not premultiplied) RGBA bytes.</summary>
    public static byte[] Rasterise(string svg, int width, int height)
    {
        using var doc = SKSvg.CreateFromSvg(svg);
        var picture = doc.Picture ?? throw new InvalidDataException("the SVG draws nothing");
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.DrawPicture(picture);
        surface.Canvas.Flush();
        var pixels = new byte[width * height * 4];
        var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            if (!surface.ReadPixels(straight, handle.AddrOfPinnedObject(), width * 4, 0, 0))
                throw new InvalidOperationException("reading the rasterised pixels failed");
        }
        finally { handle.Free(); }
        return pixels;
    }

    /// <summary>
    /// Skyline packing, tallest first: each sprite goes where its bottom edge ends highest up (then leftmost). The
    /// same sprites always land in the same places.
    /// </summary>
    public static (List<Placed> Placed, int Height) Pack(IEnumerable<(string Name, int Width, int Height)> sprites)
    {
        var order = sprites.OrderByDescending(s => s.Height).ThenByDescending(s => s.Width).ThenBy(s => s.Name, StringComparer.Ordinal);
        var placed = new List<Placed>();
        // The skyline: segments (x, width, y of the lowest free row below them), left to right, covering the width.
        var sky = new List<(int X, int W, int Y)> { (0, Width, 0) };
        int used = 0;
        foreach (var (name, w, h) in order)
        {
            int cw = w + 2 * Gap, ch = h + 2 * Gap;
            if (cw > Width) throw new InvalidDataException($"{name} is wider than the atlas");
            int bestI = -1, bestY = int.MaxValue, bestX = 0;
            for (int i = 0; i < sky.Count; i++)
            {
                int x = sky[i].X;
                if (x + cw > Width) break;
                int y = 0, span = 0;
                for (int j = i; span < cw; j++) { y = Math.Max(y, sky[j].Y); span += sky[j].W; }
                if (y + ch < bestY) { bestY = y + ch; bestI = i; bestX = x; }
            }
            int top = bestY - ch;
            placed.Add(new Placed(name, bestX + Gap, top + Gap, w, h));
            used = Math.Max(used, bestY);
            // Raise the skyline under the new sprite.
            var next = new List<(int X, int W, int Y)>();
            foreach (var seg in sky)
            {
                int a = seg.X, b = seg.X + seg.W;
                if (b <= bestX || a >= bestX + cw) { next.Add(seg); continue; }
                if (a < bestX) next.Add((a, bestX - a, seg.Y));
                if (b > bestX + cw) next.Add((bestX + cw, b - bestX - cw, seg.Y));
            }
            next.Add((bestX, cw, bestY));
            next.Sort((p, q) => p.X.CompareTo(q.X));
            sky.Clear();
            foreach (var seg in next)
                if (sky.Count > 0 && sky[^1].Y == seg.Y) sky[^1] = (sky[^1].X, sky[^1].W + seg.W, seg.Y);
                else sky.Add(seg);
        }
        int height = (used + 63) / 64 * 64;
        if (height > MaxHeight) throw new InvalidDataException($"the sprites need {height} rows; the atlas holds {MaxHeight}");
        return (placed, height);
    }

    /// <summary>
    /// Copies a sprite into the atlas and gives its clear pixels the colour of their nearest drawn neighbour, so a
    /// filtered edge fades to the sprite's own colour rather than to black.
    /// </summary>
    public static void Blit(byte[] atlas, int atlasHeight, in Placed at, byte[] sprite)
    {
        int x0 = at.X - Gap, y0 = at.Y - Gap, cw = at.Width + 2 * Gap, ch = at.Height + 2 * Gap;
        var cell = new byte[cw * ch * 4];
        for (int y = 0; y < at.Height; y++)
            Array.Copy(sprite, y * at.Width * 4, cell, ((y + Gap) * cw + Gap) * 4, at.Width * 4);
        Bleed(cell, cw, ch, passes: 4);
        for (int y = 0; y < ch; y++)
            Array.Copy(cell, y * cw * 4, atlas, ((y0 + y) * Width + x0) * 4, cw * 4);
        _ = atlasHeight;
    }

    private static void Bleed(byte[] px, int w, int h, int passes)
    {
        var filled = new bool[w * h];
        for (int i = 0; i < w * h; i++) filled[i] = px[i * 4 + 3] > 0;
        for (int pass = 0; pass < passes; pass++)
        {
            var next = (bool[])filled.Clone();
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                if (filled[i]) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if (nx < 0 || ny < 0 || nx >= w || ny >= h || !filled[ny * w + nx]) continue;
                    int j = (ny * w + nx) * 4;
                    r += px[j]; g += px[j + 1]; b += px[j + 2]; n++;
                }
                if (n == 0) continue;
                px[i * 4] = (byte)(r / n); px[i * 4 + 1] = (byte)(g / n); px[i * 4 + 2] = (byte)(b / n);
                next[i] = true;
            }
            filled = next;
        }
    }

    public static void WritePng(string file, byte[] rgba, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var image = SKImage.FromPixels(info, handle.AddrOfPinnedObject(), width * 4)
                ?? throw new InvalidOperationException("the atlas image could not be made");
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            string temp = file + ".tmp";
            using (var f = File.Create(temp)) data.SaveTo(f);
            File.Move(temp, file, overwrite: true);
        }
        finally { handle.Free(); }
    }
}
