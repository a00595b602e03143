using configs_data;
using Game;
using Lanehold.Schema;

namespace Lanehold.ContentBuilder;

/// <summary>The outcome of a build: every error found, or the resources (path under the resources folder to bytes).</summary>
public sealed class BuildResult
{
    internal BuildResult(IReadOnlyList<ContentError> errors, IReadOnlyDictionary<string, byte[]> resources)
    {
        Errors = errors;
        Resources = resources;
    }

    public IReadOnlyList<ContentError> Errors { get; }

    /// <summary>Empty when there are errors.</summary>
    public IReadOnlyDictionary<string, byte[]> Resources { get; }

    public bool Ok => Errors.Count == 0;
}

/// <summary>Content to resources: read, validate, load the library the way the game does, encode.</summary>
public static class ContentBuild
{
    public const string DefaultRoot = "content";

    public static BuildResult FromFolder(string contentDir, string displayRoot = DefaultRoot)
    {
        var errors = new ErrorList(displayRoot);
        var set = ContentReader.Read(contentDir, errors);
        return Finish(set, errors);
    }

    public static BuildResult FromSet(ContentSet set, string displayRoot = DefaultRoot) => Finish(set, new ErrorList(displayRoot));

    private static BuildResult Finish(ContentSet set, ErrorList errors)
    {
        ContentValidator.Validate(set, errors);
        var empty = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        if (errors.Count > 0) return new BuildResult(errors.Items, empty);
        var resources = Encode(set, errors);
        return errors.Count > 0 ? new BuildResult(errors.Items, empty) : new BuildResult(errors.Items, resources);
    }

    /// <summary>
    /// The library goes through the game's own loader and back, so what ships is exactly what the game's records
    /// carry, and a record the loader refuses is caught here rather than at the player's start-up.
    /// </summary>
    internal static SortedDictionary<string, byte[]> Encode(ContentSet set, ErrorList errors)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var root = new ConfigsData { version = set.library?.version ?? 0 };
        foreach (var section in ContentLayout.Sections)
            section.SetBytes(root, ProtobufUtils.Serialize(section.Get(set) ?? throw new InvalidOperationException($"section '{section.Name}' is missing")));

        LibraryData data;
        try
        {
            data = LibraryLoader.FromConfigsData(root);
        }
        catch (LibraryLoadException e)
        {
            string file = e.Section is null ? ContentLayout.LibraryFile : e.Section + ".json";
            string? record = e.Entry is { } entry ? ContentError.Label(entry.List, entry.Index, entry.RecordId) : null;
            errors.Add(file, record, null, "the game's library load refuses it: " + (e.Entry?.Reason ?? e.Message));
            return files;
        }

        // The validator should have caught every one of these; this is the game's own check, kept as a backstop.
        foreach (var dangling in LibraryCheck.FindDanglingIds(data))
            errors.Add(dangling.Section.Split('.')[0] + ".json", $"{dangling.Section} id {dangling.RecordId}", dangling.Field,
                $"names {dangling.Target} {dangling.MissingId}, which does not exist");
        if (errors.Count > 0) return files;

        var shipped = LibraryLoader.ToConfigsData(data);
        files[ContentLayout.ConfigResource] = ProtobufUtils.Serialize(shipped);
        files[ContentLayout.LanguagesResource] = ProtobufUtils.Serialize(set.languages!);
        foreach (var table in set.tables)
            files[ContentLayout.TableResource(table.Name)] = ProtobufUtils.Serialize(table.Table);
        return files;
    }

    /// <summary>Writes each resource beside the others under <paramref name="resourcesDir"/>, each through a temporary file.</summary>
    public static void WriteResources(string resourcesDir, IReadOnlyDictionary<string, byte[]> resources)
    {
        foreach (var (path, bytes) in resources)
        {
            string target = Path.Combine(resourcesDir, path.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            string temp = target + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, target, overwrite: true);
        }
    }
}
