using Lanehold.Engine;

namespace Game;

// The four tab menus as the main menu calls them. The map, the towers and the stat-upgrade tabs are their roots with
// the entry point the main menu uses; their contents (pages, entries, upgrade windows) are built on top of these.

/// <summary>The towers tab.</summary>
public sealed class TowersMenu : Component
{
    [NotStored] public int initCount;

    /// <summary>Refreshes the entries; called on every selection of the towers tab.</summary>
    public void Init() => initCount++;
}

/// <summary>The stat-upgrade tab.</summary>
public sealed class AbilitiesMenu : Component
{
    [NotStored] public int initCount;

    /// <summary>Refreshes the entries; called on every selection of the stat-upgrade tab.</summary>
    public void Init() => initCount++;
}
