/*
 * Builds the menu scene's object tree and connects its parts, returning the main controller, the
 * header and the root. Build lays down the tab pages, the tab bar, the timed-reward button and the
 * header, then the windows on top, and stores references between them as they become available.
 * Pages come from Page or UpgradeMenusBuilder, and the map's contents from MapAndShopBuilder.
 * Sibling order decides what is drawn on top and component order decides what is created first, so
 * moving a step can change both. The small helpers for badges, bars and amounts return the part
 * that a controller later updates.
 */
using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace Game.Scenes;

/// <summary>What <see cref="MenuSceneBuilder.Build"/> made.</summary>
public sealed record MenuScene(
    MainMenuController Menu,
    ResourceHeaderController Header,
    SceneObject Root);

/// <summary>
/// The menu scene: the header, the four tab menus between it and the tab bar, the timed-reward button, and the menu's
/// windows, on one canvas tagged for the tutorial.
/// </summary>
public static class MenuSceneBuilder
{
    public const string NAME = "Menu";
    /// <summary>
    /// Used for the header's own size, for the top inset of the menus' area and for the reward
    /// button's offset, so the three move together when it changes.
    /// </summary>
    public const float HEADER_HEIGHT = 230f;
    public const float TAB_BAR_HEIGHT = 210f;

    public static readonly Color Backdrop = new(0.16f, 0.24f, 0.2f);
    public static readonly Color Bar = new(0.12f, 0.1f, 0.09f, 0.92f);
    public static readonly Color TabOff = new(0.33f, 0.27f, 0.22f);
    public static readonly Color TabOn = new(0.95f, 0.72f, 0.26f);
    public static readonly Color Badge = new(0.86f, 0.17f, 0.15f);
    public static readonly Color Gold = new(0.98f, 0.83f, 0.35f);
    public static readonly Color ExperienceBar = new(0.36f, 0.72f, 0.98f);

    // Each tab's menu: its colour and the caption its placeholder page shows.
    public static readonly Color MapColor = new(0.32f, 0.52f, 0.3f);
    public static readonly Color TowersColor = new(0.42f, 0.36f, 0.52f);
    public static readonly Color CastleColor = new(0.5f, 0.38f, 0.26f);
    public static readonly Color ShopColor = new(0.26f, 0.42f, 0.55f);

    public static MenuScene Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // One scope spans the whole build because the controller and the header are added before
        // the windows they refer to exist. Creation must not start until those fields are filled
        // in.
        using var _ = world.DeferCreation();
        var canvas = UiBuild.Canvas(world, "MenuCanvas").Object;
        TutorialRoot.Mark(canvas);

        var root = UiBuild.Fill(canvas, "MainMenu").Object;
        var back = root.AddComponent<Image>();
        back.Color = Backdrop;
        // The backdrop covers the whole canvas but takes no pointer input; it is there to be seen.
        back.PointerTarget = false;

        // The menus first, so the header and the tab bar draw over a slide.
        var menus = UiBuild.Fill(root, "Menus", 0, TAB_BAR_HEIGHT, 0, HEADER_HEIGHT).Object;
        // Cuts the pages off at the area between header and tab bar, so a sliding page does not
        // show outside it.
        menus.AddComponent<RectClip>();
        var map = Page<EpisodesMenu>(menus, "EpisodesMenu", "ui_tab_map", MapColor);
        // Runs after Page so the pager and the play button become later siblings of the coloured
        // panel and are drawn over it.
        MapAndShopBuilder.FillMap(map);
        var inventory = UpgradeMenusBuilder.BuildTowersMenu(menus);
        var abilities = UpgradeMenusBuilder.BuildAbilitiesMenu(menus);
        // The shop tab's page gets no more than its panel and title here; its ShopMenu component
        // is the one part the controller is given.
        var shop = Page<ShopMenu>(menus, "ShopMenu", "ui_tab_shop", ShopColor);

        // Creation runs in the order the components are added: the tab toggles join their group before the main menu
        // turns one on at its creation, and the header reads the level after the main menu's level-up.
        var tabs = BuildTabBar(root);
        var reward = BuildTimeRewardButton(root);
        var controller = root.AddComponent<MainMenuController>();
        controller.map = map;
        controller.inventory = inventory;
        controller.abilities = abilities;
        controller.shop = shop;
        (controller.shopTab, controller.inventoryTab, controller.mapTab, controller.abilitiesTab) = (tabs.Shop, tabs.Towers, tabs.Map, tabs.Castle);
        (controller.towerBadge, controller.mapBadge, controller.abilityBadge) = (tabs.TowersBadge, tabs.MapBadge, tabs.CastleBadge);
        (controller.timeRewardBtn, controller.timeBadge, controller.timeRewardPanel, controller.timeRewardTimer) = reward;
        // The header needs the shop toggle for its own use, so the tab bar has to be built before
        // this point.
        var header = BuildHeader(root);
        header.shopToggle = controller.shopTab;

        // The windows' layer is the last child of the root, which puts an open window above the
        // header, the tab bar and the pages.
        var windows = UiBuild.Fill(root, "Windows").Object;
        controller.newLevelWindow = BuildNewLevelWindow(windows);
        controller.timeRewardWindow = BuildTimeRewardWindow(windows);
        header.buyEnergyWindow = BuildBuyLivesWindow(windows);
        // The header and the map share a single buy-lives window, so opening it from either place
        // shows the same instance and the same state.
        map.energyWindow = header.buyEnergyWindow;
        header.optionsWindow = OptionsWindowBuilder.Build(windows);
        UpgradeMenusBuilder.BuildWindows(windows, inventory, abilities, controller.shopTab);
        return new MenuScene(controller, header, root);
    }

    // A tab's menu, inactive until the main menu shows it.
    internal static T Page<T>(SceneObject parent, string name, string key, Color color) where T : Component, new()
    {
        // Creates a full-size page with the menu component on it and a titled panel inside. The
        // panel is made first so whatever a caller adds to the page later is drawn over it.
        var page = UiBuild.Fill(parent, name).Object;
        var menu = page.AddComponent<T>();
        var panel = UiBuild.Image(page, "Panel", Vector2.Zero, new Vector2(960, 1300), color, "ui/rounded");
        panel.PointerTarget = false;
        WindowBuilder.Caption(panel.Object, "Title", key, new Vector2(0, 560), new Vector2(900, 110), 72, Color.White);
        // The page is handed back already inactive, and callers may go on adding children to it,
        // as FillMap does.
        page.Active = false;
        return menu;
    }

    /// <summary>
    /// Carries the tab bar's results back to Build, which spreads them over the controller's
    /// fields. The shop's badge is not among them.
    /// </summary>
    private sealed record Tabs(Toggle Shop, Toggle Towers, Toggle Map, Toggle Castle, SceneObject TowersBadge, SceneObject MapBadge, SceneObject CastleBadge);

    private static Tabs BuildTabBar(SceneObject root)
    {
        // The bar hangs from the bottom middle, so a centre at half its height, 105, makes it
        // cover 0 to 210.
        var bar = UiBuild.Rect(root, "Tabs", new Vector2(0, TAB_BAR_HEIGHT / 2f), new Vector2(1080, TAB_BAR_HEIGHT), new Vector2(0.5f, 0f));
        bar.Object.AddComponent<Image>().Color = Bar;
        var group = bar.Object.AddComponent<ToggleGroup>();
        // Four tabs of 270 fill the bar's 1080 units, with centres at -405, -135, 135 and 405. A
        // tab is 256 wide, which leaves 14 between neighbours.
        const float width = 270f;
        // Tab makes a badge for the shop too, but its reference is dropped and it stays hidden.
        var shop = Tab(bar.Object, "ShopTab", "ui_tab_shop", "IconShop", -1.5f * width, group, out _);
        var towers = Tab(bar.Object, "TowersTab", "ui_tab_towers", "IconTowers", -0.5f * width, group, out var towersBadge);
        var map = Tab(bar.Object, "MapTab", "ui_tab_map", "IconMap", 0.5f * width, group, out var mapBadge);
        var castle = Tab(bar.Object, "CastleTab", "ui_tab_castle", "IconCastle", 1.5f * width, group, out var castleBadge);
        // The map is the tab shown at start.
        map.SetIsOnWithoutNotify(true);
        return new Tabs(shop, towers, map, castle, towersBadge, mapBadge, castleBadge);
    }

    private static Toggle Tab(SceneObject bar, string name, string key, string icon, float x, ToggleGroup group, out SceneObject badge)
    {
        var back = UiBuild.Image(bar, name, new Vector2(x, 0), new Vector2(256, 190), TabOff, "ui/rounded");
        // The lit plate has the size of the dark one and covers it. As the toggle's checkmark it
        // appears while the tab is on; the icon and caption are created after it so they stay
        // visible in both states.
        var on = UiBuild.Image(back.Object, "On", Vector2.Zero, new Vector2(256, 190), TabOn, "ui/rounded");
        on.PointerTarget = false;
        UiBuild.Image(back.Object, "Icon", new Vector2(0, 24), new Vector2(96, 96), Color.White, icon).PointerTarget = false;
        WindowBuilder.Caption(back.Object, "Caption", key, new Vector2(0, -60), new Vector2(250, 56), 36, Color.White);
        // At (100, 70) the 44 unit dot reaches 122 and 92, just inside the tab's corner at 128 and
        // 95.
        badge = BadgeDot(back.Object, new Vector2(100, 70));
        var toggle = back.Object.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        toggle.Checkmark = on;
        toggle.Group = group;
        back.Object.AddComponent<ButtonListener>();
        return toggle;
    }

    /// <summary>
    /// Makes a round "!" mark, hidden from the start, and returns its object so the owner can
    /// switch it on. It ignores the pointer, so a press on it reaches the button or tab underneath.
    /// </summary>
    internal static SceneObject BadgeDot(SceneObject parent, Vector2 position)
    {
        var dot = UiBuild.Image(parent, "Badge", position, new Vector2(44, 44), Badge, "ui/circle");
        dot.PointerTarget = false;
        UiBuild.Caption(dot.Object, "!", 32);
        dot.Object.Active = false;
        return dot.Object;
    }

    /// <summary>
    /// The tuple's order matters: Build unpacks it by position into the button, badge, timer panel
    /// and timer label of the controller.
    /// </summary>
    private static (Button Button, SceneObject Badge, SceneObject Panel, Label Timer) BuildTimeRewardButton(SceneObject root)
    {
        // Read from the top-right anchor set below, the centre (-110, -340) puts the 180 unit
        // button 20 from the right edge and 20 under the 230 high header.
        var button = WindowBuilder.IconButton(root, "TimeRewardButton", new Vector2(-110, -HEADER_HEIGHT - 110), new Vector2(180, 180), Bar, "ui/rounded",
            "IconGift", new Vector2(110, 110), new Vector2(0, 18));
        var btn = button.Object;
        btn.GetComponent<RectTransform>()!.SetAnchors(Vector2.One, Vector2.One);
        var badge = BadgeDot(btn, new Vector2(70, 70));
        // Red, green and blue are all replaced, so alpha is the one thing taken over from the
        // badge colour.
        var panel = UiBuild.Image(btn, "TimerPanel", new Vector2(0, -66), new Vector2(176, 48), Badge with { R = 0.1f, G = 0.1f, B = 0.1f }, "ui/rounded");
        panel.PointerTarget = false;
        var timer = UiBuild.Label(panel.Object, "Timer", "", Vector2.Zero, new Vector2(170, 46), 32, color: Gold);
        return (button, badge, panel.Object, timer);
    }

    private static ResourceHeaderController BuildHeader(SceneObject root)
    {
        var bar = UiBuild.Rect(root, "Header", new Vector2(0, -HEADER_HEIGHT / 2f), new Vector2(1080, HEADER_HEIGHT), new Vector2(0.5f, 1f));
        bar.Object.AddComponent<Image>().Color = Bar;
        var header = bar.Object.AddComponent<ResourceHeaderController>();
        var icons = bar.Object.AddComponent<SpriteCollection>();
        // Each currency's icon name serves as both key and sprite name, and currencies without one
        // are skipped. The collection is shared by both counters below.
        foreach (var info in LibraryManager.GlobalSetting.currenciesInfo)
            if (!string.IsNullOrEmpty(info.icon)) icons.Add(info.icon, info.icon);

        // The level: a star with the number, the experience bar beside it.
        var star = UiBuild.Image(bar.Object, "Level", new Vector2(-455, 10), new Vector2(150, 150), Gold, "ui/star");
        star.PointerTarget = false;
        header.level = UiBuild.Label(star.Object, "Number", "", new Vector2(0, -4), new Vector2(140, 80), 54, color: WindowStyle.Ink);
        header.level.Bold = true;
        var track = UiBuild.Image(bar.Object, "LevelBar", new Vector2(-255, 10), new Vector2(220, 40), new Color(0.05f, 0.05f, 0.07f), "ui/rounded");
        track.PointerTarget = false;
        // The filling is 4 units smaller than its track on all sides. It grows by the image's
        // horizontal fill, unlike the bars from GrowingBar, which grow by scale, so the two kinds
        // are not interchangeable.
        var fill = UiBuild.Image(track.Object, "Fill", Vector2.Zero, new Vector2(212, 32), ExperienceBar, "ui/rounded");
        fill.Fill = FillMethod.Horizontal;
        fill.PointerTarget = false;
        header.levelProgress = fill;

        // Counter writes into the Resource objects the header already holds, so lives and soft
        // must exist as soon as the component has been added.
        Counter(bar.Object, header.lives, "Lives", new Vector2(0, 10), icons);
        Counter(bar.Object, header.soft, "Soft", new Vector2(285, 10), icons);

        // The row is tight: the coin counter ends at 285 + 125 = 410 and this button starts at 478
        // - 50 = 428, so widening either needs new positions.
        header.optionsBtn = WindowBuilder.IconButton(bar.Object, "Options", new Vector2(478, 10), new Vector2(100, 100), TabOff, "ui/rounded",
            "IconSettings", new Vector2(76, 76));
        return header;
    }

    private static void Counter(SceneObject bar, ResourceHeaderController.Resource resource, string name, Vector2 position, SpriteCollection icons)
    {
        var back = UiBuild.Image(bar, name, position, new Vector2(250, 84), new Color(0.05f, 0.05f, 0.07f), "ui/rounded");
        back.PointerTarget = false;
        // The icon is created without a sprite; the resource receives the image together with the
        // collection to choose from.
        resource.icon = UiBuild.Image(back.Object, "Icon", new Vector2(-100, 0), new Vector2(80, 80), Color.White);
        resource.icon.PointerTarget = false;
        resource.icons = icons;
        resource.count = UiBuild.Label(back.Object, "Count", "", new Vector2(-2, 0), new Vector2(110, 70), 44, color: Color.White);
        var plus = UiBuild.Image(back.Object, "Plus", new Vector2(95, 0), new Vector2(60, 60), WindowStyle.Button, "ui/circle");
        UiBuild.Caption(plus.Object, "+", 52);
        // The plus disc keeps its pointer target, since it is the graphic this button reacts
        // through; the plate behind it does not take presses.
        resource.plusBtn = plus.Object.AddComponent<Button>();
        resource.plusBtn.TargetGraphic = plus;
        plus.Object.AddComponent<ButtonListener>();
    }

    public static NewLevelWindow BuildNewLevelWindow(SceneObject parent)
    {
        using var _ = parent.World.DeferCreation();
        var (window, panel) = WindowBuilder.Build<NewLevelWindow>(parent, "NewLevelWindow", new Vector2(860, 1080));
        var p = panel.Object;
        WindowBuilder.Caption(p, "Title", "ui_new_level", new Vector2(0, 440), new Vector2(800, 100), 64);
        var star = UiBuild.Image(p, "Star", new Vector2(0, 250), new Vector2(240, 240), Gold, "ui/star");
        star.PointerTarget = false;
        window.level = UiBuild.Label(star.Object, "Level", "", Vector2.Zero, new Vector2(200, 120), 84, color: WindowStyle.Ink);
        window.level.Bold = true;

        var track = UiBuild.Image(p, "Progress", new Vector2(0, 80), new Vector2(640, 50), new Color(0.2f, 0.16f, 0.12f), "ui/rounded");
        track.PointerTarget = false;
        // The bar grows from its left end: its scale is the fill.
        var bar = GrowingBar(track.Object, "Bar", 4, new Vector2(632, 42), ExperienceBar);
        // The window gets the bar's object, not its image, because progress is shown through the
        // object's x scale.
        window.levelProgress = bar.Object;
        // The 80 wide label centred at 360 begins at 320, exactly where the 640 wide track ends,
        // so the number stands beside the bar.
        window.levelInProgress = UiBuild.Label(track.Object, "Number", "", new Vector2(360, 0), new Vector2(80, 50), 40, color: WindowStyle.Ink);

        window.abilityContainerTitle = WindowBuilder.Caption(p, "AbilitiesTitle", "ui_new_abilities", new Vector2(0, -30), new Vector2(800, 70), 44).Object;
        var list = UiBuild.Rect(p, "Abilities", new Vector2(0, -200), new Vector2(760, 260));
        var layout = list.Object.AddComponent<VerticalLayout>();
        // With rows 80 high, three abilities need 3 × 80 + 2 × 10 = 260 units, the full height of
        // the list. A fourth would not fit without changing these sizes.
        layout.Spacing = 10f;
        window.abilityContainer = list.Object;
        // The window receives the template, and the list above as the container for its rows.
        window.abilityPrefab = NewContentAbilityTemplate(parent.World);
        window.okBtn = WindowBuilder.Button(p, "OkButton", "ui_ok", new Vector2(0, -430), new Vector2(360, 120));
        return window;
    }

    /// <summary>An empty bar at the left end of its track, <paramref name="inset"/> in, that grows by its x scale.</summary>
    internal static Image GrowingBar(SceneObject track, string name, float inset, Vector2 size, Color color)
    {
        var bar = UiBuild.Image(track, name, new Vector2(inset, 0), size, color, "ui/rounded");
        bar.RectTransform.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        // Scaling works around the pivot, so it has to be at the left end; with a central pivot
        // the bar would grow both ways.
        bar.RectTransform.Pivot = new Vector2(0f, 0.5f);
        bar.RectTransform.AnchoredPosition = new Vector2(inset, 0);
        bar.PointerTarget = false;
        // Starts at zero width. Callers scale x from 0 to 1: with an inset of 4 and a width of
        // 632, scale 1 ends the bar at 636 of a 640 track.
        bar.Object.LocalScale = new Vector3(0f, 1f, 1f);
        return bar;
    }

    private static SceneObject NewContentAbilityTemplate(World world)
    {
        const string folder = "prefabs/menu";
        const string name = "NewContentAbility";
        // Templates belong to the world, so building the menu again in the same world finds the
        // folder and reuses the earlier definition.
        if (!world.Templates.HasFolder(folder))
        {
            world.Templates.Define(folder, name, o =>
            {
                // The row's size is set on its own transform, which the vertical layout arranges;
                // the icon and title are then placed from the row's centre.
                var rt = o.AddComponent<RectTransform>();
                rt.SizeDelta = new Vector2(760, 80);
                var item = o.AddComponent<NewContentAbility>();
                item.icon = UiBuild.Image(o, "Icon", new Vector2(-330, 0), new Vector2(72, 72), Color.White);
                item.title = UiBuild.Label(o, "Title", "", new Vector2(50, 0), new Vector2(640, 72), 40, TextAnchor.MiddleLeft, WindowStyle.Ink);
                item.icons = UpgradeMenusBuilder.AbilityIcons(o);
            });
        }
        return world.Templates.Find(folder, name)!;
    }

    /// <summary>
    /// Shows the coins and lives on offer above a slot that holds either the countdown or the take
    /// button.
    /// </summary>
    public static TimeRewardWindow BuildTimeRewardWindow(SceneObject parent)
    {
        using var _ = parent.World.DeferCreation();
        var (window, panel) = WindowBuilder.Build<TimeRewardWindow>(parent, "TimeRewardWindow", new Vector2(860, 900));
        var p = panel.Object;
        WindowBuilder.Caption(p, "Title", "ui_timed_reward", new Vector2(0, 360), new Vector2(800, 100), 60);
        UiBuild.Image(p, "Gift", new Vector2(0, 170), new Vector2(200, 200), Color.White, "IconGift").PointerTarget = false;
        window.softCount = Amount(p, "Soft", "IconCoin", new Vector2(-180, -20));
        window.energyCount = Amount(p, "Lives", "IconHeart", new Vector2(180, -20));

        var timer = UiBuild.Rect(p, "TimerPanel", new Vector2(0, -200), new Vector2(700, 140)).Object;
        WindowBuilder.Caption(timer, "Caption", "ui_reward_in", new Vector2(0, 40), new Vector2(700, 56), 38);
        window.timerText = UiBuild.Label(timer, "Timer", "", new Vector2(0, -28), new Vector2(700, 76), 60, color: WindowStyle.Ink);
        window.timerPanel = timer;
        // This sits at the same (0, -200) as the timer panel, and both are active as built. The
        // window holds references to both and must hide one of them.
        window.takeBtn = WindowBuilder.Button(p, "TakeButton", "ui_take", new Vector2(0, -200), new Vector2(400, 120));
        window.closeBtn = WindowBuilder.Button(p, "CloseButton", "ui_close", new Vector2(0, -360), new Vector2(320, 100), TabOff);
        return window;
    }

    /// <summary>
    /// Differs from the method of the same name in MapAndShopBuilder: it has no dark plate, so the
    /// number uses the ink colour. The label is left-aligned and begins at 50 - 90 = -40, right
    /// after the icon, which ends at -42.
    /// </summary>
    private static Label Amount(SceneObject parent, string name, string icon, Vector2 position)
    {
        var o = UiBuild.Rect(parent, name, position, new Vector2(300, 110)).Object;
        UiBuild.Image(o, "Icon", new Vector2(-90, 0), new Vector2(96, 96), Color.White, icon).PointerTarget = false;
        return UiBuild.Label(o, "Count", "", new Vector2(50, 0), new Vector2(180, 100), 56, TextAnchor.MiddleLeft, WindowStyle.Ink);
    }

    /// <summary>
    /// Forwards to the builder that the global windows also use, so a layout change there shows in
    /// both places.
    /// </summary>
    public static BuyLivesWindow BuildBuyLivesWindow(SceneObject parent) => MapAndShopBuilder.BuildBuyLivesWindow(parent);
}
