using System.Numerics;
using Lanehold.Engine;

namespace Game;

/// <summary>The hero's stand point on each lane.</summary>
public sealed class PlayerPositions : Component
{
    public SceneObject?[] positions = Array.Empty<SceneObject?>();

    public Vector3 GetPosition(int idx) => positions[idx]!.LocalPosition;
}
