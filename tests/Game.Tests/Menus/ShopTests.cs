/*
 * Runs the shop, buy-lives and booster windows, and a single resource entry, against the profile
 * and compares coins, lives, recorded events and window state. The constructor swaps in a platform
 * with scripted adverts before it creates the advert and life services, then steps once and clears
 * the recorder. A test sets balances, opens a window, calls its methods and ends adverts by hand.
 * Dispose clears the static instances set up here before the next test.
 */
using Game;
using GameTests.Battle.Screen;
using GameTests.Services;
using Lanehold.Engine;
using Lanehold.Engine.Platform;
using Lanehold.Engine.UI;
using lib_enums;
using Library;

namespace GameTests.Menus;

/// <summary>The global shop, buy-lives and booster windows on scripted adverts, with lives priced at 100 coins for 25
/// lives (5 for an advert) and boosters at 60.</summary>
[Collection("library")]
public sealed class ShopTests : MenuWorld, IDisposable
{
    /// <summary>
    /// An advert ends when a test calls Finish, with the result the test chooses.
    /// </summary>
    private readonly ScriptedAds ads = new();
    private readonly TempFolder folder = new();

    public ShopTests()
    {
        GamePlatform.Current = new DevicePlatform(folder.Path, new PlatformSettings(), new RecordingAnalytics(),
            new MemoryNotifications(clock, World.Log), ads, LocalizationManager.ENGLISH, "test");
        World.CreateObject("Adverts").AddComponent<AdvertService>();
        World.CreateObject("Lives").AddComponent<LifeRegenManager>();
        var balance = LibraryManager.GlobalSetting;
        (balance.livesPrice, balance.energyRestoreCount, balance.energyRestoreAdCount, balance.boosterPrice) = (100, 25, 5, 60);
        // Runs the first frame of the two new services; the recorder is cleared afterwards so that
        // tests count only their own events.
        host.Step();
        rec.Clear();
    }

    private static GlobalMenuManager Global => GlobalMenuManager.Instance!;

    private static BuyLivesWindow Lives => (BuyLivesWindow)Global.BuyLives!;

    private static ShopWindow Shop => (ShopWindow)Global.Shop!;

    private static long Soft => Profile.GetCurrency(CurrencyType.CURRENCY_SOFT);

    private static long LivesCount => Profile.GetCurrency(CurrencyType.CURRENCY_LIVE);

    /// <summary>
    /// Turns a wanted balance into the difference that ChangeCurrency expects: from 30 to 2 it
    /// passes -28.
    /// </summary>
    private static void SetBalance(CurrencyType type, long amount) => Profile.ChangeCurrency(type, amount - Profile.GetCurrency(type));

    /// <summary>
    /// Init is called here only for the lives window; the booster window needs an argument, so its
    /// test calls Init first. The 0.6 s let the window finish opening.
    /// </summary>
    private void Open(MenuWindow window)
    {
        if (window is BuyLivesWindow l) l.Init();
        window.Show();
        host.RunSeconds(0.6);
        Assert.True(window.isShow);
    }

    /// <summary>
    /// The price is 100 for 25 lives: 150 - 100 = 50 and 30 + 25 = 55. Exactly 100 is enough, 99 is
    /// not.
    /// </summary>
    public static TheoryData<long, bool, long, long> Purchases => new()
    {
        // coins, button on, coins after, lives after (from 30, the regeneration maximum passed)
        { 150, true, 50, 55 },
        { 100, true, 0, 55 },
        { 99, false, 99, 30 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Lives_are_bought_for_coins_on_top_of_the_count_or_not_at_all(long coins, bool on, long coinsAfter, long livesAfter)
    {
        SetBalance(CurrencyType.CURRENCY_SOFT, coins);
        SetBalance(CurrencyType.CURRENCY_LIVE, 30);
        Open(Lives);
        Assert.Equal((on, on ? Color.White : Color.Red, "100"), (Lives.buyBtn!.Interactable, Lives.price!.Color, Lives.price.Text));
        // Lives above the maximum: no restore time.
        Assert.False(Lives.timeToRestore!.Object.Active);

        int marks = rec.DirtyMarks;
        // Calls the method directly, past the disabled button, so with 99 coins Buy itself has to
        // refuse. A refusal leaves the window open and records nothing.
        Lives.Buy();
        host.RunSeconds(0.6);
        Assert.Equal((coinsAfter, livesAfter), (Soft, LivesCount));
        Assert.Equal(on ? 1 : 0, rec.Count("LifesBought"));
        Assert.Equal(on, rec.DirtyMarks > marks);
        Assert.Equal(!on, Lives.isShow);
    }

    [Fact]
    public void The_lives_window_shows_the_time_to_the_next_life_when_lives_are_not_full()
    {
        rec.Texts[BuyLivesWindow.RESTORE_TEXT] = "Next in {0}";
        SetBalance(CurrencyType.CURRENCY_LIVE, 3);
        Open(Lives);
        Assert.True(Lives.timeToRestore!.Object.Active);
        // Only the start is compared, since the remaining time is not pinned here.
        Assert.StartsWith("Next in ", Lives.timeToRestore.Text);
    }

    [Fact]
    public void An_advert_pays_lives_once_even_after_the_window_was_shown_twice_and_nothing_after_it_hid()
    {
        SetBalance(CurrencyType.CURRENCY_SOFT, 0);
        SetBalance(CurrencyType.CURRENCY_LIVE, 2);
        // Shown here and again in Open. If each Show added its own listener, one advert would pay
        // twice and leave 2 + 5 + 5 = 12 lives instead of 7.
        Lives.Init();
        Lives.Show();
        Open(Lives);
        Lives.Watch();
        Assert.Equal(1, ads.Shown);

        ads.Finish(AdFinishState.Completed);
        host.RunSeconds(0.6);
        Assert.Equal(7, LivesCount);
        Assert.Equal(1, rec.Count("LifesByShowAd"));
        Assert.False(Lives.isShow);

        // Hidden, the window no longer listens; a skipped advert pays nothing anyway.
        ads.Finish(AdFinishState.Completed);
        ads.Finish(AdFinishState.Skipped);
        Assert.Equal(7, LivesCount);
    }

    [Fact]
    public void The_shop_pays_coins_per_finished_advert_while_it_stays_open()
    {
        SetBalance(CurrencyType.CURRENCY_SOFT, 10);
        Shop.Show();
        Open(Shop);
        Assert.Equal(2, rec.Count("ShopEntered"));
        Assert.Equal("10", Shop.softCount!.Text);

        // One call, then two finished adverts: the open shop pays for each, 10 + 25 + 25 = 60. The
        // lives window differs, as it closes after the first payment.
        Shop.WatchVideo(null);
        ads.Finish(AdFinishState.Completed);
        ads.Finish(AdFinishState.Completed);
        Assert.Equal(60, Soft);
        Assert.Equal("60", Shop.softCount.Text);
        Assert.Equal(2, rec.Count("GoldByShowAd"));
        Assert.True(Shop.isShow);

        Shop.Hide();
        host.RunSeconds(0.6);
        Assert.False(Shop.isShow);
        // After Hide the shop must have stopped listening, so the balance stays at 60.
        ads.Finish(AdFinishState.Completed);
        Assert.Equal(60, Soft);
        Assert.True(InputOn);
    }

    [Fact]
    public void The_booster_window_charges_its_price_or_opens_the_shop_and_refreshes_after_it()
    {
        var booster = (BuyBoosterWindow)Global.BuyBooster!;
        // Collects what OnBuy passes, so an empty list shows that a refused purchase raised no
        // event.
        var bought = new List<bool>();
        booster.OnBuy += bought.Add;
        SetBalance(CurrencyType.CURRENCY_SOFT, 50);
        booster.Init(isLiveBooster: true);
        Open(booster);
        Assert.Equal((true, false, "50", "60"), (booster.liveBooster!.Active, booster.timeBooster!.Active, booster.softCount!.Text, booster.price!.Text));

        // 50 coins are short of 60, so the shop opens over the booster window and nothing is
        // bought.
        booster.Buy();
        host.RunSeconds(0.6);
        Assert.True(Shop.isShow);
        Assert.Empty(bought);
        // Pays the advert's 25 coins without running one: 50 + 25 = 75. The booster window must
        // pick up the new balance once the shop has hidden, and the purchase then leaves 75 - 60 =
        // 15.
        Shop.AdFinished();
        Shop.Hide();
        host.RunSeconds(0.6);
        Assert.Equal("75", booster.softCount.Text);

        booster.Buy();
        host.RunSeconds(0.6);
        Assert.Equal(new[] { true }, bought);
        Assert.Equal(15, Soft);
        Assert.False(booster.isShow);
    }

    [Fact]
    public void A_resource_entry_checks_the_balance_again_at_the_click()
    {
        var o = SceneCanvas.CreateChild("Entry");
        var item = o.AddComponent<BuyResourceItem>();
        item.countSoft = UiBuild.Label(o, "Price", "", default, new(100, 50));
        item.buyBtn = UiBuild.Button(o, "Buy", "", default, new(100, 50), Color.White);
        host.Step();
        SetBalance(CurrencyType.CURRENCY_SOFT, 150);
        SetBalance(CurrencyType.CURRENCY_LIVE, 0);
        int paid = 0;
        item.OnBuySuccess += () => paid++;
        item.Init(new CurrencyValue { type = CurrencyType.CURRENCY_LIVE, val = 25 }, new CurrencyValue { type = CurrencyType.CURRENCY_SOFT, val = 100 });
        Assert.True(item.buyBtn.Interactable);

        item.Buy();
        // 150 - 100 = 50 coins remain, less than the price, so the entry redraws itself as too
        // expensive straight after the purchase.
        Assert.Equal((50L, 25L, 1), (Soft, LivesCount, paid));
        Assert.Equal((false, Color.Red), (item.buyBtn.Interactable, item.countSoft.Color));

        // Spent elsewhere since the entry was drawn: the click buys nothing.
        item.buyBtn.Interactable = true;
        // The button was forced on, so only the check inside Buy can stop this purchase.
        item.Buy();
        Assert.Equal((50L, 25L, 1), (Soft, LivesCount, paid));
    }

    /// <summary>
    /// Hides the base method. Naming IDisposable again in the class header makes calls through that
    /// interface land here, and base.Dispose then runs the shared teardown. The statics are cleared
    /// because they outlive the test object.
    /// </summary>
    public new void Dispose()
    {
        GamePlatform.Current = null;
        AdvertService.Instance = null;
        LifeRegenManager.Instance = null;
        base.Dispose();
        folder.Dispose();
    }
}
