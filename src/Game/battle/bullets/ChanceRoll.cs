using Lanehold.Engine;

namespace Game.Bullet;

/// <summary>
/// The battle's chance roll on a coefficient c: a whole number drawn uniformly from 0 to 99 succeeds when it is below
/// c × 100 truncated toward zero, computed in single precision. So c of 1 or more always succeeds and c below 0.01
/// never does. Every roll draws, whatever the coefficient, so the random stream does not depend on the buffs held.
/// </summary>
public static class ChanceRoll
{
    public static bool Roll(IRandomSource random, float coeff)
    {
        ArgumentNullException.ThrowIfNull(random);
        int r = random.NextInt(0, 100);
        return r < Threshold(coeff);
    }

    /// <summary>c × 100 in single precision, truncated; clamped to 0..100 (NaN never succeeds).</summary>
    public static int Threshold(float coeff)
    {
        // The float local forces the single-precision rounding of the product before the truncation.
        float product = coeff * 100f;
        if (!(product > 0f)) return 0;
        if (product >= 100f) return 100;
        return (int)product;
    }
}
