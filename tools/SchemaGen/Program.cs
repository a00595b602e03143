/*
 * Command line of the generator: it reads the options, chooses the schema folders, generates
 * everything in memory and only then touches the disk. After that it writes .proto files, reports
 * differences for --check, or writes changed files and deletes orphans. The exit code is 0 on
 * success, 1 for schema errors or, with --check, outdated files, and 2 for bad arguments or a
 * missing folder. The list of results links the phases, and the early returns between them keep a
 * failed run from changing files.
 */
using Lanehold.SchemaGen;

// dotnet run --project tools/SchemaGen [-- --check] [-- --dir <folder>] [-- --proto <outdir>]
bool check = false;
// Null stands for the built-in targets below the repository root.
string? dir = null;
string? protoDir = null;
string? protoNamespace = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--check":
            check = true;
            break;
        // The guard needs a following argument. A final "--dir" without one therefore falls
        // through to the default case and is reported as unknown.
        case "--dir" when i + 1 < args.Length:
            dir = args[++i];
            break;
        case "--proto" when i + 1 < args.Length:
            protoDir = args[++i];
            break;
        case "--proto-csharp-namespace" when i + 1 < args.Length:
            protoNamespace = args[++i];
            break;
        case "-h" or "--help":
            Console.WriteLine("""
                SchemaGen: turns src/Schema/messages/*.schema into the .g.cs files beside them and ProtoSerializer.g.cs,
                and the JSON readers and writers into src/Schema/json (and the test fixture schema in
                tests/Schema.Tests/Fixture, JSON included).
                  dotnet run --project tools/SchemaGen               regenerate
                  dotnet run --project tools/SchemaGen -- --check    list stale generated files, exit 1 if any
                  --dir <folder>                                     only this schema folder (a folder other than the two
                                                                     above gets registry class ProtoSerializer and its
                                                                     JSON files beside the schema)
                  --proto <outdir>                                   write only an equivalent proto3 file per schema
                                                                     namespace into <outdir> (for comparison tools;
                                                                     never a source of truth, never committed)
                  --proto-csharp-namespace <prefix>                  with --proto: option csharp_namespace = "<prefix>.<namespace>"
                """);
            return 0;
        default:
            Console.Error.WriteLine($"SchemaGen: unknown argument '{args[i]}' (try --help)");
            return 2;
    }
}

// Tested after the loop, so the two options may come in either order.
if (protoNamespace is not null && protoDir is null)
{
    Console.Error.WriteLine("SchemaGen: --proto-csharp-namespace needs --proto <outdir>");
    return 2;
}

var targets = new List<(string Folder, EmitOptions Options)>();
if (dir is not null)
{
    targets.Add((dir, Generator.OptionsFor(dir)));
}
else
{
    // The current directory is tried first, then the folder of the running program, so a start
    // from outside the repository can still find it.
    string? root = Generator.FindRepoRoot(Directory.GetCurrentDirectory()) ?? Generator.FindRepoRoot(AppContext.BaseDirectory);
    if (root is null)
    {
        Console.Error.WriteLine("SchemaGen: no Lanehold.slnx in this folder or above; pass --dir <schema folder>");
        return 2;
    }
    // The .proto output further down takes exactly one result, so just the first target is used in
    // that mode.
    foreach (var (folder, options) in protoDir is null ? Generator.Targets : Generator.Targets.Take(1))
    {
        string full = Path.Combine(root, folder);
        // A built-in folder that does not exist is passed over, whereas a missing --dir folder
        // ends the run with code 2 below.
        if (Directory.Exists(full))
            targets.Add((full, options));
    }
}

// Generate everything first: a failure anywhere writes nothing anywhere.
var results = new List<(string Folder, GenerationResult Result)>();
int status = 0;
foreach (var (folder, options) in targets)
{
    if (!Directory.Exists(folder))
    {
        Console.Error.WriteLine($"SchemaGen: no such folder {folder}");
        return 2;
    }
    var result = Generator.GenerateFromDirectory(folder, options);
    if (!result.Succeeded)
    {
        foreach (var error in result.Errors)
            Console.Error.WriteLine(Path.Combine(folder, error.ToString()));
        var broken = result.Errors.Select(e => e.File).Distinct();
        Console.Error.WriteLine($"SchemaGen: {result.Errors.Count} error(s) in {string.Join(", ", broken)}; nothing was written.");
        // The loop goes on after a failure, so one run shows the errors of all the folders it
        // reaches.
        status = 1;
    }
    // A failed result is added too, but the status test below returns before the list is used.
    results.Add((folder, result));
}
if (status != 0)
    return status;

// Returns before the comparison, so this mode neither writes nor deletes any .g.cs file.
if (protoDir is not null)
    return ProtoOutput.Write(results.Single().Result.Schema!, protoDir, protoNamespace);

foreach (var (folder, result) in results)
{
    // Both lists hold names relative to the folder, which is why they are combined with it before
    // use.
    var (stale, orphans) = Generator.Compare(folder, result);
    if (check)
    {
        foreach (var name in stale)
            Console.Error.WriteLine($"stale: {Path.Combine(folder, name)}");
        foreach (var name in orphans)
            Console.Error.WriteLine($"no schema makes: {Path.Combine(folder, name)}");
        // Sets the exit code and carries on, so differences in later folders are listed too.
        if (stale.Count + orphans.Count > 0)
            status = 1;
        continue;
    }
    // Files that are not stale are left alone and keep their timestamps, which spares incremental
    // builds.
    foreach (var file in result.Files.Where(f => stale.Contains(f.Name)))
    {
        // The name can contain a subfolder, as JSON files do when JsonFolder is set, so the
        // directory is created first.
        string path = Path.GetFullPath(Path.Combine(folder, file.Name));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, file.Text);
        Console.WriteLine($"wrote {path}");
    }
    // Code generated from a removed schema file would otherwise stay in the folder.
    foreach (var name in orphans)
    {
        File.Delete(Path.Combine(folder, name));
        Console.WriteLine($"deleted {Path.Combine(folder, name)} (its schema file is gone)");
    }
    Console.WriteLine($"SchemaGen: {folder}: {result.Files.Count} generated files, {stale.Count} updated.");
}
if (check)
{
    Console.WriteLine(status == 0
        ? "SchemaGen: generated files are up to date."
        : "SchemaGen: generated files are out of date; run: dotnet run --project tools/SchemaGen");
}
return status;

/// <summary>
/// Brings a folder of .proto files in line with the schema, apart from the .g.cs path above; its
/// return value becomes the exit code.
/// </summary>
internal static class ProtoOutput
{
    /// <summary>Writes the .proto files that changed (so a build that compiles them stays incremental) and removes ours that no schema makes.</summary>
    public static int Write(SchemaSet schema, string outDir, string? csharpNamespace)
    {
        Directory.CreateDirectory(outDir);
        var files = ProtoEmitter.Emit(schema, csharpNamespace);
        int written = 0;
        foreach (var file in files)
        {
            string path = Path.Combine(outDir, file.Name);
            // Just the text on disk is normalized, so the emitter's text must already be in that
            // form, or the file would be rewritten on each run.
            if (File.Exists(path) && Generator.Normalize(File.ReadAllText(path)) == file.Text)
                continue;
            File.WriteAllText(path, file.Text);
            written++;
        }
        var expected = files.Select(f => f.Name).ToHashSet();
        foreach (var path in Directory.EnumerateFiles(outDir, "*.proto"))
        {
            // Two conditions protect files from elsewhere: the name is not one of this run's, and
            // the first line starts with the generator's marker. An empty file has no first line,
            // the test gives null, and the file stays.
            if (!expected.Contains(Path.GetFileName(path)) && File.ReadLines(path).FirstOrDefault()?.StartsWith(ProtoEmitter.Marker, StringComparison.Ordinal) == true)
                File.Delete(path);
        }
        Console.WriteLine($"SchemaGen: {outDir}: {files.Count} .proto files, {written} updated.");
        return 0;
    }
}
