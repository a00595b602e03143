/*
 * Assembles menu UI in code and stores the resulting controls in the fields of the component that
 * runs them. FillMap works on an EpisodesMenu that already sits on its page, while the window
 * builders create a panel through WindowBuilder, fill it and return the window component. Texts
 * that depend on the player's state start empty and are left to the owning component.
 * FillGlobalWindows puts one window of each kind on a canvas for the global manager, and the menu
 * scene calls BuildBuyLivesWindow for a window of its own.
 */
using System.Numerics;
using Common;
using Lanehold.Engine;
using Lanehold.Engine.UI;
using Pel.GUI.Common;

namespace Game.Scenes;

/// <summary>
/// The map tab's contents (a pager of one page per mission of the current episode, its arrows, the badge and the play
/// button) and the shop, buy-lives and booster windows.
/// </summary>
public static class MapAndShopBuilder
{
    public const float PAGE_WIDTH = 960f;
    public const float PAGE_HEIGHT = 1000f;
    public const float PAGER_Y = 40f;
    public const int DEFAULT_PAGES = 12;

    public static readonly Color PageColor = new(0.2f, 0.34f, 0.22f);
    public static readonly Color PriceBack = new(0.12f, 0.1f, 0.09f);

    /// <summary>Fills the map page: one page per mission of the current episode (twelve when none is known).</summary>
    public static void FillMap(EpisodesMenu menu)
    {
        // Call this once per menu: pages are appended to menu.episodes, so a second call would add
        // a second pager and a second run of pages to the same list.
        ArgumentNullException.ThrowIfNull(menu);
        var page = menu.Object;
        var setting = GlobalSetting.Instance;
        // A missing setting, an unknown episode and an episode without missions all come out as 0
        // here, which the next line turns into DEFAULT_PAGES.
        int count = setting.Exists() ? LibraryManager.GetEpisodeByID(setting!.episodeID)?.missions.Count ?? 0 : 0;
        if (count <= 0) count = DEFAULT_PAGES;

        var pager = UiBuild.Rect(page, "Pager", new Vector2(0, PAGER_Y), new Vector2(PAGE_WIDTH, PAGE_HEIGHT)).Object;
        pager.AddComponent<RectClip>();
        // The strip is count pages wide and tied to the pager's left middle, so 12 pages give 12 ×
        // 960 = 11520 units, of which the clip shows one page's width.
        var content = UiBuild.Rect(pager, "Content", Vector2.Zero, new Vector2(PAGE_WIDTH * count, PAGE_HEIGHT), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        var scroll = pager.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Vertical = false;
        menu.scrollSnap = pager.AddComponent<ScrollRectSnap>();
        // Pages are added in index order, so a position in menu.episodes is also the page's place
        // on the strip.
        for (int i = 0; i < count; i++) menu.episodes.Add(Page(content.Object, i, scroll));

        // The arrows are made after the pager so they lie above it. They overlap its edge: the
        // right one, 120 wide at x 440, covers 380 to 500, while the pager ends at 480.
        menu.left = Arrow(page, "Left", "IconArrowLeft", -440f);
        menu.right = Arrow(page, "Right", "IconArrowRight", 440f);

        var badge = UiBuild.Image(page, "Badge", new Vector2(330, PAGER_Y + 330), new Vector2(72, 72), MenuSceneBuilder.Badge, "ui/circle");
        badge.PointerTarget = false;
        UiBuild.Caption(badge.Object, "!", 52);
        // The badge is built hidden, and the menu receives the object rather than the image so it
        // can switch the disc and its mark together.
        badge.Object.Active = false;
        menu.badge = badge.Object;

        menu.playBtn = WindowBuilder.Button(page, "PlayButton", "ui_play", new Vector2(0, -560), new Vector2(420, 130));
        var cost = UiBuild.Image(menu.playBtn.Object, "Cost", new Vector2(290, 0), new Vector2(140, 84), PriceBack, "ui/rounded");
        cost.PointerTarget = false;
        UiBuild.Image(cost.Object, "Icon", new Vector2(-32, 0), new Vector2(60, 60), Color.White, "IconHeart").PointerTarget = false;
        // The price shown on the button comes from the same PLAY_LIVES constant that EpisodesMenu
        // declares, so the label follows when that number changes.
        menu.energyCount = UiBuild.Label(cost.Object, "Count", GameText.Number(EpisodesMenu.PLAY_LIVES), new Vector2(30, 0), new Vector2(70, 70), 46);
    }

    /// <summary>
    /// Builds the card for one mission. The index counts from zero while the printed number is
    /// index + 1; title and lock are handed to the EpisodeItem, which has to fill and switch them.
    /// </summary>
    private static EpisodeItem Page(SceneObject content, int index, ScrollView scroll)
    {
        // The card is centred in its slot with a 20 unit margin at either side: for index 2 the
        // centre is 960 × 2.5 = 2400 and the card covers 1940 to 2860 of the slot 1920 to 2880.
        var back = UiBuild.Image(content, "Episode" + index, new Vector2(PAGE_WIDTH * (index + 0.5f), 0), new Vector2(PAGE_WIDTH - 40f, PAGE_HEIGHT - 20f), PageColor, "ui/rounded");
        back.RectTransform.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        // An anchored position is measured from the anchors, so it is written again now that they
        // sit at the strip's left middle.
        back.RectTransform.AnchoredPosition = new Vector2(PAGE_WIDTH * (index + 0.5f), 0);
        var item = back.Object.AddComponent<EpisodeItem>();
        // The card stays a pointer target while its images give that up, so a drag that starts on
        // a picture lands on the card, whose forwarder knows the scroll view. Without it the card
        // would stand between the pointer and the pager.
        back.Object.AddComponent<ScrollRectDragForwarder>().scroll = scroll;
        UiBuild.Label(back.Object, "Number", GameText.Number(index + 1), new Vector2(0, 390), new Vector2(300, 90), 72, color: MenuSceneBuilder.Gold).Bold = true;
        item.title = UiBuild.Label(back.Object, "Title", "", new Vector2(0, 300), new Vector2(860, 80), 54, color: Color.White);
        // Every fourth page gets the boss picture: indices 3, 7 and 11, which are the pages
        // numbered 4, 8 and 12.
        item.icon = UiBuild.Image(back.Object, "Icon", new Vector2(0, -60), new Vector2(560, 560), Color.White, index % 4 == 3 ? "MapNodeBoss" : "MapNode");
        item.icon.PointerTarget = false;
        // The lock shares the icon's centre and is created after it, so it is drawn on top. It is
        // left active here.
        var locked = UiBuild.Image(back.Object, "Locked", new Vector2(0, -60), new Vector2(300, 300), Color.White, "IconLock");
        locked.PointerTarget = false;
        item.locked = locked.Object;
        return item;
    }

    private static Button Arrow(SceneObject page, string name, string icon, float x) =>
        WindowBuilder.IconButton(page, name, new Vector2(x, PAGER_Y), new Vector2(120, 160), MenuSceneBuilder.Bar, "ui/rounded", icon, new Vector2(90, 90));

    // A price or balance on a dark plate, so white and red both read.
    private static Label Amount(SceneObject parent, string name, string icon, Vector2 position)
    {
        var plate = UiBuild.Image(parent, name, position, new Vector2(300, 100), PriceBack, "ui/rounded");
        plate.PointerTarget = false;
        UiBuild.Image(plate.Object, "Icon", new Vector2(-100, 0), new Vector2(80, 80), Color.White, icon).PointerTarget = false;
        // Only the number's label is returned, since the plate and the icon never change after
        // this.
        return UiBuild.Label(plate.Object, "Count", "", new Vector2(40, 0), new Vector2(200, 90), 52, color: Color.White);
    }

    /// <summary>
    /// The lower half is two columns: paying with coins at x -200 and watching an advert at x 200.
    /// Each has its own count of lives and its own button, 300 wide, which leaves a gap of 100
    /// between them.
    /// </summary>
    public static BuyLivesWindow BuildBuyLivesWindow(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // Holds back the components' creation until the method returns, so the window wakes with
        // its labels and buttons already assigned. Fields set after the scope ended would come too
        // late for it.
        using var _ = parent.World.DeferCreation();
        var (window, panel) = WindowBuilder.Build<BuyLivesWindow>(parent, "BuyLivesWindow", new Vector2(860, 900));
        var p = panel.Object;
        WindowBuilder.Caption(p, "Title", "ui_buy_lives", new Vector2(0, 360), new Vector2(800, 100), 64);
        UiBuild.Image(p, "Heart", new Vector2(0, 200), new Vector2(160, 160), Color.White, "IconHeart").PointerTarget = false;
        WindowBuilder.Caption(p, "Text", "ui_buy_lives_text", new Vector2(0, 50), new Vector2(760, 120), 38);
        window.timeToRestore = UiBuild.Label(p, "TimeToRestore", "", new Vector2(0, -40), new Vector2(760, 60), 36, color: WindowStyle.Ink);

        window.livesCount = UiBuild.Label(p, "Lives", "", new Vector2(-200, -150), new Vector2(300, 70), 48, color: WindowStyle.Ink);
        window.price = Amount(p, "Price", "IconCoin", new Vector2(-200, -230));
        window.buyBtn = WindowBuilder.Button(p, "BuyButton", "ui_buy", new Vector2(-200, -340), new Vector2(300, 110));
        window.adLivesCount = UiBuild.Label(p, "AdLives", "", new Vector2(200, -150), new Vector2(300, 70), 48, color: WindowStyle.Ink);
        UiBuild.Image(p, "Advert", new Vector2(200, -230), new Vector2(90, 90), Color.White, "IconAdvert").PointerTarget = false;
        // The with expression copies the shared button colour and changes its blue part, so other
        // buttons keep theirs.
        window.watchBtn = WindowBuilder.Button(p, "WatchButton", "ui_watch_ad", new Vector2(200, -340), new Vector2(300, 110), WindowStyle.Button with { B = 0.6f });
        window.closeBtn = CloseButton(p, new Vector2(380, 400));
        return window;
    }

    /// <summary>
    /// The position is taken from the panel's centre and depends on the panel's size. At (380, 400)
    /// in an 860 by 900 panel the 90 unit button reaches 425 and 445, 5 units inside the edges at
    /// 430 and 450; the 860 high booster panel therefore uses y 380.
    /// </summary>
    private static Button CloseButton(SceneObject panel, Vector2 position) =>
        WindowBuilder.IconButton(panel, "CloseButton", position, new Vector2(90, 90), MenuSceneBuilder.Badge, "ui/circle", "IconClose", new Vector2(60, 60));

    public static ShopWindow BuildShopWindow(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        using var _ = parent.World.DeferCreation();
        // Build must have set window.background on an object that carries an Image, because the
        // dimming below dereferences both without a check.
        var (window, panel) = WindowBuilder.Build<ShopWindow>(parent, "ShopWindow", new Vector2(860, 860));
        // This window fades its backdrop in to full alpha, so the backdrop itself carries the dimming.
        window.background!.Object.GetComponent<Image>()!.Color = WindowStyle.Dim;
        var p = panel.Object;
        WindowBuilder.Caption(p, "Title", "ui_tab_shop", new Vector2(0, 340), new Vector2(800, 100), 64);
        window.softCount = Amount(p, "Soft", "IconCoin", new Vector2(0, 200));
        var ad = UiBuild.Image(p, "AdItem", new Vector2(0, -40), new Vector2(640, 240), WindowStyle.Button with { B = 0.6f }, "ui/rounded");
        UiBuild.Image(ad.Object, "Icon", new Vector2(-200, 0), new Vector2(140, 140), Color.White, "IconAdvert").PointerTarget = false;
        WindowBuilder.Caption(ad.Object, "Caption", "ui_ad_reward", new Vector2(70, 40), new Vector2(420, 70), 40, Color.White);
        UiBuild.Label(ad.Object, "Reward", MenuText.Plus(ShopWindow.AD_REWARD), new Vector2(70, -40), new Vector2(420, 70), 52, color: MenuSceneBuilder.Gold);
        var item = ad.Object.AddComponent<ShopItem>();
        // The whole plate acts as the button: the Button sits on the plate's own object and uses
        // its image as the target graphic, so that image must remain a pointer target.
        item.btn = ad.Object.AddComponent<Button>();
        item.btn.TargetGraphic = ad;
        ad.Object.AddComponent<ButtonListener>();
        window.adItem = item;
        window.backBtn = WindowBuilder.Button(p, "BackButton", "ui_back", new Vector2(0, -320), new Vector2(320, 110), MenuSceneBuilder.TabOff);
        return window;
    }

    public static BuyBoosterWindow BuildBuyBoosterWindow(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        using var _ = parent.World.DeferCreation();
        var (window, panel) = WindowBuilder.Build<BuyBoosterWindow>(parent, "BuyBoosterWindow", new Vector2(860, 860));
        var p = panel.Object;
        WindowBuilder.Caption(p, "Title", "ui_booster", new Vector2(0, 340), new Vector2(800, 100), 64);
        window.softCount = Amount(p, "Soft", "IconCoin", new Vector2(0, 220));
        // The two booster pictures occupy the same spot and both start active. The window gets
        // both objects and has to hide the one that is not on offer, or they overlap.
        var mistake = UiBuild.Image(p, "LiveBooster", new Vector2(0, 50), new Vector2(180, 180), Color.White, "IconBoosterMistake");
        mistake.PointerTarget = false;
        window.liveBooster = mistake.Object;
        var time = UiBuild.Image(p, "TimeBooster", new Vector2(0, 50), new Vector2(180, 180), Color.White, "IconBoosterTime");
        time.PointerTarget = false;
        window.timeBooster = time.Object;
        window.description = UiBuild.Label(p, "Description", "", new Vector2(0, -90), new Vector2(760, 80), 38, color: WindowStyle.Ink);
        window.price = Amount(p, "Price", "IconCoin", new Vector2(0, -190));
        window.buyBtn = WindowBuilder.Button(p, "BuyButton", "ui_buy", new Vector2(0, -320), new Vector2(320, 110));
        window.closeBtn = CloseButton(p, new Vector2(380, 380));
        return window;
    }

    /// <summary>The global menu manager's windows on its persistent canvas.</summary>
    public static void FillGlobalWindows(GlobalMenuManager manager, SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(canvas);
        // The shop is built first, so the two purchase windows, as later siblings, are drawn above
        // it when they are open together.
        manager.shop = BuildShopWindow(canvas);
        manager.buyLives = BuildBuyLivesWindow(canvas);
        manager.buyBoosters = BuildBuyBoosterWindow(canvas);
    }
}
