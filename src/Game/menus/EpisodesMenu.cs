using Game.Scenes;
using Lanehold.Engine;
using Lanehold.Engine.Tweens;
using Lanehold.Engine.UI;
using Library;
using lib_enums;
using Pel.GUI.Common;
using EventType = lib_tutorial.EventType;

namespace Game;

/// <summary>
/// The map tab: the current episode's missions, one page each, in a snapping pager. The play button spends five lives
/// and loads the battle; after a battle that unlocked a mission the first rebuild plays the opening animation, which
/// holds input and slows time until the new page has lost its lock.
/// </summary>
public sealed class EpisodesMenu : Component
{
    public const int PLAY_LIVES = 5;
    public const float OPEN_TIME_SCALE = 0.4f;
    public const float OPEN_WAIT = 0.7f;
    public const int LAST_ARROW_PAGE = 10;
    public const string WAITING_TEXT = "notification_lose";
    public static readonly TimeSpan WaitingAt = new(16, 30, 0);

    public Button? left;
    public Button? right;
    public Button? playBtn;
    public Label? energyCount;
    public List<EpisodeItem> episodes = new();
    public ScrollRectSnap? scrollSnap;
    public BuyLivesWindow? energyWindow;
    public SceneObject? badge;
    public int lastAvailable;

    /// <summary>How often the map was rebuilt in this scene.</summary>
    [NotStored] public int initCount;

    // Set once the play button has spent lives and asked for the battle: a click landing before the scene swap must
    // not spend them again.
    private bool starting;

    protected override void OnCreate()
    {
        if (scrollSnap.Exists())
        {
            scrollSnap!.Init();
            scrollSnap.OnFocused = OnPage;
            scrollSnap.ScrollToPage = 0;
        }
        if (left.Exists()) left!.Clicked += Left;
        if (right.Exists()) right!.Clicked += Right;
        if (playBtn.Exists()) playBtn!.Clicked += Play;
        if (energyWindow.Exists()) energyWindow!.OnCompleteHide += Refresh;
    }

    protected override void OnDestroy()
    {
        if (energyWindow is not null) energyWindow.OnCompleteHide -= Refresh;
    }

    private int CurrentPage => scrollSnap.Exists() ? scrollSnap!.CurrentPage : 0;

    private static List<MissionData> Missions()
    {
        var setting = GlobalSetting.Instance;
        var episode = setting.Exists() ? StoryManager.Instance.Data?.GetEpisodeByID(setting!.episodeID) : null;
        return episode?.missions ?? new List<MissionData>();
    }

    /// <summary>Rebuilds the map; called on every selection of the map tab and on arrival without a return flag.</summary>
    public void Init()
    {
        initCount++;
        var story = StoryManager.Instance;
        var missions = Missions();
        lastAvailable = 0;
        string newestTitle = "";
        for (int i = 0; i < episodes.Count && i < missions.Count; i++)
        {
            if (!missions[i].isAvailable) continue;
            lastAvailable = i;
            newestTitle = GameServices.Texts.GetString(LibraryManager.GetLevelByID(missions[i].missionID)?.title_id ?? "");
        }

        DateTime now = GameServices.Now;
        DateTime tomorrow = now.Date.AddDays(1);
        var at = new DateTime(tomorrow.Year, tomorrow.Month, tomorrow.Day, WaitingAt.Hours, WaitingAt.Minutes, now.Second, now.Kind);
        GameServices.Notifications.SendNotification("", GameText.Format(GameServices.Texts.GetString(WAITING_TEXT), newestTitle), at,
            LifeRegenManager.NOTIFICATION_MISSION_WAITING);

        for (int i = 0; i < episodes.Count && i < missions.Count; i++)
        {
            if (!episodes[i].Exists()) continue;
            bool available = !(story.ShowNextMission && i == lastAvailable) && missions[i].isAvailable;
            episodes[i].Init(missions[i], available);
        }

        story.lastEpisode = lastAvailable;
        if (scrollSnap.Exists())
        {
            scrollSnap!.Init();
            if (scrollSnap.scroll_.Exists()) scrollSnap.scroll_!.Enabled = true;
        }

        ShowArrows(CurrentPage);
        if (playBtn.Exists())
        {
            playBtn!.Object.Active = true;
            playBtn.Interactable = true;
        }
        UpdateBadge();
        Refresh();

        if (story.ShowNextMission)
        {
            if (playBtn.Exists()) playBtn!.Object.Active = false;
            if (scrollSnap.Exists()) scrollSnap!.ScrollToPageForce = lastAvailable - 1;
            EventSystemManager.SetInput(false);
            StartSteps(Open());
        }
        else
        {
            if (scrollSnap.Exists()) scrollSnap!.ScrollToPage = story.lastEpisode;
            TutorialManager.Instance?.Event(EventType.WAIT_EPISODES_WINDOW, "");
        }
    }

    // The right arrow also goes at the last page, so a map of fewer than twelve pages cannot pass its end.
    private void ShowArrows(int page)
    {
        int last = scrollSnap.Exists() ? scrollSnap!.PagesCount - 1 : 0;
        if (left.Exists()) left!.Object.Active = page >= 1;
        if (right.Exists()) right!.Object.Active = page <= LAST_ARROW_PAGE && page < last;
    }

    private void OnPage(int page)
    {
        ShowArrows(page);
        UpdateBadge();
        if (!playBtn.Exists()) return;
        playBtn!.Object.Active = page < episodes.Count && episodes[page].Exists() && episodes[page].isAvailable;
    }

    private void Left()
    {
        if (scrollSnap.Exists() && scrollSnap!.CurrentPage > 0) scrollSnap.ScrollToPage = scrollSnap.CurrentPage - 1;
    }

    private void Right()
    {
        if (scrollSnap.Exists() && scrollSnap!.CurrentPage <= LAST_ARROW_PAGE) scrollSnap.ScrollToPage = scrollSnap.CurrentPage + 1;
    }

    /// <summary>Shows the badge when the current page's mission is available and has no star yet.</summary>
    public void UpdateBadge()
    {
        if (!badge.Exists()) return;
        badge!.Active = false;
        var missions = Missions();
        int page = CurrentPage;
        if (page >= missions.Count || page >= episodes.Count || !episodes[page].Exists()) return;
        int id = episodes[page].LevelID;
        var mission = missions.Find(m => m.missionID == id);
        badge.Active = mission is not null && mission.isAvailable && mission.starCount == 0;
    }

    /// <summary>The lives counter by the play button: white with enough lives for a mission, red otherwise.</summary>
    public void Refresh()
    {
        if (!energyCount.Exists()) return;
        energyCount!.Color = PlayerProfile.Instance.IsEnoughtCurrency(CurrencyType.CURRENCY_LIVE, PLAY_LIVES) ? Color.White : Color.Red;
    }

    /// <summary>The play button.</summary>
    public void Play()
    {
        if (starting) return;
        TutorialManager.Instance?.Event(EventType.PLAY_TAP, "");
        var profile = PlayerProfile.Instance;
        if (!profile.IsEnoughtCurrency(CurrencyType.CURRENCY_LIVE, PLAY_LIVES))
        {
            if (energyWindow.Exists())
            {
                energyWindow!.Init();
                energyWindow.Show();
            }
            return;
        }

        int page = CurrentPage;
        if (page >= episodes.Count || !episodes[page].Exists()) return;
        starting = true;
        StoryManager.Instance.lastEpisode = page;
        profile.ChangeCurrency(CurrencyType.CURRENCY_LIVE, -PLAY_LIVES);
        var setting = GlobalSetting.Instance;
        if (setting.Exists())
        {
            setting!.level = episodes[page].LevelID;
            setting.IsTutor = page >= lastAvailable;
        }
        BuffManager.Instance.ClearAllBuff();
        var menu = GlobalMenuManager.Instance;
        if (menu.Exists()) menu!.LoadScene(GameScenes.BATTLE);
        else World.Scenes.Load(GameScenes.BATTLE);
    }

    /// <summary>The opening animation: slow motion to the newest page, whose lock then breaks.</summary>
    public IEnumerator<Wait> Open()
    {
        EventSystemManager.SetInput(false);
        yield return Wait.EndOfFrame;
        // The main menu's first frame opens input before this resumes; the animation keeps it shut to its end.
        EventSystemManager.SetInput(false);
        var setting = GlobalSetting.Instance;
        if (setting.Exists()) setting!.Timescale = OPEN_TIME_SCALE;
        if (scrollSnap.Exists()) scrollSnap!.ScrollToPage = lastAvailable;
        yield return Wait.Seconds(OPEN_WAIT);

        if (setting.Exists()) setting!.Timescale = setting.globalTimeScale;
        if (lastAvailable < episodes.Count && episodes[lastAvailable].Exists()) episodes[lastAvailable].Open();
        if (playBtn.Exists()) playBtn!.Object.Active = true;
        EventSystemManager.SetInput(true);
        StoryManager.Instance.ShowNextMission = false;
        GameServices.MarkDirty();
        TutorialManager.Instance?.Event(EventType.WAIT_EPISODES_WINDOW, "");
    }
}

/// <summary>One page of the map: the mission's title, its picture and the lock over it.</summary>
public sealed class EpisodeItem : Component
{
    public const float OPEN_TIME = 0.5f;
    public static readonly Color Locked = new(0.5f, 0.5f, 0.5f);

    public Label? title;
    public Image? icon;
    public SceneObject? locked;
    public int levelID;
    public bool isAvailable;

    public int LevelID => levelID;

    private Image? LockImage => locked.Exists() ? locked!.GetComponent<Image>() : null;

    public void Init(MissionData? level, bool nIsAvailable)
    {
        if (level is null) return;
        levelID = level.missionID;
        if (title.Exists()) title!.Text = GameServices.Texts.GetString(LibraryManager.GetLevelByID(levelID)?.title_id ?? "");
        isAvailable = nIsAvailable;
        if (icon.Exists()) icon!.Color = nIsAvailable ? Color.White : Locked;
        if (!locked.Exists()) return;
        // An opening leaves the lock faded out; a page built locked again must show it.
        var lockObject = locked!;
        lockObject.KillTweens();
        lockObject.LocalScale = System.Numerics.Vector3.One;
        if (LockImage is { } image)
        {
            image.KillTweens();
            image.Color = image.Color with { A = 1f };
        }
        lockObject.Active = !nIsAvailable;
    }

    /// <summary>The unlock animation: the picture brightens, the lock grows and fades, then goes.</summary>
    public void Open()
    {
        if (icon.Exists()) icon!.ColorTo(Color.White, OPEN_TIME);
        if (!locked.Exists())
        {
            isAvailable = true;
            return;
        }
        LockImage?.FadeTo(0f, OPEN_TIME).SetEase(Ease.OutQuad);
        var lockObject = locked!;
        lockObject.ScaleTo(5f, OPEN_TIME).SetEase(Ease.OutQuad).OnComplete(() =>
        {
            if (!lockObject.Exists()) return;
            lockObject.Active = false;
            lockObject.LocalScale = System.Numerics.Vector3.One;
            isAvailable = true;
        });
    }
}

/// <summary>A mission button with its stars; kept from the menu's layout, nothing makes one.</summary>
public sealed class LevelButtonContoller : Component
{
    public const float STAR_TIME = 0.15f;
    public const float STAR_PAUSE = 0.2f;

    public List<SceneObject> stars = new();
    public Button? button;
    public MissionData? data;

    public event Action? OnClick;

    protected override void OnCreate()
    {
        if (button.Exists()) button!.Clicked += () => OnClick?.Invoke();
    }

    public void Init(MissionData nData)
    {
        ArgumentNullException.ThrowIfNull(nData);
        data = nData;
        DisableStars();
        if (button.Exists()) button!.Interactable = nData.isAvailable;
        for (int i = 0; i < nData.starCount && i < stars.Count; i++) stars[i].Active = true;
    }

    public void ShowStars() => StartSteps(ShowStarsDeffered());

    private IEnumerator<Wait> ShowStarsDeffered()
    {
        int count = data?.starCount ?? 0;
        for (int i = 0; i < count && i < stars.Count; i++)
        {
            var star = stars[i];
            star.Active = true;
            star.LocalScale = System.Numerics.Vector3.Zero;
            star.ScaleTo(1f, STAR_TIME).SetEase(Ease.OutBack);
            yield return Wait.Seconds(STAR_PAUSE);
        }
    }

    public void DisableStars()
    {
        foreach (var s in stars)
            if (s.Exists()) s.Active = false;
    }
}
