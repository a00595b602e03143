using Lanehold.Engine;

namespace Game.Effects;

/// <summary>A one-shot visual that removes its object <see cref="time"/> seconds (scaled) after <see cref="Init"/>.</summary>
public sealed class Effect : Component
{
    public float time = 1f;

    public void Init() => StartSteps(DestroyAfterTime());

    public IEnumerator<Wait> DestroyAfterTime()
    {
        yield return Wait.Seconds(time);
        Object.Destroy();
    }
}
