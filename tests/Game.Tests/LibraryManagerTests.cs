/*
 * Drives the library manager through whole loads: a sample or hand-made library is encoded to
 * bytes, placed in an in-memory store under the config path, loaded, and then queried through the
 * static lookups. Other tests damage a section or point ids at nothing, to tell what stops a load
 * from what only logs a warning. The last two check values worked out on reading, from the linked
 * library and from the player profile. The manager is static, so the constructor and Dispose reset
 * it around each test.
 */
using configs_data;
using Game;
using Lanehold.Engine;
using Lanehold.Schema;
using lib_enums;
using Library;

namespace GameTests;

/// <summary>
/// Test classes that name this collection run one after another, and not beside other collections.
/// It declares no fixture, so they share no object through it, only the static state they must
/// clean up themselves.
/// </summary>
[CollectionDefinition("library", DisableParallelization = true)]
public sealed class LibraryCollection
{
}

/// <summary>The library manager and the player profile are process-wide; tests that touch them run alone and reset them.</summary>
[Collection("library")]
public sealed class LibraryManagerTests : IDisposable
{
    /// <summary>
    /// A new instance of the class is made for each test, so the sink holds only that test's
    /// messages and the assertions on an empty log or a single entry hold.
    /// </summary>
    private readonly MemoryLogSink log = new();

    /// <summary>
    /// Starts each test with no library loaded, which the lookups test relies on before its first
    /// Load.
    /// </summary>
    public LibraryManagerTests()
    {
        LibraryManager.Reset();
        LibraryManager.Log = new Log(log);
    }

    /// <summary>
    /// Runs after a failed test too, so a library installed here does not reach the next class of
    /// the collection.
    /// </summary>
    public void Dispose()
    {
        LibraryManager.Reset();
    }

    /// <summary>
    /// Makes a store holding one resource, at the path the manager reads the library from. The
    /// bytes need not be valid, which the failing loads use.
    /// </summary>
    private static MemoryResourceStore Store(byte[] configs)
    {
        var store = new MemoryResourceStore();
        store.Add(LibraryManager.CONFIG_PATH, configs);
        return store;
    }

    [Fact]
    public void EverySectionRoundTripsThroughTheFileAndTheLoader()
    {
        // Takes the sample through the disk first and then through the resource store. The ids and
        // values asserted at the end are the sample's own, so changing the sample means changing
        // them too.
        var built = SampleLibrary.Build();
        string folder = Directory.CreateTempSubdirectory("lanehold-lib").FullName;
        try
        {
            LibraryManager.SaveConfigsData(folder, LibraryLoader.ToConfigsData(built));
            byte[] file = File.ReadAllBytes(Path.Combine(folder, "configs.bytes"));
            // An MD5 written as hex has 32 characters. A folder that does not exist gives an empty
            // string instead of an exception.
            Assert.Equal(32, LibraryLoader.GetMd5ForFolder(folder).Length);
            Assert.Equal("", LibraryLoader.GetMd5ForFolder(Path.Combine(folder, "none")));
            Assert.NotNull(LibraryManager.LoadConfigsData(folder));
            // The loader looks for configs.bytes inside a folder, so the shortened file gets a
            // folder of its own and the whole one stays in place.
            string cutFolder = Directory.CreateDirectory(Path.Combine(folder, "cut")).FullName;
            File.WriteAllBytes(Path.Combine(cutFolder, "configs.bytes"), file[..^1]);
            // One byte less is enough for the disk loader to answer null, while a load from
            // resources throws on data it cannot decode.
            Assert.Null(LibraryManager.LoadConfigsData(cutFolder));

            // Load without an argument reads from Resources, so the store has to be set first.
            LibraryManager.Resources = Store(file);
            LibraryManager.Load();

            Assert.True(LibraryManager.IsLoaded());
            Assert.Equal(7, LibraryManager.Version);
            Assert.Empty(LibraryManager.DanglingIds);
            Assert.Empty(log.Warnings);
            // Written again, the loaded library gives the same bytes: every carried field came through.
            Assert.Equal(Convert.ToHexString(file), Convert.ToHexString(SampleLibrary.Encode(LibraryManager.Data)));

            Assert.Equal("story", LibraryManager.Story.name);
            Assert.Equal(4, LibraryManager.GetPartWithID(4)!.ID);
            Assert.Equal("tom", LibraryManager.GetCatWithID(6)!.name);
            Assert.Equal(2, LibraryManager.GetMissionWithID(7)!.availableMistake);
            Assert.Equal("stripes", LibraryManager.GetTagWithID(3)!.name);
            Assert.Equal(2, LibraryManager.GetPartPositionWithID(5)!.sortingLayer);
            Assert.Equal(new[] { 101, 102, 101 }, LibraryManager.GetEpisodeByID(8)!.missions);
            Assert.Equal(75, LibraryManager.GlobalSetting.livesPrice);
            Assert.Equal(TimeSpan.FromMinutes(20), LibraryManager.GlobalSetting.GetCurrencyInfo(CurrencyType.CURRENCY_LIVE)!.RegenConfig!.RegenInterval);
            Assert.Equal(50, LibraryManager.GetShopByType(CurrencyType.CURRENCY_SOFT)!.slots[0].softPrice.Value);
            Assert.Equal(200f, LibraryManager.GetEnemyByID(21)!.health);
            // Id 0 is an ordinary id here, not a mark for "none".
            Assert.Equal(21, LibraryManager.GetCastByID(0)!.data.spawn!.enemyID);
            Assert.Equal(41, LibraryManager.GetBuletByID(31)!.debuffID);
            Assert.Equal(0.5f, LibraryManager.GetDebuffByID(41)!.speedReduce);
            Assert.Equal(2f, LibraryManager.GetWaveByID(51)!.GetCountEnemies());
            Assert.True(LibraryManager.GetLevelByID(102)!.isBoss);
            Assert.Equal("preset", LibraryManager.GetBuffPresetByID(1)!.name);
            Assert.Equal(62, LibraryManager.GetTowerByID(61)!.abilities[0]);
            Assert.Equal(5f, LibraryManager.GetTowerAbilityByID(62)!.data.iceAge!.damage!.baseValue);
            Assert.Equal(0.25f, LibraryManager.GetBuffByID(71)!.coeff);
            Assert.Equal(72, LibraryManager.GetBuffSettingByType(BuffType.CHAIN_SHOT)!.ID);
            Assert.Equal(72, LibraryManager.GetBuffSettingByID(72)!.ID);
            Assert.Equal(TimeSpan.FromMilliseconds(90_500), LibraryManager.GetAbilityByID(91)!.levels[0].time);
            Assert.Equal("dialog_hello", LibraryManager.Tutorials.dialogs[0].text);
            Assert.Equal(63, LibraryManager.GetFieldElementByID(82)!.bombBox!.abilityID);
            Assert.Equal(82, LibraryManager.GetArrangementByID(81)!.lines[0].elements[1]);
            Assert.Equal(1, LibraryManager.GetShopByID(1)!.ID);
        }
        finally
        {
            // Removes the folder, with the shortened copy inside it, even when an assertion fails.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void LookupsGiveTheFirstMatchAndNoneForUnknownIds()
    {
        // Before any load a lookup answers null and does not throw.
        Assert.Null(LibraryManager.GetTowerByID(61));
        Assert.False(LibraryManager.IsLoaded());

        var data = new LibraryData();
        data.towers.towers.Add(new LibTower(5) { name = "first" });
        data.towers.towers.Add(new LibTower(5) { name = "second" });
        data.shops.shops.Add(new LibShop(1) { name = "a", type = CurrencyType.CURRENCY_SOFT });
        data.shops.shops.Add(new LibShop(2) { name = "b", type = CurrencyType.CURRENCY_SOFT });
        // Setting 9 has no type set and stands first, so the lookup by type must pass over it to
        // reach setting 3.
        data.buffs.buffSettings.Add(new LibBuffSetting(9));
        var chain = new LibBuffSetting(3);
        // The message carries no libId, and the record still keeps the 3 from its constructor. The
        // chain part is given because a setting whose type lacks its part can stop the load.
        chain.Load(new lib_buff.LibBuffSetting { buffType = BuffType.CHAIN_SHOT, chain = new() });
        data.buffs.buffSettings.Add(chain);
        LibraryManager.Resources = Store(SampleLibrary.Encode(data));
        LibraryManager.Load();

        // With two towers of id 5 the earlier one in the list wins; the same goes for the two soft
        // currency shops below.
        Assert.Equal("first", LibraryManager.GetTowerByID(5)!.name);
        Assert.Null(LibraryManager.GetTowerByID(6));
        Assert.Equal("a", LibraryManager.GetShopByType(CurrencyType.CURRENCY_SOFT)!.name);
        Assert.Null(LibraryManager.GetShopByType(CurrencyType.CURRENCY_LIVE));
        Assert.Equal(3, LibraryManager.GetBuffSettingByType(BuffType.CHAIN_SHOT)!.ID);
        Assert.Null(LibraryManager.GetLevelByID(1));
    }

    [Fact]
    public void EntriesKeepTheirIdAsLoaded()
    {
        var towers = new lib_tower.LibTowers();
        // The libId is present with its id left at 0, which is accepted. An entry with no libId at
        // all is refused, as a row of BrokenLibraries shows.
        towers.towers.Add(new lib_tower.LibTower { name = "zero", libId = new lib_id.LibID() });
        var root = LibraryLoader.ToConfigsData(new LibraryData());
        root.towers = ProtobufUtils.Serialize(towers);
        // A section of zero bytes is present and decodes to an empty list; a null section counts
        // as missing and stops the load.
        root.waves = Array.Empty<byte>();
        LibraryManager.Load(Store(ProtobufUtils.Serialize(root)));

        Assert.Equal("zero", LibraryManager.GetTowerByID(0)!.name);
        Assert.Empty(LibraryManager.Waves.waves);
    }

    /// <summary>
    /// Each row gives the section expected in the error, the damage done to a whole sample, and a
    /// piece of the message. Entry numbers count from 0, so the second ability, without a libId, is
    /// "entry 1"; an entry that has an id is named with it, as in "entry 0 (id 9)". In that same
    /// row the first ability, of type NONE, passes without a parameter set. The part names in the
    /// messages are the schema's own spellings.
    /// </summary>
    public static TheoryData<string, Action<ConfigsData>, string> BrokenLibraries() => new()
    {
        { "levels", cd => cd.levels = null, "section 'levels' is missing" },
        { "fieldElements", cd => cd.fieldElements = null, "section 'fieldElements' is missing" },
        { "towers", cd => cd.towers = new byte[] { 0x0A, 0x05, 0x01 }, "section 'towers' does not decode" },
        {
            "towers",
            cd => cd.towers = ProtobufUtils.Serialize(new lib_tower.LibTowers { abilities = { new() { type = lib_tower.LibTowerAbility.Type.NONE, libId = new() { id = 4 } }, new() { name = "frost" } } }),
            "section 'towers': abilities entry 1: it has no libId"
        },
        {
            "towers",
            cd => cd.towers = ProtobufUtils.Serialize(new lib_tower.LibTowers { abilities = { new() { name = "frost", type = lib_tower.LibTowerAbility.Type.FIRE_LAKE, libId = new() { id = 9 } } } }),
            "section 'towers': abilities entry 0 (id 9): tower ability 'frost' of kind FIRE_LAKE has no fireLake parameter set"
        },
        {
            "enemies",
            cd => cd.enemies = ProtobufUtils.Serialize(new lib_enemy.LibEnemies { castes = { new() { type = lib_enemy.LibCast.Type.HEALING, libId = new() { id = 2 } } } }),
            "section 'enemies': castes entry 0 (id 2): cast '' of kind HEALING has no health part"
        },
        {
            "buffs",
            cd => cd.buffs = ProtobufUtils.Serialize(new lib_buff.LibBuffs { buffSetting = { new() { buffType = BuffType.PLAYER_BREAKING_THROUGH, libId = new() { id = 1 } } } }),
            "section 'buffs': buffSetting entry 0 (id 1): buff setting of type PLAYER_BREAKING_THROUGH has no breakingThrought part"
        },
    };

    [Theory]
    [MemberData(nameof(BrokenLibraries))]
    public void ABrokenSectionStopsTheLoadNamingItAndInstallsNothing(string section, Action<ConfigsData> damage, string message)
    {
        // Built afresh for each row, so the damage of one does not carry over to the next.
        var root = LibraryLoader.ToConfigsData(SampleLibrary.Build());
        damage(root);
        var error = Assert.Throws<LibraryLoadException>(() => LibraryManager.Load(Store(ProtobufUtils.Serialize(root))));

        Assert.Equal(section, error.Section);
        Assert.Contains(message, error.Message);
        Assert.False(LibraryManager.IsLoaded());
        // The sample does hold tower 61, so null shows that the sections which decoded well were
        // not installed either.
        Assert.Null(LibraryManager.GetTowerByID(61));
        // The failure is told by the exception alone; nothing is logged beside it.
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void AMissingOrUndecodableResourceIsNamed()
    {
        var missing = Assert.Throws<LibraryLoadException>(() => LibraryManager.Load(new MemoryResourceStore()));
        Assert.Contains("'Configs/configs' is missing", missing.Message);
        // The resource as a whole is absent, so there is no section to name.
        Assert.Null(missing.Section);

        var garbage = Assert.Throws<LibraryLoadException>(() => LibraryManager.Load(Store(new byte[] { 0xFF })));
        Assert.Contains("does not decode", garbage.Message);
        Assert.False(LibraryManager.IsLoaded());
    }

    [Fact]
    public void DanglingIdsAreReportedOnceAsOneWarningAndLookupsStillGiveNone()
    {
        var data = SampleLibrary.Build();
        // Each of the seven edits uses a different id, 999 down to 993, so a report can be matched
        // to its edit.
        data.levels.levels[0].waves[0].waveID = 999;
        data.waves.waves[0].lines[0].spawned[0].enemyID = 998;
        data.towers.towers[0].bulletID = 997;
        // The sample tower already has ability 62 at index 0, so the added one is reported as
        // abilities[1]. In the same way the fourth mission of the episode becomes missions[3].
        data.towers.towers[0].abilities.Add(996);
        data.enemies.enemies[1].behaviors[1].casting!.castID = 995;
        data.fieldElements.arrangements[0].lines[0].elements[1] = 994;
        data.episodes.episodes[0].missions.Add(993);
        LibraryManager.Load(Store(SampleLibrary.Encode(data)));

        Assert.True(LibraryManager.IsLoaded());
        // The order is part of the check: section by section, and within tower 61 the bullet
        // before the abilities. It is not the order of the edits above, where the arrangement
        // comes before the episode only by chance of both lists.
        Assert.Equal(new[]
        {
            new DanglingId("levels", 101, "waves[0].waveID", 999, "wave"),
            new DanglingId("waves", 51, "lines[0].spawned[0].enemyID", 998, "enemy"),
            new DanglingId("towers", 61, "bulletID", 997, "bullet"),
            new DanglingId("towers", 61, "abilities[1]", 996, "tower ability"),
            new DanglingId("enemies", 22, "behaviors[1].casting.castID", 995, "cast"),
            new DanglingId("fieldElements.arrangements", 81, "lines[0].elements[1]", 994, "field element"),
            new DanglingId("episodes", 8, "missions[3]", 993, "level"),
        }, LibraryManager.DanglingIds);
        // Seven dangling ids give one log entry that lists them, not one entry each, and the load
        // still succeeds.
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("levels id 101: waves[0].waveID = 999, no such wave", warning.Message);
        Assert.Contains("episodes id 8: missions[3] = 993, no such level", warning.Message);
        Assert.Null(LibraryManager.GetWaveByID(999));
    }

    [Fact]
    public void ASimplePlacedPartWithoutTagsOfItsOwnReportsItsPartsTags()
    {
        // LinkData installs the library directly, without encoding it or using a store.
        LibraryManager.LinkData(SampleLibrary.Build());
        // The placed part has no tags, so it answers with those of library part 4. Tags of its own
        // replace them, giving 8 and not 3 and 8, and a part of type PC_SET does not look them up.
        Assert.Equal(new[] { 3 }, new PartWithPosition { partId = 4 }.Tags);
        Assert.Empty(new PartWithPosition { partId = 40 }.Tags);
        Assert.Equal(new[] { 8 }, new PartWithPosition { partId = 4, tags = { 8 } }.Tags);
        Assert.Empty(new PartWithPosition { partId = 4, type = PartType.PC_SET }.Tags);
    }

    [Theory]
    [InlineData(1, lib_tower.BehaviorType.NEAREST, lib_tower.BehaviorType.LINE)]
    [InlineData(0, lib_tower.BehaviorType.NEAREST, lib_tower.BehaviorType.NEAREST)]
    [InlineData(-1, lib_tower.BehaviorType.RANDOM, lib_tower.BehaviorType.RANDOM)]
    public void TowerTargetingFollowsTheProfilesTowerLineGroup(int group, lib_tower.BehaviorType stored, lib_tower.BehaviorType answered)
    {
        // The stored value stays in bT; behaviorType is worked out from it on each read. Group 1
        // turns NEAREST into LINE, while groups 0 and -1 answer with what is stored.
        var tower = new LibTower { bT = stored };
        var profile = PlayerProfile.Instance;
        int before = profile.abGroupLinetowers;
        try
        {
            // Group 0 is read first on the same tower, so the second answer shows that a change of
            // group takes effect without loading the tower again.
            profile.abGroupLinetowers = 0;
            Assert.Equal(stored, tower.behaviorType);
            profile.abGroupLinetowers = group;
            Assert.Equal(answered, tower.behaviorType);
        }
        finally
        {
            // The profile outlives the test, so its group is put back even when an assertion
            // fails.
            profile.abGroupLinetowers = before;
        }
    }
}
