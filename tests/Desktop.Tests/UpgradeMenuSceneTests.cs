using System.Numerics;
using Game;
using Game.Scenes;
using Lanehold.Engine.Raylib;
using static Lanehold.Desktop.Tests.MenuSceneTests;

namespace Lanehold.Desktop.Tests;

/// <summary>The towers and castle tabs on the shipped content as the desktop draws them, with the two upgrade windows
/// and a stat upgrade building.</summary>
[Collection(DesktopCollection.Name)]
public class UpgradeMenuSceneTests
{
    [SkippableFact]
    public void The_towers_tab_its_window_and_the_castle_tab_with_a_build_running()
    {
        Display.Require();
        using var temp = new TempFolder();
        try
        {
            var (host, device) = OpenMenuScene(temp);
            using var _ = host;
            using var __ = device;
            var menu = host.World.FindComponent<MainMenuController>()!;

            menu.inventoryTab!.IsOn = true;
            host.Run(30);
            var towers = Shoot(host, temp, "towers.png");
            Keep(temp, "towers.png");
            // The first entry (the archer, open from the first mission) over the page, the page beside the list.
            Assert.True(Near(towers, new Vector2(540f, 1450f), UpgradeMenusBuilder.Entry, 20), "first tower entry");
            Assert.True(Near(towers, new Vector2(80f, 1000f), MenuSceneBuilder.TowersColor), "towers page beside the list");
            Assert.False(menu.inventory!.items[0].IsLocked);

            menu.inventory.ShowTower(menu.inventory.items[0].tower!.ID);
            host.Run(40);
            var window = Shoot(host, temp, "upgrade-tower.png");
            Keep(temp, "upgrade-tower.png");
            Assert.True(menu.inventory.towersMenu!.isShow);
            Assert.True(Near(window, new Vector2(100f, 960f), WindowStyle.Panel), "upgrade window panel");
            menu.inventory.towersMenu.upgradeBtn!.Press();
            host.Run(10);
            Assert.Equal(1, TowersManager.Instance.GetTowerByID(menu.inventory.items[0].tower!.ID)!.level);
            menu.inventory.towersMenu.Hide();
            host.Run(40);

            menu.abilitiesTab!.IsOn = true;
            host.Run(30);
            var first = menu.abilities!.abilityContainer!.GetComponentInChildren<AbilityItem>()!;
            first.btn!.Press();
            host.Run(30);
            var castle = Shoot(host, temp, "castle.png");
            Keep(temp, "castle.png");
            Assert.True(first.ability!.isUpgrade);
            Assert.True(first.timePanel!.Active);
            Assert.True(Near(castle, new Vector2(540f, 1481f), UpgradeMenusBuilder.CastleEntry, 20), "first castle entry");
            Assert.True(Near(castle, new Vector2(80f, 1000f), MenuSceneBuilder.CastleColor), "castle page beside the list");

            // The stat-upgrade window that nothing in the game opens, on the same upgrade while it builds.
            var abilityWindow = host.World.FindComponent<UpgradeAbilityWindow>(includeInactive: true)!;
            abilityWindow.Init(first.ability!);
            abilityWindow.Show();
            host.Run(40);
            var shown = Shoot(host, temp, "upgrade-ability.png");
            Keep(temp, "upgrade-ability.png");
            Assert.True(abilityWindow.isShow);
            Assert.True(abilityWindow.timer!.Object.Active);
            Assert.True(Near(shown, new Vector2(140f, 960f), WindowStyle.Panel), "stat-upgrade window panel");
        }
        finally
        {
            ResetProcess();
        }
    }

    // LANEHOLD_KEEP_SHOTS names a folder to keep the pictures in, for looking at them.
    private static void Keep(TempFolder temp, string name)
    {
        if (Environment.GetEnvironmentVariable("LANEHOLD_KEEP_SHOTS") is { Length: > 0 } keep) File.Copy(temp.File(name), Path.Combine(keep, name), true);
    }
}
