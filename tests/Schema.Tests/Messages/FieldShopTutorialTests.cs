/*
 * Pins the wire format of the balance, shop, ability, tutorial, dialogue and field-element
 * messages down to single bytes. Case tables pair a builder with the hex it must produce, and
 * FieldShopTutorialWire runs each pair through encoding and, for messages, decoding and encoding
 * again. Other tests start from hand-written hex to fix what reading does with defaults, retired
 * fields, repeated sub-messages, packed lists and undeclared enumeration numbers.
 * FieldShopTutorialRich builds one filled message per section root, and the round-trip class
 * encodes those and uses reflection to prove that no field in them was left at its default. The
 * builders create new objects on each call, so tests share no message instances.
 */
using System.Collections;
using System.Reflection;
using Lanehold.Schema;
using lib_abilities;
using lib_currency;
using lib_dialogue;
using lib_enums;
using lib_field_element;
using lib_global_setting;
using lib_id;
using lib_shops;
using lib_tutorial;
using protolib.common.datetime;

namespace Schema.Tests.Messages;

/// <summary>Encode/decode helpers shared by the balance, shop, upgrade, tutorial and field-element tests.</summary>
internal static class FieldShopTutorialWire
{
    /// <summary>
    /// Convert.ToHexString gives upper-case digits without separators, and the tests compare
    /// strings exactly, so expected hex has to be written the same way.
    /// </summary>
    public static string Hex(object message) => Convert.ToHexString(ProtobufUtils.Serialize(message));

    /// <summary>
    /// Takes the type at run time, for callers that hold a message only as object or get its type
    /// from InlineData. It calls the serializer's root method directly, whereas the generic
    /// overload goes through ProtobufUtils.Deserialize, so between them the tests use both ways in.
    /// </summary>
    public static object Decode(Type type, string hex)
    {
        var input = new ProtoReader(Convert.FromHexString(hex));
        return ProtobufUtils.serializer.DeserializeRoot(type, null, ref input)!;
    }

    public static T Decode<T>(string hex) where T : new() => ProtobufUtils.Deserialize<T>(Convert.FromHexString(hex))!;

    public static LibID Id(int id) => new() { id = id };

    /// <summary>Builds the message, checks its exact bytes, then decodes them and checks the decode writes the same bytes.</summary>
    public static void AssertBytes(Func<object> build, string expectedHex)
    {
        // The builder runs once here, and the message's run-time type then picks the decoder, so a
        // case table needs no type column.
        var message = build();
        Assert.Equal(expectedHex, Hex(message));
        // Decoding starts from the expected text, which equals the real output once the check
        // above has passed. Comparing bytes again avoids needing equality on the message classes:
        // a value lost or altered in reading shows up as different hex.
        var back = Decode(message.GetType(), expectedHex);
        Assert.Equal(expectedHex, Hex(back));
    }

    /// <summary>Decodes the input and checks what it writes back (field order, unknown fields, merges).</summary>
    public static void AssertReencodes(Type type, string inputHex, string outputHex)
    {
        // Input and output differ on purpose in most callers, since the writer puts fields in its
        // own order whatever order they arrived in.
        var decoded = Decode(type, inputHex);
        Assert.Equal(outputHex, Hex(decoded));
    }

    /// <summary>
    /// Assert.Throws accepts exactly ProtoDecodeException and no other type. A typing mistake in
    /// the hex raises FormatException in Convert.FromHexString, so it fails the test and cannot
    /// pass as a rejected message.
    /// </summary>
    public static void AssertReadFails(Type type, string hex) =>
        Assert.Throws<ProtoDecodeException>(() => Decode(type, hex));

    /// <summary>
    /// Refusals on the writing side are expected to raise the same ProtoDecodeException as those on
    /// the reading side, despite its name.
    /// </summary>
    public static void AssertWriteFails(object message) =>
        Assert.Throws<ProtoDecodeException>(() => ProtobufUtils.Serialize(message));
}

public class FieldShopTutorialBalanceAndShopTests
{
    /// <summary>
    /// A field is left out when it equals its declared default, not when it is zero: maxLives
    /// starts at 5, so 0 is written as 0800, while hardPrice 1 and CURRENCY_SOFT write nothing. A
    /// key is the field number times 8 plus the wire type. In 8220020805 the key 8220 is the varint
    /// 4098, which is field 512 with type 2, then comes length 2, then 0805 for id 5. In the lives
    /// case C0EE6D is 64 + 110 * 128 + 109 * 16384 = 1,800,000.
    /// </summary>
    public static TheoryData<string, Func<object>, string> Cases => new()
    {
        { "slot with default goods", () => new LibShopSlot { goods = new CurrencyValue() }, "1200" },
        { "default setting", () => new LibGlobalSetting(), "" },
        { "setting maxLives 0", () => new LibGlobalSetting { maxLives = 0 }, "0800" },
        {
            "setting with every non-zero default set to 0",
            () => new LibGlobalSetting
            {
                maxLives = 0, boosterPrice = 0, livesPrice = 0, skullSoftCoeff = 0f,
                secondChanceCost = 0, timeRewardSoft = 0, timeRewardEnergy = 0, timeRewardEveryMinutes = 0,
            },
            "0800" + "2000" + "2800" + "3500000000" + "3800" + "4000" + "4800" + "5000"
        },
        { "xpForLevel unpacked", () => new LibGlobalSetting { xpForLevel = [1f, 0f, 3f] }, "5D0000803F" + "5D00000000" + "5D00004040" },
        { "shop of CURRENCY_NONE", () => new LibShop { type = CurrencyType.CURRENCY_NONE }, "0800" },
        { "shop of CURRENCY_SOFT", () => new LibShop { type = CurrencyType.CURRENCY_SOFT }, "" },
        { "shop name then id last", () => new LibShop { libId = FieldShopTutorialWire.Id(5), name = "A" }, "1A0141" + "8220020805" },
        { "slot hardPrice 0", () => new LibShopSlot { hardPrice = 0 }, "2000" },
        { "slot hardPrice 1", () => new LibShopSlot { hardPrice = 1 }, "" },
        {
            "lives info with regeneration",
            () => new LibCurrencyInfo
            {
                type = CurrencyType.CURRENCY_LIVE,
                regen_config = new LibCurrRegenConfig { regenInterval = new Duration { value = 1_800_000 }, maxValue = 5 },
            },
            "0804" + "3208" + "0A0408C0EE6D" + "1805"
        },
        {
            "setting nests currency info",
            () => new LibGlobalSetting { currenciesInfo = [new LibCurrencyInfo { icon = "i" }] },
            "1A03" + "220169"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Encodes_to_exact_bytes_and_back(string name, Func<object> build, string hex)
    {
        // The name only labels the case in the test output; the discard marks the parameter as
        // used, which xUnit's analyzer asks of theory parameters.
        _ = name;
        FieldShopTutorialWire.AssertBytes(build, hex);
    }

    /// <summary>
    /// Empty input is a valid message, so each value here comes from the newly created object.
    /// Changing one of these defaults changes the meaning of stored data, because a value equal to
    /// the default was never written.
    /// </summary>
    [Fact]
    public void Default_global_setting_decodes_to_its_non_zero_defaults()
    {
        var s = FieldShopTutorialWire.Decode<LibGlobalSetting>("");
        Assert.Equal((5, 5, 5, 1f, 100, 100, 10, 240),
            (s.maxLives, s.boosterPrice, s.livesPrice, s.skullSoftCoeff, s.secondChanceCost, s.timeRewardSoft, s.timeRewardEnergy, s.timeRewardEveryMinutes));
        Assert.Null(s.timeForRegenLive);
        Assert.Empty(s.currenciesInfo);
        Assert.Empty(s.xpForLevel);
    }

    /// <summary>
    /// A sub-message field tells absent from empty: softPrice is missing from the input and stays
    /// null, while 1200, field 2 with length 0, creates a goods object that holds its own defaults.
    /// </summary>
    [Fact]
    public void Shop_and_slot_defaults_on_decode()
    {
        var shop = FieldShopTutorialWire.Decode<LibShop>("");
        Assert.Equal(CurrencyType.CURRENCY_SOFT, shop.type);
        Assert.Null(shop.libId);
        var slot = FieldShopTutorialWire.Decode<LibShopSlot>("1200");
        Assert.Equal(1, slot.hardPrice);
        Assert.NotNull(slot.goods);
        Assert.Equal((CurrencyType.CURRENCY_NONE, 0L), (slot.goods!.type, slot.goods.lval));
        Assert.Null(slot.softPrice);
    }

    /// <summary>
    /// Readers have to take both list forms, even mixed in one message. 5A is field 11 with wire
    /// type 2, a block of 0C = 12 bytes that holds three floats; 5D is the same field with wire
    /// type 5, a single float. Values are appended in order of arrival, and writing gives each one
    /// its own 5D key.
    /// </summary>
    [Fact]
    public void XpForLevel_packed_block_then_single_value_reads_in_order_and_writes_unpacked()
    {
        var s = FieldShopTutorialWire.Decode<LibGlobalSetting>("5A0C" + "0000803F" + "00000040" + "00004040" + "5D00008040");
        Assert.Equal([1f, 2f, 3f, 4f], s.xpForLevel);
        Assert.Equal("5D0000803F" + "5D00000040" + "5D00004040" + "5D00008040", FieldShopTutorialWire.Hex(s));
    }

    /// <summary>
    /// The long input is -1 as a ten-byte varint: negative numbers are sign-extended to 64 bits
    /// before encoding. An unknown number has to stop the read, not be stored in the enumeration
    /// property or kept as an unknown field.
    /// </summary>
    [Theory]
    [InlineData(typeof(LibCurrencyInfo), "0807")]
    [InlineData(typeof(LibShop), "0807")]
    [InlineData(typeof(LibShop), "08FFFFFFFFFFFFFFFFFF01")]
    [InlineData(typeof(LibShopSlot), "0803")]
    public void Undeclared_enumeration_number_fails_to_read(Type type, string hex) =>
        FieldShopTutorialWire.AssertReadFails(type, hex);

    [Fact]
    public void Undeclared_enumeration_value_fails_to_write()
    {
        FieldShopTutorialWire.AssertWriteFails(new LibCurrencyInfo { type = (CurrencyType)7 });
        FieldShopTutorialWire.AssertWriteFails(new LibShop { type = (CurrencyType)(-1) });
        FieldShopTutorialWire.AssertWriteFails(new LibShopSlot { type = (ShopSlotType)3 });
        // The bad value sits one level down, so this shows that a failure inside a sub-message
        // stops the writing of the whole outer message.
        FieldShopTutorialWire.AssertWriteFails(new LibShopSlot { goods = new CurrencyValue { type = (CurrencyType)9 } });
    }
}

public class FieldShopTutorialAbilityTests
{
    /// <summary>
    /// The defaults here are isOverride true and visibleCoeff 1, so false and 0 have to be written.
    /// Negative zero keeps its sign bit and ends in 80 as a little-endian float. An empty level
    /// still takes two bytes, 4A00, because dropping it would shift the levels after it. In the
    /// full level E0D403 is 96 + 84 * 128 + 3 * 16384 = 60,000.
    /// </summary>
    public static TheoryData<string, Func<object>, string> Cases => new()
    {
        { "default ability", () => new LibAbility(), "" },
        { "isOverride false", () => new LibAbility { isOverride = false }, "5800" },
        { "isOverride false, visibleCoeff 1.5", () => new LibAbility { isOverride = false, visibleCoeff = 1.5f }, "5800" + "650000C03F" },
        { "visibleCoeff 0 is written", () => new LibAbility { visibleCoeff = 0f }, "6500000000" },
        { "visibleCoeff -0.0 differs from 1", () => new LibAbility { visibleCoeff = -0f }, "6500000080" },
        { "default level still counts", () => new LibAbility { levels = [new LibAbilityLevel()] }, "4A00" },
        {
            "level with all fields",
            () => new LibAbilityLevel { coeff = 0.25f, cost = 100, time = new Duration { value = 60_000 } },
            "0D0000803E" + "1064" + "1A0408E0D403"
        },
        { "statType then id", () => new LibAbility { libId = FieldShopTutorialWire.Id(5), statType = StatTypes.TOWER_ATTACK_SPEED }, "0806" + "8220020805" },
        { "section of two", () => new LibAbilities { abilities = [new LibAbility(), new LibAbility { needLevelForOpen = 3 }] }, "0A00" + "0A02" + "7803" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Encodes_to_exact_bytes_and_back(string name, Func<object> build, string hex)
    {
        _ = name;
        FieldShopTutorialWire.AssertBytes(build, hex);
    }

    /// <summary>
    /// Covers two inputs: no bytes at all, which leaves levels empty, and 4A00, which has to yield
    /// one level whose fields are all absent.
    /// </summary>
    [Fact]
    public void Default_ability_decodes_with_its_defaults()
    {
        var a = FieldShopTutorialWire.Decode<LibAbility>("");
        Assert.Equal(StatTypes.WALL_HP, a.statType);
        Assert.True(a.isOverride);
        Assert.Equal(1f, a.visibleCoeff);
        // The joined text is empty only if no part holds a character, so one check covers five
        // fields.
        Assert.Equal("", a.name + a.title_id + a.desc_id + a.icon + a.visibleTemplate);
        Assert.Empty(a.levels);
        Assert.Null(a.libId);

        var one = FieldShopTutorialWire.Decode<LibAbility>("4A00");
        Assert.Single(one.levels);
        Assert.Null(one.levels[0].time);
    }

    /// <summary>
    /// Fields the class no longer declares must survive a read and a write, or saving data again
    /// would lose them. Known fields go first in ascending order, 1, 4 and 512, then the unknown
    /// ones in the order they arrived, here 2, 3, 5 and 14.
    /// </summary>
    [Fact]
    public void Retired_numbers_are_kept_and_written_after_the_known_fields()
    {
        // fields 2, 3, 5 and 14 interleaved with 1, 4 and 512
        FieldShopTutorialWire.AssertReencodes(typeof(LibAbility),
            "0802" + "1001" + "1A0178" + "22016E" + "2802" + "7003" + "8220020805",
            "0802" + "22016E" + "8220020805" + "1001" + "1A0178" + "2802" + "7003");
    }

    [Fact]
    public void StatType_7_fails_on_writing_and_on_reading()
    {
        FieldShopTutorialWire.AssertWriteFails(new LibAbility { statType = (StatTypes)7 });
        FieldShopTutorialWire.AssertReadFails(typeof(LibAbility), "0807");
    }
}

public class FieldShopTutorialTutorialAndDialogueTests
{
    /// <summary>
    /// Enumerations without a zero member use a non-zero default: LINE_TAP is 1, yet a default step
    /// encodes to nothing. An enumeration serialized as the root is different: it is wrapped as
    /// field 1 and written even when it equals that default, hence 0801 for LINE_TAP, P_MAP and
    /// T_AFTER_MISSION. The empty string in descriptions is kept as 4200, as list entries are not
    /// dropped for being empty.
    /// </summary>
    public static TheoryData<string, Func<object>, string> Cases => new()
    {
        { "default step", () => new TutorialStep(), "" },
        { "PLAY_TAP step", () => new TutorialStep { type = EventType.PLAY_TAP }, "080B" },
        { "dialogue step", () => new TutorialStep { type = EventType.DIALOGUE, parameter = "7", waiting = 0.5f }, "080C" + "120137" + "1D0000003F" },
        { "step NONE and last number", () => new LibTutorial { steps = [new TutorialStep { type = EventType.NONE }, new TutorialStep { type = EventType.WAIT_EPISODES_TAP }] }, "0A020815" + "0A020822" },
        { "tutorials then dialogs", () => new LibTutorials { dialogs = [new LibDialog { text = "t" }], tutorials = [new LibTutorial { name = "n" }] }, "0A03" + "12016E" + "1203" + "120174" },
        { "default dialogue", () => new LibDialogue(), "" },
        { "dialogue T_PREV_MISSION", () => new LibDialogue { time = lib_dialogue.Time.T_PREV_MISSION }, "1002" },
        { "dialogue P_MISSION", () => new LibDialogue { place = Place.P_MISSION }, "1802" },
        { "descriptions keep empty entries", () => new LibDialogue { descriptions = ["", "b"] }, "4200" + "420162" },
        { "Place P_MAP on its own", () => Place.P_MAP, "0801" },
        { "Time T_AFTER_MISSION on its own", () => lib_dialogue.Time.T_AFTER_MISSION, "0801" },
        { "EventType LINE_TAP on its own", () => EventType.LINE_TAP, "0801" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Encodes_to_exact_bytes(string name, Func<object> build, string hex)
    {
        _ = name;
        var value = build();
        // A bare enumeration value is checked in the encoding direction only; messages take the
        // full path through AssertBytes, which calls the builder a second time.
        if (value is Enum)
            Assert.Equal(hex, FieldShopTutorialWire.Hex(value));
        else
            FieldShopTutorialWire.AssertBytes(build, hex);
    }

    /// <summary>
    /// With no bytes to read, the enumeration fields must come out as declared members. Falling
    /// back to the C# default of 0 would give a number that the writer refuses.
    /// </summary>
    [Fact]
    public void Defaults_decode_to_the_first_declared_values()
    {
        var step = FieldShopTutorialWire.Decode<TutorialStep>("");
        Assert.Equal((EventType.LINE_TAP, "", 0f), (step.type, step.parameter, step.waiting));
        var d = FieldShopTutorialWire.Decode<LibDialogue>("");
        Assert.Equal((lib_dialogue.Time.T_AFTER_MISSION, Place.P_MAP), (d.time, d.place));
        var two = FieldShopTutorialWire.Decode<LibDialogue>("4200420162");
        Assert.Equal(["", "b"], two.descriptions);
    }

    /// <summary>
    /// 32017A is field 6 holding "z". It arrives first but leaves last, even after field 512,
    /// because unknown fields are not sorted in among the known ones by number.
    /// </summary>
    [Fact]
    public void Retired_dialogue_field_6_is_kept_and_written_after_the_id()
    {
        FieldShopTutorialWire.AssertReencodes(typeof(LibDialogue), "32017A" + "0A0161" + "8220020805", "0A0161" + "8220020805" + "32017A");
    }

    /// <summary>
    /// Declared numbers start at 1 and have a gap at 8, and 34 is the last one, so these inputs
    /// probe below the range, inside it, just above it and a negative value. When a member is added
    /// at 8 or 35, its row here has to go.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(35)]
    [InlineData(-1)]
    public void Undeclared_event_type_fails_on_writing_and_on_reading(int number)
    {
        FieldShopTutorialWire.AssertWriteFails(new TutorialStep { type = (EventType)number });
        // Repeats the check with the enumeration as the root, which is not covered by the message
        // case above.
        FieldShopTutorialWire.AssertWriteFails((EventType)number);
        using var w = new ProtoWriter();
        // 0x08 is the key of field 1 as a varint. The writer builds the number because -1 takes
        // several bytes, which two hex digits could not express.
        w.WriteKey1(0x08);
        w.WriteVarint32(number);
        FieldShopTutorialWire.AssertReadFails(typeof(TutorialStep), Convert.ToHexString(w.WrittenSpan));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Place_and_time_accept_only_1_and_2(int number)
    {
        FieldShopTutorialWire.AssertWriteFails(new LibDialogue { time = (lib_dialogue.Time)number });
        FieldShopTutorialWire.AssertWriteFails(new LibDialogue { place = (Place)number });
        FieldShopTutorialWire.AssertWriteFails((Place)number);
        FieldShopTutorialWire.AssertWriteFails((lib_dialogue.Time)number);
        // Two hex digits are enough here, because numbers below 128 fit in one varint byte: 3
        // gives 1003, which is field 2 (time), and 1803 is field 3 (place).
        FieldShopTutorialWire.AssertReadFails(typeof(LibDialogue), $"10{number:X2}");
        FieldShopTutorialWire.AssertReadFails(typeof(LibDialogue), $"18{number:X2}");
    }
}

public class FieldShopTutorialFieldElementTests
{
    /// <summary>
    /// The type and the sub-messages are independent: a WALL that also carries lineChanger writes
    /// both, in order of field number and not of assignment. buffID starts at -1 and isEnemy at
    /// true, so 0 and false are written. Zeros in a row are kept, since the position in the list is
    /// what identifies the lane: 5 0 0 7 0 gives five entries. A lane of -1 takes ten bytes.
    /// </summary>
    public static TheoryData<string, Func<object>, string> Cases => new()
    {
        { "default element", () => new LibFieldElement(), "" },
        {
            "wall with name, prefab and id",
            () => new LibFieldElement
            {
                libId = FieldShopTutorialWire.Id(3), wall = new FieldElementWall { health = 40 },
                prefab = "p", name = "w", type = LibFieldElement.Type.WALL,
            },
            "0806" + "4A0177" + "520170" + "5A020828" + "8220020803"
        },
        {
            "wall type also carrying lineChanger",
            () => new LibFieldElement
            {
                type = LibFieldElement.Type.WALL, wall = new FieldElementWall { health = 40 },
                lineChanger = new FieldElementLineChanger { isLeftDirection = true },
            },
            "0806" + "12020801" + "5A020828"
        },
        { "empty loot box", () => new LibFieldElement { type = LibFieldElement.Type.LOOT_BOX, lootBox = new FieldElementLootBox() }, "0802" + "2200" },
        { "loot box buffID 0", () => new FieldElementLootBox { buffID = 0 }, "2000" },
        { "empty spawn point", () => new LibFieldElement { spawnPoint = new FieldElementSpawnPoint() }, "4200" },
        { "spawn point isEnemy false", () => new FieldElementSpawnPoint { isEnemy = false }, "0800" },
        { "row 5 0 0 7 0", () => new LibArrangementLine { elements = [5, 0, 0, 7, 0] }, "1005" + "1000" + "1000" + "1007" + "1000" },
        { "row with a negative lane", () => new LibArrangementLine { line = 2, elements = [-1] }, "0802" + "10FFFFFFFFFFFFFFFFFF01" },
        {
            "arrangement lines, name, id",
            () => new LibArrangement { libId = FieldShopTutorialWire.Id(9), name = "a", lines = [new LibArrangementLine(), new LibArrangementLine { elements = [1] }] },
            "0A00" + "0A021001" + "120161" + "8220020809"
        },
        {
            "section elements then arrangements",
            () => new LibFieldElements { arrangements = [new LibArrangement()], elements = [new LibFieldElement { type = LibFieldElement.Type.SPAWN_POINT }] },
            "0A020807" + "1200"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Encodes_to_exact_bytes_and_back(string name, Func<object> build, string hex)
    {
        _ = name;
        FieldShopTutorialWire.AssertBytes(build, hex);
    }

    /// <summary>
    /// Each kind stays null until it appears in the input, so the type can read LINE_CHANGE while
    /// lineChanger itself is null. Code that reads elements has to check the sub-message and not
    /// rely on type alone.
    /// </summary>
    [Fact]
    public void Default_element_decodes_as_line_change_with_no_kind()
    {
        var e = FieldShopTutorialWire.Decode<LibFieldElement>("");
        Assert.Equal(LibFieldElement.Type.LINE_CHANGE, e.type);
        Assert.All(new object?[] { e.lineChanger, e.teleport, e.lootBox, e.bombBox, e.clonePoint, e.buffPoint, e.spawnPoint, e.wall, e.libId }, Assert.Null);
        Assert.Equal("", e.name + e.prefab);
    }

    [Fact]
    public void Every_kind_present_is_read_back_whatever_the_type()
    {
        var e = FieldShopTutorialWire.Decode<LibFieldElement>("0806" + "12020801" + "5A020828");
        Assert.Equal(LibFieldElement.Type.WALL, e.type);
        Assert.True(e.lineChanger!.isLeftDirection);
        Assert.Equal(40, e.wall!.health);
    }

    /// <summary>
    /// Length 0 still creates the sub-message, and its fields then hold the defaults of its own
    /// class, not zero and false.
    /// </summary>
    [Fact]
    public void Empty_kind_sub_messages_read_back_with_their_true_and_minus_one_defaults()
    {
        var e = FieldShopTutorialWire.Decode<LibFieldElement>("2200" + "4200");
        Assert.Equal(-1, e.lootBox!.buffID);
        Assert.True(e.spawnPoint!.isEnemy);
    }

    /// <summary>
    /// The unknown field 1 has the lowest number but is written after fields 4 and 6. In the nested
    /// case the outer length stays 4, as the same bytes are only put in another order.
    /// </summary>
    [Fact]
    public void Retired_loot_box_field_1_is_kept_and_written_after_field_6()
    {
        FieldShopTutorialWire.AssertReencodes(typeof(FieldElementLootBox), "0801" + "300A" + "2001", "2001" + "300A" + "0801");
        // the same inside the element: the store lives in the sub-message
        FieldShopTutorialWire.AssertReencodes(typeof(LibFieldElement), "22040801300A", "2204300A0801");
    }

    /// <summary>
    /// Field 5 comes twice, first with 10 in its field 1, then with 3 in its field 2. Both have to
    /// end up in one sub-message of length 4; replacing the first by the second would lose the 10.
    /// </summary>
    [Fact]
    public void Kind_sub_message_arriving_twice_merges()
    {
        FieldShopTutorialWire.AssertReencodes(typeof(LibFieldElement), "2A02080A" + "2A021003", "2A04080A1003");
    }

    /// <summary>
    /// 12 is field 2 with wire type 2, followed by length 5 and five one-byte varints. The list is
    /// the same as from separate entries, and writing it again uses the unpacked form, one 10 key
    /// per value.
    /// </summary>
    [Fact]
    public void Packed_row_reads_as_the_same_list()
    {
        var row = FieldShopTutorialWire.Decode<LibArrangementLine>("12050500000700");
        Assert.Equal([5, 0, 0, 7, 0], row.elements);
        Assert.Equal("1005" + "1000" + "1000" + "1007" + "1000", FieldShopTutorialWire.Hex(row));
    }

    [Theory]
    [InlineData(8)]
    [InlineData(-1)]
    public void Element_type_outside_0_to_7_fails_on_writing_and_on_reading(int number)
    {
        FieldShopTutorialWire.AssertWriteFails(new LibFieldElement { type = (LibFieldElement.Type)number });
        using var w = new ProtoWriter();
        w.WriteKey1(0x08);
        w.WriteVarint32(number);
        FieldShopTutorialWire.AssertReadFails(typeof(LibFieldElement), Convert.ToHexString(w.WrittenSpan));
    }

    /// <summary>
    /// Messages, enumerations and nested types all draw their keys from the same registry. A change
    /// that moves one of the listed types to another number fails here.
    /// </summary>
    [Fact]
    public void Registry_keys_of_the_field_element_types()
    {
        var keys = new (Type Type, int Key)[]
        {
            (typeof(FieldElementBombBox), 63), (typeof(FieldElementWall), 70), (typeof(LibFieldElement), 73),
            (typeof(LibFieldElement.Type), 74), (typeof(LibFieldElements), 75), (typeof(LibGlobalSetting), 76),
            (typeof(LibCurrencyInfo), 18), (typeof(LibCurrRegenConfig), 19), (typeof(LibAbility), 3),
            (typeof(lib_dialogue.Time), 26), (typeof(LibShopSlot), 99), (typeof(EventType), 125), (typeof(TutorialStep), 129),
        };
        Assert.All(keys, k => Assert.Equal(k.Key, ProtobufUtils.serializer.GetKeyImpl(k.Type)));
    }
}

/// <summary>One fully filled message per section root; used by round-trip and benchmark code.</summary>
public static class FieldShopTutorialRich
{
    private static Duration Dur(long ms) => new() { value = ms };

    /// <summary>
    /// Values are chosen to differ from the defaults, which is why livesPrice is 0: its default is
    /// 5, so 0 is the value that reaches the wire. The 0 inside xpForLevel checks that a list entry
    /// is not skipped for being zero.
    /// </summary>
    public static LibGlobalSetting RichGlobalSetting() => new()
    {
        maxLives = 7,
        timeForRegenLive = Dur(1_200_000),
        currenciesInfo =
        [
            new LibCurrencyInfo
            {
                type = CurrencyType.CURRENCY_LIVE, title_id = "cur.lives", desc_id = "cur.lives.desc", icon = "icon_heart",
                background = "bg_red",
                regen_config = new LibCurrRegenConfig { regenInterval = Dur(1_800_000), regenValue = 1, maxValue = 5, local_notification_id = 42 },
            },
            new LibCurrencyInfo { type = CurrencyType.CURRENCY_XP, title_id = "cur.xp", icon = "icon_star" },
        ],
        boosterPrice = 15,
        livesPrice = 0,
        skullSoftCoeff = 2.5f,
        secondChanceCost = 250,
        timeRewardSoft = 300,
        timeRewardEnergy = 2,
        timeRewardEveryMinutes = 60,
        xpForLevel = [100f, 250.5f, 0f, 1000f],
    };

    /// <summary>
    /// The lval of 5,000,000,000 does not fit in 32 bits, so a narrowing anywhere on the path would
    /// show, and -1 covers the sign. hardPrice is 0 because 1 is the default and would not be
    /// written. The empty goods object in the second slot has to come back as present.
    /// </summary>
    public static LibShops RichShops() => new()
    {
        shops =
        [
            new LibShop
            {
                type = CurrencyType.CURRENCY_NONE,
                slots =
                [
                    new LibShopSlot
                    {
                        type = ShopSlotType.SST_HARD,
                        goods = new CurrencyValue { type = CurrencyType.CURRENCY_SOFT, lval = 5_000_000_000 },
                        softPrice = new CurrencyValue { type = CurrencyType.CURRENCY_SOFT, lval = -1 },
                        hardPrice = 0,
                        hardSKU = "pack.soft.big",
                    },
                    new LibShopSlot { type = ShopSlotType.SST_AD, goods = new CurrencyValue() },
                ],
                name = "Main shop",
                libId = new LibID { id = 1 },
            },
            new LibShop { type = CurrencyType.CURRENCY_BOOSTER_TIME, name = "Boosters", libId = new LibID { id = 2 } },
        ],
    };

    /// <summary>
    /// The empty level comes first, so losing it would move the filled levels down by one.
    /// isOverride is false because true is the default, and the negative coeff covers the sign bit.
    /// </summary>
    public static LibAbilities RichAbilities() => new()
    {
        abilities =
        [
            new LibAbility
            {
                statType = StatTypes.PLAYER_CRITICAL_CHANCHE,
                name = "Crit",
                title_id = "ab.crit",
                desc_id = "ab.crit.desc",
                icon = "icon_crit",
                levels =
                [
                    new LibAbilityLevel(),
                    new LibAbilityLevel { coeff = 0.05f, cost = 100, time = Dur(60_000) },
                    new LibAbilityLevel { coeff = -0.5f, cost = 2500, time = Dur(3_600_000) },
                ],
                needPointsForOpen = 3,
                isOverride = false,
                visibleCoeff = 100f,
                visibleTemplate = "fmt.percent",
                needLevelForOpen = 4,
                libId = new LibID { id = 11 },
            },
            new LibAbility { statType = StatTypes.TOWER_ATTACK_SPEED, name = "Tower speed", libId = new LibID { id = 12 } },
        ],
    };

    /// <summary>
    /// The default step in the middle must keep its place between its neighbours. The two escaped
    /// characters at the end of the last text take two and three bytes in UTF-8, so its 10
    /// characters need a length prefix of 13.
    /// </summary>
    public static LibTutorials RichTutorials() => new()
    {
        tutorials =
        [
            new LibTutorial
            {
                steps =
                [
                    new TutorialStep { type = EventType.START_EPISODE, parameter = "1" },
                    new TutorialStep { type = EventType.DIALOGUE, parameter = "100", waiting = 0.5f },
                    new TutorialStep { type = EventType.WAIT_LINE_TAP, parameter = "Canvas/Battle/Lane2", waiting = 1.25f },
                    new TutorialStep(),
                    new TutorialStep { type = EventType.PLAY_TAP },
                ],
                name = "First battle",
                libId = new LibID { id = 1 },
            },
            new LibTutorial { steps = [new TutorialStep { type = EventType.WAIT_UPGRADE_TOWERS_WINDOW }], libId = new LibID { id = 2 } },
        ],
        dialogs =
        [
            new LibDialog { name = "Hello", text = "tut.hello", libId = new LibID { id = 100 } },
            new LibDialog { text = "tut.bye \u00e9\u4e16", libId = new LibID { id = 101 } },
        ],
    };

    /// <summary>
    /// The first dialogue moves time and place off their defaults, the second leaves both alone, so
    /// one message covers written and omitted enumerations. The empty description sits between two
    /// filled ones so that dropping it would show.
    /// </summary>
    public static LibDialogues RichDialogues() => new()
    {
        dialogues =
        [
            new LibDialogue
            {
                name = "Intro",
                time = lib_dialogue.Time.T_PREV_MISSION,
                place = Place.P_MISSION,
                title_id = "dlg.intro",
                characterPrefab = "chars/cat",
                missionIdx = 2,
                descriptions = ["dlg.intro.1", "", "dlg.intro.3"],
                libId = new LibID { id = 7 },
            },
            new LibDialogue { name = "Outro", libId = new LibID { id = 8 } },
        ],
    };

    /// <summary>
    /// buffID 0 and isEnemy false are there because the defaults are -1 and true. The later loot
    /// box leaves buffID alone, so the omitted form is covered as well. The rows hold zeros and a
    /// -1, which must keep their positions.
    /// </summary>
    public static LibFieldElements RichFieldElements() => new()
    {
        elements =
        [
            // every kind at once: the codec keeps them all, whatever type says
            new LibFieldElement
            {
                type = LibFieldElement.Type.WALL,
                lineChanger = new FieldElementLineChanger { isLeftDirection = true },
                teleport = new FieldElementTeleport { isInput = true, id = 3 },
                lootBox = new FieldElementLootBox { isBuffReward = true, skullReward = 25, buffID = 0, time = 10, health = 30 },
                bombBox = new FieldElementBombBox { health = 50, abilityID = 12 },
                clonePoint = new FieldElementClonePoint { inLeft = true, inRight = true },
                buffPoint = new FieldElementBuffPoint { health = 20, speed = 0.25f, damage = 1.5f, changeColor = true },
                spawnPoint = new FieldElementSpawnPoint { isEnemy = false, enemyId = 4 },
                name = "All kinds",
                prefab = "wall_stone",
                wall = new FieldElementWall { health = 40 },
                libId = new LibID { id = 1 },
            },
            new LibFieldElement { type = LibFieldElement.Type.TELEPORT, teleport = new FieldElementTeleport { id = 3 }, prefab = "tp_out", libId = new LibID { id = 2 } },
            new LibFieldElement { type = LibFieldElement.Type.LOOT_BOX, lootBox = new FieldElementLootBox { skullReward = 5, time = 8, health = 12 }, libId = new LibID { id = 3 } },
        ],
        arrangements =
        [
            new LibArrangement
            {
                lines =
                [
                    new LibArrangementLine { line = 1, elements = [1, 0, 0, 2, -1] },
                    new LibArrangementLine { line = 2, elements = [0, 3, 0, 0, 0] },
                ],
                name = "Gauntlet",
                libId = new LibID { id = 20 },
            },
        ],
    };

    /// <summary>
    /// Holds one message per root type. The round-trip tests look roots up by type name, so a
    /// second message of the same type would make that lookup throw. A root added here is picked up
    /// by both theories.
    /// </summary>
    public static IEnumerable<object> All() =>
        [RichGlobalSetting(), RichShops(), RichAbilities(), RichTutorials(), RichDialogues(), RichFieldElements()];
}

public class FieldShopTutorialRoundTripTests
{
    /// <summary>
    /// Passes type names instead of the messages themselves, because xUnit can serialize strings
    /// and so list each root as a separate case. Root turns the name back into a newly built
    /// message.
    /// </summary>
    public static TheoryData<string> Roots => new(FieldShopTutorialRich.All().Select(r => r.GetType().FullName!));

    private static object Root(string typeName) => FieldShopTutorialRich.All().Single(r => r.GetType().FullName == typeName);

    /// <summary>
    /// Byte equality shows a lost value only if that value was written in the first place. That is
    /// why the builders must avoid defaults, which the next test enforces.
    /// </summary>
    [Theory]
    [MemberData(nameof(Roots))]
    public void Rich_root_encodes_decodes_and_encodes_to_the_same_bytes(string typeName)
    {
        var root = Root(typeName);
        byte[] first = ProtobufUtils.Serialize(root);
        var input = new ProtoReader(first);
        var back = ProtobufUtils.serializer.DeserializeRoot(root.GetType(), null, ref input)!;
        Assert.Equal(Convert.ToHexString(first), Convert.ToHexString(ProtobufUtils.Serialize(back)));
    }

    // Guards the builders themselves: each field of each message type they reach is away from its default somewhere.
    [Theory]
    [MemberData(nameof(Roots))]
    public void Rich_root_sets_every_field_of_every_message_it_reaches(string typeName)
    {
        // Collects, per message type, the names of properties seen with a set value. Names are
        // pooled over all instances under the root, so one instance may leave out what another
        // fills.
        var setSomewhere = new Dictionary<Type, HashSet<string>>();
        Visit(Root(typeName), setSomewhere);
        foreach (var (type, seen) in setSomewhere)
        {
            // What remains after removing the seen names was never set. The text names type and
            // property, so a failure after adding a field says which builder value is missing. A
            // message field left null is reported on its parent, so a type that was never reached
            // does not go unnoticed.
            var all = FieldProperties(type).Select(p => p.Name);
            Assert.Empty(all.Except(seen).Select(n => $"{type.FullName}.{n}"));
        }
    }

    /// <summary>
    /// Requiring a getter and a setter leaves out computed, read-only properties, which no builder
    /// could assign.
    /// </summary>
    private static IEnumerable<PropertyInfo> FieldProperties(Type t) =>
        t.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanRead && p.CanWrite);

    /// <summary>
    /// Walks the message tree depth first, marking set properties and going down into sub-messages
    /// and lists of messages. It keeps no record of visited objects, so it relies on the tree
    /// having no cycles.
    /// </summary>
    private static void Visit(object message, Dictionary<Type, HashSet<string>> setSomewhere)
    {
        var type = message.GetType();
        // A new instance supplies the declared defaults for comparison. Comparing with zero would
        // be wrong: hardPrice 0 counts as set because a new slot holds 1.
        var fresh = Activator.CreateInstance(type)!;
        // The entry is added before any property is looked at, so a type with nothing set still
        // appears in the result and has all its properties reported.
        if (!setSomewhere.TryGetValue(type, out var seen))
            setSomewhere[type] = seen = [];
        foreach (var p in FieldProperties(type))
        {
            object? value = p.GetValue(message);
            // Lists and messages need their own arms before the comparison. Two separate empty
            // lists are not equal to each other, so the last arm would count an empty list as set.
            // A message counts as set by being present, even when it is empty.
            bool isSet = value switch
            {
                null => false,
                IList list => list.Count > 0,
                IProtoMessage => true,
                _ => !Equals(value, p.GetValue(fresh)),
            };
            if (isSet)
                seen.Add(p.Name);
            if (value is IProtoMessage sub)
                Visit(sub, setSomewhere);
            // Lists of numbers or strings pass through here without effect, as their items are not
            // messages.
            if (value is IList items)
                foreach (var item in items)
                    if (item is IProtoMessage m)
                        Visit(m, setSomewhere);
        }
    }
}
