using System.Collections;
using System.Reflection;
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

/// <summary>Checks that the rich builders of the message tests really fill what they claim to.</summary>
internal static class RichTrees
{
    /// <summary>Every field of every message reached differs from the constructor's value; lists are not empty.</summary>
    public static void AssertEveryFieldSet(object message, string path)
    {
        var fresh = Activator.CreateInstance(message.GetType())!;
        foreach (var property in message.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var value = property.GetValue(message);
            var where = $"{path}.{property.Name}";
            Assert.True(value is not null, $"{where} is absent");
            if (value is IList list)
            {
                Assert.True(list.Count > 0, $"{where} is empty");
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] is IProtoMessage)
                        AssertEveryFieldSet(list[i]!, $"{where}[{i}]");
                }
            }
            else if (value is IProtoMessage)
            {
                AssertEveryFieldSet(value, where);
            }
            else
            {
                Assert.False(Equals(value, property.GetValue(fresh)), $"{where} holds its default");
            }
        }
    }
}
