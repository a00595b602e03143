using Lanehold.Schema;
using lib_fixture;

namespace Schema.Tests;

/// <summary>
/// Readers size a list once from the run of values ahead (a decoded library holds tens of thousands of lists),
/// and the look-ahead is only a hint: whatever it meets, the reads that follow decide.
/// </summary>
public class ListSizingTests
{
    private static Rich Decode(string hex, Rich? into = null) => Fx.Decode(hex, into);

    [Theory]
    [InlineData("children", "7200" + "7202080A" + "7200", 3)]      // one with an id
    [InlineData("ints", "7801" + "78FFFFFFFFFFFFFFFFFF01" + "7803", 3)] // a ten-byte one among them
    [InlineData("ints", "7A04" + "01A00105", 3)]                     // packed: 1, 160, 5
    [InlineData("floats", "850100000000" + "85010000803F", 2)]
    [InlineData("floats", "8201" + "08" + "000000000000803F", 2)]  // packed
    [InlineData("names", "8A010161" + "8A0100" + "8A01026263", 3)]
    public void A_run_of_one_field_fills_a_list_of_exactly_its_length(string list, string hex, int expected)
    {
        var rich = Decode(hex);
        var (count, capacity) = list switch
        {
            "children" => (rich.children.Count, rich.children.Capacity),
            "ints" => (rich.ints.Count, rich.ints.Capacity),
            "floats" => (rich.floats.Count, rich.floats.Capacity),
            _ => (rich.names.Count, rich.names.Capacity),
        };
        Assert.Equal((expected, expected), (count, capacity));
    }

    [Fact]
    public void Counted_values_read_as_written()
    {
        Assert.Equal([1, -1, 3], Decode("7801" + "78FFFFFFFFFFFFFFFFFF01" + "7803").ints);
        Assert.Equal([1, 160, 5], Decode("7A04" + "01A00105").ints);
        Assert.Equal([0f, 1f], Decode("8201" + "08" + "000000000000803F").floats);
    }

    [Fact]
    public void Runs_split_by_other_fields_and_merges_into_filled_lists_keep_every_value_in_order()
    {
        var rich = Decode("7801" + "0805" + "7802" + "1003" + "7A020304" + "7805");
        Assert.Equal([1, 2, 3, 4, 5], rich.ints);
        Assert.Equal((5, 3), (rich.count, rich.offset));

        var into = new Rich { ints = { 9 } };
        Assert.Equal([9, 7, 8], Decode("7807" + "7808", into).ints);
    }

    [Theory]
    [InlineData("7203080A")]      // second child's length runs past the end
    [InlineData("720072")]        // key of a second child, then nothing
    [InlineData("7801" + "7880")] // second int cut inside its varint
    [InlineData("7801" + "7A05")] // packed run longer than the input
    [InlineData("7201" + "08")]   // first child's body is cut
    public void A_run_that_breaks_off_fails_like_any_cut_input(string hex)
    {
        var e = Record.Exception(() => Decode(hex));
        Assert.True(e is ProtoDecodeException or ProtoEndOfInputException, e?.ToString() ?? "no exception");
    }

    [Fact]
    public void The_same_number_in_another_wire_type_ends_the_run_and_is_refused()
    {
        // children (14) as a varint after one proper child: a wire-type error, not a miscounted list
        Assert.Throws<ProtoDecodeException>(() => Decode("7200" + "7001"));
    }
}
