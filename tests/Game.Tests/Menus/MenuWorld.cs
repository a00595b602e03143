using Game;
using Game.Scenes;
using GameTests.Windows;
using Lanehold.Engine;

namespace GameTests.Menus;

/// <summary>
/// The menu scene over the start scene's services on a loaded profile (a later start unless told otherwise), with
/// experience per level [100, 200, 300] and a four-hour timed reward. <see cref="Arrive"/> loads the scene as the
/// battle's exit does; its first frame runs at the next step.
/// </summary>
public abstract class MenuWorld : UiWorld
{
    public const int MENU_SCENE = 2;

    protected MenuScene? scene;

    protected MenuWorld()
    {
        BuildServices();
        World.CreateObject("GlobalSetting").AddComponent<GlobalSetting>();
        host.Step();
        Profile.Load(null);
        Profile.isFirstStart = false;
        var balance = LibraryManager.GlobalSetting;
        balance.xpFoLevel = new List<float> { 100f, 200f, 300f };
        balance.timeRewardEveryMinutes = 240;
        rec.Texts["notification_next_day"] = "Come back";
        rec.Texts["notification_time_reward"] = "Reward ready";
        World.Scenes.Register(MENU_SCENE, MenuSceneBuilder.NAME, w => scene = MenuSceneBuilder.Build(w));
        rec.Clear();
    }

    protected static GlobalSetting Setting => GlobalSetting.Instance!;

    protected MainMenuController Menu => scene!.Menu;

    protected ResourceHeaderController Header => scene!.Header;

    /// <summary>Loads the menu scene (its creation runs now) and runs its first frame.</summary>
    protected MainMenuController Arrive(bool firstFrame = true)
    {
        host.LoadScene(MENU_SCENE);
        if (firstFrame) host.Step();
        return Menu;
    }

    protected List<string?> OpenedTabs() =>
        rec.Events.Where(e => e.Name == "OpenMenu").Select(e => e.Props!["Tab"] as string).ToList();
}
