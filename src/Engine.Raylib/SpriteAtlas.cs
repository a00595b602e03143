using System.Globalization;

namespace Lanehold.Engine.Raylib;

/// <summary>A sprite's rectangle in the atlas image, in pixels from its top-left.</summary>
public readonly record struct AtlasRect(int X, int Y, int Width, int Height);

/// <summary>
/// The index of the packed sprite atlas (assets/sprites/atlas.txt, written by tools/ArtGen): a comment line, then one
/// line per sprite, "name x y width height". Reading it needs no window, so tests and tools can check names.
/// </summary>
public static class SpriteAtlasIndex
{
    public const string ImageFile = "atlas.png";
    public const string IndexFile = "atlas.txt";

    /// <summary>The entries of an index; a malformed line or a name listed twice is an error naming the line.</summary>
    public static Dictionary<string, AtlasRect> Parse(string text)
    {
        var entries = new Dictionary<string, AtlasRect>(StringComparer.Ordinal);
        int number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length != 5 || !Int(f[1], out int x) || !Int(f[2], out int y) || !Int(f[3], out int w) || !Int(f[4], out int h)
                || w <= 0 || h <= 0)
                throw new FormatException($"atlas index line {number}: expected 'name x y width height', got '{line}'");
            if (!entries.TryAdd(f[0], new AtlasRect(x, y, w, h)))
                throw new FormatException($"atlas index line {number}: '{f[0]}' is listed twice");
        }
        return entries;
    }

    public static Dictionary<string, AtlasRect> Read(string folder) =>
        Parse(File.ReadAllText(Path.Combine(folder, IndexFile)));

    private static bool Int(string s, out int v) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);
}
