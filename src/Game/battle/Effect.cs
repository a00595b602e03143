using System.Numerics;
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

    /// <summary>A new copy of an effect template under <paramref name="parent"/> at a local position, started.</summary>
    public static SceneObject Make(SceneObject template, SceneObject? parent, Vector3 localPosition)
    {
        var o = template.World.CreateInstance(template, parent, localPosition);
        o.GetComponent<Effect>()?.Init();
        return o;
    }

    /// <summary>A pooled copy of an effect template under <paramref name="parent"/> at a world position, started.</summary>
    public static SceneObject Play(SceneObject template, SceneObject? parent, Vector3 position)
    {
        var o = InstancePool.Take(template, parent);
        o.Position = position;
        o.GetComponent<Effect>()?.Init();
        return o;
    }

    private void End() => InstancePool.Release(Object);
}
