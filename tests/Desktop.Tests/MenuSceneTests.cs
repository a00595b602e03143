using System.Numerics;
using System.Reflection;
using Game;
using Game.Scenes;
using Lanehold.Engine.Raylib;
using Oru.Common;

namespace Lanehold.Desktop.Tests;

/// <summary>The menu scene on the shipped content as the desktop draws it: each tab slides its menu in under the header.</summary>
[Collection(DesktopCollection.Name)]
public class MenuSceneTests
{
    // The page panel of each menu, the left and right points checked in it, and a tab's plain left part.
    private const float PanelY = 950f;
    private const float LeftX = 100f;
    private const float RightX = 980f;
    // A page's plain margin inside its panel, from either side.
    private const float MarginX = 65f;

    [SkippableFact]
    public void Each_tab_slides_its_menu_in_and_the_header_stays()
    {
        Display.Require();
        using var temp = new TempFolder();
        try
        {
            var (host, device) = OpenMenuScene(temp);
            using var _ = host;
            using var __ = device;
            var menu = host.World.FindComponent<MainMenuController>()!;
            var header = host.World.FindComponent<ResourceHeaderController>()!;
            Assert.Equal(CurrTab.MAP, menu.currTab);
            Assert.False(GlobalMenuManager.Instance!.Loading);

            var steps = new (Lanehold.Engine.UI.Toggle Tab, CurrTab Which, Color Page, float TabX, Lanehold.Engine.SceneObject Menu)[]
            {
                (menu.inventoryTab!, CurrTab.TOWERS, MenuSceneBuilder.TowersColor, 540f - 135f, menu.inventory!.Object),
                (menu.abilitiesTab!, CurrTab.ABILITIES, MenuSceneBuilder.CastleColor, 540f + 405f, menu.abilities!.Object),
                (menu.shopTab!, CurrTab.SHOP, MenuSceneBuilder.ShopColor, 540f - 405f, menu.shop!.Object),
                (menu.mapTab!, CurrTab.MAP, MenuSceneBuilder.MapColor, 540f + 135f, menu.map!.Object),
            };
            Color shownPage = MenuSceneBuilder.MapColor;
            var shownMenu = menu.map!.Object;
            foreach (var (tab, which, page, tabX, pageMenu) in steps)
            {
                tab.IsOn = true;
                host.Run(6);
                var mid = Shoot(host, temp, $"{which}-slide.png");
                float oldX = shownMenu.LocalPosition.X, newX = pageMenu.LocalPosition.X;
                host.Run(20);
                var done = Shoot(host, temp, $"{which}.png");

                Assert.Equal(which, menu.currTab);
                // Half-way the old menu is leaving on the left while the new one comes in from the right: each page's
                // own margin (its colour beside its contents) is where the slide has taken it.
                Assert.True(oldX < -MarginX && newX > MarginX && newX < 1080f - MarginX, $"{which}: half-way ({oldX}, {newX})");
                Assert.True(Near(mid, new Vector2(oldX + 1080f - MarginX, PanelY), shownPage), $"{which}: old page on the left half-way");
                Assert.True(Near(mid, new Vector2(newX + MarginX, PanelY), page), $"{which}: new page on the right half-way");
                Assert.True(Near(done, new Vector2(LeftX, PanelY), page), $"{which}: new page in place");
                Assert.True(Near(done, new Vector2(RightX, PanelY), page), $"{which}: new page in place");
                Assert.True(Near(done, new Vector2(tabX - 100f, 105f), MenuSceneBuilder.TabOn), $"{which}: its tab lit");
                // The header: the level star and the balances, unmoved by the slide.
                Assert.True(Share(done, new Vector2(10f, 1740f), new Vector2(160f, 1890f), MenuSceneBuilder.Gold) > 0.05f, $"{which}: level star");
                var (x0, y0) = Pixels.At(done, new Vector2(780f, 1835f));
                var (x1, y1) = Pixels.At(done, new Vector2(880f, 1775f));
                Assert.True(Pixels.BrightShare(done, x0, y0, x1, y1) > 0.05f, $"{which}: soft balance drawn");
                shownPage = page;
                shownMenu = pageMenu;
            }
            Assert.Equal("200", header.soft.count!.Text);

            // The menu's two windows over it, each in the panel colour of the windows.
            foreach (MenuWindow window in new MenuWindow[] { menu.timeRewardWindow!, menu.newLevelWindow! })
            {
                if (window is NewLevelWindow levelUp) levelUp.Init();
                else menu.timeRewardWindow!.Init();
                window.Show();
                host.Run(40);
                var shown = Shoot(host, temp, window.Object.Name + ".png");
                Assert.True(window.isShow);
                Assert.True(Near(shown, new Vector2(540f - 400f, 960f), WindowStyle.Panel), $"{window.Object.Name} panel");
                window.Hide();
                host.Run(40);
            }
        }
        finally
        {
            ResetProcess();
        }
    }

    /// <summary>A portrait window on a fresh profile in <paramref name="temp"/>, showing the menu scene after its first frames.</summary>
    internal static (DesktopHost Host, Lanehold.Engine.Platform.DevicePlatform Device) OpenMenuScene(TempFolder temp)
    {
        var host = DesktopHost.Open(new DesktopOptions { Width = 540, Height = 960, Audio = false, FixedStep = 1f / 60f, LogSinks = [] });
        var device = Boot.InstallServices(host.World, new BootOptions { DataFolder = temp.Path, Language = "en" });
        Boot.BuildPersistentServices(host.World);
        PersistentServicesBuilder.Build(host.World, new PersistentServicesOptions { OwnCamera = false });
        GameScenes.Register(host.World);
        host.World.Scenes.LoadNow(GameScenes.MENU);
        host.Run(3);
        return (host, device);
    }

    internal static bool Near(Picture picture, Vector2 canvas, Color color, int tolerance = 12)
    {
        var (x, y) = Pixels.At(picture, canvas);
        return Pixels.Near(picture[x, y], color, tolerance);
    }

    // Share of the pixels of a canvas rectangle (lower left, upper right) near a colour.
    private static float Share(Picture picture, Vector2 from, Vector2 to, Color color)
    {
        var (x0, y1) = Pixels.At(picture, from);
        var (x1, y0) = Pixels.At(picture, to);
        int near = 0, all = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            all++;
            if (Pixels.Near(picture[x, y], color, 30)) near++;
        }
        return all == 0 ? 0 : near / (float)all;
    }

    internal static Picture Shoot(DesktopHost host, TempFolder folder, string name)
    {
        string file = folder.File(name);
        host.RunFrame(file);
        return Screenshot.Read(file);
    }

    internal static void ResetProcess() => DesktopProcess.Reset();
}
