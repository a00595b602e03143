/*
 * Checks that content messages survive the trip to JSON and back, and that bad JSON is refused
 * with an exact place and reason. Equality is judged on protobuf bytes, not on objects: a message
 * is encoded, written as JSON, read back and encoded again, and the two hex strings must match.
 * Two registries are in play, SchemaJson for the real content types and FixtureJson for the test
 * types, and each refuses types it does not know. Read bridges from a run-time type to the generic
 * readers, so data-driven tests can name types as strings.
 */
using System.Reflection;
using System.Text;
using Lanehold.Schema;
using Lanehold.Schema.Tests;
using lib_fixture;
using lib_tower;
using Schema.Tests.Messages;

namespace Schema.Tests;

/// <summary>Content files as JSON: round trips of every rich tree and of every message type, and the error table.</summary>
public class JsonTests
{
    private static string Text(byte[] utf8) => Encoding.UTF8.GetString(utf8);

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Reads by a run-time type (reflection cannot pass a span, so through a typed helper).</summary>
    private static object Read(System.Type type, byte[] json, bool fixture = false)
    {
        // The helper is private and static, so both binding flags are needed for reflection to
        // find it.
        var method = typeof(JsonTests).GetMethod(nameof(ReadTyped), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
        try
        {
            return method.Invoke(null, [json, fixture])!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Invoke wraps whatever the reader throws. Passing on the inner exception makes a
            // failing test show the reader's own error.
            throw e.InnerException;
        }
    }

    private static T ReadTyped<T>(byte[] json, bool fixture) where T : class =>
        fixture ? FixtureJson.Read<T>(json, "rich.json") : SchemaJson.Read<T>(json, "rich.json");

    /// <summary>
    /// The theory gets only names, and each test builds its tree from the name; the trees
    /// themselves never become test parameters.
    /// </summary>
    public static TheoryData<string> RichTrees => new(AllRich().Keys);

    /// <summary>
    /// The values are functions, so listing the names builds none of the first nine trees, and each
    /// test gets a tree made for it.
    /// </summary>
    private static Dictionary<string, Func<object>> AllRich()
    {
        var trees = new Dictionary<string, Func<object>>
        {
            ["levels"] = LevelAndTowerSectionTests.RichLibLevels,
            ["waves"] = LevelAndTowerSectionTests.RichLibWaves,
            ["towers"] = LevelAndTowerSectionTests.RichLibTowers,
            ["episodes"] = LevelAndTowerSectionTests.RichLibEpisodes,
            ["story"] = LevelAndTowerSectionTests.RichLibStory,
            ["buffs"] = LevelAndTowerSectionTests.RichLibBuffs,
            ["enemies"] = EnemyAndBulletSectionTests.RichLibEnemies,
            ["bullets"] = EnemyAndBulletSectionTests.RichLibBullets,
            ["debuffs"] = EnemyAndBulletSectionTests.RichLibDebuffs,
        };
        foreach (var make in new Func<IEnumerable<object>>[] { FieldShopTutorialRich.All, SaveAndRootRich.All })
        {
            int count = make().Count();
            // These sources yield trees in sequence, so each entry remembers a position and
            // enumerates again when called. That requires a source to return the same order every
            // time. The key is the type's full name, so if two trees share a type, the later one
            // replaces the earlier.
            for (int i = 0; i < count; i++)
            {
                // A lambda captures the variable, and a for loop has a single i for all its
                // rounds. Without this copy, each function would use the final value of i, which
                // is past the end.
                int index = i;
                trees[make().ElementAt(index).GetType().FullName!] = () => make().ElementAt(index);
            }
        }
        return trees;
    }

    [Theory]
    [MemberData(nameof(RichTrees))]
    public void Rich_tree_round_trips_through_json_to_the_same_bytes(string name)
    {
        var message = AllRich()[name]();
        // Taken before any JSON is written, as the reference for both passes of the loop.
        string wire = Hex.Of(ProtobufUtils.Serialize(message));

        foreach (bool writeDefaults in new[] { false, true })
        {
            byte[] json = SchemaJson.Write(message, writeDefaults: writeDefaults);
            var back = Read(message.GetType(), json);
            Assert.IsType(message.GetType(), back);
            // Run with and without defaults, because a default that was written out must not turn
            // into a difference on the wire when read back.
            Assert.Equal(wire, Hex.Of(ProtobufUtils.Serialize(back)));
            // Writing the result again must give the same text, so saving content that was only
            // loaded does not change the file.
            Assert.Equal(Text(json), Text(SchemaJson.Write(back, writeDefaults: writeDefaults)));
        }
    }

    public static TheoryData<string, string> AllMessageTypes()
    {
        // Finds message types by reflection, so a newly generated type is covered without being
        // listed here. The ordinal sort keeps the order of cases stable.
        var data = new TheoryData<string, string>();
        foreach (var t in typeof(ProtoSerializer).Assembly.GetTypes().Where(t => t.GetInterface(nameof(IProtoMessage)) is not null).OrderBy(t => t.FullName, StringComparer.Ordinal))
            data.Add("schema", t.FullName!);
        // The namespace filter keeps to the fixture types, because the assembly searched is the
        // one that holds FixtureJson and its other message types are not wanted here.
        foreach (var t in typeof(FixtureJson).Assembly.GetTypes().Where(t => t.Namespace == "lib_fixture" && t.GetInterface(nameof(IProtoMessage)) is not null).OrderBy(t => t.FullName, StringComparer.Ordinal))
            data.Add("fixture", t.FullName!);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllMessageTypes))]
    public void Every_message_type_filled_at_random_round_trips_compact_and_indented(string registry, string typeName)
    {
        bool fixture = registry == "fixture";
        var type = (fixture ? typeof(FixtureJson).Assembly : typeof(ProtoSerializer).Assembly).GetType(typeName, throwOnError: true)!;
        // The seed comes from the length of the name, so a failure repeats on the next run: a name
        // of 20 characters gives 20 * 31 + 5 = 625. Names of equal length share a seed.
        var message = RobustnessTests.Build(type, new Random(typeName.Length * 31 + 5), 0);
        ((IProtoMessage)message).GetExtensionObject(false)?.Clear(); // unknown fields have no JSON form
        // The model has to know the message's type, so it is chosen by the same flag as the JSON
        // reader and writer.
        ProtoTypeModel model = fixture ? Fx.Registry : ProtobufUtils.serializer;
        string wire = Encode(model, message);

        foreach (bool indented in new[] { true, false })
        {
            byte[] json = fixture ? FixtureJson.Write(message, indented) : SchemaJson.Write(message, indented);
            var back = Read(type, json, fixture);
            Assert.Equal(wire, Encode(model, back));
        }
    }

    /// <summary>
    /// Encodes through a given model, which the fixture types need. The hex text is made before the
    /// writer is disposed, because WrittenSpan looks into the writer's own buffer.
    /// </summary>
    private static string Encode(ProtoTypeModel model, object message)
    {
        using var w = new ProtoWriter();
        model.SerializeRoot(message, w);
        return Hex.Of(w.WrittenSpan);
    }

    [Fact]
    public void Keys_are_the_schema_names_enums_go_by_name_and_defaults_stay_out()
    {
        var rich = new Rich
        {
            count = 3,
            amount = 9_007_199_254_740_993, // beyond a double's exact integers: must stay exact
            title = "Шляпа \"x\"",
            blob = [0, 1, 254, 255],
            kind = Kind.K_TWO,
            color = lib_fixture.Type.T_LOW,
            _ = 7,
            @class = -1,
            ratio = float.NegativeInfinity,
            floats = { 0.1f, float.NaN, -0f, float.Epsilon },
            child = new Rich.Child(),
        };
        string json = Text(FixtureJson.Write(rich, indented: false));
        // Keys follow the order of the message's fields, not of the initialiser: child comes
        // before floats, although it was set after them. The bytes 0, 1, 254, 255 become
        // "AAH+/w==", and values JSON numbers cannot express become strings such as "NaN".
        Assert.Equal(
            """{"count":3,"amount":9007199254740993,"ratio":"-Infinity","title":"Шляпа \"x\"","blob":"AAH+/w==","kind":"K_TWO","child":{},"floats":[0.1,"NaN",-0,1E-45],"_":7,"class":-1,"color":"T_LOW"}""",
            json);

        var back = FixtureJson.Read<Rich>(Utf8(json), "rich.json");
        Assert.Equal(9_007_199_254_740_993, back.amount);
        // Compared by bits because -0f == 0f is true, so an ordinary comparison would miss a lost
        // sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(back.floats[2]));
        Assert.True(float.IsNaN(back.floats[1]));
        // An empty child was written as {} and must come back as an object, while a key that was
        // never written leaves null.
        Assert.NotNull(back.child);
        Assert.Null(back.self);
    }

    [Fact]
    public void Write_defaults_writes_every_field_but_absent_messages_bytes_and_nameless_defaults()
    {
        string json = Text(FixtureJson.Write(new Rich(), indented: false, writeDefaults: true));
        // Defaults that are not zero appear with their own values, such as offset -1, isOverride
        // true and scale 1. The child, self and blob fields are unset and have no key at all.
        Assert.Equal(
            """{"count":0,"offset":-1,"amount":0,"enabled":false,"isOverride":true,"ratio":0,"scale":1,"title":"","kind":"K_ZERO","buff":"POWER","lang":"L_NONE","children":[],"ints":[],"floats":[],"names":[],"_":0,"class":0,"shade":"DARK","color":"T_ZERO"}""",
            json);
        Assert.Equal("{}", Text(FixtureJson.Write(new Rich(), indented: false)));
        // rawBuff defaults to 0, which Buff does not declare: no name to write
        Assert.DoesNotContain("rawBuff", json);
        // Reading a text full of written defaults must give the same wire bytes as a message
        // nobody touched.
        Assert.Equal(Hex.Of(ProtobufUtils.Serialize(new lib_tower.LibTower())), Hex.Of(ProtobufUtils.Serialize(SchemaJson.Read<lib_tower.LibTower>(SchemaJson.Write(new lib_tower.LibTower(), writeDefaults: true), "t.json"))));
    }

    [Fact]
    public void Floats_are_written_in_the_shortest_form_that_reads_back_exactly()
    {
        // A fixed seed, so the same 2000 draws are made on every run.
        var rng = new Random(7);
        var values = new List<float> { 0.1f, 1f / 3, float.MaxValue, -float.MaxValue, float.Epsilon, 16777217f, 1e-38f };
        for (int i = 0; i < 2000; i++)
        {
            // Next() returns a non-negative int and so leaves the top bit clear; Next(2) shifted
            // left by 31 supplies it. That top bit is the sign, so negative floats are drawn too.
            float f = BitConverter.Int32BitsToSingle(rng.Next() ^ (rng.Next(2) << 31));
            // Infinities and NaN are left out: they are written as words, and the text "NaN" could
            // not carry the exact bit pattern the comparison below asks for.
            if (float.IsFinite(f))
                values.Add(f);
        }
        var rich = new Rich { floats = values };
        var back = FixtureJson.Read<Rich>(FixtureJson.Write(rich), "f.json");
        // Bit patterns leave no tolerance, so a digit too few in the text shows up as a failure.
        Assert.Equal(values.Select(BitConverter.SingleToInt32Bits), back.floats.Select(BitConverter.SingleToInt32Bits));
        // Also checks that the text is short: 0.1 stays 0.1, and a third needs eight digits to
        // read back as the same float.
        Assert.Contains("[0.1,0.33333334,3.4028235E+38", Text(FixtureJson.Write(rich, indented: false)));
    }

    [Fact]
    public void Comments_and_trailing_commas_are_allowed_and_output_is_readable_text()
    {
        string hand = """
            // towers of the first episode
            {
              "towers": [
                { "name": "Арбалет", /* crossbow */ "price": 50, "behaviorType": "NEAREST", },
              ],
            }
            """;
        var towers = SchemaJson.Read<LibTowers>(Utf8(hand), "towers.json");
        var tower = Assert.Single(towers.towers);
        Assert.Equal(("Арбалет", 50, BehaviorType.NEAREST), (tower.name, tower.price, tower.behaviorType));

        string written = Text(SchemaJson.Write(towers));
        // Comments and the trailing commas are gone, and behaviorType now precedes name, because
        // keys follow the field order rather than the order typed by hand. Cyrillic text stays
        // readable instead of turning into escapes, and the text ends in a newline.
        Assert.Equal("{\n  \"towers\": [\n    {\n      \"behaviorType\": \"NEAREST\",\n      \"name\": \"Арбалет\",\n      \"price\": 50\n    }\n  ]\n}\n", written);
    }

    /// <summary>
    /// Columns count from 1. A bad value is placed at the value: in {"towers":[{"price":"50"}]} the
    /// string starts at column 21. An unknown or repeated key is placed at the key itself. An empty
    /// position means that the row does not fix one.
    /// </summary>
    public static TheoryData<string, string, string, string> Errors => new()
    {
        // json, path, problem, line:column
        { """{"towers":[{},{},{},{"levels":[{"damage":5}]}]}""", "$.towers[3].levels[0].damage", "unknown key 'damage' in lib_tower::LibTowerLevel", "1:33" },
        { """{"towers":[{"name":5}]}""", "$.towers[0].name", "expected a string, found a number", "1:20" },
        { """{"towers":[{"price":"50"}]}""", "$.towers[0].price", "expected an int32 number, found a string", "1:21" },
        { """{"towers":[{"behaviorType":"SIDEWAYS"}]}""", "$.towers[0].behaviorType", "'SIDEWAYS' is not a value of lib_tower::BehaviorType (declared: LINE, NEAREST, RANDOM)", "1:28" },
        { """{"towers":[{"behaviorType":1}]}""", "$.towers[0].behaviorType", "expected the name of a lib_tower::BehaviorType value, found a number", "1:28" },
        { """{"towers":[{"price":1.5}]}""", "$.towers[0].price", "bad number 1.5: expected an int32", "1:21" },
        { """{"towers":[{"price":3000000000}]}""", "$.towers[0].price", "bad number 3000000000: expected an int32", "1:21" },
        { """{"towers":[{"health":1e39}]}""", "$.towers[0].health", "bad number 1e39: expected a float", "1:22" },
        { """{"towers":[{"health":true}]}""", "$.towers[0].health", "expected a float number, found a boolean", "1:22" },
        { """{"towers":[{"libId":null}]}""", "$.towers[0].libId", "expected an object (lib_id::LibID), found null", "1:21" },
        { """{"towers":{}}""", "$.towers", "expected a list of lib_tower::LibTower objects, found an object", "1:11" },
        { """{"towers":[{"abilities":[1,"2"]}]}""", "$.towers[0].abilities[1]", "expected an int32 number, found a string", "1:28" },
        { """{"towers":[{"name":"a","name":"b"}]}""", "$.towers[0].name", "key 'name' appears twice in one object", "1:24" },
        { """{"weird key":1}""", "$['weird key']", "unknown key 'weird key' in lib_tower::LibTowers", "1:2" },
        { "[]", "$", "expected an object (lib_tower::LibTowers), found a list", "1:1" },
        { "{} {}", "$", "not valid JSON: '{' is invalid after a single JSON value", "1:4" },
        { "  // nothing\n", "$", "not valid JSON: The input does not contain any JSON tokens", "" },
        { "{\n  \"towers\": [\n    { \"price\": 1.5 }\n  ]\n}", "$.towers[0].price", "bad number 1.5", "3:16" },
        { "{\n  \"towers\": [\n    { \"price\": 1 \"name\": \"x\" }\n  ]\n}", "$.towers[0]", "not valid JSON", "3:18" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Errors_name_the_file_the_json_path_and_the_problem(string json, string path, string problem, string position)
    {
        // The file name is only a label for the error; the content comes from the bytes.
        var e = Assert.Throws<SchemaJsonException>(() => SchemaJson.Read<LibTowers>(Utf8(json), "content/towers.json"));
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(problem, e.Problem);
        Assert.Equal("content/towers.json", e.FileName);
        // The message opens with file, line, column and path, and it must agree with the
        // exception's separate properties.
        Assert.StartsWith($"content/towers.json:{e.Line}:{e.Column}: {path}: ", e.Message);
        if (position.Length > 0)
            Assert.Equal(position, $"{e.Line}:{e.Column}");
    }

    [Fact]
    public void Bytes_take_base64_and_int64_takes_a_number()
    {
        var e = Assert.Throws<SchemaJsonException>(() => SchemaJson.Read<configs_data.ConfigsData>(Utf8("""{"story":"not base64!"}"""), "configs.json"));
        // The exclamation mark is outside the base64 alphabet, so the value is refused with the
        // path of its field.
        Assert.Equal(("$.story", "not valid base64"), (e.JsonPath, e.Problem));
        var root = SchemaJson.Read<configs_data.ConfigsData>(Utf8("""{"_":{"group":"g"},"story":"CgFz"}"""), "configs.json");
        Assert.Equal("g", root._!.group);
        // "CgFz" holds four base64 characters and decodes to three bytes.
        Assert.Equal([0x0A, 0x01, 0x73], root.story);

        // A quoted number is refused here, unlike in protobuf's standard JSON mapping, where
        // 64-bit integers are written as strings.
        e = Assert.Throws<SchemaJsonException>(() => FixtureJson.Read<Rich>(Utf8("""{"amount":"5"}"""), "r.json"));
        Assert.Equal("expected an int64 number, found a string", e.Problem);
        Assert.Equal(-5L, FixtureJson.Read<Rich>(Utf8("""{"amount":-5}"""), "r.json").amount);
    }

    [Fact]
    public void What_has_no_json_form_is_refused_on_write()
    {
        // The value 9 has no declared name in Kind, and enums are written by name only, so the
        // writer throws instead of falling back to the number.
        Assert.Throws<ProtoDecodeException>(() => FixtureJson.Write(new Rich { kind = (Kind)9 }));
        // A null inside a list fails too, with a different exception for message lists than for
        // string lists.
        Assert.Throws<NullReferenceException>(() => FixtureJson.Write(new Rich { children = { null! } }));
        Assert.Throws<ArgumentNullException>(() => FixtureJson.Write(new Rich { names = { null! } }));
        Assert.Throws<InvalidOperationException>(() => SchemaJson.Write(new RegistryTests.DerivedId()));
        // Rich is a fixture type, so the content registry does not know it, although FixtureJson
        // writes it without complaint.
        Assert.Throws<InvalidOperationException>(() => SchemaJson.Write(new Rich()));

        var loop = new Rich();
        // A message that contains itself has no end, so the writer must stop with an exception
        // rather than recurse until the stack overflows.
        loop.self = loop;
        Assert.Throws<InvalidOperationException>(() => FixtureJson.Write(loop));
    }

    [Fact]
    public void Nesting_deeper_than_the_wire_allows_is_refused_on_read()
    {
        // Each repeat opens one more object, so with the innermost {} there are 121 levels, well
        // over the limit of 100.
        string deep = string.Concat(Enumerable.Repeat("{\"self\":", 120)) + "{}" + new string('}', 120);
        var e = Assert.Throws<SchemaJsonException>(() => FixtureJson.Read<Rich>(Utf8(deep), "deep.json"));
        Assert.Contains("nested deeper than 100", e.Problem);

        // Ninety-nine wrappers plus the innermost {} make exactly 100 levels, the deepest text
        // that must still be read.
        string ok = string.Concat(Enumerable.Repeat("{\"self\":", 99)) + "{}" + new string('}', 99);
        Assert.NotNull(FixtureJson.Read<Rich>(Utf8(ok), "ok.json").self);
    }
}
