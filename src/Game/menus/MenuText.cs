using System.Globalization;

namespace Game;

/// <summary>The texts and fractions the menus show, in one place so the header, the windows and the timers agree.</summary>
public static class MenuText
{
    /// <summary>"+N", as the reward windows show an amount.</summary>
    public static string Plus(long value) => "+" + GameText.Number(value);

    /// <summary>
    /// Hours, minutes and seconds left as 00:00:00. The hours are the whole hours left, days included (26:03:04), and
    /// the seconds are whole seconds: what is left below a second reads as none.
    /// </summary>
    public static string Countdown(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        long hours = (long)left.TotalHours;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", hours, left.Minutes, left.Seconds);
    }

    /// <summary>
    /// How full the experience bar is at <paramref name="level"/>: experience over that level's entry of
    /// <paramref name="levels"/>, the last entry serving at and beyond the end, kept within 0..1. An entry of 0 or less
    /// needs nothing and reads as full; an empty table reads as empty.
    /// </summary>
    public static float LevelFill(long xp, int level, IReadOnlyList<float> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        if (levels.Count == 0) return 0f;
        float need = levels[Math.Clamp(level, 0, levels.Count - 1)];
        if (!(need > 0f)) return 1f;
        float fill = xp / need;
        return fill >= 1f ? 1f : fill <= 0f ? 0f : fill;
    }
}
