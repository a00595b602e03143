using System.Globalization;
using Lanehold.Engine;

namespace Game;

/// <summary>
/// Numbers and formats turned into text for the player: always in the invariant culture, and a format (often a
/// localized text) that does not fit its values shows unformatted with a warning instead of throwing.
/// </summary>
public static class GameText
{
    // The texts of small whole numbers, made once each: health bars, hit numbers and counters show them many times a
    // second. The first thousand are made up front, so a timer counting down meets no new text mid-battle.
    private const int Cached = 10_000, MadeUpFront = 1_000;
    private static readonly string?[] small = UpFront();

    private static string?[] UpFront()
    {
        var texts = new string?[Cached];
        for (int i = 0; i < MadeUpFront; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    public static string Number(int value) =>
        (uint)value < Cached ? small[value] ??= value.ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A value rounded to a whole number (halves to even), as health and losses are shown: 12, -3, 1E+09.</summary>
    public static string Whole(float value)
    {
        float r = MathF.Round(value, MidpointRounding.ToEven);
        // -0 keeps its sign in text, so only a positive zero and up come from the cache
        if (r >= 0f && r < Cached && !float.IsNegative(r)) return Number((int)r);
        return r.ToString(CultureInfo.InvariantCulture);
    }

    public static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The general format: 2.5, 100, 0.333333.</summary>
    public static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Format(string format, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            (World.Current?.Log ?? GameServices.Log).Warning($"text '{format}' does not fit its {args.Length} values; shown unformatted");
            return format;
        }
    }
}
