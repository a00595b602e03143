using System.Numerics;
using Lanehold.Engine;

namespace Game;

/// <summary>Spins its target about z at 60 degrees a second of scaled time (counter-clockwise; still while time stands).</summary>
public sealed class Rotator : Component
{
    public const float DegreesPerSecond = 60f;

    /// <summary>The sprite or interface picture whose object turns; this object when not set.</summary>
    public Component? target;
    public bool isRotate;

    protected override void OnFrame()
    {
        var o = target.Exists() ? target!.Object : Object;
        var euler = o.Rotation;
        o.Rotation = new Vector3(euler.X, euler.Y, euler.Z + DegreesPerSecond * Time.Delta);
    }
}
