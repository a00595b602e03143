using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Lanehold.Schema;

/// <summary>
/// A content file that does not fit the schema, or is not JSON: names the file, the line and column, the JSON
/// path of the value (<c>$.towers[3].levels[0].damage</c>) and what is wrong.
/// </summary>
public sealed class SchemaJsonException : FormatException
{
    public SchemaJsonException(string fileName, long line, long column, string path, string problem, Exception? inner = null)
        : base($"{fileName}:{line}:{column}: {path}: {problem}", inner)
    {
        FileName = fileName;
        Line = line;
        Column = column;
        JsonPath = path;
        Problem = problem;
    }

    public string FileName { get; }

    /// <summary>1-based line of the offending token.</summary>
    public long Line { get; }

    /// <summary>1-based byte column of the offending token.</summary>
    public long Column { get; }

    public string JsonPath { get; }

    public string Problem { get; }
}

/// <summary>Where the reader is in the document, kept as a stack of keys and array indices for error messages.</summary>
internal sealed class JsonPathStack
{
    private string?[] _names = new string?[16];
    private int[] _indices = new int[16];
    private int _count;

    public void PushName(string name)
    {
        Grow();
        _names[_count] = name;
        _indices[_count++] = -1;
    }

    public void PushIndex()
    {
        Grow();
        _names[_count] = null;
        _indices[_count++] = -1;
    }

    public void NextIndex() => _indices[_count - 1]++;

    public void Pop() => _count--;

    private void Grow()
    {
        if (_count < _names.Length)
            return;
        Array.Resize(ref _names, _count * 2);
        Array.Resize(ref _indices, _count * 2);
    }

    public string Format(string? extraKey = null)
    {
        var text = new StringBuilder("$");
        for (int i = 0; i < _count; i++)
        {
            if (_names[i] is { } name)
                AppendKey(text, name);
            else if (_indices[i] >= 0)
                text.Append('[').Append(_indices[i].ToString(CultureInfo.InvariantCulture)).Append(']');
        }
        if (extraKey is not null)
            AppendKey(text, extraKey);
        return text.ToString();
    }

    private static void AppendKey(StringBuilder text, string key)
    {
        bool plain = key.Length > 0 && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
        if (plain)
            text.Append('.').Append(key);
        else
            text.Append("['").Append(key.Replace("\\", "\\\\").Replace("'", "\\'")).Append("']");
    }
}

/// <summary>
/// The reading side used by the generated JSON readers: a <see cref="Utf8JsonReader"/> over the whole file with
/// comments and trailing commas allowed, strict value types, and errors that carry file, line and JSON path.
/// The reader sits on the current value's token; each Read* method takes that token.
/// </summary>
public ref struct JsonInput
{
    /// <summary>Nested messages allowed, as on the wire.</summary>
    public const int MaxDepth = ProtoReader.MaxDepth;

    private Utf8JsonReader _reader;
    private readonly ReadOnlySpan<byte> _data;
    private readonly string _fileName;
    private readonly JsonPathStack _path;
    private int _depth;

    public JsonInput(ReadOnlySpan<byte> utf8, string fileNameForErrors)
    {
        _data = utf8;
        _fileName = fileNameForErrors;
        _path = new JsonPathStack();
        _reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 2 * MaxDepth + 8, // messages and lists; our own depth check speaks first
        });
    }

    /// <summary>Moves to the root value, which must be an object.</summary>
    public void BeginRoot()
    {
        if (!Advance())
            throw Fail("the file holds no JSON value; a content file is one JSON object");
    }

    /// <summary>After the root object: nothing but whitespace and comments may follow.</summary>
    public void EndRoot()
    {
        if (Advance())
            throw Fail("only one JSON object may stand in the file");
    }

    private bool Advance()
    {
        try
        {
            return _reader.Read();
        }
        catch (JsonException e)
        {
            throw Syntax(e);
        }
    }

    private SchemaJsonException Syntax(JsonException e)
    {
        // The reader's own message ends with its 0-based position; ours gives the 1-based one in front.
        string problem = e.Message;
        int cut = problem.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0)
            problem = problem[..cut].TrimEnd();
        return new SchemaJsonException(_fileName, (e.LineNumber ?? 0) + 1, (e.BytePositionInLine ?? 0) + 1, _path.Format(), "not valid JSON: " + problem, e);
    }

    /// <summary>The current token must open an object of <paramref name="typeName"/>.</summary>
    public void BeginObject(string typeName)
    {
        if (_reader.TokenType != JsonTokenType.StartObject)
            throw WrongType($"an object ({typeName})");
        if (++_depth > MaxDepth)
            throw Fail($"messages nested deeper than {MaxDepth} levels");
    }

    /// <summary>Moves to the next key of the current object; false at its end.</summary>
    public bool NextKey()
    {
        Advance();
        if (_reader.TokenType == JsonTokenType.EndObject)
        {
            _depth--;
            return false;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool KeyIs(ReadOnlySpan<byte> utf8Name) => _reader.ValueTextEquals(utf8Name);

    /// <summary>Takes the matched key: refuses a second occurrence in the same object, then moves to its value.</summary>
    public void EnterField(string name, ref ulong seen, int bit)
    {
        ulong mask = 1UL << bit;
        if ((seen & mask) != 0)
            throw Fail($"key '{name}' appears twice in one object", name);
        seen |= mask;
        _path.PushName(name);
        Advance();
    }

    public readonly void ExitField() => _path.Pop();

    public SchemaJsonException UnknownKey(string typeName)
    {
        string key = _reader.GetString() ?? "";
        return Fail($"unknown key '{key}' in {typeName}", key);
    }

    /// <summary>The current token must open a list; pair with <see cref="NextElement"/>.</summary>
    public readonly void BeginArray(string what)
    {
        if (_reader.TokenType != JsonTokenType.StartArray)
            throw WrongType($"a list of {what}");
        _path.PushIndex();
    }

    /// <summary>Moves to the next element of the current list; false at its end.</summary>
    public bool NextElement()
    {
        Advance();
        if (_reader.TokenType == JsonTokenType.EndArray)
        {
            _path.Pop();
            return false;
        }
        _path.NextIndex();
        return true;
    }

    public readonly int ReadInt32()
    {
        if (_reader.TokenType != JsonTokenType.Number)
            throw WrongType("an int32 number");
        if (!_reader.TryGetInt32(out int value))
            throw BadNumber("an int32 (a whole number from -2147483648 to 2147483647)");
        return value;
    }

    public readonly long ReadInt64()
    {
        if (_reader.TokenType != JsonTokenType.Number)
            throw WrongType("an int64 number");
        if (!_reader.TryGetInt64(out long value))
            throw BadNumber("an int64 (a whole number from -9223372036854775808 to 9223372036854775807)");
        return value;
    }

    /// <summary>A number within float range, or one of the strings "NaN", "Infinity", "-Infinity".</summary>
    public readonly float ReadFloat()
    {
        if (_reader.TokenType == JsonTokenType.String)
        {
            if (_reader.ValueTextEquals("NaN"u8))
                return float.NaN;
            if (_reader.ValueTextEquals("Infinity"u8))
                return float.PositiveInfinity;
            if (_reader.ValueTextEquals("-Infinity"u8))
                return float.NegativeInfinity;
            throw WrongType("a float number (or \"NaN\", \"Infinity\", \"-Infinity\")");
        }
        if (_reader.TokenType != JsonTokenType.Number)
            throw WrongType("a float number");
        if (!_reader.TryGetSingle(out float value) || !float.IsFinite(value))
            throw BadNumber("a float (beyond ±3.4028235E+38)");
        return value;
    }

    public readonly bool ReadBool() => _reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw WrongType("true or false"),
    };

    public readonly string ReadString()
    {
        if (_reader.TokenType != JsonTokenType.String)
            throw WrongType("a string");
        return _reader.GetString()!;
    }

    public readonly byte[] ReadBytes()
    {
        if (_reader.TokenType != JsonTokenType.String)
            throw WrongType("a base64 string");
        if (!_reader.TryGetBytesFromBase64(out var bytes))
            throw Fail("not valid base64");
        return bytes;
    }

    /// <summary>The current token must be a string: the name of an enumeration value.</summary>
    public readonly void ExpectEnumName(string enumName)
    {
        if (_reader.TokenType != JsonTokenType.String)
            throw WrongType($"the name of a {enumName} value");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool ValueIs(ReadOnlySpan<byte> utf8Text) => _reader.ValueTextEquals(utf8Text);

    public readonly SchemaJsonException UnknownEnumName(string enumName, string declared) =>
        Fail($"'{_reader.GetString()}' is not a value of {enumName} (declared: {declared})");

    private readonly SchemaJsonException WrongType(string expected) =>
        Fail($"expected {expected}, found {Describe(_reader.TokenType)}");

    private readonly SchemaJsonException BadNumber(string expected) =>
        Fail($"bad number {Encoding.UTF8.GetString(_reader.HasValueSequence ? _reader.ValueSequence.ToArray() : _reader.ValueSpan)}: expected {expected}");

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "a list",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null (leave the key out for an absent value)",
        _ => token.ToString(),
    };

    public readonly SchemaJsonException Fail(string problem, string? key = null)
    {
        int at = (int)Math.Min(_reader.TokenStartIndex, _data.Length);
        var before = _data[..at];
        int line = before.Count((byte)'\n') + 1;
        int lastNewline = before.LastIndexOf((byte)'\n');
        int column = at - lastNewline;
        return new SchemaJsonException(_fileName, line, column, _path.Format(key), problem);
    }
}

/// <summary>The writing side used by the generated JSON writers.</summary>
public sealed class JsonOutput
{
    private static readonly JsonWriterOptions Indented = new()
    {
        Indented = true,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // keep non-Latin text readable in hand-edited files
    };

    private static readonly JsonWriterOptions Compact = Indented with { Indented = false };

    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private int _depth;

    public JsonOutput(bool indented, bool writeDefaults)
    {
        Writer = new Utf8JsonWriter(_buffer, indented ? Indented : Compact);
        WriteDefaults = writeDefaults;
        IsIndented = indented;
    }

    public Utf8JsonWriter Writer { get; }

    /// <summary>Write every field, defaults included; absent sub-messages and byte strings stay absent.</summary>
    public bool WriteDefaults { get; }

    private bool IsIndented { get; }

    public Utf8JsonWriter BeginObject()
    {
        if (++_depth > JsonInput.MaxDepth)
        {
            _depth--;
            throw new InvalidOperationException($"Message nesting deeper than {JsonInput.MaxDepth} levels cannot be written (is an object its own descendant?)");
        }
        Writer.WriteStartObject();
        return Writer;
    }

    public void EndObject()
    {
        _depth--;
        Writer.WriteEndObject();
    }

    /// <summary>Shortest form that reads back to the same float; the non-finite values as strings, since JSON has no such numbers.</summary>
    public void WriteFloatValue(float value)
    {
        if (float.IsFinite(value))
            Writer.WriteNumberValue(value);
        else
            Writer.WriteStringValue(float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
    }

    public void WriteFloat(ReadOnlySpan<byte> utf8Name, float value)
    {
        Writer.WritePropertyName(utf8Name);
        WriteFloatValue(value);
    }

    public void WriteStringElement(string? value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Writer.WriteStringValue(value);
    }

    public byte[] ToArray()
    {
        Writer.Flush();
        if (IsIndented)
            _buffer.Write("\n"u8);
        return _buffer.WrittenSpan.ToArray();
    }
}
