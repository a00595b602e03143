using Lanehold.Engine;
using Lanehold.Schema;
using Library;

namespace Game;

public partial class LibraryManager
{
    public const string LANGUAGES_PATH = "Localization/languages";

    /// <summary>The language list; empty when the resource is missing or unreadable (the latter is logged).</summary>
    public static LibLanguages LoadLanguages()
    {
        var list = new LibLanguages();
        if (ReadLocalizationResource(LANGUAGES_PATH) is { } bytes)
            list.Load(DecodeOrLog<lib_languages.LibLanguages>(bytes, LANGUAGES_PATH));
        return list;
    }

    /// <summary>A text table; empty when the resource is missing or unreadable (the latter is logged).</summary>
    public static LibLocalization LoadLocalization(string resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        var table = new LibLocalization();
        if (ReadLocalizationResource(resource) is { } bytes)
            table.Load(DecodeOrLog<lib_localization.LibLocalization>(bytes, resource));
        return table;
    }

    /// <summary>Writes a table to a file (content tools).</summary>
    public static void SaveLocalization(LibLocalization table, string path)
    {
        ArgumentNullException.ThrowIfNull(table);
        ProtobufUtils.SaveToResources(path, table.Save());
    }

    private static byte[]? ReadLocalizationResource(string path)
    {
        var store = Resources ?? World.Current?.Resources;
        if (store is null) return null;
        try
        {
            return store.Exists(path) ? store.ReadAllBytes(path) : null;
        }
        catch (ArgumentException e)
        {
            // A table name from the language list that is not a plain resource path.
            LogLocalizationError($"the language resource '{path}' cannot be named: {e.Message}");
            return null;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    // A damaged table must not stop every start: its texts show their keys instead.
    private static T? DecodeOrLog<T>(byte[] bytes, string path) where T : class, new()
    {
        try
        {
            return ProtobufUtils.Deserialize<T>(bytes);
        }
        catch (Exception e) when (e is ProtoDecodeException or EndOfStreamException)
        {
            LogLocalizationError($"the language resource '{path}' does not decode ({e.Message}); it is taken as empty");
            return null;
        }
    }

    private static void LogLocalizationError(string message)
    {
        var log = Log ?? World.Current?.Log;
        if (log is not null) log.Error(message);
        else Console.Error.WriteLine("error: " + message);
    }
}
