using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace Game.Scenes;

/// <summary>
/// The start scene: every persistent service, made in one fixed order (the tuning object, the save manager, lives,
/// adverts, then the input lock, the tutorial, the global menu manager, sound and the camera), and the start
/// controller with its developer tuning panel. All of it is created as one batch, ordered by run order, so the
/// services are set up before the controller's creation and its first frame.
/// </summary>
public static class StartSceneBuilder
{
    public static readonly Color PanelBack = new(0.1f, 0.12f, 0.16f);
    public static readonly Color Caption = new(0.85f, 0.88f, 0.92f);

    /// <summary>The services and the panel, for a scene builder (or before the first scene).</summary>
    public static StartGameController Build(World world, PersistentServicesOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        using var _ = world.DeferCreation();
        Boot.BuildPersistentServices(world);
        PersistentServicesBuilder.Build(world, options);
        return BuildPanel(world);
    }

    /// <summary>The start controller and its tuning panel on a canvas of their own.</summary>
    public static StartGameController BuildPanel(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        using var _ = world.DeferCreation();
        var canvas = UiBuild.Canvas(world, "StartCanvas").Object;
        var panel = UiBuild.Fill(canvas, "TuningPanel").Object;
        var back = panel.AddComponent<Image>();
        back.Color = PanelBack;
        back.PointerTarget = false;
        var c = panel.AddComponent<StartGameController>();
        UiBuild.Label(panel, "Title", "Developer tuning", new Vector2(0, 880), new Vector2(1000, 90), 60, color: Color.White);

        int row = 0;
        (c.wallHealth, c.wallHealthTxt) = SliderRow(panel, "WallHealth", "Wall health", row++, 1f, 5000f, false);
        (c.playerDamage, c.playerDamageTxt) = SliderRow(panel, "PlayerDamage", "Hero damage", row++, 0f, 50f, false);
        (c.playerAttackSpeed, c.playerAttackSpeedTxt) = SliderRow(panel, "PlayerAttackSpeed", "Hero attack speed", row++, 0.1f, 10f, false);
        (c.playerCritChance, c.playerCritChanceTxt) = SliderRow(panel, "PlayerCritChance", "Hero critical chance", row++, 0f, 1f, false);
        (c.shotWaiting, c.timeShot) = SliderRow(panel, "ShotWaiting", "Time between shots", row++, 0f, 2f, false);
        (c.enemySpeed, c.enemySpeedTxt) = SliderRow(panel, "EnemySpeed", "Enemy speed", row++, 0f, 10f, false);
        (c.moveSpeed, c.moveSpeedTxt) = SliderRow(panel, "MoveSpeed", "Hero move speed", row++, 0f, 10f, false);
        (c.bulletSpeed, c.bulletSpeedTxt) = SliderRow(panel, "BulletSpeed", "Bullet speed", row++, 0.1f, 5f, false);
        (c.globalTimeScale, c.globalTimeScaleTxt) = SliderRow(panel, "GlobalTimeScale", "Time scale", row++, 0f, 5f, false);
        (c.lineCount, c.lineCountTxt) = SliderRow(panel, "LineCount", "Lanes", row++, 1f, 5f, true);
        // Not filled from the tuning object: its scene value is the tuning object's default.
        c.lineCount.SetValueWithoutNotify(5f);
        c.lineCountTxt.Text = "5";

        float y = RowY(row) - 20f;
        UiBuild.Label(panel, "TowersCaption", "Towers", new Vector2(-400, y), new Vector2(220, 80), 38, TextAnchor.MiddleLeft, Caption);
        for (int i = 0; i < 5; i++)
            c.inputsFields.Add(NumberField(panel, "Tower" + i, new Vector2(-190 + i * 150, y), 130));

        y -= 120f;
        UiBuild.Label(panel, "EpisodeCaption", "Episode", new Vector2(-400, y), new Vector2(220, 80), 38, TextAnchor.MiddleLeft, Caption);
        c.episodeField = NumberField(panel, "Episode", new Vector2(-150, y), 200);
        UiBuild.Label(panel, "MissionCaption", "Level", new Vector2(90, y), new Vector2(160, 80), 38, TextAnchor.MiddleLeft, Caption);
        c.missionField = NumberField(panel, "Mission", new Vector2(320, y), 200);

        y -= 120f;
        c.notSave = UiBuild.Toggle(panel, "NotSave", "Do not write the save file", new Vector2(0, y), new Vector2(800, 80), fontSize: 38);

        y -= 170f;
        c.playBtn = UiBuild.Button(panel, "PlayButton", "Play level", new Vector2(-240, y), new Vector2(420, 130), WindowStyle.Button, fontSize: 48);
        c.startBtn = UiBuild.Button(panel, "StartButton", "Open menu", new Vector2(240, y), new Vector2(420, 130), new Color(0.25f, 0.4f, 0.65f), fontSize: 48);
        return c;
    }

    private static float RowY(int row) => 760f - row * 95f;

    private static (Slider, Label) SliderRow(SceneObject panel, string name, string caption, int row, float min, float max, bool whole)
    {
        float y = RowY(row);
        UiBuild.Label(panel, name + "Caption", caption, new Vector2(-300, y), new Vector2(400, 80), 36, TextAnchor.MiddleLeft, Caption);
        var slider = UiBuild.Slider(panel, name, new Vector2(170, y), new Vector2(440, 28), min, max, whole, min);
        var value = UiBuild.Label(panel, name + "Value", "", new Vector2(450, y), new Vector2(140, 80), 36, TextAnchor.MiddleRight, Color.White);
        return (slider, value);
    }

    private static InputField NumberField(SceneObject panel, string name, Vector2 position, float width)
    {
        var field = UiBuild.InputField(panel, name, position, new Vector2(width, 80), "", 38);
        field.Content = InputContent.Integer;
        field.CharacterLimit = 9;
        return field;
    }
}
