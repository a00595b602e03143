using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Google.Protobuf;

namespace Lanehold.Schema.Bench;

/// <summary>A short in-process job: the whole run stays within a few minutes.</summary>
public sealed class ShortConfig : ManualConfig
{
    public ShortConfig()
    {
        AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithLaunchCount(1)
            .WithWarmupCount(4)
            .WithIterationCount(20)
            .WithId("short"));
        WithOption(ConfigOptions.JoinSummary, true);
    }
}

/// <summary>
/// Our codec against Google.Protobuf's generated classes on the same bytes. Decode reads the library root and then
/// every section in it (the root keeps each section as bytes), or the save file; encode writes every section and
/// then the root from the decoded objects, or the save file. Our rows are the baseline, so a Google row's ratio
/// above 1 means we are faster.
/// </summary>
[Config(typeof(ShortConfig))]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CodecBench
{
    private BenchData _data = null!;
    private readonly object[] _decoded = new object[BenchData.Sections.Length];

    [GlobalSetup]
    public void Setup()
    {
        _data = BenchData.Create();
        _data.CheckEquivalence();
    }

    [Benchmark(Baseline = true, Description = "ours"), BenchmarkCategory("library decode")]
    public object OursLibraryDecode()
    {
        var root = ProtobufUtils.Deserialize<configs_data.ConfigsData>(_data.LibraryBytes)!;
        var sections = BenchData.Sections;
        for (int i = 0; i < sections.Length; i++)
            _decoded[i] = sections[i].Decode(sections[i].Get(root)!);
        return root;
    }

    [Benchmark(Description = "Google.Protobuf"), BenchmarkCategory("library decode")]
    public object GoogleLibraryDecode()
    {
        var root = Gpb.configs_data.ConfigsData.Parser.ParseFrom(_data.LibraryBytes);
        var sections = BenchData.Sections;
        for (int i = 0; i < sections.Length; i++)
            _decoded[i] = sections[i].GoogleParser.ParseFrom(sections[i].GoogleGet(root));
        return root;
    }

    [Benchmark(Baseline = true, Description = "ours"), BenchmarkCategory("library encode")]
    public byte[] OursLibraryEncode()
    {
        var root = _data.Root;
        var sections = BenchData.Sections;
        for (int i = 0; i < sections.Length; i++)
            sections[i].Set(root, ProtobufUtils.Serialize(_data.SectionObjects[i]));
        return ProtobufUtils.Serialize(root);
    }

    [Benchmark(Description = "Google.Protobuf"), BenchmarkCategory("library encode")]
    public byte[] GoogleLibraryEncode()
    {
        var root = _data.GoogleRoot;
        var sections = BenchData.Sections;
        for (int i = 0; i < sections.Length; i++)
            sections[i].GoogleSet(root, _data.GoogleSections[i].ToByteString());
        return root.ToByteArray();
    }

    [Benchmark(Baseline = true, Description = "ours"), BenchmarkCategory("save decode")]
    public object OursSaveDecode() => ProtobufUtils.Deserialize<save_data.SaveData>(_data.SaveBytes)!;

    [Benchmark(Description = "Google.Protobuf"), BenchmarkCategory("save decode")]
    public object GoogleSaveDecode() => Gpb.save_data.SaveData.Parser.ParseFrom(_data.SaveBytes);

    [Benchmark(Baseline = true, Description = "ours"), BenchmarkCategory("save encode")]
    public byte[] OursSaveEncode() => ProtobufUtils.Serialize(_data.Save);

    [Benchmark(Description = "Google.Protobuf"), BenchmarkCategory("save encode")]
    public byte[] GoogleSaveEncode() => _data.GoogleSave.ToByteArray();
}
