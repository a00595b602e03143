/*
 * Turns a few key points into a full table of values per level, with the easing functions that
 * shape the stretches between the points. UpdatePoints brings a list of LibValuePoint into order
 * and range; UpdateValues then fills the table, asking CalcStat for each level between two
 * neighbours, and CalcStat picks the EaseFunc curve and scales it from min to max. That order
 * matters, because UpdateValues neither sorts nor moves points. LibValuePointsUtils carries points
 * to and from the configuration messages. The LibraryManager methods here work on their arguments
 * alone, change the given lists in place and do not touch the installed library.
 */
using System.Numerics;
using lib_enums;
using protolib.library.common;

namespace Game;

/// <summary>Easing functions on the unit interval, single precision.</summary>
public class EaseFunc
{
    private const float HalfPi = 1.5707964f;
    private const float Pi = 3.1415927f;

    /// <summary>
    /// True means x lies outside 0 .. 1 and result is already the answer; false means the caller
    /// must compute the curve, and the 0 in result only satisfies the out parameter. Exactly 0 and
    /// exactly 1 go on to the formula.
    /// </summary>
    private static bool Clamp(float x, out float result)
    {
        if (x < 0f) { result = 0f; return true; }
        if (x > 1f) { result = 1f; return true; }
        result = 0f;
        return false;
    }

    // -1 for an even power, so (x - 1)^p is turned the right way up.
    private static float PowSign(float p) => p % 2f == 0f ? -1f : 1f;

    public static float linear(float x) => x < 0f ? 0f : MathF.Min(x, 1f);

    public static float inPow(float x, float p) => Clamp(x, out var r) ? r : MathF.Pow(x, p);

    /// <summary>
    /// PowSign lets one formula serve both parities: at x = 0.5, p = 2 gives -(0.25 - 1) = 0.75 and
    /// p = 3 gives -0.125 + 1 = 0.875. Keep p whole: x - 1 is negative below 1, and MathF.Pow
    /// returns NaN for a negative base with a fractional power.
    /// </summary>
    public static float outPow(float x, float p)
    {
        if (Clamp(x, out var r)) return r;
        float s = PowSign(p);
        return s * (MathF.Pow(x - 1f, p) + s);
    }

    public static float inOutPow(float x, float p)
    {
        if (Clamp(x, out var r)) return r;
        if (2f * x < 1f) return 0.5f * inPow(2f * x, p);
        // The second half mirrors the first: for p = 2, x = 0.25 gives 0.125 above and x = 0.75
        // gives -0.5 * (0.25 - 2) = 0.875 here.
        float s = PowSign(p);
        return 0.5f * s * (MathF.Pow(2f * x - 2f, p) + 2f * s);
    }

    public static float inSin(float x) => Clamp(x, out var r) ? r : 1f - MathF.Cos(x * HalfPi);

    public static float outSin(float x) => Clamp(x, out var r) ? r : MathF.Sin(x * HalfPi);

    public static float inOutSin(float x) => Clamp(x, out var r) ? r : (MathF.Cos(Pi * x) - 1f) * -0.5f;

    public static float inExp(float x) => Clamp(x, out var r) ? r : MathF.Pow(2f, 10f * (x - 1f));

    public static float outExp(float x) => Clamp(x, out var r) ? r : 1f - MathF.Pow(2f, -10f * x);

    public static float inOutExp(float x)
    {
        if (Clamp(x, out var r)) return r;
        return x < 0.5f
            ? 0.5f * MathF.Pow(2f, 10f * (2f * x - 1f))
            : 0.5f * (2f - MathF.Pow(2f, 10f * (1f - 2f * x)));
    }

    /// <summary>
    /// The clamp also guards the root: an x above 1 would make its argument negative and the result
    /// NaN.
    /// </summary>
    public static float inCirc(float x) => Clamp(x, out var r) ? r : 1f - MathF.Sqrt(1f - x * x);

    public static float outCirc(float x) => Clamp(x, out var r) ? r : MathF.Sqrt(1f - (x - 1f) * (x - 1f));

    public static float inOutCirc(float x)
    {
        if (Clamp(x, out var r)) return r;
        if (2f * x < 1f) return 0.5f * (1f - MathF.Sqrt(1f - 2f * x * (2f * x)));
        float y = 2f * x - 2f;
        return 0.5f * (MathF.Sqrt(1f - y * y) + 1f);
    }

    public static float rebound(float x)
    {
        if (Clamp(x, out var r)) return r;
        // Four parabolas of the same steepness; the added constants make each arc lower than the
        // one before and let them meet at 0. At the first break, x = 0.3636, this arc gives 1 -
        // 7.5625 * 0.1322 = 0, and the next gives 1 - (0.25 + 0.75) = 0.
        if (x < 0.36363637f) return 1f - 7.5625f * x * x;
        if (x < 0.72727275f) { float y = x - 0.54545456f; return 1f - (7.5625f * y * y + 0.75f); }
        if (x < 0.90909094f) { float y = x - 0.8181818f; return 1f - (7.5625f * y * y + 0.9375f); }
        float z = x - 0.95454544f;
        return 1f - (7.5625f * z * z + 0.984375f);
    }

    /// <summary>
    /// Leaves the unit interval on purpose of its shape: at x = 0.5 it is 0.25 * (1.35079 -
    /// 1.70158), about -0.088. outBack likewise rises to about 1.088 there, so callers must accept
    /// values beyond either end.
    /// </summary>
    public static float inBack(float x) => Clamp(x, out var r) ? r : x * x * (2.70158f * x - 1.70158f);

    public static float outBack(float x)
    {
        if (Clamp(x, out var r)) return r;
        float y = x - 1f;
        return y * y * (2.70158f * y + 1.70158f) + 1f;
    }

    public static float inOutBack(float x)
    {
        if (Clamp(x, out var r)) return r;
        if (x < 0.5f) return 0.5f * (4f * x * x * (7.1898f * x - 2.5949f));
        float y = 2f * x - 2f;
        return 0.5f * (y * y * (3.5949f * y + 2.5949f) + 2f);
    }

    /// <summary>
    /// Not clamped, unlike the easings above. It starts at 0, peaks at 1 where k * x = 1 and then
    /// decays: with k = 4 the peak is at x = 0.25, and x = 1 gives about 0.2.
    /// </summary>
    public static float impulse(float x, float k)
    {
        float h = k * x;
        return h * MathF.Exp(1f - h);
    }

    public static float expPulse(float x, float k, float n) => MathF.Exp(-(k * MathF.Pow(x, n)));
}

/// <summary>A key point of a value curve: a level index, its value, and the easing of the stretch that ends here.</summary>
public class LibValuePoint<T> where T : struct, INumber<T>
{
    public int pos;
    public T val;
    /// <summary>
    /// UpdateValues reads the easing from the later point of each pair, so the one on the first
    /// point of a list has no effect.
    /// </summary>
    public StatsProgressType progress = StatsProgressType.LINEAR;

    public LibValuePoint()
    {
    }

    /// <summary>
    /// Gives an independent point. UpdatePoints moves points by writing to the objects themselves,
    /// so two lists sharing one point would disturb each other.
    /// </summary>
    public LibValuePoint(LibValuePoint<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        pos = source.pos;
        val = source.val;
        progress = source.progress;
    }
}

/// <summary>
/// Copies field by field in both directions; a field added to LibValuePoint must be added to these
/// four methods and to the copy constructor, or it is silently lost. A null message loads as the
/// default point: level 0, value 0, linear.
/// </summary>
public static class LibValuePointsUtils
{
    public static LibValuePoint<float> LoadFloat(LibFloatValuePoint? message) =>
        message is null ? new() : new() { pos = message.pos, val = message.val, progress = message.progress };

    public static LibValuePoint<int> LoadInt(LibIntValuePoint? message) =>
        message is null ? new() : new() { pos = message.pos, val = message.val, progress = message.progress };

    public static LibFloatValuePoint SaveFloat(LibValuePoint<float> point) =>
        new() { pos = point.pos, val = point.val, progress = point.progress };

    public static LibIntValuePoint SaveInt(LibValuePoint<int> point) =>
        new() { pos = point.pos, val = point.val, progress = point.progress };
}

public partial class LibraryManager
{
    /// <summary>The value at step <paramref name="ind"/> of <paramref name="total"/> between min and max along the easing; 0 for an unknown easing.</summary>
    public static float CalcStat(StatsProgressType type, float min, float max, int ind, int total)
    {
        // Both ends count as steps, so ind 0 gives min and ind total - 1 gives max; total must be
        // at least 2. With IN_QUAD from 10 to 20, step 1 of 5 has t = 0.25, e = 0.0625 and the
        // value 10.625.
        float t = (float)ind / (float)(total - 1);
        float e;
        switch (type)
        {
            case StatsProgressType.LINEAR: e = EaseFunc.linear(t); break;
            case StatsProgressType.IN_QUAD: e = EaseFunc.inPow(t, 2f); break;
            case StatsProgressType.OUT_QUAD: e = EaseFunc.outPow(t, 2f); break;
            case StatsProgressType.IN_CUBIC: e = EaseFunc.inPow(t, 3f); break;
            case StatsProgressType.OUT_CUBIC: e = EaseFunc.outPow(t, 3f); break;
            case StatsProgressType.IN_QUART: e = EaseFunc.inPow(t, 4f); break;
            case StatsProgressType.OUT_QUART: e = EaseFunc.outPow(t, 4f); break;
            case StatsProgressType.IN_QUINT: e = EaseFunc.inPow(t, 5f); break;
            case StatsProgressType.OUT_QUINT: e = EaseFunc.outPow(t, 5f); break;
            case StatsProgressType.IN_SIN: e = EaseFunc.inSin(t); break;
            case StatsProgressType.OUT_SIN: e = EaseFunc.outSin(t); break;
            case StatsProgressType.IN_EXP: e = EaseFunc.inExp(t); break;
            case StatsProgressType.OUT_EXP: e = EaseFunc.outExp(t); break;
            case StatsProgressType.IN_CIRC: e = EaseFunc.inCirc(t); break;
            case StatsProgressType.OUT_CIRC: e = EaseFunc.outCirc(t); break;
            default: return 0f;
        }
        return (max - min) * e + min;
    }

    /// <summary>
    /// Normalises a key-point list for <paramref name="maxLevel"/> levels in place: at most one point per level, the
    /// first at level 0, the last at the last level, sorted by level, and every point inside 0 .. maxLevel - 1.
    /// </summary>
    public static void UpdatePoints<T>(List<LibValuePoint<T>> points, int maxLevel) where T : struct, INumber<T>
    {
        ArgumentNullException.ThrowIfNull(points);
        // Null slots become default points; then the list is cut from its end to at most maxLevel
        // points and padded to two, or to one for a single level. A maxLevel of 0 or less empties
        // it. KeepInRange needs Count <= maxLevel to find a level for each point.
        for (int i = 0; i < points.Count; i++) points[i] ??= new LibValuePoint<T>();
        while (points.Count > Math.Max(maxLevel, 0)) points.RemoveAt(points.Count - 1);
        while ((points.Count == 0 && maxLevel >= 1) || (points.Count == 1 && maxLevel >= 2)) points.Add(new LibValuePoint<T>());

        if (maxLevel >= 1) points[0]!.pos = 0;
        if (maxLevel >= 2) points[^1]!.pos = maxLevel - 1;
        // The end points are remembered by reference before the sort, because an inner point below
        // 0 or past the last level would sort outside them and pass for an end.
        var first = points.Count > 0 ? points[0] : null;
        var last = points.Count > 1 ? points[^1] : null;

        for (int i = points.Count - 2; i >= 1; i--)
        {
            var p = points[i]!;
            // A clashing point jumps to the last level before the end, then steps down until it is
            // alone. With 10 levels, points at 0, 3, 3, 9 become 0, 3, 8, 9: the later of the two
            // equal ones moves.
            if (HasOther(points, i, p.pos)) p.pos = maxLevel - 2;
            for (int j = i; j >= 2; j--)
                if (points[j - 1]!.pos == points[j]!.pos) points[j - 1]!.pos -= 1;
            while (HasOther(points, i, p.pos)) p.pos -= 1;
        }

        points.Sort((a, b) => a!.pos.CompareTo(b!.pos));
        KeepInRange(points, maxLevel, first, last);
    }

    // The shuffling above can push inner points below 0 or leave them past the last level when the edit put them
    // there; the value fill would then write outside the table. The designer's first and last points stay at the two
    // ends; the inner ones are spread over the free levels between them, in order.
    private static void KeepInRange<T>(List<LibValuePoint<T>> points, int maxLevel, LibValuePoint<T>? first, LibValuePoint<T>? last)
        where T : struct, INumber<T>
    {
        int n = points.Count;
        bool ok = true;
        for (int k = 0; k < n; k++)
        {
            int pos = points[k]!.pos;
            if (pos < 0 || pos >= maxLevel || (k > 0 && pos <= points[k - 1]!.pos)) { ok = false; break; }
        }
        if (ok || first is null || last is null) return;
        points.Remove(first);
        points.Remove(last);
        points.Insert(0, first);
        points.Add(last);
        for (int k = 1; k < n - 1; k++)
        {
            var p = points[k]!;
            // The bounds leave k levels free below and n - 1 - k above, so the points still to
            // come always fit. With 5 levels, points 0, -3, 7, 4 become 0, 1, 3, 4.
            p.pos = Math.Clamp(Math.Max(p.pos, points[k - 1]!.pos + 1), k, maxLevel - n + k);
        }
    }

    private static bool HasOther<T>(List<LibValuePoint<T>> points, int index, int pos) where T : struct, INumber<T>
    {
        for (int k = 0; k < points.Count; k++)
            if (k != index && points[k]!.pos == pos) return true;
        return false;
    }

    /// <summary>
    /// Writes each key point's value at its level and fills the levels between neighbours along the later point's
    /// easing. Integers round to the nearest, halves to even. Levels outside <paramref name="values"/> are skipped.
    /// </summary>
    public static void UpdateValues<T>(List<LibValuePoint<T>> points, List<T> values) where T : struct, INumber<T>
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(values);
        // A stretch needs two points; with fewer, the table stays untouched, and even a single
        // point's value is not written.
        if (points.Count < 2) return;
        foreach (var point in points)
            if (point is not null && point.pos >= 0 && point.pos < values.Count) values[point.pos] = point.val;
        for (int k = 0; k + 1 < points.Count; k++)
        {
            var a = points[k];
            var b = points[k + 1];
            if (a is null || b is null) continue;
            float from = float.CreateTruncating(a.val);
            float to = float.CreateTruncating(b.val);
            int first = Math.Max(a.pos + 1, 0);
            int last = Math.Min(b.pos - 1, values.Count - 1);
            for (int index = first; index <= last; index++)
            {
                // Key points at 0 and 4 give total 5, so index 1 is a quarter of the way. From 10
                // to 20 in a linear int table, levels 1 to 3 get 12.5, 15 and 17.5, stored as 12,
                // 15 and 18.
                float v = CalcStat(b.progress, from, to, index - a.pos, b.pos - a.pos + 1);
                values[index] = FromFloat<T>(v);
            }
        }
    }

    private static T FromFloat<T>(float value) where T : struct, INumber<T>
    {
        if (typeof(T) == typeof(float) || typeof(T) == typeof(double) || typeof(T) == typeof(Half))
            return T.CreateTruncating(value);
        // Saturating keeps a curve that overshoots the type's range at its limit instead of
        // wrapping round.
        return T.CreateSaturating(MathF.Round(value, MidpointRounding.ToEven));
    }
}
