using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace Game.Scenes;

/// <summary>
/// The battle's screen as far as the battle needs it: the HUD that sets the wall up, the wave counter, the wave banner
/// and the windows the battle opens. The screen's own builder replaces this one.
/// </summary>
public static class BattleScreenBuilder
{
    /// <summary>Where the wave counter sits, from the canvas centre.</summary>
    public static readonly Vector2 WaveCounterCentre = new(0f, 870f);

    public static void Build(BattleScene scene)
    {
        var battle = scene.Battle;
        var hud = scene.World.CreateObject("GameController").AddComponent<GameController>();
        hud.battle = battle;
        hud.wall = scene.Wall;
        battle.gameController = hud;

        var root = scene.TutorialRoot;
        var plate = UiBuild.Image(root, "WaveNumberPlate", WaveCounterCentre, new Vector2(240f, 96f), new Color(0.08f, 0.09f, 0.12f, 0.8f), "ui/rounded");
        plate.PointerTarget = false;
        battle.waveNumber = UiBuild.Label(plate.Object, "WaveNumber", "", Vector2.Zero, new Vector2(240f, 96f), 60f, TextAnchor.MiddleCenter, Color.White);
        var banner = UiBuild.Label(root, "NewWaveBoard", "", new Vector2(0f, 300f), new Vector2(900f, 140f), 80f, TextAnchor.MiddleCenter, new Color(1f, 0.92f, 0.6f, 0f));
        battle.newWaveBoard = banner;

        battle.chooseBuffWindow = Window<ChooseBuffWindow>(root, "ChooseBuffWindow");
        battle.buildTowersWindow = Window<BuildTowerWindow>(root, "BuildTowerWindow");
        battle.pauseWindow = Window<PauseWindow>(root, "PauseWindow");
        battle.winWindow = Window<WinWindow>(root, "WinWindow");
        battle.loseWindow = Window<LoseWindow>(root, "LoseWindow");
        battle.refillWindow = Window<RefillWindow>(root, "RefillWindow");
        battle.newMonsterWindow = scene.Field.CreateChild("NewMonsterWindow").AddComponent<NewMonsterWindow>();
    }

    private static T Window<T>(SceneObject parent, string name) where T : MenuWindow, new() =>
        WindowBuilder.Build<T>(parent, name, new Vector2(860f, 700f)).Window;
}
