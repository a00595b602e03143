using System.Numerics;
using Game;
using Game.Enemy;
using Game.Scenes;
using GameTests.Services;
using Lanehold.Engine;
using Lanehold.Engine.Testing;
using lib_enums;
using Library;
using Oru.Common;
using BehaviorType = lib_enemy.EnemyBehavior.Type;
using Entry = lib_enemy.EnemyBehavior;

namespace GameTests.Battle.Enemies;

/// <summary>
/// A headless field for enemies: five lanes 1.3 apart with spawn points at y 9.5, a battle that holds the enemy list
/// (never set up, so no waves run), the tuning object with an enemy-speed factor of 1, and a library with a few
/// debuffs and an enemy-speed buff. Enemies are made from the shipped-style templates or bare ones.
/// </summary>
public sealed class EnemyWorld : IDisposable
{
    public const float SPAWN_Y = 9.5f;
    public readonly HeadlessHost Host;
    public readonly Game.Battle Battle;
    public readonly SceneObject Container;

    public EnemyWorld(int seed = 7)
    {
        ProcessState.Reset();
        ProcessState.ResetSingleton<PlayerProfile>();
        ProcessState.ResetSingleton<BuffManager>();
        LibraryManager.LinkData(Library());
        Host = new HeadlessHost(seed);
        var w = Host.World;
        w.MakeCurrent();
        var setting = w.CreateObject("Tuning").AddComponent<GlobalSetting>();
        setting.enemySpeed = 1f;
        // An inactive holder: the battle's fields and lane queries answer, its set-up never runs.
        var holder = w.CreateObject("BattleHolder");
        holder.Active = false;
        Battle = holder.AddComponent<Game.Battle>();
        Battle.level = new LibLevel(1);
        var field = w.CreateObject("Field");
        for (int k = 0; k < 5; k++)
        {
            var p = field.CreateChild($"Spawn{k}");
            p.LocalPosition = new Vector3(-2.6f + 1.3f * k, SPAWN_Y, 0f);
            Battle.spawnPoints.Add(p);
        }
        Container = field.CreateChild("Enemies");
        EffectTemplates.Define(w);
        w.Templates.Define(EnemyTemplates.FOLDER, "Walker", o => EnemyTemplates.Build(o, EnemyTemplates.Plain("Walker")));
        w.Templates.Define(EnemyTemplates.FOLDER, "Bare", o =>
        {
            o.AddComponent<Game.Enemy.Enemy>();
            o.AddComponent<Lanehold.Engine.Physics.CircleArea>().Radius = EnemyTemplates.COLLIDER_RADIUS;
        });
        Host.Step();
    }

    public World World => Host.World;

    public const int SLOW = 1, FREEZE = 2, BURN = 3, SPEED_BUFF = 1;

    private static LibraryData Library()
    {
        var data = new LibraryData();
        data.debuffs.debuffs.Add(new LibDebuff(SLOW) { type = lib_debuff.Type.SPEED, time = 2f, speedReduce = 0.5f, effect = EffectTemplates.ChillEffect });
        data.debuffs.debuffs.Add(new LibDebuff(FREEZE) { type = lib_debuff.Type.SPEED, time = 1f, speedReduce = 1f, effect = EffectTemplates.ShockEffect });
        data.debuffs.debuffs.Add(new LibDebuff(BURN) { type = lib_debuff.Type.DAMAGE, time = 3.5f, damage = 2f, everySec = 1f, effect = EffectTemplates.BurnEffect });
        data.buffs.buffs.Add(new LibBuff(SPEED_BUFF) { type = BuffType.ENEMY_SPEED, coeff = 0.5f });
        return data;
    }

    public static Entry Walk(float speed = 1f, float end = -7f) => new() { type = BehaviorType.MOVABLE, movable = new() { speed = speed, endPosition = end } };

    public static Entry Mark(BehaviorType type) => new() { type = type };

    public static LibEnemy Record(float health, params Entry[] behaviors)
    {
        var r = new LibEnemy(9) { name = "Test", prefab = "Walker", health = health };
        r.behaviors.AddRange(behaviors);
        return r;
    }

    /// <summary>Places an enemy of the record on a lane at a height and sets it up, as the battle's spawning does.</summary>
    public Game.Enemy.Enemy Spawn(LibEnemy record, int lane, float y, string template = "Walker")
    {
        var t = World.Templates.Find(EnemyTemplates.FOLDER, template)!;
        var o = World.CreateInstance(t, Container, new Vector3(Battle.spawnPoints[lane].LocalPosition.X, y, 0f));
        var enemy = o.GetComponent<Game.Enemy.Enemy>()!;
        enemy.line = lane;
        Battle.enemies.Add(enemy);
        enemy.OnHandleDestroy += () => Battle.enemies.Remove(enemy);
        enemy.Init(Battle, record, lane);
        return enemy;
    }

    public static float Y(Game.Enemy.Enemy e) => e.Object.LocalPosition.Y;

    public static float X(Game.Enemy.Enemy e) => e.Object.LocalPosition.X;

    public static float LaneX(int lane) => -2.6f + 1.3f * lane;

    public void Dispose()
    {
        Host.Dispose();
        ProcessState.Reset();
        ProcessState.ResetSingleton<BuffManager>();
    }
}
