/*
 * Checks the binary encoding of save records, library root sections and shared value records, in
 * both directions. Hand-written tables pair a message builder with its expected hex; a theory
 * takes a row name, looks the row up, and AssertCase compares the bytes, decodes them and encodes
 * them again. Further tests feed the reader input the writer would not produce, then malformed,
 * cut or very deep input, and expect a particular result or exception type. The last part builds
 * fully populated roots, round-trips them and walks them by reflection to prove that no field was
 * left at its default. The tables are static and shared, but their rows hold builder functions, so
 * each test works on fresh objects.
 */
using System.Collections;
using System.Reflection;
using configs_data;
using Lanehold.Schema;
using lib_cat;
using lib_condition;
using lib_currency;
using lib_enums;
using lib_id;
using lib_languages;
using lib_localization;
using lib_mission;
using lib_part;
using lib_tag;
using protolib.common;
using protolib.common.color;
using protolib.common.datetime;
using protolib.library.common;
using save_data;
using SlotTower = save_data.LastStartedEpisodeData.TowerData;
using WaveState = save_data.StatisticData.WaveState;

namespace Schema.Tests.Messages;

/// <summary>
/// Stateless helpers shared by the test classes below. Encoding and decoding go through separate
/// methods, so a test can compare either direction with hand-written hex without relying on the
/// other one.
/// </summary>
internal static class SaveAndRootWire
{
    /// <summary>0001-01-01 00:00:00, the time point that means "no time set".</summary>
    public const long EarliestDate = -62135596800000;

    /// <summary>
    /// Convert.ToHexString gives upper-case digits and the tests compare strings exactly, so
    /// expected hex has to be written in upper case. Hex that is only decoded may use either case.
    /// </summary>
    public static string Hex(object message) => Convert.ToHexString(ProtobufUtils.Serialize(message));

    /// <summary>
    /// Convert.FromHexString throws FormatException on an odd number of digits, so a mistyped row
    /// fails here, before the reader sees it.
    /// </summary>
    public static object Decode(System.Type type, string hex, object? into = null) => Decode(type, Convert.FromHexString(hex), into);

    /// <summary>
    /// With into left null the serializer supplies a new object of the given type. With an object
    /// passed in, the fields read are applied to that same object, which is then returned;
    /// Reading_into_an_existing_record_appends_to_its_lists depends on this.
    /// </summary>
    public static object Decode(System.Type type, byte[] bytes, object? into = null)
    {
        // The reader keeps its position in the byte array and is passed by reference, so each call
        // needs a reader of its own.
        var input = new ProtoReader(bytes);
        return ProtobufUtils.serializer.DeserializeRoot(type, into, ref input)!;
    }

    /// <summary>
    /// The cast is to the same type the decoder was asked for. The class constraint keeps T to
    /// reference types, as messages are.
    /// </summary>
    public static T Decode<T>(string hex) where T : class => (T)Decode(typeof(T), hex);

    public static LibID Id(int id) => new() { id = id };

    /// <summary>
    /// The number counts milliseconds from 1970-01-01, which is why EarliestDate is negative. At(0)
    /// is still a present record, although its own content is empty: the rewards table expects 0A00
    /// for it.
    /// </summary>
    public static TimePoint At(long value) => new() { value = value };

    /// <summary>Asserts the exact bytes, then that decoding them and encoding again gives the same bytes.</summary>
    public static void AssertCase((Func<object> Build, string Hex) testCase)
    {
        // Build runs once per call, so changes made to the message cannot leak into another test.
        var message = testCase.Build();
        Assert.Equal(testCase.Hex, Hex(message));

        // The runtime type of the built message picks the decoder, so a row needs no type column.
        // Messages are compared through their bytes, because the assertions do not count on the
        // records having value equality.
        var decoded = Decode(message.GetType(), testCase.Hex);
        Assert.IsType(message.GetType(), decoded);
        Assert.Equal(testCase.Hex, Hex(decoded));
    }
}

/// <summary>Hand-built messages against their exact bytes, one table per record family.</summary>
public class SaveAndRootBytesTests
{
    /// <summary>
    /// A key is the field number times 8 plus the wire type, so 1005 is field 2 as a varint holding
    /// 5. Field 21 with a length gives 21 * 8 + 2 = 170, which needs two bytes, AA01. Fields come
    /// out in number order whatever order the initializer uses. Rows are added through the indexer,
    /// so repeating a name silently replaces the earlier row instead of failing.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> Build, string Hex)> LibraryRootCases = new()
    {
        ["root/new"] = (() => new ConfigsData(), ""),
        ["root/version 5"] = (() => new ConfigsData { version = 5 }, "1005"),
        ["root/empty stamp"] = (() => new ConfigsData { _ = new ConfigsVersion() }, "0A00"),
        ["root/empty tags section is written"] = (() => new ConfigsData { tags = [] }, "2200"),
        ["root/fields in number order"] = (() => new ConfigsData
        {
            fieldElements = [],
            story = [0x01],
            version = 2,
            _ = new ConfigsVersion { group = "g" },
        }, "0A030A0167" + "1002" + "1A0101" + "AA0100"),
        ["root/dialogue carried"] = (() => new ConfigsData { dialogue = [1, 2, 3] }, "5A03010203"),
        ["stamp/CP_NONE"] = (() => new ConfigsVersion { platform = ClientPlatform.CP_NONE }, ""),
        ["stamp/CP_ANDROID"] = (() => new ConfigsVersion { platform = ClientPlatform.CP_ANDROID }, "3802"),
        ["stamp/every field"] = (() => new ConfigsVersion
        {
            group = "a",
            version = 3,
            hash = "h",
            client_version = "1",
            platform = ClientPlatform.CP_IOS,
        }, "0A0161" + "1003" + "2A0168" + "320131" + "3801"),
    };

    /// <summary>
    /// A scalar is left out when it equals its constructor default, which is often not zero:
    /// countFreeRecovery starts at 3, so 0 must be written, as 7000. In the first save of a new
    /// profile the length 1C is 28: two values of -1 take a key and ten varint bytes each, 22 in
    /// all, and three zeros take two bytes each. Records that are present but empty are written
    /// with length 0, so they differ from null ones.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> Build, string Hex)> SaveRootCases = new()
    {
        ["save/new"] = (() => new SaveData(), ""),
        ["save/countFreeRecovery 3"] = (() => new SaveData { countFreeRecovery = 3 }, ""),
        ["save/countFreeRecovery 0"] = (() => new SaveData { countFreeRecovery = 0 }, "7000"),
        ["save/first save of a new profile"] = (() => new SaveData
        {
            version = 1,
            statisticData = new StatisticData
            {
                lastDungeID = -1,
                lastWaveID = -1,
                countStartedDunges = 0,
                countLosesDunges = 0,
                countRefill = 0,
            },
        }, "0801" + "CA011C" + "18FFFFFFFFFFFFFFFFFF01" + "20FFFFFFFFFFFFFFFFFF01" + "3800" + "4000" + "4800"),
        ["save/present empty records"] = (() => new SaveData
        {
            storyData = new EpisodesData(),
            commonData = new CommonData(),
            towersData = new TowersData(),
            abilitiesData = new AbilitiesData(),
            timeRewardsData = new TimeRewardsData(),
            statisticData = new StatisticData(),
        }, "1200" + "2200" + "4200" + "4A00" + "5A00" + "CA0100"),
        ["save/balances in order"] = (() => new SaveData
        {
            currenciesData =
            {
                new CurrencyValue { type = CurrencyType.CURRENCY_SOFT, lval = 100 },
                new CurrencyValue(),
            },
        }, "2A0408011064" + "2A00"),
        ["save/high numbers"] = (() => new SaveData { highlightTower = true, abGroupFieldElements = 2 }, "B00101" + "D80102"),
        ["common/CL_NONE"] = (() => new CommonData { language = ClientLanguage.CL_NONE }, ""),
        ["common/CL_ENGLISH"] = (() => new CommonData { language = ClientLanguage.CL_ENGLISH }, "0800"),
        ["common/CL_RUSSIAN"] = (() => new CommonData { language = ClientLanguage.CL_RUSSIAN }, "081E"),
        ["common/sound false music true"] = (() => new CommonData { sound = false, music = true }, "1801"),
        ["common/no refill running"] = (() => new CommonData { timeWhenStartedLifeRestore = SaveAndRootWire.At(SaveAndRootWire.EarliestDate) },
            "320B0880D0CCEECEEFF1FFFF01"),
        ["statistic/new"] = (() => new StatisticData(), ""),
        ["statistic/towersLevel 1"] = (() => new StatisticData { towersLevel = 1f }, ""),
        ["statistic/towersLevel 2"] = (() => new StatisticData { towersLevel = 2f }, "5D00000040"),
        ["statistic/WIN"] = (() => new StatisticData { lastWaveState = WaveState.WIN }, "2800"),
        ["statistic/NOT_COMPLETE"] = (() => new StatisticData { lastWaveState = WaveState.NOT_COMPLETE }, ""),
        ["tutorial/step 0 of tutorial 5"] = (() => new TutorialData { currentTutor = 5, currentStep = 0 }, "08051000"),
        ["tutorial/-1 -1"] = (() => new TutorialData { currentTutor = -1, currentStep = -1 }, ""),
        ["rewards/earliest start, completed"] = (() => new TimeRewardsData { timeStart = SaveAndRootWire.At(0), isCompleted = true }, "0A00" + "1001"),
        ["dialogues/list with zero"] = (() => new DialogueData { pastDialogues = { 0, 4 } }, "0800" + "0804"),
    };

    /// <summary>
    /// The defaults of 1 for ids and levels disappear from the bytes, while 0 is spelled out. The
    /// won level shows it: 2206 opens a mission of six bytes, 1003 is the three stars, 1801 the
    /// availability and 2078 the score of 120, with missionID 1 missing because it is the default.
    /// List elements are exempt from this omission and keep their order and repeats, as in buffs 3
    /// 1 3.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> Build, string Hex)> ProgressCases = new()
    {
        ["tower/level 1"] = (() => new save_data.TowerData { towerID = 3, level = 1 }, "0803"),
        ["tower/3 at level 0"] = (() => new save_data.TowerData { towerID = 3, level = 0 }, "08031000"),
        ["tower/id 1"] = (() => new save_data.TowerData { towerID = 1 }, ""),
        ["tower/id 0"] = (() => new save_data.TowerData { towerID = 0 }, "0800"),
        ["ability/level 0"] = (() => new AbilityData { level = 0 }, "1000"),
        ["ability/abilityID 1"] = (() => new AbilityData { abilityID = 1 }, ""),
        ["ability/never built"] = (() => new AbilityData { abilityID = 2, level = 0, timeStartBuild = SaveAndRootWire.At(SaveAndRootWire.EarliestDate) },
            "0802" + "1000" + "2A0B0880D0CCEECEEFF1FFFF01"),
        ["ability/building, badge"] = (() => new AbilityData { isUpgrade = true, badge = true }, "1801" + "2001"),
        ["episode/id 1"] = (() => new EpisodeData { episodeID = 1 }, ""),
        ["episode/open with one won level"] = (() => new EpisodeData
        {
            episodeID = 2,
            isAvailable = true,
            missions = { new MissionData { missionID = 1, starCount = 3, isAvailable = true, score = 120 } },
        }, "0802" + "1001" + "2206100318012078"),
        ["mission/missionID 1"] = (() => new MissionData { missionID = 1 }, ""),
        ["mission/boosters"] = (() => new MissionData { timeBooster = true, liveBooster = true }, "2801" + "3001"),
        ["episodes/two"] = (() => new EpisodesData { episodes = { new EpisodeData(), new EpisodeData { isTakedReward = true } } }, "0A00" + "0A021801"),
        ["slot/empty"] = (() => new SlotTower { towerID = -1 }, "08FFFFFFFFFFFFFFFFFF01"),
        ["slot/new"] = (() => new SlotTower(), ""),
        ["snapshot/fresh for level 7"] = (() => new LastStartedEpisodeData { currentWave = 0, currentEpisode = 7, currentWaveNumber = -1 },
            "0800" + "2807" + "30FFFFFFFFFFFFFFFFFF01"),
        ["snapshot/new"] = (() => new LastStartedEpisodeData(), ""),
        ["snapshot/buffs 3 1 3"] = (() => new LastStartedEpisodeData { buffs = { 3, 1, 3 } }, "3803" + "3801" + "3803"),
        ["snapshot/slots"] = (() => new LastStartedEpisodeData { towers = { new SlotTower { towerID = 4, hp = 50 }, new SlotTower() } },
            "220408041032" + "2200"),
    };

    /// <summary>
    /// Floats are four little-endian bytes: 0.5f is 3F000000 in bits and appears as 0000003F, and
    /// float.NaN is FFC00000 and appears as 0000C0FF. The same member name can have a different
    /// wire type, as val is a varint in the int point and fixed32 in the float point. A range whose
    /// min exceeds its max is written as given, with no swap or check.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> Build, string Hex)> CommonValueCases = new()
    {
        ["color/white"] = (() => new Color { r = 1f, g = 1f, b = 1f, a = 1f }, ""),
        ["color/r 0"] = (() => new Color { r = 0f }, "0D00000000"),
        ["color/a 0.5"] = (() => new Color { a = 0.5f }, "250000003F"),
        ["rangeFloat/min -0"] = (() => new RangeValueFloat { min = -0f }, ""),
        ["rangeFloat/max NaN"] = (() => new RangeValueFloat { max = float.NaN }, "150000C0FF"),
        ["rangeInt/-1 5"] = (() => new RangeValueInt { min = -1, max = 5 }, "08FFFFFFFFFFFFFFFFFF01" + "1005"),
        ["rangeInt/min above max"] = (() => new RangeValueInt { min = 9, max = 2 }, "0809" + "1002"),
        ["intPoint/OUT_CIRC"] = (() => new LibIntValuePoint { progress = StatsProgressType.OUT_CIRC }, "180E"),
        ["intPoint/val is a varint"] = (() => new LibIntValuePoint { pos = 2, val = 7 }, "0802" + "1007"),
        ["floatPoint/defaults"] = (() => new LibFloatValuePoint { pos = 0, val = 0f, progress = StatsProgressType.LINEAR }, ""),
        ["floatPoint/val is fixed32"] = (() => new LibFloatValuePoint { pos = 2, val = 0.5f, progress = StatsProgressType.IN_QUAD },
            "0802" + "150000003F" + "1801"),
    };

    /// <summary>
    /// Language number 0 is written as 1800 because the default is -1. An element with nothing to
    /// say still takes two bytes, 0A00, so the number of list elements survives. Texts sharing an
    /// id are both written, in the order they were added.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> Build, string Hex)> LanguageCases = new()
    {
        ["language/new"] = (() => new LibLanguage(), ""),
        ["language/number 0"] = (() => new LibLanguage { language = 0 }, "1800"),
        ["language/number -1"] = (() => new LibLanguage { language = -1 }, ""),
        ["language/30 active"] = (() => new LibLanguage { language = 30, active = true }, "181E" + "2001"),
        ["language/name"] = (() => new LibLanguage { language_name = "en", language = 10 }, "0A02656E" + "180A"),
        ["languages/two"] = (() => new LibLanguages { languages = { new LibLanguage(), new LibLanguage { active = true } } }, "0A00" + "0A022001"),
        ["table/new"] = (() => new LibLocalization(), ""),
        ["table/same id twice"] = (() => new LibLocalization
        {
            language = "ru",
            texts = { new LibLocText { id = "a", text = "x" }, new LibLocText { id = "a", text = "y" } },
        }, "0A027275" + "12060A0161120178" + "12060A0161120179"),
        ["text/empty text"] = (() => new LibLocText { id = "a" }, "0A0161"),
        ["text/empty text, in build"] = (() => new LibLocText { id = "a", text_in_build = true }, "0A0161" + "1801"),
    };

    /// <summary>
    /// The libId key belongs to field 512: 512 * 8 + 2 = 4098, split into seven-bit groups as 82
    /// 20, and so it lands after the other fields. In the three-deep row the innermost part is the
    /// two bytes 1803, and its parent is 1802 plus 5202 plus those two, six in all, hence 5206.
    /// LibParts writes parts before positions although the row sets positions first.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> Build, string Hex)> CatAndPartCases = new()
    {
        ["cat/new"] = (() => new LibCat(), ""),
        ["cat/libId 3"] = (() => new LibCat { libId = SaveAndRootWire.Id(3) }, "8220020803"),
        ["cat/empty transform"] = (() => new LibCat { transform = new Transform() }, "5200"),
        ["cat/scale 0"] = (() => new LibCat { scale = 0f }, "4D00000000"),
        ["cat/position"] = (() => new LibCat { x = -1, y = 2, rotation = 90 }, "30FFFFFFFFFFFFFFFFFF01" + "3802" + "405A"),
        ["placed/set with tags"] = (() => new PartWithPosition { partId = 0, partPositionId = 2, type = PartType.PC_SET, tags = { 7, 7 } },
            "1800" + "2002" + "4801" + "5807" + "5807"),
        ["placed/no part"] = (() => new PartWithPosition { partId = -1, partPositionId = 2, type = PartType.PC_SET, tags = { 7, 7 } },
            "2002" + "4801" + "5807" + "5807"),
        ["placed/new"] = (() => new PartWithPosition(), ""),
        ["placed/scale NaN"] = (() => new PartWithPosition { scale = float.NaN }, "3D0000C0FF"),
        ["placed/three deep"] = (() => new PartWithPosition
        {
            partId = 1,
            parts = { new PartWithPosition { partId = 2, parts = { new PartWithPosition { partId = 3 } } } },
        }, "1801" + "5206" + "1802" + "5202" + "1803"),
        ["transform/x -1"] = (() => new Transform { x = -1 }, "08FFFFFFFFFFFFFFFFFF01"),
        ["transform/scaleX 2"] = (() => new Transform { scaleX = 2f }, "2500000040"),
        ["transform/defaults"] = (() => new Transform { scaleX = 1f, scaleY = 1f, scaleZ = 1f }, ""),
        ["transform/scaleZ 0"] = (() => new Transform { scaleZ = 0f }, "3500000000"),
        ["cats/one"] = (() => new LibCats { cats = { new LibCat { libId = SaveAndRootWire.Id(3) } } }, "0A058220020803"),
        ["parts/part and position"] = (() => new LibParts
        {
            positions = { new LibPartPosition { name = "s", sortingLayer = 2, libId = SaveAndRootWire.Id(4) } },
            parts = { new LibPart { name = "a", tags = { 1 }, libId = SaveAndRootWire.Id(1) } },
        }, "0A0A0A016118018220020801" + "120A0A017310028220020804"),
    };

    /// <summary>
    /// LO_OR has the number 0 and is still written, as 0800, because the default is LO_NONE. In the
    /// tree the second child has length 8: two bytes for LO_NOT, then key, length and the four
    /// bytes of the tag condition. Default handling differs by record: WantedItem writes partID 0
    /// as 1000, since its default is -1.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> Build, string Hex)> MissionAndTagCases = new()
    {
        ["condition/new"] = (() => new Condition(), ""),
        ["condition/LO_OR"] = (() => new Condition { type = LogicOperation.LO_OR }, "0800"),
        ["condition/LO_TAG 7"] = (() => new Condition { type = LogicOperation.LO_TAG, tag = 7 }, "08041007"),
        ["condition/tag 0"] = (() => new Condition { tag = 0 }, "1000"),
        ["condition/tree"] = (() => new Condition
        {
            type = LogicOperation.LO_AND,
            conditions =
            {
                new Condition { type = LogicOperation.LO_TAG, tag = 1 },
                new Condition { type = LogicOperation.LO_NOT, conditions = { new Condition { type = LogicOperation.LO_TAG, tag = 2 } } },
            },
        }, "0801" + "1A0408041001" + "1A08" + "0802" + "1A0408041002"),
        ["slot/new"] = (() => new lib_mission.Cat(), ""),
        ["slot/correctCat false"] = (() => new lib_mission.Cat { correctCat = false }, "2000"),
        ["slot/onlyCat true"] = (() => new lib_mission.Cat { onlyCat = true }, "5001"),
        ["slot/empty condition"] = (() => new lib_mission.Cat { condition = new Condition() }, "1200"),
        ["slot/parts"] = (() => new lib_mission.Cat
        {
            fakeParts = { new PositionWithPart { partID = 3 } },
            staticParts = { new PositionWithPart() },
            count = 2,
        }, "3002" + "4200" + "4A021003"),
        ["wanted/partID 0"] = (() => new WantedItem { partID = 0, count = 1 }, "1000"),
        ["wanted/partID 4 count 0"] = (() => new WantedItem { partID = 4, count = 0 }, "1004" + "1800"),
        ["wanted/defaults"] = (() => new WantedItem { partID = -1, count = 1 }, ""),
        ["position/both 0"] = (() => new PositionWithPart { positionID = 0, partID = 0 }, ""),
        ["mission/MT_WEAR_OBJECT"] = (() => new LibMission { type = MissionType.MT_WEAR_OBJECT }, "5002"),
        ["mission/empty objectives"] = (() => new LibMission { objectives = new Condition() }, "0A00"),
        ["mission/reward"] = (() => new LibMission { reward = { new CurrencyValue { type = CurrencyType.CURRENCY_SOFT, lval = 10 } } }, "42040801100A"),
        ["mission/libId last"] = (() => new LibMission { libId = SaveAndRootWire.Id(5), title_id = "t" }, "6A0174" + "8220020805"),
        ["tag/a with id 5"] = (() => new LibTag { name = "a", libId = SaveAndRootWire.Id(5) }, "0A0161" + "8220020805"),
        ["tags/one"] = (() => new LibTags { tags = { new LibTag { name = "a", libId = SaveAndRootWire.Id(5) } } }, "0A080A01618220020805"),
        ["missions/one"] = (() => new LibMissions { missions = { new LibMission { type = MissionType.MT_FIND_OBJECTS } } }, "0A025001"),
    };

    /// <summary>
    /// The theories receive row names instead of rows, so a test is reported under its name and
    /// adding a dictionary row is enough to add a test. A name has to be unique only within its own
    /// table; slot/new occurs in two of them.
    /// </summary>
    public static TheoryData<string> LibraryRootNames => new(LibraryRootCases.Keys);
    public static TheoryData<string> SaveRootNames => new(SaveRootCases.Keys);
    public static TheoryData<string> ProgressNames => new(ProgressCases.Keys);
    public static TheoryData<string> CommonValueNames => new(CommonValueCases.Keys);
    public static TheoryData<string> LanguageNames => new(LanguageCases.Keys);
    public static TheoryData<string> CatAndPartNames => new(CatAndPartCases.Keys);
    public static TheoryData<string> MissionAndTagNames => new(MissionAndTagCases.Keys);

    [Theory, MemberData(nameof(LibraryRootNames))]
    public void Library_root(string name) => SaveAndRootWire.AssertCase(LibraryRootCases[name]);

    [Theory, MemberData(nameof(SaveRootNames))]
    public void Save_root_and_profile(string name) => SaveAndRootWire.AssertCase(SaveRootCases[name]);

    [Theory, MemberData(nameof(ProgressNames))]
    public void Save_progress(string name) => SaveAndRootWire.AssertCase(ProgressCases[name]);

    [Theory, MemberData(nameof(CommonValueNames))]
    public void Common_values(string name) => SaveAndRootWire.AssertCase(CommonValueCases[name]);

    [Theory, MemberData(nameof(LanguageNames))]
    public void Language_tables(string name) => SaveAndRootWire.AssertCase(LanguageCases[name]);

    [Theory, MemberData(nameof(CatAndPartNames))]
    public void Cats_and_parts(string name) => SaveAndRootWire.AssertCase(CatAndPartCases[name]);

    [Theory, MemberData(nameof(MissionAndTagNames))]
    public void Missions_tags_and_conditions(string name) => SaveAndRootWire.AssertCase(MissionAndTagCases[name]);
}

/// <summary>What the reader makes of input that the writer would not produce itself.</summary>
public class SaveAndRootDecodeTests
{
    /// <summary>
    /// With no bytes to read, the values seen are those the constructors set. The writer leaves out
    /// the same values, so changing a constructor default would also change what already encoded
    /// data means: a field missing from old bytes would then read as the new default.
    /// </summary>
    [Fact]
    public void Empty_input_gives_the_constructor_defaults()
    {
        var root = SaveAndRootWire.Decode<ConfigsData>("");
        Assert.Equal(0, root.version);
        Assert.Null(root._);
        // Reflection picks out the byte array properties, so a section added to ConfigsData later
        // is checked here without editing the test.
        Assert.All(typeof(ConfigsData).GetProperties().Where(p => p.PropertyType == typeof(byte[])), p => Assert.Null(p.GetValue(root)));

        var save = SaveAndRootWire.Decode<SaveData>("");
        Assert.Equal(3, save.countFreeRecovery);
        Assert.Empty(save.currenciesData);
        Assert.Null(save.commonData);
        Assert.Null(save.lastEpisodesData);

        Assert.Equal(ClientLanguage.CL_NONE, SaveAndRootWire.Decode<CommonData>("").language);
        // The missing counters and ids in this record read as 1, not 0. That is why a profile that
        // has started nothing must carry explicit zeros, as the row for its first save does.
        var stats = SaveAndRootWire.Decode<StatisticData>("");
        Assert.Equal((1, 1, 1, 1, WaveState.NOT_COMPLETE, 1, 1, 1, 1f),
            (stats.dayNumber, stats.sessionNumber, stats.lastDungeID, stats.lastWaveID, stats.lastWaveState,
             stats.countStartedDunges, stats.countLosesDunges, stats.countRefill, stats.towersLevel));
        var tutorial = SaveAndRootWire.Decode<TutorialData>("");
        Assert.Equal((-1, -1), (tutorial.currentTutor, tutorial.currentStep));
        var snapshot = SaveAndRootWire.Decode<LastStartedEpisodeData>("");
        Assert.Equal((-1, -1), (snapshot.currentWave, snapshot.currentEpisode));
        Assert.Equal((1, 1), (SaveAndRootWire.Decode<save_data.TowerData>("").towerID, SaveAndRootWire.Decode<save_data.TowerData>("").level));
        Assert.Equal(1, SaveAndRootWire.Decode<EpisodeData>("").episodeID);
        Assert.Equal(1, SaveAndRootWire.Decode<MissionData>("").missionID);
        Assert.Equal((1, 1), (SaveAndRootWire.Decode<AbilityData>("").abilityID, SaveAndRootWire.Decode<AbilityData>("").level));

        var color = SaveAndRootWire.Decode<Color>("");
        Assert.Equal((1f, 1f, 1f, 1f), (color.r, color.g, color.b, color.a));

        Assert.Empty(SaveAndRootWire.Decode<LibLanguages>("").languages);
        Assert.Equal(-1, SaveAndRootWire.Decode<LibLanguage>("").language);
        var table = SaveAndRootWire.Decode<LibLocalization>("");
        Assert.Equal("", table.language);
        Assert.Empty(table.texts);

        // Lists exist from construction and are empty, so code can add to them at once.
        // Sub-messages such as transform and libId stay null until bytes for them arrive, so a
        // reader has to check those.
        var cat = SaveAndRootWire.Decode<LibCat>("");
        Assert.Equal(("", "", 1f), (cat.name, cat.art, cat.scale));
        Assert.Empty(cat.tags);
        Assert.Empty(cat.parts);
        Assert.Empty(cat.baseParts);
        Assert.Null(cat.transform);
        Assert.Null(cat.libId);
        var placed = SaveAndRootWire.Decode<PartWithPosition>("");
        Assert.Equal((-1, -1, 1f), (placed.partId, placed.partPositionId, placed.scale));
        var transform = SaveAndRootWire.Decode<Transform>("");
        Assert.Equal((1f, 1f, 1f), (transform.scaleX, transform.scaleY, transform.scaleZ));

        // LO_NONE is not the zero of its enumeration: 0 is LO_OR, and LO_NONE arrives as 5. The
        // constructor therefore has to set it, or an empty condition would read as an OR.
        var condition = SaveAndRootWire.Decode<Condition>("");
        Assert.Equal((LogicOperation.LO_NONE, -1), (condition.type, condition.tag));
        Assert.Empty(condition.conditions);
        Assert.True(SaveAndRootWire.Decode<lib_mission.Cat>("").correctCat);
        var wanted = SaveAndRootWire.Decode<WantedItem>("");
        Assert.Equal((-1, 1), (wanted.partID, wanted.count));
        Assert.Null(SaveAndRootWire.Decode<LibMission>("").objectives);
    }

    /// <summary>
    /// The bytes 2200 are field 4 with length 0. The root keeps the difference between a section
    /// that arrived empty and one that did not arrive, as an empty array against null.
    /// </summary>
    [Fact]
    public void Empty_section_is_present_and_decodes_to_an_empty_container()
    {
        var root = SaveAndRootWire.Decode<ConfigsData>("2200");

        Assert.NotNull(root.tags);
        Assert.Empty(root.tags);
        Assert.Null(root.parts);
        // Zero bytes form a valid container with no elements, while a null section gives a null
        // container. Callers can thus pass a section on directly, but must be ready for null.
        Assert.Empty(ProtobufUtils.Deserialize<LibTags>(root.tags)!.tags);
        Assert.Null(ProtobufUtils.Deserialize<LibTags>(root.parts));
    }

    /// <summary>
    /// A section is an encoded message held as raw bytes. Joining two encodings of a container end
    /// to end gives a valid encoding whose lists are also joined, so appending the pieces is enough
    /// and the root need not parse them. The version field placed between them shows that the
    /// pieces do not have to be adjacent.
    /// </summary>
    [Fact]
    public void Section_given_in_two_pieces_decodes_as_one_list_in_order()
    {
        var first = ProtobufUtils.Serialize(new lib_bullet.LibBullets { bullets = { new lib_bullet.LibBullet { prefab = "p" } } });
        var second = ProtobufUtils.Serialize(new lib_bullet.LibBullets { bullets = { new lib_bullet.LibBullet { prefab = "q" } } });
        // 6A is field 13 with a length. Two hex digits are a correct length only below 128,
        // because from there on a varint takes a second byte; these short payloads, and their sum
        // below, stay under that.
        var hex = "6A" + first.Length.ToString("X2") + Convert.ToHexString(first)
                + "1001"
                + "6A" + second.Length.ToString("X2") + Convert.ToHexString(second);

        var root = SaveAndRootWire.Decode<ConfigsData>(hex);

        Assert.Equal([.. first, .. second], root.bullets!);
        Assert.Equal(["p", "q"], ProtobufUtils.Deserialize<lib_bullet.LibBullets>(root.bullets)!.bullets.Select(b => b.prefab));
        // Encoding again writes one piece whose length is the sum of both, and moves the version,
        // field 2, ahead of the section.
        Assert.Equal("1001" + "6A" + (first.Length + second.Length).ToString("X2") + Convert.ToHexString([.. first, .. second]),
            SaveAndRootWire.Hex(root));
    }

    /// <summary>
    /// Joining must work whichever side is empty, and two empty pieces must still leave the section
    /// present.
    /// </summary>
    [Theory]
    [InlineData("2200" + "220101", "01")]   // an empty piece first: the later bytes alone
    [InlineData("220101" + "2200", "01")]   // an empty piece later: unchanged
    [InlineData("2200" + "2200", "")]
    public void Zero_length_pieces_of_a_section_join_as_nothing(string input, string tags)
    {
        // Convert.ToHexString throws on null, so the last row passes only if the section is an
        // empty array and not missing.
        Assert.Equal(tags, Convert.ToHexString(SaveAndRootWire.Decode<ConfigsData>(input).tags!));
    }

    /// <summary>
    /// The stamp takes five bytes, two for version 2 and three for the hash h. The input is already
    /// in field number order with no default values spelled out, so encoding again has to reproduce
    /// it exactly.
    /// </summary>
    [Fact]
    public void Stamp_and_dialogue_survive_a_round_trip_unread()
    {
        const string hex = "0A05" + "1002" + "2A0168" + "5A03010203";
        var root = SaveAndRootWire.Decode<ConfigsData>(hex);

        Assert.Equal((2, "h"), (root._!.version, root._.hash));
        Assert.Equal(hex, SaveAndRootWire.Hex(root));
    }

    /// <summary>
    /// A sub-message that occurs twice is combined field by field. The second stamp carries only
    /// the group, so version 2 from the first one has to survive; replacing the whole record would
    /// reset it.
    /// </summary>
    [Fact]
    public void Stamp_arriving_twice_is_merged()
    {
        var root = SaveAndRootWire.Decode<ConfigsData>("0A021002" + "0A030A0167");

        Assert.Equal((2, "g"), (root._!.version, root._.group));
    }

    /// <summary>
    /// A packed list is one length followed by bare values; an unpacked list repeats the key for
    /// each value. For buffs, 3A is 7 * 8 + 2 with 030103 as content, and it comes out as 3803,
    /// 3801, 3803, where 38 is 7 * 8 + 0. Both forms may be mixed in one message, and the values
    /// keep their order of arrival.
    /// </summary>
    [Theory]
    [InlineData(typeof(LastStartedEpisodeData), "3A03030103", "380338013803")]            // buffs packed
    [InlineData(typeof(LastStartedEpisodeData), "3A0103" + "3801", "38033801")]          // packed run, then a single value
    [InlineData(typeof(DialogueData), "0A020005", "08000805")]                            // pastDialogues packed
    [InlineData(typeof(LibCat), "1A020708", "18071808")]                                 // tags packed
    [InlineData(typeof(PartWithPosition), "5A020707", "58075807")]
    [InlineData(typeof(LibPart), "1A0109", "1809")]
    [InlineData(typeof(lib_mission.Cat), "3A020304", "38033804")]                        // catTags packed
    [InlineData(typeof(lib_mission.Cat), "0A020102", "08010802")]                        // cats packed
    [InlineData(typeof(LibMission), "4A020506", "48054806")]                             // correctCatTags packed
    public void Packed_int_lists_read_like_unpacked_ones_and_are_written_unpacked(System.Type type, string packed, string unpacked)
    {
        Assert.Equal(unpacked, SaveAndRootWire.Hex(SaveAndRootWire.Decode(type, packed)));
        // The unpacked form has to read too, and come back byte for byte, since that is the form
        // the writer uses.
        Assert.Equal(unpacked, SaveAndRootWire.Hex(SaveAndRootWire.Decode(type, unpacked)));
    }

    /// <summary>
    /// Decoding into a record does not clear it first. The episodes already there, 2 and 3, stay
    /// and 4 is added behind them, so a caller who wants a replacement must start from a new
    /// object.
    /// </summary>
    [Fact]
    public void Reading_into_an_existing_record_appends_to_its_lists()
    {
        var story = SaveAndRootWire.Decode<EpisodesData>("0A020802" + "0A020803");

        var same = SaveAndRootWire.Decode(typeof(EpisodesData), "0A020804", story);

        Assert.Same(story, same);
        Assert.Equal([2, 3, 4], story.episodes.Select(e => e.episodeID));
        Assert.Equal("0A020802" + "0A020803" + "0A020804", SaveAndRootWire.Hex(story));
    }

    /// <summary>
    /// The negative time is sign-extended to 64 bits and so fills ten varint bytes. With its key
    /// that makes eleven, the 0B in front of it.
    /// </summary>
    [Fact]
    public void Earliest_date_reads_back_unchanged()
    {
        var common = SaveAndRootWire.Decode<CommonData>("320B0880D0CCEECEEFF1FFFF01");

        Assert.Equal(SaveAndRootWire.EarliestDate, common.timeWhenStartedLifeRestore!.value);
    }

    /// <summary>
    /// In a float comparison -0f equals 0f, so the writer treats it as the default and leaves the
    /// field out. The reader then keeps the constructor's value, and the sign is gone.
    /// </summary>
    [Fact]
    public void Negative_zero_bound_reads_back_as_positive_zero()
    {
        var range = SaveAndRootWire.Decode<RangeValueFloat>(SaveAndRootWire.Hex(new RangeValueFloat { min = -0f }));

        Assert.False(float.IsNegative(range.min));
    }

    /// <summary>
    /// LO_NONE is a declared number, so the reader accepts 0805, but it is also the default, so
    /// writing leaves it out. The output is two bytes shorter than the input with the same meaning:
    /// of 0805 and 1003 only 1003 remains.
    /// </summary>
    [Fact]
    public void Arriving_LO_NONE_is_accepted_and_left_out_again()
    {
        var condition = SaveAndRootWire.Decode<Condition>("0805" + "1003");

        Assert.Equal(LogicOperation.LO_NONE, condition.type);
        Assert.Equal("1003", SaveAndRootWire.Hex(condition));
        Assert.Equal(LogicOperation.LO_TAG, SaveAndRootWire.Decode<Condition>("0804").type);
    }

    [Fact]
    public void Condition_tree_decodes_to_its_shape()
    {
        var tree = SaveAndRootWire.Decode<Condition>("0801" + "1A0408041001" + "1A08" + "0802" + "1A0408041002");

        Assert.Equal(LogicOperation.LO_AND, tree.type);
        Assert.Equal([LogicOperation.LO_TAG, LogicOperation.LO_NOT], tree.conditions.Select(c => c.type));
        Assert.Equal(1, tree.conditions[0].tag);
        // Assert.Single fails unless there is exactly one element and returns that element, so
        // count and content are checked together.
        Assert.Equal(2, Assert.Single(tree.conditions[1].conditions).tag);
    }

    /// <summary>
    /// The texts are a list and not a map, so a repeated id neither overwrites nor raises an error.
    /// Which of the two entries applies is left to the code that looks an id up.
    /// </summary>
    [Fact]
    public void Table_keeps_duplicate_ids_in_order()
    {
        var table = SaveAndRootWire.Decode<LibLocalization>("12060A0161120178" + "12060A0161120179");

        Assert.Equal([("a", "x"), ("a", "y")], table.texts.Select(t => (t.id, t.text)));
    }
}

/// <summary>Undeclared enumeration numbers, malformed and cut input, unknown and retired numbers.</summary>
public class SaveAndRootErrorTests
{
    /// <summary>
    /// Three kinds of fault end in the same exception: a number outside an enumeration or a bool
    /// other than 0 and 1, a known field with the wrong wire type, and field number 0. A known
    /// field with a wrong wire type is not kept as an unknown field. The nested rows show that an
    /// error deep inside reaches the caller of the root decode.
    /// </summary>
    [Theory]
    [InlineData(typeof(CommonData), "0802")]                                 // language 2
    [InlineData(typeof(CommonData), "08FFFFFFFFFFFFFFFFFF01")]               // language -1
    [InlineData(typeof(SaveData), "22020802")]                               // the same inside the root
    [InlineData(typeof(StatisticData), "2803")]                              // WaveState 3
    [InlineData(typeof(ConfigsVersion), "3803")]                             // platform 3
    [InlineData(typeof(ConfigsData), "0A023803")]
    [InlineData(typeof(LibIntValuePoint), "180F")]                           // progress 15
    [InlineData(typeof(LibFloatValuePoint), "180F")]
    [InlineData(typeof(PartWithPosition), "4802")]                           // PartType 2
    [InlineData(typeof(LibCats), "0A042202" + "4802")]                       // ... inside a cat
    [InlineData(typeof(Condition), "0803")]                                  // LogicOperation 3
    [InlineData(typeof(Condition), "0806")]
    [InlineData(typeof(Condition), "08FFFFFFFFFFFFFFFFFF01")]
    [InlineData(typeof(LibMissions), "0A040A020803")]                        // ... as a mission's objectives
    [InlineData(typeof(LibMission), "5003")]                                 // MissionType 3
    [InlineData(typeof(LibMission), "4204" + "0807" + "1001")]               // reward of currency 7
    [InlineData(typeof(CommonData), "1002")]                                 // bool 2
    [InlineData(typeof(lib_mission.Cat), "2002")]
    [InlineData(typeof(ConfigsData), "2000")]                                // a section as a varint
    [InlineData(typeof(ConfigsData), "2500000000")]                          // a section as fixed32
    [InlineData(typeof(SaveData), "2000")]                                   // a record as a varint
    [InlineData(typeof(LibLocText), "0D00000000")]                           // a string as fixed32
    [InlineData(typeof(StatisticData), "5801")]                              // a float as a varint
    [InlineData(typeof(SaveData), "0000")]                                   // field number 0
    public void Malformed_input_raises_the_decode_error(System.Type type, string hex)
    {
        // Assert.Throws demands this exact type and does not accept a derived one, so running out
        // of input would not pass here.
        Assert.Throws<ProtoDecodeException>(() => SaveAndRootWire.Decode(type, hex));
    }

    /// <summary>
    /// Each row stops after a key has been read: 2205 promises five bytes and has one, CA01 lacks
    /// its length, 5D0000 has two of the four float bytes, and 822002 promises two bytes and has
    /// none. Cut input has an exception type of its own, distinct from the one for malformed input.
    /// </summary>
    [Theory]
    [InlineData(typeof(ConfigsData), "2205" + "01")]
    [InlineData(typeof(SaveData), "CA01")]
    [InlineData(typeof(LibLocText), "0A0361")]
    [InlineData(typeof(StatisticData), "5D0000")]
    [InlineData(typeof(LibCat), "822002")]
    public void Input_cut_inside_a_field_raises_end_of_input(System.Type type, string hex)
    {
        Assert.Throws<ProtoEndOfInputException>(() => SaveAndRootWire.Decode(type, hex));
    }

    /// <summary>
    /// Each row holds the key of the offending field and a message whose enumeration was cast from
    /// an undeclared number. The last row puts a good mission in front, so the failure comes after
    /// some valid output.
    /// </summary>
    public static TheoryData<string, object> UndeclaredOnWrite => new()
    {
        { "08", new CommonData { language = (ClientLanguage)2 } },
        { "08", new SaveData { version = 1, commonData = new CommonData { language = (ClientLanguage)2 } } },
        { "28", new StatisticData { lastWaveState = (WaveState)3 } },
        { "38", new ConfigsVersion { platform = (ClientPlatform)3 } },
        { "18", new LibIntValuePoint { progress = (StatsProgressType)15 } },
        { "18", new LibFloatValuePoint { progress = (StatsProgressType)(-1) } },
        { "48", new PartWithPosition { type = (PartType)2 } },
        { "08", new Condition { type = (LogicOperation)3 } },
        { "50", new LibMission { type = (MissionType)3 } },
        { "08", new LibMissions { missions = { new LibMission(), new LibMission { objectives = new Condition { type = (LogicOperation)(-2) } } } } },
    };

    /// <summary>
    /// The writer puts out a field's key before it checks the enumeration value, so a failed write
    /// leaves partial bytes. Output from a write that threw must be thrown away, not used.
    /// </summary>
    [Theory]
    [MemberData(nameof(UndeclaredOnWrite))]
    public void Undeclared_enumeration_value_fails_the_write_after_its_key(string key, object message)
    {
        Assert.Throws<ProtoDecodeException>(() => ProtobufUtils.Serialize(message));

        // A writer owned by the test is needed here, because ProtobufUtils.Serialize returns
        // nothing when it throws. Comparing only the end of the output leaves out whatever was
        // written before the failing key.
        using var output = new ProtoWriter();
        Assert.Throws<ProtoDecodeException>(() => ProtobufUtils.serializer.SerializeRoot(message, output));
        Assert.EndsWith(key, Convert.ToHexString(output.WrittenSpan));
    }

    /// <summary>
    /// Keeping unknown fields lets data pass through this code without loss. Among themselves they
    /// are not sorted: in the PartWithPosition row, field 6 as 3001 stays ahead of field 1 as 0801.
    /// The known fields are sorted by number, so 1805 moves ahead of 5801.
    /// </summary>
    [Theory]
    // input, output: undeclared and retired numbers go after every known field, in arrival order
    [InlineData(typeof(SaveData), "1801" + "0801", "0801" + "1801")]
    [InlineData(typeof(CommonData), "2001" + "2A0178" + "0800", "0800" + "2001" + "2A0178")]
    [InlineData(typeof(StatisticData), "5005" + "5D00000040", "5D00000040" + "5005")]
    [InlineData(typeof(ConfigsVersion), "1A0178" + "2005" + "3801", "3801" + "1A0178" + "2005")]
    [InlineData(typeof(ConfigsData), "B00101" + "AA0100" + "1003", "1003" + "AA0100" + "B00101")]
    [InlineData(typeof(TutorialData), "2001" + "0805", "0805" + "2001")]
    [InlineData(typeof(LibLanguage), "120178" + "2001" + "0A0165" + "1801", "0A0165" + "1801" + "2001" + "120178")]
    [InlineData(typeof(PartWithPosition), "3001" + "0801" + "5801" + "1805", "1805" + "5801" + "3001" + "0801")]
    [InlineData(typeof(PartWithPosition), "0A0161" + "1805" + "12020001", "1805" + "0A0161" + "12020001")]
    [InlineData(typeof(lib_mission.Cat), "1801" + "5001" + "2803", "5001" + "1801" + "2803")]
    [InlineData(typeof(WantedItem), "0807" + "1800", "1800" + "0807")]
    [InlineData(typeof(LibTag), "8220020805" + "2001" + "0A0161", "0A0161" + "8220020805" + "2001")]
    [InlineData(typeof(Condition), "2001" + "1A021002", "1A021002" + "2001")]
    public void Unknown_fields_are_kept_and_written_after_the_known_ones(System.Type type, string input, string output)
    {
        var decoded = SaveAndRootWire.Decode(type, input);

        // The extension object is where the unknown fields are held. The check makes sure they
        // went there and were not taken for declared fields.
        Assert.NotNull(((IProtoMessage)decoded).GetExtensionObject(false));
        Assert.Equal(output, SaveAndRootWire.Hex(decoded));
    }

    /// <summary>
    /// A number that is no longer declared must not spill into a neighbour. For WantedItem, 0807 is
    /// field 1, while partID and count are fields 2 and 3 and keep their defaults.
    /// </summary>
    [Fact]
    public void Retired_field_leaves_the_declared_ones_alone()
    {
        var wanted = SaveAndRootWire.Decode<WantedItem>("0807");
        Assert.Equal((-1, 1), (wanted.partID, wanted.count));

        var common = SaveAndRootWire.Decode<CommonData>("2001");
        Assert.Equal(ClientLanguage.CL_NONE, common.language);
        // The kept bytes include the key as well as the value, which is what allows them to be
        // written out again without knowing the field.
        Assert.Equal("2001", Convert.ToHexString(common.GetExtensionObject(false)!.Bytes));
    }
}

/// <summary>Recursive records are bounded by the codec's depth guard, on input and on output.</summary>
public class SaveAndRootNestingTests
{
    /// <summary>A chain of <paramref name="nested"/> sub-messages, each the only content of its parent, under field <paramref name="key"/>.</summary>
    private static byte[] Chain(byte key, int nested, byte[] innermost)
    {
        // lengths[i] is the byte length of a message with i levels below it. The sizes are worked
        // out from the inside first, because each header states the length of all that follows it.
        // For key 1A, two levels and no innermost content they are 0, 2 and 4, and the result is
        // 1A 02 1A 00.
        var lengths = new int[nested + 1];
        lengths[0] = innermost.Length;
        for (int i = 1; i <= nested; i++)
            lengths[i] = 1 + VarintSize(lengths[i - 1]) + lengths[i - 1];

        var bytes = new List<byte>(lengths[nested]);
        // Headers go out from the outermost inwards. The loop starts at nested - 1 because the top
        // message is the root and has no header. A loop instead of recursion lets the helper build
        // chains far deeper than the call stack would allow.
        for (int i = nested - 1; i >= 0; i--)
        {
            bytes.Add(key);
            // Writes the length as a varint, seven bits at a time with the lowest first. A set
            // high bit means that another byte follows, and a length of 0 still gives one byte.
            for (uint v = (uint)lengths[i]; ; v >>= 7)
            {
                if (v < 0x80) { bytes.Add((byte)v); break; }
                bytes.Add((byte)(v | 0x80));
            }
        }
        bytes.AddRange(innermost);
        return [.. bytes];
    }

    /// <summary>
    /// Has to agree with the loop in Chain that writes the lengths, or every enclosing length would
    /// be wrong. It holds for 0 up to 0xFFFFFFF; the longest chain built here stays under one
    /// million bytes and so needs at most three length bytes.
    /// </summary>
    private static int VarintSize(int value) => value < 0x80 ? 1 : value < 0x4000 ? 2 : value < 0x200000 ? 3 : 4;

    /// <summary>
    /// Builds the root plus the given number of descendants, each the only child of the one above.
    /// The links are LO_NOT and the last node carries tag 9, so a test can tell that it reached the
    /// bottom.
    /// </summary>
    private static Condition ConditionChain(int nested)
    {
        var root = new Condition { type = LogicOperation.LO_NOT };
        var node = root;
        for (int i = 0; i < nested; i++)
        {
            var child = new Condition { type = LogicOperation.LO_NOT };
            node.conditions.Add(child);
            node = child;
        }
        // The node reached last stops being a link and becomes the leaf. With nested at 0 that is
        // the root itself.
        node.type = LogicOperation.LO_TAG;
        node.tag = 9;
        return root;
    }

    /// <summary>
    /// The limit counts sub-messages below the root: 100 pass and 101 fail. It applies in both
    /// directions, so data that can be written can also be read back.
    /// </summary>
    [Fact]
    public void Condition_nested_100_levels_round_trips_and_101_is_refused()
    {
        var deepest = ProtobufUtils.Serialize(ConditionChain(100));
        var decoded = ProtobufUtils.Deserialize<Condition>(deepest)!;
        var leaf = decoded;
        for (int i = 0; i < 100; i++)
            leaf = Assert.Single(leaf.conditions);
        Assert.Equal(9, leaf.tag);
        Assert.Equal(deepest, ProtobufUtils.Serialize(decoded));

        Assert.Throws<ProtoDecodeException>(() => ProtobufUtils.Serialize(ConditionChain(101)));
        // The bytes for 101 levels come from Chain, because the writer refuses to produce them.
        // The line after it shows that Chain's output is accepted one level lower, so the refusal
        // is due to the depth and not to badly built bytes.
        Assert.Throws<ProtoDecodeException>(() => ProtobufUtils.Deserialize<Condition>(Chain(0x1A, 101, [])));
        Assert.NotNull(ProtobufUtils.Deserialize<Condition>(Chain(0x1A, 100, [])));
    }

    /// <summary>
    /// 1A is the list of conditions and 52 the list of placed parts, the two records here that
    /// contain themselves. The guard has to stop the reader early: a stack overflow in .NET cannot
    /// be caught and would end the whole test run.
    /// </summary>
    [Theory]
    [InlineData(typeof(Condition), 0x1A)]
    [InlineData(typeof(PartWithPosition), 0x52)]
    public void Hostile_depth_is_refused_without_exhausting_the_stack(System.Type type, byte key)
    {
        var bytes = Chain(key, 200_000, []);

        Assert.Throws<ProtoDecodeException>(() => SaveAndRootWire.Decode(type, bytes));
    }

    /// <summary>
    /// The guard counts across record types and does not start again when a different type begins.
    /// The cat and its placed part use up two levels, which leaves 98 for the parts nested below.
    /// </summary>
    [Fact]
    public void Depth_counts_from_the_section_root()
    {
        // LibCats > cat > parts > 99 further placed parts: 101 sub-messages in all
        var ok = Chain(0x52, 98, []);
        var tooDeep = Chain(0x52, 99, []);
        // Puts a placed part into the parts list of a cat, key 22, and that cat into LibCats, key
        // 0A. With 98 levels inside the part the total is 1 + 1 + 98 = 100, and with 99 it is 101.
        // The part is longer than 127 bytes in both cases, so its length needs the varint helper.
        byte[] Wrap(byte[] placed) => Chain(0x0A, 1, [0x22, .. Varint(placed.Length), .. placed]);

        Assert.NotNull(SaveAndRootWire.Decode(typeof(LibCats), Wrap(ok)));
        Assert.Throws<ProtoDecodeException>(() => SaveAndRootWire.Decode(typeof(LibCats), Wrap(tooDeep)));
    }

    /// <summary>
    /// Encodes a non-negative number in seven-bit groups, lowest first. For 230 the first byte is
    /// 230 | 0x80, or E6, and the rest is 230 &gt;&gt; 7 = 1, so the result is E6 01.
    /// </summary>
    private static byte[] Varint(int value)
    {
        var bytes = new List<byte>();
        for (uint v = (uint)value; ; v >>= 7)
        {
            if (v < 0x80) { bytes.Add((byte)v); return [.. bytes]; }
            bytes.Add((byte)(v | 0x80));
        }
    }

    /// <summary>
    /// A cycle has no end, so the write can only stop through the depth guard. The last assertion
    /// then encodes a small message and expects clean bytes, with nothing left over from the two
    /// failed writes.
    /// </summary>
    [Fact]
    public void A_node_that_contains_itself_fails_the_write_cleanly()
    {
        var loop = new Condition { type = LogicOperation.LO_NOT };
        loop.conditions.Add(loop);
        var part = new PartWithPosition();
        part.parts.Add(part);

        Assert.Throws<ProtoDecodeException>(() => ProtobufUtils.Serialize(loop));
        Assert.Throws<ProtoDecodeException>(() => ProtobufUtils.Serialize(part));
        // the failed writes leave the shared output usable
        Assert.Equal("0800", SaveAndRootWire.Hex(new Condition { type = LogicOperation.LO_OR }));
    }
}

/// <summary>Fully populated roots for round trips and benchmarks.</summary>
public static class SaveAndRootRich
{
    private static LibID Id(int id) => SaveAndRootWire.Id(id);

    /// <summary>
    /// The values are picked to differ from the constructor defaults, which is why several are 0:
    /// countFreeRecovery instead of 3, currentStep instead of -1, and tower level and
    /// countStartedDunges instead of 1. The coverage test fails when a field is added and not set
    /// here, or is set to its default.
    /// </summary>
    public static SaveData RichSaveData() => new()
    {
        version = 4,
        storyData = new EpisodesData
        {
            episodes =
            {
                new EpisodeData
                {
                    episodeID = 10,
                    isAvailable = true,
                    isTakedReward = true,
                    missions =
                    {
                        new MissionData { missionID = 101, starCount = 3, isAvailable = true, score = 420, timeBooster = true, liveBooster = true },
                        new MissionData { missionID = 102, starCount = 0, isAvailable = true, score = 0 },
                    },
                },
                new EpisodeData { episodeID = 11, isAvailable = true, missions = { new MissionData { missionID = 111 } } },
            },
        },
        commonData = new CommonData
        {
            language = ClientLanguage.CL_RUSSIAN,
            sound = true,
            music = true,
            timeWhenStartedLifeRestore = SaveAndRootWire.At(SaveAndRootWire.EarliestDate),
            adsViews = 7,
            purchaseCount = 2,
            purchaseSum = 599,
            minutesInGame = 1234,
            totalTries = 56,
            startGameTime = SaveAndRootWire.At(1_700_000_000_000),
        },
        currenciesData =
        {
            new CurrencyValue { type = CurrencyType.CURRENCY_SOFT, lval = 15_000 },
            new CurrencyValue { type = CurrencyType.CURRENCY_LIVE, lval = 5 },
            new CurrencyValue { type = CurrencyType.CURRENCY_XP, lval = -1 },
        },
        tutorialIdx = 3,
        dialogues = new DialogueData { pastDialogues = { 1, 0, 7 } },
        towersData = new TowersData
        {
            towers =
            {
                new save_data.TowerData { towerID = 1, level = 0 },
                new save_data.TowerData { towerID = 2, level = 4 },
            },
        },
        abilitiesData = new AbilitiesData
        {
            abilities =
            {
                new AbilityData { abilityID = 5, level = 2, isUpgrade = true, badge = true, timeStartBuild = SaveAndRootWire.At(1_700_000_360_000) },
                new AbilityData { abilityID = 6, level = 0, timeStartBuild = SaveAndRootWire.At(SaveAndRootWire.EarliestDate) },
            },
        },
        abGroupFrequencyPlayerAttack = 1,
        timeRewardsData = new TimeRewardsData { timeStart = SaveAndRootWire.At(1_700_000_100_000), isCompleted = true },
        abGroup2 = 2,
        abGroupHeroHitFrequency = 1,
        countFreeRecovery = 0,
        level = 12,
        xpCount = 340,
        abGroupAutoshot = 1,
        abGroupLinetowers = 1,
        tutorialData = new TutorialData { currentTutor = 5, currentStep = 0, isWait = true },
        lastEpisodesData = new LastStartedEpisodeData
        {
            currentWave = 3,
            currentSkulls = 250,
            currentHP = 870,
            towers =
            {
                new SlotTower { towerID = 2, hp = 300 },
                new SlotTower { towerID = -1 },
                new SlotTower { towerID = 1, hp = 120 },
                new SlotTower { towerID = -1 },
                new SlotTower { towerID = -1 },
            },
            currentEpisode = 101,
            currentWaveNumber = 5,
            buffs = { 3, 1, 3 },
        },
        abGroupTutorial = 1,
        highlightTower = true,
        highlightSkill = true,
        abGroupDifficulty = 2,
        statisticData = new StatisticData
        {
            dayNumber = 9,
            sessionNumber = 31,
            lastDungeID = -1,
            lastWaveID = 1007,
            lastWaveState = WaveState.LOSE,
            isCompleteEnergy = true,
            countStartedDunges = 0,
            countLosesDunges = 12,
            countRefill = 4,
            towersLevel = 2.5f,
        },
        abGroupContent = 4,
        abGroupFieldElements = 2,
    };

    public static LibTags RichLibTags() => new()
    {
        tags =
        {
            new LibTag { name = "striped", title_id = "tag_striped", libId = Id(1) },
            new LibTag { name = "hat", title_id = "tag_hat", libId = Id(2) },
        },
    };

    /// <summary>
    /// The ids 31, 32, 41 and 42 return in the rich cats and missions, so the containers fit
    /// together as one library. The tag list holds a 0 to show that list elements are kept even at
    /// zero.
    /// </summary>
    public static LibParts RichLibParts() => new()
    {
        parts =
        {
            new LibPart { name = "bow", art = "art_bow", tags = { 2, 0 }, libId = Id(31) },
            new LibPart { name = "scarf", art = "art_scarf", tags = { 1 }, libId = Id(32) },
        },
        positions =
        {
            new LibPartPosition { name = "head", sortingLayer = 4, libId = Id(41) },
            new LibPartPosition { name = "neck", sortingLayer = -1, libId = Id(42) },
        },
    };

    /// <summary>
    /// The arguments used are 5 and -3, so x and y take both signs. Scale defaults to 1, which
    /// makes scaleZ = 0 a value that must be written.
    /// </summary>
    private static Transform RichTransform(int x) => new() { x = x, y = -x, rotation = 45, scaleX = 0.5f, scaleY = 2f, scaleZ = 0f };

    public static LibCats RichLibCats() => new()
    {
        cats =
        {
            new LibCat
            {
                // Placed parts are nested here to a depth of three, 0 then 31 then 32, and
                // Library_sections_of_this_family_decode_in_the_second_step follows that path by
                // index. Changing the nesting or the order means changing that test too. The base
                // part carries an empty Transform, a record that is present but has no content.
                name = "Tom",
                art = "art_tom",
                tags = { 1, 2 },
                parts =
                {
                    new PartWithPosition
                    {
                        partId = 0,
                        partPositionId = 41,
                        sortingLayer = 3,
                        scale = 1.25f,
                        transform = RichTransform(5),
                        type = PartType.PC_SET,
                        parts =
                        {
                            new PartWithPosition
                            {
                                partId = 31,
                                partPositionId = 41,
                                parts = { new PartWithPosition { partId = 32, partPositionId = 42, tags = { 1 } } },
                            },
                        },
                        tags = { 2, 2 },
                    },
                },
                baseParts = { new PartWithPosition { partId = 32, partPositionId = 42, transform = new Transform() } },
                x = -20,
                y = 40,
                rotation = 180,
                scale = 0.75f,
                transform = RichTransform(-3),
                libId = Id(51),
            },
            new LibCat { name = "Kit", libId = Id(52) },
        },
    };

    public static LibMissions RichLibMissions() => new()
    {
        missions =
        {
            new LibMission
            {
                // Sets tag 0 on a node that also has children. The codec test needs fields filled,
                // not a sensible rule, and 0 differs from the default of -1.
                objectives = new Condition
                {
                    type = LogicOperation.LO_AND,
                    tag = 0,
                    conditions =
                    {
                        new Condition { type = LogicOperation.LO_TAG, tag = 1 },
                        new Condition { type = LogicOperation.LO_NOT, conditions = { new Condition { type = LogicOperation.LO_TAG, tag = 2 } } },
                    },
                },
                time = 90,
                availableMistakes = 2,
                needScore = 500,
                cats =
                {
                    new lib_mission.Cat
                    {
                        // These numbers are the libId values of the two rich cats. The second fake
                        // part below is left at its defaults, so the list also holds an empty
                        // element.
                        cats = { 51, 52 },
                        condition = new Condition { type = LogicOperation.LO_OR, conditions = { new Condition() } },
                        correctCat = false,
                        count = 3,
                        catTags = { 1, 2 },
                        staticParts = { new PositionWithPart { positionID = 41, partID = 31 } },
                        fakeParts = { new PositionWithPart { positionID = 42, partID = 32 }, new PositionWithPart() },
                        onlyCat = true,
                    },
                },
                name = "Find the hat",
                description = "A cat with a hat",
                reward = { new CurrencyValue { type = CurrencyType.CURRENCY_SOFT, lval = 1 << 20 } },
                correctCatTags = { 2 },
                type = MissionType.MT_FIND_OBJECTS,
                wantedItems = { new WantedItem { partID = 0, count = 0 }, new WantedItem { partID = 31, count = 2 } },
                desc_id = "mission_1_desc",
                title_id = "mission_1_title",
                libId = Id(61),
            },
            new LibMission { type = MissionType.MT_WEAR_OBJECT, libId = Id(62) },
        },
    };

    public static LibLanguages RichLibLanguages() => new()
    {
        languages =
        {
            new LibLanguage { language_name = "english", language = 10, active = true },
            new LibLanguage { language_name = "russian", language = 30, active = true },
            new LibLanguage { language_name = "fallback", language = 0 },
        },
    };

    /// <summary>
    /// Covers three cases in one table: text outside ASCII, whose five letters take ten bytes in
    /// UTF-8, a repeated id, and an entry with an id but no text.
    /// </summary>
    public static LibLocalization RichLibLocalization() => new()
    {
        language = "russian",
        texts =
        {
            new LibLocText { id = "tag_hat", text = "Шляпа", text_in_build = true },
            new LibLocText { id = "tag_hat", text = "duplicate, never shown" },
            new LibLocText { id = "empty_text" },
        },
    };

    /// <summary>
    /// The channels default to 1, so g = 0 counts as set and is written.
    /// </summary>
    public static Color RichColor() => new() { r = 0.25f, g = 0f, b = 0.5f, a = 0.75f };

    public static RangeValueInt RichRangeValueInt() => new() { min = -5, max = 5 };

    /// <summary>
    /// Infinity is an ordinary fixed32 bit pattern to the codec, so it must survive the round trip
    /// unchanged.
    /// </summary>
    public static RangeValueFloat RichRangeValueFloat() => new() { min = -1.5f, max = float.PositiveInfinity };

    public static LibIntValuePoint RichLibIntValuePoint() => new() { pos = 3, val = -40, progress = StatsProgressType.OUT_CIRC };

    public static LibFloatValuePoint RichLibFloatValuePoint() => new() { pos = 7, val = 0.125f, progress = StatsProgressType.IN_QUAD };

    /// <summary>A library root whose sections hold this file's own containers, arbitrary bytes and an empty piece.</summary>
    public static ConfigsData RichConfigsData() => new()
    {
        _ = new ConfigsVersion { group = "release", version = 3, hash = "9f2c", client_version = "1.4.0", platform = ClientPlatform.CP_ANDROID },
        version = 17,
        story = [0x0A, 0x01, 0x73],
        tags = ProtobufUtils.Serialize(RichLibTags()),
        parts = ProtobufUtils.Serialize(RichLibParts()),
        cats = ProtobufUtils.Serialize(RichLibCats()),
        missions = ProtobufUtils.Serialize(RichLibMissions()),
        globalSetting = [],
        episodes = [0x0A, 0x00],
        shops = [0xFF, 0xFF, 0xFF],   // the root never looks inside a section
        dialogue = [0x01, 0x02, 0x03],
        enemies = [0x0A, 0x00, 0x0A, 0x00],
        bullets = [0x0A, 0x03, 0x12, 0x01, 0x70],
        waves = [0x00],
        levels = [0x80, 0x01],
        towers = [0x0A, 0x00],
        buffs = [0x0A, 0x00],
        debuffs = [0x0A, 0x00],
        abilities = [0x0A, 0x00],
        tutorials = [0x0A, 0x00],
        fieldElements = [0x0A, 0x00],
    };

    /// <summary>
    /// Holds one object per type. SaveAndRootRoundTripTests finds a root by its type name and fails
    /// if two entries share a type. Each call builds new objects, so callers may change what they
    /// get.
    /// </summary>
    public static object[] All() =>
    [
        RichConfigsData(), RichSaveData(), RichLibTags(), RichLibParts(), RichLibCats(), RichLibMissions(),
        RichLibLanguages(), RichLibLocalization(), RichColor(), RichRangeValueInt(), RichRangeValueFloat(),
        RichLibIntValuePoint(), RichLibFloatValuePoint(),
    ];
}

/// <summary>
/// Runs two checks on each populated root, a stable round trip and complete field coverage. The
/// second gives the first its worth, because a field left at its default would not appear in the
/// bytes at all.
/// </summary>
public class SaveAndRootRoundTripTests
{
    /// <summary>
    /// Passes type names instead of the messages, so each root is reported under a readable name.
    /// Root then builds the set again and picks out the matching one.
    /// </summary>
    public static TheoryData<string> Roots => new(SaveAndRootRich.All().Select(r => r.GetType().FullName!));

    private static object Root(string typeName) => SaveAndRootRich.All().Single(r => r.GetType().FullName == typeName);

    [Theory]
    [MemberData(nameof(Roots))]
    public void Rich_root_encodes_decodes_and_encodes_to_the_same_bytes(string typeName)
    {
        var rich = Root(typeName);
        var bytes = ProtobufUtils.Serialize(rich);

        var decoded = SaveAndRootWire.Decode(rich.GetType(), bytes);

        Assert.Equal(Convert.ToHexString(bytes), SaveAndRootWire.Hex(decoded));
    }

    /// <summary>
    /// Guards the sample data and not the codec. A new property on a reached message type makes it
    /// fail, with the type and property name listed, until the rich data sets it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Roots))]
    public void Rich_root_sets_every_field_of_every_message_type_it_reaches(string typeName)
    {
        // Recursive records cannot fill every list at every level, so coverage is per type: each field of each
        // message type reached holds a non-default value in at least one object of that type.
        var unset = new Dictionary<System.Type, HashSet<string>>();
        // Visit fills the dictionary as it goes. What is left for a type are the properties that
        // no visited object of that type has set.
        Visit(Root(typeName), unset);

        Assert.Empty(unset.SelectMany(t => t.Value.Select(p => $"{t.Key.FullName}.{p}")));
    }

    /// <summary>
    /// Follows the object graph depth first and keeps no record of visited objects, so the sample
    /// data must not contain cycles.
    /// </summary>
    private static void Visit(object message, Dictionary<System.Type, HashSet<string>> unset)
    {
        var type = message.GetType();
        var properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance);
        // The first object of a type starts with its full list of property names. Later objects of
        // that type share the same set and only strike names off, so coverage adds up over them.
        if (!unset.TryGetValue(type, out var open))
            unset[type] = open = [.. properties.Select(p => p.Name)];
        // A new object supplies the defaults to compare with. This makes countFreeRecovery = 0
        // count as set, since a new record holds 3, whereas comparing with zero would report it as
        // missing.
        var fresh = Activator.CreateInstance(type)!;

        foreach (var property in properties)
        {
            var value = property.GetValue(message);
            // The order of the cases matters. A byte array is also an IList, so it has to be
            // caught first; otherwise the present but empty globalSetting section would count as
            // unset. A list needs at least one element, and a sub-message only has to exist.
            bool set = value switch
            {
                null => false,
                byte[] => true,
                IList list => list.Count > 0,
                IProtoMessage => true,
                _ => !Equals(value, property.GetValue(fresh)),
            };
            if (set)
                open.Remove(property.Name);

            // Sub-messages are reached directly and list elements one at a time. Lists of numbers
            // and byte arrays pass through the second branch without effect, because their
            // elements are not messages.
            if (value is IProtoMessage)
                Visit(value, unset);
            else if (value is IList elements)
                foreach (var element in elements)
                    if (element is IProtoMessage)
                        Visit(element, unset);
        }
    }

    /// <summary>
    /// Decoding a library takes two steps: the root yields raw sections, and each section is then
    /// decoded on its own with its container type. Each step has its own errors, so a bad section
    /// does not prevent the root and the other sections from being read.
    /// </summary>
    [Fact]
    public void Library_sections_of_this_family_decode_in_the_second_step()
    {
        var root = ProtobufUtils.Deserialize<ConfigsData>(ProtobufUtils.Serialize(SaveAndRootRich.RichConfigsData()))!;

        Assert.Equal(17, root.version);
        Assert.Equal(["striped", "hat"], ProtobufUtils.Deserialize<LibTags>(root.tags)!.tags.Select(t => t.name));
        Assert.Equal([31, 32], ProtobufUtils.Deserialize<LibParts>(root.parts)!.parts.Select(p => p.libId!.id));
        var cats = ProtobufUtils.Deserialize<LibCats>(root.cats)!;
        Assert.Equal(32, cats.cats[0].parts[0].parts[0].parts[0].partId);
        var missions = ProtobufUtils.Deserialize<LibMissions>(root.missions)!;
        Assert.Equal(LogicOperation.LO_NOT, missions.missions[0].objectives!.conditions[1].type);
        // The root hands these bytes back unchanged although they are not a valid message.
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0xFF }, root.shops);
        Assert.Empty(root.globalSetting!);
        // The error appears only when the section itself is decoded. Each FF has its high bit set,
        // which announces another byte, so the first key is still unfinished when the input ends.
        Assert.Throws<ProtoEndOfInputException>(() => ProtobufUtils.Deserialize<lib_shops.LibShops>(root.shops));
    }
}
