using Lanehold.Engine;

namespace Game.Effects;

/// <summary>A one-shot visual that ends <see cref="time"/> seconds (scaled) after <see cref="Init"/>: a pooled copy goes
/// back to its pool, any other is destroyed.</summary>
public sealed class Effect : Component
{
    public float time = 1f;

    // Made with the component, not at its first start: a copy made ahead (a bullet's hit effect) may start first
    // in the middle of a battle. A pooled effect starts again at every hit.
    [NotStored] private readonly Action end;

    public Effect() => end = End;

    public void Init() => StartSteps(Delayed.Of(World, time, end));

    private void End() => InstancePool.Release(Object);
}
