/*
 * Opens a desktop window on a bare field, spawns enemies from the shipped templates and looks for
 * them in a screenshot. Field builds the host, camera, battle and lanes, Spawn adds an enemy, and
 * Shoot draws one more frame and reads it back. Drawn then compares the pixels around a world
 * point with the plain background, so the field must hold nothing else at the points tested.
 */
using System.Numerics;
using Game.Scenes;
using Lanehold.Engine;
using Lanehold.Engine.Raylib;
using Lanehold.Engine.Render;
using Library;
using BehaviorType = lib_enemy.EnemyBehavior.Type;

namespace Lanehold.Desktop.Tests;

/// <summary>An enemy of the shipped templates walking down its lane, as the desktop backend draws it.</summary>
[Collection(DesktopCollection.Name)]
public class EnemyWindowTests
{
    /// <summary>
    /// Serves both as the camera's background and as the colour Drawn takes for empty ground; the
    /// two must stay the same.
    /// </summary>
    private static readonly Engine.Color Ground = new(0.08f, 0.3f, 0.12f);

    /// <summary>
    /// Owns the host, so each test disposes it to close the window before another is opened.
    /// </summary>
    private sealed class Field : IDisposable
    {
        public readonly DesktopHost Host;
        public readonly SceneCamera Camera;
        private readonly global::Game.Battle battle;
        private readonly SceneObject lanes;

        /// <summary>
        /// The fixed step makes 60 frames one second of game time, whatever the machine's speed.
        /// The battle sits on an object that stays inactive, so its level and spawn points are
        /// filled in by hand.
        /// </summary>
        public Field()
        {
            Host = DesktopHost.Open(new DesktopOptions { Width = 540, Height = 960, Audio = false, FixedStep = 1f / 60f, LogSinks = [] });
            var w = Host.World;
            Camera = w.CreateObject("Camera").AddComponent<SceneCamera>();
            Camera.HalfHeight = 10f;
            Camera.Background = Ground;
            // With a half height of 10 around y 1.5 the view runs from -8.5 to 11.5, which takes
            // in the spawn row at 9.5 and the walk's end at -7.
            Camera.Object.LocalPosition = new Vector3(0f, 1.5f, -10f);
            var holder = w.CreateObject("BattleHolder");
            holder.Active = false;
            battle = holder.AddComponent<global::Game.Battle>();
            battle.level = new LibLevel(1);
            lanes = w.CreateObject("Field");
            // Lanes are 1.3 apart and centred on zero: x is -2.6, -1.3, 0, 1.3 and 2.6.
            for (int k = 0; k < 5; k++)
            {
                var p = lanes.CreateChild($"Spawn{k}");
                p.LocalPosition = new Vector3(-2.6f + 1.3f * k, 9.5f, 0f);
                battle.spawnPoints.Add(p);
            }
            // Templates must be defined before Spawn, which looks them up by name and relies on
            // finding one.
            EffectTemplates.Define(w);
            EnemyTemplates.Define(w);
        }

        /// <summary>
        /// Places the enemy at the lane's x and the given y, not at the spawn point, and hands Init
        /// a record whose one behaviour is walking to y -7. The lane must be 0 to 4 to match the
        /// spawn points.
        /// </summary>
        public global::Game.Enemy.Enemy Spawn(string prefab, int lane, float y, float speed)
        {
            var w = Host.World;
            var o = w.CreateInstance(w.Templates.Find(EnemyTemplates.FOLDER, prefab)!, lanes, new Vector3(-2.6f + 1.3f * lane, y, 0f));
            var enemy = o.GetComponent<global::Game.Enemy.Enemy>()!;
            enemy.line = lane;
            battle.enemies.Add(enemy);
            var record = new LibEnemy(1) { name = prefab, prefab = prefab, health = 3 };
            record.behaviors.Add(new lib_enemy.EnemyBehavior { type = BehaviorType.MOVABLE, movable = new() { speed = speed, endPosition = -7f } });
            enemy.Init(battle, record, lane);
            return enemy;
        }

        public Picture Shoot(TempFolder temp, string name)
        {
            string file = temp.File(name);
            Host.RunFrame(file);
            return Screenshot.Read(file);
        }

        public void Dispose() => Host.Dispose();
    }

    [SkippableFact]
    public void A_grunt_walks_down_its_lane_in_the_window()
    {
        Display.Require();
        using var temp = new TempFolder();
        using var field = new Field();
        // Lane 2 is x 0. At speed 2, 90 frames are 1.5 seconds, so the grunt goes from y 8 to
        // about 5, under the limit of 5.5 and well clear of its starting point.
        var grunt = field.Spawn("Grunt", 2, 8f, 2f);
        field.Host.Run(90);
        var picture = field.Shoot(temp, "grunt.png");

        // Read after the shot, because Shoot advances the world by a frame too.
        float y = grunt.Object.Position.Y;
        Assert.True(y < 5.5f, $"the grunt stands at y {y}");
        Assert.True(Drawn(picture, field.Camera, new Vector2(0f, y)), "no grunt where it walked to");
        Assert.False(Drawn(picture, field.Camera, new Vector2(0f, 8f)), "something is still drawn where it entered");
    }

    [SkippableFact]
    public void Every_shipped_kind_is_drawn_where_it_walks()
    {
        Display.Require();
        using var temp = new TempFolder();
        using var field = new Field();
        // Five to a row, rows 3.2 apart: index 7 stands in lane 2 at y 8 - 3.2 = 4.8. They share
        // one speed, so the rows keep their distance while walking.
        var enemies = EnemyTemplates.Looks.Select((look, i) => field.Spawn(look.Prefab, i % 5, 8f - 3.2f * (i / 5), 0.5f)).ToList();
        field.Host.Run(60);
        var picture = field.Shoot(temp, "kinds.png");
        foreach (var e in enemies)
        {
            var p = e.Object.Position;
            Assert.True(Drawn(picture, field.Camera, new Vector2(p.X, p.Y)), $"{e.Object.Name} is not drawn at ({p.X}, {p.Y})");
        }
    }

    // Whether any pixel within 0.25 world units of the point differs from the bare field.
    private static bool Drawn(Picture picture, SceneCamera camera, Vector2 world)
    {
        // Samples a grid about eleven points a side, so a gap or a see-through spot at the very
        // centre of a sprite does not count as missing.
        for (float dx = -0.25f; dx <= 0.25f; dx += 0.05f)
        for (float dy = -0.25f; dy <= 0.25f; dy += 0.05f)
        {
            var screen = camera.WorldToScreen(new Vector3(world.X + dx, world.Y + dy, 0f));
            // The screen's y grows downward and the 1920-high canvas that Pixels.At expects grows
            // upward, so y is flipped: 420 becomes 1500.
            var (x, py) = Pixels.At(picture, new Vector2(screen.X, 1920f - screen.Y));
            if (!Pixels.Near(picture[x, py], Ground, 20)) return true;
        }
        return false;
    }
}
