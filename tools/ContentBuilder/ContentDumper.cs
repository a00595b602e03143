/*
 * Turns the built binary resources back into a ContentSet and writes that set out as content
 * files. FromResources decodes the library root, then each section from the bytes the root holds
 * for it, then the language list and the tables it names. ToFiles makes JSON texts from a set, and
 * WriteFolder puts such texts on disk. A part that is missing or does not decode becomes an entry
 * in the error list and stays out of the set, so a caller must look at the errors before using the
 * result.
 */
using configs_data;
using Lanehold.Engine;
using Lanehold.Schema;

namespace Lanehold.ContentBuilder;

/// <summary>Binary resources back to content: to compare two builds, or to recover content from a shipped library.</summary>
public static class ContentDumper
{
    public static ContentSet FromResources(IResourceStore store, ErrorList errors)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(errors);
        var set = new ContentSet();
        var root = Decode<ConfigsData>(store, ContentLayout.ConfigResource, errors);
        if (root is not null)
        {
            // Only the version is carried over: the sections go to their own files, so their bytes
            // must not show up in library.json as well.
            set.library = new ConfigsData { version = root.version };
            foreach (var section in ContentLayout.Sections)
            {
                var bytes = section.GetBytes(root);
                if (bytes is null)
                {
                    errors.Add(ContentLayout.ConfigResource, section.Name, null, "the section is missing");
                    continue;
                }
                // The try covers a single section, so one that does not decode stays null in the
                // set and the rest are still read.
                try
                {
                    section.Set(set, section.Decode(bytes));
                }
                catch (Exception e) when (e is ProtoDecodeException or EndOfStreamException)
                {
                    errors.Add(ContentLayout.ConfigResource, section.Name, null, "does not decode: " + e.Message);
                }
            }
        }

        set.languages = Decode<lib_languages.LibLanguages>(store, ContentLayout.LanguagesResource, errors);
        if (set.languages is null) return set;
        foreach (var language in set.languages.languages)
        {
            // A name that already has a table in the set is skipped, so a repeated entry adds no
            // second table.
            if (!ContentValidator.IsResourceName(language.language_name) || set.Table(language.language_name) is not null) continue;
            var table = Decode<lib_localization.LibLocalization>(store, ContentLayout.TableResource(language.language_name), errors);
            if (table is not null) set.tables.Add(new LanguageTable(language.language_name, table));
        }
        return set;
    }

    /// <summary>
    /// Returns null after adding one error; exceptions other than the two decoding kinds go through
    /// to the caller.
    /// </summary>
    private static T? Decode<T>(IResourceStore store, string path, ErrorList errors) where T : class, new()
    {
        if (!store.Exists(path))
        {
            errors.Add(path, null, null, "the resource is missing");
            return null;
        }
        try
        {
            return ProtobufUtils.Deserialize<T>(store.ReadAllBytes(path));
        }
        catch (Exception e) when (e is ProtoDecodeException or EndOfStreamException)
        {
            errors.Add(path, null, null, "does not decode: " + e.Message);
            return null;
        }
    }

    /// <summary>The content files of <paramref name="set"/>, by path relative to the content folder.</summary>
    public static SortedDictionary<string, string> ToFiles(ContentSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (set.library is not null) files[ContentLayout.LibraryFile] = Json.Write(set.library);
        foreach (var section in ContentLayout.Sections)
            if (section.Get(set) is { } message) files[section.File] = section.WriteJson(message);
        if (set.languages is not null) files[ContentLayout.LanguagesFile] = Json.Write(set.languages);
        foreach (var table in set.tables) files[table.File] = Json.Write(table.Table);
        return files;
    }

    public static void WriteFolder(string contentDir, IReadOnlyDictionary<string, string> files)
    {
        foreach (var (path, text) in files)
        {
            // The keys use '/' on every platform, so it is changed to the local separator here.
            string target = Path.Combine(contentDir, path.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, text.EndsWith('\n') ? text : text + "\n");
        }
    }
}
