using System.Text;

namespace Lanehold.SchemaGen;

/// <summary>Indented text output with '\n' line ends, so generated files are identical on every machine.</summary>
public sealed class CodeWriter
{
    private readonly StringBuilder _text = new();
    private int _indent;

    public CodeWriter Line(string line = "")
    {
        if (line.Length > 0)
            _text.Append(' ', _indent * 4).Append(line);
        _text.Append('\n');
        return this;
    }

    /// <summary>Writes <paramref name="line"/> (if any) and an opening brace, and indents.</summary>
    public CodeWriter Open(string line)
    {
        if (line.Length > 0)
            Line(line);
        Line("{");
        _indent++;
        return this;
    }

    public CodeWriter Close(string suffix = "")
    {
        _indent--;
        return Line("}" + suffix);
    }

    public CodeWriter Indent()
    {
        _indent++;
        return this;
    }

    public CodeWriter Outdent()
    {
        _indent--;
        return this;
    }

    /// <summary>Emits each item, with a blank line between one and the next.</summary>
    public CodeWriter EachSeparated<T>(IEnumerable<T> items, Action<T> emit)
    {
        bool first = true;
        foreach (var item in items)
        {
            if (!first)
                Line();
            first = false;
            emit(item);
        }
        return this;
    }

    public override string ToString() => _text.ToString();
}
