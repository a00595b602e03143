/*
 * Builds the battle's interface in code, at fixed sizes and offsets, and hands the finished
 * widgets to the battle. The scene overload of Build makes the wave texts, calls the canvas
 * overload for the HUD and its five windows, lets BattleWindowsBuilder add the rest, then links
 * HUD and battle to each other. The canvas overload touches no battle. Entry templates have to be
 * defined before the HUD and windows are built, because those look the templates up by folder and
 * name and keep the result as a prefab. Creation order matters too, since later siblings draw over
 * earlier ones.
 */
using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace Game.Scenes;

/// <summary>What <see cref="BattleScreenBuilder.Build"/> made: the HUD and the windows that pause, end or extend a battle.</summary>
public sealed record BattleScreenParts(
    GameController Hud, PauseWindow Pause, WinWindow Win, LoseWindow Lose, RefillWindow Refill, NewMonsterWindow NewMonster);

/// <summary>
/// The battle's screen in code: the HUD over the field and the pause, win, lose, second-life and new-monster windows
/// above it, with the templates of their list entries (folder <see cref="TEMPLATE_FOLDER"/>).
/// </summary>
public static class BattleScreenBuilder
{
    /// <summary>
    /// The folder and the three names below are lookup keys: DefineTemplates registers under them,
    /// and BuildHud, BuildPause and BuildUnlockedTowers search by them. Use the constants on both
    /// sides, because the window lookups pass a missing template on as a null prefab instead of
    /// failing at once.
    /// </summary>
    public const string TEMPLATE_FOLDER = "prefabs/game/screen";
    public const string WAVE_MARKER = "NextWaveMarker";
    public const string BUFF_CHIP = "BuffChip";
    public const string TOWER_ITEM = "NewContentTower";

    /// <summary>Where the wave counter sits, from the canvas centre.</summary>
    public static readonly Vector2 WaveCounterCentre = new(0f, 870f);
    public static readonly Vector2 BarSize = new(34, 760);
    public static readonly Vector2 ChipSize = new(120, 120);
    /// <summary>
    /// BattleWindowsBuilder uses this size and the Exit colour for its close button as well, so a
    /// change here reaches that window.
    /// </summary>
    public static readonly Vector2 ButtonSize = new(360, 110);
    public static readonly Color HealthColor = new(0.85f, 0.2f, 0.18f);
    public static readonly Color ProgressColor = new(0.96f, 0.76f, 0.2f);
    public static readonly Color BarBack = new(0.08f, 0.08f, 0.1f, 0.75f);
    public static readonly Color Exit = new(0.72f, 0.24f, 0.2f);
    public static readonly Color Blue = new(0.2f, 0.42f, 0.72f);

    /// <summary>Defines the entry templates once per world; later calls do nothing.</summary>
    public static void DefineTemplates(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The test is for the folder, not for each name: once anything is registered in it, all
        // three definitions are skipped. A new entry template for this folder therefore belongs in
        // the list below, not in a separate call made earlier.
        if (world.Templates.HasFolder(TEMPLATE_FOLDER)) return;
        world.Templates.Define(TEMPLATE_FOLDER, WAVE_MARKER, BuildWaveMarker);
        world.Templates.Define(TEMPLATE_FOLDER, BUFF_CHIP, BuildBuffChip);
        world.Templates.Define(TEMPLATE_FOLDER, TOWER_ITEM, BuildTowerItem);
    }

    /// <summary>
    /// Builds the battle's screen under the scene's canvas and wires it into the battle: the HUD, the wave counter
    /// and banner, and above them the windows (the win window under the tutorial's root, where the tutorial looks
    /// for its exit button).
    /// </summary>
    public static BattleScreenParts Build(BattleScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var battle = scene.Battle;
        // Everything under the tutorial's root, so that its spotlights find the windows and every window, moved last
        // when it shows, draws over the slot buttons and the HUD.
        var root = scene.TutorialRoot;
        // Comes before the HUD and the windows so that they, as later siblings under the same
        // root, draw over the counter and the banner.
        BuildWaveTexts(root, battle);
        // Canvas and tutorial root are one object here, so the win window ends up as a sibling of
        // the other windows.
        var parts = Build(root, root);
        // Sets the battle's ability layer, build-tower window and buff window by itself, which is
        // why they are missing from the returned parts. Their objects follow the HUD in sibling
        // order and so lie over it.
        BattleWindowsBuilder.Build(scene);
        // The link runs both ways: the HUD learns its battle and wall, and the battle learns the
        // HUD and each window. Parts taken straight from the canvas overload have none of these
        // references.
        parts.Hud.battle = battle;
        parts.Hud.wall = scene.Wall;
        battle.gameController = parts.Hud;
        battle.pauseWindow = parts.Pause;
        battle.winWindow = parts.Win;
        battle.loseWindow = parts.Lose;
        battle.refillWindow = parts.Refill;
        battle.newMonsterWindow = parts.NewMonster;
        return parts;
    }

    /// <summary>
    /// Builds the HUD under <paramref name="canvas"/> and the windows above it; the win window goes under
    /// <paramref name="tutorialRoot"/>. Nothing is wired to a battle.
    /// </summary>
    public static BattleScreenParts Build(SceneObject canvas, SceneObject tutorialRoot)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(tutorialRoot);
        var world = canvas.World;
        // Has to run before BuildHud, BuildPause and BuildUnlockedTowers, which fetch their
        // prefabs from this folder while they build.
        DefineTemplates(world);
        // The scope stays open until the method returns, by which time the builders below have
        // filled in the widget and prefab fields. Keep new building steps under this line so that
        // they fall inside it too.
        using var creation = world.DeferCreation();
        var hud = BuildHud(canvas);
        var newMonster = BuildNewMonster(canvas);
        var pause = BuildPause(canvas, world);
        // One size for both, so their buttons sit at the same places: the first battle's tutorial lights the win
        // window's exit whichever way the battle ended.
        var endSize = new Vector2(860, 1300);
        // The panel is discarded here because the lose window gets nothing beyond the shared
        // layout, whereas the win panel is kept for the row of unlocked towers.
        var lose = BuildEnd<LoseWindow>(canvas, "LoseWindow", "ui_defeat", endSize, out _);
        var win = BuildEnd<WinWindow>(tutorialRoot, "WinWindow", "ui_victory", endSize, out var winPanel);
        BuildUnlockedTowers(win, winPanel, world);
        var refill = BuildRefill(canvas);
        return new BattleScreenParts(hud, pause, win, lose, refill, newMonster);
    }

    // The wave counter at the top and the banner that announces each wave.
    private static void BuildWaveTexts(SceneObject root, Battle battle)
    {
        using var creation = root.World.DeferCreation();
        var plate = UiBuild.Image(root, "WaveNumberPlate", WaveCounterCentre, new Vector2(240f, 96f), new Color(0.08f, 0.09f, 0.12f, 0.8f), "ui/rounded");
        // The plate is decoration, so it must not take taps meant for what lies beneath it.
        plate.PointerTarget = false;
        battle.waveNumber = UiBuild.Label(plate.Object, "WaveNumber", "", Vector2.Zero, new Vector2(240f, 96f), 60f, TextAnchor.MiddleCenter, Color.White);
        // The text colour below has alpha 0, so the banner is active but invisible until something
        // raises its alpha.
        battle.newWaveBoard = UiBuild.Label(root, "NewWaveBoard", "", new Vector2(0f, 300f), new Vector2(900f, 140f), 80f, TextAnchor.MiddleCenter,
            new Color(1f, 0.92f, 0.6f, 0f));
    }

    // ---- HUD ------------------------------------------------------------------------------------------------------

    private static GameController BuildHud(SceneObject canvas)
    {
        var root = UiBuild.Fill(canvas, "GameScreen").Object;
        var hud = root.AddComponent<GameController>();

        // The wall's health: a bar at the left edge that empties downwards, the marker at the fill after a hit.
        var healthBack = AtEdge(UiBuild.Image(root, "WallHealth", Vector2.Zero, BarSize + new Vector2(12, 12), BarBack, "ui/rounded"), left: true);
        // Rectangle and fill are separate objects: the rectangle keeps the full 760 height while
        // the fill inside it shows how much is left. The hit marker hangs from the rectangle, so
        // its offset counts from the top of the whole bar; at half health, for example, the fill's
        // edge lies 380 below that top.
        var healthRect = UiBuild.Rect(healthBack.Object, "Bar", Vector2.Zero, BarSize);
        var fill = UiBuild.Fill(healthRect.Object, "Fill").Object.AddComponent<Image>();
        fill.Color = HealthColor;
        fill.Fill = FillMethod.Vertical;
        var marker = TopAnchored(UiBuild.Image(healthRect.Object, "HitMarker", Vector2.Zero, new Vector2(BarSize.X + 22, 8), Color.White));
        marker.Object.Active = false;
        UiBuild.Image(healthBack.Object, "Icon", new Vector2(0, -BarSize.Y / 2 - 52), new Vector2(64, 64), Color.White, "IconHeart");
        hud.healthPregressBar = healthRect;
        hud.health = fill;
        hud.marker = marker.RectTransform;

        // The wave progress: a bar at the right edge whose bottom climbs with the kills; markers hang from its top.
        var waveBack = AtEdge(UiBuild.Image(root, "WaveProgress", Vector2.Zero, BarSize + new Vector2(12, 12), BarBack, "ui/rounded"), left: false);
        var waveBar = UiBuild.Image(waveBack.Object, "Bar", new Vector2(0, BarSize.Y / 2), BarSize, ProgressColor);
        waveBar.RectTransform.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        // With the pivot on the top edge, a change of height moves the bottom edge alone. The top
        // stays 380 above the plate's centre: at the full 760 the bottom is at -380, and at a
        // height of 380 it has climbed to the centre. The position is set again after the pivot
        // because it now places the top edge, not the middle.
        waveBar.RectTransform.Pivot = new Vector2(0.5f, 1f);
        waveBar.RectTransform.AnchoredPosition = new Vector2(0, BarSize.Y / 2);
        UiBuild.Image(waveBack.Object, "Icon", new Vector2(0, BarSize.Y / 2 + 52), new Vector2(64, 64), Color.White, "IconSword");
        hud.waveProgressBar = waveBar.RectTransform;
        hud.nextWavePrefab = root.World.Templates.Find(TEMPLATE_FOLDER, WAVE_MARKER);

        // Balances at the top left; pause at the top right.
        hud.soft = Balance(root, "Soft", "IconCoin", new Vector2(40, -40));
        hud.skull = Balance(root, "Skulls", "IconSkull", new Vector2(40, -130));
        var pause = Corner(UiBuild.Button(root, "PauseButton", "", Vector2.Zero, new Vector2(120, 120), WindowStyle.Button, "ui/rounded"),
            new Vector2(1, 1), new Vector2(-30, -30));
        // The picture lies over the button, so it is taken out of pointer handling to let the tap
        // reach the button.
        UiBuild.Image(pause.Object, "Icon", Vector2.Zero, new Vector2(72, 72), Color.White, "IconPause").PointerTarget = false;
        pause.Object.AddComponent<ButtonListener>();
        hud.pauseBtn = pause;

        // Developer buttons, shown only with the developer flag.
        hud.backBtn = Corner(WindowBuilder.Button(root, "BackButton", "ui_back", Vector2.Zero, new Vector2(200, 90), Blue),
            new Vector2(1, 1), new Vector2(-30, -170));
        hud.addSkullBtn = Corner(WindowBuilder.Button(root, "AddSkullsButton", "ui_add_skulls", Vector2.Zero, new Vector2(200, 90), Blue),
            new Vector2(1, 1), new Vector2(-250, -170));
        return hud;
    }

    /// <summary>
    /// Anchors a bar to the middle of the left or right screen edge, 40 inwards and 60 above the
    /// middle. The sign of the horizontal offset flips with the side, because positive x points out
    /// of the screen at the right edge. Returns the same image so that the call can wrap its
    /// creation.
    /// </summary>
    private static Image AtEdge(Image back, bool left)
    {
        var rt = back.RectTransform;
        var anchor = new Vector2(left ? 0f : 1f, 0.5f);
        rt.SetAnchors(anchor, anchor);
        rt.AnchoredPosition = new Vector2(left ? 40 : -40, 60);
        return back;
    }

    /// <summary>
    /// Puts the image on its parent's top centre. From then on its vertical position reads as a
    /// distance from the top, negative going down.
    /// </summary>
    private static Image TopAnchored(Image image)
    {
        var top = new Vector2(0.5f, 1f);
        image.RectTransform.SetAnchors(top, top);
        image.RectTransform.AnchoredPosition = Vector2.Zero;
        return image;
    }

    /// <summary>
    /// Uses one point as both anchor and pivot, so the widget's own corner is placed relative to
    /// the same corner of the parent and the offset is the plain margin. The pause button at (1, 1)
    /// with (-30, -30) has its right and top edges 30 from the screen's, whatever its size. The
    /// widget must already have a RectTransform. It is returned with its own type, so the result
    /// can go straight into a typed field.
    /// </summary>
    private static T Corner<T>(T widget, Vector2 anchor, Vector2 offset) where T : Component
    {
        var rt = widget.Object.GetComponent<RectTransform>()!;
        rt.SetAnchors(anchor, anchor);
        rt.Pivot = anchor;
        rt.AnchoredPosition = offset;
        return widget;
    }

    /// <summary>
    /// Makes a plate pinned to the top left with an icon and a count, and returns the count label
    /// for the HUD to update. Plates are 80 high, so the offsets -40 and -130 used by BuildHud
    /// leave a gap of 10 between the two.
    /// </summary>
    private static Label Balance(SceneObject parent, string name, string icon, Vector2 offset)
    {
        var back = Corner(UiBuild.Image(parent, name, Vector2.Zero, new Vector2(280, 80), BarBack, "ui/rounded"), new Vector2(0, 1), offset);
        UiBuild.Image(back.Object, "Icon", new Vector2(-100, 0), new Vector2(64, 64), Color.White, icon);
        var label = UiBuild.Label(back.Object, "Count", "0", new Vector2(30, 0), new Vector2(190, 70), 46, TextAnchor.MiddleLeft);
        label.Bold = true;
        return label;
    }

    /// <summary>
    /// Template for one mark on the progress bar: a thin line across the bar with two icons beside
    /// it. It is anchored to the parent's top centre, so an instance is placed by its distance
    /// below the bar's top.
    /// </summary>
    private static void BuildWaveMarker(SceneObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        var top = new Vector2(0.5f, 1f);
        rt.SetAnchors(top, top);
        rt.SizeDelta = new Vector2(BarSize.X + 26, 10);
        var line = root.AddComponent<Image>();
        line.Color = new Color(0.15f, 0.1f, 0.06f);
        var markerIcons = root.AddComponent<NewWaveMarkerController>();
        // The negative offsets put the icons to the left of the line, towards the field, since the
        // bar stands at the right edge. At 48 wide, centres at -56 and -112 leave 8 between them.
        markerIcons.buff = MarkerIcon(root, "Buff", "IconStar", -56).Object;
        markerIcons.newMonster = MarkerIcon(root, "NewMonster", "IconSkull", -112).Object;
    }

    /// <summary>
    /// The icon starts inactive, so a marker shows a bare line until its controller's object
    /// references are used to switch one on.
    /// </summary>
    private static Image MarkerIcon(SceneObject parent, string name, string sprite, float x)
    {
        var icon = UiBuild.Image(parent, name, new Vector2(x, 0), new Vector2(48, 48), Color.White, sprite);
        icon.PointerTarget = false;
        icon.Object.Active = false;
        return icon;
    }

    // ---- windows --------------------------------------------------------------------------------------------------

    private static PauseWindow BuildPause(SceneObject canvas, World world)
    {
        var (window, panel) = WindowBuilder.Build<PauseWindow>(canvas, "PauseWindow", new Vector2(860, 960));
        var p = panel.Object;
        WindowBuilder.Caption(p, "Title", "ui_pause", new Vector2(0, 390), new Vector2(780, 100), 68);
        window.monsterKilled = Counter(p, "Kills", "ui_kills", 250);
        // Six chips of 120 with five gaps of 12 take 720 + 60 = 780, exactly this rectangle's
        // width, and two rows take 252 of its 270 height. Chip size, spacing, column count and
        // this size have to change together.
        var chips = UiBuild.Rect(p, "Buffs", new Vector2(0, 40), new Vector2(780, 270));
        var grid = chips.Object.AddComponent<GridLayout>();
        grid.CellSize = ChipSize;
        grid.CellSpacing = new Vector2(12, 12);
        grid.Columns = 6;
        window.buffsContainer = chips.Object;
        // The field wants the component on the template's root, not the object. If the template is
        // missing, the prefab stays null.
        window.buffPrefab = world.Templates.Find(TEMPLATE_FOLDER, BUFF_CHIP)?.GetComponent<ChooseBuffItem>();
        window.closeBtn = WindowBuilder.Button(p, "CloseButton", "ui_continue", new Vector2(0, -220), ButtonSize);
        window.exitBtn = WindowBuilder.Button(p, "ExitButton", "ui_exit", new Vector2(0, -360), ButtonSize, Exit);
        return window;
    }

    /// <summary>
    /// Lays out what the win and lose windows share, measuring from the panel's edges so that the
    /// rows follow the given height. For 1300 the top is 650 and the bottom -650, which puts the
    /// title at 560, the counters at 420 and 310, the two shortcuts at -400 and the exit at -540.
    /// The panel is handed out so that the caller can add to the free middle part.
    /// </summary>
    private static T BuildEnd<T>(SceneObject parent, string name, string title, Vector2 size, out SceneObject panel) where T : BattleEndWindow, new()
    {
        var (window, rect) = WindowBuilder.Build<T>(parent, name, size);
        panel = rect.Object;
        float top = size.Y / 2;
        WindowBuilder.Caption(panel, "Title", title, new Vector2(0, top - 90), new Vector2(780, 110), 72);
        window.monsterKilled = Counter(panel, "Kills", "ui_kills", top - 230);
        window.softEarned = Counter(panel, "SoftEarned", "ui_coins_earned", top - 340);
        float bottom = -size.Y / 2;
        window.toTowersBtn = WindowBuilder.Button(panel, "ToTowersButton", "ui_to_towers", new Vector2(-200, bottom + 250), new Vector2(370, 110), Blue);
        window.toCastleBtn = WindowBuilder.Button(panel, "ToCastleButton", "ui_to_castle", new Vector2(200, bottom + 250), new Vector2(370, 110), Blue);
        window.exitBtn = WindowBuilder.Button(panel, "ExitButton", "ui_exit", new Vector2(0, bottom + 110), ButtonSize);
        return window;
    }

    /// <summary>
    /// Fills the gap between the counters and the buttons of the win panel. The title is stored as
    /// an object, not a label, so the window can show or hide it as a whole. The row starts with no
    /// width and grows with its entries: three of 240 with two gaps of 30 need 780 of the panel's
    /// 860.
    /// </summary>
    private static void BuildUnlockedTowers(WinWindow window, SceneObject panel, World world)
    {
        window.towersContainerTitle = WindowBuilder.Caption(panel, "TowersTitle", "ui_unlocked_towers", new Vector2(0, 120), new Vector2(780, 70), 48).Object;
        // A row that fits its entries and stays centred on the panel.
        var list = UiBuild.Rect(panel, "Towers", new Vector2(0, -60), new Vector2(0, 270));
        var row = list.Object.AddComponent<HorizontalLayout>();
        row.Spacing = 30;
        row.FitContent = true;
        window.towersContainer = list.Object;
        window.towerPrefab = world.Templates.Find(TEMPLATE_FOLDER, TOWER_ITEM)?.GetComponent<NewContentTower>();
    }

    /// <summary>
    /// Makes the second-life window with two alternative offers, free and watch, that occupy the
    /// same rectangle and share one caption. The caption is created after both buttons, so it draws
    /// over whichever is shown. The code that opens the window has to choose between them, because
    /// both are left active here.
    /// </summary>
    private static RefillWindow BuildRefill(SceneObject canvas)
    {
        var (window, panel) = WindowBuilder.Build<RefillWindow>(canvas, "RefillWindow", new Vector2(860, 900));
        var p = panel.Object;
        WindowBuilder.Caption(p, "Title", "ui_second_life", new Vector2(0, 360), new Vector2(780, 100), 68);
        UiBuild.Image(p, "Icon", new Vector2(0, 200), new Vector2(160, 160), Color.White, "IconHeart").PointerTarget = false;
        WindowBuilder.Caption(p, "Text", "ui_second_life_text", new Vector2(0, 40), new Vector2(760, 130), 44);

        window.freeBtn = OfferButton(p, "FreeButton", WindowStyle.Button, "IconHeart");
        window.watchBtn = OfferButton(p, "WatchButton", new Color(0.82f, 0.6f, 0.12f), "IconAdvert");
        // The text starts at 40 - 190 = -150, just right of the offer icon, whose right edge is at
        // -200 + 42 = -158.
        var caption = UiBuild.Label(p, "OfferText", "", new Vector2(40, -130), new Vector2(380, 120), 40);
        window.buttonTxt = caption;
        window.exitBtn = WindowBuilder.Button(p, "ExitButton", "ui_refuse", new Vector2(0, -320), ButtonSize, Exit);

        // Kept for the soft-currency offer, which nothing makes.
        window.softCount = UiBuild.Label(p, "SoftCount", "", new Vector2(0, -220), new Vector2(300, 50), 34);
        window.softCount.Object.Active = false;
        window.softBtn = UiBuild.Button(p, "SoftButton", "", new Vector2(0, -220), new Vector2(300, 80), Blue);
        window.softBtn.Object.Active = false;
        return window;
    }

    /// <summary>
    /// Makes one offer button without text of its own, since the caption is a separate label laid
    /// over it. Position and size are fixed here so that both offers match.
    /// </summary>
    private static Button OfferButton(SceneObject parent, string name, Color color, string icon)
    {
        var button = UiBuild.Button(parent, name, "", new Vector2(0, -130), new Vector2(560, 130), color);
        UiBuild.Image(button.Object, "Icon", new Vector2(-200, 0), new Vector2(84, 84), Color.White, icon).PointerTarget = false;
        button.Object.AddComponent<ButtonListener>();
        return button;
    }

    /// <summary>A caption on the left and its number on the right, one row of a window.</summary>
    private static Label Counter(SceneObject panel, string name, string key, float y)
    {
        // In a row 760 wide the caption covers -370 to 190 and the number 200 to 380, so long
        // captions and large numbers keep 10 between them. The number's label is returned for the
        // window to fill; it reads 0 until then.
        var row = UiBuild.Rect(panel, name, new Vector2(0, y), new Vector2(760, 90)).Object;
        WindowBuilder.Caption(row, "Caption", key, new Vector2(-90, 0), new Vector2(560, 90), 46, align: TextAnchor.MiddleLeft);
        var value = UiBuild.Label(row, "Value", "0", new Vector2(290, 0), new Vector2(180, 90), 54, TextAnchor.MiddleRight, WindowStyle.Ink);
        value.Bold = true;
        return value;
    }

    /// <summary>
    /// Makes the banner for a new enemy. The window component sits on the outer object, which stays
    /// active, while the ribbon, the hint and the tap area hang under Touch, which starts switched
    /// off. The component thus remains on an active object while nothing of it is visible.
    /// </summary>
    private static NewMonsterWindow BuildNewMonster(SceneObject canvas)
    {
        var root = UiBuild.Fill(canvas, "NewMonsterWindow").Object;
        var banner = root.AddComponent<NewMonsterWindow>();
        var touch = UiBuild.Fill(root, "Touch").Object;
        touch.AddComponent<PointerCatcher>();
        banner.touch = touch.AddComponent<Button>();
        var ribbon = UiBuild.Image(touch, "Ribbon", new Vector2(0, 600), new Vector2(1000, 120), new Color(0.45f, 0.12f, 0.1f, 0.92f), "ui/rounded");
        ribbon.PointerTarget = false;
        WindowBuilder.Caption(ribbon.Object, "Caption", "ui_new_monster", Vector2.Zero, new Vector2(960, 110), 64, Color.White).Bold = true;
        WindowBuilder.Caption(touch, "TapHint", "ui_tap_to_continue", new Vector2(0, -420), new Vector2(900, 70), 40, Color.White);
        touch.Active = false;
        // A sibling of Touch, not a child, so switching Touch off does not hide it. Being made
        // later, it also draws its pictures over the ribbon.
        banner.container = UiBuild.Rect(root, "Container", new Vector2(0, 550), new Vector2(600, 600)).Object;
        return banner;
    }

    /// <summary>
    /// A template of "prefabs/game/newMonsters": the new enemy's picture, placed in the banner's container by its local
    /// position and slid from there.
    /// </summary>
    public static void BuildNewMonster(SceneObject root, string sprite)
    {
        ArgumentNullException.ThrowIfNull(root);
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(640, 240);   // the pictures are banners of 8 by 3
        var picture = root.AddComponent<Image>();
        picture.Sprite = sprite;
        // The picture lies over the banner's full-screen tap area, so it must let the pointer
        // through for a tap on it to count.
        picture.PointerTarget = false;
    }

    // ---- entry templates ------------------------------------------------------------------------------------------

    private static void BuildBuffChip(SceneObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = ChipSize;
        var back = root.AddComponent<Image>();
        back.Sprite = "ui/rounded";
        back.Color = new Color(0.3f, 0.22f, 0.14f);
        var chip = root.AddComponent<ChooseBuffItem>();
        // The picture is 120 - 16 = 104 on a side, which leaves a rim of 8 of the chip's
        // background around it.
        var icon = UiBuild.Image(root, "Icon", Vector2.Zero, ChipSize - new Vector2(16, 16), Color.White);
        icon.PointerTarget = false;
        chip.icon = icon;
        chip.icons = IconSprites(root, LibraryBuffIcons());
    }

    /// <summary>
    /// Template for one entry in the win window's row of unlocked towers. Its height of 270 matches
    /// the row's, and its width decides how many fit side by side. Picture and title stay empty
    /// until the entry is filled from its icon collection.
    /// </summary>
    private static void BuildTowerItem(SceneObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(240, 270);
        var back = root.AddComponent<Image>();
        back.Sprite = "ui/rounded";
        back.Color = new Color(0.88f, 0.82f, 0.7f);
        var item = root.AddComponent<NewContentTower>();
        var icon = UiBuild.Image(root, "Icon", new Vector2(0, 30), new Vector2(180, 180), Color.White);
        icon.PointerTarget = false;
        item.icon = icon;
        var title = UiBuild.Label(root, "Title", "", new Vector2(0, -100), new Vector2(230, 60), 32, color: WindowStyle.Ink);
        item.title = title;
        item.icons = IconSprites(root, LibraryTowerIcons());
    }

    // The art names each icon sprite after the content's own icon name.
    internal static SpriteCollection IconSprites(SceneObject owner, IEnumerable<string> names)
    {
        var collection = owner.AddComponent<SpriteCollection>();
        // Several entries may share an icon, so each name is added once, and null or empty names
        // are left out: "a", "a", "", "b" gives a and b. The comparison is ordinal, so names that
        // differ in case count as different sprites.
        foreach (var name in names.Distinct(StringComparer.Ordinal))
            if (!string.IsNullOrEmpty(name)) collection.Add(name, name);
        return collection;
    }

    /// <summary>
    /// Yields nothing while the library is not loaded, so a template built at that point gets an
    /// empty icon collection, and nothing here fills it later. Load the library before the
    /// templates are built.
    /// </summary>
    internal static IEnumerable<string> LibraryBuffIcons() =>
        LibraryManager.IsLoaded() ? LibraryManager.Buffs.buffs.Where(b => b is not null).Select(b => b.icon) : [];

    /// <summary>
    /// Follows the same rule as the buff icons: null entries are skipped, and an unloaded library
    /// gives an empty sequence. Duplicates and blank names are left for IconSprites to remove.
    /// </summary>
    internal static IEnumerable<string> LibraryTowerIcons() =>
        LibraryManager.IsLoaded() ? LibraryManager.Towers.towers.Where(t => t is not null).Select(t => t.icon) : [];
}
