using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.Animation;
using Lanehold.Engine.Render;
using Lanehold.Engine.UI;

namespace Game.Scenes;

/// <summary>
/// The hero's part of the battle scene: the hero on the wall with its animation (idle, walks to either side, an
/// attack whose event releases each shot, the victory), its muzzle, its stand point and lane marker on each lane and
/// the aim points of the diagonal shots; the lanes' touch zones "LaneTouch/Lane0".."Lane4" at the back of the
/// tutorial root (so every other control is hit first); and the keyboard's lane keys.
/// </summary>
public static class HeroBuilder
{
    public const string IDLE = "Idle", LEFT_MOVE = "LeftMove", RIGHT_MOVE = "RightMove", ATTACK = "Attack", WIN = "Win";
    /// <summary>One attack cycle at playback speed 1; the speed the hero sets from its attack stat gives the shot rate.</summary>
    public const float ATTACK_LENGTH = 1f;
    /// <summary>Where in the attack cycle the shot is scheduled.</summary>
    public const float SHOT_EVENT = 0.35f;
    public const string SHOT_EVENT_NAME = "Shot";

    public static Player Build(SceneObject field)
    {
        ArgumentNullException.ThrowIfNull(field);
        var positions = field.CreateChild("HeroPositions").AddComponent<PlayerPositions>();
        var markers = field.CreateChild("LaneMarkers");
        markers.LocalPosition = new Vector3(0f, 0f, BattleField.LANES_Z - 1f);
        var stands = new SceneObject?[BattleField.LANES];
        var player = CreateHero(field);
        for (int k = 0; k < BattleField.LANES; k++)
        {
            var stand = positions.Object.CreateChild($"Stand{k}");
            stand.LocalPosition = new Vector3(BattleField.LaneX(k), BattleField.HERO_Y, BattleField.HERO_Z);
            stands[k] = stand;
            var marker = markers.CreateChild($"LaneMarker{k}");
            float top = BattleField.SPAWN_Y + 1.5f, bottom = BattleField.WALL_Y;
            marker.LocalPosition = new Vector3(BattleField.LaneX(k), (top + bottom) / 2f, 0f);
            var v = marker.AddComponent<SpriteVisual>();
            v.Sprite = SpriteCatalogue.LaneHighlight;
            v.Size = new Vector2(BattleField.LANE_SPACING - 0.12f, top - bottom);
            v.Color = new Color(1f, 0.95f, 0.7f, 0f);
            player.playerTargets.Add(v);
        }
        positions.positions = stands;
        player.playerPositions = positions;

        // Diagonal shots fly toward these, from wherever the hero stands.
        player.leftTarget = field.CreateChild("LeftAim");
        player.leftTarget.LocalPosition = new Vector3(BattleField.LaneX(0) - 2.6f, BattleField.SPAWN_Y + 4f, 0f);
        player.rightTarget = field.CreateChild("RightAim");
        player.rightTarget.LocalPosition = new Vector3(BattleField.LaneX(BattleField.LANES - 1) + 2.6f, BattleField.SPAWN_Y + 4f, 0f);
        return player;
    }

    private static Player CreateHero(SceneObject field)
    {
        var o = field.CreateChild("Hero");
        o.LocalPosition = new Vector3(BattleField.LaneX(2), BattleField.HERO_Y, BattleField.HERO_Z);
        var model = o.CreateChild("Model");
        var v = model.AddComponent<SpriteVisual>();
        v.Sprite = SpriteCatalogue.Hero;
        v.Size = new Vector2(1.25f, 1.25f);
        v.Outline = true;
        v.OutlineColor = new Color(1f, 0.9f, 0.4f, 1f);
        var muzzle = o.CreateChild("Muzzle");
        muzzle.LocalPosition = new Vector3(0f, 0.55f, 0f);

        var controller = o.AddComponent<AnimationController>();
        controller.AddState(new AnimationState(IDLE, 1f));
        controller.AddState(new AnimationState(LEFT_MOVE, 1f));
        controller.AddState(new AnimationState(RIGHT_MOVE, 1f));
        controller.AddState(new AnimationState(ATTACK, ATTACK_LENGTH, Loop: true, Next: null, new AnimationEventMark(SHOT_EVENT, 0, SHOT_EVENT_NAME)));
        controller.AddState(new AnimationState(WIN, 1.2f, Loop: false));
        foreach (var s in controller.States) controller.AddTrigger(s.Name, s.Name);
        var pose = o.AddComponent<PoseAnimator>();
        pose.Target = v;
        pose.Forward = new Vector2(0f, 1f);
        pose.Amount = 0.6f;

        var player = o.AddComponent<Player>();
        player.shootPosition = muzzle;
        player.bulletContainer = field;
        return player;
    }

    /// <summary>The touch zones over the lanes' columns, first under the tutorial root so every control lies above them.</summary>
    public static PlayerTouchController BuildLaneTouch(SceneObject tutorialRoot, Player player, List<PointerCatcher?> zones)
    {
        ArgumentNullException.ThrowIfNull(tutorialRoot);
        ArgumentNullException.ThrowIfNull(player);
        var root = UiBuild.Fill(tutorialRoot, "LaneTouch").Object;
        root.MoveToFirstSibling();
        var touch = root.AddComponent<PlayerTouchController>();
        float top = BattleField.SPAWN_Y + 1.5f, bottom = BattleField.HERO_Y - 0.8f;
        var size = new Vector2(BattleField.LANE_SPACING, top - bottom) * BattleField.CANVAS_PER_UNIT;
        for (int k = 0; k < BattleField.LANES; k++)
        {
            var at = BattleField.FieldToCanvas(new Vector2(BattleField.LaneX(k), (top + bottom) / 2f));
            var rt = UiBuild.Rect(root, $"Lane{k}", at, size);
            var catcher = rt.Object.AddComponent<PointerCatcher>();
            var zone = rt.Object.AddComponent<LaneTouchZone>();
            zone.touch = touch;
            zone.line = k;
            zones.Add(catcher);
        }
        player.touch = touch;
        return touch;
    }

    /// <summary>The keyboard's lane keys and pause, gated like clicks on the touch zones.</summary>
    public static LaneKeys BuildKeys(SceneObject parent, Player player, Battle battle, List<PointerCatcher?> zones)
    {
        var keys = parent.AddComponent<LaneKeys>();
        keys.player = player;
        keys.battle = battle;
        keys.zones = zones;
        return keys;
    }
}
