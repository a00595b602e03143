using System.Numerics;
using Game;
using Game.Scenes;
using Lanehold.Engine;
using Lanehold.Engine.Render;
using Library;
using AbilityType = lib_tower.LibTowerAbility.Type;

namespace GameTests.Battle;

/// <summary>
/// The fixture battle with tower 4 "AbilityTower" (price 10), whose template carries an ability controller, and level
/// 950: one step of wave 15, a statue on lane 0 that never walks, so the wave never ends by itself. Ability records
/// are made per test with <see cref="Record"/> and listed on tower 4 with <see cref="GiveTower"/>.
/// </summary>
public abstract class AbilityFixture : BattleFixture
{
    public const int ABILITY_TOWER = 4, STILL_LEVEL = 950, SLOT = 2;

    protected AbilityFixture()
    {
        var data = LibraryManager.Data;
        data.towers.towers.Add(new LibTower(ABILITY_TOWER) { name = "ability", prefab = "AbilityTower", health = 50f, price = 10, maxCountTowersOnField = 5 });
        data.waves.waves.Add(BattleLibrary.Wave(15, BattleLibrary.STATUE));
        var level = new LibLevel(STILL_LEVEL) { name = "still", castlePrefab = "CastleStone", backPrefab = "BackMeadow", skullOnStart = 50 };
        level.waves.Add(new LibLevel.Wave { waveID = 15 });
        data.levels.levels.Add(level);
        World.Templates.Define(Game.Battle.TOWERS_PREFAB_FOLDER, "AbilityTower", o =>
        {
            var view = o.AddComponent<SpriteVisual>();
            view.Sprite = "ArcherTower";
            view.Color = new Color(0.5f, 0.6f, 0.7f);
            var bar = HealthBarTemplate.Build(o, new Vector3(0f, 1.6f, 0f), 1.2f);
            var tower = o.AddComponent<Game.Tower.WallTower>();
            tower.chargeBar = bar;
            AbilityTemplates.Equip(o, view, null, AbilityType.WIND_OF_ARROW);
        });
        World.Scenes.Register(2, BattleScreen.MENU_SCENE, _ => { });
    }

    protected static lib_tower.AbilityParameter P(float value) => new() { baseValue = value };

    /// <summary>An ability record in the library, named after its kind.</summary>
    protected static LibTowerAbility Record(int id, AbilityType type, float start = 0f, float cooldown = 1f, float time = 1f, bool active = true)
    {
        var r = new LibTowerAbility(id)
        {
            data = new lib_tower.LibTowerAbility
            {
                name = type.ToString(), type = type, active = active, onStartCharge = start, cooldown = P(cooldown), time = P(time),
                icon = "AbilityWindOfArrow",
            },
        };
        LibraryManager.Data.towers.abilities.Add(r);
        return r;
    }

    protected static void GiveTower(params int[] abilityIds) => LibraryManager.GetTowerByID(ABILITY_TOWER)!.abilities.AddRange(abilityIds);

    /// <summary>Starts the still level and builds the ability tower in the middle slot.</summary>
    protected Game.Tower.WallTower BuildTower()
    {
        StartBattle(STILL_LEVEL);
        Battle.SpawnTower(SLOT, ABILITY_TOWER);
        host.Step();
        return Battle.towers[SLOT]!;
    }

    /// <summary>A statue standing at (lane's x, <paramref name="y"/>).</summary>
    protected Game.Enemy.Enemy Put(int lane, float y)
    {
        var enemy = Battle.SpawnInstant(BattleLibrary.STATUE, lane, 0f, 0f, 0f)!;
        enemy.PlaceOnLane(new Vector3(BattleField.LaneX(lane), y, 0f), lane);
        return enemy;
    }

    protected List<IReadOnlyDictionary<string, object>> Damages => rec.Events.Where(e => e.Name == "Ulta_damage").Select(e => e.Props!).ToList();
}
