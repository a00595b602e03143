/*
 * Routes a command line to one of three content operations and turns the outcome into an exit
 * code. Main hands the console streams to Run, which picks Build, Check or Dump by the first word
 * and the exact argument count. Build and Dump gather errors before they write, and stop at Report
 * if there are any; Check shares Build's first step but writes no files.
 */
using Lanehold.Engine;

namespace Lanehold.ContentBuilder;

public static class Program
{
    public const int Success = 0;
    /// <summary>
    /// Also returned when an I/O or access failure stops a command, not only for faults in the
    /// content.
    /// </summary>
    public const int ContentErrors = 1;
    public const int UsageError = 2;

    private const string Usage =
        "usage:\n" +
        "  ContentBuilder build <content-dir> <resources-dir>   validate the content and write the game's resources\n" +
        "  ContentBuilder check <content-dir>                   validate only\n" +
        "  ContentBuilder dump <resources-dir> <content-dir>    write a built library and its texts back as content files";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        // The length test must come first, as args[0] would throw on an empty array. Requested
        // help goes to output with code 0; a bare call gets the same text on error with code 2.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            (args.Length == 0 ? error : output).WriteLine(Usage);
            return args.Length == 0 ? UsageError : Success;
        }
        try
        {
            // A known word with the wrong count, such as "build" with one folder, fails its guard
            // and falls to the usage error.
            switch (args[0])
            {
                case "build" when args.Length == 3:
                    return Build(args[1], args[2], output, error);
                case "check" when args.Length == 2:
                    return Check(args[1], output, error);
                case "dump" when args.Length == 3:
                    return Dump(args[1], args[2], output, error);
                default:
                    error.WriteLine(Usage);
                    return UsageError;
            }
        }
        catch (IOException e)
        {
            // Nothing here undoes files written before the failure.
            error.WriteLine("error: " + e.Message);
            return ContentErrors;
        }
        catch (UnauthorizedAccessException e)
        {
            error.WriteLine("error: " + e.Message);
            return ContentErrors;
        }
    }

    /// <summary>
    /// Resolving the full path first gives "." the current folder's name, and "content/" gives
    /// "content". A drive or file system root has no name, so it takes the default.
    /// </summary>
    private static string DisplayRoot(string contentDir) =>
        Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentDir))) is { Length: > 0 } name ? name : ContentBuild.DefaultRoot;

    /// <summary>Every error on its own line, then the count and <paramref name="summary"/>.</summary>
    private static int Report(IReadOnlyList<ContentError> errors, TextWriter error, string summary)
    {
        foreach (var e in errors) error.WriteLine("error: " + e);
        error.WriteLine($"{errors.Count} {summary}");
        return ContentErrors;
    }

    private static int Build(string contentDir, string resourcesDir, TextWriter output, TextWriter error)
    {
        var result = ContentBuild.FromFolder(contentDir, DisplayRoot(contentDir));
        if (!result.Ok) return Report(result.Errors, error, "content error(s); nothing was written");
        ContentBuild.WriteResources(resourcesDir, result.Resources);
        output.WriteLine($"content: {result.Resources.Count} resource(s) written to {resourcesDir}");
        return Success;
    }

    private static int Check(string contentDir, TextWriter output, TextWriter error)
    {
        var result = ContentBuild.FromFolder(contentDir, DisplayRoot(contentDir));
        if (!result.Ok) return Report(result.Errors, error, "content error(s)");
        output.WriteLine("content: no errors");
        return Success;
    }

    private static int Dump(string resourcesDir, string contentDir, TextWriter output, TextWriter error)
    {
        // Only the label for errors loses its trailing slashes; the store gets the path as typed.
        var errors = new ErrorList(resourcesDir.TrimEnd('/', '\\'));
        var set = ContentDumper.FromResources(new FolderResourceStore(resourcesDir), errors);
        // FromResources reports through the list, so it must be checked before the set is used.
        if (errors.Count > 0) return Report(errors.Items, error, "error(s); nothing was written");
        var files = ContentDumper.ToFiles(set);
        ContentDumper.WriteFolder(contentDir, files);
        output.WriteLine($"content: {files.Count} file(s) written to {contentDir}");
        return Success;
    }
}
