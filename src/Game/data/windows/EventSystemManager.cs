using Lanehold.Engine;
using Lanehold.Engine.UI;
using Oru.Common;

namespace Game;

/// <summary>
/// The global input lock: the enable flag of the start scene's event system. A plain switch, not a counter, so when
/// two holders overlap the first one to finish lets input through again.
/// </summary>
public sealed class EventSystemManager : SingletonActor<EventSystemManager>
{
    public EventSystem? eventSystem;

    // Registered before the windows and the event system beside it are created.
    public override int RunOrder => -1000;

    /// <summary>False: no touch reaches any control. Reads false when there is no event system.</summary>
    public new bool Enabled
    {
        get => eventSystem.Exists() && eventSystem!.Enabled;
        set
        {
            if (eventSystem.Exists()) eventSystem!.Enabled = value;
        }
    }

    protected override void OnCreate()
    {
        if (!RegisterSingleton()) return;
        eventSystem ??= GetComponent<EventSystem>();
    }

    /// <summary>Sets the lock through the registered manager; nothing happens while there is none.</summary>
    public static void SetInput(bool enabled)
    {
        var manager = Instance;
        if (manager.Exists()) manager!.Enabled = enabled;
    }
}
