/*
 * Runs every registry key through write and read to prove that key, name and type belong together.
 * Reflection collects the message and enumeration types, ByFullName indexes them by schema name,
 * and the theory looks up each key's type there. Messages are compared with the bytes of their own
 * static writer, enumerations with a hand-written field 1. The counts and the key list are also
 * checked against registry.keys in the repository, so a schema change has to update them together.
 */
using System.Reflection;
using Lanehold.Schema;

namespace Schema.Tests;

/// <summary>
/// Every key of registry.keys reaches the writer and reader of its own type: a swapped or missing case in the
/// generated switch would hand the value to another type's code and show up here as a cast error or a wrong type.
/// </summary>
public class RegistryCompletenessTests
{
    private static readonly ProtoSerializer Registry = ProtobufUtils.serializer;

    /// <summary>
    /// Static fields are set in textual order, so this and EnumTypes must stay above ByFullName,
    /// which joins them.
    /// </summary>
    private static readonly System.Type[] MessageTypes = typeof(ProtoSerializer).Assembly.GetTypes()
        .Where(t => t.GetInterface(nameof(IProtoMessage)) is not null)
        .ToArray();

    /// <summary>
    /// Enumerations in Lanehold namespaces are left out, as are those with no namespace at all.
    /// </summary>
    private static readonly System.Type[] EnumTypes = typeof(ProtoSerializer).Assembly.GetTypes()
        .Where(t => t.IsEnum && t.Namespace is { } ns && !ns.StartsWith("Lanehold", StringComparison.Ordinal))
        .ToArray();

    /// <summary>Generated types by their schema full name (<c>lib_enemy::CastSpawn::Type</c>).</summary>
    private static readonly Dictionary<string, System.Type> ByFullName = MessageTypes.Concat(EnumTypes)
        .ToDictionary(t => t.FullName!.Replace(".", "::").Replace("+", "::"));

    public static TheoryData<int> AllKeys => new(Enumerable.Range(0, ProtoSerializer.KeyCount));

    [Fact]
    public void The_schema_declares_133_messages_and_24_enumerations_and_every_key_has_its_type()
    {
        // The two counts add up to the key count: 133 + 24 = 157.
        Assert.Equal(133, MessageTypes.Length);
        Assert.Equal(24, EnumTypes.Length);
        Assert.Equal(157, ProtoSerializer.KeyCount);
        var keyFile = File.ReadAllLines(Path.Combine(Repo.Root, "src", "Schema", "messages", "registry.keys"));
        // This compares line by line and in order, since a key is the position of its name; a
        // blank or moved line in the file fails.
        Assert.Equal(keyFile, ProtoSerializer.KeyNames);
        Assert.DoesNotContain(keyFile, name => !ByFullName.ContainsKey(name));
    }

    [Theory]
    [MemberData(nameof(AllKeys))]
    public void Key_dispatches_to_its_own_type(int key)
    {
        var type = ByFullName[ProtoSerializer.KeyNames[key]];
        // The lookup must also work backwards, from the type to the same key.
        Assert.Equal(key, Registry.GetKeyImpl(type));

        if (type.IsEnum)
            AssertEnumKey(key, type);
        else
            AssertMessageKey(key, type);
    }

    private static void AssertMessageKey(int key, System.Type type)
    {
        // The seed depends on the key alone, so a failing key fails again with the same data.
        // Depth 0 makes Build add unknown fields, which gives even a message without fields some
        // bytes to write.
        var message = RobustnessTests.Build(type, new Random(key * 31 + 7), 0);

        // The type's own writer, called directly, is the reference for what the key must write.
        using var direct = new ProtoWriter();
        DirectWriter(type).Invoke(null, [message, direct]);
        using var byKey = new ProtoWriter();
        Registry.Serialize(key, message, byKey);
        Assert.NotEqual(0, byKey.Length);
        Assert.Equal(Hex.Of(direct.WrittenSpan), Hex.Of(byKey.WrittenSpan));

        byte[] bytes = byKey.ToArray();
        var fresh = Read(key, null, bytes);
        Assert.IsType(type, fresh);
        // Comparing encodings avoids the need for an equality on message types, and covers the
        // unknown fields too.
        Assert.Equal(Hex.Of(bytes), Hex.Of(ProtobufUtils.Serialize(fresh!)));

        var into = Activator.CreateInstance(type)!;
        // A given object must be filled and returned, not replaced.
        Assert.Same(into, Read(key, into, bytes));

        // A message of another type is refused, in both directions.
        var other = Activator.CreateInstance(MessageTypes.First(t => t != type))!;
        using var refused = new ProtoWriter();
        Assert.Throws<InvalidCastException>(() => Registry.Serialize(key, other, refused));
        // The cast has to fail before the first byte goes out, or a caller would be left with half
        // a message.
        Assert.Equal(0, refused.Length);
        Assert.Throws<InvalidCastException>(() => Read(key, other, bytes));
    }

    private static void AssertEnumKey(int key, System.Type type)
    {
        var values = Enum.GetValues(type);
        // The last value is unlikely to be zero, so the number written really depends on the
        // value: 6, for instance, gives 0806.
        var value = values.GetValue(values.Length - 1)!;
        int number = Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);

        using var byKey = new ProtoWriter();
        Registry.Serialize(key, value, byKey);
        using var expected = new ProtoWriter();
        // Key byte 08 is field 1 as a varint (1*8+0), the form a root enumeration takes.
        expected.WriteKey1(0x08);
        expected.WriteVarint32(number);
        Assert.Equal(Hex.Of(expected.WrittenSpan), Hex.Of(byKey.WrittenSpan));

        var boxed = Read(key, null, byKey.ToArray());
        Assert.IsType(type, boxed);
        Assert.Equal(value, boxed);

        using var refused = new ProtoWriter();
        Assert.Throws<InvalidCastException>(() => Registry.Serialize(key, "not a number", refused));
    }

    /// <summary>
    /// Finds the public static Write overload by its parameter types. A type without one stops with
    /// a message that names it, not with a null reference in the caller.
    /// </summary>
    private static MethodInfo DirectWriter(System.Type type) =>
        typeof(ProtoSerializer).GetMethod("Write", BindingFlags.Public | BindingFlags.Static, [type, typeof(ProtoWriter)])
        ?? throw new InvalidOperationException($"no writer for {type}");

    private static object? Read(int key, object? into, byte[] bytes)
    {
        var input = new ProtoReader(bytes);
        return Registry.Deserialize(key, into, ref input);
    }
}
