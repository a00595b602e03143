/*
 * Drives the menu scene in a desktop window and checks it by reading pixels from the frames it
 * draws. One test switches through the tabs and inspects each slide half-way and at rest; the
 * other clicks the play button with enough lives and then with too few. Time moves only when the
 * host is told to run frames, each 1/60 s, so every wait is a frame count. Points are given in
 * canvas units, 1080 wide with y upwards, and Near and Share turn them into picture pixels. The
 * game's services sit in process-wide slots, so each test closes its host and device first and
 * calls ResetProcess last.
 */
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
    /// <summary>
    /// Mirror points on the 1080-unit canvas, each 100 units in from its side; both showing the
    /// page colour means the page has come to rest across the full width.
    /// </summary>
    private const float LeftX = 100f;
    private const float RightX = 980f;
    // A page's plain margin inside its panel, from either side.
    private const float MarginX = 65f;

    [SkippableFact]
    public void Each_tab_slides_its_menu_in_and_the_header_stays()
    {
        // Stands before the folder and the try block, so a stop here leaves nothing to clean up.
        Display.Require();
        using var temp = new TempFolder();
        try
        {
            var (host, device) = OpenMenuScene(temp);
            // Disposal runs in reverse at the end of the try block: device, then host, both before
            // the finally resets the process. The temp folder is declared outside and goes last,
            // when nothing uses it any more.
            using var _ = host;
            using var __ = device;
            var menu = host.World.FindComponent<MainMenuController>()!;
            var header = host.World.FindComponent<ResourceHeaderController>()!;
            Assert.Equal(CurrTab.MAP, menu.currTab);
            Assert.False(GlobalMenuManager.Instance!.Loading);

            // The scene starts on the map, so the round ends there too and each step changes the
            // tab. Tab centres lie 270 units apart: shop 135, towers 405, map 675, abilities 945.
            // The new page is expected from the right even when its tab lies to the left of the
            // old one, as with abilities to shop.
            var steps = new (Lanehold.Engine.UI.Toggle Tab, CurrTab Which, Color Page, float TabX, Lanehold.Engine.SceneObject Menu)[]
            {
                (menu.inventoryTab!, CurrTab.TOWERS, MenuSceneBuilder.TowersColor, 540f - 135f, menu.inventory!.Object),
                (menu.abilitiesTab!, CurrTab.ABILITIES, MenuSceneBuilder.CastleColor, 540f + 405f, menu.abilities!.Object),
                (menu.shopTab!, CurrTab.SHOP, MenuSceneBuilder.ShopColor, 540f - 405f, menu.shop!.Object),
                (menu.mapTab!, CurrTab.MAP, MenuSceneBuilder.MapColor, 540f + 135f, menu.map!.Object),
            };
            // The page now on screen, which is the one leaving in the next step; both variables
            // move on at the end of each round.
            Color shownPage = MenuSceneBuilder.MapColor;
            var shownMenu = menu.map!.Object;
            foreach (var (tab, which, page, tabX, pageMenu) in steps)
            {
                tab.IsOn = true;
                host.Run(6);
                var mid = Shoot(host, temp, $"{which}-slide.png");
                // Read before any further frame runs, so the positions belong to the picture just
                // taken.
                float oldX = shownMenu.LocalPosition.X, newX = pageMenu.LocalPosition.X;
                host.Run(20);
                var done = Shoot(host, temp, $"{which}.png");

                Assert.Equal(which, menu.currTab);
                // Half-way the old menu is leaving on the left while the new one comes in from the right: each page's
                // own margin (its colour beside its contents) is where the slide has taken it.
                Assert.True(oldX < -MarginX && newX > MarginX && newX < 1080f - MarginX, $"{which}: half-way ({oldX}, {newX})");
                // A page reaches 1080 units to the right of its X, so its right margin is at oldX
                // + 1080 - 65; with oldX = -400 that is 615. The bound on newX above likewise
                // keeps newX + 65 on the canvas.
                Assert.True(Near(mid, new Vector2(oldX + 1080f - MarginX, Y(shownPage)), shownPage), $"{which}: old page on the left half-way");
                // The incoming map is not sampled half-way; its position and its picture at rest
                // are checked instead.
                Assert.True(which == CurrTab.MAP || Near(mid, new Vector2(newX + MarginX, Y(page)), page), $"{which}: new page on the right half-way");
                Assert.True(Near(done, new Vector2(LeftX, Y(page)), page), $"{which}: new page in place");
                Assert.True(Near(done, new Vector2(RightX, Y(page)), page), $"{which}: new page in place");
                // 100 units left of the tab's centre is 35 units inside its left edge: the towers
                // tab runs from 270 to 540 and is read at 305.
                Assert.True(Near(done, new Vector2(tabX - 100f, 105f), MenuSceneBuilder.TabOn), $"{which}: its tab lit");
                // The header: the level star and the balances, unmoved by the slide.
                Assert.True(Share(done, new Vector2(10f, 1740f), new Vector2(160f, 1890f), MenuSceneBuilder.Gold) > 0.05f, $"{which}: level star");
                // Upper left corner first, then lower right: canvas y grows upwards and picture y
                // downwards, so this order gives x0 < x1 and y0 < y1.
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
                // Init goes through each window's own type and has to come before Show.
                if (window is NewLevelWindow levelUp) levelUp.Init();
                else menu.timeRewardWindow!.Init();
                window.Show();
                host.Run(40);
                var shown = Shoot(host, temp, window.Object.Name + ".png");
                Assert.True(window.isShow);
                Assert.True(Near(shown, new Vector2(540f - 400f, 960f), WindowStyle.Panel), $"{window.Object.Name} panel");
                // Both windows have the same panel colour at the same point, so the first must be
                // gone before the second is pictured, or its panel would satisfy the second check.
                window.Hide();
                host.Run(40);
            }
        }
        finally
        {
            ResetProcess();
        }
    }

    [SkippableFact]
    public void The_play_button_spends_five_lives_and_loads_the_battle_and_too_few_lives_open_the_buy_lives_window()
    {
        Display.Require();
        using var temp = new TempFolder();
        try
        {
            // Built step by step instead of through OpenMenuScene, which loads the menu at once
            // and leaves no moment to set the episode and the mission beforehand.
            using var host = DesktopHost.Open(new DesktopOptions { Width = 540, Height = 960, Audio = false, FixedStep = 1f / 60f, LogSinks = [] });
            using var device = Boot.InstallServices(host.World, new BootOptions { DataFolder = temp.Path, Language = "en" });
            Boot.BuildPersistentServices(host.World);
            PersistentServicesBuilder.Build(host.World, new PersistentServicesOptions { OwnCamera = false });
            GameScenes.Register(host.World);
            host.Run(1);
            // As the start scene leaves it: the shipped episode, its first mission open.
            GlobalSetting.Instance!.episodeID = 8;
            PlayerProfile.Instance.isFirstStart = false;
            StoryManager.Instance.Data!.GetEpisodeByID(8)!.missions[0].isAvailable = true;
            host.World.Scenes.LoadNow(GameScenes.MENU);
            host.Run(30);
            var map = host.World.FindComponent<EpisodesMenu>()!;
            var lives = PlayerProfile.Instance;
            // The cost is checked as a difference from this balance, so the test does not depend
            // on how many lives a fresh profile has.
            long before = lives.GetCurrency(lib_enums.CurrencyType.CURRENCY_LIVE);
            var shown = Shoot(host, temp, "map.png");
            CopyOut(temp, "map.png");
            var play = map.playBtn!.Object.GetComponent<Lanehold.Engine.UI.RectTransform>()!;
            var c = play.GetWorldCorners();
            // Corners 0 and 2 are diagonal, so their average is the middle of the button.
            var middle = new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
            Assert.True(Near(shown, middle - new Vector2(150, 0), WindowStyle.Button, 20), "play button drawn");
            Assert.True(Share(shown, new Vector2(300, 500), new Vector2(780, 1000), new Color(0.55f, 0.85f, 0.45f)) > 0.1f, "the first mission's picture");

            var screen = Lanehold.Engine.UI.UiSystem.Of(host.World).CanvasToScreen(middle);
            // The press and the release are both posted before a frame runs; the ten frames below
            // handle the click, the payment and the scene change.
            host.World.Input.PostPointerDown(screen);
            host.World.Input.PostPointerUp(screen);
            host.Run(10);
            Assert.Equal(GameScenes.BATTLE, host.World.Scenes.Active?.Index);
            Assert.Equal(before - 5, lives.GetCurrency(lib_enums.CurrencyType.CURRENCY_LIVE));
            // The map component comes from the menu scene that has just been replaced; only its
            // episode data is still read.
            Assert.Equal(map.episodes[0].LevelID, GlobalSetting.Instance!.level);
            host.Run(30);
            Shoot(host, temp, "battle.png");
            CopyOut(temp, "battle.png");

            // Back on the map with four lives: the buy-lives window instead.
            lives.ChangeCurrency(lib_enums.CurrencyType.CURRENCY_LIVE, 4 - lives.GetCurrency(lib_enums.CurrencyType.CURRENCY_LIVE));
            // Four lives are one short of the price of five, so the same click must now leave the
            // menu scene active.
            host.World.Scenes.LoadNow(GameScenes.MENU);
            host.Run(30);
            // Loading the scene again makes new objects, so the map, the button and its corners
            // are looked up afresh.
            map = host.World.FindComponent<EpisodesMenu>()!;
            play = map.playBtn!.Object.GetComponent<Lanehold.Engine.UI.RectTransform>()!;
            c = play.GetWorldCorners();
            screen = Lanehold.Engine.UI.UiSystem.Of(host.World).CanvasToScreen(new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2));
            host.World.Input.PostPointerDown(screen);
            host.World.Input.PostPointerUp(screen);
            host.Run(40);
            var window = Shoot(host, temp, "buy-lives.png");
            CopyOut(temp, "buy-lives.png");
            Assert.True(map.energyWindow!.isShow);
            // Together with the open window this shows that the refused start did not change the
            // scene.
            Assert.Equal(GameScenes.MENU, host.World.Scenes.Active?.Index);
            Assert.True(Near(window, new Vector2(540f - 400f, 960f), WindowStyle.Panel), "buy-lives panel");
        }
        finally
        {
            ResetProcess();
        }
    }

    // Pictures kept for a look when a folder is named.
    private static void CopyOut(TempFolder temp, params string[] names)
    {
        // When the variable is unset or empty nothing is copied. The named pictures must already
        // have been taken with Shoot into the same folder.
        var dir = Environment.GetEnvironmentVariable("LANEHOLD_SHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        foreach (var n in names) File.Copy(temp.File(n), Path.Combine(dir, n), overwrite: true);
    }

    // The map's pager covers the middle of its panel: its panel shows below the pages.
    private static float Y(Color page) => page == MenuSceneBuilder.MapColor ? 420f : PanelY;

    /// <summary>A portrait window on a fresh profile in <paramref name="temp"/>, showing the menu scene after its first frames.</summary>
    internal static (DesktopHost Host, Lanehold.Engine.Platform.DevicePlatform Device) OpenMenuScene(TempFolder temp)
    {
        var host = DesktopHost.Open(new DesktopOptions { Width = 540, Height = 960, Audio = false, FixedStep = 1f / 60f, LogSinks = [] });
        var device = Boot.InstallServices(host.World, new BootOptions { DataFolder = temp.Path, Language = "en" });
        Boot.BuildPersistentServices(host.World);
        // The persistent services go without a camera of their own, as the scene supplies it.
        PersistentServicesBuilder.Build(host.World, new PersistentServicesOptions { OwnCamera = false });
        GameScenes.Register(host.World);
        host.World.Scenes.LoadNow(GameScenes.MENU);
        host.Run(3);
        // The caller owns both and disposes them, then calls ResetProcess.
        return (host, device);
    }

    /// <summary>
    /// Judges a single pixel, so the point has to lie on a plain part of the element, clear of text
    /// and icons.
    /// </summary>
    internal static bool Near(Picture picture, Vector2 canvas, Color color, int tolerance = 12)
    {
        var (x, y) = Pixels.At(picture, canvas);
        return Pixels.Near(picture[x, y], color, tolerance);
    }

    // Share of the pixels of a canvas rectangle (lower left, upper right) near a colour.
    private static float Share(Picture picture, Vector2 from, Vector2 to, Color color)
    {
        // The lower left corner gives the larger picture y, hence y1 here and y0 from the upper
        // right. In a 540 by 960 picture the level star's 150 by 150 units become about 75 by 75
        // pixels, and a share of 0.05 is some 280 of them.
        var (x0, y1) = Pixels.At(picture, from);
        var (x1, y0) = Pixels.At(picture, to);
        int near = 0, all = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            all++;
            if (Pixels.Near(picture[x, y], color, 30)) near++;
        }
        // An empty rectangle counts as no match instead of dividing zero by zero.
        return all == 0 ? 0 : near / (float)all;
    }

    internal static Picture Shoot(DesktopHost host, TempFolder folder, string name)
    {
        string file = folder.File(name);
        // Taking a picture also advances the game by one frame, which adds to the frames run
        // around it.
        host.RunFrame(file);
        return Screenshot.Read(file);
    }

    internal static void ResetProcess() => DesktopProcess.Reset();
}
