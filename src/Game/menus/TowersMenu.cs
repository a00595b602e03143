using System.Globalization;
using Lanehold.Engine;
using Lanehold.Engine.UI;
using Library;
using EventType = lib_tutorial.EventType;
using StatType = lib_tower.StatType;

namespace Game;

/// <summary>
/// The towers tab: one entry per tower record of the player, made when the tab is first shown and refreshed on every
/// selection and every close of the upgrade window. The tutorial finds the entries by their names, TowersMenuTower0...
/// </summary>
public sealed class TowersMenu : Component
{
    public const string ENTRY_NAME = "TowersMenuTower";
    public const float TUTORIAL_WAIT = 0.5f;

    public SceneObject? towersContainer;
    public SceneObject? towerPrefab;
    public UpgradeTowerWindow? towersMenu;
    [NotStored] public List<TowerMenuItem> items = new();
    /// <summary>How often the tab was selected in this scene.</summary>
    [NotStored] public int initCount;

    private UpgradeTowerWindow? subscribedWindow;

    protected override void OnCreate()
    {
        items.Clear();
        var data = TowersManager.Instance.Data;
        if (data is not null && towerPrefab.Exists() && towersContainer.Exists())
        {
            for (int k = 0; k < data.towers.Count; k++)
            {
                var entry = World.CreateInstance(towerPrefab!, towersContainer);
                entry.Name = ENTRY_NAME + k.ToString(CultureInfo.InvariantCulture);
                entry.Active = true;
                var item = entry.GetComponent<TowerMenuItem>()
                    ?? throw new InvalidOperationException($"the tower entry template '{towerPrefab!.Name}' has no {nameof(TowerMenuItem)}");
                item.Init(data.towers[k].towerID);
                item.OnClick += ShowTower;
                items.Add(item);
            }
        }
        if (towersMenu.Exists())
        {
            subscribedWindow = towersMenu;
            towersMenu!.OnClose += RefreshItems;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribedWindow is not null) subscribedWindow.OnClose -= RefreshItems;
        subscribedWindow = null;
    }

    /// <summary>Refreshes the entries and tells the tutorial the list is up; called on every selection of the tab.</summary>
    public void Init()
    {
        initCount++;
        RefreshItems();
        StartSteps(ReportShown());
    }

    public void ShowTower(int id)
    {
        if (!towersMenu.Exists()) return;
        towersMenu!.Init(id);
        towersMenu.Show();
    }

    private void RefreshItems()
    {
        foreach (var item in items)
            if (item.Exists()) item.Refresh();
    }

    private static IEnumerator<Wait> ReportShown()
    {
        yield return Wait.Seconds(TUTORIAL_WAIT);
        Tutorials.Report(EventType.WAIT_UPGRADE_TOWERS_WINDOW);
    }
}

/// <summary>One tower of the towers tab: icon, title, level, the lock until its mission opens, and a badge while an
/// upgrade is affordable.</summary>
public sealed class TowerMenuItem : Component
{
    public Image? icon;
    public Label? level;
    public Label? title;
    public Button? btn;
    public SceneObject? lockPanel;
    public Label? lockTxt;
    public SceneObject? badge;
    public SpriteCollection? icons;
    [NotStored] public LibTower? tower;
    [NotStored] public bool isInited;

    public event Action<int>? OnClick;

    protected override void OnCreate()
    {
        if (btn.Exists()) btn!.Clicked += Click;
        PlayerProfile.Instance.OnChangeCurrencies += SetBadge;
    }

    protected override void OnDestroy() => PlayerProfile.Instance.OnChangeCurrencies -= SetBadge;

    public void Init(int id)
    {
        tower = LibraryManager.GetTowerByID(id);
        isInited = true;
        Refresh();
    }

    public bool IsLocked => !isInited || !TowerUnlock.IsOpen(tower);

    public void Refresh()
    {
        if (tower is null)
        {
            // A saved record of a tower the library dropped: nothing to show or upgrade.
            if (lockPanel.Exists()) lockPanel!.Active = true;
            if (lockTxt.Exists()) lockTxt!.Text = "";
            if (btn.Exists()) btn!.Interactable = false;
            return;
        }
        var texts = GameServices.Texts;
        if (icon.Exists() && icons.Exists() && icons!.GetSprite(tower.icon) is { } sprite) icon!.Sprite = sprite;
        if (title.Exists()) title!.Text = texts.GetString(tower.title_id);
        int shownLevel = (TowersManager.Instance.GetTowerByID(tower.ID)?.level ?? 0) + 1;
        if (level.Exists()) level!.Text = GameText.Format(texts.GetString("str_lvl"), shownLevel);
        bool locked = IsLocked;
        if (lockPanel.Exists()) lockPanel!.Active = locked;
        if (locked && lockTxt.Exists()) lockTxt!.Text = GameText.Format(texts.GetString("tower_unlock"), tower.unlockEpisode);
        if (btn.Exists()) btn!.Interactable = !locked;
        SetBadge();
    }

    /// <summary>Shows the badge exactly when the tower can be upgraded; a locked entry leaves it as it was.</summary>
    public void SetBadge()
    {
        if (IsLocked || !badge.Exists()) return;
        badge!.Active = TowersManager.Instance.GetTowerByID(tower!.ID)?.CanUpgrade ?? false;
    }

    private void Click()
    {
        Tutorials.Report(EventType.UPGRADE_TOWERS_TAP);
        if (tower is not null) OnClick?.Invoke(tower.ID);
    }
}

/// <summary>When a tower opens: the mission at its <c>unlockEpisode</c> (counted from 1) of the current episode is
/// available. A position before the first mission or past the last keeps the tower locked.</summary>
public static class TowerUnlock
{
    public static bool IsOpen(LibTower? tower)
    {
        if (tower is null) return false;
        int index = tower.unlockEpisode - 1;
        if (index < 0) return false;
        var setting = GlobalSetting.Instance;
        var episode = setting.Exists() ? StoryManager.Instance.Data?.GetEpisodeByID(setting!.episodeID) : null;
        return episode is not null && index < episode.missions.Count && episode.missions[index].isAvailable;
    }
}

/// <summary>The tutorial's events from the menus; nothing happens without a tutorial service.</summary>
internal static class Tutorials
{
    public static void Report(EventType type)
    {
        var tutorial = TutorialManager.Instance;
        if (tutorial.Exists()) tutorial!.Event(type, "");
    }

    /// <summary>Whether the running tutorial is the library's tutorial <paramref name="id"/>.</summary>
    public static bool IsRunning(int id)
    {
        var tutorial = TutorialManager.Instance;
        return tutorial.Exists() && tutorial!.CurrentTutor?.ID == id;
    }
}

/// <summary>
/// One tower's stats at its level with their change at the next, and the price of the next level. Upgrading is
/// immediate; without enough coins the window closes and the shop tab opens. Reports its end through
/// <see cref="OnClose"/> once hidden (the base's hide notice is not raised).
/// </summary>
public sealed class UpgradeTowerWindow : MenuWindow
{
    /// <summary>The first tutorial closes the window after its upgrade, so it can point at the next step.</summary>
    public const int FIRST_TUTORIAL = 1;

    public static readonly Color CostAffordable = Color.White;
    public static readonly Color CostTooHigh = new(0.95f, 0.2f, 0.18f);

    /// <summary>One row of the window: a stat with its value and its change at the next level.</summary>
    public sealed class Stat
    {
        public StatType type = StatType.HEALTH;
        public Label? title;
        public Label? count;
        public Label? next;
    }

    public Image? icon;
    public Label? title;
    public Label? description;
    public Label? upgradeCost;
    public Button? upgradeBtn;
    public Button? closeBtn;
    public SpriteCollection? icons;
    public List<Stat> stats = new();
    public Toggle? shopToggle;
    [NotStored] public TowerData? tower;

    public event Action? OnClose;

    protected override void OnCreate()
    {
        if (closeBtn.Exists()) closeBtn!.Clicked += Hide;
        if (upgradeBtn.Exists()) upgradeBtn!.Clicked += Upgrade;
    }

    public void Init(int id)
    {
        var record = TowersManager.Instance.GetTowerByID(id);
        var lib = record?.Lib;
        if (record is null || lib is null)
        {
            World.Log.Warning($"no tower {id} to show in the upgrade window");
            return;
        }
        tower = record;
        var texts = GameServices.Texts;
        if (icon.Exists() && icons.Exists() && icons!.GetSprite(lib.icon) is { } sprite) icon!.Sprite = sprite;
        if (title.Exists())
            title!.Text = GameText.Format("{0} {1}", texts.GetString(lib.title_id), GameText.Format(texts.GetString("str_lvl"), record.level + 1));
        if (description.Exists()) description!.Text = texts.GetString(lib.desc_id);

        bool top = record.IsMaxLevel;
        foreach (var row in stats) ShowStat(row, record, top);

        if (upgradeBtn.Exists()) upgradeBtn!.Object.Active = !top;
        if (!top && upgradeCost.Exists())
        {
            upgradeCost!.Text = GameText.Number(lib.GetLevelData(record.level + 1).cost);
            upgradeCost.Color = record.CanUpgrade ? CostAffordable : CostTooHigh;
        }
    }

    private static void ShowStat(Stat row, TowerData record, bool top)
    {
        var texts = GameServices.Texts;
        // The seconds text is appended, never made part of a format: a brace in a translation cannot break the row.
        string unit = row.type == StatType.SPEED ? texts.GetString("str_sec") : "";
        float current = record.GetStatByTypeAndLevel(row.type, -1);
        if (row.title.Exists()) row.title!.Text = texts.GetString(row.type.ToString());
        if (row.count.Exists()) row.count!.Text = GameText.Number(current) + unit;
        if (!row.next.Exists()) return;
        if (top)
        {
            row.next!.Object.Active = false;
            return;
        }
        float change = record.GetStatByTypeAndLevel(row.type, record.level + 1) - current;
        string text = ChangeText(row.type, change);
        row.next!.Object.Active = text.Length > 0;
        if (text.Length > 0) row.next.Text = text + unit;
    }

    /// <summary>
    /// A stat's change at the next level with one decimal: a rise gains a "+", except for the cooldown, which shows
    /// its change without a sign of its own; a fall keeps its minus; no change shows nothing.
    /// </summary>
    public static string ChangeText(StatType type, float change)
    {
        if (change == 0f) return "";
        string number = change.ToString("F1", CultureInfo.InvariantCulture);
        return change > 0f && type != StatType.SKILL ? "+" + number : number;
    }

    public void Upgrade()
    {
        bool firstTutorial = Tutorials.IsRunning(FIRST_TUTORIAL);
        Tutorials.Report(EventType.UPGRADE_TOWER_TAP);
        if (tower is null) return;
        if (!tower.CanUpgrade)
        {
            Hide();
            if (shopToggle.Exists()) shopToggle!.IsOn = true;
            return;
        }
        tower.Upgrade();
        Init(tower.towerID);
        if (firstTutorial) Hide();
    }

    public override void CompleteShow()
    {
        base.CompleteShow();
        Tutorials.Report(EventType.WAIT_UPGRADE_TOWER_WINDOW);
    }

    public override void CompleteHide()
    {
        isShow = false;
        OnClose?.Invoke();
    }
}

/// <summary>A toggle with a tower's icon and level; kept from the menu's layout, nothing makes or calls it.</summary>
public sealed class TowerToggleItem : Component
{
    public Image? icon;
    public Label? level;
    public Toggle? toggle;
    public SpriteCollection? icons;
    public int towerID;
    [NotStored] public TowerData? data;

    public event Action<int>? OnToggle;

    protected override void OnCreate()
    {
        if (toggle.Exists()) toggle!.ValueChanged += on =>
        {
            if (on) OnToggle?.Invoke(towerID);
        };
    }

    public void Init(TowerData nData)
    {
        ArgumentNullException.ThrowIfNull(nData);
        data = nData;
        towerID = nData.towerID;
        if (icon.Exists() && icons.Exists() && icons!.GetSprite(nData.Lib?.icon) is { } sprite) icon!.Sprite = sprite;
        Refresh();
    }

    public void Refresh()
    {
        if (data is not null && level.Exists()) level!.Text = GameText.Format(GameServices.Texts.GetString("str_lvl"), data.level + 1);
    }
}
