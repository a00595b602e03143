namespace Lanehold.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A piece of one line in one style. X is from the block's left edge; a null colour is the label's own.</summary>
public readonly record struct TextRun(string Text, float X, float Width, Color? Color, float Size, bool Bold, bool Italic);

/// <summary>One laid-out line; Top and Baseline are measured downwards from the block's top.</summary>
public sealed class TextLine
{
    public List<TextRun> Runs { get; } = new();
    public float Width { get; internal set; }
    public float Top { get; internal set; }
    public float Baseline { get; internal set; }
    public float Height { get; internal set; }
}

/// <summary>Rich text broken into lines that fit a width.</summary>
public sealed class TextBlock
{
    public List<TextLine> Lines { get; } = new();
    public float Width { get; internal set; }
    public float Height { get; internal set; }

    /// <summary>The characters as laid out, lines joined by '\n' (for tests and debugging).</summary>
    public override string ToString() =>
        string.Join("\n", Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))));
}

public readonly record struct TextStyle(float Size, bool Bold = false, bool Italic = false);

public static class TextLayout
{
    /// <summary>
    /// Lays out <paramref name="spans"/> in lines no wider than <paramref name="maxWidth"/> (infinity: no wrapping).
    /// Lines break at spaces; a word wider than a whole line breaks between letters; '\n' always breaks.
    /// </summary>
    public static TextBlock Build(IReadOnlyList<RichSpan> spans, TextStyle style, float maxWidth, ITextMeasurer measurer, float lineSpacing = 1f)
    {
        // Flatten to styled characters so breaking can look across span borders.
        int total = 0;
        for (int s = 0; s < spans.Count; s++) total += spans[s].Text.Length;
        var chars = new char[total];
        var owner = new int[total];
        var advance = new float[total];
        int k = 0;
        for (int s = 0; s < spans.Count; s++)
        {
            var sp = spans[s];
            float size = sp.Size ?? style.Size;
            bool b = sp.Bold || style.Bold, it = sp.Italic || style.Italic;
            foreach (char c in sp.Text)
            {
                chars[k] = c;
                owner[k] = s;
                advance[k] = c == '\n' ? 0f : measurer.Advance(c, size, b, it);
                k++;
            }
        }

        var block = new TextBlock();
        var lineRanges = new List<(int Start, int End)>();   // End exclusive
        int lineStart = 0;
        float width = 0f;
        int i = 0;
        while (i < total)
        {
            char c = chars[i];
            if (c == '\n')
            {
                lineRanges.Add((lineStart, i));
                lineStart = i + 1;
                width = 0f;
                i++;
                continue;
            }
            if (c == ' ')
            {
                width += advance[i];
                i++;
                continue;
            }
            int wordEnd = i;
            float wordWidth = 0f;
            while (wordEnd < total && chars[wordEnd] != ' ' && chars[wordEnd] != '\n')
                wordWidth += advance[wordEnd++];
            if (width + wordWidth <= maxWidth)
            {
                width += wordWidth;
                i = wordEnd;
            }
            else if (HasInk(chars, lineStart, i))
            {
                // The word goes to a new line; the spaces before it vanish at the break.
                lineRanges.Add((lineStart, i));
                lineStart = i;
                width = 0f;
            }
            else
            {
                // A word wider than a whole line: as many letters as fit (at least one), then a new line.
                int j = i;
                float w = width;
                while (j < wordEnd && (j == i || w + advance[j] <= maxWidth)) w += advance[j++];
                lineRanges.Add((lineStart, j));
                lineStart = j;
                width = 0f;
                i = j;
            }
        }
        lineRanges.Add((lineStart, total));

        float top = 0f;
        foreach (var (start, endRaw) in lineRanges)
        {
            int end = endRaw;
            while (end > start && chars[end - 1] == ' ') end--;   // spaces at a break take no room
            int first = start;
            var line = new TextLine();
            float maxAscent = 0f, maxHeight = 0f, maxSize = 0f, x = 0f;
            int runStart = first;
            for (int p = first; p <= end; p++)
            {
                if (p < end && owner[p] == owner[runStart]) continue;
                if (p > runStart)
                {
                    var sp = spans[owner[runStart]];
                    float size = sp.Size ?? style.Size;
                    float w = 0f;
                    for (int q = runStart; q < p; q++) w += advance[q];
                    line.Runs.Add(new TextRun(new string(chars, runStart, p - runStart), x, w, sp.Color, size,
                        sp.Bold || style.Bold, sp.Italic || style.Italic));
                    x += w;
                }
                runStart = p;
            }
            // An empty line still takes the height of the style it would have.
            if (line.Runs.Count == 0)
            {
                maxAscent = measurer.Ascent(style.Size);
                maxHeight = measurer.LineHeight(style.Size) * lineSpacing;
                maxSize = style.Size;
            }
            foreach (var r in line.Runs)
            {
                maxAscent = Math.Max(maxAscent, measurer.Ascent(r.Size));
                maxHeight = Math.Max(maxHeight, measurer.LineHeight(r.Size) * lineSpacing);
                maxSize = Math.Max(maxSize, r.Size);
            }
            line.Width = x;
            line.Top = top;
            line.Height = maxHeight;
            // Leading is shared above and below the glyphs.
            line.Baseline = top + (maxHeight - maxSize) / 2f + maxAscent;
            top += maxHeight;
            block.Lines.Add(line);
            block.Width = Math.Max(block.Width, x);
        }
        block.Height = top;
        return block;
    }

    private static bool HasInk(char[] chars, int from, int to)
    {
        for (int i = from; i < to; i++) if (chars[i] != ' ') return true;
        return false;
    }
}
