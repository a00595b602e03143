using System.Globalization;
using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.UI;
using Library;

namespace Game;

/// <summary>
/// The stat-upgrade (castle) tab: the castle level and one entry per stat-upgrade record, rebuilt on every selection
/// after finishing the builds that are due.
/// </summary>
public sealed class AbilitiesMenu : Component
{
    public SceneObject? abilityContainer;
    public SceneObject? prefab;
    public Label? castleLevel;
    public Toggle? shopToggle;
    /// <summary>How often the tab was selected in this scene.</summary>
    [NotStored] public int initCount;

    public void Init()
    {
        initCount++;
        var manager = AbilitiesManager.Instance;
        manager.Refresh();
        manager.DisableBadges();

        if (abilityContainer.Exists() && prefab.Exists())
        {
            abilityContainer!.DestroyChildren();
            foreach (var record in manager.Data?.abilities ?? new List<AbilityData>())
            {
                if (record.Lib is null)
                {
                    World.Log.Warning($"stat upgrade {record.abilityID} is saved but not in the library; not listed");
                    continue;
                }
                var entry = World.CreateInstance(prefab!, abilityContainer);
                entry.Active = true;
                var item = entry.GetComponent<AbilityItem>()
                    ?? throw new InvalidOperationException($"the stat-upgrade entry template '{prefab!.Name}' has no {nameof(AbilityItem)}");
                item.Init(record.abilityID);
                item.OnGoToShop += GoToShop;
            }
        }
        if (castleLevel.Exists())
            castleLevel!.Text = GameText.Format(GameServices.Texts.GetString("castle_level"), PlayerProfile.Instance.level + 1);
    }

    private void GoToShop()
    {
        if (shopToggle.Exists()) shopToggle!.IsOn = true;
    }
}

/// <summary>The texts the stat-upgrade entry and window share: the shown value, the next level's gain, the timer.</summary>
public static class StatUpgradeText
{
    public const string GAIN_COLOR = "#88FF00";

    public static GlobalSetting Setting =>
        GlobalSetting.Instance ?? throw new InvalidOperationException("the stat upgrades are shown against the tuning object, which is not there");

    /// <summary>The stat's current value with every upgrade in force, scaled for showing.</summary>
    public static float Shown(LibAbility lib) => Setting.GetStatValue(lib.type) * lib.visibleCoeff;

    /// <summary>The upgrade's own template filled with <paramref name="value"/>.</summary>
    public static string Value(LibAbility lib, float value) => GameText.Format(GameServices.Texts.GetString(lib.visibleTemplate), value);

    /// <summary>The size of a fall in the general format, to six digits: a gain is a difference of two stats, whose
    /// float noise the shortest form would show ("0.04000002" for 0.04).</summary>
    public static string Fall(float gain) => MathF.Abs(gain).ToString("G6", CultureInfo.InvariantCulture);

    /// <summary>What the next level adds to the stat, before scaling: against the base value when the upgrade
    /// overrides it, otherwise in coefficients.</summary>
    public static float Delta(LibAbility lib, int level)
    {
        float m = lib.isOverride ? Setting.GetBaseStatValue(lib.type) : 1f;
        return m * lib.GetLevelData(level + 1).coeff - m * lib.GetLevelData(level).coeff;
    }

    /// <summary>"{name} {level}" with the localized title and the level counted from 1.</summary>
    public static string TitleWithLevel(string title, int level) =>
        GameText.Format("{0} {1}", title, LevelText(level));

    public static string LevelText(int level) => GameText.Format(GameServices.Texts.GetString("str_lvl"), level + 1);

    /// <summary>The level of an upgrade at its top: the level text, then the localized "max".</summary>
    public static string TopLevelText(int level) => LevelText(level) + " " + GameServices.Texts.GetString("str_max");

    public static string NeedLevel(LibAbility lib) =>
        GameText.Format(GameServices.Texts.GetString("str_need_levels"), lib.needLevelForOpen + 1);

    /// <summary>A build's time left as 00:00:00 of the hours within the day (whole days are not shown), minutes and
    /// seconds.</summary>
    public static string BuildTimer(TimeSpan left) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", left.Hours, left.Minutes, left.Seconds);
}

/// <summary>
/// One stat upgrade of the castle tab: its level and value, the gain of the next level with its price, a running
/// build's countdown and progress, or the castle level it opens at. The button opens the shop whenever the upgrade
/// cannot be bought (a build running, at the top, too few coins).
/// </summary>
public sealed class AbilityItem : Component
{
    public const float TIMER_STEP = 0.3f;

    public Image? icon;
    public Label? time;
    public SceneObject? timePanel;
    public Image? fillTimePanel;
    public Label? title;
    public Label? desc;
    public Label? btnTxt;
    public SceneObject? btnIcon;
    public Button? btn;
    public SceneObject? badge;
    public SpriteCollection? icons;
    public int abilityID = -1;
    [NotStored] public bool isInited;
    [NotStored] public AbilityData? ability;
    [NotStored] public StepHandle timerCoroutine;

    public event Action? OnGoToShop;

    protected override void OnCreate()
    {
        if (btn.Exists()) btn!.Clicked += Click;
        PlayerProfile.Instance.OnChangeCurrencies += SetBadge;
    }

    protected override void OnDestroy()
    {
        PlayerProfile.Instance.OnChangeCurrencies -= SetBadge;
        timerCoroutine.Stop();
    }

    public void Init(int aId)
    {
        abilityID = aId;
        Refresh();
    }

    public void Refresh()
    {
        ability = AbilitiesManager.Instance.GetAbilityByID(abilityID);
        isInited = true;
        timerCoroutine.Stop();
        var lib = ability?.Lib;
        if (ability is null || lib is null)
        {
            World.Log.Warning($"no stat upgrade {abilityID} to show");
            return;
        }
        var texts = GameServices.Texts;
        if (icon.Exists() && icons.Exists() && icons!.GetSprite(lib.icon) is { } sprite) icon!.Sprite = sprite;
        if (title.Exists()) title!.Text = StatUpgradeText.TitleWithLevel(texts.GetString(lib.title_id), ability.level);
        if (timePanel.Exists()) timePanel!.Active = false;

        float v = StatUpgradeText.Shown(lib);
        string value = v == 0f ? "" : StatUpgradeText.Value(lib, v);
        string description = texts.GetString(lib.desc_id);

        if (ability.IsMaxLevel)
        {
            if (btn.Exists()) btn!.Object.Active = false;
            if (desc.Exists()) desc!.Text = GameText.Format("{0} {1}", description, value);
            if (btnTxt.Exists()) btnTxt!.Color = Color.White;
            SetBadge();
            return;
        }

        if (btn.Exists())
        {
            btn!.Object.Active = true;
            btn.Interactable = true;
        }
        if (btnIcon.Exists()) btnIcon!.Active = true;
        var next = lib.GetLevelData(ability.level + 1);
        float delta = StatUpgradeText.Delta(lib, ability.level) * lib.visibleCoeff;
        float gain = StatUpgradeText.Setting.GetStatValue(lib.type, next.coeff) * lib.visibleCoeff - v;
        if (desc.Exists())
        {
            desc!.Text = delta > 0f ? GameText.Format("{0} {1} <color=" + StatUpgradeText.GAIN_COLOR + ">{2}", description, value, "+" + StatUpgradeText.Value(lib, gain))
                : delta < 0f ? GameText.Format("{0} {1} <color=" + StatUpgradeText.GAIN_COLOR + ">{2}", description, value, "-" + StatUpgradeText.Fall(gain))
                : GameText.Format("{0} {1}", description, value);
        }

        if (ability.isUpgrade)
        {
            if (timePanel.Exists()) timePanel!.Active = true;
            timerCoroutine = StartSteps(Timer());
        }
        else
        {
            if (timePanel.Exists()) timePanel!.Active = false;
            if (btnTxt.Exists()) btnTxt!.Text = GameText.Number(next.cost);
        }

        if (!ability.IsOpened)
        {
            if (btnIcon.Exists()) btnIcon!.Active = false;
            if (btnTxt.Exists())
            {
                btnTxt!.Text = StatUpgradeText.NeedLevel(lib);
                btnTxt.Color = Color.White;
            }
            if (btn.Exists()) btn!.Interactable = false;
        }
        SetBadge();
    }

    /// <summary>Shows the badge exactly when the upgrade can be bought; before it opens the badge keeps its state.</summary>
    public void SetBadge()
    {
        if (ability?.Lib is null || !badge.Exists() || !ability.IsOpened) return;
        badge!.Active = ability.CanUpgrade;
    }

    /// <summary>Counts the running build down; once it is due, finishes it and shows the next level.</summary>
    public IEnumerator<Wait> Timer()
    {
        if (time.Exists()) time!.Object.Active = true;
        while (true)
        {
            var record = ability;
            var lib = record?.Lib;
            if (record is null || lib is null) yield break;
            TimeSpan left = record.TimeToUpgrade;
            if (left <= TimeSpan.Zero)
            {
                AbilitiesManager.Instance.Refresh();
                Refresh();
                yield break;
            }
            if (time.Exists()) time!.Text = StatUpgradeText.BuildTimer(left);
            if (fillTimePanel.Exists()) fillTimePanel!.Object.LocalScale = new Vector3(Progress(lib.GetLevelData(record.level + 1).time, left), 1f, 1f);
            yield return Wait.Seconds(TIMER_STEP);
        }
    }

    /// <summary>The part of a build done, 0..1; a clock set back before the build's start reads as not begun.</summary>
    public static float Progress(TimeSpan duration, TimeSpan left)
    {
        if (duration <= TimeSpan.Zero) return 1f;
        double done = (duration - left).TotalSeconds / duration.TotalSeconds;
        return (float)Math.Clamp(done, 0d, 1d);
    }

    private void Click()
    {
        if (ability is null) return;
        if (!ability.CanUpgrade)
        {
            OnGoToShop?.Invoke();
            return;
        }
        if (ability.Upgrade()) Refresh();
    }
}

/// <summary>
/// One stat upgrade in a window of its own: the same content as its castle-tab entry with the value after the next
/// level. Kept from the menu's layout; nothing in the game opens it, but its buttons and countdown work.
/// </summary>
public sealed class UpgradeAbilityWindow : MenuWindow
{
    public const float TIMER_STEP = 1f;

    public Label? title;
    public Label? level;
    public Label? statTitle;
    public Label? statDesc;
    public Label? statCount;
    public Label? statCountPlus;
    public Label? upgradeCost;
    public Label? timer;
    public Label? needLevels;
    public Image? icon;
    public Button? closeBtn;
    public Button? upgradeBtn;
    public SpriteCollection? icons;
    public Toggle? shopToggle;
    [NotStored] public StepHandle timerCoroutine;
    [NotStored] public AbilityData? ability;

    public event Action? OnClose;

    protected override void OnCreate()
    {
        if (closeBtn.Exists()) closeBtn!.Clicked += Hide;
        if (upgradeBtn.Exists()) upgradeBtn!.Clicked += Upgrade;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        timerCoroutine.Stop();
    }

    public void Init(AbilityData nAbility)
    {
        ArgumentNullException.ThrowIfNull(nAbility);
        timerCoroutine.Stop();
        ability = nAbility;
        var lib = nAbility.Lib;
        if (lib is null)
        {
            World.Log.Warning($"no stat upgrade {nAbility.abilityID} to show in the upgrade window");
            return;
        }
        var texts = GameServices.Texts;
        if (title.Exists()) title!.Text = texts.GetString(lib.title_id);
        if (icon.Exists() && icons.Exists() && icons!.GetSprite(lib.icon) is { } sprite) icon!.Sprite = sprite;
        if (statTitle.Exists()) statTitle!.Text = texts.GetString(lib.type.ToString());
        if (statDesc.Exists()) statDesc!.Text = texts.GetString(lib.desc_id);
        if (statCount.Exists()) statCount!.Text = StatUpgradeText.Value(lib, StatUpgradeText.Shown(lib));
        Show(statCountPlus, false);
        if (level.Exists()) level!.Text = StatUpgradeText.LevelText(nAbility.level);
        Show(timer, false);

        if (!nAbility.IsOpened)
        {
            Show(timer, false);
            Show(upgradeBtn, false);
            Show(needLevels, true);
            if (needLevels.Exists()) needLevels!.Text = StatUpgradeText.NeedLevel(lib);
            return;
        }
        Show(needLevels, false);

        if (nAbility.IsMaxLevel)
        {
            Show(upgradeBtn, false);
            Show(timer, false);
            if (level.Exists()) level!.Text = StatUpgradeText.TopLevelText(nAbility.level);
            return;
        }

        var setting = StatUpgradeText.Setting;
        float delta = StatUpgradeText.Delta(lib, nAbility.level);
        float x = lib.visibleCoeff * (setting.GetStatValue(lib.type) + delta - setting.GetBaseStatValue(lib.type));
        float scaled = delta * lib.visibleCoeff;
        Show(statCountPlus, scaled != 0f);
        if (statCountPlus.Exists())
            statCountPlus!.Text = scaled > 0f ? "+" + StatUpgradeText.Value(lib, x) : "-" + StatUpgradeText.Value(lib, MathF.Abs(x));

        var next = lib.GetLevelData(nAbility.level + 1);
        if (upgradeCost.Exists()) upgradeCost!.Text = GameText.Number(next.cost);
        if (!nAbility.isUpgrade)
        {
            Show(upgradeBtn, true);
            if (upgradeCost.Exists()) upgradeCost!.Color = nAbility.CanUpgrade ? UpgradeTowerWindow.CostAffordable : UpgradeTowerWindow.CostTooHigh;
        }
        else
        {
            timerCoroutine = StartSteps(Timer());
            Show(upgradeBtn, false);
        }
    }

    /// <summary>Counts the running build down each second; once it is due, finishes it and shows the next level.</summary>
    public IEnumerator<Wait> Timer()
    {
        Show(timer, true);
        while (ability is not null)
        {
            TimeSpan left = ability.TimeToUpgrade;
            if (left <= TimeSpan.Zero)
            {
                AbilitiesManager.Instance.Refresh();
                Init(ability);
                yield break;
            }
            if (timer.Exists()) timer!.Text = StatUpgradeText.BuildTimer(left);
            yield return Wait.Seconds(TIMER_STEP);
        }
    }

    private void Upgrade()
    {
        if (ability is null) return;
        if (!ability.CanUpgrade)
        {
            Hide();
            if (shopToggle.Exists()) shopToggle!.IsOn = true;
            return;
        }
        if (ability.Upgrade()) Init(ability);
    }

    public override void CompleteHide()
    {
        isShow = false;
        OnClose?.Invoke();
    }

    private static void Show(Component? part, bool shown)
    {
        if (part.Exists()) part!.Object.Active = shown;
    }
}
