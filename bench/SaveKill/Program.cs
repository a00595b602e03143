/*
 * Checks by repeated kills that a balance reported as saved can be read back. The same program
 * plays both roles: Parent starts it again with `child` and a save folder, reads the lines it
 * prints, ends it after a random delay and compares the file with the highest balance known so
 * far. All runs share one folder, so the save file and the expected balance carry over from run to
 * run. The two classes must agree on the line protocol: `ready` once, then a line such as `w 123
 * end` for each write.
 */
using System.Diagnostics;
using System.Globalization;
using Game;
using Lanehold.Engine;
using Lanehold.Schema;
using lib_enums;
using Library;

// The save manager under SIGKILL: a child process runs the game's services and changes soft currency every frame,
// printing the balance of each write once it is on disk; the parent kills it at a random moment, then checks that the
// save file decodes and holds at least every change reported written.
return args.Length > 0 && args[0] == "child" ? SaveKill.Child.Run(args) : SaveKill.Parent.Run(args);

namespace SaveKill
{
    internal static class Parent
    {
        /// <summary>
        /// Returns 0 when every run passed, 1 when at least one failed and 2 for an unknown option,
        /// so a script can act on the exit code.
        /// </summary>
        public static int Run(string[] args)
        {
            int runs = 200, maxDelayMs = 1500, seed = Environment.TickCount;
            string? keep = null;
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    // `++i` steps onto the option's value, and the loop's own increment then moves
                    // to the next option.
                    case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--max-delay-ms": maxDelayMs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--keep": keep = args[++i]; break;
                    default:
                        Console.Error.WriteLine("usage: SaveKill [--runs N] [--max-delay-ms MS] [--seed S] [--keep DIR]");
                        return 2;
                }
            }
            string folder = keep ?? Path.Combine(Path.GetTempPath(), "savekill-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            // The same seed repeats the same kill delays, but not the exact point the child has
            // reached when the kill lands, which depends on the machine's speed.
            var random = new Random(seed);
            Console.WriteLine($"SaveKill: {runs} runs, kill after 0..{maxDelayMs} ms, seed {seed}, folder {folder}");

            // Only ever raised. It starts at 0 even when `--keep` names a folder that already
            // holds a save; the first check then lifts it to the balance found there.
            long known = 0;                 // the highest balance known to be on disk
            int failures = 0, beforeReady = 0, beforeFirstWrite = 0, strayTemps = 0, writtenUnreported = 0;
            var writesPerRun = new List<int>();
            var clock = Stopwatch.StartNew();
            for (int run = 1; run <= runs; run++)
            {
                // The upper bound of Next is exclusive, so the + 1 lets the full maximum be drawn:
                // 0 to 1500 by default.
                int delay = random.Next(0, maxDelayMs + 1);
                var result = RunChild(folder, delay);
                // A run falls into at most one of these two groups: a child that never printed
                // `ready` is not also counted as killed before its first write.
                if (!result.Ready) beforeReady++;
                else if (result.Writes == 0) beforeFirstWrite++;
                writesPerRun.Add(result.Writes);
                // LastWritten is null when nothing was reported, and the pattern then leaves the
                // expected balance as it was.
                if (result.LastWritten is long reported) known = Math.Max(known, reported);

                // Counted before the next child starts, while files left by this kill are still in
                // the folder.
                strayTemps += Directory.GetFiles(folder, ".save.bin.*.tmp").Length;
                string problem = Check(folder, known, out long onDisk);
                if (problem.Length > 0)
                {
                    failures++;
                    Console.WriteLine($"run {run}: FAILED: {problem} (killed after {delay} ms, {result.Writes} writes reported)");
                    if (result.Errors.Length > 0) Console.WriteLine(result.Errors);
                }
                // Without raising the balance here, a later loss of this unreported write would go
                // unnoticed. Example: 120 was reported and 121 is on disk, so the next run must
                // find at least 121.
                if (onDisk > known)
                {
                    writtenUnreported++;   // the write landed but its report did not get out before the kill
                    known = onDisk;
                }
                if (run % 20 == 0) Console.WriteLine($"  {run} runs, balance on disk {onDisk}, {failures} failures");
            }
            clock.Stop();

            writesPerRun.Sort();
            Console.WriteLine();
            Console.WriteLine($"runs                              {runs}");
            Console.WriteLine($"failures                          {failures}");
            Console.WriteLine($"killed during start-up            {beforeReady}");
            Console.WriteLine($"killed before the first write     {beforeFirstWrite}");
            // The list is sorted above, so its ends are the minimum and maximum. With an even
            // count the median is the upper of the two middle values: index 100 of 200.
            Console.WriteLine($"writes reported per run           min {writesPerRun[0]}, median {writesPerRun[writesPerRun.Count / 2]}, max {writesPerRun[^1]}, total {writesPerRun.Sum()}");
            Console.WriteLine($"temporary files found after a kill {strayTemps} (a write cut before its rename; the next start clears them)");
            Console.WriteLine($"writes on disk but not reported   {writtenUnreported}");
            Console.WriteLine($"final balance on disk             {known}");
            Console.WriteLine($"elapsed                           {clock.Elapsed.TotalSeconds:0.0} s");
            // Only the generated temporary folder is removed; one named with `--keep` stays for
            // inspection.
            if (keep is null) Directory.Delete(folder, recursive: true);
            return failures == 0 ? 0 : 1;
        }

        private sealed record ChildResult(bool Ready, int Writes, long? LastWritten, string Errors);

        /// <summary>
        /// Runs one child to its end and gathers what it reported. The first lambda takes each
        /// output line and the second decides when to kill; both work on the locals captured here.
        /// </summary>
        private static ChildResult RunChild(string folder, int delayMs)
        {
            bool ready = false;
            int writes = 0;
            long? last = null;
            string errors = Lanehold.Autoplay.ChildRun.Run(typeof(Parent).Assembly, ["child", folder], line =>
            {
                if (line == "ready") ready = true;
                else if (line.StartsWith("w ", StringComparison.Ordinal) && line.EndsWith(" end", StringComparison.Ordinal))
                {
                    writes++;
                    // Cuts off the 2 characters of `w ` in front and the 4 of ` end` behind: `w
                    // 123 end` has 9 characters, so 3 are parsed from index 2, giving 123. A line
                    // without the end mark never gets this far.
                    last = long.Parse(line.AsSpan(2, line.Length - 6), CultureInfo.InvariantCulture);
                }
            }, child =>
            {
                // WaitForExit returns false when the delay runs out with the child still running,
                // so a child that ended by itself is not killed.
                if (!child.WaitForExit(delayMs)) child.Kill();   // SIGKILL on Unix
            });
            return new ChildResult(ready, writes, last, errors);
        }

        /// <summary>
        /// Returns an empty string when the file is acceptable, otherwise a description of the
        /// problem. `onDisk` stays 0 on each return before the balance is read, so the caller
        /// cannot mistake a failed read for a newer balance.
        /// </summary>
        private static string Check(string folder, long known, out long onDisk)
        {
            onDisk = 0;
            string file = SaveManager.SavePath(folder);
            // Nothing here removes such a copy, so as long as it stays in the folder the following
            // runs fail too.
            if (Directory.GetFiles(folder, SaveManager.CORRUPT_FILE + "*").Length > 0)
                return "a start found the save file unreadable (a save.bin.corrupt copy exists)";
            // A missing file is fine only while no balance above 0 is known, as when the child was
            // killed before its first write.
            if (!File.Exists(file))
                return known == 0 ? "" : $"the save file is missing although balance {known} was written";
            save_data.SaveData data;
            try
            {
                data = ProtobufUtils.Deserialize<save_data.SaveData>(File.ReadAllBytes(file))!;
            }
            catch (Exception e)
            {
                return $"the save file does not decode: {e.Message}";
            }
            onDisk = data.currenciesData.FirstOrDefault(c => c.type == CurrencyType.CURRENCY_SOFT)?.lval ?? 0;
            // More than the known balance is accepted, since a write may land just before its
            // report is lost; less means a reported change is gone.
            return onDisk >= known ? "" : $"the save file holds balance {onDisk}, but {known} was reported written";
        }
    }

    internal static class Child
    {
        /// <summary>
        /// Loops until the process is killed, so no value is ever returned. The start scene is
        /// loaded before the save manager is looked up, and the handler is attached before `ready`
        /// is printed.
        /// </summary>
        public static int Run(string[] args)
        {
            string folder = args[1];
            var resources = new MemoryResourceStore();
            // The library is built and encoded in memory, so the child needs no content files.
            resources.Add(LibraryManager.CONFIG_PATH, ProtobufUtils.Serialize(LibraryLoader.ToConfigsData(Library())));
            // Log output goes to standard error, which keeps standard output free for the lines
            // the parent parses.
            var world = new World(new WorldOptions
            {
                Resources = resources,
                LogSinks = [new StderrLogSink { MinimumLevel = LogLevel.Warning }],
            });
            Boot.InstallServices(world, new BootOptions { DataFolder = folder, Language = "en", Environment = _ => null });
            Boot.RegisterStartScene(world, w => w.CreateObject("Spender").AddComponent<Changer>());
            world.Scenes.LoadNow(Boot.START_SCENE);
            var saves = SaveManager.Instance ?? throw new InvalidOperationException("no save manager");
            var output = Console.Out;
            saves.OnWritten += data =>
            {
                long soft = data.currenciesData.FirstOrDefault(c => c.type == CurrencyType.CURRENCY_SOFT)?.lval ?? 0;
                // One write of the whole line, ended by a mark, so a kill cannot leave a number cut short.
                output.Write("w " + soft.ToString(CultureInfo.InvariantCulture) + " end\n");
                // Text still buffered in the process is lost when it is killed, so each report is
                // pushed out at once.
                output.Flush();
            };
            output.WriteLine("ready");
            output.Flush();
            while (true) world.Step(1f / 60f);
        }

        /// <summary>
        /// A small library: one regenerating currency, one episode with mission 101, and a level
        /// with the same number.
        /// </summary>
        private static LibraryData Library()
        {
            var data = new LibraryData();
            data.globalSetting.currenciesInfo.Add(new LibCurrencyInfo
            {
                type = CurrencyType.CURRENCY_LIVE,
                regenConfig = new LibCurrRegenConfig { maxValue = 5, regenInterval = TimeSpan.FromMinutes(30), regenValue = 1 },
            });
            var episode = new LibEpisode(8);
            episode.missions.Add(101);
            data.episodes.episodes.Add(episode);
            data.levels.levels.Add(new LibLevel(101));
            return data;
        }
    }

    /// <summary>One soft coin a frame, so the balance counts the changes.</summary>
    internal sealed class Changer : Component
    {
        /// <summary>
        /// The balance only grows, so a higher number is a later state, which is what lets Parent
        /// compare saves with a plain &gt;=.
        /// </summary>
        protected override void OnFrame() => PlayerProfile.Instance.ChangeCurrency(new Library.CurrencyValue(CurrencyType.CURRENCY_SOFT, 1));
    }
}
