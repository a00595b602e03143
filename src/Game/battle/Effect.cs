using Lanehold.Engine;

namespace Game.Effects;

/// <summary>A one-shot visual that ends <see cref="time"/> seconds (scaled) after <see cref="Init"/>: a pooled copy goes
/// back to its pool, any other is destroyed.</summary>
public sealed class Effect : Component
{
    public float time = 1f;

    // Cached: a pooled effect starts again at every hit.
    [NotStored] private Action? end;

    public void Init() => StartSteps(Delayed.Of(World, time, end ??= End));

    private void End() => InstancePool.Release(Object);
}
