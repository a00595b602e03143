using System.Numerics;
using Common;
using Lanehold.Engine;
using Lanehold.Engine.Tweens;
using Lanehold.Engine.UI;
using Library;
using lib_enums;

namespace Game;

/// <summary>The shop tab; its code reads no fields.</summary>
public sealed class ShopMenu : Component
{
    /// <summary>Called on every selection of the shop tab.</summary>
    public void Init() => SaveManager.LogEvent("ShopEntered");
}

/// <summary>
/// Subscriptions to the advert gateway made idempotent: a window shown twice without a hide in between listens once,
/// so one finished advert pays once.
/// </summary>
internal static class AdvertListening
{
    public static void Listen(Action handler)
    {
        var ads = AdvertService.Instance;
        if (!ads.Exists()) return;
        ads!.OnAdFinished -= handler;
        ads.OnAdFinished += handler;
    }

    public static void StopListening(Action handler)
    {
        var ads = AdvertService.Instance;
        if (ads is not null) ads.OnAdFinished -= handler;
    }

    public static void ShowAd()
    {
        var ads = AdvertService.Instance;
        if (ads.Exists()) ads!.ShowAd();
    }

    /// <summary>White when the player holds the amount, red otherwise.</summary>
    public static Color Affordable(bool enough) => enough ? Color.White : Color.Red;
}

/// <summary>The button of a shop entry; raises <see cref="OnClick"/> with its slot (none for the advert entry).</summary>
public sealed class ShopItem : Component
{
    public Button? btn;
    public LibShopSlot? slot;

    public event Action<LibShopSlot?>? OnClick;

    protected override void OnCreate()
    {
        if (btn.Exists()) btn!.Clicked += () => OnClick?.Invoke(slot);
    }
}

/// <summary>
/// The global shop window: the soft balance and an advert entry that grants <see cref="AD_REWARD"/> soft currency per
/// finished advert while the window shows. It unfolds vertically; input is locked only while it folds away.
/// </summary>
public sealed class ShopWindow : MenuWindow
{
    public const long AD_REWARD = 25;

    public Button? backBtn;
    public Label? softCount;
    public ShopItem? adItem;
    public LibShop? shop;

    protected override void OnCreate()
    {
        if (backBtn.Exists()) backBtn!.Clicked += Hide;
        if (adItem.Exists()) adItem!.OnClick += WatchVideo;
    }

    public override void Show()
    {
        Init(LibraryManager.GetShopByType(CurrencyType.CURRENCY_SOFT));
        var (bg, panel) = Parts();
        bg.Alpha = 0f;
        bg.Object.Active = true;
        bg.FadeTo(1f, showTime).SetEase(showEase);
        panel.Object.LocalScale = new Vector3(1f, 0f, 1f);
        panel.Object.Active = true;
        Object.MoveToLastSibling();
        panel.Object.ScaleYTo(1f, showTime).SetEase(showEase).OnComplete(() =>
        {
            UnlockInput();
            CompleteShow();
        });
        AdvertListening.Listen(AdFinished);
        SaveManager.LogEvent("ShopEntered");
    }

    public override void Hide()
    {
        AdvertListening.StopListening(AdFinished);
        var (bg, panel) = Parts();
        bg.FadeTo(0f, hideTime).SetEase(hideEase).OnComplete(() => bg.Object.Active = false);
        LockInput();
        panel.Object.ScaleYTo(0f, hideTime).SetEase(hideEase).OnComplete(() =>
        {
            UnlockInput();
            panel.Object.Active = false;
            CompleteHide();
        });
    }

    protected override void OnDestroy()
    {
        AdvertListening.StopListening(AdFinished);
        base.OnDestroy();
    }

    public void Init(LibShop? nShop)
    {
        shop = nShop;
        Refresh();
    }

    public void Refresh()
    {
        if (softCount.Exists()) softCount!.Text = GameText.Number(PlayerProfile.Instance.GetCurrency(CurrencyType.CURRENCY_SOFT));
    }

    /// <summary>Asks for an advert; the slot is not used.</summary>
    public void WatchVideo(LibShopSlot? slot) => AdvertListening.ShowAd();

    public void AdFinished()
    {
        SaveManager.LogEvent("GoldByShowAd");
        PlayerProfile.Instance.ChangeCurrency(CurrencyType.CURRENCY_SOFT, AD_REWARD);
        Refresh();
    }
}

/// <summary>
/// Sells lives for soft currency or grants them for a finished advert. Openers call <see cref="Init"/>, then
/// <see cref="Show"/>. Lives bought are added on top of the current count, beyond the regeneration maximum too.
/// </summary>
public sealed class BuyLivesWindow : MenuWindow
{
    public const string RESTORE_TEXT = "str_restore_time";

    public Label? price;
    public Label? timeToRestore;
    public Button? closeBtn;
    public Button? buyBtn;
    public Button? watchBtn;
    /// <summary>The lives a purchase and an advert give, read from the balance when the window opens.</summary>
    public Label? livesCount;
    public Label? adLivesCount;

    protected override void OnCreate()
    {
        if (closeBtn.Exists()) closeBtn!.Clicked += Hide;
        if (buyBtn.Exists()) buyBtn!.Clicked += Buy;
        if (watchBtn.Exists()) watchBtn!.Clicked += Watch;
    }

    private static LibGlobalSetting Balance => LibraryManager.GlobalSetting;

    public void Init()
    {
        bool enough = PlayerProfile.Instance.IsEnoughtCurrency(CurrencyType.CURRENCY_SOFT, Balance.livesPrice);
        if (price.Exists())
        {
            price!.Text = GameText.Number(Balance.livesPrice);
            price.Color = AdvertListening.Affordable(enough);
        }
        if (buyBtn.Exists()) buyBtn!.Interactable = enough;
        if (livesCount.Exists()) livesCount!.Text = MenuText.Plus(Balance.energyRestoreCount);
        if (adLivesCount.Exists()) adLivesCount!.Text = MenuText.Plus(Balance.energyRestoreAdCount);
        if (!timeToRestore.Exists()) return;
        var lives = LifeRegenManager.Instance;
        bool full = lives.Exists() ? lives!.IsFullLife : true;
        timeToRestore!.Object.Active = !full;
        if (!full) timeToRestore.Text = GameText.Format(GameServices.Texts.GetString(RESTORE_TEXT), lives!.GUIText);
    }

    public override void Show()
    {
        base.Show();
        Init();
        AdvertListening.Listen(AdFinished);
    }

    public override void Hide()
    {
        base.Hide();
        AdvertListening.StopListening(AdFinished);
    }

    public override void CompleteHide() => base.CompleteHide();

    protected override void OnDestroy()
    {
        AdvertListening.StopListening(AdFinished);
        base.OnDestroy();
    }

    public void Buy()
    {
        var profile = PlayerProfile.Instance;
        if (!profile.IsEnoughtCurrency(CurrencyType.CURRENCY_SOFT, Balance.livesPrice)) return;
        profile.ChangeCurrency(CurrencyType.CURRENCY_SOFT, -Balance.livesPrice);
        profile.ChangeCurrency(CurrencyType.CURRENCY_LIVE, Balance.energyRestoreCount);
        GameServices.MarkDirty();
        SaveManager.LogEvent("LifesBought");
        Hide();
    }

    public void Watch() => AdvertListening.ShowAd();

    public void AdFinished()
    {
        SaveManager.LogEvent("LifesByShowAd");
        PlayerProfile.Instance.ChangeCurrency(CurrencyType.CURRENCY_LIVE, Balance.energyRestoreAdCount);
        GameServices.MarkDirty();
        Hide();
    }
}

/// <summary>
/// Charges the booster price for one of the two boosters and tells its opener through <see cref="OnBuy"/> (true for
/// the extra-mistake booster); without the price it opens the global shop and refreshes when that has hidden. It
/// grants no booster itself.
/// </summary>
public sealed class BuyBoosterWindow : MenuWindow
{
    public const string MISTAKE_TEXT = "str_extra_mistake";
    public const string TIME_TEXT = "str_extra_time";

    public Label? softCount;
    public Label? price;
    public Label? description;
    public SceneObject? timeBooster;
    public SceneObject? liveBooster;
    public Button? closeBtn;
    public Button? buyBtn;
    public bool isLive;

    public event Action<bool>? OnBuy;

    // The shop window this window waits for, so a destroyed window leaves no handler on the persistent shop.
    private MenuWindow? shopListened;

    protected override void OnCreate()
    {
        if (closeBtn.Exists()) closeBtn!.Clicked += Hide;
        if (buyBtn.Exists()) buyBtn!.Clicked += Buy;
    }

    private static int BoosterPrice => LibraryManager.GlobalSetting.boosterPrice;

    public void Init(bool isLiveBooster)
    {
        isLive = isLiveBooster;
        if (liveBooster.Exists()) liveBooster!.Active = isLive;
        if (timeBooster.Exists()) timeBooster!.Active = !isLive;
        ShowBalance();
        if (description.Exists()) description!.Text = GameServices.Texts.GetString(isLive ? MISTAKE_TEXT : TIME_TEXT);
    }

    private void ShowBalance()
    {
        if (softCount.Exists()) softCount!.Text = GameText.Number(PlayerProfile.Instance.GetCurrency(CurrencyType.CURRENCY_SOFT));
        if (price.Exists()) price!.Text = GameText.Number(BoosterPrice);
    }

    public override void Show() => base.Show();

    public override void CompleteHide() => base.CompleteHide();

    public void Buy()
    {
        var profile = PlayerProfile.Instance;
        if (profile.IsEnoughtCurrency(CurrencyType.CURRENCY_SOFT, BoosterPrice))
        {
            profile.ChangeCurrency(CurrencyType.CURRENCY_SOFT, -BoosterPrice);
            GameServices.MarkDirty();
            OnBuy?.Invoke(isLive);
            Hide();
            return;
        }
        var shop = GlobalMenuManager.Instance?.Shop;
        if (!shop.Exists()) return;
        shop!.Show();
        StopWaitingForShop();
        shop.OnCompleteHide += HideShop;
        shopListened = shop;
    }

    /// <summary>The shop window has hidden: the balance may have grown.</summary>
    public void HideShop()
    {
        StopWaitingForShop();
        ShowBalance();
    }

    private void StopWaitingForShop()
    {
        if (shopListened is not null) shopListened.OnCompleteHide -= HideShop;
        shopListened = null;
    }

    protected override void OnDestroy()
    {
        StopWaitingForShop();
        base.OnDestroy();
    }
}

/// <summary>An entry that exchanges soft currency for an amount of another currency; nothing makes one.</summary>
public sealed class BuyResourceItem : Component
{
    public Image? icon;
    public Label? count;
    public Label? countSoft;
    public SceneObject? soft;
    public Button? buyBtn;
    public SpriteCollection? icons;
    public CurrencyValue goods = new();
    public CurrencyValue price = new();

    public event Action? OnBuySuccess;

    protected override void OnCreate()
    {
        if (buyBtn.Exists()) buyBtn!.Clicked += Buy;
    }

    public void Init(CurrencyValue nGoods, CurrencyValue nPrice)
    {
        ArgumentNullException.ThrowIfNull(nGoods);
        ArgumentNullException.ThrowIfNull(nPrice);
        goods = nGoods;
        price = nPrice;
        if (soft.Exists()) soft!.Active = true;
        if (count.Exists()) count!.Text = GameText.Number(goods.val);
        if (countSoft.Exists()) countSoft!.Text = GameText.Number(price.val);
        var info = LibraryManager.GlobalSetting.GetCurrencyInfo(goods.type);
        if (info is not null && icon.Exists() && icons.Exists() && icons!.GetSprite(info.icon) is { } sprite) icon!.Sprite = sprite;
        Refresh();
    }

    public void Refresh()
    {
        bool enough = PlayerProfile.Instance.IsEnoughtCurrency(price);
        if (countSoft.Exists()) countSoft!.Color = AdvertListening.Affordable(enough);
        if (buyBtn.Exists()) buyBtn!.Interactable = enough;
    }

    /// <summary>The buy button.</summary>
    public void Buy()
    {
        var profile = PlayerProfile.Instance;
        // The balance may have dropped since the entry was drawn.
        if (!profile.IsEnoughtCurrency(price))
        {
            Refresh();
            return;
        }
        profile.ChangeCurrency(new CurrencyValue(goods));
        profile.ChangeCurrency(new CurrencyValue(price) { val = -price.val });
        OnBuySuccess?.Invoke();
        Refresh();
    }
}
