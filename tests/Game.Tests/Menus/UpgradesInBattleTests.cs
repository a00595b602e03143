/*
 * Follows upgrades from the menu into a battle: a tower level and a wall upgrade are bought in the
 * menu scene, the wall's build is finished on the clock, and the battle's health values are
 * compared with the upgraded ones. The constructor replaces the tower's levels, adds the wall
 * upgrade and registers the menu scene. The test then has to buy, wait and start the battle in
 * that order.
 */
using Game;
using Game.Scenes;
using GameTests.Battle;
using lib_enums;
using Library;

namespace GameTests.Menus;

/// <summary>Upgrades bought in the menu's windows are what the next battle reads.</summary>
[Collection("library")]
public sealed class UpgradesInBattleTests : BattleFixture
{
    private const int WALL_UPGRADE = 1;
    private MenuScene? menu;

    public UpgradesInBattleTests()
    {
        var tower = LibraryManager.GetTowerByID(BattleLibrary.TOWER)!;
        // The tower gets its own bullet and exactly two levels, so one purchase reaches the top
        // and the expected health follows from the single coefficient 0.5.
        LibraryManager.Data.bullets.bullets.Add(new LibBullet(77) { damage = 5f });
        tower.bulletID = 77;
        tower.levels.Clear();
        tower.levels.Add(new LibTowerLevel { cost = 0 });
        tower.levels.Add(new LibTowerLevel { cost = 50, stats = { new LibTowerStat { type = lib_tower.StatType.HEALTH, coeff = 0.5f } } });
        LibraryManager.Data.abilities.abilities.Add(new LibAbility(WALL_UPGRADE)
        {
            type = StatTypes.WALL_HP,
            levels =
            {
                new LibAbilityLevel { coeff = 0f, cost = 0, time = TimeSpan.Zero },
                new LibAbilityLevel { coeff = 0.5f, cost = 30, time = TimeSpan.FromHours(1) },
            },
        });
        // Comes after the ability is added, so that the player's records are set up from the
        // extended library, with no save to read.
        AbilitiesManager.Instance.Init(null);
        // The field is filled when the scene is built, so it stays null until the test loads scene
        // 2.
        World.Scenes.Register(2, MenuSceneBuilder.NAME, w => menu = MenuSceneBuilder.Build(w));
    }

    [Fact]
    public void A_tower_upgrade_and_a_finished_stat_upgrade_reach_the_next_battle()
    {
        host.LoadScene(2);
        host.Step();
        var main = menu!.Menu;

        main.inventoryTab!.IsOn = true;
        host.RunSeconds(0.3);
        main.inventory!.ShowTower(BattleLibrary.TOWER);
        host.RunSeconds(0.6);
        main.inventory.towersMenu!.upgradeBtn!.Press();
        Assert.Equal(1, TowersManager.Instance.GetTowerByID(BattleLibrary.TOWER)!.level);

        main.abilitiesTab!.IsOn = true;
        host.RunSeconds(0.3);
        var entry = main.abilities!.abilityContainer!.GetComponentInChildren<AbilityItem>()!;
        entry.btn!.Press();
        Assert.True(AbilitiesManager.Instance.GetAbilityByID(WALL_UPGRADE)!.isUpgrade);
        // Both prices leave the balance at the press: 200 - 50 - 30 = 120. The wall's build has
        // only started at this point and is not counted as a level yet.
        Assert.Equal(200 - 50 - 30, Profile.GetCurrency(CurrencyType.CURRENCY_SOFT));

        // The build finishes on the device clock, while the menu is still open.
        host.Clock.Advance(TimeSpan.FromHours(1));
        // The finished build is picked up while the host runs, not by the clock's advance itself;
        // without this wait the battle would start with level 0.
        host.RunSeconds(0.4);
        Assert.Equal(1, AbilitiesManager.Instance.GetAbilityByID(WALL_UPGRADE)!.level);

        StartBattle();
        Assert.Equal(WALL_HP * 1.5f, Wall.Health);
        Battle.SpawnTower(0, BattleLibrary.TOWER);
        var built = Battle.GetTowerByLine(0)!;
        Assert.Equal(100f * 1.5f, built.TowerData!.GetStatByTypeAndLevel(lib_tower.StatType.HEALTH, -1));
        // Spawned towers also get the general tower health bonus on top of their own level.
        // Reading it from Setting keeps the expected value right whatever the battle library
        // gives: 150 plus 150 times the bonus.
        float towerBonus = Setting.GetStatValue(StatTypes.TOWER_HP);
        Assert.Equal(150f + 150f * towerBonus, built.Health);
        host.AssertNoErrors();
    }
}
