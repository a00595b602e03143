/*
 * Turns the schema model into C# source text that reads and writes messages as JSON. EmitFile
 * walks the types of one schema file and hands a message to EmitWriter and EmitReader, an
 * enumeration to EmitEnum; EmitEntry adds the generic methods that switch on the registry key to
 * reach those overloads. The emitted methods share the names Write, Read, Name and ReadEnum, so
 * the generated code relies on overload resolution by parameter type. Kind, TypeRef, Default and
 * Key must be resolved in the model before a call here. No state is kept between calls: the text
 * grows in a CodeWriter made per call.
 */
using System.Globalization;

namespace Lanehold.SchemaGen;

/// <summary>
/// The JSON output for the hand-edited content files: per schema file one reader and one writer per message and
/// the name table of each enumeration (members of the partial class <see cref="EmitOptions.JsonClass"/>), plus one
/// file with the typed entry points <c>Read&lt;T&gt;</c> and <c>Write&lt;T&gt;</c>. Keys are the schema's field names,
/// enumeration values go by name; the runtime side (JsonInput, JsonOutput) is hand-written in src/Schema/json.
/// </summary>
public static class JsonEmitter
{
    /// <summary>
    /// The emitted names start with global:: so that a namespace or type near the generated class
    /// cannot capture them.
    /// </summary>
    private const string Codec = "global::Lanehold.Schema";
    private const string ListType = "global::System.Collections.Generic.List";
    private const string Input = "ref global::Lanehold.Schema.JsonInput input";
    private const string Output = "global::Lanehold.Schema.JsonOutput output";

    /// <summary>Output path of a schema file's JSON code, relative to the schema folder, with '/' separators.</summary>
    public static string OutputName(SchemaFile file, EmitOptions options) =>
        InFolder(options, file.NamespaceDotted + ".json.g.cs");

    public static string EntryFileName(EmitOptions options) => InFolder(options, options.JsonClass + ".g.cs");

    /// <summary>
    /// An empty folder or "." puts the file beside the schema. Trailing slashes are trimmed first,
    /// so "out" and "out/" give the same path.
    /// </summary>
    private static string InFolder(EmitOptions options, string name) =>
        options.JsonFolder is "" or "." ? name : options.JsonFolder.TrimEnd('/') + "/" + name;

    private static string TypeName(TypeDef type) => CSharpEmitter.TypeName(type);

    private static string Quote(string text) => CSharpEmitter.Quote(text);

    /// <summary>
    /// The u8 suffix makes the literal a UTF-8 byte span at compile time, so the generated code
    /// handles keys without converting strings at run time.
    /// </summary>
    private static string Utf8(string text) => Quote(text) + "u8";

    public static string EmitFile(SchemaFile file, EmitOptions options)
    {
        var w = new CodeWriter();
        w.Line(CSharpEmitter.Header(file.FileName).TrimEnd('\n'));
        w.Line();
        w.Open($"namespace {options.RegistryNamespace}");
        w.Open($"public static partial class {options.JsonClass}");
        // Types already includes nested types, so one flat pass is enough; going into Nested as
        // well would emit their methods twice.
        w.EachSeparated(file.Types, type =>
        {
            if (type is MessageDef msg)
            {
                EmitWriter(w, msg);
                w.Line();
                EmitReader(w, msg);
            }
            else
            {
                // The cast holds while messages and enumerations are the two kinds of TypeDef; a
                // third kind would throw here.
                EmitEnum(w, (EnumDef)type);
            }
        });
        w.Close();
        w.Close();
        return w.ToString();
    }

    // ---------------------------------------------------------------- writer

    private static void EmitWriter(CodeWriter w, MessageDef msg)
    {
        string t = TypeName(msg);
        string name = Quote(msg.FullName);
        w.Line($"/// <summary>Writes {msg.LocalName} as a JSON object, fields in schema order, defaults left out unless asked for.</summary>");
        w.Open($"public static void Write({t} obj, {Output})");
        // The null test comes before GetType, which would otherwise fail with a
        // NullReferenceException that names no message.
        w.Line("if (obj is null)");
        w.Line($"    throw {Codec}.ProtoErrors.NullMessage({name});");
        // An object of a derived class also fits the parameter, but its extra members have no
        // field here, so the exact type is demanded.
        w.Line($"if (obj.GetType() != typeof({t}))");
        w.Line($"    throw {Codec}.ProtoErrors.UnexpectedSubtype(obj, {name});");
        w.Line("var w = output.BeginObject();");
        if (msg.Fields.Count > 0)
            w.Line("bool all = output.WriteDefaults;");
        foreach (var f in msg.Fields)
            EmitFieldWrite(w, f);
        w.Line("output.EndObject();");
        w.Close();
    }

    /// <summary>
    /// A left-out key must mean the same to the reader, which leaves a property untouched when its
    /// key is missing. The value omitted here therefore has to equal the one a new object starts
    /// with.
    /// </summary>
    private static void EmitFieldWrite(CodeWriter w, FieldDef f)
    {
        string p = "obj." + CSharpEmitter.Id(f.Name);
        string key = Utf8(f.Name);
        // Named by field number, so field 12 gives v12. C# keeps a pattern variable from an if
        // condition in scope for the rest of the block, so two fields with one local name would
        // not compile.
        string local = "v" + f.Number.ToString(CultureInfo.InvariantCulture);
        if (f.Repeated)
        {
            // A null list stays out even when defaults are asked for; an empty one is written as
            // [] in that case only.
            w.Open($"if ({p} is {{ }} {local} && (all || {local}.Count > 0))");
            w.Line($"w.WriteStartArray({key});");
            // The span runs over the list's own storage, so the list must not grow or shrink while
            // the loop writes it.
            w.Open($"foreach (var item in global::System.Runtime.InteropServices.CollectionsMarshal.AsSpan({local}))");
            // Lists exist for these four kinds. Another repeated kind stops the generator here,
            // before any reader for the message is emitted.
            w.Line(f.Kind switch
            {
                ScalarKind.Int32 => "w.WriteNumberValue(item);",
                ScalarKind.Float => "output.WriteFloatValue(item);",
                ScalarKind.String => "output.WriteStringElement(item);",
                ScalarKind.Message => "Write(item, output);",
                _ => throw new InvalidOperationException($"no JSON list writer for {f.Kind}"),
            });
            w.Close();
            w.Line("w.WriteEndArray();");
            w.Close();
            return;
        }
        switch (f.Kind)
        {
            // With a default of 5, the value 5 is left out and 0 is written.
            case ScalarKind.Int32 or ScalarKind.Int64:
                w.Line($"if (all || {p} != {CSharpEmitter.DefaultLiteral(f)})");
                w.Line($"    w.WriteNumber({key}, {p});");
                break;
            case ScalarKind.Bool:
                // Only the value opposite to the default needs a key: with default true the test
                // is on !p, so false is written. A null default counts as false.
                w.Line(f.Default is true ? $"if (all || !{p})" : $"if (all || {p})");
                w.Line($"    w.WriteBoolean({key}, {p});");
                break;
            // NaN is unequal to every number, so it passes the test and reaches WriteFloat even
            // without defaults.
            case ScalarKind.Float:
                w.Line($"if (all || {p} != {CSharpEmitter.DefaultLiteral(f)})");
                w.Line($"    output.WriteFloat({key}, {p});");
                break;
            case ScalarKind.String:
                // Null and empty count as the same value: both are left out normally, and both
                // become "" when defaults are written.
                w.Line($"if (all || !string.IsNullOrEmpty({p}))");
                w.Line($"    w.WriteString({key}, {p} ?? \"\");");
                break;
            case ScalarKind.Bytes:
                // Null has no JSON form here and stays out even with defaults on, while an empty
                // value is written, so the two remain distinct.
                w.Line($"if ({p} is {{ }} {local})");
                w.Line($"    w.WriteBase64String({key}, {local});");
                break;
            case ScalarKind.Enum:
                // A default that the enumeration does not declare has no name: it stays out even when writing all.
                int number = f.Default is int d ? d : 0;
                // Without a default the number is 0. If the enumeration declares just 1 and 2, the
                // "all" test is dropped, because Name(0) would throw and make such a message
                // impossible to write with defaults.
                bool named = f.EnumType!.IsDeclared(number);
                w.Line(named
                    ? $"if (all || {p} != {CSharpEmitter.DefaultLiteral(f)})"
                    : $"if ({p} != {CSharpEmitter.DefaultLiteral(f)})");
                // A value that differs from the default but is not declared still gets here, and
                // Name throws for it.
                w.Line($"    w.WriteString({key}, Name({p}));");
                break;
            case ScalarKind.Message:
                // Presence is what counts: a sub-message whose fields are all at their defaults is
                // still written as an object. The key goes first on its own, since the nested
                // Write takes no key.
                w.Open($"if ({p} is {{ }} {local})");
                w.Line($"w.WritePropertyName({key});");
                w.Line($"Write({local}, output);");
                w.Close();
                break;
        }
    }

    // ---------------------------------------------------------------- reader

    private static void EmitReader(CodeWriter w, MessageDef msg)
    {
        string t = TypeName(msg);
        string name = Quote(msg.FullName);
        w.Line($"/// <summary>Reads a JSON object into {msg.LocalName} (a new one when null); unknown and repeated keys are errors.</summary>");
        w.Open($"public static {t} Read({Input}, {t}? obj)");
        w.Line($"input.BeginObject({name});");
        // Given an existing object, the reader fills it in place, and properties without a key in
        // the JSON keep their values.
        w.Line($"obj ??= new {t}();");
        // One bit per field, rounded up to whole 64-bit words: 64 fields take one word, 65 take
        // two, and none take zero.
        int words = (msg.Fields.Count + 63) / 64;
        for (int i = 0; i < words; i++)
            w.Line($"ulong seen{i} = 0;");
        w.Open("while (input.NextKey())");
        for (int i = 0; i < msg.Fields.Count; i++)
        {
            var f = msg.Fields[i];
            w.Open($"{(i == 0 ? "if" : "else if")} (input.KeyIs({Utf8(f.Name)}))");
            // The bit follows the position in Fields, not the field number: index 70 is bit 6 of
            // seen1. The word goes by ref so that the mark outlives the call and a second use of
            // the key can be noticed.
            w.Line($"input.EnterField({Quote(f.Name)}, ref seen{i / 64}, {(i % 64).ToString(CultureInfo.InvariantCulture)});");
            EmitFieldRead(w, f);
            w.Close();
        }
        // Without fields there is no "if" for an "else" to follow, and an ExitField after a bare
        // throw could not be reached, so the throw stands alone.
        if (msg.Fields.Count == 0)
        {
            w.Line($"throw input.UnknownKey({name});");
        }
        else
        {
            w.Line("else");
            w.Line($"    throw input.UnknownKey({name});");
            // One ExitField after the chain pairs with the EnterField of whichever branch ran; the
            // unknown-key branch has thrown by then.
            w.Line("input.ExitField();");
        }
        w.Close();
        w.Line("return obj;");
        w.Close();
    }

    /// <summary>
    /// Serves single values and list elements alike. C# cannot overload on the return type, so
    /// enumerations pass a default value and messages a typed null to select the method; the null
    /// also makes Read create a new object for each list element.
    /// </summary>
    private static string ScalarRead(FieldDef f) => f.Kind switch
    {
        ScalarKind.Int32 => "input.ReadInt32()",
        ScalarKind.Int64 => "input.ReadInt64()",
        ScalarKind.Bool => "input.ReadBool()",
        ScalarKind.Float => "input.ReadFloat()",
        ScalarKind.String => "input.ReadString()",
        ScalarKind.Bytes => "input.ReadBytes()",
        ScalarKind.Enum => $"ReadEnum(ref input, default({TypeName(f.TypeRef!)}))",
        _ => $"Read(ref input, ({TypeName(f.TypeRef!)}?)null)",
    };

    /// <summary>
    /// Covers the kinds that EmitFieldWrite accepts in lists. EmitFile emits the writer first, so
    /// another kind has already thrown, and the last arm sees messages, whose TypeRef is set.
    /// </summary>
    private static string Described(FieldDef f) => f.Kind switch
    {
        ScalarKind.Int32 => "int32 numbers",
        ScalarKind.Float => "float numbers",
        ScalarKind.String => "strings",
        _ => $"{f.TypeRef!.FullName} objects",
    };

    private static void EmitFieldRead(CodeWriter w, FieldDef f)
    {
        string p = "obj." + CSharpEmitter.Id(f.Name);
        if (f.Repeated)
        {
            // Elements are appended to a list that is already there, so entries present before the
            // read remain. The local can be called "list" for each field because the branch has
            // its own block.
            w.Line($"var list = {p};");
            w.Line("if (list is null)");
            w.Line($"    {p} = list = new {ListType}<{CSharpEmitter.ElementType(f)}>();");
            w.Line($"input.BeginArray({Quote(Described(f))});");
            w.Line("while (input.NextElement())");
            w.Line($"    list.Add({ScalarRead(f)});");
            return;
        }
        // A sub-message receives the current object and is filled in place, or created when null;
        // other kinds simply replace the value.
        w.Line(f.Kind == ScalarKind.Message ? $"{p} = Read(ref input, {p});" : $"{p} = {ScalarRead(f)};");
    }

    // ---------------------------------------------------------------- enumerations

    private static void EmitEnum(CodeWriter w, EnumDef en)
    {
        string t = TypeName(en);
        string name = Quote(en.FullName);
        w.Line($"/// <summary>The JSON name of a {en.LocalName} value; an undeclared number has none.</summary>");
        w.Open($"public static string Name({t} value) => value switch");
        // One name per number: an alias reads, the first name writes.
        foreach (var v in en.Values.DistinctBy(v => v.Number))
            w.Line($"{t}.{CSharpEmitter.Id(v.Name)} => {Quote(v.Name)},");
        w.Line($"_ => throw {Codec}.ProtoErrors.EnumWrite({name}, (int)value),");
        w.Close(";");
        w.Line();
        // The value of the last parameter is ignored; its type is what picks this overload among
        // the enumerations.
        w.Open($"public static {t} ReadEnum({Input}, {t} _)");
        w.Line($"input.ExpectEnumName({name});");
        // This loop takes the full list, aliases included, so both names of a shared number are
        // accepted.
        foreach (var v in en.Values)
        {
            w.Line($"if (input.ValueIs({Utf8(v.Name)}))");
            w.Line($"    return {t}.{CSharpEmitter.Id(v.Name)};");
        }
        w.Line($"throw input.UnknownEnumName({name}, {Quote(string.Join(", ", en.Values.Select(v => v.Name)))});");
        w.Close();
    }

    // ---------------------------------------------------------------- entry points

    public static string EmitEntry(SchemaSet set, EmitOptions options)
    {
        // A key of -1 means the message is not in the registry: it gets no entry point, yet other
        // messages can still hold it as a field. Sorting by key keeps the output independent of
        // file order.
        var messages = set.AllTypes.OfType<MessageDef>().Where(m => m.Key >= 0).OrderBy(m => m.Key).ToList();
        var w = new CodeWriter();
        w.Line(CSharpEmitter.Header("every *.schema").TrimEnd('\n'));
        w.Line();
        w.Open($"namespace {options.RegistryNamespace}");
        w.Line("/// <summary>");
        w.Line("/// Content files as JSON: keys are the schema's field names, enumeration values their names, int64 a number,");
        w.Line("/// bytes base64, an absent sub-message an absent key. Comments and trailing commas are allowed on read; an");
        w.Line("/// unknown or repeated key, a value of the wrong type, an unknown enumeration name or a number out of range is");
        w.Line($"/// a {Codec}.SchemaJsonException naming the file, line and JSON path.");
        w.Line("/// </summary>");
        w.Open($"public static partial class {options.JsonClass}");
        w.Line($"private static readonly global::System.Collections.Generic.Dictionary<global::System.Type, int> knownTypes = CreateKnownTypes();");
        w.Line();
        w.Open("private static global::System.Collections.Generic.Dictionary<global::System.Type, int> CreateKnownTypes()");
        w.Line($"var map = new global::System.Collections.Generic.Dictionary<global::System.Type, int>({messages.Count});");
        foreach (var m in messages)
            w.Line($"map.Add(typeof({TypeName(m)}), {m.Key.ToString(CultureInfo.InvariantCulture)});");
        w.Line("return map;");
        w.Close();
        w.Line();
        w.Line("private static int KeyOf(global::System.Type type) => knownTypes.TryGetValue(type, out int key)");
        w.Line("    ? key");
        w.Line("    : throw new global::System.InvalidOperationException($\"Type is not a message of the schema: {type.FullName}\");");
        w.Line();
        w.Line("/// <summary>Reads a whole file holding one <typeparamref name=\"T\"/> as a JSON object.</summary>");
        w.Open("public static T Read<T>(global::System.ReadOnlySpan<byte> utf8, string fileNameForErrors) where T : class");
        // The lookup uses the static type and comes before any parsing, so a wrong T fails
        // whatever the input holds.
        w.Line("int key = KeyOf(typeof(T));");
        w.Line($"var input = new {Codec}.JsonInput(utf8, fileNameForErrors);");
        w.Line("input.BeginRoot();");
        w.Line("object result;");
        w.Open("switch (key)");
        // Keys must be unique among messages, as two equal case labels would not compile.
        foreach (var m in messages)
        {
            w.Line($"case {m.Key.ToString(CultureInfo.InvariantCulture)}:");
            w.Line($"    result = Read(ref input, ({TypeName(m)}?)null);");
            w.Line("    break;");
        }
        // KeyOf has already rejected unknown types, but the compiler needs this branch to see
        // "result" assigned on every path that reaches the return.
        w.Line("default:");
        w.Line("    throw new global::System.InvalidOperationException($\"Type is not a message of the schema: {typeof(T).FullName}\");");
        w.Close();
        w.Line("input.EndRoot();");
        w.Line("return (T)result;");
        w.Close();
        w.Line();
        w.Line("/// <summary>The message as UTF-8 JSON, by its run-time type; <paramref name=\"writeDefaults\"/> writes every field.</summary>");
        w.Open("public static byte[] Write<T>(T msg, bool indented = true, bool writeDefaults = false) where T : class");
        w.Line("global::System.ArgumentNullException.ThrowIfNull(msg);");
        // Unlike Read, this goes by the object's own type, so T may be a base type such as object.
        w.Line("int key = KeyOf(msg.GetType());");
        w.Line($"var output = new {Codec}.JsonOutput(indented, writeDefaults);");
        w.Open("switch (key)");
        foreach (var m in messages)
        {
            w.Line($"case {m.Key.ToString(CultureInfo.InvariantCulture)}:");
            // The step through object is needed because C# has no direct cast from a type
            // parameter to an unrelated class.
            w.Line($"    Write(({TypeName(m)})(object)msg, output);");
            w.Line("    break;");
        }
        w.Close();
        w.Line("return output.ToArray();");
        w.Close();
        w.Close();
        w.Close();
        return w.ToString();
    }
}
