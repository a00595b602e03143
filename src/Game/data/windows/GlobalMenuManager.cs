using Lanehold.Engine;
using Lanehold.Engine.UI;
using Oru.Common;

namespace Game;

/// <summary>
/// The persistent menu service of the start scene: the loading overlay that covers scene changes, the global windows
/// and the developer flag <see cref="cheats"/>. The shop, buy-lives and booster slots hold the menus' windows once
/// those exist; until then they are empty.
/// </summary>
public sealed class GlobalMenuManager : SingletonActor<GlobalMenuManager>
{
    public bool cheats;
    /// <summary>Kept for skeletal-animation graphics; nothing reads it.</summary>
    public string? skeletonUiMaterial;
    public CanvasGroup? canvasGroup;
    public SceneObject? loading;
    public MenuWindow? shop;
    public MenuWindow? buyLives;
    public MenuWindow? buyBoosters;
    public TutorialWindow? tutorial;
    public SceneObject? opacityPanel;

    public override int RunOrder => -990;

    public bool Cheats => cheats;

    public string? SkeletonUIMaterial => skeletonUiMaterial;

    public MenuWindow? Shop => shop;

    public MenuWindow? BuyLives => buyLives;

    public MenuWindow? BuyBooster => buyBoosters;

    public TutorialWindow? Tutorial => tutorial;

    /// <summary>Whether the loading overlay is up; setting it changes the overlay only when the value differs.</summary>
    public bool Loading
    {
        get => loading.Exists() && loading!.Active;
        set
        {
            if (!loading.Exists() || loading!.Active == value) return;
            loading.Active = value;
        }
    }

    /// <summary>A scene load asked for through <see cref="LoadScene(int)"/> is waiting for its frame.</summary>
    public bool IsLoadPending => loadPending;

    private bool loadPending;

    /// <summary>
    /// Shows the loading overlay, lets one frame be drawn with it, then loads the scene, so the overlay is on screen
    /// while the next scene builds. A request while one is pending is ignored; false then.
    /// </summary>
    public bool LoadScene(int index) => RequestLoad(() => World.Scenes.Load(index));

    /// <inheritdoc cref="LoadScene(int)"/>
    public bool LoadScene(string name) => RequestLoad(() => World.Scenes.Load(name));

    private bool RequestLoad(Action load)
    {
        if (loadPending) return false;
        loadPending = true;
        Loading = true;
        StartSteps(LoadAfterFrame(load));
        return true;
    }

    private IEnumerator<Wait> LoadAfterFrame(Action load)
    {
        // The frame in which the overlay went up is drawn before this resumes.
        yield return Wait.NextFrame;
        try
        {
            load();
        }
        finally
        {
            loadPending = false;
        }
    }

    protected override void OnCreate()
    {
        if (!RegisterSingleton()) return;
        // The overlay may sit on its own canvas root: it has to outlive the loads with this object.
        if (loading.Exists())
        {
            loading!.KeepAcrossLoads();
            loading.Active = false;
        }
    }
}
