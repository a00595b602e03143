/*
 * Stress-tests the encoder and decoder with generated messages of every registered type, from both
 * the real schema and the fixture. Build and Value fill an object by reflection, Encode and Decode
 * pass it through the chosen registry, and Damage then feeds back each shorter prefix and many
 * random mutations. Random sources are seeded from the type name, so a failure can be repeated.
 * Build is shared with RegistryCompletenessTests, so a change to what it fills affects those tests
 * too.
 */
using System.Collections;
using System.Reflection;
using Lanehold.Schema;

namespace Schema.Tests;

/// <summary>
/// Every message type of the schema (and of the test fixture) is filled with non-default values, nested messages,
/// lists and unknown fields, encoded, then decoded cut at every length and after random damage: nothing but the
/// decode error or the end-of-input error may come out, and whatever is accepted writes back cleanly.
/// </summary>
public class RobustnessTests
{
    /// <summary>
    /// The root is depth 0 and children are built while depth is below 3, so a tree has at most
    /// four levels.
    /// </summary>
    private const int BuildDepth = 3;

    /// <summary>
    /// Covers two-byte characters, the empty string, and one of 152 UTF-8 bytes, whose length no
    /// longer fits a one-byte varint.
    /// </summary>
    private static readonly string[] Texts = ["a", "héllo", "ключ", "", new string('x', 150) + "é"];

    private static ProtoTypeModel Model(string registry) => registry == "fixture" ? Fx.Registry : ProtobufUtils.serializer;

    /// <summary>
    /// The key filter drops classes that implement the interface but are unknown to the given
    /// registry.
    /// </summary>
    private static IEnumerable<System.Type> MessageTypes(ProtoTypeModel model, Assembly assembly) =>
        assembly.GetTypes().Where(t => t.GetInterface(nameof(IProtoMessage)) is not null && model.GetKeyImpl(t) >= 0);

    public static TheoryData<string, string> AllMessageTypes()
    {
        var data = new TheoryData<string, string>();
        // Reflection promises no order, so an ordinal sort keeps the list of cases stable.
        foreach (var t in MessageTypes(ProtobufUtils.serializer, typeof(ProtoSerializer).Assembly).OrderBy(t => t.FullName, StringComparer.Ordinal))
            data.Add("schema", t.FullName!);
        foreach (var t in MessageTypes(Fx.Registry, typeof(RobustnessTests).Assembly).OrderBy(t => t.FullName, StringComparer.Ordinal))
            data.Add("fixture", t.FullName!);
        return data;
    }

    /// <summary>
    /// Cases carry the type as text, so the registry name must also select the assembly to search.
    /// A wrong name throws at once.
    /// </summary>
    private static System.Type Resolve(string registry, string typeName) =>
        (registry == "fixture" ? typeof(RobustnessTests).Assembly : typeof(ProtoSerializer).Assembly).GetType(typeName, throwOnError: true)!;

    /// <summary>A message with every field away from its default, down to <see cref="BuildDepth"/> levels.</summary>
    internal static object Build(System.Type type, Random rng, int depth)
    {
        var message = Activator.CreateInstance(type)!;
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite && p.GetIndexParameters().Length == 0))
        {
            var pt = p.PropertyType;
            if (pt.IsGenericType && pt.GetGenericTypeDefinition() == typeof(List<>))
            {
                // The list made by the constructor is filled in place, so it must not be null.
                var list = (IList)p.GetValue(message)!;
                var element = pt.GetGenericArguments()[0];
                // At the depth limit Value returns null for a message, and a null must not get
                // into a list. The test is for any class but string, so lists of byte arrays stay
                // empty there too.
                int count = element.IsClass && element != typeof(string) && depth >= BuildDepth ? 0 : 2;
                for (int i = 0; i < count; i++)
                    list.Add(Value(element, p.GetValue(message), rng, depth, listElement: true));
                continue;
            }
            var value = Value(pt, p.GetValue(message), rng, depth, listElement: false);
            // Null means there is nothing to set: a message past the depth limit, or an
            // enumeration whose one value is already the default.
            if (value is not null)
                p.SetValue(message, value);
        }
        // Unknown fields go on the root alone. Numbers 1000 and 1001 are meant to lie outside the
        // declared fields, one as a varint and one length-delimited.
        if (depth == 0)
        {
            using var w = new ProtoWriter();
            w.WriteFieldKey(1000, WireType.Varint);
            w.WriteVarint32(rng.Next());
            w.WriteFieldKey(1001, WireType.LengthDelimited);
            w.WriteString("kept as it came");
            ((IProtoMessage)message).GetExtensionObject(true)!.Append(w.WrittenSpan);
        }
        return message;
    }

    private static object? Value(System.Type t, object? current, Random rng, int depth, bool listElement)
    {
        // One int in three is -1, to exercise negative encoding. The others are positive if the
        // default is 0 and negative if it is not, which keeps them off a positive default.
        if (t == typeof(int))
            return rng.Next(3) == 0 ? -1 : rng.Next(1, 1_000_000) * (current is 0 || listElement ? 1 : -1);
        // Zero cannot come up, as both ranges start at 1. The upper bound is exclusive, so the
        // negation cannot overflow.
        if (t == typeof(long))
            return rng.Next(2) == 0 ? -rng.NextInt64(1, long.MaxValue) : rng.NextInt64(1, 1L << 50);
        if (t == typeof(bool))
            return !(bool)current!;
        if (t == typeof(float))
            return (float)(rng.NextDouble() * 1000 + 2);
        // The added mark keeps an empty pick from matching an empty default. List elements go
        // without it, so empty strings do occur in lists.
        if (t == typeof(string))
            return Texts[rng.Next(Texts.Length)] + (listElement ? "" : "!");
        if (t == typeof(byte[]))
        {
            var bytes = new byte[rng.Next(0, 200)];
            rng.NextBytes(bytes);
            return bytes;
        }
        if (t.IsEnum)
        {
            var values = Enum.GetValues(t);
            object pick = values.GetValue(rng.Next(values.Length))!;
            // If the pick equals the default, the next value is taken, wrapping at the end: index
            // 2 of 3 gives (2+1)%3 = 0. With a single value there is no alternative, hence null.
            return listElement || !pick.Equals(current) ? pick : values.Length > 1 ? values.GetValue((Array.IndexOf(values, pick) + 1) % values.Length) : null;
        }
        if (typeof(IProtoMessage).IsAssignableFrom(t))
            return depth < BuildDepth ? Build(t, rng, depth + 1) : null;
        // A field of a new kind stops here until it is given a value above, so it cannot slip
        // through unfilled.
        throw new InvalidOperationException($"no test value for {t}");
    }

    private static byte[] Encode(ProtoTypeModel model, object message)
    {
        using var w = new ProtoWriter();
        model.SerializeRoot(message, w);
        return w.ToArray();
    }

    private static object Decode(ProtoTypeModel model, System.Type type, byte[] bytes)
    {
        var r = new ProtoReader(bytes);
        return model.DeserializeRoot(type, null, ref r)!;
    }

    [Theory]
    [MemberData(nameof(AllMessageTypes))]
    public async Task A_rich_message_round_trips_and_survives_damage(string registry, string typeName)
    {
        var model = Model(registry);
        var type = Resolve(registry, typeName);
        // Built from the name's length because string hash codes change from run to run. A name of
        // 16 characters gives 16*7919+17 = 126721.
        var rng = new Random(typeName.Length * 7919 + 17);
        var message = Build(type, rng, 0);
        byte[] bytes = Encode(model, message);
        Assert.NotEmpty(bytes);
        Assert.Equal(Hex.Of(bytes), Hex.Of(Encode(model, Decode(model, type, bytes))));

        int mutations = typeName == "lib_fixture.Rich" ? 10_000 : 300;
        int seed = typeName.Aggregate(17, (h, c) => h * 31 + c);
        // A hang fails the test with a TimeoutException instead of stalling the run.
        await Task.Run(() => Damage(model, type, bytes, mutations, seed)).WaitAsync(TimeSpan.FromSeconds(60));
    }

    private static void Damage(ProtoTypeModel model, System.Type type, byte[] bytes, int mutations, int seed)
    {
        // Every cut: a clean prefix or the end-of-input error, never mistaken for corrupt data.
        for (int length = 0; length < bytes.Length; length++)
        {
            var prefix = bytes[..length];
            // No exception is a valid outcome: a cut between two root fields leaves a shorter but
            // complete message.
            var e = Record.Exception(() => Decode(model, type, prefix));
            if (e is not null and not ProtoEndOfInputException)
                Assert.Fail($"cut at {length} of {bytes.Length}: {e.GetType().Name}: {e.Message}");
        }

        var rng = new Random(seed);
        for (int i = 0; i < mutations; i++)
        {
            var damaged = Mutate(bytes, rng);
            object? decoded = null;
            try
            {
                decoded = Decode(model, type, damaged);
            }
            catch (ProtoDecodeException)
            {
            }
            catch (ProtoEndOfInputException)
            {
            }
            catch (Exception e)
            {
                Assert.Fail($"mutation {i} (seed {seed}) escaped with {e.GetType().Name}: {e.Message}\n{Hex.Of(damaged)}");
            }
            // Null stands for input that was refused with one of the two permitted errors.
            if (decoded is null)
                continue;
            // What was accepted must write back, and reading that back must be stable.
            byte[] again = Encode(model, decoded);
            // The comparison is with the first rewrite, not with the damaged bytes, because
            // accepted input may change form: fields can arrive out of order and are written back
            // in order.
            Assert.Equal(Hex.Of(again), Hex.Of(Encode(model, Decode(model, type, again))));
        }
    }

    private static byte[] Mutate(byte[] source, Random rng)
    {
        var bytes = new List<byte>(source);
        int edits = rng.Next(1, 4);
        // Removals can empty the list, and then there is no position left to edit.
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = rng.Next(bytes.Count);
            switch (rng.Next(6))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)rng.Next(256);
                    break;
                case 2:
                    bytes.Insert(at, (byte)rng.Next(256));
                    break;
                case 3:
                    bytes.RemoveAt(at);
                    break;
                case 4:
                    // Both values have the continuation bit set, so a varint or length runs on
                    // into the bytes after it.
                    bytes[at] = rng.Next(2) == 0 ? (byte)0xFF : (byte)0x80;
                    break;
                default:
                    // Repeats a run of up to 15 bytes elsewhere, clipped at the end: with 10 bytes
                    // and a start at 8, at most 2 are copied.
                    int len = Math.Min(rng.Next(1, 16), bytes.Count - at);
                    bytes.InsertRange(rng.Next(bytes.Count), bytes.GetRange(at, len));
                    break;
            }
        }
        return bytes.ToArray();
    }

    [Fact]
    public void The_fixture_tree_is_rich_enough_to_mean_something()
    {
        var rich = (lib_fixture.Rich)Build(typeof(lib_fixture.Rich), new Random(1), 0);
        byte[] bytes = Encode(Fx.Registry, rich);
        Assert.True(bytes.Length > 1000, $"only {bytes.Length} bytes");
        // The child here sits at depth 3, exactly the limit, so this fails if the builder stops a
        // level early.
        Assert.NotNull(rich.self?.self?.child);
        Assert.Equal(2, rich.children.Count);
        Assert.NotNull(rich.GetExtensionObject(false));
    }
}
