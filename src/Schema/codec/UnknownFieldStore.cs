namespace Lanehold.Schema;

/// <summary>Implemented by every message class; the store of fields whose numbers the message does not declare.</summary>
public interface IProtoMessage
{
    /// <summary>The unknown-field store; made on first need when <paramref name="createIfMissing"/> is set.</summary>
    UnknownFieldStore? GetExtensionObject(bool createIfMissing);
}

/// <summary>
/// Unknown fields as raw bytes (key and value, in their own wire type), in arrival order. They are written back
/// unchanged after the known fields, so data from a newer schema survives a round trip.
/// </summary>
public sealed class UnknownFieldStore
{
    private byte[] _bytes = [];
    private int _length;

    public int Length => _length;

    public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, _length);

    public void Append(ReadOnlySpan<byte> field)
    {
        int needed = _length + field.Length;
        if (needed > _bytes.Length)
        {
            var grown = new byte[Math.Max(needed, Math.Max(16, _bytes.Length * 2))];
            _bytes.AsSpan(0, _length).CopyTo(grown);
            _bytes = grown;
        }
        field.CopyTo(_bytes.AsSpan(_length));
        _length = needed;
    }

    public void Clear() => _length = 0;
}
