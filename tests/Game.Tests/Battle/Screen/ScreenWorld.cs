using Game;
using Game.Scenes;
using GameTests.Services;
using GameTests.Tutorial;
using Lanehold.Engine;
using Lanehold.Engine.Platform;
using Library;
using EventType = lib_tutorial.EventType;

namespace GameTests.Battle.Screen;

/// <summary>An advert service that shows nothing: the test says how each advert ends.</summary>
public sealed class ScriptedAds : IRewardedAds
{
    private readonly List<IRewardedAdsListener> listeners = new();

    public int Shown { get; private set; }
    public bool IsInitialized { get; private set; }
    public bool IsShowing { get; private set; }

    public void AddListener(IRewardedAdsListener listener) => listeners.Add(listener);

    public void RemoveListener(IRewardedAdsListener listener) => listeners.Remove(listener);

    public void Initialize(string gameId, bool testMode) => IsInitialized = true;

    public void Show(string placementId = IRewardedAds.DefaultPlacement)
    {
        Shown++;
        IsShowing = true;
    }

    public void Finish(AdFinishState state)
    {
        IsShowing = false;
        foreach (var l in listeners.ToArray()) l.OnAdFinished(IRewardedAds.DefaultPlacement, state);
    }
}

/// <summary>
/// The battle screen's windows on a headless world: the tuning object, the persistent services, the advert gateway on
/// scripted adverts, a "Menu" scene to leave for, and the screen built under the tutorial's root. Tutorials that
/// start on one event serve as probes for the events the windows report.
/// </summary>
public abstract class ScreenWorld : TutorialWorld, IDisposable
{
    protected readonly ScriptedAds ads = new();
    private readonly TempFolder folder = new();

    protected ScreenWorld()
    {
        GamePlatform.Current = new DevicePlatform(folder.Path, new PlatformSettings(), new RecordingAnalytics(),
            new MemoryNotifications(clock, host.World.Log), ads, LocalizationManager.ENGLISH, "test");
        World.Scenes.Register(2, BattleScreen.MENU_SCENE, _ => { });
        foreach (var b in LibraryManager.Buffs.buffs) b.icon = "BuffIcon" + b.ID;
        foreach (var t in LibraryManager.Towers.towers)
        {
            t.icon = "TowerIcon" + t.ID;
            t.title_id = "tower_title_" + t.ID;
        }
        using (World.DeferCreation())
        {
            World.CreateObject("GlobalSetting").AddComponent<GlobalSetting>();
            PersistentServicesBuilder.Build(World);
            World.CreateObject("Adverts").AddComponent<AdvertService>();
        }
        Screen = BattleScreenBuilder.Build(SceneCanvas, SceneCanvas);
        host.Step();
        rec.Clear();
    }

    protected BattleScreenParts Screen { get; }

    protected GlobalSetting Setting => GlobalSetting.Instance!;

    /// <summary>A tutorial that starts on <paramref name="type"/> with an empty parameter and then waits.</summary>
    protected static void Probe(int id, EventType type) => AddTutorial(id, S(type), S(EventType.WAIT_UPGRADE_TOWER_WINDOW));

    protected int? RunningTutorial => Manager.CurrentTutor?.ID;

    /// <summary>Shows a window to its end and freezes time there, as the battle does.</summary>
    protected void ShowFrozen(MenuWindow window)
    {
        window.Show();
        host.RunSeconds(0.6);
        Assert.True(window.isShow);
        World.Time.Scale = 0f;
    }

    public new void Dispose()
    {
        GamePlatform.Current = null;
        AdvertService.Instance = null;
        base.Dispose();
        folder.Dispose();
    }
}
