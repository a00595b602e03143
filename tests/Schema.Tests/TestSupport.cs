using Lanehold.Schema;
using Lanehold.Schema.Tests;

namespace Schema.Tests;

internal static class Hex
{
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes);
}

/// <summary>Encode and decode through the fixture registry (test-only schema in Fixture/).</summary>
internal static class Fx
{
    public static readonly FixtureSerializer Registry = new();

    public static string Encode(object message)
    {
        using var w = new ProtoWriter();
        Registry.SerializeRoot(message, w);
        return Hex.Of(w.WrittenSpan);
    }

    public static T Decode<T>(string hex, T? into = null) where T : class
    {
        var r = new ProtoReader(Hex.Bytes(hex));
        return (T)Registry.DeserializeRoot(typeof(T), into, ref r)!;
    }

    public static object? DecodeBoxed(Type type, byte[] bytes)
    {
        var r = new ProtoReader(bytes);
        return Registry.DeserializeRoot(type, null, ref r);
    }
}

internal static class Repo
{
    public static string Root { get; } = Lanehold.SchemaGen.Generator.FindRepoRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("no Lanehold.slnx above the test output folder");
}

/// <summary>Tests that swap the global log hooks run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogHookCollection
{
    public const string Name = "log hooks";
}

/// <summary>Captures what this thread logs through the schema log hooks, for the life of the object.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Action<string>? _oldError = SchemaLog.Error;
    private readonly Action<string>? _oldWarning = SchemaLog.Warning;
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public List<string> Errors { get; } = [];
    public List<string> Warnings { get; } = [];

    public LogCapture()
    {
        // Other test classes run in parallel; their messages pass through untouched.
        SchemaLog.Error = m => (Environment.CurrentManagedThreadId == _thread ? Errors.Add : _oldError ?? (_ => { }))(m);
        SchemaLog.Warning = m => (Environment.CurrentManagedThreadId == _thread ? Warnings.Add : _oldWarning ?? (_ => { }))(m);
    }

    public void Dispose()
    {
        SchemaLog.Error = _oldError;
        SchemaLog.Warning = _oldWarning;
    }
}
