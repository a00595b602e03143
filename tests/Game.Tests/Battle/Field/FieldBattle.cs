using System.Numerics;
using Game;
using Game.Scenes;
using Library;
using BehaviorType = lib_enemy.EnemyBehavior.Type;
using Entry = lib_enemy.EnemyBehavior;
using ElementType = lib_field_element.LibFieldElement.Type;

namespace GameTests.Battle.Field;

/// <summary>
/// A battle of <see cref="BattleLibrary"/> held in its only step: that step's one statue is placed on lane 0 at the
/// spawn height and waits there for good, so the battle neither ends nor spawns. Tests place their own enemies
/// (records added to the library, on the "Walker" template with every action clip) and field elements (the shipped
/// templates) where they want them. Enemy speed factor 1.
/// </summary>
public abstract class FieldBattle : BattleFixture
{
    public const int HOLD_LEVEL = 990;
    public const float SPAWN_Y = BattleField.SPAWN_Y;
    private int nextId = 100;

    protected FieldBattle()
    {
        var hold = new LibWave(990) { name = "hold" };
        var line = new LibWaveLine();
        line.spawned.Add(new LibEnemySpawn(BattleLibrary.STATUE) { waitTime = 1e6f });
        hold.lines.Add(line);
        LibraryManager.Waves.waves.Add(hold);
        var level = new LibLevel(HOLD_LEVEL) { name = "hold", castlePrefab = "CastleStone", backPrefab = "BackMeadow", skullOnStart = 50 };
        level.waves.Add(new LibLevel.Wave { waveID = 990 });
        LibraryManager.Levels.levels.Add(level);
        Setting.enemySpeed = 1f;
    }

    /// <summary>Starts the held battle and waits until its statue is placed.</summary>
    protected void Begin()
    {
        StartBattle(HOLD_LEVEL);
        RunUntil(() => Battle.Enemies.Count > 0);
    }

    public static Entry Walk(float speed = 1f, float end = -7f) => new() { type = BehaviorType.MOVABLE, movable = new() { speed = speed, endPosition = end } };

    public static Entry Ground => new() { type = BehaviorType.GROUND };

    public static Entry Melee(float damage, float speed) => new() { type = BehaviorType.MELEE, melee = new() { damage = damage, speed = speed } };

    /// <summary>Adds an enemy record on the "Walker" template and gives its id.</summary>
    protected LibEnemy Record(float health, params Entry[] behaviors)
    {
        var r = new LibEnemy(nextId++) { name = "test", prefab = "Walker", health = health };
        r.behaviors.AddRange(behaviors);
        LibraryManager.Enemies.enemies.Add(r);
        return r;
    }

    /// <summary>Places and sets up an enemy of the record on a lane at a local height, as a summon is.</summary>
    protected Game.Enemy.Enemy Place(LibEnemy record, int lane, float y) =>
        Battle.SpawnInstant(record.ID, lane, y - SPAWN_Y, 0f, 0f)!;

    /// <summary>Adds an element record and places it from its template on a lane at a local height, as an arrangement does.</summary>
    protected T Element<T>(LibFieldElement record, int lane, float y) where T : Game.FieldElement.FieldElement
    {
        if (LibraryManager.GetFieldElementByID(record.ID) is null) LibraryManager.FieldElements.elements.Add(record);
        var template = World.Templates.Find(FieldElementTemplates.FOLDER, record.prefab)!;
        var o = World.CreateInstance(template, Battle.enemiesContainer);
        o.LocalPosition = new Vector3(BattleField.LaneX(lane), y, o.LocalPosition.Z);
        var element = Game.FieldElement.FieldElement.Create(o, record.ID, lane, Battle);
        Battle.fieldElements.Add(element);
        element.OnKill += () => Battle.fieldElements.Remove(element);
        return Assert.IsType<T>(element);
    }

    protected LibFieldElement ElementRecord(ElementType type, string prefab) => new(nextId++) { type = type, prefab = prefab, name = prefab };

    /// <summary>The actions the battle reported, in order.</summary>
    protected List<string> Actions { get; } = new();

    protected void WatchActions() => Battle.OnAction += Actions.Add;

    protected static float Y(Game.Enemy.Enemy e) => e.Object.LocalPosition.Y;
}
