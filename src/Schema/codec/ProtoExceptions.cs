namespace Lanehold.Schema;

/// <summary>
/// Malformed or unrepresentable message data: an undeclared enumeration number (read or write), a bool other
/// than 0/1, a bad field key, a value in the wrong wire type, a sub-message not consumed to its length, nesting
/// past the depth limit. The one error kind that the file loader catches.
/// </summary>
public sealed class ProtoDecodeException : Exception
{
    public ProtoDecodeException(string message) : base(message) { }
    public ProtoDecodeException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// The input ended inside a field key, a value or a sub-message. An I/O error, deliberately not a
/// <see cref="ProtoDecodeException"/>: a cut-off file is not treated like a corrupt one.
/// </summary>
public sealed class ProtoEndOfInputException : EndOfStreamException
{
    public ProtoEndOfInputException(string message) : base(message) { }
}

/// <summary>Error factories shared by the hand-written codec and the generated writers and readers.</summary>
public static class ProtoErrors
{
    public static ProtoDecodeException EnumRead(string enumName, int value) =>
        new($"Undeclared value {value} for enumeration {enumName}");

    public static ProtoDecodeException EnumWrite(string enumName, int value) =>
        new($"Value {value} is not declared in enumeration {enumName} and cannot be written");

    public static InvalidOperationException UnexpectedSubtype(object obj, string expected) =>
        new($"Unexpected sub-type: {obj.GetType().FullName} (the writer of {expected} takes exactly that type)");

    public static NullReferenceException NullMessage(string typeName) =>
        new($"Cannot write an absent {typeName}");

    public static InvalidCastException WrongValueType(object value, string expected) =>
        new($"Unable to cast an object of type {value.GetType().FullName} to {expected}");

    /// <summary>Registry helper: the value handed for an enumeration key must carry a 32-bit integer.</summary>
    public static bool TryGetInt32(object value, out int number)
    {
        switch (value)
        {
            case int i:
                number = i;
                return true;
            case Enum e when Enum.GetUnderlyingType(e.GetType()) == typeof(int):
                number = (int)value;
                return true;
            default:
                number = 0;
                return false;
        }
    }
}
