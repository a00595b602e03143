namespace Lanehold.Engine;

public interface IRandomSource
{
    /// <summary>A whole number from <paramref name="from"/> (included) towards <paramref name="toExclusive"/> (excluded);
    /// <paramref name="from"/> itself when the two are equal. The bounds may come in either order.</summary>
    int NextInt(int from, int toExclusive);

    /// <summary>A real number between the two bounds, both included; the bounds may come in either order.</summary>
    float NextFloat(float a, float b);

    /// <summary>A real number in [0, 1).</summary>
    double NextDouble();
}

/// <summary>A small seeded generator (xoshiro128**), so a seed gives the same numbers on every runtime.</summary>
public sealed class SeededRandom : IRandomSource
{
    private uint s0, s1, s2, s3;

    public SeededRandom(int seed)
    {
        Reseed(seed);
    }

    public static SeededRandom FromTime() => new(unchecked((int)DateTime.UtcNow.Ticks));

    public void Reseed(int seed)
    {
        // splitmix64 spreads a small seed over the whole state, never all zero.
        ulong x = unchecked((ulong)(long)seed);
        s0 = (uint)SplitMix(ref x); s1 = (uint)SplitMix(ref x); s2 = (uint)SplitMix(ref x); s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        unchecked
        {
            ulong z = x += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    public uint NextUInt()
    {
        unchecked
        {
            uint result = RotateLeft(s1 * 5, 7) * 9;
            uint t = s1 << 9;
            s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
            s2 ^= t;
            s3 = RotateLeft(s3, 11);
            return result;
        }
    }

    private static uint RotateLeft(uint v, int k) => (v << k) | (v >> (32 - k));

    public int NextInt(int from, int toExclusive)
    {
        if (from == toExclusive) return from;
        ulong span = from < toExclusive ? (ulong)((long)toExclusive - from) : (ulong)((long)from - toExclusive);
        ulong k = Below(span);
        return from < toExclusive ? (int)(from + (long)k) : (int)(from - (long)k);
    }

    private ulong Below(ulong span)
    {
        // Rejection keeps the draw unbiased for spans that do not divide 2^32.
        ulong limit = (1UL << 32) - ((1UL << 32) % span);
        while (true)
        {
            ulong v = NextUInt();
            if (v < limit) return v % span;
        }
    }

    public float NextFloat(float a, float b)
    {
        uint bits = NextUInt() >> 8;                 // 24 bits
        if (bits == 0xFFFFFF) return b;               // both ends reachable
        float u = bits / 16777215f;
        return a + (b - a) * u;
    }

    public double NextDouble()
    {
        ulong hi = NextUInt() >> 5, lo = NextUInt() >> 6;
        return (hi * 67108864UL + lo) * (1.0 / 9007199254740992.0);
    }
}
