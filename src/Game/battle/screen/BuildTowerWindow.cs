using Lanehold.Engine;
using Lanehold.Engine.Tweens;
using Lanehold.Engine.UI;
using Library;
using lib_enums;
using EventType = lib_tutorial.EventType;

namespace Game;

/// <summary>
/// The battle's tower shop for one wall slot: a row per slot (its tower, or an empty place, and a button that tears
/// the tower down) and an item per library tower that may still be built. A purchase charges its skulls at once,
/// closes the window and has the battle build the tower once the window has hidden. The battle's pause ends as the
/// window closes, before it hides.
/// </summary>
public sealed class BuildTowerWindow : MenuWindow
{
    public Button? closeBtn;
    public SceneObject? towers;
    public SceneObject? towersContainer;
    public TowerItem? towerPrefab;
    public List<TowerPlace> places = new();
    public float returnTime;

    [NotStored] public int currentLine = -1;
    [NotStored] public int towerID;
    [NotStored] public bool isBuild;
    [NotStored] public List<lib_level.Tower> unlockedTowers = new();
    [NotStored] public Battle? battle;
    [NotStored] public List<Tower.WallTower?> wallTowers = new();

    /// <summary>Raised after hiding, when a tower was bought: the slot and the tower's library id.</summary>
    public event Action<int, int>? OnBuildTower;

    /// <summary>Raised as the window closes, before it hides.</summary>
    public event Action? OnClose;

    /// <summary>The buy items of the current opening, in list order.</summary>
    public IReadOnlyList<TowerItem> Items => items;

    [NotStored] private readonly List<TowerItem> items = new();

    protected override void OnCreate()
    {
        foreach (var place in places)
        {
            place.OnSelect += line => currentLine = line;
            place.OnReplace += DestroyTower;
        }
        if (closeBtn.Exists())
            closeBtn!.Clicked += () =>
            {
                OnClose?.Invoke();
                Hide();
            };
    }

    protected override void OnFrame()
    {
        if (isShow) BattleScreen.PressOnEscape(World, closeBtn);
    }

    public void Init(int idx, List<lib_level.Tower> ltowers, List<Tower.WallTower?> nWallTowers, Battle nBattle, int countTowersLine)
    {
        BattleScreen.RestoreTimeScale(World);
        isBuild = false;
        currentLine = idx;
        battle = nBattle;
        wallTowers = nWallTowers;
        unlockedTowers.Clear();
        unlockedTowers.AddRange(ltowers);
        InitTowers(wallTowers);
        for (int i = 0; i < wallTowers.Count; i++)
        {
            if (i >= places.Count)
            {
                World.Log.Warning($"the build window has {places.Count} slot rows; slot {i} is not shown");
                break;
            }
            places[i].Init(TowerIdIn(wallTowers[i]), i);
        }
        foreach (var place in places)
            if (place.toggle.Exists()) place.toggle!.IsOn = false;
        if ((uint)idx < (uint)places.Count)
        {
            if (places[idx].toggle.Exists()) places[idx].toggle!.IsOn = true;
        }
        else
        {
            World.Log.Warning($"the build window was opened for slot {idx}, which it has no row for");
        }
    }

    /// <summary>The library id of a slot's tower; 0 for an empty slot or one whose tower is gone.</summary>
    private static int TowerIdIn(Tower.WallTower? tower) =>
        tower.Exists() && tower!.Object.Exists() && tower.TowerData is { } data ? data.towerID : 0;

    public void InitTowers(List<Tower.WallTower?> buildedTowers)
    {
        items.Clear();
        if (!towersContainer.Exists()) return;
        towersContainer!.DestroyChildren();
        if (towerPrefab is null || !LibraryManager.IsLoaded()) return;
        int number = 0;
        foreach (var tower in LibraryManager.Towers.towers)
        {
            if (tower is null) continue;
            int built = 0;
            foreach (var t in buildedTowers)
                if (TowerIdIn(t) == tower.ID) built++;
            if (built >= tower.maxCountTowersOnField) continue;
            var instance = World.CreateInstance(towerPrefab.Object, towersContainer);
            instance.Name = "BuildTowerItem" + GameText.Number(number++);
            var item = instance.GetComponent<TowerItem>()!;
            item.Init(tower.ID, built);
            item.OnClick += price => Buy(item, price);
            items.Add(item);
        }
    }

    private void Buy(TowerItem item, int price)
    {
        if ((uint)currentLine < (uint)places.Count && places[currentLine].Tower is not null) return;
        // The item was drawn when the window opened; skulls or the lock may have changed since.
        if (!item.IsOpen() || !PlayerProfile.Instance.IsEnoughtCurrency(CurrencyType.CURRENCY_SKULL, price)) return;
        TutorialManager.Instance?.Event(EventType.TOWER_TAP, "");
        PlayerProfile.Instance.ChangeCurrency(CurrencyType.CURRENCY_SKULL, -price);
        towerID = item.tower?.ID ?? 0;
        isBuild = true;
        OnClose?.Invoke();
        Hide();
    }

    public void DestroyTower(int idx) => battle?.DestroyTower(idx);

    public override void CompleteShow()
    {
        base.CompleteShow();
        var tutorial = TutorialManager.Instance;
        tutorial?.Event(EventType.BUILD_TOWER_TAP, "");
        if (battle?.EndWindowOpening != true)
            TutorialTime.Set(World, tutorial.Exists() && tutorial!.CurrentStepType() == EventType.TOWER_TAP ? TutorialTime.SLOW : 0f);
    }

    public override void CompleteHide()
    {
        // The base is left out on purpose: nobody hears OnCompleteHide of this window.
        isShow = false;
        if (isBuild) OnBuildTower?.Invoke(currentLine, towerID);
    }
}

/// <summary>The row of one wall slot in the build window: the tower standing there, or an empty place.</summary>
public sealed class TowerPlace : Component
{
    public Image? icon;
    public SceneObject? disabled;
    public Label? title;
    public Toggle? toggle;
    public Button? replaceBtn;
    public SpriteCollection? icons;
    [NotStored] public LibTower? tower;
    public int line;

    public event Action<int>? OnReplace;
    public event Action<int>? OnSelect;

    public LibTower? Tower => tower;

    public Toggle? Toggle => toggle;

    protected override void OnCreate()
    {
        if (toggle.Exists())
            toggle!.ValueChanged += isOn =>
            {
                ShowReplace(tower is not null && isOn);
                if (isOn) OnSelect?.Invoke(line);
            };
        if (replaceBtn.Exists())
            replaceBtn!.Clicked += () =>
            {
                ShowEmpty();
                OnReplace?.Invoke(line);
            };
    }

    public void Init(int id, int nLine)
    {
        line = nLine;
        if (id <= 0)
        {
            ShowEmpty();
            return;
        }
        ShowReplace(toggle.Exists() && toggle!.IsOn);
        if (disabled.Exists()) disabled!.Active = false;
        tower = LibraryManager.GetTowerByID(id);
        if (icon.Exists()) icon!.Sprite = icons?.GetSprite(tower?.icon) ?? "";
        if (title.Exists()) WindowCaption.Bind(title!, tower?.title_id ?? "");
    }

    // The icon is left as it was.
    private void ShowEmpty()
    {
        tower = null;
        if (title.Exists()) WindowCaption.Bind(title!, "");
        if (disabled.Exists()) disabled!.Active = true;
        ShowReplace(false);
    }

    private void ShowReplace(bool show)
    {
        if (replaceBtn.Exists()) replaceBtn!.Object.Active = show;
    }
}

/// <summary>A buy item of the build window: one library tower with its skull price, upgrade level and lock.</summary>
public sealed class TowerItem : Component
{
    public static readonly Color Affordable = Color.White;
    public static readonly Color TooDear = new(0.95f, 0.25f, 0.2f);

    public Image? icon;
    public Label? count;
    public Label? level;
    public Label? title;
    public SceneObject? lockPanel;
    public Label? lockTxt;
    public Button? btn;
    public Button? infoBtn;
    public SpriteCollection? icons;
    [NotStored] public LibTower? tower;
    public int price;

    /// <summary>Raised by a tap with the item's price.</summary>
    public event Action<int>? OnClick;

    public int Price => price;

    protected override void OnCreate()
    {
        if (btn.Exists()) btn!.Clicked += () => OnClick?.Invoke(price);
    }

    public void Init(int id, int currentCount)
    {
        tower = LibraryManager.GetTowerByID(id);
        if (tower is null)
        {
            World.Log.Warning($"tower {id} is not in the library; its buy item stays empty");
            if (btn.Exists()) btn!.Interactable = false;
            return;
        }
        price = tower.price + currentCount * tower.priceIncrease;
        if (icon.Exists()) icon!.Sprite = icons?.GetSprite(tower.icon) ?? "";
        if (count.Exists()) count!.Text = GameText.Number(price);
        if (title.Exists()) WindowCaption.Bind(title!, tower.title_id);
        int upgrade = TowersManager.Instance.GetTowerByID(id)?.level ?? 0;
        if (level.Exists()) WindowCaption.Bind(level!, "str_lvl", upgrade + 1);

        if (IsOpen())
        {
            if (lockPanel.Exists()) lockPanel!.Active = false;
            bool enough = PlayerProfile.Instance.IsEnoughtCurrency(CurrencyType.CURRENCY_SKULL, price);
            if (count.Exists()) count!.Color = enough ? Affordable : TooDear;
            if (btn.Exists()) btn!.Interactable = enough;
        }
        else
        {
            if (lockPanel.Exists()) lockPanel!.Active = true;
            if (lockTxt.Exists()) WindowCaption.Bind(lockTxt!, "tower_unlock", tower.unlockEpisode);
            if (btn.Exists()) btn!.Interactable = false;
        }
    }

    /// <summary>
    /// The tower is open when the mission at its <c>unlockEpisode</c> (counted from 1) of the current episode is
    /// available; a position before the first mission or past the last keeps it locked.
    /// </summary>
    public bool IsOpen()
    {
        if (tower is null) return false;
        int index = tower.unlockEpisode - 1;
        if (index < 0)
        {
            World.Log.Warning($"tower {tower.ID} opens at mission {tower.unlockEpisode}, before the first; it stays locked");
            return false;
        }
        var setting = GlobalSetting.Instance;
        var episode = StoryManager.Instance.Data?.GetEpisodeByID(setting.Exists() ? setting!.episodeID : 0);
        return episode is not null && index < episode.missions.Count && episode.missions[index].isAvailable;
    }
}

/// <summary>An older build menu paid in soft currency; nothing opens it.</summary>
public sealed class BuildTowerMenu : Component
{
    public SceneObject? towers;
    public SceneObject? towersContainer;
    public TowerItem? towerPrefab;
    public Label? coinsCount;
    public List<Toggle> places = new();
    public int currentLine;

    public event Action<int, int>? OnBuildTower;

    protected override void OnCreate()
    {
        for (int i = 0; i < places.Count; i++)
        {
            int slot = i;
            places[i].ValueChanged += isOn =>
            {
                if (isOn) currentLine = slot;
            };
        }
    }

    public void Init()
    {
        ShowCoins();
        InitTowers();
        Show();
    }

    public void Init(int idx)
    {
        currentLine = idx;
        ShowCoins();
        InitTowers();
        foreach (var t in places) t.IsOn = false;
        if ((uint)idx < (uint)places.Count) places[idx].IsOn = true;
        Show();
    }

    public void InitTowers()
    {
        if (!towersContainer.Exists()) return;
        towersContainer!.DestroyChildren();
        if (towerPrefab is null) return;
        foreach (var tower in LibraryManager.Towers.towers)
        {
            if (tower is null) continue;
            var item = World.CreateInstance(towerPrefab.Object, towersContainer).GetComponent<TowerItem>()!;
            item.Init(tower.ID, 0);
            int id = tower.ID, cost = tower.price;
            item.OnClick += _ =>
            {
                PlayerProfile.Instance.ChangeCurrency(CurrencyType.CURRENCY_SOFT, -cost);
                ShowCoins();
                OnBuildTower?.Invoke(currentLine, id);
                InitTowers();
            };
        }
    }

    public void Show()
    {
        Object.LocalScale = new System.Numerics.Vector3(0.01f, 0.01f, 0.01f);
        Object.Active = true;
        Object.ScaleTo(1f, 0.2f).SetEase(Ease.OutQuad).OnComplete(() => TutorialTime.Set(World, 0f));
    }

    public void Plus()
    {
        PlayerProfile.Instance.ChangeCurrency(CurrencyType.CURRENCY_SOFT, 100);
        ShowCoins();
        InitTowers();
    }

    public void Close()
    {
        BattleScreen.RestoreTimeScale(World);
        Object.ScaleTo(0.01f, 0.2f).SetEase(Ease.OutQuad).OnComplete(() => Object.Active = false);
    }

    private void ShowCoins()
    {
        if (coinsCount.Exists()) coinsCount!.Text = GameText.Number(PlayerProfile.Instance.GetCurrency(CurrencyType.CURRENCY_SOFT));
    }
}
