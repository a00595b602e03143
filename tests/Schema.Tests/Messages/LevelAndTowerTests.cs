/*
 * Pins the protobuf wire format of the level, wave, tower, ability, buff, episode and story
 * messages by comparing serialized bytes with hex literals. The table-driven tests look a case up
 * by name, build its message and pass it to the shared wire helper, which encodes, decodes and
 * encodes again. Separate facts feed handwritten hex to the decoder to pin defaults, packed lists,
 * merging, unknown fields and the exceptions for bad input. The last class reads into an existing
 * object and round-trips large sample trees from static factory methods, which build new objects
 * on every call.
 */
using System.Collections;
using System.Reflection;
using Lanehold.Schema;
using lib_buff;
using lib_currency;
using lib_enums;
using lib_episode;
using lib_id;
using lib_level;
using lib_story;
using lib_tower;
using lib_wave;
using AbilityType = lib_tower.LibTowerAbility.Type;

namespace Schema.Tests.Messages;

/// <summary>Encoding helpers shared by the level, wave, tower, episode and buff tests.</summary>
internal static class LevelAndTowerWire
{
    /// <summary>
    /// Convert.ToHexString yields uppercase digits and the comparisons are case-sensitive, so
    /// expected literals must be uppercase too. A message whose fields are all at their defaults
    /// gives an empty string.
    /// </summary>
    public static string Hex(object message) => Convert.ToHexString(ProtobufUtils.Serialize(message));

    /// <summary>
    /// Takes the type at run time because callers have only message.GetType() or a Type from
    /// InlineData. With a null target the serializer supplies the object; with a target it fills
    /// and returns that same object, which the section test relies on. A literal that is not valid
    /// hex fails in FromHexString before the decoder runs, so it shows up as a FormatException and
    /// not as a decode error.
    /// </summary>
    public static object Decode(System.Type type, string hex, object? into = null)
    {
        var input = new ProtoReader(Convert.FromHexString(hex));
        return ProtobufUtils.serializer.DeserializeRoot(type, into, ref input)!;
    }

    /// <summary>
    /// Limited to classes, so root enumerations cannot go through here; their test calls
    /// ProtobufUtils.Deserialize directly.
    /// </summary>
    public static T Decode<T>(string hex) where T : class => (T)Decode(typeof(T), hex);

    public static LibID Id(int id) => new() { id = id };

    /// <summary>
    /// Adds to the list the message already owns instead of assigning one. Calling it with only a
    /// base value leaves that list empty, so P(1f) encodes as 0D0000803F alone, while P(2f, 1f, 3f)
    /// adds one 15-keyed float per level after the base.
    /// </summary>
    public static AbilityParameter P(float baseValue, params float[] byLevel)
    {
        var p = new AbilityParameter { baseValue = baseValue };
        p.valueByLevel.AddRange(byLevel);
        return p;
    }

    /// <summary>Writes the message, checks the bytes, decodes them and checks that the decoded one writes the same.</summary>
    public static void AssertBytes(Func<object> build, string hex)
    {
        // The factory is run once per call, so a case gets its own message and nothing done to it
        // can leak into another test.
        var message = build();
        Assert.Equal(hex, Hex(message));

        // The runtime type is needed because the factory is typed as returning object.
        var decoded = Decode(message.GetType(), hex);
        Assert.IsType(message.GetType(), decoded);
        // Comparing bytes avoids needing value equality on the message classes, and it also works
        // for the NaN case, where comparing floats with the == operator would fail. It cannot see
        // a difference that encodes the same: a coeff of -0 is omitted and comes back as 0.
        Assert.Equal(hex, Hex(decoded));
    }
}

/// <summary>Levels and enemy waves against their exact bytes.</summary>
public class LevelAndTowerLevelBytesTests
{
    /// <summary>
    /// Literals are mostly split with + at field boundaries. A key is field number times 8 plus
    /// wire type, as a varint: 58 is 11 * 8 + 0, so 5800 is field 11 set to 0, and 82 20 is 2 + 32
    /// * 128 = 4098 = 512 * 8 + 2, the length-delimited libId in field 512. A field equal to its
    /// constructor default is left out, which is why countTowersLine 1 gives nothing but 0 gives
    /// 5800. The indexer initializer silently replaces an earlier entry that has the same name, so
    /// keep names unique.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> Build, string Hex)> Cases = new()
    {
        ["level/new"] = (() => new LibLevel(), ""),
        ["level/countTowersLine 0"] = (() => new LibLevel { countTowersLine = 0 }, "5800"),
        ["level/countTowersLine 1"] = (() => new LibLevel { countTowersLine = 1 }, ""),
        ["level/coefficients 1"] = (() => new LibLevel { healthCoeff = 1f, damageCoeff = 1f, speedCoeff = 1f, rewardCoeff = 1f }, ""),
        ["level/coefficients 0"] = (() => new LibLevel { healthCoeff = 0f, damageCoeff = 0f, speedCoeff = 0f, rewardCoeff = 0f },
            "1500000000" + "1D00000000" + "2500000000" + "4500000000"),
        ["level/libId 12"] = (() => new LibLevel { libId = LevelAndTowerWire.Id(12) }, "822002080C"),
        ["level/isBoss"] = (() => new LibLevel { isBoss = true }, "880101"),
        ["level/waves first, libId last"] = (() => new LibLevel
        {
            libId = LevelAndTowerWire.Id(5),
            speedCoeff = 2f,
            waves = { new Wave { type = WaveType.BUFF }, new Wave() },
        }, "0A022801" + "0A00" + "2500000040" + "8220020805"),
        ["level/towers and unlockedTowers"] = (() => new LibLevel
        {
            towers = { new Tower { id = 3 }, new Tower() },
            unlockedTowers = { new Tower { id = 0 } },
        }, "62020803" + "6200" + "6A020800"),
        ["level/rewards"] = (() => new LibLevel { skullOnStart = 30, softReward = 100, xpReward = 7, skullReward = 0 },
            "501E" + "7064" + "7807"),
        ["wave/new"] = (() => new Wave(), ""),
        ["wave/ENEMY"] = (() => new Wave { type = WaveType.ENEMY, waveID = 0 }, ""),
        ["wave/BUFF"] = (() => new Wave { type = WaveType.BUFF }, "2801"),
        ["wave/coefficients 0"] = (() => new Wave { healthCoeff = 0f, damageCoeff = 0f, speedCoeff = 0f },
            "1500000000" + "1D00000000" + "2500000000"),
        ["wave/buffs before playerBuffs"] = (() => new Wave
        {
            playerBuffs = { new Buff { buff = 4, isRecommended = true } },
            buffs = { new Buff { buff = 2 } },
        }, "32020802" + "3A0408041001"),
        ["wave/enemy step"] = (() => new Wave
        {
            waveID = 9,
            newMonsterPrefab = "m",
            skullReward = 12,
            arrangementID = 3,
            resetArrangement = true,
        }, "0809" + "4A016D" + "500C" + "5803" + "6001"),
        ["wave/ids name nothing"] = (() => new Wave { waveID = 99999, arrangementID = -5 }, "089F8D06" + "58FBFFFFFFFFFFFFFFFF01"),
        ["buff/new"] = (() => new Buff(), ""),
        ["buff/recommended 0"] = (() => new Buff { buff = 0, isRecommended = true }, "1001"),
        ["preset/all"] = (() => new LibBuffsPreset { name = "p", buffs = { new Buff { buff = 1 } }, libId = LevelAndTowerWire.Id(2) },
            "0A0170" + "12020801" + "8220020802"),
        ["tower/id 3"] = (() => new Tower { id = 3 }, "0803"),
        ["tower/id 0"] = (() => new Tower { id = 0 }, "0800"),
        ["tower/id -1"] = (() => new Tower { id = -1 }, ""),
        ["levels/levels then presets"] = (() => new LibLevels
        {
            presets = { new LibBuffsPreset() },
            levels = { new LibLevel { name = "a" }, new LibLevel() },
        }, "0A032A0161" + "0A00" + "1200"),

        ["spawn/new"] = (() => new LibEnemySpawn(), ""),
        ["spawn/7 at 1.5"] = (() => new LibEnemySpawn { enemyID = 7, waitTime = 1.5f }, "0807" + "150000C03F"),
        ["spawn/enemyID 0"] = (() => new LibEnemySpawn { enemyID = 0 }, "0800"),
        ["line/line 1 2"] = (() => new LibWaveLine { line = { 1, 2 } }, "0801" + "0802"),
        ["line/line 0 0 5"] = (() => new LibWaveLine { line = { 0, 0, 5 } }, "0800" + "0800" + "0805"),
        ["line/all"] = (() => new LibWaveLine
        {
            waitingAfter = 2f,
            spawned = { new LibEnemySpawn(), new LibEnemySpawn { enemyID = 4 } },
            randomSpawnTime = 0.5f,
        }, "1500000040" + "1A00" + "1A020804" + "250000003F"),
        ["wave/lines before name"] = (() => new LibWave { name = "w", lines = { new LibWaveLine() } }, "0A00" + "120177"),
        ["waves/one"] = (() => new LibWaves { waves = { new LibWave { libId = LevelAndTowerWire.Id(3) } } }, "0A05" + "8220020803"),
    };

    /// <summary>
    /// Only the names are handed to xUnit, since strings can be shown and serialized per test case
    /// while the factory delegates cannot. As a computed property it reads the table after static
    /// initialization has finished.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// The name is only a key into the table; the delegate runs inside the test, so a failing
    /// constructor or initializer is reported against its own case.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Encodes_to_exact_bytes_and_decodes_back(string name)
    {
        var (build, hex) = Cases[name];
        LevelAndTowerWire.AssertBytes(build, hex);
    }

    /// <summary>
    /// These defaults decide what the writer may omit. Changing one changes the meaning of bytes
    /// already written, because an absent field is read as whatever the constructor sets.
    /// </summary>
    [Fact]
    public void Empty_input_decodes_to_the_constructor_defaults()
    {
        var level = LevelAndTowerWire.Decode<LibLevel>("");
        // The coefficients and countTowersLine default to 1, not 0. That is why an explicit 0 has
        // to be on the wire: without it the reader would come back with 1.
        Assert.Equal((1f, 1f, 1f, 1f, 1), (level.healthCoeff, level.damageCoeff, level.speedCoeff, level.rewardCoeff, level.countTowersLine));
        Assert.Empty(level.waves);
        Assert.Empty(level.towers);
        Assert.Empty(level.unlockedTowers);
        // Absent strings read as empty, while an absent nested message such as libId stays null,
        // so callers must check the latter before use.
        Assert.Equal("", level.title_id);
        Assert.Null(level.libId);

        var wave = LevelAndTowerWire.Decode<Wave>("");
        Assert.Equal((WaveType.ENEMY, 1f, 1f, 1f), (wave.type, wave.healthCoeff, wave.damageCoeff, wave.speedCoeff));

        // The identifiers default to -1, which leaves 0 free as a real id that is written as 0800.
        Assert.Equal(-1, LevelAndTowerWire.Decode<Tower>("").id);
        var spawn = LevelAndTowerWire.Decode<LibEnemySpawn>("");
        Assert.Equal((-1, 0f), (spawn.enemyID, spawn.waitTime));

        // an empty Tower element inside a level is a Tower with id -1
        var fromList = LevelAndTowerWire.Decode<LibLevel>("6200");
        Assert.Equal(-1, Assert.Single(fromList.towers).id);
    }

    /// <summary>
    /// A negative int is sign-extended to 64 bits before varint encoding, so -1 takes ten bytes:
    /// nine FF and a final 01. The reader must accept that long form even though the writer leaves
    /// -1 out for these two types.
    /// </summary>
    [Theory]
    [InlineData(typeof(Tower))]
    [InlineData(typeof(LibEnemySpawn))]
    public void Minus_one_written_explicitly_reads_as_the_default(System.Type type)
    {
        var decoded = LevelAndTowerWire.Decode(type, "08FFFFFFFFFFFFFFFFFF01");

        // Both types keep the value in field 1 but under different property names, so the check
        // has to branch on the type.
        int id = decoded is Tower t ? t.id : ((LibEnemySpawn)decoded).enemyID;
        Assert.Equal(-1, id);
        Assert.Equal("", LevelAndTowerWire.Hex(decoded));
    }

    /// <summary>
    /// 0A is field 1 with the length-delimited wire type, here holding 2 bytes, 01 and 02. Reading
    /// accepts this packed form, but writing uses key 08 before each element, so the bytes change
    /// on the way back even though the list is the same.
    /// </summary>
    [Fact]
    public void Packed_wave_line_reads_as_single_values()
    {
        var packed = LevelAndTowerWire.Decode<LibWaveLine>("0A020102");
        Assert.Equal([1, 2], packed.line);
        Assert.Equal("08010802", LevelAndTowerWire.Hex(packed));

        // packed run then singles, and singles split by another field, all append in order
        var mixed = LevelAndTowerWire.Decode<LibWaveLine>("0A020102" + "0803" + "1500000040" + "0804");
        Assert.Equal([1, 2, 3, 4], mixed.line);
    }

    /// <summary>
    /// The input arrives as field 13, then 12, then 1. Known fields are written in number order
    /// whatever order they came in, and the field the type does not declare follows them unchanged.
    /// </summary>
    [Fact]
    public void Unknown_field_in_a_wave_is_written_after_field_12()
    {
        var wave = LevelAndTowerWire.Decode<Wave>("6807" + "6001" + "0803");

        Assert.True(wave.resetArrangement);
        Assert.Equal(3, wave.waveID);
        // The unknown field is kept with its key, 68 being 13 * 8 + 0, so it can be copied to the
        // output without being understood.
        Assert.Equal("6807", Convert.ToHexString(wave.GetExtensionObject(false)!.Bytes));
        Assert.Equal("0803" + "6001" + "6807", LevelAndTowerWire.Hex(wave));
    }
}

/// <summary>Towers, tower levels and ability parameters against their exact bytes.</summary>
public class LevelAndTowerTowerBytesTests
{
    /// <summary>
    /// Explicit 0 for unlockEpisode is written as 980100 because its default is 1, and 98 01 is 24
    /// + 128 = 152 = 19 * 8. List elements are written even when they equal a default: ability 0
    /// gives 6800 and an empty level gives 6200, otherwise positions and counts would be lost. Two
    /// stats of one type both survive, as the list does not merge by type. The NaN base is written
    /// since NaN does not equal 0, whereas -0 does and is dropped.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> Build, string Hex)> Cases = new()
    {
        ["tower/new"] = (() => new LibTower(), ""),
        ["tower/unlockEpisode 1"] = (() => new LibTower { unlockEpisode = 1 }, ""),
        ["tower/unlockEpisode 0"] = (() => new LibTower { unlockEpisode = 0 }, "980100"),
        ["tower/LINE"] = (() => new LibTower { behaviorType = BehaviorType.LINE }, ""),
        ["tower/NEAREST"] = (() => new LibTower { behaviorType = BehaviorType.NEAREST }, "0801"),
        ["tower/RANDOM"] = (() => new LibTower { behaviorType = BehaviorType.RANDOM }, "0802"),
        ["tower/scalars"] = (() => new LibTower
        {
            health = 1f,
            bulletID = 4,
            speed = 0.5f,
            minDistance = 2f,
            price = 10,
            maxCountTowersOnField = 3,
            priceIncrease = 5,
        }, "2D0000803F" + "3804" + "450000003F" + "4D00000040" + "500A" + "7803" + "800105"),
        ["tower/strings"] = (() => new LibTower { name = "n", title_id = "t", description_id = "d", prefab = "p", icon = "i" },
            "12016E" + "1A0174" + "220164" + "320170" + "5A0169"),
        ["tower/lists"] = (() => new LibTower
        {
            levels = { new LibTowerLevel(), new LibTowerLevel { cost = 50 } },
            abilities = { 0, 7 },
            buffs = { new BuffParameter() },
        }, "6200" + "62021032" + "6800" + "6807" + "7200"),
        ["tower/libId after field 19"] = (() => new LibTower { unlockEpisode = 2, libId = LevelAndTowerWire.Id(5) }, "980102" + "8220020805"),
        ["level/two stats of one type"] = (() => new LibTowerLevel
        {
            stat = { new LibTowerStat { type = StatType.DAMAGE }, new LibTowerStat { type = StatType.DAMAGE, coeff = 1f } },
            cost = 5,
        }, "0A021001" + "0A070D0000803F1001" + "1005"),
        ["stat/SPEED 0"] = (() => new LibTowerStat { type = StatType.SPEED, coeff = 0f }, ""),
        ["stat/HEALTH 0.5"] = (() => new LibTowerStat { type = StatType.HEALTH, coeff = 0.5f }, "0D0000003F" + "1002"),
        ["stat/SKILL -0"] = (() => new LibTowerStat { type = StatType.SKILL, coeff = -0f }, "1003"),
        ["buffParameter/new"] = (() => new BuffParameter(), ""),
        ["buffParameter/PLAYER_DAMAGE"] = (() => new BuffParameter { buffType = BuffType.PLAYER_DAMAGE }, ""),
        ["buffParameter/all"] = (() => new BuffParameter { buffType = BuffType.WALL_HEALTH_MAX, baseValue = 2f, valueByLevel = { 1f, 0f } },
            "0801" + "1500000040" + "1D0000803F" + "1D00000000"),
        ["parameter/new"] = (() => new AbilityParameter(), ""),
        ["parameter/2 with 1 3"] = (() => LevelAndTowerWire.P(2f, 1f, 3f), "0D00000040" + "150000803F" + "1500004040"),
        ["parameter/NaN"] = (() => LevelAndTowerWire.P(float.NaN), "0D0000C0FF"),
    };

    /// <summary>
    /// Computed on access, so it always lists exactly the names in the table above; a new case
    /// needs no registration elsewhere.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Encodes_to_exact_bytes_and_decodes_back(string name)
    {
        var (build, hex) = Cases[name];
        LevelAndTowerWire.AssertBytes(build, hex);
    }

    /// <summary>
    /// The three lists come back empty and not null, so callers may enumerate them without a check,
    /// while libId is null until it is on the wire. unlockEpisode is 1 with no input at all.
    /// </summary>
    [Fact]
    public void Empty_input_decodes_to_the_constructor_defaults()
    {
        var tower = LevelAndTowerWire.Decode<LibTower>("");
        Assert.Equal((BehaviorType.LINE, 1, 0), (tower.behaviorType, tower.unlockEpisode, tower.maxCountTowersOnField));
        Assert.Empty(tower.levels);
        Assert.Empty(tower.abilities);
        Assert.Empty(tower.buffs);
        Assert.Null(tower.libId);

        // The enumeration default is the one the constructor sets. For BuffType that cannot be
        // number 0, which the error tests show is rejected.
        Assert.Equal(BuffType.PLAYER_DAMAGE, LevelAndTowerWire.Decode<BuffParameter>("").buffType);
        Assert.Equal(StatType.SPEED, LevelAndTowerWire.Decode<LibTowerStat>("").type);
    }

    /// <summary>
    /// Numbers 17 and 18 are not declared on LibTower, so they take the unknown-field path. Do not
    /// reuse them for new fields: stored data that still carries them would then be decoded as the
    /// new meaning.
    /// </summary>
    [Fact]
    public void Retired_17_and_18_are_kept_and_written_after_field_512_in_arrival_order()
    {
        // 18 = "a", name "x", 17 = 5, libId 5
        var tower = LevelAndTowerWire.Decode<LibTower>("92010161" + "120178" + "880105" + "8220020805");

        Assert.Equal("x", tower.name);
        Assert.Equal(5, tower.libId!.id);
        // Unknown fields stay in arrival order and are not sorted by number, so 18 comes before 17
        // here. The known fields that lay between them are taken out.
        Assert.Equal("92010161" + "880105", Convert.ToHexString(tower.GetExtensionObject(false)!.Bytes));
        Assert.Equal("120178" + "8220020805" + "92010161" + "880105", LevelAndTowerWire.Hex(tower));
    }

    /// <summary>
    /// 12 is field 2 with the length-delimited wire type and 08 is the run's length in bytes,
    /// giving two 4-byte floats, 1 and 3. On output each float gets its own key 15, so 10 bytes in
    /// become 10 bytes out in another form.
    /// </summary>
    [Fact]
    public void Value_by_level_reads_packed_and_single_and_writes_unpacked()
    {
        var packed = LevelAndTowerWire.Decode<AbilityParameter>("12080000803F00004040");
        Assert.Equal([1f, 3f], packed.valueByLevel);
        Assert.Equal("150000803F" + "1500004040", LevelAndTowerWire.Hex(packed));

        var packedThenSingle = LevelAndTowerWire.Decode<AbilityParameter>("12080000803F00004040" + "1500000040");
        // A single value after a packed run extends the same list, so the order on the wire is the
        // order in the list. The reverse order, tested next, is not accepted for these floats.
        Assert.Equal([1f, 3f, 2f], packedThenSingle.valueByLevel);

        // the run's key is taken for the next single value and its wire type does not fit
        Assert.Throws<ProtoDecodeException>(() => LevelAndTowerWire.Decode<AbilityParameter>("1500000040" + "12080000803F00004040"));

        // BuffParameter keeps the same kind of list in field 3, not 2, so its packed key is 1A.
        var buffPacked = LevelAndTowerWire.Decode<BuffParameter>("1A040000803F");
        Assert.Equal([1f], buffPacked.valueByLevel);

        // Integer lists take a packed run too: 6A 03 announces three one-byte varints, 0, 7 and 9.
        // The 0 is kept as an element and written back as 6800.
        var abilities = LevelAndTowerWire.Decode<LibTower>("6A03000709");
        Assert.Equal([0, 7, 9], abilities.abilities);
        Assert.Equal("6800" + "6807" + "6809", LevelAndTowerWire.Hex(abilities));
    }
}

/// <summary>Tower abilities and their kind messages against their exact bytes.</summary>
public class LevelAndTowerAbilityBytesTests
{
    /// <summary>
    /// Fields follow their numbers and not the property order in C#: name is field 16 here and
    /// comes after active in field 15. ICE_AGE is number 0 and the default, so it is omitted,
    /// whereas NONE is 11 and must be written as 080B. A nested message that is present but empty
    /// still gets a key and a zero length, such as 1200 for cooldown, which keeps it distinct from
    /// null. Several kind messages may be set together, as they do not exclude each other.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> Build, string Hex)> Cases = new()
    {
        ["ability/new"] = (() => new LibTowerAbility(), ""),
        ["ability/ICE_AGE"] = (() => new LibTowerAbility { type = AbilityType.ICE_AGE }, ""),
        ["ability/NONE"] = (() => new LibTowerAbility { type = AbilityType.NONE }, "080B"),
        ["ability/THUNDERBOLT"] = (() => new LibTowerAbility { type = AbilityType.THUNDERBOLT }, "080C"),
        ["ability/MIRROR"] = (() => new LibTowerAbility { type = AbilityType.MIRROR }, "080A"),
        ["ability/active false"] = (() => new LibTowerAbility { active = false }, "7800"),
        ["ability/active true"] = (() => new LibTowerAbility { active = true }, ""),
        ["ability/THUNDERBOLT with iceAge"] = (() => new LibTowerAbility
        {
            type = AbilityType.THUNDERBOLT,
            iceAge = new IceAgeAbility(),
            thunderbolt = new ThunderboltAbility(),
        }, "080C" + "2200" + "920100"),
        ["ability/every kind field"] = (() => new LibTowerAbility
        {
            iceAge = new(),
            deathFromSky = new(),
            fireLake = new(),
            machineGun = new(),
            windOfArrow = new(),
            repairAbility = new(),
            swamp = new(),
            wind = new(),
            defense = new(),
            wallSpikes = new(),
            mirror = new(),
            thunderbolt = new(),
        }, "2200" + "2A00" + "3200" + "3A00" + "4200" + "4A00" + "5200" + "5A00" + "6200" + "6A00" + "7200" + "920100"),
        ["ability/by number, not by member order"] = (() => new LibTowerAbility
        {
            name = "n",
            type = AbilityType.FIRE_LAKE,
            active = false,
            onStartCharge = 0.5f,
            cooldown = new AbilityParameter(),
            time = LevelAndTowerWire.P(4f),
            thunderbolt = new ThunderboltAbility(),
            icon = "i",
            libId = LevelAndTowerWire.Id(5),
        }, "0802" + "1200" + "1A050D00008040" + "7800" + "8201016E" + "8D010000003F" + "920100" + "9A010169" + "8220020805"),
        ["iceAge/all"] = (() => new IceAgeAbility { damage = LevelAndTowerWire.P(1f), groundSlow = new(), airSlow = new() },
            "0A050D0000803F" + "1200" + "1A00"),
        ["deathFromSky/damage"] = (() => new DeathFromSkyAbility { damage = new() }, "0A00"),
        ["fireLake/all"] = (() => new FireLakeAbility { damage = new(), everySecond = new() }, "0A00" + "1200"),
        ["machineGun/all"] = (() => new MachineGunAbility { count = new(), everySecond = new() }, "0A00" + "1200"),
        ["windOfArrow/all"] = (() => new WindOfArrowAbility
        {
            damage = new(),
            airDamageMultiplier = new(),
            backDistance = new(),
            distance = new(),
            groundSlow = new(),
        }, "0A00" + "1200" + "1A00" + "2200" + "2A00"),
        ["repair/all"] = (() => new RepairAbility { hp = new(), everySecond = new() }, "0A00" + "1200"),
        ["swamp/slow"] = (() => new SwampAura { slow = new() }, "0A00"),
        ["wind/slow"] = (() => new WindAura { slow = new() }, "0A00"),
        ["defense/reduction"] = (() => new DefenseAura { reduction = new() }, "0A00"),
        ["wallSpikes/damagePercent"] = (() => new WallSpikesAura { damagePercent = new() }, "0A00"),
        ["mirror/damagePercent"] = (() => new MirrorAura { damagePercent = new() }, "0A00"),
        ["thunderbolt/all"] = (() => new ThunderboltAbility { damage = new(), targetCount = LevelAndTowerWire.P(0f, 2f), reduce = new() },
            "0A00" + "1205" + "1500000040" + "1A00"),
        ["towers/towers then abilities"] = (() => new LibTowers
        {
            abilities = { new LibTowerAbility { type = AbilityType.NONE } },
            towers = { new LibTower { name = "t" } },
        }, "0A03120174" + "1202080B"),
    };

    /// <summary>
    /// The names come from this class's own private table; the case classes have tables of the same
    /// shape but share no cases.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Encodes_to_exact_bytes_and_decodes_back(string name)
    {
        var (build, hex) = Cases[name];
        LevelAndTowerWire.AssertBytes(build, hex);
    }

    /// <summary>
    /// The type defaults to ICE_AGE, yet iceAge is null: the type does not create its parameter
    /// message, so code that switches on the type must still handle a missing one.
    /// </summary>
    [Fact]
    public void Empty_input_is_an_enabled_ice_age_ability_without_parameters()
    {
        var ability = LevelAndTowerWire.Decode<LibTowerAbility>("");

        Assert.Equal((AbilityType.ICE_AGE, true, 0f, "", ""), (ability.type, ability.active, ability.onStartCharge, ability.name, ability.icon));
        Assert.Null(ability.cooldown);
        Assert.Null(ability.time);
        Assert.Null(ability.iceAge);
        Assert.Null(ability.thunderbolt);
        Assert.Null(ability.libId);
    }

    /// <summary>
    /// 78 is field 15. Writing compares with the default of true, so 7801 is read and then dropped
    /// on output, while 7800 would be kept.
    /// </summary>
    [Fact]
    public void Active_one_on_input_sets_true_and_is_not_written_back()
    {
        var ability = LevelAndTowerWire.Decode<LibTowerAbility>("7801");
        Assert.True(ability.active);
        Assert.Equal("", LevelAndTowerWire.Hex(ability));

        // false then true: the later one wins
        Assert.True(LevelAndTowerWire.Decode<LibTowerAbility>("7800" + "7801").active);
    }

    /// <summary>
    /// Repeated occurrences of a nested message are merged field by field into the object already
    /// read, instead of replacing it. Scalars take the last value that was present and lists are
    /// appended.
    /// </summary>
    [Fact]
    public void A_cooldown_arriving_twice_merges_into_one_parameter()
    {
        const string first = "120A" + "0D0000803F" + "1500000040";   // base 1, levels [2]
        const string second = "120A" + "0D00004040" + "1500008040";  // base 3, levels [4]
        const string levelsOnly = "1205" + "150000A040";             // levels [5]

        var ability = LevelAndTowerWire.Decode<LibTowerAbility>(first + second);
        Assert.Equal(3f, ability.cooldown!.baseValue);
        Assert.Equal([2f, 4f], ability.cooldown.valueByLevel);
        // The merged message holds three 5-byte fields, one base and two levels, so its length
        // becomes 15, written 0F, in place of two messages of length 0A.
        Assert.Equal("120F" + "0D00004040" + "1500000040" + "1500008040", LevelAndTowerWire.Hex(ability));

        // The second occurrence carries no base, so the earlier 1 stays. A missing field in a
        // later occurrence does not reset it to the default.
        var keepsBase = LevelAndTowerWire.Decode<LibTowerAbility>(first + levelsOnly);
        Assert.Equal(1f, keepsBase.cooldown!.baseValue);
        Assert.Equal([2f, 5f], keepsBase.cooldown.valueByLevel);
    }

    /// <summary>
    /// Neither reading nor writing checks that the kind messages match the type, so mismatched data
    /// survives unchanged. The lengths nest: iceAge is 7 bytes, made of the damage key, its length
    /// 05 and a 5-byte base of 1; thunderbolt is 2 bytes holding an empty reduce.
    /// </summary>
    [Fact]
    public void Kind_fields_are_kept_whatever_the_type_says()
    {
        // THUNDERBOLT carrying iceAge { damage 1 } and thunderbolt { reduce present }
        var ability = LevelAndTowerWire.Decode<LibTowerAbility>("080C" + "22070A050D0000803F" + "9201021A00");

        Assert.Equal(AbilityType.THUNDERBOLT, ability.type);
        Assert.Equal(1f, ability.iceAge!.damage!.baseValue);
        Assert.NotNull(ability.thunderbolt!.reduce);
        Assert.Null(ability.thunderbolt.damage);
        Assert.Equal("080C" + "22070A050D0000803F" + "9201021A00", LevelAndTowerWire.Hex(ability));
    }
}

/// <summary>Episodes, the story record and buffs against their exact bytes.</summary>
public class LevelAndTowerEpisodeAndBuffBytesTests
{
    /// <summary>
    /// For buffs the omitted default is PLAYER_DAMAGE, while WALL_HEALTH_MAX is number 1 and is
    /// written as 0801. The default is therefore not the enumeration's zero, and a new enumeration
    /// value cannot be treated as absent just because it is small. Zeros inside the missions list
    /// are still written, as 1800. A default reward becomes 2200, so the list keeps its length, and
    /// 0408011064 is a 4-byte reward with type 1 and lval 100.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> Build, string Hex)> Cases = new()
    {
        ["buff/new"] = (() => new LibBuff(), ""),
        ["buff/WALL_HEALTH_MAX"] = (() => new LibBuff { buffType = BuffType.WALL_HEALTH_MAX }, "0801"),
        ["buff/PLAYER_DAMAGE"] = (() => new LibBuff { buffType = BuffType.PLAYER_DAMAGE }, ""),
        ["buff/TRIPLE_SHOT_CHANGE"] = (() => new LibBuff { buffType = BuffType.TRIPLE_SHOT_CHANGE }, "0815"),
        ["buff/all by number"] = (() => new LibBuff
        {
            name = "n",
            buffType = BuffType.FROZEN,
            coeff = 0.5f,
            weight = 2f,
            isPlayerBuff = true,
            title_id = "t",
            desc_id = "d",
            icon = "i",
            libId = LevelAndTowerWire.Id(7),
        }, "080F" + "150000003F" + "1D00000040" + "22016E" + "2801" + "320174" + "3A0164" + "420169" + "8220020807"),
        ["setting/new"] = (() => new LibBuffSetting(), ""),
        ["setting/CHAIN_SHOT with empty chain"] = (() => new LibBuffSetting { buffType = BuffType.CHAIN_SHOT, chain = new BuffChain() }, "0812" + "1200"),
        ["setting/both kinds"] = (() => new LibBuffSetting
        {
            buffType = BuffType.ENERGY_WAVE,
            chain = new BuffChain { countTargets = new() },
            breakingThrought = new BuffBreakingThrought { chance = LevelAndTowerWire.P(1f) },
            libId = LevelAndTowerWire.Id(1),
        }, "0814" + "12020A00" + "1A071A050D0000803F" + "8220020801"),
        ["chain/absent parameters"] = (() => new BuffChain(), ""),
        ["chain/empty damping"] = (() => new BuffChain { damping = new() }, "1200"),
        ["chain/all"] = (() => new BuffChain { countTargets = new(), damping = new(), chance = new() }, "0A00" + "1200" + "1A00"),
        ["breaking/all"] = (() => new BuffBreakingThrought { countTargets = new(), damping = new(), chance = new() }, "0A00" + "1200" + "1A00"),
        ["buffs/buffs then settings"] = (() => new LibBuffs
        {
            buffSetting = { new LibBuffSetting() },
            buffs = { new LibBuff { buffType = BuffType.FIRE } },
        }, "0A020810" + "1200"),

        ["episode/new"] = (() => new LibEpisode(), ""),
        ["episode/missions with 0"] = (() => new LibEpisode { missions = { 0, 5 } }, "1800" + "1805"),
        ["episode/rewards in order"] = (() => new LibEpisode
        {
            reward = { new CurrencyValue { type = CurrencyType.CURRENCY_SOFT, lval = 100 }, new CurrencyValue() },
        }, "220408011064" + "2200"),
        ["episode/all"] = (() => new LibEpisode { name = "e", description = "d", missions = { 3 }, libId = LevelAndTowerWire.Id(1) },
            "0A0165" + "120164" + "1803" + "8220020801"),
        ["episodes/two"] = (() => new LibEpisodes { episodes = { new LibEpisode(), new LibEpisode { name = "b" } } }, "0A00" + "0A030A0162"),
        ["story/new"] = (() => new LibStory(), ""),
        ["story/all"] = (() => new LibStory { name = "s", episodes = { 1, 2 } }, "0A0173" + "1001" + "1002"),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Encodes_to_exact_bytes_and_decodes_back(string name)
    {
        var (build, hex) = Cases[name];
        LevelAndTowerWire.AssertBytes(build, hex);
    }

    /// <summary>
    /// The buff starts with a valid type and zero numbers, so an empty message can be written again
    /// without tripping the enumeration check. Its strings are empty and its libId is null.
    /// </summary>
    [Fact]
    public void Empty_input_decodes_to_the_constructor_defaults()
    {
        var buff = LevelAndTowerWire.Decode<LibBuff>("");
        Assert.Equal((BuffType.PLAYER_DAMAGE, 0f, 0f, false), (buff.buffType, buff.coeff, buff.weight, buff.isPlayerBuff));
        Assert.Equal(("", "", "", ""), (buff.name, buff.title_id, buff.desc_id, buff.icon));
        Assert.Null(buff.libId);

        var setting = LevelAndTowerWire.Decode<LibBuffSetting>("");
        Assert.Equal(BuffType.PLAYER_DAMAGE, setting.buffType);
        Assert.Null(setting.chain);
        Assert.Null(setting.breakingThrought);
    }

    /// <summary>
    /// The input sets the type to WALL_HEALTH_MAX yet carries both parameter messages: 12 02 1200
    /// is a chain with an empty damping, and 1A 02 0A00 is a breakingThrought with an empty
    /// countTargets. Presence alone makes them non-null, and damping being there does not create
    /// countTargets.
    /// </summary>
    [Fact]
    public void Kind_parameters_read_back_present_whatever_the_type()
    {
        var setting = LevelAndTowerWire.Decode<LibBuffSetting>("0801" + "12021200" + "1A020A00");

        Assert.Equal(BuffType.WALL_HEALTH_MAX, setting.buffType);
        Assert.NotNull(setting.chain!.damping);
        Assert.Null(setting.chain.countTargets);
        Assert.NotNull(setting.breakingThrought!.countTargets);
    }

    /// <summary>
    /// The rows hold the same missions, 0 and 5, in three encodings. In the last one a name lies
    /// between a packed run and a single value: the list continues after it, and the output puts
    /// the name first because field 1 sorts before field 3.
    /// </summary>
    [Theory]
    [InlineData("1A020005", "1800" + "1805")]                  // packed
    [InlineData("1800" + "1805", "1800" + "1805")]             // single values
    [InlineData("1A0100" + "0A0178" + "1805", "0A0178" + "1800" + "1805")] // packed, another field, single
    public void Episode_missions_read_packed_or_single_and_write_one_field_each(string input, string output)
    {
        var episode = LevelAndTowerWire.Decode<LibEpisode>(input);
        Assert.Equal([0, 5], episode.missions);
        Assert.Equal(output, LevelAndTowerWire.Hex(episode));
    }

    /// <summary>
    /// 12 02 announces the packed values 1 and 2, and 10 03 adds a single 3 to the same list. Three
    /// separate fields are written back.
    /// </summary>
    [Fact]
    public void Story_episodes_read_packed_and_write_one_field_each()
    {
        var story = LevelAndTowerWire.Decode<LibStory>("120201021003");
        Assert.Equal([1, 2, 3], story.episodes);
        Assert.Equal("1001" + "1002" + "1003", LevelAndTowerWire.Hex(story));
    }

    /// <summary>
    /// 48 is field 9, which LibBuff does not declare. It arrives first but goes out last, even
    /// after field 512, so the output is not strictly in field-number order once unknown fields are
    /// present.
    /// </summary>
    [Fact]
    public void Unknown_field_in_a_buff_is_written_after_field_512()
    {
        var buff = LevelAndTowerWire.Decode<LibBuff>("4807" + "8220020805" + "150000803F");

        Assert.Equal(1f, buff.coeff);
        Assert.Equal("150000803F" + "8220020805" + "4807", LevelAndTowerWire.Hex(buff));
    }
}

/// <summary>Undeclared enumeration numbers on read and on write, two levels deep included.</summary>
public class LevelAndTowerErrorTests
{
    /// <summary>
    /// Most rows are readable varints whose number is outside the declared set, such as 2 or -1 for
    /// a WaveType that has only 0 and 1. The nested rows show that the error escapes from inner
    /// messages instead of being swallowed by the outer one. A boolean takes only 0 or 1, and 1005
    /// gives cooldown the varint wire type where a length is required. Adding an enumeration value
    /// makes the row with that number fail, so move the row to the next free number.
    /// </summary>
    [Theory]
    [InlineData(typeof(Wave), "2802")]
    [InlineData(typeof(Wave), "28FFFFFFFFFFFFFFFFFF01")]
    [InlineData(typeof(LibLevels), "0A04" + "0A022802")]     // a wave inside a level inside the section
    [InlineData(typeof(LibTower), "0803")]
    [InlineData(typeof(LibTowers), "0A020803")]
    [InlineData(typeof(LibTowerStat), "1004")]
    [InlineData(typeof(LibTowerLevel), "0A021004")]
    [InlineData(typeof(BuffParameter), "0800")]
    [InlineData(typeof(BuffParameter), "0816")]
    [InlineData(typeof(LibTowerAbility), "080D")]
    [InlineData(typeof(LibTowers), "1202080D")]
    [InlineData(typeof(LibBuff), "0800")]
    [InlineData(typeof(LibBuff), "0816")]
    [InlineData(typeof(LibBuffSetting), "0800")]
    [InlineData(typeof(LibBuffs), "1202" + "0816")]
    [InlineData(typeof(LibTowerAbility), "7802")]             // active 2
    [InlineData(typeof(LibTowerAbility), "1005")]             // cooldown as a varint
    public void Malformed_input_raises_the_decode_error(System.Type type, string hex)
    {
        // Assert.Throws matches the exact exception type, so a truncated-input exception would not
        // satisfy it, even if it derived from this one.
        Assert.Throws<ProtoDecodeException>(() => LevelAndTowerWire.Decode(type, hex));
    }

    /// <summary>
    /// The rows stop at different points: a 4-byte float with only 3 bytes left, a libId that
    /// announces 2 bytes and has none, and an ability that announces 5 bytes and has 2.
    /// </summary>
    [Theory]
    [InlineData(typeof(LibLevel), "15000080")]
    [InlineData(typeof(LibTower), "822002")]
    [InlineData(typeof(LibTowers), "1205080C")]
    public void Input_cut_inside_a_field_raises_end_of_input(System.Type type, string hex)
    {
        Assert.Throws<ProtoEndOfInputException>(() => LevelAndTowerWire.Decode(type, hex));
    }

    /// <summary>
    /// Casts let C# hold enumeration numbers that have no name, so such messages can be built and
    /// only fail when written. The string is the key expected last in the output: 28 is field 5,
    /// the type of a wave, also when the wave sits inside a level. For BuffType both ends are
    /// covered, 0 below and 22 above the declared numbers.
    /// </summary>
    public static TheoryData<string, object> UndeclaredOnWrite => new()
    {
        { "28", new Wave { type = (WaveType)2 } },
        { "28", new LibLevel { waves = { new Wave { type = (WaveType)(-1) } } } },
        { "08", new LibTower { behaviorType = (BehaviorType)3 } },
        { "10", new LibTowerStat { type = (StatType)4 } },
        { "08", new BuffParameter { buffType = 0 } },
        { "08", new BuffParameter { buffType = (BuffType)22 } },
        { "08", new LibTowerAbility { type = (AbilityType)13 } },
        { "08", new LibBuff { buffType = 0 } },
        { "08", new LibBuffSetting { buffType = (BuffType)22 } },
    };

    /// <summary>
    /// The check happens between key and value, so a failed write leaves a dangling key behind.
    /// Output from a writer that has thrown must be discarded, not sent or stored.
    /// </summary>
    [Theory]
    [MemberData(nameof(UndeclaredOnWrite))]
    public void Undeclared_enumeration_value_fails_the_write_after_its_key(string prefixHex, object message)
    {
        Assert.Throws<ProtoDecodeException>(() => ProtobufUtils.Serialize(message));

        // Serialize throws without returning anything, so the same message is written again into a
        // writer the test owns, where the partial bytes can be inspected.
        using var output = new ProtoWriter();
        Assert.Throws<ProtoDecodeException>(() => ProtobufUtils.serializer.SerializeRoot(message, output));
        // Only the ending is compared, which leaves open what an enclosing message may have
        // written before the key.
        Assert.EndsWith(prefixHex, Convert.ToHexString(output.WrittenSpan));
    }

    /// <summary>
    /// An enumeration passed as the root is written as field 1 of a message, and its zero is not
    /// omitted: ICE_AGE gives 0800 here, while the same value as a field of LibTowerAbility gives
    /// nothing. Reading and writing both reject undeclared numbers, so 0C is accepted and 0D is
    /// not.
    /// </summary>
    [Fact]
    public void Root_enumerations_write_field_1_and_check_their_sets()
    {
        Assert.Equal("080B", LevelAndTowerWire.Hex(AbilityType.NONE));
        Assert.Equal("0800", LevelAndTowerWire.Hex(AbilityType.ICE_AGE));
        Assert.Equal("0801", LevelAndTowerWire.Hex(WaveType.BUFF));
        Assert.Equal("0802", LevelAndTowerWire.Hex(BehaviorType.RANDOM));
        Assert.Equal("0803", LevelAndTowerWire.Hex(StatType.SKILL));

        Assert.Equal(AbilityType.THUNDERBOLT, ProtobufUtils.Deserialize<AbilityType>(Convert.FromHexString("080C")));
        Assert.Throws<ProtoDecodeException>(() => ProtobufUtils.Deserialize<AbilityType>(Convert.FromHexString("080D")));
        Assert.Throws<ProtoDecodeException>(() => ProtobufUtils.Serialize((StatType)4));
        Assert.Throws<ProtoDecodeException>(() => ProtobufUtils.Serialize((WaveType)2));
    }

    /// <summary>
    /// Renaming or renumbering a value breaks this even though renaming leaves the bytes alone.
    /// Enum.GetNames orders by numeric value, so the first check pins the numbers' order as well.
    /// </summary>
    [Fact]
    public void Value_names_are_the_text_ids_and_event_names()
    {
        Assert.Equal(["SPEED", "DAMAGE", "HEALTH", "SKILL"], Enum.GetNames<StatType>());
        Assert.Equal(
            ["ICE_AGE", "DEATH_FROM_SKY", "FIRE_LAKE", "MACHINE_GUN", "WIND_OF_ARROW", "REPAIR", "SWAMP_AURA",
             "WIND_AURA", "DEFENSE_AURA", "WALL_SPIKES", "MIRROR", "NONE", "THUNDERBOLT"],
            Enumerable.Range(0, 13).Select(n => ((AbilityType)n).ToString()));
    }
}

/// <summary>Reading into an existing section, and fully populated sections for round trips and benchmarks.</summary>
public class LevelAndTowerSectionTests
{
    /// <summary>
    /// Reading into an existing object extends its lists and leaves earlier elements alone, so
    /// loading the same section twice would duplicate its levels. Clear the target first if a
    /// replacement is wanted.
    /// </summary>
    [Fact]
    public void Reading_a_second_section_appends_and_keeps_decoded_towers()
    {
        // The target is itself built by decoding and not by hand, so the second read meets lists
        // that an earlier read filled.
        var target = ProtobufUtils.Deserialize<LibLevels>(ProtobufUtils.Serialize(new LibLevels
        {
            levels = { new LibLevel { name = "a", towers = { new Tower { id = 2 } } } },
        }))!;
        var second = new LibLevels { levels = { new LibLevel { name = "b" } }, presets = { new LibBuffsPreset { name = "p" } } };

        var same = LevelAndTowerWire.Decode(typeof(LibLevels), LevelAndTowerWire.Hex(second), target);

        // The returned object must be the one passed in, since callers may hold on to the
        // reference they supplied.
        Assert.Same(target, same);
        Assert.Equal(["a", "b"], target.levels.Select(l => l.name));
        Assert.Equal(2, Assert.Single(target.levels[0].towers).id);
        Assert.Equal("p", Assert.Single(target.presets).name);
    }

    /// <summary>
    /// The first libId carries id 5 and the second has length 0. Merging keeps the 5, where
    /// replacing would have left a fresh LibID. The name in 2A0178 follows to show that reading
    /// goes on correctly after the empty message.
    /// </summary>
    [Fact]
    public void A_libId_arriving_twice_merges()
    {
        var level = LevelAndTowerWire.Decode<LibLevel>("8220020805" + "822000" + "2A0178");
        Assert.Equal(5, level.libId!.id);
        Assert.Equal("x", level.name);
    }

    /// <summary>
    /// A field at its default is left off the wire, so the byte comparison alone could pass without
    /// testing it. The trees are therefore checked with AssertEveryFieldSet both before encoding
    /// and after decoding.
    /// </summary>
    [Fact]
    public void Rich_sections_round_trip_byte_for_byte()
    {
        // An assertion failure ends the loop, so sections after the failing one are not examined
        // in that run.
        foreach (var rich in new object[] { RichLibLevels(), RichLibWaves(), RichLibTowers(), RichLibEpisodes(), RichLibStory(), RichLibBuffs() })
        {
            RichTrees.AssertEveryFieldSet(rich, rich.GetType().Name);

            var bytes = ProtobufUtils.Serialize(rich);
            var input = new ProtoReader(bytes);
            // Passing null makes the serializer supply a new object, so nothing from the original
            // tree can hide a field lost in decoding.
            var decoded = ProtobufUtils.serializer.DeserializeRoot(rich.GetType(), null, ref input)!;

            RichTrees.AssertEveryFieldSet(decoded, rich.GetType().Name);
            Assert.Equal(bytes, ProtobufUtils.Serialize(decoded));
        }
    }

    private static LibID Id(int id) => LevelAndTowerWire.Id(id);

    private static AbilityParameter P(float baseValue, params float[] byLevel) => LevelAndTowerWire.P(baseValue, byLevel);

    /// <summary>
    /// A buff of 0 would be omitted as a default, so callers pass other numbers, including -1 in
    /// the preset, which takes the ten-byte form.
    /// </summary>
    private static Buff RichBuff(int buff) => new() { buff = buff, isRecommended = true };

    /// <summary>
    /// Values are chosen to differ from the defaults, which are not all zero: a coefficient of 1 or
    /// a countTowersLine of 1 would vanish from the bytes. Keep to that when changing them.
    /// </summary>
    public static LibLevels RichLibLevels() => new()
    {
        levels =
        {
            new LibLevel
            {
                healthCoeff = 1.25f,
                damageCoeff = 0.75f,
                speedCoeff = 1.1f,
                waves =
                {
                    new Wave
                    {
                        // ENEMY is the default type and would be omitted, so BUFF is used. A
                        // speedCoeff of 0 is a real value here because the default is 1.
                        type = WaveType.BUFF,
                        waveID = 301,
                        healthCoeff = 0.5f,
                        damageCoeff = 2f,
                        speedCoeff = 0f,
                        playerBuffs = { RichBuff(11), RichBuff(12) },
                        tutorialPrefab = "tut_first_buff",
                        newMonsterPrefab = "new_enemy_bat",
                        skullReward = 25,
                        arrangementID = 4,
                        resetArrangement = true,
                        buffs = { RichBuff(13) },
                    },
                },
                name = "Level 1-1",
                backPrefab = "back_forest",
                castlePrefab = "castle_wood",
                rewardCoeff = 2.5f,
                title_id = "level_1_1_title",
                skullOnStart = 40,
                countTowersLine = 2,
                towers = { new Tower { id = 1 }, new Tower { id = 0 } },
                unlockedTowers = { new Tower { id = 3 } },
                softReward = 150,
                xpReward = 20,
                skullReward = 60,
                isBoss = true,
                libId = Id(1001),
            },
        },
        presets =
        {
            new LibBuffsPreset { name = "early", buffs = { RichBuff(11), RichBuff(-1) }, libId = Id(2001) },
        },
    };

    /// <summary>
    /// LibWave, made of spawn lines, is a different message from the Wave that a LibLevel holds;
    /// the wave above only carries an integer waveID of 301, the same number as the libId used
    /// here, and nothing in the decoder connects the two.
    /// </summary>
    public static LibWaves RichLibWaves() => new()
    {
        waves =
        {
            new LibWave
            {
                name = "wave_forest_1",
                lines =
                {
                    new LibWaveLine
                    {
                        // As list elements 0 and -1 are both written, -1 as ten bytes. The second
                        // spawn's enemyID of 0 is written too, because that field defaults to -1.
                        line = { 0, 1, -1 },
                        waitingAfter = 3.5f,
                        spawned = { new LibEnemySpawn { enemyID = 101, waitTime = 0.25f }, new LibEnemySpawn { enemyID = 0, waitTime = 1f } },
                        randomSpawnTime = 0.75f,
                    },
                },
                libId = Id(301),
            },
        },
    };

    /// <summary>
    /// Covers both lists of the section, towers in field 1 and abilities in field 2. The
    /// unlockEpisode of 0 is deliberate data, as the default of 1 would not reach the bytes.
    /// </summary>
    public static LibTowers RichLibTowers() => new()
    {
        towers =
        {
            new LibTower
            {
                behaviorType = BehaviorType.NEAREST,
                name = "Archer",
                title_id = "tower_archer_title",
                description_id = "tower_archer_desc",
                health = 250f,
                prefab = "tower_archer",
                bulletID = 7,
                speed = 0.8f,
                minDistance = 4.5f,
                price = 30,
                icon = "icon_archer",
                levels =
                {
                    new LibTowerLevel
                    {
                        // One stat is negative and its type is SKILL, the highest declared number;
                        // SPEED, being the default, would not be written.
                        stat = { new LibTowerStat { coeff = 0.1f, type = StatType.DAMAGE }, new LibTowerStat { coeff = -0.2f, type = StatType.SKILL } },
                        cost = 100,
                    },
                },
                abilities = { 501, 0 },
                buffs = { new BuffParameter { buffType = BuffType.TOWER_SPEED, baseValue = 0.05f, valueByLevel = { 0f, 0.01f } } },
                maxCountTowersOnField = 3,
                priceIncrease = 10,
                unlockEpisode = 0,
                libId = Id(1),
            },
        },
        abilities =
        {
            new LibTowerAbility
            {
                // The type does not match the name because ICE_AGE is number 0 and would be
                // omitted, and active is false since true is the default. The kind messages are
                // filled together, which is possible because the type does not restrict them. Zero
                // entries after the first argument of P are list elements and are kept.
                name = "ice_age",
                type = AbilityType.THUNDERBOLT,
                active = false,
                onStartCharge = 0.5f,
                cooldown = P(30f, 0f, -2f),
                time = P(3f, 0.5f),
                iceAge = new IceAgeAbility { damage = P(10f, 5f), groundSlow = P(0.5f, 0.1f), airSlow = P(0.3f, 0.05f) },
                deathFromSky = new DeathFromSkyAbility { damage = P(40f, 10f) },
                fireLake = new FireLakeAbility { damage = P(2f, 1f), everySecond = P(0.5f, -0.1f) },
                machineGun = new MachineGunAbility { count = P(5f, 1f), everySecond = P(0.2f, 0f) },
                windOfArrow = new WindOfArrowAbility
                {
                    damage = P(8f, 2f),
                    airDamageMultiplier = P(1.5f, 0.25f),
                    backDistance = P(3f, 0.5f),
                    distance = P(1.2f, 0.2f),
                    groundSlow = P(0.4f, 0.1f),
                },
                repairAbility = new RepairAbility { hp = P(20f, 5f), everySecond = P(1f, 0f) },
                swamp = new SwampAura { slow = P(0.2f, 0.05f) },
                wind = new WindAura { slow = P(0.15f, 0.05f) },
                defense = new DefenseAura { reduction = P(0.1f, 0.02f) },
                wallSpikes = new WallSpikesAura { damagePercent = P(5f, 1f) },
                mirror = new MirrorAura { damagePercent = P(12f, 3f) },
                thunderbolt = new ThunderboltAbility { damage = P(25f, 5f), targetCount = P(3f, 1f), reduce = P(20f, -2f) },
                icon = "icon_ice_age",
                libId = Id(501),
            },
        },
    };

    public static LibEpisodes RichLibEpisodes() => new()
    {
        episodes =
        {
            new LibEpisode
            {
                // The closing 0 in missions checks that a zero element survives, and the reward
                // with lval -1 covers a negative amount.
                name = "Forest",
                description = "The first episode",
                missions = { 1001, 1002, 0 },
                reward = { new CurrencyValue { type = CurrencyType.CURRENCY_SOFT, lval = 500 }, new CurrencyValue { type = CurrencyType.CURRENCY_XP, lval = -1 } },
                libId = Id(1),
            },
        },
    };

    /// <summary>
    /// The root is a single record, not a section holding a list, and its last episode is 0 so that
    /// a zero element is exercised in this list too.
    /// </summary>
    public static LibStory RichLibStory() => new() { name = "Main story", episodes = { 1, 2, 0 } };

    /// <summary>
    /// CHAIN_SHOT is used in both the buff and its setting because the default PLAYER_DAMAGE would
    /// be left out of the bytes.
    /// </summary>
    public static LibBuffs RichLibBuffs() => new()
    {
        buffs =
        {
            new LibBuff
            {
                name = "Chain shot",
                buffType = BuffType.CHAIN_SHOT,
                coeff = 1f,
                weight = 2.5f,
                isPlayerBuff = true,
                title_id = "buff_chain_title",
                desc_id = "buff_chain_desc",
                icon = "icon_buff_chain",
                libId = Id(11),
            },
        },
        buffSetting =
        {
            new LibBuffSetting
            {
                // Both parameter messages are set although the type is CHAIN_SHOT; they are
                // independent fields, and the round trip must keep them both. The zero in
                // countTargets is a level entry, so it is written.
                buffType = BuffType.CHAIN_SHOT,
                chain = new BuffChain { countTargets = P(2f, 0f, 1f), damping = P(30f, -5f), chance = P(4f, -1f) },
                breakingThrought = new BuffBreakingThrought { countTargets = P(1f, 1f), damping = P(50f, -10f), chance = P(5f, 0f) },
                libId = Id(21),
            },
        },
    };
}
