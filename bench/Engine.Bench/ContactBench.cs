using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lanehold.Engine.Physics;
using Lanehold.Engine.Testing;

namespace Lanehold.Engine.Bench;

/// <summary>
/// The contact pass of a battle: enemies queued in five lanes (circles of radius 0.3, 0.55 apart, so each touches
/// the ones in front and behind) and 50 bullets flying up the lanes, on the battle's layers. With enemy contacts on,
/// every enemy is in contact with its neighbours; off, only bullets and the wall meet enemies.
/// </summary>
[MemoryDiagnoser]
public class ContactBench
{
    public const int EnemyLayer = 8, BulletLayer = 9, WallLayer = 10;
    public const float LaneSpacing = 1.3f, QueueSpacing = 0.55f;

    [Params(200, 1000, 2000)]
    public int Enemies;

    [Params(true, false)]
    public bool EnemyContacts;

    /// <summary>Whether every enemy moves each frame (its shape is recomputed), or they stand queued.</summary>
    [Params(false, true)]
    public bool Walking;

    private HeadlessHost host = null!;
    private World world = null!;
    private SceneObject[] enemies = null!, bullets = null!;
    private int frame;

    public static HeadlessHost Build(int enemyCount, bool enemyContacts, out SceneObject[] enemies, out SceneObject[] bullets)
    {
        var h = new HeadlessHost();
        var w = h.World;
        var c = w.Contacts;
        for (int a = 0; a < 32; a++)
            for (int b = 0; b < 32; b++) c.SetLayersInteract(a, b, false);
        c.SetLayersInteract(EnemyLayer, EnemyLayer, enemyContacts);
        c.SetLayersInteract(EnemyLayer, BulletLayer, true);
        c.SetLayersInteract(EnemyLayer, WallLayer, true);
        var rnd = new Random(7);
        enemies = new SceneObject[enemyCount];
        for (int i = 0; i < enemyCount; i++)
        {
            var o = w.CreateObject("enemy");
            o.Layer = EnemyLayer;
            int lane = i % 5, place = i / 5;
            o.LocalPosition = new Vector3((lane - 2) * LaneSpacing + (float)(rnd.NextDouble() - 0.5) * 0.1f, -5.5f + place * QueueSpacing, 0);
            o.AddComponent<CircleArea>().Radius = 0.3f;
            enemies[i] = o;
        }
        bullets = new SceneObject[50];
        for (int i = 0; i < bullets.Length; i++)
        {
            var o = w.CreateObject("bullet");
            o.Layer = BulletLayer;
            o.LocalPosition = new Vector3((i % 5 - 2) * LaneSpacing, -5f + (float)rnd.NextDouble() * 14f, 0);
            o.AddComponent<CircleArea>().Radius = 0.15f;
            bullets[i] = o;
        }
        var wall = w.CreateObject("wall");
        wall.Layer = WallLayer;
        wall.LocalPosition = new Vector3(0, -6f, 0);
        wall.AddComponent<BoxArea>().Size = new Vector2(7f, 0.5f);
        h.Step();
        return h;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = Build(Enemies, EnemyContacts, out enemies, out bullets);
        world = host.World;
        for (int i = 0; i < 200; i++) ContactPass();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One contact pass, after the bullets (and, when walking, the enemies) moved.</summary>
    [Benchmark]
    public void ContactPass()
    {
        frame++;
        for (int i = 0; i < bullets.Length; i++)
        {
            var b = bullets[i];
            var p = b.LocalPosition;
            p.Y = p.Y > 9f ? -5f : p.Y + 0.2f;
            b.LocalPosition = p;
        }
        if (Walking)
        {
            // a step down and back up on alternate frames: they stay queued
            float dy = (frame & 1) == 0 ? 0.01f : -0.01f;
            for (int i = 0; i < enemies.Length; i++) enemies[i].LocalPosition += new Vector3(0, dy, 0);
        }
        world.Contacts.Step();
    }

    public int Candidates => world.Contacts.candidates;

    public int ContactCount => world.Contacts.ContactCount;
}
