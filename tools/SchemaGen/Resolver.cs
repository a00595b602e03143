/*
 * Turns separately parsed schema files into one linked model and collects what is wrong with them.
 * Resolve reads the registry, builds a table of types from the given files, links nested types to
 * their outer messages, then checks enums and resolves message fields, and finally assigns
 * registry keys. The table must be complete before fields are resolved, because a field may name a
 * type declared later or in another file. Problems go into the caller's error list and the work
 * continues, so one run can report many of them.
 */
using System.Globalization;

namespace Lanehold.SchemaGen;

/// <summary>Links the parsed files into one <see cref="SchemaSet"/>: type names, defaults, numbers, registry keys.</summary>
public static class Resolver
{
    /// <summary>
    /// Equals 2^29 - 1 and is itself allowed: ResolveMessage accepts 536870911 and rejects
    /// 536870912.
    /// </summary>
    public const int MaxFieldNumber = 536_870_911;

    /// <summary>
    /// Returns a set even when errors were added, so a caller must look at the list before relying
    /// on the result. The links are written into the parsed objects themselves (Outer, Nested, Key,
    /// Kind, TypeRef, Default). Nested is added to rather than replaced, so resolve each parse
    /// result once.
    /// </summary>
    public static SchemaSet Resolve(IReadOnlyList<SchemaFile> files, string registryFileName, string registryText, List<SchemaError> errors)
    {
        var keys = ParseRegistry(registryFileName, registryText, errors);
        var set = new SchemaSet { Files = files, RegistryKeys = keys };

        var byNamespace = new Dictionary<string, SchemaFile>();
        foreach (var file in files)
        {
            string expected = file.NamespaceDotted + ".schema";
            if (file.FileName != expected)
                errors.Add(new SchemaError(file.FileName, 1, $"namespace {file.NamespaceDotted} belongs in a file named {expected}"));
            // TryAdd keeps the first file of a namespace, which is the one the message points to.
            // The types of the later file still take part in the steps below.
            if (!byNamespace.TryAdd(file.NamespaceDotted, file))
                errors.Add(new SchemaError(file.FileName, 1, $"namespace {file.NamespaceDotted} is also declared in {byNamespace[file.NamespaceDotted].FileName}"));
        }

        // Type table and nesting.
        var types = new Dictionary<string, TypeDef>();
        // On a duplicate the first declaration stays in the table and is what lookups find. The
        // second is still checked later, since those loops walk the files and not the table.
        foreach (var file in files)
        {
            foreach (var type in file.Types)
            {
                if (types.TryGetValue(type.FullName, out var other))
                    errors.Add(Err(type, $"type {type.LocalName} is declared twice (also at {other.File.FileName}:{other.Line})"));
                else
                    types.Add(type.FullName, type);
            }
        }
        foreach (var file in files)
        {
            foreach (var type in file.Types.Where(t => t.Path.Count > 1))
            {
                // Drops the last part of the path: in namespace lib_id, the path A, B, C gives the
                // outer name lib_id::A::B.
                string outerName = string.Join("::", file.Namespace.Concat(type.Path.Take(type.Path.Count - 1)));
                // An enum found under that name fails the pattern and is reported like a missing
                // type, as only messages can hold nested types.
                if (types.TryGetValue(outerName, out var outer) && outer is MessageDef outerMessage)
                {
                    type.Outer = outerMessage;
                    outerMessage.Nested.Add(type);
                }
                else
                {
                    errors.Add(Err(type, $"the outer type of {type.LocalName} must be a message declared in this file"));
                }
            }
        }

        // Needs the finished table. Enums need not be checked before messages, because a default
        // is looked up directly in the enum's values.
        foreach (var type in files.SelectMany(f => f.Types))
        {
            if (type is EnumDef en)
                CheckEnum(en, errors);
            else if (type is MessageDef msg)
                ResolveMessage(msg, types, errors);
        }

        var keyOf = new Dictionary<string, int>();
        for (int i = 0; i < keys.Count; i++)
            keyOf.TryAdd(keys[i], i);
        foreach (var type in files.SelectMany(f => f.Types))
        {
            if (keyOf.TryGetValue(type.FullName, out int key))
                type.Key = key;
            else
                errors.Add(Err(type, $"type {type.FullName} is not listed in {registryFileName}, so it has no registry key"));
        }
        return set;
    }

    private static SchemaError Err(TypeDef type, string message) => new(type.File.FileName, type.Line, message);

    /// <summary>
    /// Reads one full type name per line. Errors are reported with one-based line numbers, while
    /// the returned index is zero-based.
    /// </summary>
    private static List<string> ParseRegistry(string fileName, string text, List<SchemaError> errors)
    {
        var keys = new List<string>();
        var seen = new Dictionary<string, int>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        // A final newline makes Split yield an empty last piece, which is not counted: "a\nb\n"
        // gives three pieces and count 2. Empty text gives count 0. A blank line anywhere else is
        // reported as an error.
        int count = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        for (int i = 0; i < count; i++)
        {
            string name = lines[i].Trim();
            if (name.Length == 0 || name.Split("::").Any(p => !Parser.IsIdentifier(p)))
                errors.Add(new SchemaError(fileName, i + 1, $"expected a full type name such as lib_id::LibID, found '{name}'"));
            else if (!seen.TryAdd(name, i + 1))
                errors.Add(new SchemaError(fileName, i + 1, $"{name} is listed twice (also at line {seen[name]})"));
            // Added even when the line was bad or a duplicate, so that the index stays equal to
            // the line number minus one and later names keep their keys.
            keys.Add(name);
        }
        return keys;
    }

    /// <summary>
    /// Names must be unique because ResolveDefault finds a value by its name. Two values sharing a
    /// number are not reported.
    /// </summary>
    private static void CheckEnum(EnumDef en, List<SchemaError> errors)
    {
        if (en.Values.Count == 0)
            errors.Add(Err(en, $"enum {en.LocalName} declares no values"));
        var names = new HashSet<string>();
        foreach (var v in en.Values)
        {
            if (!names.Add(v.Name))
                errors.Add(new SchemaError(en.File.FileName, v.Line, $"enum value {v.Name} is declared twice in {en.LocalName}"));
        }
    }

    /// <summary>
    /// The checks on number, retirement and name are independent, so one field can collect several
    /// errors.
    /// </summary>
    private static void ResolveMessage(MessageDef msg, Dictionary<string, TypeDef> types, List<SchemaError> errors)
    {
        var numbers = new Dictionary<int, FieldDef>();
        var names = new Dictionary<string, FieldDef>();
        var retired = msg.Retired.ToHashSet();
        foreach (var field in msg.Fields)
        {
            // Declared inside the loop so that it captures the current field; errors raised in
            // ResolveType and ResolveDefault thus carry that field's line.
            void Error(string message) => errors.Add(new SchemaError(msg.File.FileName, field.Line, message));

            if (field.Number < 1 || field.Number > MaxFieldNumber)
                Error($"field number {field.Number} of {field.Name} is outside 1..{MaxFieldNumber}");
            if (numbers.TryGetValue(field.Number, out var clash))
                Error($"field number {field.Number} of {field.Name} is already used by {clash.Name} (line {clash.Line})");
            else
                numbers.Add(field.Number, field);
            if (retired.Contains(field.Number))
                Error($"field number {field.Number} of {field.Name} is listed as retired in {msg.LocalName}");
            if (names.TryGetValue(field.Name, out var sameName))
                Error($"field name {field.Name} is already used in {msg.LocalName} (line {sameName.Line})");
            else
                names.Add(field.Name, field);

            // A default can be read only once the kind is known, so it is skipped after an unknown
            // type. An unsupported list type still returns true and goes on.
            if (ResolveType(msg, field, types, Error))
                ResolveDefault(field, Error);
        }
    }

    private static bool ResolveType(MessageDef msg, FieldDef field, Dictionary<string, TypeDef> types, Action<string> error)
    {
        // Built-in names are matched first, so they win over a declared type of the same name.
        // Message is provisional here and means "look it up"; the block below settles whether it
        // is an enum or a message.
        field.Kind = field.TypeText switch
        {
            "int32" => ScalarKind.Int32,
            "int64" => ScalarKind.Int64,
            "bool" => ScalarKind.Bool,
            "float" => ScalarKind.Float,
            "string" => ScalarKind.String,
            "bytes" => ScalarKind.Bytes,
            _ => ScalarKind.Message,
        };
        if (field.Kind == ScalarKind.Message)
        {
            var found = LookUp(msg.File, field.TypeText, types);
            if (found is null)
            {
                error($"unknown type '{field.TypeText}' of field {field.Name} (a type of another namespace is written with its namespace, e.g. lib_id.LibID; a nested type with its outer type, e.g. LibCast.Type)");
                return false;
            }
            field.TypeRef = found;
            field.Kind = found is EnumDef ? ScalarKind.Enum : ScalarKind.Message;
        }
        // Has to follow the lookup, because only then is an enum told apart from a message: a list
        // of enums is rejected, a list of messages passes.
        if (field.Repeated && field.Kind is not (ScalarKind.Int32 or ScalarKind.Float or ScalarKind.String or ScalarKind.Message))
            error($"field {field.Name}: lists of {field.TypeText} are not supported (lists hold int32, float, string or messages)");
        return true;
    }

    /// <summary>A name without namespace is looked up in the file's namespace first; otherwise the leading parts name the namespace.</summary>
    private static TypeDef? LookUp(SchemaFile file, string name, Dictionary<string, TypeDef> types)
    {
        // From namespace board, lib_id.LibID is tried as board::lib_id::LibID and, if that is
        // missing, as lib_id::LibID. A local match hides a qualified one.
        var parts = name.Split('.');
        if (parts.Any(p => !Parser.IsIdentifier(p)))
            return null;
        if (types.TryGetValue(string.Join("::", file.Namespace.Concat(parts)), out var local))
            return local;
        // Qualified: namespace parts then type path, which joined with :: is the full name whatever the split.
        return types.TryGetValue(string.Join("::", parts), out var qualified) ? qualified : null;
    }

    /// <summary>
    /// Leaves Default untouched when no default is written or when the text is rejected.
    /// </summary>
    private static void ResolveDefault(FieldDef field, Action<string> error)
    {
        string? text = field.DefaultText;
        if (text is null)
            return;
        // Must come before the switch, since Kind describes the list's elements and an int32 list
        // would otherwise take a single number.
        if (field.Repeated)
        {
            error($"list field {field.Name} cannot have a default");
            return;
        }
        switch (field.Kind)
        {
            case ScalarKind.Int32:
                // Accepts a leading sign but no spaces or group separators, whatever the machine's
                // culture. 2147483648 overflows, so TryParse returns false and it is reported.
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i32))
                    field.Default = i32;
                else
                    error($"default '{text}' of {field.Name} is not an int32");
                break;
            case ScalarKind.Int64:
                if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long i64))
                    field.Default = i64;
                else
                    error($"default '{text}' of {field.Name} is not an int64");
                break;
            case ScalarKind.Float:
                // Exponents such as 1.5e3 are accepted. IsFinite turns away NaN and values too
                // large for a float, such as 1e50.
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
                    field.Default = f;
                else
                    error($"default '{text}' of {field.Name} is not a finite float");
                break;
            case ScalarKind.Bool:
                if (text is "true" or "false")
                    field.Default = text == "true";
                else
                    error($"default '{text}' of {field.Name} must be true or false");
                break;
            case ScalarKind.Enum:
                // The ! relies on ResolveType, which sets the kind to Enum just when TypeRef is an
                // EnumDef.
                var en = field.EnumType!;
                // The match is case-sensitive, and what gets stored is the value's number, not its
                // name.
                var value = en.Values.FirstOrDefault(v => v.Name == text);
                if (value is null)
                    error($"default '{text}' of {field.Name} is not a value of {en.LocalName}");
                else
                    field.Default = value.Number;
                break;
            case ScalarKind.String or ScalarKind.Bytes or ScalarKind.Message:
                error($"field {field.Name} of type {field.TypeText} cannot have a default (strings default to empty, byte strings and messages to absent)");
                break;
        }
    }
}
