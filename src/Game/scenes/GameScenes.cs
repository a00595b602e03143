using Lanehold.Engine;

namespace Game.Scenes;

/// <summary>
/// The game's three scenes by build index: 0 the start scene (it builds the persistent services), 1 the battle, 2 the
/// menu, which is also loaded by the name "Menu".
/// </summary>
public static class GameScenes
{
    public const int START = 0;
    public const int BATTLE = 1;
    public const int MENU = 2;
    public const string START_NAME = "Start";
    public const string BATTLE_NAME = "Game";
    public const string MENU_NAME = "Menu";

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(START, START_NAME,
            w => StartSceneBuilder.Build(w, new PersistentServicesOptions { Cheats = DeveloperSwitches.Cheats, OwnCamera = false }));
        world.Scenes.Register(BATTLE, BATTLE_NAME, w => BattleSceneBuilder.Build(w));
        world.Scenes.Register(MENU, MENU_NAME, w => MenuSceneBuilder.Build(w));
    }
}
