/*
 * Checks that building and dumping undo each other. The first test stays with the library calls:
 * it dumps the shipped build, builds the dump again and compares bytes, then dumps once more and
 * compares the files. The second drives build, dump and check through Program.Run, where each
 * command reads what the one before it wrote, and looks at exit codes and at which files exist.
 */
using Lanehold.ContentBuilder;
using Lanehold.Engine;

namespace Content.Tests;

public class RoundTripTests
{
    [Fact]
    public void A_built_library_dumps_to_content_that_builds_to_the_same_bytes()
    {
        var built = ShippedContent.Build;
        Assert.True(built.Ok, string.Join("\n", built.Errors));
        var store = new MemoryResourceStore();
        foreach (var (path, bytes) in built.Resources) store.Add(path, bytes);

        var errors = new ErrorList("resources");
        var dumped = ContentDumper.FromResources(store, errors);
        Assert.Empty(errors.Items);
        var files = ContentDumper.ToFiles(dumped);
        // The count must be exactly 22, so a dump that gains or loses a file fails here, before
        // anything is rebuilt.
        Assert.Equal(18 + 1 + 3, files.Count);

        using var temp = new TempFolder();
        ContentDumper.WriteFolder(temp.Path, files);
        var rebuilt = ContentBuild.FromFolder(temp.Path);

        Assert.True(rebuilt.Ok, string.Join("\n", rebuilt.Errors));
        // Comparing the keys first catches an extra or missing resource, and it means the lookup
        // by path in the loop below finds an entry.
        Assert.Equal(built.Resources.Keys, rebuilt.Resources.Keys);
        foreach (var (path, bytes) in built.Resources)
            Assert.True(bytes.AsSpan().SequenceEqual(rebuilt.Resources[path]), path + " differs after the round trip");

        // Dumping the rebuilt library gives the same text again.
        var again = new MemoryResourceStore();
        foreach (var (path, bytes) in rebuilt.Resources) again.Add(path, bytes);
        var redumped = ContentDumper.ToFiles(ContentDumper.FromResources(again, errors));
        Assert.Equal(files, redumped);
    }

    [Fact]
    public void The_command_line_builds_into_a_folder_and_dumps_it_back()
    {
        using var temp = new TempFolder();
        // TempFolder creates only its own root, so the build has to make both out and resources.
        string resources = temp.Sub("out/resources");
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(Program.Success, Program.Run(new[] { "build", ShippedContent.Folder, resources }, output, error));
        Assert.Equal("", error.ToString());
        Assert.True(File.Exists(Path.Combine(resources, "Configs", "configs")));
        Assert.True(File.Exists(Path.Combine(resources, "Localization", "languages")));
        Assert.True(File.Exists(Path.Combine(resources, "Localization", "ru")));

        string dumped = temp.Sub("dumped");
        Assert.Equal(Program.Success, Program.Run(new[] { "dump", resources, dumped }, output, error));
        Assert.Equal(Program.Success, Program.Run(new[] { "check", dumped }, output, error));
        Assert.Equal("", error.ToString());

        // The output folder is left out on purpose. This call comes after the last look at the
        // shared error writer, so whatever it prints there cannot upset the earlier checks.
        Assert.Equal(Program.UsageError, Program.Run(new[] { "build", ShippedContent.Folder }, output, error));
    }
}
