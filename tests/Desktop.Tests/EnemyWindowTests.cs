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
    private static readonly Engine.Color Field = new(0.08f, 0.3f, 0.12f);

    [SkippableFact]
    public void A_grunt_walks_down_its_lane_in_the_window()
    {
        Display.Require();
        using var temp = new TempFolder();
        using var host = DesktopHost.Open(new DesktopOptions { Width = 540, Height = 960, Audio = false, FixedStep = 1f / 60f, LogSinks = [] });
        var w = host.World;
        var camera = w.CreateObject("Camera").AddComponent<SceneCamera>();
        camera.HalfHeight = 10f;
        camera.Background = Field;
        camera.Object.LocalPosition = new Vector3(0f, 1.5f, -10f);
        var holder = w.CreateObject("BattleHolder");
        holder.Active = false;
        var battle = holder.AddComponent<global::Game.Battle>();
        battle.level = new LibLevel(1);
        var lanes = w.CreateObject("Field");
        for (int k = 0; k < 5; k++)
        {
            var p = lanes.CreateChild($"Spawn{k}");
            p.LocalPosition = new Vector3(-2.6f + 1.3f * k, 9.5f, 0f);
            battle.spawnPoints.Add(p);
        }
        EffectTemplates.Define(w);
        EnemyTemplates.Define(w);
        var o = w.CreateInstance(w.Templates.Find(EnemyTemplates.FOLDER, "Grunt")!, lanes, new Vector3(0f, 8f, 0f));
        var enemy = o.GetComponent<global::Game.Enemy.Enemy>()!;
        enemy.line = 2;
        battle.enemies.Add(enemy);
        var record = new LibEnemy(1) { name = "Grunt", prefab = "Grunt", health = 3 };
        record.behaviors.Add(new lib_enemy.EnemyBehavior { type = BehaviorType.MOVABLE, movable = new() { speed = 2f, endPosition = -7f } });
        record.behaviors.Add(new lib_enemy.EnemyBehavior { type = BehaviorType.GROUND });
        enemy.Init(battle, record, 2);
        host.Run(90);
        string file = temp.File("grunt.png");
        host.RunFrame(file);
        var picture = Screenshot.Read(file);

        float y = o.Position.Y;
        Assert.True(y < 5.5f, $"the grunt stands at y {y}");
        Assert.True(Drawn(picture, camera, new Vector2(0f, y)), "no grunt where it walked to");
        Assert.False(Drawn(picture, camera, new Vector2(0f, 8f)), "something is still drawn where it entered");
    }

    // Whether any pixel within 0.25 world units of the point differs from the bare field.
    private static bool Drawn(Picture picture, SceneCamera camera, Vector2 world)
    {
        for (float dx = -0.25f; dx <= 0.25f; dx += 0.05f)
        for (float dy = -0.25f; dy <= 0.25f; dy += 0.05f)
        {
            var screen = camera.WorldToScreen(new Vector3(world.X + dx, world.Y + dy, 0f));
            var (x, py) = Pixels.At(picture, new Vector2(screen.X, 1920f - screen.Y));
            if (!Pixels.Near(picture[x, py], Field, 20)) return true;
        }
        return false;
    }
}
