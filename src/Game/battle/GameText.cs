using System.Globalization;
using Lanehold.Engine;

namespace Game;

/// <summary>
/// Numbers and formats turned into text for the player: always in the invariant culture, and a format (often a
/// localized text) that does not fit its values shows unformatted with a warning instead of throwing.
/// </summary>
public static class GameText
{
    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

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
