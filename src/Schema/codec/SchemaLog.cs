namespace Lanehold.Schema;

/// <summary>
/// Where the schema code reports what it swallows (a decode error of a file, an absent time message).
/// Schema depends on nothing, so the engine wires these hooks to its own log; until then they go to stderr.
/// Set a hook to null to drop those messages.
/// </summary>
public static class SchemaLog
{
    public static Action<string>? Error { get; set; } = static message => Console.Error.WriteLine(message);

    public static Action<string>? Warning { get; set; } = static message => Console.Error.WriteLine(message);

    internal static void LogError(string message) => Error?.Invoke(message);

    internal static void LogWarning(string message) => Warning?.Invoke(message);
}
