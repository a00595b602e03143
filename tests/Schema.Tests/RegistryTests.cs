/*
 * Pins down the registry's contract through ProtobufUtils.serializer: which key a type has, what a
 * key does with a value, and how an enumeration is written as a root. Literal key numbers catch a
 * reordering that a self-consistent lookup would miss, and a reflection pass covers the rest of
 * the declared types. The failure cases separate wrong types, nulls, unknown keys and types
 * without a key, since each has its own outcome.
 */
using Lanehold.Schema;

namespace Schema.Tests;

/// <summary>Keys by type, dispatch by key, and root enumerations.</summary>
public class RegistryTests
{
    private static readonly ProtoSerializer Registry = ProtobufUtils.serializer;

    /// <summary>
    /// Has the fields and interface of a real message but is not itself in the schema, which shows
    /// that lookup goes by exact type and not by base class.
    /// </summary>
    public class DerivedId : lib_id.LibID;

    [Fact]
    public void Keys_follow_registry_keys_and_types_outside_the_schema_have_none()
    {
        Assert.Equal(157, ProtoSerializer.KeyCount);
        Assert.Equal("configs_data::ConfigsData", ProtoSerializer.KeyNames[0]);
        Assert.Equal("save_data::SaveData", ProtoSerializer.KeyNames[150]);
        Assert.Equal("save_data::TutorialData", ProtoSerializer.KeyNames[156]);
        Assert.Equal(0, Registry.GetKeyImpl(typeof(configs_data.ConfigsData)));
        Assert.Equal(150, Registry.GetKeyImpl(typeof(save_data.SaveData)));
        Assert.Equal(156, Registry.GetKeyImpl(typeof(save_data.TutorialData)));
        Assert.Equal(77, Registry.GetKeyImpl(typeof(lib_id.LibID)));
        Assert.Equal(17, Registry.GetKeyImpl(typeof(lib_currency.CurrencyValue)));
        Assert.Equal(53, Registry.GetKeyImpl(typeof(lib_enums.CurrencyType)));
        Assert.Equal(54, Registry.GetKeyImpl(typeof(lib_enums.LogicOperation)));
        Assert.Equal(135, Registry.GetKeyImpl(typeof(protolib.common.datetime.Duration)));
        Assert.Equal(136, Registry.GetKeyImpl(typeof(protolib.common.datetime.TimePoint)));
        Assert.Equal(-1, Registry.GetKeyImpl(typeof(string)));
        Assert.Equal(-1, Registry.GetKeyImpl(typeof(DerivedId)));
        // Rich is a message of the fixture registry, so this registry must not know it.
        Assert.Equal(-1, Registry.GetKeyImpl(typeof(lib_fixture.Rich)));
    }

    [Fact]
    public void Every_declared_type_has_the_key_of_its_full_name()
    {
        var declared = typeof(ProtoSerializer).Assembly.GetTypes()
            .Where(t => t.GetInterface(nameof(IProtoMessage)) is not null || (t.IsEnum && t.Namespace is { } ns && !ns.StartsWith("Lanehold", StringComparison.Ordinal)))
            .ToList();
        // Without this, a filter that matched nothing would let the loop below pass without
        // checking anything.
        Assert.NotEmpty(declared);
        foreach (var type in declared)
        {
            // Reflection separates namespaces with a dot and nested types with a plus, while the
            // schema uses a double colon for both: save_data.TowersData becomes
            // save_data::TowersData.
            string fullName = type.FullName!.Replace(".", "::").Replace("+", "::");
            Assert.Equal(ProtoSerializer.KeyNames.ToList().IndexOf(fullName), Registry.GetKeyImpl(type));
        }
    }

    [Fact]
    public void A_value_of_the_wrong_type_is_an_invalid_cast_and_writes_nothing()
    {
        // One writer serves all three failures, so the single length check below covers them
        // together.
        using var w = new ProtoWriter();
        Assert.Throws<InvalidCastException>(() => Registry.Serialize(150, new save_data.TowersData(), w));
        Assert.Throws<InvalidCastException>(() => Registry.Serialize(77, new lib_currency.CurrencyValue(), w));
        Assert.Throws<InvalidCastException>(() => Registry.Serialize(53, "CURRENCY_SOFT", w));
        Assert.Equal(0, w.Length);
        // The input is empty, so the error comes from the given object's type and not from
        // anything read. In the next case the bytes are valid for key 53 and the value "x" alone
        // is at fault.
        Assert.Throws<InvalidCastException>(() => DeserializeKey(17, new lib_id.LibID(), ""));
        Assert.Throws<InvalidCastException>(() => DeserializeKey(53, "x", "0801"));
    }

    [Fact]
    public void Absent_values_fail_as_null_references()
    {
        using var w = new ProtoWriter();
        // Casting a null reference to a class succeeds and fails on first use, and unboxing null
        // throws the same exception, so null differs from a wrong type here.
        Assert.Throws<NullReferenceException>(() => Registry.Serialize(77, null, w));
        Assert.Throws<NullReferenceException>(() => Registry.Serialize(53, null, w));
    }

    /// <summary>
    /// The last key is 156, so 157 is the first one past the end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(157)]
    [InlineData(int.MaxValue)]
    public void Keys_outside_the_range_do_nothing(int key)
    {
        using var w = new ProtoWriter();
        Registry.Serialize(key, new lib_id.LibID { id = 1 }, w);
        Assert.Equal(0, w.Length);
        var r = new ProtoReader(Hex.Bytes("0801"));
        // The result is null and no exception is raised, so a caller has to check the key itself.
        Assert.Null(Registry.Deserialize(key, null, ref r));
    }

    [Fact]
    public void Deserialize_by_key_merges_into_the_given_object()
    {
        var target = new lib_currency.CurrencyValue { type = lib_enums.CurrencyType.CURRENCY_XP };
        // 1005 is field 2 with value 5. Field 1 is absent from the input, so the currency type set
        // beforehand must survive.
        var r = new ProtoReader(Hex.Bytes("1005"));
        Assert.Same(target, Registry.Deserialize(17, target, ref r));
        Assert.Equal((lib_enums.CurrencyType.CURRENCY_XP, 5L), (target.type, target.lval));
    }

    [Fact]
    public void Root_enumerations_are_field_1_and_read_back()
    {
        // The root writer writes the field-1 key; the boxed reader takes that key back.
        Assert.Equal("081E", Hex.Of(ProtobufUtils.Serialize(lib_enums.ClientLanguage.CL_RUSSIAN)));
        // A root enumeration writes its zero, unlike a zero field inside a message, which is left
        // out.
        Assert.Equal("0800", Hex.Of(ProtobufUtils.Serialize(lib_enums.CurrencyType.CURRENCY_NONE)));
        Assert.Equal(lib_enums.ClientLanguage.CL_RUSSIAN, ProtobufUtils.Deserialize<lib_enums.ClientLanguage>(Hex.Bytes("081E")));

        Assert.Equal(lib_enums.CurrencyType.CURRENCY_LIVE, DeserializeKey(53, null, "0804"));
        // The given value may be null or a plain int; the result comes from the bytes either way.
        Assert.Equal(lib_enums.CurrencyType.CURRENCY_LIVE, DeserializeKey(53, 0, "0804"));
        // The 7 in the input is undeclared and is refused; the valid value passed in does not
        // stand in for it.
        Assert.Throws<ProtoDecodeException>(() => DeserializeKey(53, lib_enums.CurrencyType.CURRENCY_SOFT, "0807"));

        // any 32-bit integer value is taken by its number
        using var w = new ProtoWriter();
        Registry.Serialize(53, 4, w);
        // An enumeration of another type is accepted, because unboxing looks at the underlying
        // int. TOWER_HP has the number 4, so both calls write 0804.
        Registry.Serialize(53, lib_enums.StatTypes.TOWER_HP, w);
        Assert.Equal("08040804", Hex.Of(w.WrittenSpan));
        // The enumeration behind key 50 declares no zero, so the write itself refuses it.
        Assert.Throws<ProtoDecodeException>(() => Registry.Serialize(50, 0, w));
    }

    private static object? DeserializeKey(int key, object? value, string hex)
    {
        var r = new ProtoReader(Hex.Bytes(hex));
        return Registry.Deserialize(key, value, ref r);
    }

    [Fact]
    public void Messages_serialize_by_their_run_time_type()
    {
        object boxed = new lib_id.LibID { id = 150 };
        // 150 needs two varint bytes: the low seven bits are 22, which with the continuation bit
        // make 96, and the remaining 1 follows.
        Assert.Equal("089601", Hex.Of(ProtobufUtils.Serialize(boxed)));
        Assert.Throws<InvalidOperationException>(() => ProtobufUtils.Serialize(new DerivedId()));
        Assert.Throws<InvalidOperationException>(() => ProtobufUtils.Serialize("not a message"));
        // The missing key is reported even for empty input, before there is anything to decode.
        Assert.Throws<InvalidOperationException>(() => ProtobufUtils.Deserialize<DerivedId>([]));
    }
}
