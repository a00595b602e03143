using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Lanehold.Schema;

/// <summary>
/// Protocol Buffers input over a span. Strict: a bool is 0 or 1, a value must come in the wire type of its kind,
/// a field number of 0 is refused, sub-messages must end exactly at their length.
/// Running out of data at the root is <see cref="ProtoEndOfInputException"/>; running past the end of a
/// sub-message or packed run (whose length was already checked against the data) is <see cref="ProtoDecodeException"/>.
/// Every length is checked against what remains before anything is allocated.
/// </summary>
public ref struct ProtoReader
{
    /// <summary>Deepest sub-message nesting accepted; a deeper input is refused rather than exhausting the stack.</summary>
    public const int MaxDepth = 100;

    private readonly ReadOnlySpan<byte> _data;
    private int _position;
    private int _limit;
    private int _depth;      // open sub-messages and groups
    private int _openRuns;   // open sub-messages, groups and packed runs: when 0, the limit is the end of the data
    private int _keyStart;
    private WireType _wireType;

    public ProtoReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _limit = data.Length;
    }

    public readonly int Position => _position;

    /// <summary>Wire type of the field key read last.</summary>
    public readonly WireType WireType => _wireType;

    /// <summary>Reads the next field key and returns its number, or 0 at the end of the input or of the current sub-message.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadFieldKey()
    {
        int p = _position;
        if (p >= _limit)
            return 0;
        _keyStart = p;
        uint b = At(p);
        if (b < 0x80)
        {
            if (b >= 8 && IsReadableWireType(b))
            {
                _position = p + 1;
                _wireType = (WireType)(b & 7);
                return (int)(b >> 3);
            }
        }
        else if (_limit - p >= 2)
        {
            // Two-byte keys: field numbers 16 to 2047, such as the libId (512) of every library record.
            uint b1 = At(p + 1);
            uint key = (b & 0x7F) | (b1 << 7);
            if (b1 < 0x80 && key >= 8 && IsReadableWireType(key))
            {
                _position = p + 2;
                _wireType = (WireType)(key & 7);
                return (int)(key >> 3);
            }
        }
        return ReadFieldKeySlow();
    }

    /// <summary>Varint, length-delimited or fixed32: the wire types of the field kinds the schema has.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsReadableWireType(uint key) => ((0b100101u >> (int)(key & 7)) & 1) != 0;

    private int ReadFieldKeySlow()
    {
        uint key = ReadKeyVarint();
        int number = (int)(key >> 3);
        var wireType = (WireType)(key & 7);
        if (number == 0)
            throw new ProtoDecodeException($"Invalid field key at byte {_keyStart}: field number 0");
        if (wireType is WireType.EndGroup or (WireType)6 or (WireType)7)
            throw new ProtoDecodeException($"Invalid field key at byte {_keyStart}: wire type {(int)wireType} for field {number}");
        _wireType = wireType;
        return number;
    }

    /// <summary>When the next field key has <paramref name="number"/>, consumes it and returns true; otherwise consumes nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryReadFieldKey(int number)
    {
        int p = _position;
        if (p >= _limit)
            return false;
        uint b = At(p);
        if (b < 0x80)
        {
            if ((int)(b >> 3) != number)
                return false;
        }
        else if (_limit - p >= 2 && At(p + 1) < 0x80)
        {
            if ((int)((b & 0x7F | ((uint)At(p + 1) << 7)) >> 3) != number)
                return false;
        }
        else if (PeekKeyNumber() != number)
        {
            return false;
        }
        return ReadFieldKey() == number;
    }

    /// <summary>
    /// How many values of field <paramref name="number"/> follow in a row, the current one (whose key was just read)
    /// included, so that a list can be sized once before it is filled. Only a hint: it stops at anything out of
    /// the ordinary (another wire type, a length past the end), where the reads that follow decide.
    /// </summary>
    public readonly int CountRepeated(int number)
    {
        int p = _position;
        int limit = _limit;
        uint key = ((uint)number << 3) | (uint)_wireType;
        int count = 0;
        while (true)
        {
            switch (_wireType)
            {
                case WireType.Varint:
                    while (p < limit && At(p) >= 0x80)
                        p++;
                    p++;
                    break;
                case WireType.Fixed32:
                    p += 4;
                    break;
                case WireType.LengthDelimited:
                    uint length = 0;
                    for (int shift = 0; ; shift += 7)
                    {
                        if (p >= limit || shift > 28)
                            return count + 1;
                        uint b = At(p++);
                        length |= (b & 0x7F) << shift;
                        if (b < 0x80)
                            break;
                    }
                    if (length > (uint)(limit - p))
                        return count + 1;
                    p += (int)length;
                    break;
                default:
                    return 1;
            }
            if (p > limit)
                return count + 1;
            count++;
            // The next key, in one or two bytes, must be this field's in the same wire type.
            if (p >= limit)
                return count;
            uint k = At(p);
            if (k < 0x80)
            {
                if (k != key)
                    return count;
                p++;
            }
            else
            {
                if (limit - p < 2 || At(p + 1) >= 0x80 || ((k & 0x7F) | ((uint)At(p + 1) << 7)) != key)
                    return count;
                p += 2;
            }
        }
    }

    /// <summary>Inside a packed run: how many values it holds (varints end in a byte below 0x80).</summary>
    public readonly int CountPacked(WireType wireType)
    {
        if (wireType == WireType.Fixed32)
            return (_limit - _position) / 4;
        int count = 0;
        var run = _data[_position.._limit];
        foreach (byte b in run)
        {
            if (b < 0x80)
                count++;
        }
        return count;
    }

    /// <summary>Makes room for <paramref name="more"/> elements at once; an empty list gets exactly that many.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Reserve<T>(List<T> list, int more)
    {
        if (list.Count == 0)
        {
            if (list.Capacity < more)
                list.Capacity = more;
        }
        else
        {
            list.EnsureCapacity(list.Count + more);
        }
    }

    private readonly int PeekKeyNumber()
    {
        ulong result = 0;
        int shift = 0;
        for (int p = _position; p < _limit && shift < 35; p++, shift += 7)
        {
            byte b = _data[p];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
                return result > uint.MaxValue ? -1 : (int)((uint)result >> 3);
        }
        return -1; // malformed or cut off: let ReadFieldKey report it if the caller gets there
    }

    private uint ReadKeyVarint()
    {
        ulong value = ReadVarintRaw();
        if (value > uint.MaxValue)
            throw new ProtoDecodeException($"Invalid field key at byte {_keyStart}: value out of range");
        return (uint)value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ExpectWireType(WireType expected)
    {
        if (_wireType != expected)
            ThrowWrongWireType(expected);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly void ThrowWrongWireType(WireType expected) =>
        throw new ProtoDecodeException($"Invalid wire type {(int)_wireType} at byte {_keyStart}: this field takes wire type {(int)expected}");

    /// <summary>The input ran out: at the root that is a cut-off input, inside a counted run it is malformed data.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly void ThrowOverrun()
    {
        if (_openRuns == 0)
            throw new ProtoEndOfInputException($"Unexpected end of input at byte {_position} of {_data.Length}");
        throw new ProtoDecodeException($"Value at byte {_position} runs past the end of its sub-message (at byte {_limit})");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ulong ReadVarintRaw()
    {
        int p = _position;
        if (_limit - p >= 2)
        {
            uint b = At(p);
            if (b < 0x80)
            {
                _position = p + 1;
                return b;
            }
            uint b1 = At(p + 1);
            if (b1 < 0x80)
            {
                _position = p + 2;
                return (b & 0x7F) | (b1 << 7);
            }
        }
        else if (p < _limit)
        {
            uint b = At(p);
            if (b < 0x80)
            {
                _position = p + 1;
                return b;
            }
        }
        return ReadVarintSlow();
    }

    /// <summary>The byte at <paramref name="index"/>; callers have checked it against the limit, which never exceeds the data.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly byte At(int index) => Unsafe.Add(ref MemoryMarshal.GetReference(_data), (nint)(uint)index);

    private ulong ReadVarintSlow()
    {
        ulong result = 0;
        int p = _position;
        if (_limit - p >= 10)
        {
            // Room for the longest varint: no bounds check per byte (three-byte ids, ten-byte negative numbers).
            for (int i = 0, shift = 0; i < 10; i++, shift += 7)
            {
                ulong b = At(p + i);
                result |= (b & 0x7F) << shift;
                if (b < 0x80)
                {
                    _position = p + i + 1;
                    return result;
                }
            }
            _position = p + 10;
            throw new ProtoDecodeException($"Malformed varint ending at byte {p + 10}: longer than 10 bytes");
        }
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (p >= _limit)
            {
                _position = p;
                ThrowOverrun();
            }
            byte b = _data[p++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                _position = p;
                return result;
            }
        }
        _position = p;
        throw new ProtoDecodeException($"Malformed varint ending at byte {p}: longer than 10 bytes");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadInt32()
    {
        ExpectWireType(WireType.Varint);
        return (int)ReadVarintRaw();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long ReadInt64()
    {
        ExpectWireType(WireType.Varint);
        return (long)ReadVarintRaw();
    }

    /// <summary>Only 0 and 1 are booleans; anything else is malformed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool ReadBool()
    {
        ExpectWireType(WireType.Varint);
        ulong v = ReadVarintRaw();
        if (v > 1)
            throw new ProtoDecodeException($"Invalid bool value {v} before byte {_position}: only 0 and 1 are allowed");
        return v == 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float ReadFloat()
    {
        ExpectWireType(WireType.Fixed32);
        return ReadFixed32Float();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float ReadFixed32Float()
    {
        int p = _position;
        if (_limit - p < 4)
            ThrowOverrun();
        _position = p + 4;
        uint bits = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref MemoryMarshal.GetReference(_data), (nint)(uint)p));
        return BitConverter.UInt32BitsToSingle(BitConverter.IsLittleEndian ? bits : BinaryPrimitives.ReverseEndianness(bits));
    }

    /// <summary>Reads a length prefix and checks it against what remains before the caller allocates anything.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int ReadLength()
    {
        ulong length = ReadVarintRaw();
        if (length > (ulong)(_limit - _position))
            ThrowLengthOverrun(length);
        return (int)length;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly void ThrowLengthOverrun(ulong length)
    {
        if (_openRuns == 0)
            throw new ProtoEndOfInputException($"Unexpected end of input: length {length} at byte {_position} exceeds the {_limit - _position} bytes left");
        throw new ProtoDecodeException($"Length {length} at byte {_position} runs past the end of its sub-message ({_limit - _position} bytes left)");
    }

    public string ReadString()
    {
        ExpectWireType(WireType.LengthDelimited);
        int length = ReadLength();
        if (length == 0)
            return string.Empty;
        int p = _position;
        _position = p + length;
        try
        {
            return ProtoWriter.StrictUtf8.GetString(_data.Slice(p, length));
        }
        catch (DecoderFallbackException e)
        {
            throw new ProtoDecodeException($"Invalid UTF-8 in the string at byte {p}", e);
        }
    }

    /// <summary>Reads a byte string and returns <paramref name="existing"/> joined with it (a new array; empty if both are empty).</summary>
    public byte[] AppendByteString(byte[]? existing)
    {
        ExpectWireType(WireType.LengthDelimited);
        int length = ReadLength();
        var incoming = _data.Slice(_position, length);
        _position += length;
        if (existing is null || existing.Length == 0)
            return incoming.ToArray();
        if (length == 0)
            return existing;
        var joined = new byte[existing.Length + length];
        existing.CopyTo(joined, 0);
        incoming.CopyTo(joined.AsSpan(existing.Length));
        return joined;
    }

    /// <summary>Enters a length-delimited sub-message; pass the result to <see cref="EndSubMessage"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int BeginSubMessage()
    {
        ExpectWireType(WireType.LengthDelimited);
        int length = ReadLength();
        if (_depth >= MaxDepth)
            ThrowTooDeep();
        _depth++;
        _openRuns++;
        int outer = _limit;
        _limit = _position + length;
        return outer;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void EndSubMessage(int token)
    {
        if (_position != _limit)
            ThrowNotConsumed();
        _depth--;
        _openRuns--;
        _limit = token;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly void ThrowTooDeep() =>
        throw new ProtoDecodeException($"Message nesting deeper than {MaxDepth} levels at byte {_position}");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly void ThrowNotConsumed() =>
        throw new ProtoDecodeException($"Sub-message ending at byte {_limit} was not read to its end (stopped at byte {_position})");

    /// <summary>Enters a packed run of scalars (the current field has wire type 2); pass the result to <see cref="EndPacked"/>.</summary>
    public int BeginPacked()
    {
        ExpectWireType(WireType.LengthDelimited);
        int length = ReadLength();
        _openRuns++;
        int outer = _limit;
        _limit = _position + length;
        return outer;
    }

    /// <summary>Inside a packed run: whether another value follows before the run's end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool HasPackedValue(WireType wireType) => _position < _limit;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadPackedInt32() => (int)ReadVarintRaw();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float ReadPackedFloat() => ReadFixed32Float();

    public void EndPacked(int token)
    {
        if (_position != _limit)
            ThrowNotConsumed();
        _openRuns--;
        _limit = token;
    }

    /// <summary>Skips the value of the current field.</summary>
    public void SkipField()
    {
        switch (_wireType)
        {
            case WireType.Varint:
                ReadVarintRaw();
                break;
            case WireType.Fixed64:
                Skip(8);
                break;
            case WireType.Fixed32:
                Skip(4);
                break;
            case WireType.LengthDelimited:
                int length = ReadLength();
                _position += length;
                break;
            case WireType.StartGroup:
                SkipGroup();
                break;
            default:
                throw new ProtoDecodeException($"Invalid wire type {(int)_wireType} at byte {_keyStart}");
        }
    }

    private void Skip(int count)
    {
        if (_limit - _position < count)
        {
            _position = _limit;
            ThrowOverrun();
        }
        _position += count;
    }

    private void SkipGroup()
    {
        int groupNumber = (int)(ReadKeyAt(_keyStart) >> 3);
        if (_depth >= MaxDepth)
            ThrowTooDeep();
        _depth++;
        while (true)
        {
            if (_position >= _limit)
                ThrowOverrun();
            int keyStart = _position;
            _keyStart = keyStart;
            uint key = ReadKeyVarint();
            int number = (int)(key >> 3);
            var wireType = (WireType)(key & 7);
            if (number == 0)
                throw new ProtoDecodeException($"Invalid field key at byte {keyStart}: field number 0");
            if (wireType == WireType.EndGroup)
            {
                if (number != groupNumber)
                    throw new ProtoDecodeException($"Group {groupNumber} closed by end-group {number} at byte {keyStart}");
                break;
            }
            _wireType = wireType;
            SkipField();
        }
        _depth--;
        _wireType = WireType.StartGroup;
    }

    private readonly uint ReadKeyAt(int position)
    {
        ulong result = 0;
        for (int shift = 0, p = position; ; shift += 7, p++)
        {
            byte b = _data[p];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
                return (uint)result;
        }
    }

    /// <summary>Copies the current field, key and value, into the message's unknown-field store (made on first need).</summary>
    public void KeepUnknownField(IProtoMessage message)
    {
        int start = _keyStart;
        SkipField();
        message.GetExtensionObject(true)!.Append(_data[start.._position]);
    }
}
