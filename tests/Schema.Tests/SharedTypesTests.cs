/*
 * Fixes the numbers and bytes of the types that other schema parts share. Enumerations go through
 * the registry by key, with numbers that must pass and numbers that must fail in both directions.
 * LibID and CurrencyValue go through ProtobufUtils and are compared with exact hex, then read back
 * and written again. Extreme amounts, undeclared currency types and unknown fields have their own
 * tests.
 */
using Lanehold.Schema;
using lib_currency;
using lib_enums;
using lib_id;

namespace Schema.Tests;

/// <summary>The shared enumerations' declared sets, library ids and currency amounts.</summary>
public class SharedTypesTests
{
    /// <summary>
    /// Each row gives numbers to accept, then numbers to reject. The rejected ones sit just past
    /// the ends and inside gaps: LogicOperation skips 3, and ClientLanguage jumps from 1 to 30, so
    /// 2 and 29 must fail.
    /// </summary>
    public static TheoryData<System.Type, int[], int[]> DeclaredSets => new()
    {
        { typeof(CurrencyType), [0, 6], [-1, 7] },
        { typeof(BuffType), [1, 5, 21], [0, -1, 22] },
        { typeof(StatTypes), [0, 6], [-1, 7] },
        { typeof(ShopSlotType), [0, 2], [-1, 3] },
        { typeof(ClientLanguage), [0, 1, 30], [-1, 2, 29, 31] },
        { typeof(ClientPlatform), [0, 2], [-1, 3] },
        { typeof(StatsProgressType), [0, 14], [-1, 15] },
        { typeof(LogicOperation), [0, 1, 2, 4, 5], [-1, 3, 6] },
        { typeof(MissionType), [0, 2], [-1, 3] },
        { typeof(PartType), [0, 1], [-1, 2] },
        { typeof(PaymentCategories), [1, 6], [0, -1, 7] },
    };

    /// <summary>Each set is checked on the root write and the root read, through the registry.</summary>
    [Theory]
    [MemberData(nameof(DeclaredSets))]
    public void Enumerations_accept_exactly_their_declared_numbers(System.Type enumType, int[] accepted, int[] rejected)
    {
        var registry = ProtobufUtils.serializer;
        int key = registry.GetKeyImpl(enumType);
        // The eleven enumerations take keys 50 to 60. The check also rules out -1, for which the
        // registry would quietly do nothing.
        Assert.InRange(key, 50, 60);
        foreach (int n in accepted)
        {
            using var w = new ProtoWriter();
            registry.Serialize(key, Enum.ToObject(enumType, n), w);
            var r = new ProtoReader(w.WrittenSpan);
            Assert.Equal(n, (int)registry.Deserialize(key, null, ref r)!);
        }
        foreach (int n in rejected)
        {
            using var w = new ProtoWriter();
            // The plain int goes in here, so the number itself is judged and not the type of the
            // box.
            Assert.Throws<ProtoDecodeException>(() => registry.Serialize(key, n, w));
            // Clears whatever the refused write may have left, so the bytes below hold just the
            // key and the bad number.
            w.Reset();
            w.WriteKey1(0x08);
            w.WriteVarint32(n);
            byte[] bytes = w.ToArray();
            // A lambda cannot capture a span, so the bytes are copied to an array first and the
            // reader is made inside.
            var e = Record.Exception(() =>
            {
                var r = new ProtoReader(bytes);
                registry.Deserialize(key, null, ref r);
            });
            Assert.IsType<ProtoDecodeException>(e);
        }
    }

    [Fact]
    public void Enumeration_names_and_order_are_as_declared()
    {
        // The literal filter drops the hidden instance field that holds an enumeration's value.
        // Fields are used because Enum.GetNames sorts by number, which would put CL_RUSSIAN, 30,
        // last.
        Assert.Equal(["CL_ENGLISH", "CL_RUSSIAN", "CL_NONE"], typeof(ClientLanguage).GetFields().Where(f => f.IsLiteral).Select(f => f.Name));
        Assert.Equal("PLAYER_CRITICAL_CHANCHE", StatTypes.PLAYER_CRITICAL_CHANCHE.ToString());
        Assert.Equal("PC_SET", ((PartType)1).ToString());
    }

    /// <summary>
    /// Factories give every case a new object. Zero fields are left out, so default messages encode
    /// to nothing. For 2^40, five 80 bytes cover 35 zero bits and the final 20 hex is 2^5, which
    /// makes 2^(35+5).
    /// </summary>
    public static TheoryData<string, Func<object>, string> Encodings => new()
    {
        { "LibID 150", () => new LibID { id = 150 }, "089601" },
        { "LibID 0", () => new LibID(), "" },
        { "LibID -1", () => new LibID { id = -1 }, "08FFFFFFFFFFFFFFFFFF01" },
        { "default amount", () => new CurrencyValue(), "" },
        { "amount -1", () => new CurrencyValue { lval = -1 }, "10FFFFFFFFFFFFFFFFFF01" },
        { "amount 2^40", () => new CurrencyValue { type = CurrencyType.CURRENCY_SOFT, lval = 1L << 40 }, "0801 10808080808020" },
        { "amount of lives", () => new CurrencyValue { type = CurrencyType.CURRENCY_LIVE, lval = 5 }, "0804 1005" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Encodes_and_reads_back(string name, Func<object> make, string expected)
    {
        _ = name;
        var message = make();
        string hex = expected.Replace(" ", "");
        Assert.Equal(hex, Hex.Of(ProtobufUtils.Serialize(message)));
        // Deserialize takes its type as a type argument, so the choice must be spelled out;
        // another message type in the table needs a branch here.
        object back = message is LibID ? ProtobufUtils.Deserialize<LibID>(Hex.Bytes(hex))! : ProtobufUtils.Deserialize<CurrencyValue>(Hex.Bytes(hex))!;
        Assert.Equal(hex, Hex.Of(ProtobufUtils.Serialize(back)));
    }

    [Fact]
    public void Amounts_keep_all_64_bits()
    {
        // Covers both ends of the range and a value above 32 bits, any of which a pass through int
        // would change.
        foreach (long v in new[] { -1L, 1L << 40, long.MinValue, long.MaxValue })
            Assert.Equal(v, ProtobufUtils.Deserialize<CurrencyValue>(ProtobufUtils.Serialize(new CurrencyValue { lval = v }))!.lval);
    }

    [Fact]
    public void Currency_type_outside_0_to_6_fails_both_ways()
    {
        Assert.Throws<ProtoDecodeException>(() => ProtobufUtils.Deserialize<CurrencyValue>(Hex.Bytes("0807")));
        // The cast itself accepts any number, so the check has to happen on writing.
        Assert.Throws<ProtoDecodeException>(() => ProtobufUtils.Serialize(new CurrencyValue { type = (CurrencyType)7 }));
        Assert.Throws<ProtoDecodeException>(() => ProtobufUtils.Serialize(new CurrencyValue { type = (CurrencyType)(-1) }));
    }

    [Fact]
    public void Unknown_fields_of_the_shared_messages_round_trip()
    {
        // 1801 is field 3, which LibID does not declare. It arrives before the id but is written
        // after it, so unknown fields keep their content and not their place.
        var id = ProtobufUtils.Deserialize<LibID>(Hex.Bytes("1801 0805"))!;
        Assert.Equal(5, id.id);
        Assert.Equal("08051801", Hex.Of(ProtobufUtils.Serialize(id)));
    }
}
