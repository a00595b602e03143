using Lanehold.Engine;

namespace Game;

// The four tab menus as the main menu calls them. The map, the towers and the stat-upgrade tabs are their roots with
// the entry point the main menu uses; their contents (pages, entries, upgrade windows) are built on top of these.

/// <summary>The map tab: the current episode's missions on pages.</summary>
public sealed class EpisodesMenu : Component
{
    /// <summary>How often the map was rebuilt in this scene.</summary>
    [NotStored] public int initCount;

    /// <summary>Rebuilds the map; called on every selection of the map tab and on arrival without a return flag.</summary>
    public void Init() => initCount++;
}

/// <summary>The shop tab; its code reads no fields.</summary>
public sealed class ShopMenu : Component
{
    /// <summary>Called on every selection of the shop tab.</summary>
    public void Init() => SaveManager.LogEvent("ShopEntered");
}

/// <summary>The window that sells lives for soft currency or grants them for an advert. Openers call
/// <see cref="Init"/>, then <see cref="MenuWindow.Show"/>.</summary>
public sealed class BuyLivesWindow : MenuWindow
{
    public void Init()
    {
    }
}
