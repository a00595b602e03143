using Lanehold.Schema;
using protolib.common.datetime;

namespace Oru.Common;

/// <summary>
/// Time messages to clock values and back, in whole milliseconds. Integer arithmetic on ticks throughout, so
/// conversions truncate toward zero exactly and large values lose no precision. The stored moments are readings of
/// the device's local clock, so they come back marked local: a caller that converts them must not shift them.
/// </summary>
public static class ProtoTimeUtils
{
    public static readonly DateTime posixTime_ = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Local);

    public const string AbsentTimePointWarning = "Cannot make a DateTime from an absent TimePoint message";
    public const string AbsentDurationWarning = "Cannot make a TimeSpan from an absent Duration message";

    private const long TicksPerMillisecond = TimeSpan.TicksPerMillisecond;

    // Milliseconds from the epoch to the first and last representable moments.
    private static readonly long MinDateMilliseconds = -(posixTime_.Ticks / TicksPerMillisecond);
    private static readonly long MaxDateMilliseconds = (DateTime.MaxValue.Ticks - posixTime_.Ticks) / TicksPerMillisecond;

    public static DateTime DateTimeFromProtoTimePoint(TimePoint? protoTimePoint) => DateTimeFromProtoTimePoint(protoTimePoint, posixTime_);

    /// <summary>The epoch plus the point's milliseconds, marked local; <paramref name="defaultValue"/> when absent (warned) or out of range.</summary>
    public static DateTime DateTimeFromProtoTimePoint(TimePoint? protoTimePoint, DateTime defaultValue)
    {
        if (protoTimePoint is null)
        {
            SchemaLog.LogWarning(AbsentTimePointWarning);
            return defaultValue;
        }
        long ms = protoTimePoint.value;
        if (ms < MinDateMilliseconds || ms > MaxDateMilliseconds)
            return defaultValue;
        return new DateTime(posixTime_.Ticks + ms * TicksPerMillisecond, DateTimeKind.Local);
    }

    /// <summary>Milliseconds from the epoch by tick counts alone (the kind mark plays no part), truncated toward zero.</summary>
    public static TimePoint ProtoTimePointFromDateTime(DateTime dateTime) =>
        new() { value = (dateTime.Ticks - posixTime_.Ticks) / TicksPerMillisecond };

    public static TimeSpan TimeSpanFromProtoDuration(Duration? protoDuration) => TimeSpanFromProtoDuration(protoDuration, TimeSpan.Zero);

    /// <summary>A span of the duration's milliseconds; <paramref name="defaultValue"/> when absent (warned) or out of range.</summary>
    public static TimeSpan TimeSpanFromProtoDuration(Duration? protoDuration, TimeSpan defaultValue)
    {
        if (protoDuration is null)
        {
            SchemaLog.LogWarning(AbsentDurationWarning);
            return defaultValue;
        }
        long ms = protoDuration.value;
        if (ms > TimeSpan.MaxValue.Ticks / TicksPerMillisecond || ms < TimeSpan.MinValue.Ticks / TicksPerMillisecond)
            return defaultValue;
        return new TimeSpan(ms * TicksPerMillisecond);
    }

    /// <summary>The span's whole milliseconds, truncated toward zero.</summary>
    public static Duration ProtoDurationFromTimeSpan(TimeSpan timeSpan) => new() { value = timeSpan.Ticks / TicksPerMillisecond };
}
