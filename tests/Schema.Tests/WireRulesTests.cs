/*
 * Pins the exact bytes the fixture messages encode to and what those bytes decode to. Tables of
 * cases drive the theories: Encodings goes from message to hex and back, Merges decodes input with
 * repeated fields, and WriteFailures checks the exception and the bytes already out when a write
 * stops. The failure cases use WriteDirect, which calls the Rich serializer itself so that the
 * partly filled writer can be examined; the other tests go through Fx and hex text. Blanks in the
 * hex only group it for the reader.
 */
using Lanehold.Schema;
using lib_fixture;

namespace Schema.Tests;

/// <summary>Field-by-field encoding: defaults left out, exact bytes, and the bytes read back to the same message.</summary>
public class WireRulesTests
{
    /// <summary>
    /// Adds nothing to Rich; its run-time type alone gets it refused, both by the serializer and
    /// through the registry.
    /// </summary>
    public class DerivedRich : Rich;

    public class DerivedChild : Rich.Child;

    /// <summary>
    /// Each row holds a factory, so a run builds its own message. A key is the field number times 8
    /// plus the wire type: libId is 512 * 8 + 2 = 4098, the varint 82 20. Defaults are compared by
    /// value: -0.0 equals 0 and is left out, but it differs from 1 and is written.
    /// </summary>
    public static TheoryData<string, Func<object>, string> Encodings => new()
    {
        { "fresh message writes nothing", () => new Rich(), "" },
        { "int32 -1 takes ten bytes", () => new Rich { count = -1 }, "08 FFFFFFFFFFFFFFFFFF01" },
        { "int32 equal to its non-zero default", () => new Rich { offset = -1 }, "" },
        { "int32 zero against default -1", () => new Rich { offset = 0 }, "10 00" },
        { "int64 -1", () => new Rich { amount = -1 }, "18 FFFFFFFFFFFFFFFFFF01" },
        { "bool default false set", () => new Rich { enabled = true }, "20 01" },
        { "bool default true set false", () => new Rich { isOverride = false }, "28 00" },
        { "bool default true left true", () => new Rich { isOverride = true }, "" },
        { "float NaN is always written", () => new Rich { ratio = float.NaN }, "35 0000C0FF" },
        { "float -0.0 against default 0", () => new Rich { ratio = -0.0f }, "" },
        { "float -0.0 against default 1", () => new Rich { scale = -0.0f }, "3D 00000080" },
        { "bool true-default and float 1-default", () => new Ability { isOverride = false, visibleCoeff = 1.5f }, "58 00 65 0000C03F" },
        { "string as UTF-8", () => new Rich { title = "hé" }, "42 03 68C3A9" },
        { "empty byte string is written", () => new Rich { blob = [] }, "4A 00" },
        { "enum values", () => new Rich { kind = Kind.K_TWO, buff = Buff.WEAK, lang = Lang.L_RU }, "50 02 58 01 60 1E" },
        { "negative enum value", () => new Rich { color = lib_fixture.Type.T_LOW }, "B001 FEFFFFFFFFFFFFFFFF01" },
        { "enum undeclared but equal to default", () => new Rich { rawBuff = 0 }, "" },
        { "empty sub-message is written", () => new Rich { child = new Rich.Child() }, "6A 00" },
        { "nested sub-messages", () => new Rich { child = new Rich.Child { grandchild = new Rich.Child { id = 2 } } }, "6A 04 1A02 0802" },
        { "int list unpacked, zeros kept", () => new Rich { ints = [0, 0, 5] }, "78 00 78 00 78 05" },
        { "float list", () => new Rich { floats = [1f, 2f] }, "8501 0000803F 8501 00000040" },
        { "string list keeps empty strings", () => new Rich { names = ["", "a"] }, "8A01 00 8A01 01 61" },
        { "message list", () => new Rich { children = [new Rich.Child(), new Rich.Child { id = 1 }] }, "72 00 72 02 0801" },
        { "field named _ and a keyword", () => new Rich { _ = 3, @class = 4 }, "9001 03 9801 04" },
        { "libId at 512 comes last", () => new Rich { libId = new Id { id = 5 }, count = 1 }, "08 01 8220 02 0805" },
        { "libId holding -1", () => new Rich { libId = new Id { id = -1 } }, "8220 0B 08FFFFFFFFFFFFFFFFFF01" },
        { "ascending numbers whatever the order set", () => new Rich { title = "x", count = 2, kind = Kind.K_ONE }, "08 02 42 01 78 50 01" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Encodes_and_reads_back(string name, Func<object> make, string expected)
    {
        _ = name;
        var message = make();
        string hex = expected.Replace(" ", "");
        Assert.Equal(hex, Fx.Encode(message));
        // Ability is the one entry in the table that is not a Rich, and hex alone does not say
        // which type to decode; another root type needs a branch here.
        var back = message is Ability ? (object)Fx.Decode<Ability>(hex) : Fx.Decode<Rich>(hex);
        Assert.Equal(hex, Fx.Encode(back));
    }

    [Fact]
    public void Reading_nothing_gives_the_defaults()
    {
        var rich = Fx.Decode<Rich>("");
        // No byte was read, so these values come from the message itself; offset, isOverride and
        // scale start at something other than zero.
        Assert.Equal((-1, true, 1f, Buff.POWER, Lang.L_NONE, Rich.Type.DARK), (rich.offset, rich.isOverride, rich.scale, rich.buff, rich.lang, rich.shade));
        Assert.Equal("", rich.title);
        Assert.Empty(rich.ints);
        // An absent byte string is null whereas an absent string is empty, so the byte string can
        // tell absent from empty and the string cannot.
        Assert.Null(rich.blob);
        Assert.Null(rich.child);
        Assert.Null(rich.GetExtensionObject(false));
    }

    [Fact]
    public void Special_values_read_back()
    {
        Assert.True(float.IsNaN(Fx.Decode<Rich>("35 0000C0FF").ratio));
        // Minus zero equals the default 0, so no byte is written and the sign is lost on the way
        // back.
        var zero = Fx.Decode<Rich>(Fx.Encode(new Rich { ratio = -0.0f }));
        Assert.False(float.IsNegative(zero.ratio));
        Assert.True(float.IsNegative(Fx.Decode<Rich>("3D 00000080").scale));
        Assert.Equal("", Hex.Of(Fx.Decode<Rich>("4A 00").blob ?? throw new Xunit.Sdk.XunitException("an empty byte string read back as absent")));
        Assert.Equal(-1, Fx.Decode<Rich>("18 FFFFFFFFFFFFFFFFFF01").amount);
        Assert.Equal("hé", Fx.Decode<Rich>("42 03 68C3A9").title);
    }

    /// <summary>
    /// Rows are name, input, the part to look at and its expected value. In the second row the
    /// first 6A block sets the child's id to 1 and the second its weight to 2 (00000040 is 2.0f,
    /// low byte first); both remain, since the later block merges into the same child.
    /// </summary>
    public static TheoryData<string, string, Func<Rich, object>, object> Merges => new()
    {
        { "byte string twice joins", "4A02 0102 4A01 03", r => Hex.Of(r.blob), "010203" },
        { "sub-message twice merges", "6A02 0801 6A05 1500000040", r => (r.child!.id, r.child.weight), (1, 2f) },
        { "scalar twice: last wins", "0801 0802", r => r.count, 2 },
        { "packed ints", "7A03 000005", r => string.Join(",", r.ints), "0,0,5" },
        { "packed run then singles", "7A01 01 7802 7803", r => string.Join(",", r.ints), "1,2,3" },
        { "list resumes after other fields", "7801 0807 7802", r => string.Join(",", r.ints), "1,2" },
        { "packed floats then a single", "8201 08 0000803F00000040 8501 00004040", r => string.Join(",", r.floats), "1,2,3" },
        { "empty packed run", "7A00", r => r.ints.Count, 0 },
        { "each list element is a new object", "7202 0801 7202 0802", r => (r.children[0].id, r.children[1].id), (1, 2) },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Repeated_fields_merge(string name, string input, Func<Rich, object> pick, object expected)
    {
        _ = name;
        Assert.Equal(expected, pick(Fx.Decode<Rich>(input)));
    }

    [Fact]
    public void Reading_into_an_object_merges_into_it()
    {
        var target = new Rich { count = 9, ints = [7], child = new Rich.Child { id = 3 }, blob = [1] };
        // Three fields arrive: 1 is appended to ints, weight 2 goes into the existing child and
        // byte 2 joins the blob. count is not in the input and keeps its 9.
        var result = Fx.Decode("7801 6A05 1500000040 4A01 02", target);
        Assert.Same(target, result);
        Assert.Equal([7, 1], target.ints);
        Assert.Equal((9, 3, 2f), (target.count, target.child!.id, target.child.weight));
        Assert.Equal([1, 2], target.blob);
    }

    [Fact]
    public void Unknown_fields_are_kept_and_written_after_the_known_ones()
    {
        // field 31 varint, 30 as a group, 40 fixed64, 41 length-delimited between known fields 1 and 2
        const string unknown = "F80107 F3010801F401 C10201020304050607 08 CA0202AABB";
        var rich = Fx.Decode<Rich>("0801 " + unknown + " 1005");
        Assert.Equal((1, 5), (rich.count, rich.offset));
        // The kept bytes include each field's key and, for the group, its start and end marks F301
        // and F401, in the order they were read.
        Assert.Equal(unknown.Replace(" ", ""), Hex.Of(rich.GetExtensionObject(false)!.Bytes));
        // Known field 2 (10 05) came after the unknown ones in the input but is written before
        // them.
        Assert.Equal("0801" + "1005" + unknown.Replace(" ", ""), Fx.Encode(rich));

        // inside a sub-message they stay inside it
        var outer = Fx.Decode<Rich>("6A03 F80107");
        Assert.Null(outer.GetExtensionObject(false));
        Assert.Equal("6A03F80107", Fx.Encode(outer));
    }

    [Fact]
    public void A_single_value_then_a_packed_run_of_the_same_field_is_refused()
    {
        // 78 is field 15 as a single varint and 7A the same field as a length-prefixed run. The
        // other order, a run and then singles, is accepted in Merges.
        Assert.Throws<ProtoDecodeException>(() => Fx.Decode<Rich>("7801 7A0102"));
        Assert.Throws<ProtoDecodeException>(() => Fx.Decode<Rich>("8501 0000803F 8201 04 00000040"));
    }

    /// <summary>
    /// The last column is what the writer must hold at the failure: 080150 is count = 1 followed by
    /// the key of kind, whose value never came. System.Type is spelled out because lib_fixture has
    /// a Type of its own.
    /// </summary>
    public static TheoryData<string, Func<object>, System.Type, string> WriteFailures => new()
    {
        { "undeclared enum, key already out", () => new Rich { count = 1, kind = (Kind)5 }, typeof(ProtoDecodeException), "080150" },
        { "enum without 0 holding 0", () => new Rich { buff = 0 }, typeof(ProtoDecodeException), "58" },
        { "gap of an enum", () => new Rich { lang = (Lang)2 }, typeof(ProtoDecodeException), "60" },
        { "absent message in a list", () => new Rich { children = [new Rich.Child(), null!] }, typeof(NullReferenceException), "7200" },
        { "absent string in a list", () => new Rich { names = [null!] }, typeof(ArgumentNullException), "8A01" },
        { "lone surrogate in a string", () => new Rich { title = "\uD800" }, typeof(System.Text.EncoderFallbackException), "42" },
        { "derived class at the root", () => new DerivedRich(), typeof(InvalidOperationException), "" },
        { "derived class nested", () => new Rich { child = new DerivedChild() }, typeof(InvalidOperationException), "6A" },
    };

    [Theory]
    [MemberData(nameof(WriteFailures))]
    public void Writing_fails_with_the_right_error(string name, Func<object> make, System.Type error, string writtenBefore)
    {
        _ = name;
        var message = make();
        using var w = new ProtoWriter();
        // Record.Exception catches the error, so the writer can still be read afterwards.
        var thrown = Record.Exception(() => WriteDirect(message, w));
        Assert.IsType(error, thrown);
        // Only a prefix is compared, so a row may leave out bytes that follow it.
        Assert.StartsWith(writtenBefore, Hex.Of(w.WrittenSpan));
    }

    [Fact]
    public void Enum_errors_name_the_enumeration_and_the_value()
    {
        var e = Assert.Throws<ProtoDecodeException>(() => Fx.Encode(new Rich { kind = (Kind)5 }));
        Assert.Contains("lib_fixture::Kind", e.Message);
        Assert.Contains("5", e.Message);
        // 50 is the key of kind, so the read path meets 7, a value Kind does not declare, and must
        // name the same enumeration as the write path.
        e = Assert.Throws<ProtoDecodeException>(() => Fx.Decode<Rich>("50 07"));
        Assert.Contains("lib_fixture::Kind", e.Message);
        Assert.Contains("7", e.Message);
    }

    [Fact]
    public void A_derived_class_is_refused_by_the_registry_with_no_key()
    {
        Assert.Throws<InvalidOperationException>(() => Fx.Encode(new DerivedRich()));
    }

    private static void WriteDirect(object message, ProtoWriter w)
    {
        // The type's own writer, as a nested message would call it.
        switch (message)
        {
            // The pattern also matches DerivedRich, which leaves the refusal to the serializer.
            case Rich r:
                Lanehold.Schema.Tests.FixtureSerializer.Write(r, w);
                break;
            default:
                throw new ArgumentException(message.GetType().Name);
        }
    }
}
