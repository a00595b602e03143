using System.Numerics;

namespace Lanehold.Engine.Tweens;

/// <summary>What a tween drives. Scalar channels use X of the value.</summary>
public enum TweenChannel
{
    /// <summary>World position (xyz).</summary>
    Position,
    LocalPosition,
    LocalX,
    LocalY,
    LocalZ,
    /// <summary>Local scale (xyz).</summary>
    Scale,
    ScaleX,
    ScaleY,
    /// <summary>Local Euler angles in degrees (xyz).</summary>
    Rotation,
    /// <summary>Colour alpha (x).</summary>
    Alpha,
    /// <summary>Colour (rgba).</summary>
    Color,
    // user-interface components
    AnchoredPosition,
    AnchoredX,
    AnchoredY,
    SizeDelta,
    Fill,
    /// <summary>A component's own scalar (a slider value, a scroll position, ...).</summary>
    Value,
    /// <summary>From here on, channels a component defines for itself.</summary>
    Custom = 1000,
}

/// <summary>Something tweens can read and write. A tween on a target that is gone ends silently.</summary>
public interface ITweenTarget
{
    bool IsTweenTargetGone { get; }

    Vector4 ReadTweenValue(TweenChannel channel);

    void WriteTweenValue(TweenChannel channel, Vector4 value);
}

/// <summary>A target with a colour: supports <see cref="TweenChannel.Alpha"/> and <see cref="TweenChannel.Color"/>.</summary>
public interface IColorTweenTarget : ITweenTarget
{
}
