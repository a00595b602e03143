using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// Start-up of the game against a bare Raylib-cs program, measured side by side in one run.
//   Startup --bare            opens a window, draws one frame and exits (the yardstick)
//   Startup [--runs N] [--game DLL]...
//                             starts the bare program and `lanehold --frames 1` of each game named (the Release build
//                             by default) in turn, N times each, and prints wall times from process start to exit
//                             (needs a display: run it under xvfb-run)

if (args.Contains("--bare"))
{
    RL.SetTraceLogLevel(TraceLogLevel.Warning);
    RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
    RL.InitWindow(540, 960, "bare");
    RL.BeginDrawing();
    RL.ClearBackground(Color.DarkGray);
    RL.DrawText("bare", 20, 20, 40, Color.White);
    RL.EndDrawing();
    RL.CloseWindow();
    return 0;
}

int runs = 10;
string here = AppContext.BaseDirectory;
var games = new List<string>();
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--runs") runs = int.Parse(args[i + 1]);
    if (args[i] == "--game") games.Add(Path.GetFullPath(args[i + 1]));
}
if (games.Count == 0) games.Add(Path.GetFullPath(Path.Combine(here, "../../../../../src/Lanehold/bin/Release/net10.0/lanehold.dll")));
foreach (var game in games)
{
    if (File.Exists(game)) continue;
    Console.Error.WriteLine($"Startup: no game at {game}; build it (dotnet build src/Lanehold -c Release) or name it with --game");
    return 2;
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("Startup: no display; run it under xvfb-run -a");
    return 2;
}

string dataDir = Path.Combine(Path.GetTempPath(), "lanehold-startup-" + Environment.ProcessId);
string self = Path.Combine(here, "Startup.dll");
var bare = new List<double>();
var ours = games.Select(_ => new List<double>()).ToArray();
string[] gameArgs = ["--frames", "1", "--data-dir", dataDir];
try
{
    Run(self, ["--bare"]);   // a first start of each warms the disk cache; not counted
    foreach (var game in games) Run(game, gameArgs);
    for (int i = 0; i < runs; i++)
    {
        bare.Add(Run(self, ["--bare"]));
        for (int g = 0; g < games.Count; g++) ours[g].Add(Run(games[g], gameArgs));
    }
}
finally
{
    try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}

Console.WriteLine($"{runs} runs each, in turn; wall time from process start to exit");
Console.WriteLine("program                                  | min     | median  | max     | median / bare");
Console.WriteLine($"{"bare Raylib-cs window",-40} | {Row(bare)} | 1.00");
for (int g = 0; g < games.Count; g++)
    Console.WriteLine($"{Label(games[g]),-40} | {Row(ours[g])} | {Median(ours[g]) / Median(bare):F2}");
return 0;

static string Label(string game)
{
    string dir = Path.GetDirectoryName(game) ?? "";
    string shortDir = dir.Length > 22 ? "..." + dir[^19..] : dir;
    return $"lanehold --frames 1 ({shortDir})";
}

static string Row(List<double> ms) => $"{ms.Min(),4:F0} ms | {Median(ms),4:F0} ms | {ms.Max(),4:F0} ms";

static double Median(List<double> values)
{
    var s = values.Order().ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

static double Run(string dll, string[] arguments)
{
    var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    info.ArgumentList.Add(dll);
    foreach (var a in arguments) info.ArgumentList.Add(a);
    var sw = Stopwatch.StartNew();
    using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start dotnet");
    var err = p.StandardError.ReadToEndAsync();
    p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    double ms = sw.Elapsed.TotalMilliseconds;
    if (p.ExitCode != 0)
        throw new InvalidOperationException($"{Path.GetFileName(dll)} {string.Join(' ', arguments)} exited with {p.ExitCode}: {err.Result}");
    return ms;
}
