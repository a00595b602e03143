/*
 * Assembles the battle scene in code and hands the wired result to the caller as a BattleScene.
 * Build runs top to bottom inside a deferred-creation scope: templates and contact layers, field
 * containers, wall, hero, camera and canvas, then the Battle component that receives references to
 * them, and finally the HUD through BattleScreenBuilder. BattleField holds the geometry they
 * share, so field objects and the canvas buttons laid over them come from the same lane formula.
 * Spawn points, tower slots, slot buttons and wall numbers are filled in lane order, so index k
 * means the same lane in each list.
 */
using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.Render;
using Lanehold.Engine.UI;

namespace Game.Scenes;

/// <summary>What the battle scene's builder made, for the builders of its screen and for tests.</summary>
public sealed record BattleScene(
    World World,
    Battle Battle,
    SceneObject Field,
    SceneCamera Camera,
    SceneObject Canvas,
    SceneObject TutorialRoot,
    Wall Wall,
    Player Player)
{
    /// <summary>The canvas position (from the canvas centre, in canvas units) over a point of the field.</summary>
    public Vector2 FieldToCanvas(Vector2 field) => BattleField.FieldToCanvas(field);
}

/// <summary>
/// The field's geometry in world units: five lanes 1.3 apart centred on x 0, enemies entering at y 9.5, the wall near
/// y -6 with its five tower slots, and a camera that shows it whole in the portrait screen.
/// </summary>
public static class BattleField
{
    /// <summary>
    /// Sets the number of spawn points, tower slots, slot buttons, wall numbers and lane strips
    /// together. LaneX keeps the row centred if it changes, but the row's width, 5 × 1.3 = 6.5
    /// units, grows with it.
    /// </summary>
    public const int LANES = 5;
    public const float LANE_SPACING = 1.3f;
    public const float SPAWN_Y = 9.5f;
    public const float WALL_Y = -6f;
    public const float TOWER_Y = -6.7f;
    public const float HERO_Y = -7.4f;
    /// <summary>
    /// With the half height of 10.8 the camera sees y from -9.6 to 12, which takes in both the
    /// spawn line at 9.5 and the hero at -7.4.
    /// </summary>
    public const float CAMERA_Y = 1.2f;
    public const float CAMERA_HALF_HEIGHT = 10.8f;
    /// <summary>Canvas units per world unit with the battle camera on the reference canvas (1920 high).</summary>
    public const float CANVAS_PER_UNIT = 1920f / (2f * CAMERA_HALF_HEIGHT);

    // Depths: nearer the camera (smaller z) draws on top; the deepest wave line sits at z 15.
    public const float BACK_Z = 60f;
    /// <summary>
    /// Lies between the backdrop at 60 and the deepest wave line at 15, so the lanes cover the
    /// backdrop and stay behind the waves.
    /// </summary>
    public const float LANES_Z = 40f;
    /// <summary>
    /// From here on the depths are negative, which puts them in front of objects at z 0, the depth
    /// of the Enemies container.
    /// </summary>
    public const float CASTLE_Z = -1f;
    public const float TOWERS_Z = -2f;
    public const float HERO_Z = -3f;
    public const float NUMBERS_Z = -4f;
    public const float EFFECTS_Z = -5f;

    /// <summary>
    /// Lane 0 is leftmost: (0 - 2) × 1.3 = -2.6, lane 2 gives 0 and lane 4 gives 2.6. Dividing by
    /// 2f keeps the half step that an even lane count would need. The index is not range-checked.
    /// </summary>
    public static float LaneX(int lane) => (lane - (LANES - 1) / 2f) * LANE_SPACING;

    /// <summary>
    /// Only y is shifted, because the camera stands at x 0. One unit is 1920 / 21.6 ≈ 88.9 canvas
    /// units, so the slot of lane 0 at (-2.6, -6.7) lands near (-231, -702).
    /// </summary>
    public static Vector2 FieldToCanvas(Vector2 field) => new(field.X * CANVAS_PER_UNIT, (field.Y - CAMERA_Y) * CANVAS_PER_UNIT);
}

/// <summary>
/// Builds the battle scene (scene 1): the field with its containers, spawn points and tower slots, the wall and the
/// hero, the camera, and the canvas whose "TutorialRoot" holds the slot buttons; then the screen (HUD and windows)
/// from <see cref="BattleScreenBuilder"/>, and last the controller, whose creation sets the level up.
/// </summary>
public static class BattleSceneBuilder
{
    public const string TUTORIAL_ROOT_TAG = "TutorialRoot";

    public static BattleScene Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Held until the method returns. Components are added first and given their references
        // afterwards, so their creation has to wait for the end of the scope; ending it earlier
        // would start Battle with empty fields.
        using var _ = world.DeferCreation();
        // Has to come before the template lookups further down, which search what is defined here.
        BattleTemplates.Define(world);
        BattleLayers.Apply(world.Contacts);

        var field = world.CreateObject("Field");
        var back = field.CreateChild("Back");
        back.LocalPosition = new Vector3(0f, 0f, BattleField.BACK_Z);
        BuildLanes(field);

        var spawnPoints = new List<SceneObject>();
        var spawnRoot = field.CreateChild("SpawnPoints");
        var towerPoints = new List<SceneObject>();
        var towerRoot = field.CreateChild("TowerSpawnPoints");
        for (int k = 0; k < BattleField.LANES; k++)
        {
            var sp = spawnRoot.CreateChild($"SpawnPoint{k}");
            sp.LocalPosition = new Vector3(BattleField.LaneX(k), BattleField.SPAWN_Y, 0f);
            spawnPoints.Add(sp);
            var tp = towerRoot.CreateChild($"TowerSpawnPoint{k}");
            tp.LocalPosition = new Vector3(BattleField.LaneX(k), BattleField.TOWER_Y, 0f);
            towerPoints.Add(tp);
        }

        var enemies = field.CreateChild("Enemies");
        var towers = field.CreateChild("Towers");
        towers.LocalPosition = new Vector3(0f, 0f, BattleField.TOWERS_Z);
        var effects = field.CreateChild("Effects");
        effects.LocalPosition = new Vector3(0f, 0f, BattleField.EFFECTS_Z);
        var tutorials = field.CreateChild("Tutorials");

        var wall = BuildWall(field, out var castle);
        var player = HeroBuilder.Build(field);

        var cameraObject = world.CreateObject("BattleCamera");
        // At z -10 the camera stands in front of the nearest depth used on the field, EFFECTS_Z at
        // -5.
        cameraObject.LocalPosition = new Vector3(0f, BattleField.CAMERA_Y, -10f);
        var camera = cameraObject.AddComponent<SceneCamera>();
        camera.HalfHeight = BattleField.CAMERA_HALF_HEIGHT;
        camera.Background = new Color(0.16f, 0.2f, 0.14f);

        var canvas = UiBuild.Canvas(world, "BattleCanvas");
        var tutorialRoot = UiBuild.Fill(canvas.Object, "TutorialRoot").Object;
        tutorialRoot.Tag = TUTORIAL_ROOT_TAG;
        // One list instance goes to BuildLaneTouch and later to BuildKeys, so keep both calls on
        // it and in this order.
        var laneZones = new List<PointerCatcher?>();
        HeroBuilder.BuildLaneTouch(tutorialRoot, player, laneZones);

        var battleObject = world.CreateObject("Battle");
        var battle = battleObject.AddComponent<Battle>();
        battle.player = player;
        // The hero is built before the battle exists, so its link back is set only now.
        player.battle = battle;
        battle.wall = wall;
        battle.enemiesContainer = enemies;
        battle.towersContainer = towers;
        battle.spawnPoints = spawnPoints;
        battle.towerSpawnPoints = towerPoints;
        battle.backContainer = back;
        battle.castleContainer = castle;
        battle.tutorialContainer = tutorials;
        battle.effectsContainer = effects;
        battle.canvas = canvas;
        battle.coinsEffect = world.Templates.Find(BattleTemplates.EFFECTS_FOLDER, BattleTemplates.COINS_EFFECT);
        battle.skullsEffect = world.Templates.Find(BattleTemplates.EFFECTS_FOLDER, BattleTemplates.SKULLS_EFFECT);
        BuildTowerButtons(tutorialRoot, battle);
        BulletTemplates.FillGlobalEffects(world);
        FieldElementTemplates.FillGlobalEffects(world);
        HeroBuilder.BuildKeys(battleObject, player, battle, laneZones);

        var scene = new BattleScene(world, battle, field, camera, canvas.Object, tutorialRoot, wall, player);
        BattleScreenBuilder.Build(scene);
        return scene;
    }

    private static void BuildLanes(SceneObject field)
    {
        var lanes = field.CreateChild("Lanes");
        lanes.LocalPosition = new Vector3(0f, 0f, BattleField.LANES_Z);
        // The strips run from the wall at -6 to 11, past the spawn line, giving a height of 17
        // centred on 2.5.
        float top = BattleField.SPAWN_Y + 1.5f, bottom = BattleField.WALL_Y;
        for (int k = 0; k < BattleField.LANES; k++)
        {
            var lane = lanes.CreateChild($"Lane{k}");
            lane.LocalPosition = new Vector3(BattleField.LaneX(k), (top + bottom) / 2f, 0f);
            var v = lane.AddComponent<SpriteVisual>();
            v.Sprite = SpriteCatalogue.Lane;
            // Narrower than the spacing by 0.12, which leaves a thin gap between neighbouring
            // lanes.
            v.Size = new Vector2(BattleField.LANE_SPACING - 0.12f, top - bottom);
            v.Color = new Color(1f, 1f, 1f, 0.92f);
        }
        var border = lanes.CreateChild("ShootingBorder");
        // The z of -0.5 is relative to the lanes' parent, so the line lies at 39.5, just in front
        // of the strips.
        border.LocalPosition = new Vector3(0f, 7f, -0.5f);
        var b = border.AddComponent<SpriteVisual>();
        b.Sprite = SpriteCatalogue.ShootingBorder;
        b.Size = new Vector2(BattleField.LANES * BattleField.LANE_SPACING, 0.12f);
        b.Color = new Color(1f, 0.9f, 0.6f, 0.6f);
    }

    private static Wall BuildWall(SceneObject field, out SceneObject castle)
    {
        var o = field.CreateChild("Wall");
        o.LocalPosition = new Vector3(0f, 0f, BattleField.CASTLE_Z);
        castle = o.CreateChild("Castle");
        castle.LocalPosition = new Vector3(0f, BattleField.WALL_Y - 1.6f, 0f);
        var wall = o.AddComponent<Wall>();
        wall.castleParent = castle;
        // Enemy shots stop at the wall's face across every lane.
        var face = o.AddComponent<Lanehold.Engine.Physics.BoxArea>();
        o.Layer = BattleLayers.WALL;
        // The wall object itself sits at y 0, so the offset moves the box down to the wall,
        // covering y -6.25 to -5.75.
        face.Offset = new Vector2(0f, BattleField.WALL_Y);
        face.Size = new Vector2(BattleField.LANES * BattleField.LANE_SPACING, 0.5f);
        var numbers = o.CreateChild("Numbers");
        // Child positions are relative, so the wall's own depth is subtracted: -4 - (-1) = -3
        // locally, which comes out at -4 on the field.
        numbers.LocalPosition = new Vector3(0f, 0f, BattleField.NUMBERS_Z - BattleField.CASTLE_Z);
        for (int k = 0; k < BattleField.LANES; k++)
        {
            var n = numbers.CreateChild($"WallNumber{k}");
            n.LocalPosition = new Vector3(BattleField.LaneX(k), BattleField.WALL_Y, 0f);
            var text = n.AddComponent<TextVisual>();
            // Alpha 0 keeps the number invisible at the start.
            text.Color = new Color(1f, 0.3f, 0.25f, 0f);
            text.Size = 0.55f;
            text.Bold = true;
            var number = n.AddComponent<EffectText>();
            number.text = text;
            wall.effects.Add(number);
        }
        return wall;
    }

    private static void BuildTowerButtons(SceneObject tutorialRoot, Battle battle)
    {
        var root = UiBuild.Fill(tutorialRoot, "TowerButtons").Object;
        for (int k = 0; k < BattleField.LANES; k++)
        {
            var at = BattleField.FieldToCanvas(new Vector2(BattleField.LaneX(k), BattleField.TOWER_Y));
            var button = UiBuild.Button(root, $"TowerButton{k}", "+", at, new Vector2(104f, 104f), new Color(0.95f, 0.8f, 0.35f),
                SpriteCatalogue.TowerSlot, fontSize: 64f);
            // Slot buttons start hidden, as does the hint arrow below.
            button.Object.Active = false;
            battle.towerButtons.Add(button);
            // Adds an empty place for each button, so both lists keep the same length and index.
            battle.towerButtonSprites.Add(null);
        }
        // Points at the slot buttons the first time they appear.
        var at0 = BattleField.FieldToCanvas(new Vector2(0f, BattleField.TOWER_Y));
        // Centred 150 above the middle slot; with half sizes of 60 and 52 the arrow clears the
        // button by 38.
        var hint = UiBuild.Image(root, "HighlightTower", at0 + new Vector2(0f, 150f), new Vector2(120f, 120f), Color.White, SpriteCatalogue.TutorialArrow);
        // Keeps the arrow from taking pointer input itself.
        hint.PointerTarget = false;
        hint.Object.AddComponent<Pulse>().scale = 0.15f;
        hint.Object.Active = false;
        battle.highlightTower = hint.Object;
    }
}
