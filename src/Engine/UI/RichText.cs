/*
 * Turns label markup into a flat list of styled spans in one left-to-right pass. Parse keeps the
 * open styles as nesting counts and stacks, gathers visible characters in a run, and cuts that run
 * into a span each time a recognised tag changes the style. TextLayout.Build takes such spans and
 * falls back on the label's own size where a span has none. Strip runs the same pass and joins the
 * text alone.
 */
using System.Globalization;

namespace Lanehold.Engine.UI;

/// <summary>A stretch of text in one style.</summary>
public readonly record struct RichSpan(string Text, Color? Color, bool Bold, bool Italic, float? Size);

/// <summary>
/// The label markup: &lt;color=#RRGGBB&gt; (or #RRGGBBAA, or a colour name), &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt;, each closed by
/// its &lt;/tag&gt;. A tag left open runs to the end of the text. Anything else that looks like a tag (an unknown name, a
/// bad value, a closing tag with nothing open) is shown as it is written.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = Color.Green,
        ["blue"] = Color.Blue, ["yellow"] = Color.Yellow, ["grey"] = Color.Gray, ["gray"] = Color.Gray,
        ["orange"] = new Color(1f, 0.65f, 0f), ["purple"] = new Color(0.5f, 0f, 0.5f), ["cyan"] = new Color(0f, 1f, 1f),
    };

    public static List<RichSpan> Parse(string text)
    {
        var spans = new List<RichSpan>();
        Parse(text, spans);
        return spans;
    }

    /// <summary>
    /// Appends to the list without clearing it, so a caller that reuses one must empty it first.
    /// Null text throws; empty text adds nothing.
    /// </summary>
    public static void Parse(string text, List<RichSpan> into)
    {
        ArgumentNullException.ThrowIfNull(text);
        var colors = new List<Color>();
        // Both lists are stacks with the innermost open tag last, so closing a tag brings back the
        // enclosing value. Only finite sizes above zero get in; "0", "-3" or "NaN" leaves the tag
        // as visible text.
        var sizes = new List<float>();
        int bold = 0, italic = 0;
        var run = new System.Text.StringBuilder();

        // Must run before any style change, because the span takes the style in force at the
        // moment of the flush. The empty check keeps adjacent tags from producing empty spans.
        void Flush()
        {
            if (run.Length == 0) return;
            into.Add(new RichSpan(run.ToString(), colors.Count > 0 ? colors[^1] : null, bold > 0, italic > 0, sizes.Count > 0 ? sizes[^1] : null));
            run.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            // The nearest '>' may belong to a later tag. In "a < b <b>c</b>" the first '<' yields
            // the unknown name " b <b", so only that '<' is emitted and the scan still reaches the
            // real <b>.
            int close = c == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close < 0)
            {
                run.Append(c);
                i++;
                continue;
            }
            ReadOnlySpan<char> tag = text.AsSpan(i + 1, close - i - 1);
            bool known = true;
            bool closing = tag.Length > 0 && tag[0] == '/';
            ReadOnlySpan<char> body = closing ? tag[1..] : tag;
            int eq = body.IndexOf('=');
            ReadOnlySpan<char> name = eq >= 0 ? body[..eq] : body;
            ReadOnlySpan<char> value = eq >= 0 ? Unquote(body[(eq + 1)..]) : default;

            if (closing)
            {
                if (eq >= 0) known = false;
                else if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) known = bold > 0;
                else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) known = italic > 0;
                else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) known = colors.Count > 0;
                else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) known = sizes.Count > 0;
                else known = false;
                // Each kind of tag closes on its own, with no check of nesting order: in
                // "<b><i>x</b>y</i>" the x is bold italic and the y italic only.
                if (known)
                {
                    Flush();
                    if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) bold--;
                    else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) italic--;
                    else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) colors.RemoveAt(colors.Count - 1);
                    else sizes.RemoveAt(sizes.Count - 1);
                }
            }
            else if (eq < 0 && name.Equals("b", StringComparison.OrdinalIgnoreCase)) { Flush(); bold++; }
            else if (eq < 0 && name.Equals("i", StringComparison.OrdinalIgnoreCase)) { Flush(); italic++; }
            else if (eq >= 0 && name.Equals("color", StringComparison.OrdinalIgnoreCase) && TryColor(value, out var col)) { Flush(); colors.Add(col); }
            else if (eq >= 0 && name.Equals("size", StringComparison.OrdinalIgnoreCase)
                     && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) && size > 0 && float.IsFinite(size))
            { Flush(); sizes.Add(size); }
            else known = false;

            if (known)
            {
                i = close + 1;
            }
            else
            {
                run.Append(c);   // shown as written; what follows the '<' is read again as text
                i++;
            }
        }
        // Emits the text after the last tag, still carrying any style left open.
        Flush();
    }

    /// <summary>The text without its markup (what a player would read).</summary>
    public static string Strip(string text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var span in Parse(text)) sb.Append(span.Text);
        return sb.ToString();
    }

    /// <summary>
    /// Strips one matching pair of quotes, so "red" in quotes becomes red; a lone or mismatched
    /// quote stays and is judged as part of the value.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    private static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value, out color);
        return Named.TryGetValue(value.ToString(), out color);
    }
}
