/*
 * Builds a ContentSet from a folder of JSON files. Read takes the library root, the sections in
 * ContentLayout order and the language list, then the text table of each listed language, and last
 * looks for table files that the list does not name. ReadFile does the disk access and parsing for
 * them all and turns a failure into one error and a null, so a set can come back with gaps.
 * Success shows in the error list, not in the return value.
 */
using configs_data;
using Lanehold.Schema;

namespace Lanehold.ContentBuilder;

/// <summary>Reads a content folder into messages. Every file that is missing or does not parse is one error; reading goes on.</summary>
public static class ContentReader
{
    public static ContentSet Read(string contentDir, ErrorList errors)
    {
        ArgumentNullException.ThrowIfNull(contentDir);
        ArgumentNullException.ThrowIfNull(errors);
        var set = new ContentSet();
        // Without the folder, reading stops at a single error instead of adding one for each file
        // expected in it.
        if (!Directory.Exists(contentDir))
        {
            errors.Add(".", null, null, $"the content folder '{contentDir}' does not exist");
            return set;
        }

        set.library = ReadFile(contentDir, ContentLayout.LibraryFile, errors, "the library root (its version)",
            (bytes, file) => Json.Read<ConfigsData>(bytes, file));
        foreach (var section in ContentLayout.Sections)
            section.Set(set, ReadFile(contentDir, section.File, errors, $"the section '{section.Name}'", section.ReadJson));

        set.languages = ReadFile(contentDir, ContentLayout.LanguagesFile, errors, "the language list",
            (bytes, file) => Json.Read<lib_languages.LibLanguages>(bytes, file));
        // Without the list there is no telling which tables belong, and the search below would
        // report each table file as unlisted.
        if (set.languages is null) return set;

        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var language in set.languages.languages)
        {
            // A name that cannot be a file name is reported by the validator; duplicates are read once.
            if (!ContentValidator.IsResourceName(language.language_name) || !listed.Add(language.language_name)) continue;
            var table = ReadFile(contentDir, ContentLayout.TableFile(language.language_name), errors,
                $"the text table of language '{language.language_name}'",
                (bytes, file) => Json.Read<lib_localization.LibLocalization>(bytes, file));
            if (table is not null) set.tables.Add(new LanguageTable(language.language_name, table));
        }

        // A table nobody lists would silently never ship.
        string textsDir = Path.Combine(contentDir, ContentLayout.TextsFolder);
        if (!Directory.Exists(textsDir)) return set;
        // Sorted because GetFiles promises no order, and the errors should come out the same on
        // each run.
        foreach (var path in Directory.GetFiles(textsDir, "*.json").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            if (name == "languages" || listed.Contains(name)) continue;
            errors.Add(ContentLayout.TableFile(name), null, null,
                $"this text table is not listed in {ContentLayout.LanguagesFile}, so it would never be shipped");
        }
        return set;
    }

    private static T? ReadFile<T>(string contentDir, string file, ErrorList errors, string what, Func<byte[], string, T> parse)
        where T : class
    {
        string path = Path.Combine(contentDir, file.Replace('/', Path.DirectorySeparatorChar));
        if (!File.Exists(path))
        {
            errors.Add(file, null, null, $"{what} is missing: the file does not exist");
            return null;
        }
        try
        {
            // The parser gets the display path, not the disk path, so its messages name files as
            // the error list does.
            return parse(File.ReadAllBytes(path), errors.Root + "/" + file);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or StackOverflowException))
        {
            errors.Add(file, null, null, Json.Describe(e, errors.Root + "/" + file));
            return null;
        }
    }
}
