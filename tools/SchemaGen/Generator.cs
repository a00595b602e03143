namespace Lanehold.SchemaGen;

public sealed record GeneratedFile(string Name, string Text);

public sealed record GenerationResult(IReadOnlyList<GeneratedFile> Files, IReadOnlyList<SchemaError> Errors, SchemaSet? Schema)
{
    public bool Succeeded => Errors.Count == 0;
}

/// <summary>The generator's core, without any file system: schema texts in, generated texts out.</summary>
public static class Generator
{
    public const string RegistryKeysFileName = "registry.keys";

    /// <summary>
    /// Parses and checks every schema and emits one .g.cs per schema plus the registry file. On any error no file
    /// is produced, so a broken schema never leaves a half-generated set behind.
    /// </summary>
    public static GenerationResult Generate(IReadOnlyList<(string name, string text)> schemas, string registryKeys, EmitOptions? options = null)
    {
        options ??= EmitOptions.Default;
        var errors = new List<SchemaError>();
        var files = new List<SchemaFile>();
        foreach (var (name, text) in schemas.OrderBy(s => s.name, StringComparer.Ordinal))
        {
            var file = Parser.Parse(name, text, errors);
            if (file is not null)
                files.Add(file);
        }
        var set = Resolver.Resolve(files, RegistryKeysFileName, registryKeys, errors);
        if (errors.Count == 0)
            CSharpEmitter.Validate(set, options, errors);
        if (errors.Count > 0)
            return new GenerationResult([], errors, null);

        var output = new List<GeneratedFile>();
        foreach (var file in files)
            output.Add(new GeneratedFile(CSharpEmitter.OutputName(file), CSharpEmitter.EmitFile(file, options)));
        output.Add(new GeneratedFile(options.RegistryFileName, CSharpEmitter.EmitRegistry(set, options)));
        foreach (var file in files)
            output.Add(new GeneratedFile(JsonEmitter.OutputName(file, options), JsonEmitter.EmitFile(file, options)));
        output.Add(new GeneratedFile(JsonEmitter.EntryFileName(options), JsonEmitter.EmitEntry(set, options)));
        return new GenerationResult(output, [], set);
    }

    /// <summary>Reads every file ending exactly in ".schema" in <paramref name="messagesDir"/>, and registry.keys.</summary>
    public static GenerationResult GenerateFromDirectory(string messagesDir, EmitOptions? options = null)
    {
        var schemas = Directory.EnumerateFiles(messagesDir)
            .Where(p => p.EndsWith(".schema", StringComparison.Ordinal))
            .Select(p => (Path.GetFileName(p), File.ReadAllText(p)))
            .ToList();
        string keysPath = Path.Combine(messagesDir, RegistryKeysFileName);
        if (!File.Exists(keysPath))
            return new GenerationResult([], [new SchemaError(RegistryKeysFileName, 0, $"missing: {keysPath}")], null);
        return Generate(schemas, File.ReadAllText(keysPath), options);
    }

    /// <summary>
    /// Generated files that differ from <paramref name="result"/>, and generated files no schema makes any more, in
    /// every folder the result writes to; names are relative to <paramref name="messagesDir"/> (as in the result).
    /// </summary>
    public static (List<string> Stale, List<string> Orphans) Compare(string messagesDir, GenerationResult result)
    {
        var stale = new List<string>();
        foreach (var file in result.Files)
        {
            string path = Path.Combine(messagesDir, file.Name);
            if (!File.Exists(path) || Normalize(File.ReadAllText(path)) != file.Text)
                stale.Add(file.Name);
        }
        var expected = result.Files.Select(f => Path.GetFullPath(Path.Combine(messagesDir, f.Name))).ToHashSet();
        var orphans = expected
            .Select(Path.GetDirectoryName)
            .OfType<string>()
            .Distinct()
            .Where(Directory.Exists)
            .SelectMany(dir => Directory.EnumerateFiles(dir, "*.g.cs"))
            .Select(Path.GetFullPath)
            .Where(path => !expected.Contains(path) && IsGenerated(path))
            .Select(path => Path.GetRelativePath(messagesDir, path).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        return (stale, orphans);
    }

    public static bool IsGenerated(string path)
    {
        using var reader = new StreamReader(path);
        return reader.ReadLine()?.StartsWith(CSharpEmitter.Marker, StringComparison.Ordinal) == true;
    }

    public static string Normalize(string text) => text.Replace("\r\n", "\n");

    /// <summary>The folders that the command line regenerates, relative to the repository root, and their options.</summary>
    public static IReadOnlyList<(string Folder, EmitOptions Options)> Targets { get; } =
    [
        (Path.Combine("src", "Schema", "messages"), EmitOptions.Default),
        (Path.Combine("tests", "Schema.Tests", "Fixture"), new EmitOptions("Lanehold.Schema.Tests", "FixtureSerializer", "FixtureJson", ".")),
    ];

    /// <summary>The options of the known target at <paramref name="folder"/>, or the defaults with everything written into that folder.</summary>
    public static EmitOptions OptionsFor(string folder)
    {
        string full = Path.GetFullPath(folder);
        string? root = FindRepoRoot(full);
        if (root is not null)
        {
            foreach (var (target, options) in Targets)
            {
                if (string.Equals(Path.GetFullPath(Path.Combine(root, target)).TrimEnd(Path.DirectorySeparatorChar), full.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
                    return options;
            }
        }
        return EmitOptions.Default with { JsonFolder = "." };
    }

    /// <summary>The repository root: the nearest folder at or above <paramref name="start"/> holding Lanehold.slnx.</summary>
    public static string? FindRepoRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lanehold.slnx")))
                return dir.FullName;
        }
        return null;
    }
}
