/*
 * Pins down the arithmetic that turns a few key points into a full table of values per level.
 * UpdatePoints first brings the key points into order: positions distinct, ascending and running
 * from 0 to maxLevel - 1. UpdateValues then fills a table of fixed length by easing from one key
 * point to the next. CalcStat and the EaseFunc curves are checked by themselves, as is the
 * conversion of points to and from their messages. The tests build their own inputs and share no
 * state.
 */
using Game;
using lib_enums;

namespace GameTests;

public sealed class ValueCurveTests
{
    /// <summary>
    /// Index 1 of 3 lies halfway, 1 / (3 - 1) = 0.5, so LINEAR gives 10 + 10 * 0.5 = 15, IN_QUAD
    /// 0.5² = 0.25 of the range and OUT_CUBIC 1 - 0.5³ = 0.875 of it. A type outside the enum
    /// yields 0, not the minimum of 10.
    /// </summary>
    [Theory]
    [InlineData(StatsProgressType.LINEAR, 10f, 20f, 1, 3, 15f)]
    [InlineData(StatsProgressType.IN_QUAD, 0f, 100f, 1, 3, 25f)]
    [InlineData(StatsProgressType.OUT_QUAD, 0f, 100f, 1, 3, 75f)]
    [InlineData(StatsProgressType.OUT_CUBIC, 0f, 100f, 1, 3, 87.5f)]
    [InlineData((StatsProgressType)99, 10f, 20f, 1, 3, 0f)]
    public void CalcStatEasesBetweenTheEnds(StatsProgressType type, float min, float max, int ind, int total, float expected)
    {
        Assert.Equal(expected, LibraryManager.CalcStat(type, min, max, ind, total), 4);
    }

    [Fact]
    public void EasingsClampAndKeepTheirExactEnds()
    {
        Assert.Equal((0.75f, 0.875f), (EaseFunc.outPow(0.5f, 2f), EaseFunc.outPow(0.5f, 3f)));
        // The exponential curves do not reach their ends: inExp starts at 2^-10 rather than 0, and
        // outExp stops the same distance short of 1.
        Assert.Equal(0.0009765625f, EaseFunc.inExp(0f));
        Assert.Equal(1f - 0.0009765625f, EaseFunc.outExp(1f));
        // rebound runs backwards, from 1 down to 0.
        Assert.Equal((1f, 0f), (EaseFunc.rebound(0f), EaseFunc.rebound(1f)));
        Assert.Equal(0.5f, EaseFunc.inOutCirc(0.5f), 6);
        // The curve is very steep at its middle, about 0.4968 here, so the range only shows that
        // the two halves meet without a jump.
        Assert.InRange(EaseFunc.inOutCirc(0.49999f), 0.49f, 0.5f);
        // Inputs below 0 or above 1 are clamped before they can overshoot.
        Assert.Equal((0f, 1f, 1f), (EaseFunc.inSin(-2f), EaseFunc.inBack(3f), EaseFunc.linear(5f)));
    }

    /// <summary>
    /// Keeps the positions in the order given, unsorted and with duplicates, since UpdatePoints is
    /// meant to cope with that.
    /// </summary>
    private static List<LibValuePoint<int>> Points(params int[] positions) =>
        positions.Select(p => new LibValuePoint<int> { pos = p, val = p * 10 }).ToList();

    /// <summary>
    /// An empty list gains its end points, and one level needs just a single point. Crowded points
    /// are pushed down from the top, so 9, 9, 9 become 7, 8, 9, and a list longer than maxLevel is
    /// cut to that many points.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0], new int[0])]
    [InlineData(1, new int[0], new[] { 0 })]
    [InlineData(5, new int[0], new[] { 0, 4 })]
    [InlineData(10, new[] { 0, 9, 9, 9 }, new[] { 0, 7, 8, 9 })]
    [InlineData(3, new[] { 4, 1, 2, 0, 7 }, new[] { 0, 1, 2 })]
    public void UpdatePointsNormalisesTheKeyPoints(int maxLevel, int[] before, int[] after)
    {
        var points = Points(before);
        LibraryManager.UpdatePoints(points, maxLevel);
        Assert.Equal(after, points.Select(p => p.pos));
    }

    [Theory]
    [InlineData(5, new[] { 0, 0, 0, 0, 4 })]
    [InlineData(3, new[] { 0, -4, 7 })]
    [InlineData(4, new[] { 3, 12, -1, 0 })]
    public void AnEditThatLeavesPointsOutOfRangeIsPulledBackSoTheFillWorks(int maxLevel, int[] before)
    {
        var points = Points(before);
        // Values number the points from 1 in list order, so the checks can tell which point ended
        // up at each end even after positions change.
        for (int i = 0; i < points.Count; i++) points[i].val = i + 1;
        int lastKept = Math.Min(points.Count, maxLevel);
        LibraryManager.UpdatePoints(points, maxLevel);

        var positions = points.Select(p => p.pos).ToList();
        // The designer's own first and last points keep the two ends; only the inner ones move.
        Assert.Equal((1, lastKept), (points[0].val, points[^1].val));
        Assert.All(positions, p => Assert.InRange(p, 0, maxLevel - 1));
        Assert.Equal(positions.Distinct().Count(), positions.Count);
        Assert.Equal(positions.OrderBy(p => p), positions);
        // These rows have as many points as levels, so with distinct, ascending positions every
        // level gets exactly one point.
        Assert.Equal((0, maxLevel - 1), (positions[0], positions[^1]));

        var values = new List<int>(new int[maxLevel]);
        // Passes by not throwing: the repaired points must be usable for a fill.
        LibraryManager.UpdateValues(points, values);
    }

    [Fact]
    public void AMissingPointBecomesADefaultOne()
    {
        // The null entry is replaced by a new point, which takes the free position 1 between its
        // neighbours and the default value 0.
        var points = new List<LibValuePoint<float>> { new() { pos = 0, val = 1f }, null!, new() { pos = 2, val = 3f } };
        LibraryManager.UpdatePoints(points, 3);
        Assert.Equal(new[] { 0, 1, 2 }, points.Select(p => p.pos));
        Assert.Equal(0f, points[1].val);
    }

    [Fact]
    public void UpdateValuesFillsBetweenKeyPointsAndSkipsWhatLiesOutsideTheTable()
    {
        var ints = new List<int>(new int[5]);
        LibraryManager.UpdateValues(new List<LibValuePoint<int>> { new() { pos = 0, val = 0 }, new() { pos = 4, val = 100 } }, ints);
        Assert.Equal(new[] { 0, 25, 50, 75, 100 }, ints);

        // 2.5 and 7.5 round to the even neighbour.
        var halves = new List<int>(new int[5]);
        LibraryManager.UpdateValues(new List<LibValuePoint<int>> { new() { pos = 0, val = 0 }, new() { pos = 4, val = 10 } }, halves);
        Assert.Equal(new[] { 0, 2, 5, 8, 10 }, halves);

        var floats = new List<float>(new float[3]);
        // The progress of the later point shapes the stretch leading up to it: halfway, IN_QUAD
        // gives 1 + 0.25 * 1 = 1.25.
        LibraryManager.UpdateValues(new List<LibValuePoint<float>> { new() { pos = 0, val = 1f }, new() { pos = 2, val = 2f, progress = StatsProgressType.IN_QUAD } }, floats);
        Assert.Equal(new[] { 1f, 1.25f, 2f }, floats);

        var shortTable = new List<int>(new int[3]);
        // Points outside the table are not written but still set the slope: 80 over 8 levels is 10
        // per level, so index 0, two levels after the start, gets 20.
        LibraryManager.UpdateValues(new List<LibValuePoint<int>> { new() { pos = -2, val = 0 }, new() { pos = 6, val = 80 } }, shortTable);
        Assert.Equal(new[] { 20, 30, 40 }, shortTable);

        // With nothing between the points, both prefilled 7s must still be overwritten by the key
        // points' own values.
        var adjacent = new List<int> { 7, 7 };
        LibraryManager.UpdateValues(new List<LibValuePoint<int>> { new() { pos = 0, val = 1 }, new() { pos = 1, val = 2 } }, adjacent);
        Assert.Equal(new[] { 1, 2 }, adjacent);
    }

    [Fact]
    public void ValuePointsConvertToTheirMessagesAndBack()
    {
        // Goes from message to point, through the copy constructor and back, so a field lost in
        // any of the three steps shows up. A null message loads as a point at position 0.
        var point = LibValuePointsUtils.LoadFloat(new protolib.library.common.LibFloatValuePoint { pos = 3, val = 1.5f, progress = StatsProgressType.OUT_SIN });
        var message = LibValuePointsUtils.SaveFloat(new LibValuePoint<float>(point));
        Assert.Equal((3, 1.5f, StatsProgressType.OUT_SIN), (message.pos, message.val, message.progress));
        Assert.Equal(0, LibValuePointsUtils.LoadInt(null).pos);
    }
}
