/*
 * Checks how ProtobufUtils turns messages into protobuf bytes and back, in memory and through
 * files. Loading and saving are held to different rules: a load that finds no file or undecodable
 * bytes gives null, with only the decode failure logged, while a failed save throws. Expected
 * bytes are written as hex, so the wire format itself is pinned and not just the round trip. Tests
 * that use files work in a temporary folder that Dispose removes.
 */
using Lanehold.Schema;
using lib_currency;
using lib_enums;
using lib_id;

namespace Schema.Tests;

/// <summary>
/// xUnit runs tests of one collection one after another, so tests sharing it cannot add to each
/// other's captured log errors.
/// </summary>
[Collection(LogHookCollection.Name)]
public sealed class ProtobufUtilsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so file names such as save.bin can repeat without
    /// clashing.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("schema-files-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PathOf(string name) => Path.Combine(_dir, name);

    [Fact]
    public void Byte_strings()
    {
        // Null bytes give a null message, whereas an empty array gives a message with default
        // values.
        Assert.Null(ProtobufUtils.Deserialize<LibID>(null));
        Assert.Empty(ProtobufUtils.Serialize(new CurrencyValue()));
        var fresh = ProtobufUtils.Deserialize<CurrencyValue>([])!;
        Assert.Equal((CurrencyType.CURRENCY_NONE, 0L), (fresh.type, fresh.lval));
        var bytes = ProtobufUtils.Serialize(new CurrencyValue { type = CurrencyType.CURRENCY_SOFT, lval = 300 });
        // 08 is the tag of field 1 as a varint and 01 its value; 10 is the tag of field 2, and AC
        // 02 is 44 + 2 × 128 = 300.
        Assert.Equal("0801 10AC02".Replace(" ", ""), Hex.Of(bytes));
        Assert.Equal(300, ProtobufUtils.Deserialize<CurrencyValue>(bytes)!.lval);
        Assert.Throws<ArgumentNullException>(() => ProtobufUtils.Serialize<LibID>(null!));
    }

    [Fact]
    public void A_missing_file_or_folder_is_absent_and_logs_nothing()
    {
        using var log = new LogCapture();
        Assert.Null(ProtobufUtils.LoadFromResources<LibID>(PathOf("none.bin")));
        Assert.Null(ProtobufUtils.LoadFromResources<LibID>(PathOf("no/such/folder/save.bin")));
        Assert.False(File.Exists(PathOf("none.bin")));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void An_empty_file_loads_as_defaults()
    {
        File.WriteAllBytes(PathOf("empty.bin"), []);
        var loaded = ProtobufUtils.LoadFromResources<CurrencyValue>(PathOf("empty.bin"));
        Assert.NotNull(loaded);
        Assert.Equal(0, loaded.lval);
    }

    [Fact]
    public void A_decode_error_is_logged_with_its_own_text_and_gives_absent()
    {
        string path = PathOf("bad.bin");
        // Well-formed wire data, field 1 set to 7, but the decoder refuses 7 as a CurrencyType.
        File.WriteAllBytes(path, Hex.Bytes("0807"));
        using var log = new LogCapture();
        Assert.Null(ProtobufUtils.LoadFromResources<CurrencyValue>(path));
        var expected = Assert.Throws<ProtoDecodeException>(() => ProtobufUtils.Deserialize<CurrencyValue>(Hex.Bytes("0807")));
        Assert.Equal([expected.Message], log.Errors);
        Assert.Equal(Hex.Bytes("0807"), File.ReadAllBytes(path)); // the bad file is left as it was
    }

    [Fact]
    public void A_cut_off_file_is_logged_gives_absent_and_is_closed()
    {
        string path = PathOf("cut.bin");
        // The last byte, 10, is the tag of field 2 with no value after it, so input ends inside a
        // field.
        File.WriteAllBytes(path, Hex.Bytes("0801 10"));
        using var log = new LogCapture();
        Assert.Null(ProtobufUtils.LoadFromResources<CurrencyValue>(path));
        var expected = Assert.Throws<ProtoEndOfInputException>(() => ProtobufUtils.Deserialize<CurrencyValue>(Hex.Bytes("0801 10")));
        Assert.Equal([expected.Message], log.Errors);
        File.Delete(path); // would fail on platforms that lock open files if the loader had leaked it
        using var exclusive = new FileStream(PathOf("cut2.bin"), FileMode.Create, FileAccess.ReadWrite, FileShare.None);
    }

    [Fact]
    public void A_file_open_elsewhere_can_still_be_loaded()
    {
        string path = PathOf("open.bin");
        File.WriteAllBytes(path, Hex.Bytes("0805"));
        // FileShare.Read admits further readers only, so a loader asking for write access would
        // fail where sharing is enforced.
        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        Assert.Equal(5, ProtobufUtils.LoadFromResources<LibID>(path)!.id);
    }

    [Fact]
    public void Saving_replaces_a_longer_file_exactly_and_leaves_no_temporary_file()
    {
        string path = PathOf("save.bin");
        // Longer than the new content, so any bytes left over from the old file would show.
        File.WriteAllBytes(path, new byte[1000]);
        ProtobufUtils.SaveToResources(path, new LibID { id = 150 });
        Assert.Equal("089601", Hex.Of(File.ReadAllBytes(path)));
        Assert.Equal(150, ProtobufUtils.LoadFromResources<LibID>(path)!.id);
        // Default values are not written, so this save must shrink the file to zero bytes.
        ProtobufUtils.SaveToResources(path, new LibID());
        Assert.Empty(File.ReadAllBytes(path));
        Assert.Equal(["save.bin"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_save_leaves_the_old_file_untouched()
    {
        string path = PathOf("save.bin");
        ProtobufUtils.SaveToResources(path, new LibID { id = 7 });
        // The cast makes an undefined enum value, which fails during serialization; the earlier
        // 0807 must survive.
        Assert.Throws<ProtoDecodeException>(() => ProtobufUtils.SaveToResources(path, new CurrencyValue { type = (CurrencyType)99 }));
        Assert.Equal("0807", Hex.Of(File.ReadAllBytes(path)));
        Assert.Equal(["save.bin"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Saving_into_a_missing_folder_is_an_error()
    {
        // Unlike loading, saving does not treat a missing folder as absence, nor does it create
        // one.
        Assert.Throws<DirectoryNotFoundException>(() => ProtobufUtils.SaveToResources(PathOf("gone/save.bin"), new LibID()));
    }

    [Fact]
    public void Root_enumerations_load_and_save()
    {
        string path = PathOf("lang.bin");
        ProtobufUtils.SaveToResources(path, ClientLanguage.CL_RUSSIAN);
        Assert.Equal(ClientLanguage.CL_RUSSIAN, ProtobufUtils.LoadFromResources<ClientLanguage>(path));
    }
}
