namespace Lanehold.Engine.UI;

/// <summary>
/// Font metrics the text layout needs, in text units (a glyph of size s is s units tall from descent to ascent).
/// The desktop host measures with the loaded font; tests use <see cref="FixedPitchMeasurer"/> and need no font.
/// </summary>
public interface ITextMeasurer
{
    float Advance(int codePoint, float size, bool bold, bool italic);

    /// <summary>Height of the glyphs above the baseline.</summary>
    float Ascent(float size);

    /// <summary>Distance from one baseline to the next.</summary>
    float LineHeight(float size);
}

/// <summary>Every character the same width: layouts become simple arithmetic that tests can state.</summary>
public sealed class FixedPitchMeasurer : ITextMeasurer
{
    public static readonly FixedPitchMeasurer Instance = new();

    /// <summary>Advance of every character as a share of the size.</summary>
    public float Width { get; init; } = 0.5f;

    public float Advance(int codePoint, float size, bool bold, bool italic) => codePoint == '\n' ? 0f : Width * size;

    public float Ascent(float size) => 0.8f * size;

    public float LineHeight(float size) => 1.2f * size;
}
