using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.Tweens;
using Lanehold.Engine.UI;

namespace Game;

public enum CurrTab
{
    SHOP = 0,
    MAP = 1,
    ABILITIES = 2,
    TOWERS = 3,
}

/// <summary>
/// The menu scene's shell: four tabs whose menus slide in, the tab badges, and the timed-reward button with its
/// countdown. On arrival it turns experience into castle levels (showing the new-level window when the level rose),
/// then opens the tab the battle's exit asked for.
/// </summary>
/// <remarks>
/// The four menus must be inactive when the scene is built: the map is activated in this component's creation, so
/// its own creation runs there, before the tab choice rebuilds it, and never after.
/// </remarks>
public sealed class MainMenuController : Component, IEpisodesOpener
{
    public const float SLIDE_DISTANCE = 1080f;
    public const float SLIDE_TIME = 0.2f;
    public const string NEXT_DAY_TEXT = "notification_next_day";
    public const string TIME_REWARD_TEXT = "notification_time_reward";

    public Toggle? shopTab;
    public Toggle? inventoryTab;
    public Toggle? mapTab;
    public Toggle? abilitiesTab;
    public Button? timeRewardBtn;
    public ShopMenu? shop;
    public EpisodesMenu? map;
    public TowersMenu? inventory;
    public AbilitiesMenu? abilities;
    public TimeRewardWindow? timeRewardWindow;
    public NewLevelWindow? newLevelWindow;
    public SceneObject? abilityBadge;
    public SceneObject? towerBadge;
    public SceneObject? mapBadge;
    public SceneObject? timeBadge;
    public SceneObject? timeRewardPanel;
    public Label? timeRewardTimer;
    public SceneObject? currentMenu;
    public CurrTab currTab = CurrTab.MAP;
    [NotStored] public StepHandle timeRewardCoroutine;

    protected override void OnCreate()
    {
        Subscribe(shopTab, shop, CurrTab.SHOP, () => shop!.Init());
        Subscribe(inventoryTab, inventory, CurrTab.TOWERS, () => inventory!.Init());
        Subscribe(mapTab, map, CurrTab.MAP, () => map!.Init());
        Subscribe(abilitiesTab, abilities, CurrTab.ABILITIES, () => abilities!.Init());
        if (timeRewardBtn.Exists()) timeRewardBtn!.Clicked += OpenTimeReward;

        if (map.Exists())
        {
            currentMenu = map!.Object;
            currentMenu.Active = true;
        }

        var canvas = GetComponentInParent<Canvas>();
        var cameras = CameraManager.Instance;
        if (canvas.Exists() && cameras.Exists()) canvas!.WorldCamera = cameras!.Camera;

        PlayerProfile.Instance.OnChangeCurrencies += UpdateBadge;
        if (timeRewardWindow.Exists()) timeRewardWindow!.OnRefreshTimeReward += InitTimeReward;
        InitTimeReward();

        RestoreTimeScale();

        if (LevelUp())
        {
            if (newLevelWindow.Exists())
            {
                newLevelWindow!.Init();
                newLevelWindow.Show();
                newLevelWindow.OnClose += OpenAskedTab;
            }
            else
            {
                OpenAskedTab();
            }
        }
        else
        {
            OpenAskedTab();
        }
    }

    protected override void OnFirstFrame()
    {
        if (GlobalMenuManager.Instance.Exists()) GlobalMenuManager.Instance!.Loading = false;
        if (SoundManager.Instance.Exists()) SoundManager.Instance!.PlayMapMusic();
        UpdateBadge();

        DateTime now = GameServices.Now;
        DateTime tomorrow = now.Date.AddDays(1);
        var comeBack = new DateTime(tomorrow.Year, tomorrow.Month, tomorrow.Day, 11, 30, now.Second, now.Kind);
        GameServices.Notifications.SendNotification("", GameServices.Texts.GetString(NEXT_DAY_TEXT), comeBack,
            LifeRegenManager.NOTIFICATION_NEXT_DAY);

        RestoreTimeScale();
        EventSystemManager.SetInput(true);

        if (!PlayerProfile.Instance.isFirstStart)
            SaveManager.LogEvent("LoadingFinished", new Dictionary<string, object> { ["Time"] = (float)Time.SinceLaunch });
    }

    protected override void OnDestroy()
    {
        PlayerProfile.Instance.OnChangeCurrencies -= UpdateBadge;
    }

    /// <summary>Unlocks input and opens the map; the tutorial's map step calls it.</summary>
    public void GoToEpisodes()
    {
        EventSystemManager.SetInput(true);
        if (mapTab.Exists()) mapTab!.IsOn = true;
    }

    /// <summary>
    /// Turns experience into castle levels by the balance section's table (entry k: from level k to k + 1) and marks
    /// the profile for saving; a level at or beyond the table's end is left as it is. Returns whether the level rose.
    /// </summary>
    public static bool LevelUp()
    {
        var profile = PlayerProfile.Instance;
        var levels = LibraryManager.GlobalSetting.xpFoLevel;
        int before = profile.level;
        if (profile.level < levels.Count)
        {
            while (profile.level < levels.Count && levels[profile.level] <= profile.xpCount)
            {
                profile.xpCount -= (int)levels[profile.level];
                profile.level++;
            }
            GameServices.MarkDirty();
        }
        return profile.level > before;
    }

    /// <summary>The tab the battle's exit asked for: the castle wins over the towers; otherwise the map stays.</summary>
    private void OpenAskedTab()
    {
        var setting = GlobalSetting.Instance;
        if (setting.Exists() && setting!.ToCastle)
        {
            EventSystemManager.SetInput(true);
            setting.ToCastle = false;
            if (abilitiesTab.Exists()) abilitiesTab!.IsOn = true;
        }
        else if (setting.Exists() && setting!.ToTowers)
        {
            EventSystemManager.SetInput(true);
            setting.ToTowers = false;
            if (inventoryTab.Exists()) inventoryTab!.IsOn = true;
        }
        else
        {
            if (map.Exists()) map!.Init();
            currTab = CurrTab.MAP;
        }
    }

    private void Subscribe(Toggle? tab, Component? menu, CurrTab which, Action init)
    {
        if (!tab.Exists() || !menu.Exists()) return;
        tab!.ValueChanged += on =>
        {
            if (!on) return;
            SwitchMenu(menu!.Object, which);
            init();
        };
    }

    /// <summary>Slides <paramref name="newMenu"/> in from the right and the current menu out to the left; nothing
    /// when <paramref name="newTab"/> is already shown. Input stays open during the slide, so a switch may come
    /// during another.</summary>
    public void SwitchMenu(SceneObject newMenu, CurrTab newTab)
    {
        ArgumentNullException.ThrowIfNull(newMenu);
        if (newTab == currTab) return;
        SaveManager.LogEvent("OpenMenu", new Dictionary<string, object> { ["Tab"] = newTab.ToString() });
        currTab = newTab;

        // The menu sliding in is the current one at once, and the one sliding out is the one put away: a second
        // tab tapped during a slide would otherwise have the first slide put away the menu it now shows.
        var leaving = currentMenu;
        currentMenu = newMenu;
        if (leaving is not null && leaving.Exists() && leaving != newMenu)
        {
            leaving.KillTweens();
            leaving.MoveLocalXTo(-SLIDE_DISTANCE, SLIDE_TIME).OnComplete(() =>
            {
                if (!leaving.Exists()) return;
                leaving.Active = false;
                leaving.LocalPosition = Vector3.Zero;
            });
        }
        newMenu.KillTweens();
        newMenu.Active = true;
        newMenu.LocalPosition = new Vector3(SLIDE_DISTANCE, 0f, 0f);
        newMenu.MoveLocalXTo(0f, SLIDE_TIME);
    }

    public void UpdateBadge()
    {
        if (abilityBadge.Exists()) abilityBadge!.Active = AnyAbilityToUpgrade();
        if (towerBadge.Exists()) towerBadge!.Active = AnyTowerToUpgrade();
        if (mapBadge.Exists()) mapBadge!.Active = AnyMissionWithoutStar();
    }

    private static bool AnyAbilityToUpgrade()
    {
        var data = AbilitiesManager.Instance.Data;
        if (data is null) return false;
        foreach (var a in data.abilities)
            if (a.Lib is not null && a.IsOpened && a.CanUpgrade) return true;
        return false;
    }

    // Locked towers count too: the badge tells of an affordable upgrade, not of a tower in play.
    private static bool AnyTowerToUpgrade()
    {
        var data = TowersManager.Instance.Data;
        if (data is null) return false;
        foreach (var t in data.towers)
            if (t.CanUpgrade) return true;
        return false;
    }

    private static bool AnyMissionWithoutStar()
    {
        var setting = GlobalSetting.Instance;
        var episode = setting.Exists() ? StoryManager.Instance.Data?.GetEpisodeByID(setting!.episodeID) : null;
        if (episode is null) return false;
        foreach (var m in episode.missions)
            if (m.isAvailable && m.starCount == 0) return true;
        return false;
    }

    /// <summary>The timed-reward button: the badge when the reward is ready, otherwise the countdown.</summary>
    public void InitTimeReward()
    {
        bool ready = TimeRewards.CheckReady();
        if (timeBadge.Exists()) timeBadge!.Active = ready;
        if (timeRewardPanel.Exists()) timeRewardPanel!.Active = !ready;
        if (!ready)
        {
            timeRewardCoroutine.Stop();
            timeRewardCoroutine = StartSteps(TimeRewardTimer());
        }
    }

    /// <summary>Schedules the reward-ready notification for the reward time again, then counts down to it.</summary>
    public IEnumerator<Wait> TimeRewardTimer()
    {
        var notifications = GameServices.Notifications;
        notifications.CancelByID(LifeRegenManager.NOTIFICATION_TIME_REWARD);
        notifications.SendNotification("", GameServices.Texts.GetString(TIME_REWARD_TEXT), TimeRewards.RewardTime,
            LifeRegenManager.NOTIFICATION_TIME_REWARD);
        return TimeRewards.Countdown(timeRewardTimer, InitTimeReward);
    }

    private void OpenTimeReward()
    {
        if (!timeRewardWindow.Exists()) return;
        timeRewardWindow!.Init();
        timeRewardWindow.Show();
    }

    private static void RestoreTimeScale()
    {
        var setting = GlobalSetting.Instance;
        if (setting.Exists()) setting!.Timescale = setting.globalTimeScale;
    }
}
