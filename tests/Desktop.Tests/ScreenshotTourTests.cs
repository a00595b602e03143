/*
 * Plays the game through its screens in a window and pictures each one, failing when a state is
 * not reached within its frame limit or a picture is a single flat colour. Each of the two passes
 * has its own folder and game, wrapped in a Tour that waits, opens and closes windows, and takes
 * the pictures. The second pass is one long chain: the battle's windows come first, then the wall
 * falls, and the exit of the lose window leads to the menu, so its steps depend on their order.
 * Both passes add to one list of names, which the last check reads.
 */
using Game;
using Game.Scenes;
using Lanehold.Engine.Raylib;

namespace Lanehold.Desktop.Tests;

/// <summary>
/// Every scene and window of the game as the window draws it, one picture each, kept in screenshots/tour beside the
/// test binaries (and copied to LANEHOLD_TOUR_DIR when it is set). Two fresh starts: one with the tutorial switch for
/// the start, the tutorial's dialog and spotlight; one without it for the battle's screen and windows, then the menu
/// with each tab and its windows.
/// </summary>
[Collection(DesktopCollection.Name)]
public class ScreenshotTourTests
{
    /// <summary>
    /// Shared by both tours; a name is added only after its picture has passed the colour check.
    /// </summary>
    private readonly List<string> shots = new();

    /// <summary>
    /// Borrows the game and the folder; the test that made them disposes them.
    /// </summary>
    private sealed class Tour(GameInWindow game, TempFolder folder, List<string> shots)
    {
        public GameInWindow Game => game;

        public void Run(int frames) => game.Host.Run(frames);

        /// <summary>A picture of the window now; it must show more than one flat colour.</summary>
        public void Shoot(string name)
        {
            var picture = game.Shoot(folder, name + ".png");
            string kept = Path.Combine(AppContext.BaseDirectory, "screenshots", "tour");
            Directory.CreateDirectory(kept);
            File.Copy(folder.File(name + ".png"), Path.Combine(kept, name + ".png"), overwrite: true);
            // Matches only a non-empty value, so an empty variable counts as unset.
            if (Environment.GetEnvironmentVariable("LANEHOLD_TOUR_DIR") is { Length: > 0 } dir)
            {
                Directory.CreateDirectory(dir);
                File.Copy(folder.File(name + ".png"), Path.Combine(dir, name + ".png"), overwrite: true);
            }
            // The copies are made before this check, so a flat picture is still there to look at.
            // Every 29th column and 37th row is compared with the middle pixel until one differs;
            // a 540 by 960 picture gives at most 19 by 26 = 494 samples.
            var first = picture[picture.Width / 2, picture.Height / 2];
            bool varied = false;
            for (int y = 0; y < picture.Height && !varied; y += 37)
                for (int x = 0; x < picture.Width && !varied; x += 29)
                    varied = picture[x, y] != first;
            Assert.True(varied, $"{name}: the window is one flat colour");
            shots.Add(name);
        }

        /// <summary>
        /// The condition is tested before each frame, so one that already holds costs no frames. It
        /// is evaluated again for the assertion, with no frame in between, so a condition that acts
        /// must give the same answer twice running.
        /// </summary>
        public void Until(Func<bool> condition, int maxFrames, string what)
        {
            for (int i = 0; i < maxFrames && !condition(); i++) game.Host.Run(1);
            Assert.True(condition(), what);
        }

        // Shows a window, pictures it once its opening has ended, and closes it again: with its close button where
        // it has one (which also gives back a time scale the window stopped), else as told, else by hiding it.
        public void Window(MenuWindow? window, string name, Action? init = null, Action? close = null)
        {
            Assert.NotNull(window);
            init?.Invoke();
            window!.Show();
            Until(() => window.isShow, 90, $"{name} shown");
            Run(5);
            Shoot(name);
            // The close button is found by field name on the window's actual type, because not all
            // windows have one. A missing, empty or inactive button falls through to Hide.
            if (close is not null) close();
            else if (window.GetType().GetField("closeBtn")?.GetValue(window) is Lanehold.Engine.UI.Button button && button.Object.ActiveInTree) button.Press();
            else window.Hide();
            // Waits until the window has closed, so it does not show in the next picture.
            Until(() => !window.isShow, 90, $"{name} hidden");
        }
    }

    [SkippableFact]
    public void Every_scene_and_window_is_pictured()
    {
        Display.Require();
        using var folder = new TempFolder();

        // The start and the tutorial of the first battle.
        DeveloperSwitches.TutorialGroup1 = true;
        // The switch is process-wide: the finally turns it off even after a failure, and the
        // second pass relies on that to start without the tutorial.
        try
        {
            using var game = new GameInWindow(folder);
            var tour = new Tour(game, folder, shots);
            tour.Shoot("start");
            var battle = game.WaitForBattle();
            Assert.NotNull(battle);
            var tutorial = TutorialManager.Instance!;
            // The pattern also fails while there is no window yet, so waiting can begin before the
            // tutorial has made one.
            tour.Until(() => tutorial.window is { isShow: true }, 900, "the tutorial's first dialog");
            tour.Run(10);
            tour.Shoot("tutorial-dialog");
            // Through the dialogs to the first spotlight (the lane to tap).
            tour.Until(() =>
            {
                // The condition does the work itself, closing whichever dialog is open on each
                // frame. Input is locked while a window grows, so the button is pressed only once
                // input is enabled again.
                if (tutorial.window is { isShow: true } w && EventSystemManager.Instance?.Enabled != false) w.closeBtn?.Press();
                return tutorial.highlighter is { IsActive: true } && !tutorial.window!.isShow;
            }, 1200, "the tutorial's first spotlight");
            tour.Run(20);
            tour.Shoot("tutorial-spotlight");
        }
        finally
        {
            DeveloperSwitches.TutorialGroup1 = false;
        }

        // A new folder gives a fresh profile, so nothing from the tutorial pass carries over; the
        // game is disposed before its folder.
        using (var other = new TempFolder())
        using (var game = new GameInWindow(other))
        {
            var tour = new Tour(game, other, shots);
            var battle = game.WaitForBattle()!;
            var banner = battle.newMonsterWindow!;
            tour.Until(() => banner.touch!.Object.Active, 600, "the new enemy's banner");
            tour.Run(40);
            tour.Shoot("battle-new-monster");
            banner.touch!.Press();
            tour.Run(240);
            tour.Shoot("battle-hud");

            tour.Window(battle.pauseWindow, "battle-pause", () => battle.pauseWindow!.Init(battle.monsterKilled));
            PlayerProfile.Instance.ChangeCurrency(lib_enums.CurrencyType.CURRENCY_SKULL, 500);
            var build = battle.buildTowersWindow!;
            // Offers every tower of the library, each reduced to its ID, instead of only those the
            // mission allows.
            build.Init(2, LibraryManager.Towers.towers.Select(t => new lib_level.Tower { id = t.ID }).ToList(), battle.towers, battle, 1);
            tour.Window(build, "battle-build");
            // The buff window needs a wave of type BUFF, so one is taken from mission 801 whatever
            // mission is being played. Choosing the first card is what closes the window.
            var buffStep = LibraryManager.GetLevelByID(801)!.waves.First(w => w.type == lib_level.WaveType.BUFF);
            tour.Window(battle.chooseBuffWindow, "battle-buff", () => battle.chooseBuffWindow!.Init(buffStep),
                () => battle.chooseBuffWindow!.Cards[0].btn!.Press());
            tour.Window(battle.winWindow, "battle-win",
                () => battle.winWindow!.Init(battle.monsterKilled, 60, new List<lib_level.Tower> { new() { id = 2 } }), () =>
                {
                    // This window is closed with a plain Hide, so the time scale is put back by
                    // hand; the steps below need the battle to go on running.
                    BattleScreen.RestoreTimeScale(game.World);
                    battle.winWindow!.Hide();
                });

            // The wall is emptied and the battle left to react, so the second-life and lose
            // windows open by the game's own path. Each exit button leads to the next screen,
            // which is why the Window helper is not used here.
            battle.wall!.Health = 0f;
            tour.Until(() => battle.refillWindow!.isShow, 120, "the second-life window");
            tour.Run(5);
            tour.Shoot("battle-second-life");
            battle.refillWindow!.exitBtn!.Press();
            tour.Until(() => battle.loseWindow!.isShow, 120, "the lose window");
            tour.Run(5);
            tour.Shoot("battle-lose");

            // The lose window's exit: the menu, on the map.
            battle.loseWindow!.exitBtn!.Press();
            // Waits for the loading to end as well as for the menu to exist; while there is no
            // manager the comparison is false and the wait goes on.
            tour.Until(() => game.World.FindComponent<MainMenuController>() is not null && GlobalMenuManager.Instance?.Loading == false, 300, "the menu");
            tour.Run(90);
            var menu = game.World.FindComponent<MainMenuController>()!;
            tour.Shoot("menu-map");
            foreach (var (tab, name) in new[] { (menu.inventoryTab!, "menu-towers"), (menu.abilitiesTab!, "menu-castle"), (menu.shopTab!, "menu-shop") })
            {
                tab.IsOn = true;
                tour.Run(40);
                tour.Shoot(name);
            }
            // Returns to the map, so the windows that follow are pictured over it.
            menu.mapTab!.IsOn = true;
            tour.Run(40);

            var header = game.World.FindComponent<ResourceHeaderController>()!;
            tour.Window(header.optionsWindow, "menu-options", () => header.optionsWindow!.Init());
            tour.Window(menu.timeRewardWindow, "menu-timed-reward", () => menu.timeRewardWindow!.Init());
            tour.Window(menu.newLevelWindow, "menu-new-level", () => menu.newLevelWindow!.Init());
            tour.Window(header.buyEnergyWindow, "menu-buy-lives", () => header.buyEnergyWindow!.Init());
            // The cast gives null for another type. Window asserts that its argument is not null
            // before it runs the init action, so the test fails there with Init never called; the
            // booster window below works the same way.
            var shop = GlobalMenuManager.Instance!.Shop as ShopWindow;
            tour.Window(shop, "menu-shop-window", () => shop!.Init(LibraryManager.Shops.shops.FirstOrDefault()));
            var boosters = GlobalMenuManager.Instance!.BuyBooster as BuyBoosterWindow;
            tour.Window(boosters, "menu-buy-booster", () => boosters!.Init(true));
            // The upgrade window belongs to the towers menu, so that tab is brought in first.
            menu.inventoryTab!.IsOn = true;
            tour.Run(40);
            var towers = menu.inventory!;
            tour.Window(towers.towersMenu, "menu-upgrade-tower", () => towers.towersMenu!.Init(LibraryManager.Towers.towers[0].ID));
        }
        // The last picture of the tour: its name in the list shows that the chain ran to its end.
        Assert.Contains("menu-upgrade-tower", shots);
    }
}
