using System.Numerics;

namespace Lanehold.Engine.UI;

/// <summary>
/// Text in its rectangle, with the markup of <see cref="RichText"/> (colour, bold, italic, size) unless
/// <see cref="RichText"/> is off. Lines wrap at the rectangle's width unless <see cref="Wrap"/> is off; text that does
/// not fit runs over the edges rather than vanishing.
/// </summary>
public sealed class Label : Graphic
{
    private TextBlock? block;
    private string? laidText;
    private float laidSize, laidWidth, laidSpacing;
    private bool laidRich, laidWrap, laidBold, laidItalic;
    private ITextMeasurer? laidMeasurer;

    public Label() => PointerTarget = false;

    [field: Stored] public string Text { get; set; } = string.Empty;
    [field: Stored] public float FontSize { get; set; } = 40f;
    [field: Stored] public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    [field: Stored] public bool RichText { get; set; } = true;
    [field: Stored] public bool Wrap { get; set; } = true;
    [field: Stored] public bool Bold { get; set; }
    [field: Stored] public bool Italic { get; set; }
    /// <summary>Multiplies the font's distance between lines.</summary>
    [field: Stored] public float LineSpacing { get; set; } = 1f;

    /// <summary>The text as laid out for the current rectangle (laid out again only when something changed).</summary>
    public TextBlock Layout()
    {
        var measurer = UiSystem.Of(World).Measurer;
        float width = Wrap ? RectTransform.Size.X : float.PositiveInfinity;
        if (block is null || !ReferenceEquals(laidText, Text) || laidSize != FontSize || laidWidth != width || laidRich != RichText
            || laidWrap != Wrap || laidBold != Bold || laidItalic != Italic || laidSpacing != LineSpacing
            || laidMeasurer != measurer)
        {
            block = TextLayout.Build(Spans(), new TextStyle(FontSize, Bold, Italic), width, measurer, LineSpacing);
            (laidText, laidSize, laidWidth, laidRich, laidWrap, laidBold, laidItalic, laidSpacing, laidMeasurer) =
                (Text, FontSize, width, RichText, Wrap, Bold, Italic, LineSpacing, measurer);
        }
        return block;
    }

    /// <summary>Size the text needs without wrapping.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var b = TextLayout.Build(Spans(), new TextStyle(FontSize, Bold, Italic), float.PositiveInfinity, UiSystem.Of(World).Measurer, LineSpacing);
            return new Vector2(b.Width, b.Height);
        }
    }

    private IReadOnlyList<RichSpan> Spans() => RichText ? UI.RichText.Parse(Text) : [new RichSpan(Text, null, false, false, null)];

    /// <summary>Where each line starts, in local space: its left end on the baseline.</summary>
    public Vector2 LineOrigin(TextLine line)
    {
        var b = Layout();
        var r = RectTransform.Rect;
        int column = (int)Alignment % 3, row = (int)Alignment / 3;
        float top = row switch
        {
            0 => r.YMax,
            1 => r.Center.Y + b.Height / 2f,
            _ => r.Y + b.Height,
        };
        float x = column switch
        {
            0 => r.X,
            1 => r.Center.X - line.Width / 2f,
            _ => r.XMax - line.Width,
        };
        return new Vector2(x, top - line.Baseline);
    }

    internal override void Emit(in UiDraw draw)
    {
        var b = Layout();
        var own = DrawnColor;
        foreach (var line in b.Lines)
        {
            var origin = LineOrigin(line);
            foreach (var run in line.Runs)
            {
                // A colour from markup keeps the label's fading.
                var color = run.Color is { } c ? c with { A = c.A * own.A } : own;
                draw.Text(run.Text, origin + new Vector2(run.X, 0f), run.Size, color, run.Bold, run.Italic);
            }
        }
    }
}
