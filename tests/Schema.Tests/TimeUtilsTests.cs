/*
 * Checks the conversions between wire messages holding milliseconds since 1970 and the .NET types
 * DateTime and TimeSpan, in both directions. Theories feed boundary values through ProtoTimeUtils
 * and compare ticks, while the facts cover absent messages, fractions of a millisecond and the
 * encoded bytes. Where a conversion falls back to a default, a LogCapture opened first in the test
 * shows whether a warning came with it: an absent message warns, a value out of range does not.
 */
using Lanehold.Schema;
using Oru.Common;
using protolib.common.datetime;

namespace Schema.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters here
/// because the tests with a LogCapture expect an exact list of warnings.
/// </summary>
[Collection(LogHookCollection.Name)]
public class TimeUtilsTests
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The third and fourth rows are the first and the last whole millisecond a DateTime can hold;
    /// the out-of-range theory starts one millisecond beyond each.
    /// </summary>
    public static TheoryData<long, DateTime> Points => new()
    {
        { 0, Epoch },
        { 86_400_000, new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Local) },
        { -62_135_596_800_000, DateTime.MinValue },
        { 253_402_300_799_999, new DateTime(9999, 12, 31, 23, 59, 59, 999, DateTimeKind.Local) },
        { -1, Epoch.AddMilliseconds(-1) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Time_points_convert_both_ways(long value, DateTime expected)
    {
        var converted = ProtoTimeUtils.DateTimeFromProtoTimePoint(new TimePoint { value = value });
        Assert.Equal(expected.Ticks, converted.Ticks);
        // DateTime equality compares ticks alone, so the kind needs its own assertion;
        // DateTime.MinValue, for one, is itself Unspecified.
        Assert.Equal(DateTimeKind.Local, converted.Kind);
        Assert.Equal(value, ProtoTimeUtils.ProtoTimePointFromDateTime(converted).value);
    }

    [Theory]
    [InlineData(253_402_300_800_000)]
    [InlineData(-62_135_596_800_001)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void Time_points_out_of_range_give_the_default_silently(long value)
    {
        using var log = new LogCapture();
        var fallback = new DateTime(2020, 5, 6);
        // The fallback differs from the epoch, so this line proves the argument is used, and the
        // next that posixTime_ is the result without one.
        Assert.Equal(fallback, ProtoTimeUtils.DateTimeFromProtoTimePoint(new TimePoint { value = value }, fallback));
        Assert.Equal(ProtoTimeUtils.posixTime_, ProtoTimeUtils.DateTimeFromProtoTimePoint(new TimePoint { value = value }));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Absent_messages_give_the_default_with_one_warning_each()
    {
        using var log = new LogCapture();
        Assert.Equal(Epoch, ProtoTimeUtils.DateTimeFromProtoTimePoint(null));
        Assert.Equal(DateTimeKind.Local, ProtoTimeUtils.DateTimeFromProtoTimePoint(null).Kind);
        Assert.Equal(TimeSpan.Zero, ProtoTimeUtils.TimeSpanFromProtoDuration(null));
        Assert.Equal(TimeSpan.FromDays(1), ProtoTimeUtils.TimeSpanFromProtoDuration(null, TimeSpan.FromDays(1)));
        // Two calls per message type give two warnings each, in call order; passing an explicit
        // default does not silence the warning.
        Assert.Equal(
            [ProtoTimeUtils.AbsentTimePointWarning, ProtoTimeUtils.AbsentTimePointWarning, ProtoTimeUtils.AbsentDurationWarning, ProtoTimeUtils.AbsentDurationWarning],
            log.Warnings);
    }

    /// <summary>
    /// Rounding down would turn -15,000 ticks into -2 and -9,999 into -1; 10,000 ticks make one
    /// millisecond.
    /// </summary>
    [Theory]
    [InlineData(-15_000, -1)]   // -1.5 ms truncates toward zero
    [InlineData(15_000, 1)]
    [InlineData(-9_999, 0)]
    [InlineData(9_999, 0)]
    public void Moments_truncate_toward_zero(long ticksFromEpoch, long expectedMs)
    {
        var moment = new DateTime(Epoch.Ticks + ticksFromEpoch, DateTimeKind.Local);
        Assert.Equal(expectedMs, ProtoTimeUtils.ProtoTimePointFromDateTime(moment).value);
    }

    [Fact]
    public void The_kind_of_a_moment_plays_no_part()
    {
        foreach (var kind in new[] { DateTimeKind.Local, DateTimeKind.Unspecified, DateTimeKind.Utc })
            Assert.Equal(1000, ProtoTimeUtils.ProtoTimePointFromDateTime(new DateTime(1970, 1, 1, 0, 0, 1, kind)).value);
        Assert.Equal(-62_135_596_800_000, ProtoTimeUtils.ProtoTimePointFromDateTime(DateTime.MinValue).value);
        // exact at the far end, where a double would already round
        Assert.Equal((DateTime.MaxValue.Ticks - Epoch.Ticks) / 10_000, ProtoTimeUtils.ProtoTimePointFromDateTime(DateTime.MaxValue).value);
    }

    [Fact]
    public void Durations_convert_both_ways()
    {
        Assert.Equal(new TimeSpan(0, 1, 30), ProtoTimeUtils.TimeSpanFromProtoDuration(new Duration { value = 90_000 }));
        Assert.Equal(TimeSpan.FromMilliseconds(-5), ProtoTimeUtils.TimeSpanFromProtoDuration(new Duration { value = -5 }));
        Assert.Equal(90_000, ProtoTimeUtils.ProtoDurationFromTimeSpan(new TimeSpan(0, 1, 30)).value);
        Assert.Equal(0, ProtoTimeUtils.ProtoDurationFromTimeSpan(TimeSpan.FromTicks(9_000)).value); // 0.9 ms
        Assert.Equal(-1, ProtoTimeUtils.ProtoDurationFromTimeSpan(TimeSpan.FromTicks(-15_000)).value);
        // 0.9 ms becomes 0, the field's default, and a default is left out, so the message encodes
        // to no bytes.
        Assert.Empty(ProtobufUtils.Serialize(ProtoTimeUtils.ProtoDurationFromTimeSpan(TimeSpan.FromTicks(9_000))));
        Assert.Equal(TimeSpan.MaxValue.Ticks / 10_000, ProtoTimeUtils.ProtoDurationFromTimeSpan(TimeSpan.MaxValue).value);
    }

    /// <summary>
    /// The third value is one more than TimeSpan.MaxValue holds in whole milliseconds: times 10,000
    /// ticks it passes long.MaxValue by 4,193.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(922_337_203_685_478)]
    public void Durations_that_do_not_fit_give_the_default(long value)
    {
        using var log = new LogCapture();
        Assert.Equal(TimeSpan.FromSeconds(3), ProtoTimeUtils.TimeSpanFromProtoDuration(new Duration { value = value }, TimeSpan.FromSeconds(3)));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Time_messages_encode_as_one_64_bit_field()
    {
        Assert.Empty(ProtobufUtils.Serialize(new TimePoint()));
        // 08 is the key of field 1 as a varint; a negative 64-bit value then takes ten bytes, at
        // seven bits to a byte.
        Assert.Equal("08 80 D0 CC EE CE EF F1 FF FF 01".Replace(" ", ""), Hex.Of(ProtobufUtils.Serialize(new TimePoint { value = -62_135_596_800_000 })));
        Assert.Equal(-62_135_596_800_000, ProtobufUtils.Deserialize<TimePoint>(ProtobufUtils.Serialize(new TimePoint { value = -62_135_596_800_000 }))!.value);
    }
}
