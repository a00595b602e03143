using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Lanehold.Schema;

/// <summary>
/// Growable in-memory Protocol Buffers output. The buffer comes from the shared array pool; dispose to give it back.
/// Sub-messages get a one-byte length slot that is widened (the body shifted) only when the body reaches 128 bytes,
/// so every length prefix is minimal without a separate size pass.
/// </summary>
public sealed class ProtoWriter : IDisposable
{
    /// <summary>Deepest sub-message nesting written; the reader rejects anything deeper, and a cycle ends here.</summary>
    public const int MaxDepth = ProtoReader.MaxDepth;

    internal static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private byte[] _buffer;
    private int _position;
    private int _depth;

    public ProtoWriter(int initialCapacity = 256)
    {
        _buffer = ArrayPool<byte>.Shared.Rent(Math.Max(16, initialCapacity));
    }

    public int Length => _position;

    public int Capacity => _buffer.Length;

    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _position);

    public byte[] ToArray() => _buffer.AsSpan(0, _position).ToArray();

    public void Reset()
    {
        _position = 0;
        _depth = 0;
    }

    public void Dispose()
    {
        var buffer = _buffer;
        _buffer = [];
        _position = 0;
        if (buffer.Length > 0)
            ArrayPool<byte>.Shared.Return(buffer);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int extra)
    {
        if ((uint)(_buffer.Length - _position) < (uint)extra)
            Grow(extra);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow(int extra)
    {
        long wanted = Math.Max((long)_buffer.Length * 2, (long)_position + extra);
        if (wanted > Array.MaxLength)
        {
            if ((long)_position + extra > Array.MaxLength)
                throw new InvalidOperationException("Message output exceeds the largest possible byte array");
            wanted = Array.MaxLength;
        }
        var grown = ArrayPool<byte>.Shared.Rent((int)wanted);
        _buffer.AsSpan(0, _position).CopyTo(grown);
        if (_buffer.Length > 0)
            ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = grown;
    }

    public void WriteFieldKey(int number, WireType wireType) => WriteVarint32Unsigned(((uint)number << 3) | (uint)wireType);

    /// <summary>A precomputed one-byte field key (field numbers 1 to 15).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteKey1(byte key)
    {
        Ensure(1);
        _buffer[_position++] = key;
    }

    /// <summary>A precomputed two-byte field key (field numbers 16 to 2047).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteKey2(byte b0, byte b1)
    {
        Ensure(2);
        _buffer[_position] = b0;
        _buffer[_position + 1] = b1;
        _position += 2;
    }

    /// <summary>Signed 32-bit varint; a negative value is sign-extended and takes ten bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarint32(int value)
    {
        if ((uint)value < 0x80)
        {
            Ensure(1);
            _buffer[_position++] = (byte)value;
        }
        else if (value < 0)
        {
            WriteVarint64Unsigned((ulong)(long)value);
        }
        else
        {
            WriteVarint32Unsigned((uint)value);
        }
    }

    public void WriteVarint64(long value) => WriteVarint64Unsigned((ulong)value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteBool(bool value)
    {
        Ensure(1);
        _buffer[_position++] = value ? (byte)1 : (byte)0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteFloat(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_position, 4), value);
        _position += 4;
    }

    /// <summary>UTF-8 text with its byte-length prefix. An absent text or one with a lone surrogate is an argument error.</summary>
    public void WriteString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int length = value.Length;
        if (length <= 42)
        {
            // At most 126 bytes: the one-byte length slot always fits.
            Ensure(1 + length * 3);
            int written = StrictUtf8.GetBytes(value, _buffer.AsSpan(_position + 1));
            _buffer[_position] = (byte)written;
            _position += 1 + written;
            return;
        }
        int byteCount = StrictUtf8.GetByteCount(value);
        WriteVarint32Unsigned((uint)byteCount);
        Ensure(byteCount);
        _position += StrictUtf8.GetBytes(value, _buffer.AsSpan(_position));
    }

    /// <summary>A byte string with its length prefix (an empty one writes just the length 0).</summary>
    public void WriteBytes(ReadOnlySpan<byte> value)
    {
        WriteVarint32Unsigned((uint)value.Length);
        WriteRaw(value);
    }

    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_position));
        _position += bytes.Length;
    }

    /// <summary>Copies the object's unknown fields, if it has any, unchanged.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AppendUnknownFields(UnknownFieldStore? store)
    {
        if (store is not null && store.Length > 0)
            WriteRaw(store.Bytes);
    }

    /// <summary>Opens a nested message; pass the result to <see cref="EndSubMessage"/>.</summary>
    /// <exception cref="ProtoDecodeException">More than <see cref="MaxDepth"/> nested messages (such a tree could not be read back).</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int BeginSubMessage()
    {
        if (++_depth > MaxDepth)
            ThrowTooDeep();
        Ensure(1);
        return _position++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void EndSubMessage(int token)
    {
        _depth--;
        int length = _position - token - 1;
        if (length < 0x80)
            _buffer[token] = (byte)length;
        else
            WidenLength(token, length);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WidenLength(int token, int length)
    {
        int size = VarintSize((uint)length);
        Ensure(size - 1);
        _buffer.AsSpan(token + 1, length).CopyTo(_buffer.AsSpan(token + size));
        PutVarint(_buffer, token, (uint)length);
        _position += size - 1;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowTooDeep()
    {
        _depth--;
        throw new ProtoDecodeException($"Message nesting deeper than {MaxDepth} levels cannot be written (is an object its own descendant?)");
    }

    private static int VarintSize(uint value) => value < 1u << 7 ? 1 : value < 1u << 14 ? 2 : value < 1u << 21 ? 3 : value < 1u << 28 ? 4 : 5;

    private void WriteVarint32Unsigned(uint value)
    {
        Ensure(5);
        _position = PutVarint(_buffer, _position, value);
    }

    private void WriteVarint64Unsigned(ulong value)
    {
        Ensure(10);
        _position = PutVarint(_buffer, _position, value);
    }

    /// <summary>Stores <paramref name="value"/> as a varint at <paramref name="p"/> (room already made); returns the position after it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int PutVarint(byte[] buffer, int p, ulong value)
    {
        while (value >= 0x80)
        {
            buffer[p++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[p++] = (byte)value;
        return p;
    }
}
