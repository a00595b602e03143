using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace Pel.GUI.Common;

/// <summary>
/// Catches touches over its element's rectangle without drawing anything. The catching is done by the toolkit's
/// pointer catcher beside it, which this component puts on its object when it is missing.
/// </summary>
public sealed class EventSystemReceiver : Component
{
    protected override void OnCreate()
    {
        if (GetComponent<PointerCatcher>() is null) Object.AddComponent<PointerCatcher>();
    }

    /// <summary>Puts a receiver (and its catcher) on an element.</summary>
    public static EventSystemReceiver AddTo(SceneObject element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (element.GetComponent<PointerCatcher>() is null) element.AddComponent<PointerCatcher>();
        return element.GetComponent<EventSystemReceiver>() ?? element.AddComponent<EventSystemReceiver>();
    }
}
