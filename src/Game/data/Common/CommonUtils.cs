/*
 * Carries a placement between a screen element and a library transform, one method for each
 * direction; the way back to the library cuts position and angle to whole numbers, so a round trip
 * can lose fractions.
 */
using System.Numerics;
using Lanehold.Engine.UI;

namespace Oru.Common;

/// <summary>Converters between a cat placement of the legacy content and a screen element.</summary>
public class CommonUtils
{
    public static RectTransform RTFromCatTransform(RectTransform rt, Library.Transform transform)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(transform);
        rt.AnchoredPosition = new Vector2(transform.x, transform.y);
        var euler = rt.Object.LocalRotation;
        // Just the Z angle is replaced; X and Y keep what the element had.
        rt.Object.LocalRotation = new Vector3(euler.X, euler.Y, transform.rotation);
        rt.Object.LocalScale = new Vector3(transform.scaleX, transform.scaleY, transform.scaleZ);
        return rt;
    }

    public static Library.Transform CatTransformFromRT(RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var position = rt.AnchoredPosition;
        // The remainder keeps the sign of the angle, so a negative one is lifted by a full turn:
        // -450 gives -90, then 270.
        float z = rt.Object.LocalRotation.Z % 360f;
        if (z < 0f) z += 360f;
        var scale = rt.Object.LocalScale;
        return new Library.Transform
        {
            x = (int)position.X,
            y = (int)position.Y,
            rotation = (int)z,
            scaleX = scale.X,
            scaleY = scale.Y,
            scaleZ = scale.Z,
        };
    }

    public static List<string> GetNamesByLabel(string label) => new();
}
