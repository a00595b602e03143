/*
 * Builds the towers tab, the castle tab and an upgrade window for each, storing the controls in
 * fields of the menu, row and window components. Each tab builder enlarges a stock page, adds a
 * vertical list and gives the menu a row template, which Template defines on first demand.
 * BuildWindows takes the finished tabs, so both tab builders have to run before it. Positions are
 * offsets from the parent's centre, with y growing upward.
 */
using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace Game.Scenes;

/// <summary>
/// The menu scene's towers and castle tabs with their entry templates ("prefabs/menu/upgrades") and the two upgrade
/// windows. The tutorial finds "TowersMenu/Towers/TowersMenuTower0" and "UpgradeTowerWindow/UpgradeButton".
/// </summary>
public static class UpgradeMenusBuilder
{
    public const string TEMPLATE_FOLDER = "prefabs/menu/upgrades";
    public const string TOWER_ENTRY = "TowerMenuItem";
    public const string ABILITY_ENTRY = "AbilityItem";

    /// <summary>
    /// Backs the tower rows and also frames the icon in the tower window, so a change shows in
    /// both; CastleEntry does the same for the castle side.
    /// </summary>
    public static readonly Color Entry = new(0.2f, 0.17f, 0.24f);
    public static readonly Color CastleEntry = new(0.27f, 0.2f, 0.14f);
    public static readonly Color Locked = new(0.05f, 0.05f, 0.07f, 0.78f);
    public static readonly Color Gain = new(0.53f, 1f, 0f);
    public static readonly Color Track = new(0.08f, 0.07f, 0.06f);
    public static readonly Color Build = new(0.36f, 0.72f, 0.98f);

    // Narrower than the page, so its colour shows on both sides of the list.
    public const float ENTRY_WIDTH = 860f;

    /// <summary>
    /// Enlarge gives both pages this size, and the lists are placed against its half height of 730.
    /// </summary>
    private static readonly Vector2 PageSize = new(1040, 1460);

    /// <summary>The towers tab, inactive: its entries are made when it is first shown.</summary>
    public static TowersMenu BuildTowersMenu(SceneObject menus)
    {
        var menu = MenuSceneBuilder.Page<TowersMenu>(menus, "TowersMenu", "ui_tab_towers", MenuSceneBuilder.TowersColor);
        var panel = Enlarge(menu.Object);
        // Five rows of 230 with four gaps of 14 make 1150 + 56 = 1206, the list's exact height.
        // Centred at -95, it runs from 508 down to -698. A change to the row height, the spacing
        // or the number of towers has to be carried over here.
        var list = UiBuild.Rect(panel, "Towers", new Vector2(0, -95), new Vector2(ENTRY_WIDTH, 1206)).Object;
        list.AddComponent<VerticalLayout>().Spacing = 14f;
        menu.towersContainer = list;
        menu.towerPrefab = Template(menus.World, TOWER_ENTRY);
        return menu;
    }

    /// <summary>The castle tab, inactive: its entries are made on every selection.</summary>
    public static AbilitiesMenu BuildAbilitiesMenu(SceneObject menus)
    {
        var menu = MenuSceneBuilder.Page<AbilitiesMenu>(menus, "AbilitiesMenu", "ui_tab_castle", MenuSceneBuilder.CastleColor);
        var panel = Enlarge(menu.Object);
        menu.castleLevel = UiBuild.Label(panel, "CastleLevel", "", new Vector2(0, 575), new Vector2(900, 60), 44, color: MenuSceneBuilder.Gold);
        // Seven rows of 170 with six gaps of 10 make 1190 + 60 = 1250. The top edge lands at -90 +
        // 625 = 535, just under the level label, which ends at 575 - 30 = 545.
        var list = UiBuild.Rect(panel, "Abilities", new Vector2(0, -90), new Vector2(ENTRY_WIDTH, 1250)).Object;
        list.AddComponent<VerticalLayout>().Spacing = 10f;
        menu.abilityContainer = list;
        menu.prefab = Template(menus.World, ABILITY_ENTRY);
        return menu;
    }

    /// <summary>The two upgrade windows under <paramref name="windows"/>, wired to the tabs and the shop toggle.</summary>
    public static (UpgradeTowerWindow Towers, UpgradeAbilityWindow Abilities) BuildWindows(SceneObject windows, TowersMenu towers,
        AbilitiesMenu abilities, Toggle? shopToggle)
    {
        // Both tabs are checked before anything is built, so a null one throws without leaving a
        // lone window behind. The shop toggle may be null and is passed on as it is.
        ArgumentNullException.ThrowIfNull(towers);
        ArgumentNullException.ThrowIfNull(abilities);
        var towerWindow = BuildUpgradeTowerWindow(windows);
        towerWindow.shopToggle = shopToggle;
        towers.towersMenu = towerWindow;
        abilities.shopToggle = shopToggle;
        var abilityWindow = BuildUpgradeAbilityWindow(windows);
        abilityWindow.shopToggle = shopToggle;
        return (towerWindow, abilityWindow);
    }

    // The page's panel over the whole area between the header and the tab bar, its title at the top.
    private static SceneObject Enlarge(SceneObject page)
    {
        // Relies on the page having a Panel child with a Title inside it; if either is renamed,
        // the lookup ends in a null reference here.
        var panel = page.FindChild("Panel")!;
        panel.GetComponent<RectTransform>()!.SizeDelta = PageSize;
        // The title has to follow the new size: 660 puts it 70 below the top edge at 730.
        panel.FindChild("Title")!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 660);
        return panel;
    }

    // Both entry templates go into the folder before it is first read.
    private static SceneObject Template(World world, string name)
    {
        // The folder's existence is the only guard, so both templates have to be defined in one
        // pass. Were just the requested one added, the next call would find the folder, skip the
        // definitions and look for a template that was never made.
        if (!world.Templates.HasFolder(TEMPLATE_FOLDER))
        {
            world.Templates.Define(TEMPLATE_FOLDER, TOWER_ENTRY, BuildTowerEntry);
            world.Templates.Define(TEMPLATE_FOLDER, ABILITY_ENTRY, BuildAbilityEntry);
        }
        return world.Templates.Find(TEMPLATE_FOLDER, name)!;
    }

    /// <summary>
    /// Makes the whole row one button: the background is its graphic, while the icon frame, the
    /// pictures and the lock cover are no pointer targets, so a touch on them reaches the row.
    /// </summary>
    private static void BuildTowerEntry(SceneObject o)
    {
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(ENTRY_WIDTH, 230);
        var back = o.AddComponent<Image>();
        back.Color = Entry;
        back.Sprite = "ui/rounded";
        var item = o.AddComponent<TowerMenuItem>();
        item.btn = o.AddComponent<Button>();
        item.btn.TargetGraphic = back;
        o.AddComponent<ButtonListener>();

        // The frame's left edge is -325 - 100 = -425, 5 inside the row's edge at -430, and the
        // texts start at 70 - 280 = -210, clear of its right edge at -225.
        var frame = UiBuild.Image(o, "IconBack", new Vector2(-325, 0), new Vector2(200, 200), new Color(0.1f, 0.09f, 0.12f), "ui/rounded");
        frame.PointerTarget = false;
        item.icon = Picture(frame.Object, "Icon", Vector2.Zero, new Vector2(180, 180));
        item.icons = TowerIcons(o);
        item.title = UiBuild.Label(o, "Title", "", new Vector2(70, 40), new Vector2(560, 70), 54, TextAnchor.MiddleLeft, Color.White);
        item.title.Bold = true;
        item.level = UiBuild.Label(o, "Level", "", new Vector2(70, -45), new Vector2(560, 60), 42, TextAnchor.MiddleLeft, MenuSceneBuilder.Gold);
        Picture(o, "Arrow", new Vector2(370, 0), new Vector2(80, 80), "IconArrowUp");
        item.badge = MenuSceneBuilder.BadgeDot(o, new Vector2(405, 90));

        // The cover repeats the row's height of 230, so the two have to change together. Its icon
        // and text are children, so switching the cover on or off takes them along.
        var lockPanel = UiBuild.Image(o, "Lock", Vector2.Zero, new Vector2(ENTRY_WIDTH, 230), Locked, "ui/rounded");
        lockPanel.PointerTarget = false;
        Picture(lockPanel.Object, "Icon", new Vector2(-325, 0), new Vector2(110, 110), "IconLock");
        item.lockTxt = UiBuild.Label(lockPanel.Object, "Text", "", new Vector2(70, 0), new Vector2(560, 80), 44, TextAnchor.MiddleLeft, Color.White);
        lockPanel.Object.Active = false;
        item.lockPanel = lockPanel.Object;
    }

    /// <summary>
    /// Unlike a tower row, this one takes its touch on the button at the right, as its background
    /// is no pointer target.
    /// </summary>
    private static void BuildAbilityEntry(SceneObject o)
    {
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(ENTRY_WIDTH, 170);
        var back = o.AddComponent<Image>();
        back.Color = CastleEntry;
        back.Sprite = "ui/rounded";
        back.PointerTarget = false;
        var item = o.AddComponent<AbilityItem>();

        // Three columns share the width of 860: the icon frame from -425 to -285, the texts from
        // -275 to 165 and the button from 215 to 415.
        var frame = UiBuild.Image(o, "IconBack", new Vector2(-355, 0), new Vector2(140, 140), new Color(0.12f, 0.09f, 0.07f), "ui/rounded");
        frame.PointerTarget = false;
        item.icon = Picture(frame.Object, "Icon", Vector2.Zero, new Vector2(124, 124));
        // AbilityIcons skips null abilities and supplies no icons at all while the library is not
        // loaded, so what the row gets depends on when it is built.
        item.icons = AbilityIcons(o);
        item.title = UiBuild.Label(o, "Title", "", new Vector2(-55, 48), new Vector2(440, 56), 33, TextAnchor.MiddleLeft, Color.White);
        item.title.Bold = true;
        item.desc = UiBuild.Label(o, "Desc", "", new Vector2(-55, -8), new Vector2(440, 70), 28, TextAnchor.MiddleLeft, new Color(0.93f, 0.88f, 0.78f));

        var panel = UiBuild.Image(o, "TimePanel", new Vector2(-55, -58), new Vector2(440, 36), Track, "ui/rounded");
        panel.PointerTarget = false;
        // A fill of 434 by 30 inside a track of 440 by 36 leaves a rim of 3 on each side.
        var fill = MenuSceneBuilder.GrowingBar(panel.Object, "Fill", 3, new Vector2(434, 30), Build);
        item.fillTimePanel = fill;
        item.time = UiBuild.Label(panel.Object, "Time", "", Vector2.Zero, new Vector2(430, 34), 28, color: Color.White);
        item.time.Bold = true;
        panel.Object.Active = false;
        item.timePanel = panel.Object;

        item.btn = UiBuild.Button(o, "Button", "", new Vector2(315, 0), new Vector2(200, 110), WindowStyle.Button, fontSize: 30);
        // Finds the button by the name given just above, so the two strings have to stay equal.
        o.FindChild("Button")!.AddComponent<ButtonListener>();
        // The stock button brings its own label, which is resized and moved 25 to the right to
        // make room for the coin at -62.
        var caption = item.btn.Object.GetComponentInChildren<Label>()!;
        caption.RectTransform.SizeDelta = new Vector2(150, 100);
        caption.RectTransform.AnchoredPosition = new Vector2(25, 0);
        caption.Color = Color.White;
        item.btnTxt = caption;
        item.btnIcon = Picture(item.btn.Object, "Coin", new Vector2(-62, 0), new Vector2(56, 56), "IconCoin").Object;
        item.badge = MenuSceneBuilder.BadgeDot(o, new Vector2(410, 60));
    }

    public static UpgradeTowerWindow BuildUpgradeTowerWindow(SceneObject parent)
    {
        // Holds creation back until the method returns, when the fields and stat rows are filled
        // in.
        using var _ = parent.World.DeferCreation();
        var (window, panel) = WindowBuilder.Build<UpgradeTowerWindow>(parent, "UpgradeTowerWindow", new Vector2(900, 1320));
        var p = panel.Object;
        (window.title, window.closeBtn, window.icon) = Head(p, 570, 60, new Vector2(395, 605), 385, 240, Entry);
        window.icons = TowerIcons(p);
        window.description = UiBuild.Label(p, "Description", "", new Vector2(0, 195), new Vector2(800, 120), 34, color: WindowStyle.Ink);

        var rows = new[] { lib_tower.StatType.DAMAGE, lib_tower.StatType.SPEED, lib_tower.StatType.HEALTH, lib_tower.StatType.SKILL };
        // The array's order is the order on screen: y = 60 - i * 115 gives 60, -55, -170 and -285,
        // with gaps of 15 between rows 100 high. A fifth row would reach down to -450, into the
        // upgrade button, whose top edge is at -520 + 75 = -445.
        for (int i = 0; i < rows.Length; i++)
        {
            var row = UiBuild.Image(p, "Stat" + rows[i], new Vector2(0, 60 - i * 115), new Vector2(820, 100), new Color(0.88f, 0.83f, 0.72f), "ui/rounded");
            row.PointerTarget = false;
            window.stats.Add(new UpgradeTowerWindow.Stat
            {
                type = rows[i],
                title = UiBuild.Label(row.Object, "Title", "", new Vector2(-190, 0), new Vector2(420, 90), 36, TextAnchor.MiddleLeft, WindowStyle.Ink),
                count = UiBuild.Label(row.Object, "Count", "", new Vector2(130, 0), new Vector2(200, 90), 40, TextAnchor.MiddleRight, WindowStyle.Ink),
                next = UiBuild.Label(row.Object, "Next", "", new Vector2(320, 0), new Vector2(160, 90), 40, TextAnchor.MiddleLeft, new Color(0.2f, 0.6f, 0.1f)),
            });
        }

        window.upgradeBtn = WindowBuilder.Button(p, "UpgradeButton", "ui_upgrade", new Vector2(0, -520), new Vector2(460, 150));
        window.upgradeCost = PriceRow(window.upgradeBtn);
        return window;
    }

    public static UpgradeAbilityWindow BuildUpgradeAbilityWindow(SceneObject parent)
    {
        using var _ = parent.World.DeferCreation();
        var (window, panel) = WindowBuilder.Build<UpgradeAbilityWindow>(parent, "UpgradeAbilityWindow", new Vector2(860, 1060));
        var p = panel.Object;
        (window.title, window.closeBtn, window.icon) = Head(p, 445, 56, new Vector2(375, 475), 290, 190, CastleEntry);
        window.icons = AbilityIcons(p);
        window.level = UiBuild.Label(p, "Level", "", new Vector2(0, 160), new Vector2(700, 60), 42, color: WindowStyle.Ink);
        window.statTitle = UiBuild.Label(p, "StatTitle", "", new Vector2(0, 85), new Vector2(760, 60), 40, color: WindowStyle.Ink);
        // This right-aligned box ends at -90 + 150 = 60, where the left-aligned gain begins (160 -
        // 100 = 60), so the two numbers stay side by side whatever their length.
        window.statCount = UiBuild.Label(p, "StatCount", "", new Vector2(-90, 10), new Vector2(300, 80), 56, TextAnchor.MiddleRight, WindowStyle.Ink);
        window.statCount.Bold = true;
        window.statCountPlus = UiBuild.Label(p, "StatCountPlus", "", new Vector2(160, 10), new Vector2(200, 80), 56, TextAnchor.MiddleLeft, new Color(0.2f, 0.6f, 0.1f));
        window.statDesc = UiBuild.Label(p, "StatDesc", "", new Vector2(0, -110), new Vector2(760, 130), 34, color: WindowStyle.Ink);
        // Has the same place and box as the timer below, so the two would overlap if both had text
        // at once.
        window.needLevels = UiBuild.Label(p, "NeedLevels", "", new Vector2(0, -280), new Vector2(700, 70), 44, color: new Color(0.7f, 0.15f, 0.1f));
        window.timer = UiBuild.Label(p, "Timer", "", new Vector2(0, -280), new Vector2(700, 70), 52, color: WindowStyle.Ink);
        window.upgradeBtn = WindowBuilder.Button(p, "UpgradeButton", "ui_upgrade", new Vector2(0, -410), new Vector2(460, 150));
        window.upgradeCost = PriceRow(window.upgradeBtn);
        return window;
    }

    // A window's title, its close button and its framed icon below the title.
    private static (Label Title, Button Close, Image Icon) Head(SceneObject p, float titleY, float titleSize, Vector2 close, float iconY, float iconSize,
        Color frameColor)
    {
        // The close position comes from the caller because it depends on the panel: with a button
        // of 96, 395 + 48 = 443 is 7 inside the edge of the 900 wide window, and 375 + 48 = 423 is
        // 7 inside that of the 860 wide one.
        var title = UiBuild.Label(p, "Title", "", new Vector2(0, titleY), new Vector2(720, 100), titleSize, color: WindowStyle.Ink);
        title.Bold = true;
        var frame = UiBuild.Image(p, "IconBack", new Vector2(0, iconY), new Vector2(iconSize, iconSize), frameColor, "ui/rounded");
        frame.PointerTarget = false;
        return (title, CloseButton(p, close), Picture(frame.Object, "Icon", Vector2.Zero, new Vector2(iconSize - 20, iconSize - 20)));
    }

    // The button's caption above a coin and the price.
    private static Label PriceRow(Button button)
    {
        // Fetched before the price label is added, so the lookup meets the button's own caption
        // and not the price.
        var caption = button.Object.GetComponentInChildren<Label>()!;
        caption.RectTransform.SizeDelta = new Vector2(440, 70);
        // On a button 150 high the caption now spans -3 to 67 and the price -66 to -6, so the two
        // lines stay apart.
        caption.RectTransform.AnchoredPosition = new Vector2(0, 32);
        Picture(button.Object, "Coin", new Vector2(-60, -36), new Vector2(56, 56), "IconCoin");
        return UiBuild.Label(button.Object, "Cost", "", new Vector2(40, -36), new Vector2(160, 60), 44, TextAnchor.MiddleLeft, Color.White);
    }

    private static Button CloseButton(SceneObject panel, Vector2 position) =>
        WindowBuilder.IconButton(panel, "CloseButton", position, new Vector2(96, 96), MenuSceneBuilder.TabOff, "ui/circle", "IconClose", new Vector2(64, 64));

    private static Image Picture(SceneObject parent, string name, Vector2 position, Vector2 size, string sprite = "")
    {
        var image = UiBuild.Image(parent, name, position, size, Color.White, sprite);
        // Pictures lie on top of rows and buttons, so they have to let touches through to what is
        // under them.
        image.PointerTarget = false;
        return image;
    }

    private static SpriteCollection TowerIcons(SceneObject o) => BattleScreenBuilder.IconSprites(o, BattleScreenBuilder.LibraryTowerIcons());

    /// <summary>A sprite collection of every stat upgrade's icon.</summary>
    internal static SpriteCollection AbilityIcons(SceneObject o) =>
        BattleScreenBuilder.IconSprites(o, LibraryManager.IsLoaded() ? LibraryManager.Abilities.abilities.Where(a => a is not null).Select(a => a.icon) : []);
}
