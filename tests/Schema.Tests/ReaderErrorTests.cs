/*
 * Checks how decoding reports bad input, using hex strings or byte arrays run through the fixture
 * registry in Fx. Two tables feed two theories: bytes that break the wire format must give
 * ProtoDecodeException, and bytes that run out must give ProtoEndOfInputException. The remaining
 * tests cover fields already read when a failure comes, and the depth limit, for which Chain
 * builds objects and NestedBytes builds the matching bytes without using the serializer under
 * test.
 */
using Lanehold.Schema;
using lib_fixture;

namespace Schema.Tests;

/// <summary>Malformed input is the decode error; input that stops early is the end-of-input error, never anything else.</summary>
public class ReaderErrorTests
{
    /// <summary>
    /// The bytes a row needs may be present and still be out of bounds. In "6A02 0880 01" the
    /// sub-message has length 2 and holds 08 80; the 80 announces another byte, but the 01 lies
    /// outside the sub-message, so the input is malformed, not cut off. In "F301 FC01" the group
    /// opens as field 30 (243 = 30*8+3) and closes as field 31 (252 = 31*8+4).
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "field number 0", "00" },
        { "wire type 7", "0F" },
        { "end-group with no group", "0C" },
        { "bool 2", "20 02" },
        { "bool as a long varint of 2", "20 8200" },
        { "int32 in wire type 2", "0A 00" },
        { "int32 in fixed32", "0D 00000000" },
        { "float in varint", "30 00" },
        { "string in varint", "40 00" },
        { "sub-message in varint", "68 00" },
        { "varint longer than 10 bytes", "08 FFFFFFFFFFFFFFFFFFFF01" },
        { "invalid UTF-8", "42 02 C328" },
        { "undeclared enum (dense)", "50 03" },
        { "undeclared enum (no zero)", "58 00" },
        { "undeclared enum (gap)", "60 02" },
        { "undeclared negative enum", "B001 FDFFFFFFFFFFFFFFFF01" },
        { "value runs past its sub-message", "6A02 0880 01" },
        { "key with no value inside a sub-message", "6A01 08 00" },
        { "sub-message longer than its parent", "6A03 1A05 0801 000000" },
        { "packed floats not a multiple of 4", "8201 03 000000" },
        { "packed varint cut at the run's end", "7A01 80 01" },
        { "group closed by another number", "F301 FC01" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_input_is_the_decode_error(string name, string input)
    {
        _ = name;
        // Assert.Throws wants the exact type, so an end-of-input error would fail the case too.
        Assert.Throws<ProtoDecodeException>(() => Fx.Decode<Rich>(input));
    }

    /// <summary>
    /// Here the whole input ends too soon. FFFFFFFF07 is 28 one-bits plus 7 shifted by 28, or
    /// 2^31-1, so a huge claimed length must end in this error as well.
    /// </summary>
    public static TheoryData<string, string> CutOff => new()
    {
        { "after a key", "08" },
        { "inside a varint", "08 FF" },
        { "inside a multi-byte key", "90" },
        { "inside a float", "35 0000" },
        { "string longer than the input", "42 05 6162" },
        { "sub-message longer than the input", "6A 05 0801" },
        { "inside a fixed64 unknown field", "C102 0102" },
        { "group never closed", "F301 0801" },
        { "length 2^31-1", "42 FFFFFFFF07" },
        { "length of 64 bits", "4A FFFFFFFFFFFFFFFF01" },
        { "packed run longer than the input", "7A 10 01" },
    };

    [Theory]
    [MemberData(nameof(CutOff))]
    public void Input_that_stops_early_is_the_end_of_input_error(string name, string input)
    {
        _ = name;
        var e = Assert.Throws<ProtoEndOfInputException>(() => Fx.Decode<Rich>(input));
        Assert.IsAssignableFrom<EndOfStreamException>(e);
        // The two errors must stay unrelated by inheritance, or a catch of the decode error would
        // also swallow a short read.
        Assert.False(typeof(ProtoDecodeException).IsAssignableFrom(e.GetType()));
    }

    [Fact]
    public void Fields_read_before_a_failure_stay_in_the_given_object()
    {
        // The caller keeps its own reference because the throwing call returns nothing to inspect.
        // 0803 sets count, 1005 sets offset, and key 42 then has no length after it.
        var target = new Rich();
        Assert.Throws<ProtoEndOfInputException>(() => Fx.Decode("0803 1005 42", target));
        Assert.Equal((3, 5), (target.count, target.offset));
    }

    private static Rich Chain(int depth)
    {
        var root = new Rich();
        var at = root;
        // The inner assignment runs first: the new message is hung on the old position, then the
        // position moves to it. The root is not counted, so depth 100 makes 101 objects.
        for (int i = 0; i < depth; i++)
            at = at.self = new Rich();
        return root;
    }

    /// <summary>Hand-made bytes: <paramref name="depth"/> nested field-20 sub-messages with nothing inside.</summary>
    private static byte[] NestedBytes(int depth)
    {
        // lengths[i]: body length of the message at level i counted from the innermost (0 = empty)
        var lengths = new int[depth + 1];
        // A body is the two key bytes, the length prefix and the inner body: 3, 6, 9 and so on.
        // From 128 up the prefix takes two bytes, so 129 is followed by 2+2+129 = 133. Lengths
        // must be known from the inside out before anything is written.
        for (int i = 1; i <= depth; i++)
            lengths[i] = 2 + VarintSize(lengths[i - 1]) + lengths[i - 1];
        using var w = new ProtoWriter();
        // Writing goes from the outside in, and the last length written is lengths[0], the empty
        // innermost body.
        for (int i = depth; i >= 1; i--)
        {
            w.WriteKey2(0xA2, 0x01); // field 20, length-delimited
            w.WriteVarint32(lengths[i - 1]);
        }
        return w.ToArray();
    }

    private static int VarintSize(int value)
    {
        int size = 1;
        // Seven bits go into a byte, so 127 takes one and 128 takes two. The unsigned cast makes
        // the shift bring in zeros, so the loop ends for negative values too.
        for (uint v = (uint)value; v >= 0x80; v >>= 7)
            size++;
        return size;
    }

    [Fact]
    public void Nesting_is_limited_to_100_levels_on_read_and_write()
    {
        string hundred = Fx.Encode(Chain(ProtoReader.MaxDepth));
        // The chain uses MaxDepth and the bytes use a literal 100, so changing the constant alone
        // fails here.
        Assert.Equal(Hex.Of(NestedBytes(100)), hundred);
        Assert.Equal(hundred, Fx.Encode(Fx.Decode<Rich>(hundred)));

        // Writing reports excess depth with the decode error as well, although nothing is being
        // decoded.
        Assert.Throws<ProtoDecodeException>(() => Fx.Encode(Chain(101)));
        var deep = NestedBytes(101);
        Assert.Throws<ProtoDecodeException>(() => Fx.DecodeBoxed(typeof(Rich), deep));
        // far deeper input still fails cleanly instead of exhausting the stack
        Assert.Throws<ProtoDecodeException>(() => Fx.DecodeBoxed(typeof(Rich), NestedBytes(100_000)));
    }

    [Fact]
    public void A_message_that_contains_itself_fails_to_write_instead_of_crashing()
    {
        var loop = new Rich();
        loop.self = loop;
        Assert.Throws<ProtoDecodeException>(() => Fx.Encode(loop));
        // The second cycle is entered through a list and runs through another message type, so the
        // limit must hold along that path too.
        var listLoop = new Rich.Child();
        listLoop.grandchild = listLoop;
        Assert.Throws<ProtoDecodeException>(() => Fx.Encode(new Rich { children = [listLoop] }));
    }

    [Fact]
    public void Groups_nested_too_deep_are_refused()
    {
        // Opens and closes of field 30 balance, so the nesting depth is what is left to refuse.
        var bytes = new List<byte>();
        for (int i = 0; i < 200; i++)
            bytes.AddRange([0xF3, 0x01]);
        for (int i = 0; i < 200; i++)
            bytes.AddRange([0xF4, 0x01]);
        Assert.Throws<ProtoDecodeException>(() => Fx.DecodeBoxed(typeof(Rich), bytes.ToArray()));
    }
}
