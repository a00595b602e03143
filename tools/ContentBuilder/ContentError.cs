using System.Globalization;
using System.Text;

namespace Lanehold.ContentBuilder;

/// <summary>One fault in the content: the file, the record within it and the field, when there is one.</summary>
public readonly record struct ContentError(string File, string? Record, string? Field, string Message)
{
    public override string ToString()
    {
        var text = new StringBuilder(File);
        if (Record is not null) text.Append(": ").Append(Record);
        if (Field is not null) text.Append(": ").Append(Field);
        text.Append(": ").Append(Message);
        return text.ToString();
    }

    /// <summary>"list[index] (id n "name")", the way errors name a record.</summary>
    public static string Label(string list, int index, int? id, string? name = null)
    {
        var text = new StringBuilder(list);
        text.Append('[').Append(index.ToString(CultureInfo.InvariantCulture)).Append(']');
        if (id is int value) text.Append(" (id ").Append(value.ToString(CultureInfo.InvariantCulture));
        if (!string.IsNullOrEmpty(name)) text.Append(id is null ? " (" : " ").Append('"').Append(name).Append('"');
        if (id is not null || !string.IsNullOrEmpty(name)) text.Append(')');
        return text.ToString();
    }
}

/// <summary>Collects errors; the display root ("content") is put in front of every file name.</summary>
public sealed class ErrorList
{
    private readonly List<ContentError> errors = new();

    public ErrorList(string root)
    {
        Root = root;
    }

    public string Root { get; }

    public IReadOnlyList<ContentError> Items => errors;

    public int Count => errors.Count;

    public void Add(string file, string? record, string? field, string message) =>
        errors.Add(new ContentError(Root + "/" + file, record, field, message));
}
