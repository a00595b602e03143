using System.Globalization;
using System.Text;

namespace Lanehold.ArtGen;

/// <summary>Where emoji pictures come from: their SVG body and view box width and height.</summary>
public interface IEmojiSource
{
    (string Body, double Width, double Height) Get(string id);
}

/// <summary>
/// One sprite's SVG, written in pixels (the view box is the sprite's size). Shapes are the project's own; emoji are
/// placed from the emoji source by centre and size.
/// </summary>
public sealed class SvgPicture(int width, int height, IEmojiSource emoji)
{
    private readonly StringBuilder defs = new();
    private readonly StringBuilder body = new();
    private int ids;

    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>Emoji this picture uses, for the source folder.</summary>
    public SortedSet<string> EmojiUsed { get; } = new(StringComparer.Ordinal);

    public static string N(double v) => Math.Round(v, 2).ToString(CultureInfo.InvariantCulture);

    public SvgPicture Raw(string element)
    {
        body.Append(element).Append('\n');
        return this;
    }

    /// <summary>A linear gradient from top to bottom (or along the given angle); returns its url.</summary>
    public string Linear(string from, string to, bool horizontal = false)
    {
        string id = "g" + ids++;
        string dir = horizontal ? "x1=\"0\" y1=\"0\" x2=\"1\" y2=\"0\"" : "x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"";
        defs.Append($"<linearGradient id=\"{id}\" {dir}><stop offset=\"0\" stop-color=\"{from}\"/><stop offset=\"1\" stop-color=\"{to}\"/></linearGradient>\n");
        return $"url(#{id})";
    }

    /// <summary>A radial gradient from the centre colour to a transparent edge; returns its url.</summary>
    public string Glow(string colour, double innerOpacity = 1, double midStop = 0.35)
    {
        string id = "g" + ids++;
        defs.Append($"<radialGradient id=\"{id}\"><stop offset=\"0\" stop-color=\"{colour}\" stop-opacity=\"{N(innerOpacity)}\"/>" +
            $"<stop offset=\"{N(midStop)}\" stop-color=\"{colour}\" stop-opacity=\"{N(innerOpacity * 0.7)}\"/>" +
            $"<stop offset=\"1\" stop-color=\"{colour}\" stop-opacity=\"0\"/></radialGradient>\n");
        return $"url(#{id})";
    }

    public SvgPicture Rect(double x, double y, double w, double h, double r, string fill, string? stroke = null, double strokeWidth = 0, double opacity = 1) =>
        Raw($"<rect x=\"{N(x)}\" y=\"{N(y)}\" width=\"{N(w)}\" height=\"{N(h)}\" rx=\"{N(r)}\" fill=\"{fill}\"{Stroke(stroke, strokeWidth)}{Opacity(opacity)}/>");

    public SvgPicture Circle(double cx, double cy, double r, string fill, string? stroke = null, double strokeWidth = 0, double opacity = 1) =>
        Raw($"<circle cx=\"{N(cx)}\" cy=\"{N(cy)}\" r=\"{N(r)}\" fill=\"{fill}\"{Stroke(stroke, strokeWidth)}{Opacity(opacity)}/>");

    public SvgPicture Ellipse(double cx, double cy, double rx, double ry, string fill, string? stroke = null, double strokeWidth = 0, double opacity = 1) =>
        Raw($"<ellipse cx=\"{N(cx)}\" cy=\"{N(cy)}\" rx=\"{N(rx)}\" ry=\"{N(ry)}\" fill=\"{fill}\"{Stroke(stroke, strokeWidth)}{Opacity(opacity)}/>");

    public SvgPicture Path(string d, string fill, string? stroke = null, double strokeWidth = 0, double opacity = 1, string? extra = null) =>
        Raw($"<path d=\"{d}\" fill=\"{fill}\"{Stroke(stroke, strokeWidth)}{Opacity(opacity)}{(extra is null ? "" : " " + extra)}/>");

    public SvgPicture Polygon(IEnumerable<(double X, double Y)> points, string fill, string? stroke = null, double strokeWidth = 0, double opacity = 1) =>
        Raw($"<polygon points=\"{string.Join(' ', points.Select(p => N(p.X) + "," + N(p.Y)))}\" fill=\"{fill}\"{Stroke(stroke, strokeWidth)}{Opacity(opacity)}/>");

    /// <summary>A regular star or polygon with <paramref name="points"/> tips about (cx, cy).</summary>
    public static IEnumerable<(double, double)> Star(double cx, double cy, double outer, double inner, int points, double turn = -90)
    {
        for (int i = 0; i < points * 2; i++)
        {
            double r = i % 2 == 0 ? outer : inner;
            double a = (turn + i * 180.0 / points) * Math.PI / 180;
            yield return (cx + r * Math.Cos(a), cy + r * Math.Sin(a));
        }
    }

    /// <summary>An emoji centred on (cx, cy), <paramref name="size"/> pixels high.</summary>
    public SvgPicture Emoji(string id, double cx, double cy, double size, bool flipX = false, double rotate = 0, double opacity = 1)
    {
        var (svgBody, w, h) = emoji.Get(id);
        EmojiUsed.Add(id);
        double s = size / h;
        string flip = flipX ? $" scale(-1 1)" : "";
        body.Append($"<g transform=\"translate({N(cx)} {N(cy)}) rotate({N(rotate)}){flip} scale({N(s)}) translate({N(-w / 2)} {N(-h / 2)})\"{Opacity(opacity)}>")
            .Append(svgBody).Append("</g>\n");
        return this;
    }

    /// <summary>Everything drawn inside a group (a transform, an opacity).</summary>
    public SvgPicture Group(string attributes, Action<SvgPicture> draw)
    {
        body.Append($"<g {attributes}>\n");
        draw(this);
        body.Append("</g>\n");
        return this;
    }

    private static string Stroke(string? stroke, double width) =>
        stroke is null ? "" : $" stroke=\"{stroke}\" stroke-width=\"{N(width)}\" stroke-linejoin=\"round\" stroke-linecap=\"round\"";

    private static string Opacity(double opacity) => opacity >= 1 ? "" : $" opacity=\"{N(opacity)}\"";

    public override string ToString() =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Width}\" height=\"{Height}\" viewBox=\"0 0 {Width} {Height}\">\n" +
        (defs.Length > 0 ? $"<defs>\n{defs}</defs>\n" : "") + body + "</svg>\n";
}
