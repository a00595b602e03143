namespace Game;

internal static class TimeMath
{
    /// <summary>A moment plus a span, held at the ends of the calendar instead of failing on a far-off stored time.</summary>
    public static DateTime Add(DateTime moment, TimeSpan span)
    {
        long ticks = moment.Ticks + Math.Clamp(span.Ticks, -moment.Ticks, DateTime.MaxValue.Ticks - moment.Ticks);
        return new DateTime(ticks, moment.Kind);
    }
}
