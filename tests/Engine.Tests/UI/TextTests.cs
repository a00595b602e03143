/*
 * Checks the three stages of text: RichText.Parse turns markup into spans, TextLayout.Build breaks
 * the spans into lines of runs, and a label places those lines in its rectangle. The first two
 * stages are tested without a scene, using a fixed-pitch measurer so that widths can be worked out
 * by hand. Only the label test needs a UiScene.
 */
using System.Numerics;
using Lanehold.Engine.UI;

namespace Lanehold.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Writes each span as its text followed by the styles that are set, so an unset colour or size
    /// leaves no trace. Channels are rounded before the cast, because a cast alone truncates and
    /// could turn 135.99 into 87 instead of 88.
    /// </summary>
    private static string Describe(IEnumerable<RichSpan> spans) => string.Join(" | ", spans.Select(s =>
        s.Text
        + (s.Color is { } c ? $" #{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}" : "")
        + (s.Bold ? " b" : "") + (s.Italic ? " i" : "") + (s.Size is { } z ? $" {z}" : "")));

    [Theory]
    [InlineData("plain", "plain")]
    // an unclosed colour runs to the end
    [InlineData("Wave <color=#FF0000>3 of 5", "Wave  | 3 of 5 #FF0000")]
    [InlineData("<color=#88FF00>+12</color> dmg", "+12 #88FF00 |  dmg")]
    [InlineData("<b>bold</b> <i>it</i>", "bold b |   | it i")]
    [InlineData("<size=60>big <b>and bold", "big  60 | and bold b 60")]
    [InlineData("<color=#FF0000>r<color=#00FF00>g</color>r</color>x", "r #FF0000 | g #00FF00 | r #FF0000 | x")]
    [InlineData("<color=red>named", "named #FF0000")]
    // what is not a known, well-formed tag is shown as written
    [InlineData("</b>stray", "</b>stray")]
    [InlineData("<color=#ZZ0000>bad", "<color=#ZZ0000>bad")]
    [InlineData("<u>under</u>", "<u>under</u>")]
    [InlineData("<size=-3>neg", "<size=-3>neg")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("open <b", "open <b")]
    public void Rich_text_markup(string text, string expected)
    {
        // A closing tag returns to the enclosing style, so the second r is red again in the nested
        // case. Refused markup stays within one span, with no separator in the expected text.
        Assert.Equal(expected, Describe(RichText.Parse(text)));
    }

    [Theory]
    // Fixed pitch: each character is half the size wide (size 10: 5 units).
    [InlineData("hello world foo", 60f, "hello world\nfoo")]
    [InlineData("hello world", 54f, "hello\nworld")]
    [InlineData("abcdefghijklmnop", 30f, "abcdef\nghijkl\nmnop")]
    [InlineData("one\n\ntwo", 1000f, "one\n\ntwo")]
    [InlineData("a    b", 15f, "a\nb")]
    public void Lines_wrap_at_spaces_and_inside_long_words(string text, float width, string expected)
    {
        var block = TextLayout.Build(RichText.Parse(text), new TextStyle(10f), width, FixedPitchMeasurer.Instance);
        // At 5 units a character, "hello world" is 55 wide: it fits in 60 but not in 54. Spaces at
        // a break are dropped, and an empty line is kept.
        Assert.Equal(expected, block.ToString());
        // A single character wider than the limit cannot be split, so it may stand alone on a line
        // that is too wide.
        Assert.All(block.Lines, l => Assert.True(l.Width <= width || l.Runs.Sum(r => r.Text.Length) == 1));
    }

    [Fact]
    public void Mixed_sizes_share_a_baseline_and_the_line_takes_the_tallest()
    {
        var block = TextLayout.Build(RichText.Parse("a<size=20>B</size>c"), new TextStyle(10f), float.PositiveInfinity, FixedPitchMeasurer.Instance);
        var line = Assert.Single(block.Lines);
        // a is 5 wide and B, at size 20, is 10 wide, so the runs start at 0, 5 and 15.
        Assert.Equal(new[] { 0f, 5f, 15f }, line.Runs.Select(r => r.X));
        Assert.Equal(24f, line.Height);            // 1.2 x 20
        Assert.Equal(2f + 16f, line.Baseline);     // half the leading, then the tallest ascent
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 200f)]
    [InlineData(TextAnchor.MiddleCenter, 150f, 124f)]
    [InlineData(TextAnchor.LowerRight, 300f, 48f)]
    public void Label_places_its_line_by_alignment(TextAnchor align, float left, float top)
    {
        using var s = new UiScene();
        // Rectangle 400 x 200 from the canvas origin; the text is 100 wide and 48 tall (size 40).
        var label = UiBuild.Label(s.Root, "L", "abcde", Vector2.Zero, new Vector2(400, 200), 40f, align);
        // Moves the rectangle's lower left corner to the canvas origin, which makes the expected
        // numbers plain distances: centred is (400 - 100) / 2 = 150 across, with the top at (200 +
        // 48) / 2 = 124.
        label.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero);
        label.RectTransform.Pivot = Vector2.Zero;
        label.RectTransform.AnchoredPosition = Vector2.Zero;
        var line = label.Layout().Lines[0];
        var origin = label.LineOrigin(line);
        Assert.Equal(left, origin.X, 3);
        // The origin lies on the baseline, which is below the line's top because y runs up.
        Assert.Equal(top - line.Baseline, origin.Y, 3);
    }
}
