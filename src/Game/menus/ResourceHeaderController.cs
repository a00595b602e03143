/*
 * Keeps the menu header in step with the player's profile. On creation the controller subscribes
 * to currency changes and to the shop window's hide event, then binds its two counters to their
 * currencies. Either event leads to one full redraw from the profile, so nothing is cached here.
 * Clicks on the plus buttons travel through each counter's event back to the controller, which
 * opens the matching window or tab.
 */
using Lanehold.Engine;
using Lanehold.Engine.UI;
using lib_enums;

namespace Game;

/// <summary>
/// The header above the menu's tabs: lives and soft currency with their plus buttons, the options button, and the
/// castle level with its experience bar. Follows every currency change and every close of the global shop window.
/// </summary>
public sealed class ResourceHeaderController : Component
{
    /// <summary>One counter of the header: the currency's icon, its balance and a plus button.</summary>
    public sealed class Resource
    {
        public Image? icon;
        public Label? count;
        public Button? plusBtn;
        public SpriteCollection? icons;
        public CurrencyType currency;

        public event Action? OnClick;

        /// <summary>
        /// Call once per counter: each call adds another click handler to the plus button, so a
        /// second would raise OnClick twice per click.
        /// </summary>
        public void Init(CurrencyType type)
        {
            currency = type;
            var info = LibraryManager.GlobalSetting.GetCurrencyInfo(type);
            // If the currency info, image, collection or sprite is missing, the icon keeps the
            // sprite it already has.
            if (info is not null && icon.Exists() && icons.Exists() && icons!.GetSprite(info.icon) is { } sprite) icon!.Sprite = sprite;
            if (plusBtn.Exists()) plusBtn!.Clicked += () => OnClick?.Invoke();
            Refresh();
        }

        public void Refresh()
        {
            if (count.Exists()) count!.Text = GameText.Number(PlayerProfile.Instance.GetCurrency(currency));
            if (plusBtn.Exists()) plusBtn!.Object.Active = true;
        }
    }

    public Resource lives = new();
    public Resource soft = new();
    public Button? optionsBtn;
    public BuyLivesWindow? buyEnergyWindow;
    public ChangeLanguages? optionsWindow;
    public Label? level;
    public Image? levelProgress;
    public Toggle? shopToggle;

    /// <summary>
    /// Remembered so that OnDestroy detaches from the very window OnCreate attached to, whatever
    /// the global menu manager holds by then.
    /// </summary>
    private MenuWindow? subscribedShop;

    protected override void OnCreate()
    {
        PlayerProfile.Instance.OnChangeCurrencies += Refresh;
        subscribedShop = GlobalMenuManager.Instance.Exists() ? GlobalMenuManager.Instance!.Shop : null;
        if (subscribedShop.Exists()) subscribedShop!.OnCompleteHide += Refresh;

        lives.OnClick += OpenBuyLives;
        soft.OnClick += OpenShop;
        lives.Init(CurrencyType.CURRENCY_LIVE);
        soft.Init(CurrencyType.CURRENCY_SOFT);
        if (optionsBtn.Exists()) optionsBtn!.Clicked += OpenOptions;
        Refresh();
    }

    protected override void OnDestroy()
    {
        PlayerProfile.Instance.OnChangeCurrencies -= Refresh;
        if (subscribedShop is not null) subscribedShop.OnCompleteHide -= Refresh;
    }

    public void Refresh()
    {
        lives.Refresh();
        soft.Refresh();
        var profile = PlayerProfile.Instance;
        // The stored level counts from zero: level 0 is shown as 1.
        if (level.Exists()) level!.Text = GameText.Number(profile.level + 1);
        if (levelProgress.Exists())
            levelProgress!.FillAmount = MenuText.LevelFill(profile.xpCount, profile.level, LibraryManager.GlobalSetting.xpFoLevel);
    }

    private void OpenBuyLives()
    {
        if (!buyEnergyWindow.Exists()) return;
        buyEnergyWindow!.Init();
        buyEnergyWindow.Show();
    }

    private void OpenShop()
    {
        // Switches the toggle only when it is off; with the shop tab already selected, a click
        // changes nothing.
        if (shopToggle.Exists() && !shopToggle!.IsOn) shopToggle.IsOn = true;
    }

    private void OpenOptions()
    {
        if (!optionsWindow.Exists()) return;
        optionsWindow!.Init();
        optionsWindow.Show();
    }
}
