using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Lanehold.Autoplay;

/// <summary>
/// This program started again as a child process (through the host that runs it: dotnet with the assembly, or the
/// apphost), its output read line by line as it comes and its error output gathered, until <c>stop</c> has ended or
/// killed it (SIGKILL on Unix). For checks that kill the game at random moments.
/// </summary>
public static class ChildRun
{
    /// <returns>The child's error output, each line marked.</returns>
    public static string Run(Assembly program, IEnumerable<string> arguments, Action<string> onLine, Action<Process> stop)
    {
        var info = new ProcessStartInfo
        {
            FileName = Environment.ProcessPath!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") info.ArgumentList.Add(program.Location);
        foreach (var a in arguments) info.ArgumentList.Add(a);

        var errors = new StringBuilder();
        using var child = Process.Start(info)!;
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = child.StandardOutput.ReadLine()) is not null) onLine(line);
        });
        var errorReader = new Thread(() =>
        {
            string? line;
            while ((line = child.StandardError.ReadLine()) is not null)
                lock (errors) errors.AppendLine("  child: " + line);
        });
        reader.Start();
        errorReader.Start();
        stop(child);
        child.WaitForExit();
        reader.Join();
        errorReader.Join();
        return errors.ToString();
    }
}
