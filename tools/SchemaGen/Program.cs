using Lanehold.SchemaGen;

// dotnet run --project tools/SchemaGen [-- --check] [-- --dir <folder>]
bool check = false;
string? dir = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--check":
            check = true;
            break;
        case "--dir" when i + 1 < args.Length:
            dir = args[++i];
            break;
        case "-h" or "--help":
            Console.WriteLine("""
                SchemaGen: turns src/Schema/messages/*.schema into the .g.cs files beside them and ProtoSerializer.g.cs
                (and the test fixture schema in tests/Schema.Tests/Fixture).
                  dotnet run --project tools/SchemaGen               regenerate
                  dotnet run --project tools/SchemaGen -- --check    list stale generated files, exit 1 if any
                  --dir <folder>                                     only this schema folder (registry class ProtoSerializer)
                """);
            return 0;
        default:
            Console.Error.WriteLine($"SchemaGen: unknown argument '{args[i]}' (try --help)");
            return 2;
    }
}

var targets = new List<(string Folder, EmitOptions Options)>();
if (dir is not null)
{
    targets.Add((dir, EmitOptions.Default));
}
else
{
    string? root = Generator.FindRepoRoot(Directory.GetCurrentDirectory()) ?? Generator.FindRepoRoot(AppContext.BaseDirectory);
    if (root is null)
    {
        Console.Error.WriteLine("SchemaGen: no Lanehold.slnx in this folder or above; pass --dir <schema folder>");
        return 2;
    }
    foreach (var (folder, options) in Generator.Targets)
    {
        string full = Path.Combine(root, folder);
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
        status = 1;
    }
    results.Add((folder, result));
}
if (status != 0)
    return status;

foreach (var (folder, result) in results)
{
    var (stale, orphans) = Generator.Compare(folder, result);
    if (check)
    {
        foreach (var name in stale)
            Console.Error.WriteLine($"stale: {Path.Combine(folder, name)}");
        foreach (var name in orphans)
            Console.Error.WriteLine($"no schema makes: {Path.Combine(folder, name)}");
        if (stale.Count + orphans.Count > 0)
            status = 1;
        continue;
    }
    foreach (var file in result.Files.Where(f => stale.Contains(f.Name)))
    {
        File.WriteAllText(Path.Combine(folder, file.Name), file.Text);
        Console.WriteLine($"wrote {Path.Combine(folder, file.Name)}");
    }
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
