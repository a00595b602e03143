namespace Lanehold.Schema;

/// <summary>
/// The type model: maps a root type to its key and dispatches a key to that type's writer or reader.
/// Only the root goes through here; nested messages call their writers and readers directly.
/// </summary>
public abstract class ProtoTypeModel
{
    /// <summary>The key of <paramref name="type"/>, or -1 for a type outside the schema (a derived type included).</summary>
    public abstract int GetKeyImpl(Type type);

    /// <summary>Writes <paramref name="value"/> as a root of the key's type; an unknown key writes nothing.</summary>
    public abstract void Serialize(int key, object? value, ProtoWriter output);

    /// <summary>Reads a root of the key's type into <paramref name="value"/> (or a new object); an unknown key gives null.</summary>
    public abstract object? Deserialize(int key, object? value, ref ProtoReader input);

    /// <summary>Writes a root object by its run-time type.</summary>
    public void SerializeRoot(object value, ProtoWriter output)
    {
        ArgumentNullException.ThrowIfNull(value);
        Serialize(RequireKey(value.GetType()), value, output);
    }

    /// <summary>Reads a root object of <paramref name="type"/>, merging into <paramref name="value"/> when given.</summary>
    public object? DeserializeRoot(Type type, object? value, ref ProtoReader input) => Deserialize(RequireKey(type), value, ref input);

    private int RequireKey(Type type)
    {
        int key = GetKeyImpl(type);
        if (key < 0)
            throw new InvalidOperationException($"Type is not part of the message schema: {type.FullName}");
        return key;
    }
}
