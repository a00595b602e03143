using System.Reflection;
using Game;
using Game.Scenes;
using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace Lanehold.Autoplay;

/// <summary>
/// Plays the menu through taps: answers the tutorial, closes the windows that open by themselves (a level-up, a
/// reward), buys upgrades when asked to, and starts the next mission with the map's play button.
/// </summary>
public sealed class MenuPlayer
{
    private const int DecideEvery = 6;

    private readonly GameRun run;

    public MenuPlayer(GameRun run) => this.run = run;

    private MainMenuController Menu => run.World.FindComponent<MainMenuController>() ?? throw new InvalidOperationException("no menu scene is loaded");

    /// <summary>
    /// Taps the map's play button once the map shows it (after the tutorial and any window that opened by itself);
    /// false when the battle did not start within <paramref name="maxSeconds"/> of game time.
    /// </summary>
    public bool PlayNext(double maxSeconds = 120)
    {
        for (int i = 0; i * DecideEvery < maxSeconds * 60; i++)
        {
            run.Host.RunFrames(DecideEvery);
            if (run.Scene == GameScenes.BATTLE_NAME || GlobalMenuManager.Instance?.IsLoadPending == true) return true;
            if (Pointer.WatchAdvert(run.Host) || !InputOpen()) continue;
            if (Tutorial.Answer(run) || Tutorial.Holding) continue;
            if (CloseOpenWindow()) continue;
            var menu = Menu;
            if (menu.currTab != CurrTab.MAP)
            {
                Pointer.TapIfReachable(run.Host, menu.mapTab);
                continue;
            }
            Pointer.TapIfReachable(run.Host, menu.map?.playBtn);
        }
        return run.Scene == GameScenes.BATTLE_NAME;
    }

    /// <summary>A tower upgrade bought in the towers tab: the first entry, its window's upgrade button, then closed.</summary>
    public bool UpgradeTower() =>
        Upgrade(Menu.inventoryTab, () => Menu.inventory?.items.FirstOrDefault(i => !i.IsLocked)?.btn,
            () => Menu.inventory?.towersMenu is { isShow: true } w ? (w.upgradeBtn, w.closeBtn) : null);

    /// <summary>A stat upgrade bought in the castle tab with the first entry's own button, when the coins pay for it.</summary>
    public bool UpgradeStat()
    {
        long before = Spent();
        Tap(Menu.abilitiesTab, 40);
        var entries = new List<AbilityItem>();
        Menu.abilities?.Object.GetComponentsInChildren(entries);
        var entry = entries.FirstOrDefault(e => Pointer.Reachable(e.btn));
        if (entry is null) return false;
        Tap(entry.btn, 30);
        bool bought = Spent() < before;
        Tap(Menu.mapTab, 40);
        return bought;
    }

    private bool Upgrade(Toggle? tab, Func<Button?> entry, Func<(Button? Upgrade, Button? Close)?> window)
    {
        long before = Spent();
        Tap(tab, 40);
        Tap(entry(), 45);
        if (window() is not { } shown) return false;
        Tap(shown.Upgrade, 20);
        bool bought = Spent() < before;
        if (window() is { } still) Tap(still.Close, 45);
        return bought;
    }

    private static long Spent() => PlayerProfile.Instance.GetCurrency(lib_enums.CurrencyType.CURRENCY_SOFT);

    private void Tap(Selectable? s, int frames)
    {
        Pointer.TapIfReachable(run.Host, s);
        run.Host.RunFrames(frames);
    }

    private static bool InputOpen() => EventSystemManager.Instance is not { } lockHolder || lockHolder.Enabled;

    private static readonly string[] CloseNames = ["closeBtn", "close", "exitBtn", "okBtn", "takeBtn"];

    // A shown window's close (or take) button, found by its field name.
    private bool CloseOpenWindow()
    {
        var windows = new List<MenuWindow>();
        foreach (var root in run.World.Roots) root.GetComponentsInChildren(windows);
        foreach (var w in windows)
        {
            if (!w.isShow) continue;
            foreach (var name in CloseNames)
                if (w.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance)?.GetValue(w) is Button b && Pointer.TapIfReachable(run.Host, b))
                    return true;
        }
        return false;
    }
}
