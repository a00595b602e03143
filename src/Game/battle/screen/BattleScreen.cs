using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace Game;

/// <summary>What the battle's screen and windows share: time-scale restores, the way out to the menu and Esc.</summary>
public static class BattleScreen
{
    public const string MENU_SCENE = "Menu";

    /// <summary>The tuning object's time scale to restore, on the running world.</summary>
    public static void RestoreTimeScale(World world) => TutorialTime.Restore(world);

    /// <summary>Restores the time scale, raises the loading overlay and loads the menu in place of the battle.</summary>
    public static void LeaveForMenu(World world)
    {
        RestoreTimeScale(world);
        var menus = GlobalMenuManager.Instance;
        if (menus.Exists()) menus!.Loading = true;
        world.Scenes.Load(MENU_SCENE);
    }

    /// <summary>
    /// Presses <paramref name="button"/> when Esc went down this frame and input is not locked; a window calls it
    /// each frame while it is shown.
    /// </summary>
    public static void PressOnEscape(World world, Button? button)
    {
        if (!button.Exists() || !world.Input.WasPressed(Key.Escape)) return;
        var lockHolder = EventSystemManager.Instance;
        if (lockHolder.Exists() && !lockHolder!.Enabled) return;
        button!.Press();
    }
}
