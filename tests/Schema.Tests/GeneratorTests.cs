/*
 * Tests the schema generator at three levels: the generated files in the repository, schemas given
 * as strings, and the command line run as a separate process. The string tests pass file names
 * with their text plus a registry key list to the generator, then look for fragments in the output
 * or for errors with file and line. Tests that touch the disk use a temporary folder and delete it
 * in a finally block. If the check on committed files fails, the generator has to be run again
 * after a schema or emitter change.
 */
using System.Diagnostics;
using Lanehold.SchemaGen;

namespace Schema.Tests;

public class GeneratorTests
{
    /// <summary>
    /// The number is an index into Generator.Targets, so a target added there needs a row here to
    /// be covered.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Committed_generated_files_are_up_to_date(int target)
    {
        var (folder, options) = Generator.Targets[target];
        string dir = Path.Combine(Repo.Root, folder);
        var result = Generator.GenerateFromDirectory(dir, options);
        // Checked first because a failed run produces no files, and comparing nothing with the
        // folder would hide the real errors.
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        // Stale files differ from what would be generated now; orphans are generated files that no
        // schema produces any more. Both lists must be empty.
        var (stale, orphans) = Generator.Compare(dir, result);
        Assert.True(stale.Count + orphans.Count == 0,
            $"stale in {folder}: {string.Join(", ", stale.Concat(orphans))}; run: dotnet run --project tools/SchemaGen");
    }

    [Fact]
    public void The_staleness_check_covers_the_json_files_in_their_own_folder()
    {
        // The names carry "../json/", relative to the messages folder, which is how one result
        // describes files in two folders.
        var result = Generator.GenerateFromDirectory(Path.Combine(Repo.Root, "src", "Schema", "messages"));
        Assert.Contains(result.Files, f => f.Name == "../json/lib_tower.json.g.cs");
        Assert.Contains(result.Files, f => f.Name == "../json/SchemaJson.g.cs");

        var root = Directory.CreateTempSubdirectory("schemagen-json-").FullName;
        try
        {
            string messages = Path.Combine(root, "messages");
            Directory.CreateDirectory(messages);
            // Both folders must exist before the loop below writes, because WriteAllText does not
            // create directories.
            Directory.CreateDirectory(Path.Combine(root, "json"));
            var small = Generator.Generate([("a.schema", "namespace a\nmessage M\n  1 x int32\nend\n")], "a::M\n");
            foreach (var file in small.Files)
                File.WriteAllText(Path.Combine(messages, file.Name), file.Text);
            // A freshly written set is the baseline: without it, the differences found below could
            // have been there from the start.
            Assert.Equal((0, 0), (Generator.Compare(messages, small).Stale.Count, Generator.Compare(messages, small).Orphans.Count));

            File.AppendAllText(Path.Combine(root, "json", "a.json.g.cs"), "// edited by hand\n");
            // The generator's marker is what makes this file an orphan. The next one also ends in
            // .g.cs but lacks the marker, so it must be left out of both lists.
            File.WriteAllText(Path.Combine(root, "json", "b.json.g.cs"), CSharpEmitter.Marker + " from b.schema\n");
            File.WriteAllText(Path.Combine(root, "json", "Helpers.g.cs"), "// not ours\n");
            var (stale, orphans) = Generator.Compare(messages, small);
            Assert.Equal(["../json/a.json.g.cs"], stale);
            Assert.Equal(["../json/b.json.g.cs"], orphans);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_proto_rendering_says_in_proto3_what_the_schema_says()
    {
        // One schema gathers the awkward cases: a field named "_", a non-zero default, a default
        // of zero, enums with and without a zero value, the name Y used in two enums, a nested
        // enum and retired numbers given out of order.
        var result = Generator.Generate(
            [
                ("a.schema", "namespace a\nmessage M\n  1 _ b.c.T\n  2 n int32 = 5\n  3 l repeated float\n  4 e E = Y\n  5 z int32 = 0\n  retired 7 6\nend\n" +
                    "enum E\n  X = 1\n  Y = 2\nend\nenum F\n  Y = 0\nend\nenum M.Inner\n  ZERO = 0\nend\n"),
                ("b.c.schema", "namespace b.c\nmessage T\nend\n"),
            ],
            "a::E\na::F\na::M\na::M::Inner\nb::c::T\n");
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        // Emits from the parsed schema of the same run, so a failed parse has to be ruled out by
        // the assertion before it.
        var files = ProtoEmitter.Emit(result.Schema!, "Gpb").ToDictionary(f => f.Name, f => f.Text);
        string a = files["a.proto"];
        Assert.Contains("package a;", a);
        Assert.Contains("option csharp_namespace = \"Gpb.a\";", a);
        Assert.Contains("import \"b.c.proto\";", a);
        Assert.Contains(".b.c.T field1 = 1 [json_name = \"_\"];", a);   // "_" gives Google's C# no property name
        Assert.Contains("optional int32 n = 2;", a);                     // a written 0 must survive
        Assert.Contains("repeated float l = 3 [packed = false];", a);    // our writer never packs
        Assert.Contains("optional .a.E e = 4;", a);
        Assert.Contains("    int32 z = 5;", a);                           // a zero default needs no presence
        // The schema retires "7 6"; the output lists them in ascending order.
        Assert.Contains("reserved 6, 7;", a);
        Assert.Contains("E_PROTO3_ZERO_PLACEHOLDER = 0;", a);             // proto3 wants a 0 first
        Assert.Contains("F_Y = 0;", a);                                   // proto scopes Y beside both enums
        // No closing brace may come between the opening of M and Inner, which proves that Inner is
        // nested inside M rather than placed after it.
        Assert.Matches(@"message M \{[^}]*enum Inner \{\s*ZERO = 0;", a);
        Assert.Contains("package b.c;", files["b.c.proto"]);
    }

    [Fact]
    public void The_registry_lists_157_types_in_case_insensitive_order()
    {
        var keys = File.ReadAllLines(Path.Combine(Repo.Root, "src", "Schema", "messages", "registry.keys"));
        // Adding or removing a registered type means changing this count, and possibly the two
        // positions below.
        Assert.Equal(157, keys.Length);
        Assert.Equal(keys.Order(StringComparer.OrdinalIgnoreCase), keys);
        // Positions count from 0, so these are the 78th and 151st lines. They catch a shift in the
        // middle of the list that the count and the order would both miss.
        Assert.Equal(["lib_id::LibID", "save_data::SaveData"], new[] { keys[77], keys[150] });
    }

    /// <summary>
    /// The default registry for the short schemas. A type missing from it is an error in itself,
    /// which is why the bad schemas stick to these names unless that is the point of the row.
    /// </summary>
    private const string Keys = "a::E\na::M\na::M::Inner\n";

    /// <summary>
    /// The file name matters too, because the namespace in the text must match it: "a.schema" has
    /// to declare namespace a.
    /// </summary>
    private static GenerationResult Gen(string text, string keys = Keys, string name = "a.schema") =>
        Generator.Generate([(name, text)], keys);

    /// <summary>
    /// Each row holds the schema text, the line to be blamed and a fragment of the message. Lines
    /// count from 1, and an unclosed message is blamed on the line that opens it, not on the end of
    /// the file. For a repeated name or number, the second use is blamed.
    /// </summary>
    public static TheoryData<string, int, string> BadSchemas => new()
    {
        { "message M\nend\n", 1, "namespace" },
        { "namespace a\nmessage M\n  1 x int32\n", 2, "not closed" },
        { "namespace a\nmessage M\n  1 x int32\n  1 y int32\nend\n", 4, "already used" },
        { "namespace a\nmessage M\n  1 x int32\n  2 x int32\nend\n", 4, "already used" },
        { "namespace a\nmessage M\n  1 x Nope\nend\n", 3, "unknown type 'Nope'" },
        { "namespace a\nmessage M\n  1 x int32 = 1.5\nend\n", 3, "not an int32" },
        { "namespace a\nmessage M\n  1 x E = C\nend\nenum E\n  A = 0\nend\n", 3, "not a value of E" },
        { "namespace a\nmessage M\n  1 x string = hi\nend\n", 3, "cannot have a default" },
        { "namespace a\nmessage M\n  1 x repeated bool\nend\n", 3, "not supported" },
        { "namespace a\nmessage M\n  0 x int32\nend\n", 3, "outside 1.." },
        { "namespace a\nmessage M\n  7 x int32\n  retired 7\nend\n", 3, "retired" },
        { "namespace a\nmessage M\n  1 M int32\nend\n", 3, "name of its message" },
        { "namespace a\nmessage M\n  1 extensionObject int32\nend\n", 3, "clashes" },
        { "namespace a\nmessage M\n  1 x int32\n  2 _x int32\nend\n", 4, "clashes" },
        { "namespace a\nmessage Q\nend\n", 2, "not listed in registry.keys" },
        { "namespace a\nmessage Other.Inner\nend\n", 2, "outer type" },
        { "namespace a\nenum E\n  A = 0\n  A = 1\nend\n", 4, "declared twice" },
        { "namespace a\nmessage M\n  one x int32\nend\n", 3, "expected a field number" },
        { "namespace a\nmessage M\nend\nmessage M\nend\n", 4, "declared twice" },
        { "namespace b\nmessage M\nend\n", 1, "belongs in a file named b.schema" },
    };

    [Theory]
    [MemberData(nameof(BadSchemas))]
    public void Errors_name_the_file_and_line_and_produce_nothing(string text, int line, string message)
    {
        var result = Gen(text);
        Assert.False(result.Succeeded);
        // Errors and files exclude each other: a failed run hands back nothing that could be
        // written.
        Assert.Empty(result.Files);
        // Other errors may be present as well; it is enough that one matches in file, line and
        // text.
        Assert.Contains(result.Errors, e => e.File == "a.schema" && e.Line == line && e.Message.Contains(message, StringComparison.Ordinal));
        Assert.StartsWith($"a.schema:{line}: error: ", result.Errors.First(e => e.Line == line).ToString());
    }

    [Fact]
    public void One_broken_file_stops_the_whole_set()
    {
        var result = Generator.Generate(
            [("a.schema", "namespace a\nmessage M\n  1 x int32\nend\n"), ("b.schema", "namespace b\nmessage N\n  1 y a.Missing\nend\n")],
            "a::M\nb::N\n");
        Assert.Empty(result.Files);
        // Exactly one error, so the good file gains no follow-up errors from the broken one.
        var error = Assert.Single(result.Errors);
        Assert.Equal(("b.schema", 3), (error.File, error.Line));
    }

    [Fact]
    public void Names_resolve_locally_then_by_namespace_and_keywords_are_escaped()
    {
        // M.Inner and E are found in the schema's own namespace, while b.c.T needs its full name.
        // The field names "event" and "class" are C# keywords.
        var result = Generator.Generate(
            [
                ("a.schema", "namespace a\nmessage M\n  1 event M.Inner\n  2 other b.c.T\n  3 e E = B\nend\nmessage M.Inner\nend\nenum E\n  A = 0\n  B = 5\nend\n"),
                ("b.c.schema", "namespace b.c\nmessage T\n  1 class float = 0.25\nend\n"),
            ],
            Keys + "b::c::T\n");
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        string a = result.Files.Single(f => f.Name == "a.g.cs").Text;
        // The property gets an @ to be legal C#. The backing field checked further down needs
        // none, since "_class" is not a keyword.
        Assert.Contains("public global::a.M.Inner? @event", a);
        Assert.Contains("public global::b.c.T? other", a);
        Assert.Contains("_e = global::a.E.B;", a);
        Assert.Contains("(int)value is 0 or 5", a); // a set with a gap is tested number by number
        Assert.Contains("_class = 0.25f;", result.Files.Single(f => f.Name == "b.c.g.cs").Text);
        Assert.Contains(result.Files, f => f.Name == "ProtoSerializer.g.cs");
    }

    [Fact]
    public void Only_files_ending_in_schema_are_read_and_the_command_line_writes_nothing_on_error()
    {
        var dir = Directory.CreateTempSubdirectory("schemagen-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "registry.keys"), Keys);
            File.WriteAllText(Path.Combine(dir, "a.schema"), "namespace a\nmessage M\n  1 x int32\nend\n");
            // Its content would fail to parse, so the successful run below proves that the file
            // was never read.
            File.WriteAllText(Path.Combine(dir, "a.schema.draft"), "this is not a schema");

            // Nothing has been generated yet, so the check fails with code 1 and reports the
            // missing output as stale.
            var (code, output) = RunCli("--dir", dir, "--check");
            Assert.Equal(1, code);
            Assert.Contains("stale", output);

            (code, output) = RunCli("--dir", dir);
            Assert.Equal(0, code);
            Assert.True(File.Exists(Path.Combine(dir, "a.g.cs")));
            // Right after a successful run, the check must find nothing to do.
            Assert.Equal(0, RunCli("--dir", dir, "--check").Code);

            File.WriteAllText(Path.Combine(dir, "a.schema"), "namespace a\nmessage M\n  1 x int32\n  2 y bogus\nend\n");
            // Kept to prove that the failed run leaves the earlier output untouched, even though
            // the schema has changed.
            string before = File.ReadAllText(Path.Combine(dir, "a.g.cs"));
            (code, output) = RunCli("--dir", dir);
            Assert.Equal(1, code);
            Assert.Contains("a.schema:4: error: unknown type 'bogus'", output);
            Assert.Equal(before, File.ReadAllText(Path.Combine(dir, "a.g.cs")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Returns the exit code and both output streams joined, standard output first, so callers can
    /// search the text without knowing which stream carried it.
    /// </summary>
    private static (int Code, string Output) RunCli(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The tool is expected beside the test assembly and is started through the dotnet host,
        // which takes the DLL as its first argument.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SchemaGen.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Standard output is read in the background while standard error is read here. Reading
        // them one after the other could hang both processes once the unread pipe fills up.
        var stdout = process.StandardOutput.ReadToEndAsync();
        string stderr = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr);
    }
}
