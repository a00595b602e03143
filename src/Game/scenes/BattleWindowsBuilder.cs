/*
 * Builds the window for buying towers, the window for choosing a buff and the layer that holds
 * ability icons, and stores all three in the battle. Build defines the templates first, then
 * creates the layer and the windows, so that the windows find their entry prefabs and draw over
 * the layer. The two window methods are public and define the templates themselves, so each also
 * works alone. The entries are assembled by the private template builders, which attach the
 * components, hide the optional parts and attach icon collections taken from the loaded library.
 */
using System.Numerics;
using Game.Tower;
using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace Game.Scenes;

/// <summary>
/// The battle's build-tower and buff-choice windows and the layer of ability icons, with the templates of their
/// entries: a buy item, a buff card and an ability icon (folder <see cref="TEMPLATE_FOLDER"/>).
/// </summary>
public static class BattleWindowsBuilder
{
    /// <summary>
    /// Kept apart from BattleScreenBuilder's folder because each class decides by its own folder
    /// whether its templates are already defined.
    /// </summary>
    public const string TEMPLATE_FOLDER = "prefabs/game/screen/entries";
    public const string TOWER_BUY_ITEM = "BuildTowerItem";
    public const string BUFF_CARD = "ChooseBuffItemNew";
    public const string ABILITY_ICON = "TowerAbilityItem";
    public const string ABILITY_ICONS = "AbilityIcons";

    /// <summary>
    /// The panel, place and item sizes depend on one another: the row of places and the item grid
    /// are both 960 wide inside this 1000. Check both sums when changing any of them.
    /// </summary>
    public static readonly Vector2 BuildPanel = new(1000f, 1420f);
    public static readonly Vector2 PlaceSize = new(180f, 230f);
    public static readonly Vector2 ItemSize = new(300f, 360f);
    public static readonly Vector2 CardSize = new(300f, 520f);
    public static readonly Vector2 IconSize = new(130f, 130f);
    public static readonly Color Selected = new(1f, 0.85f, 0.3f);
    public static readonly Color Slot = new(0.36f, 0.27f, 0.18f);
    public static readonly Color Skull = new(0.9f, 0.88f, 0.8f);

    /// <summary>Defines the entry templates once per world; later calls do nothing.</summary>
    public static void DefineTemplates(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var t = world.Templates;
        // One definition in the folder is enough to skip all three, so add further entry templates
        // to this list.
        if (t.HasFolder(TEMPLATE_FOLDER)) return;
        t.Define(TEMPLATE_FOLDER, TOWER_BUY_ITEM, BuildItem);
        t.Define(TEMPLATE_FOLDER, BUFF_CARD, BuildCard);
        t.Define(TEMPLATE_FOLDER, ABILITY_ICON, BuildAbilityIcon);
    }

    /// <summary>
    /// Builds the two windows and the icons' layer under the scene's tutorial root and wires them into the battle; the
    /// icons' layer lies under the windows, over the slot buttons.
    /// </summary>
    public static void Build(BattleScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var world = scene.World;
        // Templates come before any widget: the windows below look up their prefabs as they are
        // built. The ability templates are defined before the global effects are filled in.
        DefineTemplates(world);
        AbilityTemplates.Define(world);
        AbilityTemplates.FillGlobalEffects(world);
        using var creation = world.DeferCreation();
        var root = scene.TutorialRoot;
        // Created before the two windows, which places it under them; moving this line down would
        // put the ability icons over an open window.
        var icons = UiBuild.Fill(root, ABILITY_ICONS);
        scene.Battle.abilityContainer = icons;
        scene.Battle.buildTowersWindow = BuildTowerWindow(root);
        scene.Battle.chooseBuffWindow = BuildBuffWindow(root);
    }

    /// <summary>
    /// Builds the window from top to bottom: title, one place per lane, the grid of towers for sale
    /// and the close button. The places go into the window's list in lane order, so the index in
    /// that list equals the place's line. The grid starts empty and the window receives the item
    /// prefab to fill it with.
    /// </summary>
    public static BuildTowerWindow BuildTowerWindow(SceneObject parent)
    {
        var world = parent.World;
        DefineTemplates(world);
        var (window, panel) = WindowBuilder.Build<BuildTowerWindow>(parent, "BuildTowerWindow", BuildPanel);
        var p = panel.Object;
        float top = BuildPanel.Y / 2f;
        WindowBuilder.Caption(p, "Title", "ui_build_tower", new Vector2(0f, top - 80f), new Vector2(900f, 100f), 64).Bold = true;

        var placesRow = UiBuild.Rect(p, "Places", new Vector2(0f, top - 290f), new Vector2(960f, PlaceSize.Y));
        // The places' toggles share this group, which ties them into a single selection.
        var group = placesRow.Object.AddComponent<ToggleGroup>();
        for (int i = 0; i < BattleField.LANES; i++)
        {
            // Centres the row on the panel, each step being 180 + 12 = 192. Four lanes, for
            // example, would give -288, -96, 96 and 288, and five would span 948 of the row's 960.
            // Dividing by 2f keeps the half step that an even number of lanes needs; integer
            // division would shift the row sideways.
            float x = (i - (BattleField.LANES - 1) / 2f) * (PlaceSize.X + 12f);
            window.places.Add(BuildPlace(placesRow.Object, i, new Vector2(x, 0f), group));
        }
        // One row starts on, so the group never picks one by itself; every opening selects its own slot.
        window.places[0].toggle!.SetIsOnWithoutNotify(true);

        var items = UiBuild.Rect(p, "Items", new Vector2(0f, -110f), new Vector2(960f, 2f * ItemSize.Y + 24f));
        var grid = items.Object.AddComponent<GridLayout>();
        // Three items of 300 with two gaps of 20 take 940 of the 960 width, and two rows of 360
        // with a gap of 24 fill the height of 744.
        grid.CellSize = ItemSize;
        grid.CellSpacing = new Vector2(20f, 24f);
        grid.Columns = 3;
        // Both fields hold the same object, so hiding or clearing the grid through one of them
        // affects the other.
        window.towersContainer = items.Object;
        window.towers = items.Object;
        window.towerPrefab = world.Templates.Find(TEMPLATE_FOLDER, TOWER_BUY_ITEM)?.GetComponent<TowerItem>();
        window.closeBtn = WindowBuilder.Button(p, "CloseButton", "ui_close", new Vector2(0f, -top + 90f), BattleScreenBuilder.ButtonSize,
            BattleScreenBuilder.Exit);
        return window;
    }

    /// <summary>
    /// Builds one lane's place: a toggle with a selection frame, the tower's icon and title, a
    /// cover for an empty slot and a replace button. Children are made from back to front, so the
    /// cover hides icon and title while the replace button stays above it. The slot number is
    /// stored as the place's line and also names the object.
    /// </summary>
    private static TowerPlace BuildPlace(SceneObject parent, int slot, Vector2 at, ToggleGroup group)
    {
        var back = UiBuild.Image(parent, "Place" + GameText.Number(slot), at, PlaceSize, Slot, "ui/rounded");
        var place = back.Object.AddComponent<TowerPlace>();
        var toggle = back.Object.AddComponent<Toggle>();
        toggle.Group = group;
        // The frame is 14 larger than the place, so 7 shows around each side. As the first child
        // it lies under the icon, title and cover. Serving as the toggle's checkmark ties its
        // display to the selection.
        var frame = UiBuild.Image(back.Object, "Selected", Vector2.Zero, PlaceSize + new Vector2(14f, 14f), Selected, "ui/rounded");
        frame.PointerTarget = false;
        frame.Object.MoveToFirstSibling();
        toggle.Checkmark = frame;
        back.Object.AddComponent<ButtonListener>();
        place.toggle = toggle;
        place.line = slot;
        var icon = UiBuild.Image(back.Object, "Icon", new Vector2(0f, 30f), new Vector2(130f, 130f), Color.White, SpriteCatalogue.TowerSlot);
        icon.PointerTarget = false;
        place.icon = icon;
        place.icons = IconSprites(back.Object, TowerIcons());
        place.title = UiBuild.Label(back.Object, "Title", "", new Vector2(0f, -65f), new Vector2(170f, 50f), 28, TextAnchor.MiddleCenter, Color.White);
        var empty = UiBuild.Image(back.Object, "Disabled", Vector2.Zero, PlaceSize, new Color(0.1f, 0.08f, 0.06f, 0.85f), "ui/rounded");
        // The cover is active from the start, so a place reads as empty until it is switched off.
        // It takes no pointer input, which leaves the toggle beneath it within reach.
        empty.PointerTarget = false;
        WindowBuilder.Caption(empty.Object, "Text", "ui_empty_slot", Vector2.Zero, PlaceSize - new Vector2(16f, 0f), 30, Skull);
        place.disabled = empty.Object;
        var replace = WindowBuilder.Button(back.Object, "ReplaceButton", "ui_replace", new Vector2(0f, -PlaceSize.Y / 2f - 40f),
            new Vector2(170f, 64f), BattleScreenBuilder.Exit);
        // The button is only 64 high, so its text is made smaller. This relies on the button
        // having a Label on itself or a child.
        replace.Object.GetComponentInChildren<Label>()!.FontSize = 28;
        replace.Object.Active = false;
        place.replaceBtn = replace;
        return place;
    }

    /// <summary>
    /// Builds the window with a row for the buff cards. The row starts with no width and fits its
    /// content, which keeps any number of cards centred: three of 300 with two gaps of 24 take 948
    /// of the 1000. This method adds no close button, so the cards are the controls it provides.
    /// </summary>
    public static ChooseBuffWindow BuildBuffWindow(SceneObject parent)
    {
        var world = parent.World;
        DefineTemplates(world);
        var size = new Vector2(1000f, 860f);
        var (window, panel) = WindowBuilder.Build<ChooseBuffWindow>(parent, "ChooseBuffWindow", size);
        var p = panel.Object;
        WindowBuilder.Caption(p, "Title", "ui_choose_buff", new Vector2(0f, size.Y / 2f - 80f), new Vector2(900f, 100f), 64).Bold = true;
        var cards = UiBuild.Rect(p, "Cards", new Vector2(0f, -50f), new Vector2(0f, CardSize.Y));
        var row = cards.Object.AddComponent<HorizontalLayout>();
        row.Spacing = 24f;
        row.FitContent = true;
        window.buffsContainer = cards.Object;
        window.buffPrefab = world.Templates.Find(TEMPLATE_FOLDER, BUFF_CARD)?.GetComponent<ChooseBuffItemNew>();
        return window;
    }

    // ---- entry templates ------------------------------------------------------------------------------------------

    private static void BuildItem(SceneObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = ItemSize;
        var back = root.AddComponent<Image>();
        back.Sprite = "ui/rounded";
        back.Color = new Color(0.88f, 0.82f, 0.7f);
        // The entry carries its own icon collection, so it can show a tower's picture from the
        // icon name alone. The texts stay blank until the entry is filled.
        var item = root.AddComponent<TowerItem>();
        item.icons = IconSprites(root, TowerIcons());
        var icon = UiBuild.Image(root, "Icon", new Vector2(0f, 70f), new Vector2(150f, 150f), Color.White);
        icon.PointerTarget = false;
        item.icon = icon;
        item.title = UiBuild.Label(root, "Title", "", new Vector2(0f, -30f), new Vector2(290f, 50f), 32, TextAnchor.MiddleCenter, WindowStyle.Ink);
        item.title.Bold = true;
        item.level = UiBuild.Label(root, "Level", "", new Vector2(0f, 160f), new Vector2(280f, 40f), 28, TextAnchor.MiddleRight, WindowStyle.Ink);
        // Buying goes through this button, not the whole item. The skull and the price are its
        // children, so they move with it: the skull ends at -42 and the price begins at -40.
        var buy = UiBuild.Button(root, "BuyButton", "", new Vector2(0f, -115f), new Vector2(240f, 84f), WindowStyle.Button);
        buy.Object.AddComponent<ButtonListener>();
        UiBuild.Image(buy.Object, "Skull", new Vector2(-70f, 0f), new Vector2(56f, 56f), Color.White, SpriteCatalogue.IconSkull).PointerTarget = false;
        item.count = UiBuild.Label(buy.Object, "Price", "", new Vector2(30f, 0f), new Vector2(140f, 70f), 44, TextAnchor.MiddleCenter, Color.White);
        item.count.Bold = true;
        item.btn = buy;
        var locked = UiBuild.Image(root, "LockPanel", Vector2.Zero, ItemSize, new Color(0.08f, 0.07f, 0.06f, 0.8f), "ui/rounded");
        // The cover darkens the item but takes no pointer input, so it is a visual sign; refusing
        // a purchase is not done by this panel.
        locked.PointerTarget = false;
        UiBuild.Image(locked.Object, "Lock", new Vector2(0f, 40f), new Vector2(110f, 110f), Color.White, SpriteCatalogue.IconLock).PointerTarget = false;
        item.lockTxt = UiBuild.Label(locked.Object, "LockText", "", new Vector2(0f, -80f), new Vector2(280f, 90f), 30, TextAnchor.MiddleCenter, Color.White);
        locked.Object.Active = false;
        item.lockPanel = locked.Object;
    }

    /// <summary>
    /// Template for one buff card. Button and background share the root, so the whole card can be
    /// pressed, and the icon and the ribbon are taken out of pointer handling so as not to block
    /// it.
    /// </summary>
    private static void BuildCard(SceneObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = CardSize;
        var back = root.AddComponent<Image>();
        back.Sprite = SpriteCatalogue.Card;
        var card = root.AddComponent<ChooseBuffItemNew>();
        card.btn = root.AddComponent<Button>();
        root.AddComponent<ButtonListener>();
        card.icons = IconSprites(root, BuffIcons());
        var icon = UiBuild.Image(root, "Icon", new Vector2(0f, 110f), new Vector2(190f, 190f), Color.White);
        icon.PointerTarget = false;
        card.icon = icon;
        card.title = UiBuild.Label(root, "Title", "", new Vector2(0f, -40f), new Vector2(280f, 70f), 36, TextAnchor.MiddleCenter, WindowStyle.Ink);
        card.title.Bold = true;
        card.desc = UiBuild.Label(root, "Desc", "", new Vector2(0f, -160f), new Vector2(270f, 170f), 28, TextAnchor.UpperCenter, WindowStyle.Ink);
        // The ribbon straddles the card's top edge: its centre is at 260 + 10 = 270, so it reaches
        // from 240 to 300. It starts hidden, to be shown on a recommended card.
        var best = UiBuild.Image(root, "Best", new Vector2(0f, CardSize.Y / 2f + 10f), new Vector2(280f, 60f), new Color(0.85f, 0.25f, 0.2f), "ui/rounded");
        best.PointerTarget = false;
        WindowBuilder.Caption(best.Object, "Text", "ui_recommended", Vector2.Zero, new Vector2(270f, 56f), 30, Color.White).Bold = true;
        best.Object.Active = false;
        card.best = best.Object;
    }

    /// <summary>
    /// Template for a round ability button with a pulsing arrow above it. The root is the button,
    /// and both the picture and the arrow ignore the pointer so that a tap reaches it.
    /// </summary>
    private static void BuildAbilityIcon(SceneObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = IconSize;
        var back = root.AddComponent<Image>();
        back.Sprite = "ui/circle";
        back.Color = new Color(1f, 0.86f, 0.35f);
        var item = root.AddComponent<TowerAbilityItem>();
        item.btn = root.AddComponent<Button>();
        root.AddComponent<ButtonListener>();
        item.icons = IconSprites(root, AbilityIcons());
        // At 130 - 18 = 112 the picture leaves a ring of 9 of the yellow circle visible.
        var image = UiBuild.Image(root, "Image", Vector2.Zero, IconSize - new Vector2(18f, 18f), Color.White);
        image.PointerTarget = false;
        item.image = image;
        // The arrow's centre is 65 + 50 = 115 above the icon's and its lower edge at 70, which
        // keeps it 5 clear of the circle. As a child it follows the icon, and it stays hidden
        // until highlighted.
        var hint = UiBuild.Image(root, "Highlight", new Vector2(0f, IconSize.Y / 2f + 50f), new Vector2(90f, 90f), Color.White, SpriteCatalogue.TutorialArrow);
        hint.PointerTarget = false;
        hint.Object.AddComponent<Pulse>().scale = 0.15f;
        hint.Object.Active = false;
        item.highlight = hint.Object;
    }

    /// <summary>
    /// This and the two helpers below forward to BattleScreenBuilder, so both builders treat
    /// duplicates, blank names and an unloaded library alike.
    /// </summary>
    private static SpriteCollection IconSprites(SceneObject owner, IEnumerable<string> names) => BattleScreenBuilder.IconSprites(owner, names);

    private static IEnumerable<string> TowerIcons() => BattleScreenBuilder.LibraryTowerIcons();

    private static IEnumerable<string> BuffIcons() => BattleScreenBuilder.LibraryBuffIcons();

    /// <summary>
    /// Abilities keep the icon name one level down, in their data. Null abilities are skipped, and
    /// an unloaded library gives an empty sequence.
    /// </summary>
    private static IEnumerable<string> AbilityIcons() =>
        LibraryManager.IsLoaded() ? LibraryManager.Towers.abilities.Where(a => a is not null).Select(a => a.data.icon) : [];
}
