/*
 * Checks the shipped content itself: that it builds repeatably, uses the kinds the battle
 * supports, and gives episode 8 its intended shape. These tests read the parsed set or the shared
 * build from ShippedContent. The load test goes further, putting the built bytes into the static
 * LibraryManager and looking up ids through its getters, so it sits in a collection that does not
 * run in parallel with others.
 */
using Game;
using Lanehold.ContentBuilder;
using Lanehold.Engine;
using lib_enemy;
using lib_enums;
using lib_field_element;
using lib_level;
using lib_tower;

namespace Content.Tests;

public class ShippedContentTests
{
    [Fact]
    public void Builds_without_errors_into_the_library_and_one_table_per_language()
    {
        var result = ShippedContent.Build;
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        // The keys are compared as a sequence, so their order counts as well as their names.
        Assert.Equal(new[] { "Configs/configs", "Localization/en", "Localization/languages", "Localization/ru" }, result.Resources.Keys);
    }

    [Fact]
    public void Uses_every_kind_that_the_battle_builds()
    {
        var set = ShippedContent.Set;

        var behaviours = set.enemies!.enemies.SelectMany(e => e.behaviors).Select(b => b.type).ToHashSet();
        // Comparing with all values of the enum means a newly added kind fails here until some
        // enemy uses it. NONE is the one value left out.
        Assert.Equal(Enum.GetValues<EnemyBehavior.Type>().Where(t => t != EnemyBehavior.Type.NONE).ToHashSet(), behaviours);
        Assert.Equal(Enum.GetValues<LibCast.Type>().ToHashSet(), set.enemies.castes.Select(c => c.type).ToHashSet());
        Assert.Equal(Enum.GetValues<CastSpawn.Type>().ToHashSet(), set.enemies.castes.Where(c => c.spawn is not null).Select(c => c.spawn!.type).ToHashSet());
        var casters = set.enemies.enemies.SelectMany(e => e.behaviors).Where(b => b.casting is not null).Select(b => b.casting!.castID).ToHashSet();
        // Superset takes the expected subset first, so this says that each cast in the list is
        // used by at least one enemy.
        Assert.Superset(set.enemies.castes.Select(c => c.libId!.id).ToHashSet(), casters);

        var abilities = set.towers!.abilities.ToDictionary(a => a.libId!.id);
        // Goes from towers to abilities by id, so an ability that no tower refers to does not
        // count. An unknown id throws in the dictionary lookup.
        var towerKinds = set.towers.towers.SelectMany(t => t.abilities).Select(id => abilities[id].type).ToHashSet();
        // Named one by one because not every value belongs on a tower: REPAIR is in the same enum,
        // and the builder rejects it there. Both a missing kind and an extra one fail.
        Assert.Equal(new[] { LibTowerAbility.Type.ICE_AGE, LibTowerAbility.Type.DEATH_FROM_SKY, LibTowerAbility.Type.FIRE_LAKE,
            LibTowerAbility.Type.WIND_OF_ARROW, LibTowerAbility.Type.THUNDERBOLT }.ToHashSet(), towerKinds);
        Assert.Equal(Enum.GetValues<BehaviorType>().ToHashSet(), set.towers.towers.Select(t => t.behaviorType).ToHashSet());
        Assert.All(set.towers.towers, t => Assert.True(t.levels.Count >= 2, t.name + " has no upgrade level"));

        var elements = set.fieldElements!.elements.ToDictionary(e => e.libId!.id);
        // Ids of 0 or below stand for no element and are skipped. Only elements placed in an
        // arrangement count, not those merely defined.
        var placed = set.fieldElements.arrangements.SelectMany(a => a.lines).SelectMany(l => l.elements).Where(id => id > 0)
            .Select(id => elements[id].type).ToHashSet();
        Assert.Equal(Enum.GetValues<LibFieldElement.Type>().ToHashSet(), placed);

        Assert.Equal(Enum.GetValues<BuffType>().ToHashSet(), set.buffs!.buffs.Select(b => b.buffType).ToHashSet());
        Assert.Equal(new[] { BuffType.CHAIN_SHOT, BuffType.PLAYER_BREAKING_THROUGH }.ToHashSet(), set.buffs.buffSetting.Select(s => s.buffType).ToHashSet());

        var upgrades = set.abilities!.abilities;
        Assert.Equal(Enum.GetValues<StatTypes>().ToHashSet(), upgrades.Select(a => a.statType).ToHashSet());
        var opening = upgrades.Select(a => a.needLevelForOpen).ToList();
        // Matching the sorted copy means the levels never fall from one upgrade to the next.
        // Repeats are allowed: 1, 1, 3 passes and 1, 3, 2 fails.
        Assert.Equal(opening.Order(), opening);
        Assert.True(opening.Distinct().Count() >= 4, "stat upgrades should open at several player levels");
    }

    [Fact]
    public void Episode_8_rises_in_difficulty_with_two_bosses_and_buff_waves_between_enemy_waves()
    {
        var set = ShippedContent.Set;
        var levels = set.levels!.levels.ToDictionary(l => l.libId!.id);
        // Keeps the order of the episode's mission list, which the comparisons between neighbours
        // below depend on.
        var missions = set.episodes!.episodes.Single(e => e.libId!.id == 8).missions.Select(id => levels[id]).ToList();

        Assert.True(missions.Count >= 12);
        Assert.True(missions.Count(l => l.isBoss) >= 2);
        // Starts at 1 because each mission is compared with the one before it. Equal coefficients
        // pass.
        for (int i = 1; i < missions.Count; i++)
        {
            Assert.True(missions[i].healthCoeff >= missions[i - 1].healthCoeff, missions[i].name);
            Assert.True(missions[i].damageCoeff >= missions[i - 1].damageCoeff, missions[i].name);
        }
        // The loop would accept health that stays flat throughout, so the last mission must also
        // be strictly harder than the first.
        Assert.True(missions[^1].healthCoeff > missions[0].healthCoeff);
        foreach (var level in missions)
        {
            var kinds = level.waves.Select(w => w.type).ToList();
            // IndexOf gives -1 without a buff step and 0 when it comes first, and buff > 0 rejects
            // both. For ENEMY, BUFF, ENEMY the index is 1, with an enemy step in Take(1) and
            // another in Skip(1). ENEMY, BUFF fails because nothing follows.
            int buff = kinds.IndexOf(WaveType.BUFF);
            Assert.True(buff > 0 && kinds.Skip(buff).Contains(WaveType.ENEMY) && kinds.Take(buff).Contains(WaveType.ENEMY),
                level.name + " has no buff step between two enemy steps");
        }
        // Each tower opens at a mission of the episode.
        Assert.All(set.towers!.towers, t => Assert.InRange(t.unlockEpisode, 1, missions.Count));
    }

    [Fact]
    public void The_same_content_builds_to_the_same_bytes()
    {
        // The shared build came from the folder and this one comes from a cloned set, so the test
        // also shows that both entry points give the same bytes.
        var again = ContentBuild.FromSet(ShippedContent.Set);
        Assert.True(again.Ok, string.Join("\n", again.Errors));
        foreach (var (path, bytes) in ShippedContent.Build.Resources)
            Assert.Equal(bytes, again.Resources[path]);
    }
}

/// <summary>
/// Load fills static state that the rest of the test reads back, so another test loading a library
/// at the same time could change the answers midway. The collection keeps parallel tests away.
/// </summary>
[Collection("library")]
public class ShippedLibraryLoadTests
{
    [Fact]
    public void Loads_through_the_library_manager_and_every_id_it_names_resolves()
    {
        var store = new MemoryResourceStore();
        foreach (var (path, bytes) in ShippedContent.Build.Resources) store.Add(path, bytes);

        LibraryManager.Load(store);

        Assert.True(LibraryManager.IsLoaded());
        // Two separate views: the list the manager exposes after loading, and a direct search over
        // the loaded data.
        Assert.Empty(LibraryManager.DanglingIds);
        Assert.Empty(LibraryCheck.FindDanglingIds(LibraryManager.Data));

        // The start-up's own reads, which the game makes without a test.
        var episode = LibraryManager.GetEpisodeByID(8);
        Assert.NotNull(episode);
        Assert.All(episode.missions, m => Assert.NotNull(LibraryManager.GetLevelByID(m)));
        // These ids are fixed here, so renumbering the bullets in the content fails the test.
        foreach (int bullet in new[] { 1, 2, 3, 11 }) Assert.NotNull(LibraryManager.GetBuletByID(bullet));
        var lives = LibraryManager.GlobalSetting.GetCurrencyInfo(CurrencyType.CURRENCY_LIVE);
        // A null anywhere in the chain makes the comparison false, so a missing currency or
        // regeneration part fails like a low value. BrokenContentTests sets 4 and expects a build
        // error.
        Assert.True(lives?.RegenConfig?.MaxValue >= 5);
        Assert.NotNull(LibraryManager.GetShopByType(CurrencyType.CURRENCY_SOFT));
        Assert.NotNull(LibraryManager.GetBuffSettingByType(BuffType.CHAIN_SHOT));
        Assert.NotNull(LibraryManager.GetBuffSettingByType(BuffType.PLAYER_BREAKING_THROUGH));

        // Every id a record names, looked up the way the battle and the menus do.
        foreach (var level in LibraryManager.Levels.levels)
        {
            // Only enemy steps have their waveID looked up. An arrangementID of 0 or below means
            // the step has no arrangement.
            foreach (var step in level.waves.Where(w => w.type == WaveType.ENEMY))
            {
                var wave = LibraryManager.GetWaveByID(step.waveID);
                Assert.NotNull(wave);
                Assert.True(wave.GetCountEnemies() > 0);
                Assert.All(wave.lines.SelectMany(l => l.spawned).Where(s => s.enemyID > 0), s => Assert.NotNull(LibraryManager.GetEnemyByID(s.enemyID)));
                if (step.arrangementID > 0) Assert.NotNull(LibraryManager.GetArrangementByID(step.arrangementID));
            }
            // Covers both buff lists of each step whatever its type, not just the buff steps.
            Assert.All(level.waves.SelectMany(w => w.buffs.Concat(w.playerBuffs)), b => Assert.NotNull(LibraryManager.GetBuffByID(b.buff)));
            Assert.All(level.unlockedTowers, t => Assert.NotNull(LibraryManager.GetTowerByID(t.id)));
        }
        foreach (var enemy in LibraryManager.Enemies.enemies)
            foreach (var behavior in enemy.behaviors)
            {
                // The part is read only after the type is checked, since it may be null for other
                // types. A RANGED behaviour without its ranged part would throw here.
                if (behavior.type == EnemyBehavior.Type.RANGED) Assert.NotNull(LibraryManager.GetBuletByID(behavior.ranged!.bulletID));
                if (behavior.type == EnemyBehavior.Type.CASTING)
                {
                    var cast = LibraryManager.GetCastByID(behavior.casting!.castID);
                    Assert.NotNull(cast);
                    // A cast that spawns nothing has a null spawn and is passed over.
                    if (cast.data.spawn is { } spawn) Assert.NotNull(LibraryManager.GetEnemyByID(spawn.enemyID));
                }
            }
        foreach (var tower in LibraryManager.Towers.towers)
        {
            Assert.NotNull(LibraryManager.GetBuletByID(tower.bulletID));
            Assert.All(tower.abilities, a => Assert.NotNull(LibraryManager.GetTowerAbilityByID(a)));
        }
        Assert.All(LibraryManager.Bullets.bullets.Where(b => b.debuffID > 0), b => Assert.NotNull(LibraryManager.GetDebuffByID(b.debuffID)));
        foreach (var element in LibraryManager.FieldElements.elements)
        {
            // The pattern fails for an element without a loot box and for a box whose reward is
            // not a buff, so buffID is looked up only where it applies.
            if (element.lootBox is { isBuffReward: true } loot) Assert.NotNull(LibraryManager.GetBuffByID(loot.buffID));
            if (element.bombBox is { } bomb) Assert.NotNull(LibraryManager.GetTowerAbilityByID(bomb.abilityID));
        }
        Assert.All(LibraryManager.FieldElements.arrangements.SelectMany(a => a.lines).SelectMany(l => l.elements).Where(id => id > 0),
            id => Assert.NotNull(LibraryManager.GetFieldElementByID(id)));
        // A dialogue step carries its dialog id as text in parameter. Parsing with the invariant
        // culture keeps the result independent of the machine's settings, and text that is not a
        // number throws and fails the test.
        var dialogs = LibraryManager.Tutorials.dialogs.Select(d => d.ID).ToHashSet();
        Assert.All(LibraryManager.Tutorials.tutorials.SelectMany(t => t.steps).Where(s => s.type == lib_tutorial.EventType.DIALOGUE),
            s => Assert.Contains(int.Parse(s.parameter, System.Globalization.CultureInfo.InvariantCulture), dialogs));
    }
}

/// <summary>
/// The name must equal the one in the Collection attribute on ShippedLibraryLoadTests. The class is
/// empty because it only carries this attribute for xUnit to find.
/// </summary>
[CollectionDefinition("library", DisableParallelization = true)]
public class LibraryCollection
{
}
