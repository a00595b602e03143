using System.Globalization;
using System.Text;
using Lanehold.Schema;

namespace Lanehold.ContentBuilder;

/// <summary>The schema's own JSON form of the messages, as the content files hold it.</summary>
internal static class Json
{
    public static T Read<T>(byte[] utf8, string fileForErrors) where T : class, IProtoMessage, new() =>
        SchemaJson.Read<T>(utf8, fileForErrors);

    public static string Write<T>(T message) where T : class, IProtoMessage, new() =>
        Encoding.UTF8.GetString(SchemaJson.Write(message, indented: true));

    /// <summary>What went wrong where in the file; the file name itself is carried by the error.</summary>
    public static string Describe(Exception e, string file) => e switch
    {
        SchemaJsonException j => string.Create(CultureInfo.InvariantCulture, $"line {j.Line}, column {j.Column}: {j.JsonPath}: {j.Problem}"),
        _ when e.Message.StartsWith(file, StringComparison.Ordinal) => e.Message[file.Length..].TrimStart(':', ' '),
        _ => e.Message,
    };
}
