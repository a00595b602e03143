/*
 * Supplies emoji as an SVG body with its width and height, from either of two IEmojiSource
 * classes. IconSetJson looks icons up in one parsed JSON file; EmojiFolder reads one file per
 * emoji and caches it. EmojiFolder.Write makes those files and the pattern in Root reads them
 * back, so the two must change together.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Lanehold.ArtGen;

/// <summary>Emoji read from an icon set's JSON file as the npm package ships it (icons with an SVG body each).</summary>
public sealed class IconSetJson : IEmojiSource
{
    private readonly JsonElement icons;
    private readonly double width, height;

    public IconSetJson(string file)
    {
        var root = JsonDocument.Parse(File.ReadAllText(file)).RootElement;
        icons = root.GetProperty("icons");
        width = root.TryGetProperty("width", out var w) ? w.GetDouble() : 16;
        height = root.TryGetProperty("height", out var h) ? h.GetDouble() : 16;
    }

    public (string Body, double Width, double Height) Get(string id)
    {
        if (!icons.TryGetProperty(id, out var icon)) throw new KeyNotFoundException($"the icon set has no '{id}'");
        // An icon's own size wins over the set's, which in turn falls back to 16.
        double w = icon.TryGetProperty("width", out var iw) ? iw.GetDouble() : width;
        double h = icon.TryGetProperty("height", out var ih) ? ih.GetDouble() : height;
        return (icon.GetProperty("body").GetString()!, w, h);
    }
}

/// <summary>Emoji kept in the repository, one SVG file per picture (written by <see cref="Write"/>).</summary>
public sealed partial class EmojiFolder(string folder) : IEmojiSource
{
    private readonly Dictionary<string, (string, double, double)> cache = new(StringComparer.Ordinal);

    public (string Body, double Width, double Height) Get(string id)
    {
        if (cache.TryGetValue(id, out var hit)) return hit;
        string file = System.IO.Path.Combine(folder, id + ".svg");
        if (!File.Exists(file))
            throw new FileNotFoundException($"{file} is missing; run the tool once with --icons to extract it from the icon set");
        string text = File.ReadAllText(file);
        var m = Root().Match(text);
        if (!m.Success) throw new InvalidDataException($"{file} is not an extracted emoji");
        var got = (m.Groups[3].Value, double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        // Reached after a successful read alone, so a missing or malformed file is looked for
        // again on the next call.
        cache[id] = got;
        return got;
    }

    public static void Write(string folder, string id, (string Body, double Width, double Height) emoji)
    {
        string text = $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {SvgPicture.N(emoji.Width)} {SvgPicture.N(emoji.Height)}\">" +
            $"{emoji.Body}</svg>\n";
        File.WriteAllText(System.IO.Path.Combine(folder, id + ".svg"), text);
    }

    /// <summary>
    /// Singleline lets the body span lines, and the greedy third group runs to the last closing
    /// tag, so an svg nested in the body stays whole. Sizes may hold digits and dots only.
    /// </summary>
    [GeneratedRegex("""^<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 ([0-9.]+) ([0-9.]+)">(.*)</svg>\s*$""", RegexOptions.Singleline)]
    private static partial Regex Root();
}
