namespace Lanehold.SchemaGen;

/// <summary>The parsed schema, independent of any output language. Emitters read it; only the parser and the resolver build it.</summary>
public sealed class SchemaSet
{
    public required IReadOnlyList<SchemaFile> Files { get; init; }

    /// <summary>Registry key order: full names with <c>::</c>; a key is the line index.</summary>
    public required IReadOnlyList<string> RegistryKeys { get; init; }

    public IEnumerable<TypeDef> AllTypes => Files.SelectMany(f => f.Types);

    public TypeDef? FindByFullName(string fullName) => AllTypes.FirstOrDefault(t => t.FullName == fullName);
}

public sealed class SchemaFile
{
    public required string FileName { get; init; }

    /// <summary>Namespace parts: <c>protolib.common.datetime</c> is three parts.</summary>
    public required IReadOnlyList<string> Namespace { get; init; }

    /// <summary>All types of the file in declaration order, nested ones included.</summary>
    public List<TypeDef> Types { get; } = [];

    public string NamespaceDotted => string.Join('.', Namespace);
}

public abstract class TypeDef
{
    public required SchemaFile File { get; init; }
    public required int Line { get; init; }

    /// <summary>Type path inside the namespace: <c>LibCast.Type</c> is [LibCast, Type].</summary>
    public required IReadOnlyList<string> Path { get; init; }

    public string Name => Path[^1];

    /// <summary>The enclosing message of a nested type, or null at namespace level.</summary>
    public MessageDef? Outer { get; set; }

    /// <summary>Namespace and type path joined with <c>::</c>, as the registry lists it.</summary>
    public string FullName => string.Join("::", File.Namespace.Concat(Path));

    public string LocalName => string.Join('.', Path);

    /// <summary>The registry key (line of registry.keys), set by the resolver.</summary>
    public int Key { get; set; } = -1;
}

public sealed class EnumValue
{
    public required string Name { get; init; }
    public required int Number { get; init; }
    public required int Line { get; init; }
}

public sealed class EnumDef : TypeDef
{
    public List<EnumValue> Values { get; } = [];

    public bool IsDeclared(int number) => Values.Any(v => v.Number == number);

    /// <summary>True when the declared numbers form one contiguous range, checked with one comparison.</summary>
    public bool IsDense(out int min, out int max)
    {
        var numbers = Values.Select(v => v.Number).Distinct().OrderBy(n => n).ToList();
        min = numbers.Count > 0 ? numbers[0] : 0;
        max = numbers.Count > 0 ? numbers[^1] : -1;
        return numbers.Count > 0 && (long)max - min + 1 == numbers.Count;
    }
}

public sealed class MessageDef : TypeDef
{
    public List<FieldDef> Fields { get; } = [];
    public List<int> Retired { get; } = [];
    public List<TypeDef> Nested { get; } = [];

    public IEnumerable<FieldDef> FieldsByNumber => Fields.OrderBy(f => f.Number);
}

public enum ScalarKind
{
    Int32,
    Int64,
    Bool,
    Float,
    String,
    Bytes,
    Enum,
    Message,
}

public sealed class FieldDef
{
    public required int Number { get; init; }
    public required string Name { get; init; }
    public required bool Repeated { get; init; }
    public required string TypeText { get; init; }
    public required int Line { get; init; }

    /// <summary>Default as written in the schema, or null.</summary>
    public string? DefaultText { get; init; }

    public ScalarKind Kind { get; set; }

    /// <summary>The enumeration or message type of the field, for <see cref="ScalarKind.Enum"/> and <see cref="ScalarKind.Message"/>.</summary>
    public TypeDef? TypeRef { get; set; }

    /// <summary>Resolved default: the number (int32, int64, enum), float, or bool. Null means zero/false/empty/absent.</summary>
    public object? Default { get; set; }

    public EnumDef? EnumType => TypeRef as EnumDef;
    public MessageDef? MessageType => TypeRef as MessageDef;
}

/// <summary>A schema error, located at a file and line.</summary>
public sealed record SchemaError(string File, int Line, string Message)
{
    public override string ToString() => Line > 0 ? $"{File}:{Line}: error: {Message}" : $"{File}: error: {Message}";
}

public sealed class SchemaException(SchemaError error) : Exception(error.ToString())
{
    public SchemaError Error { get; } = error;
}
