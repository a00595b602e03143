using System.Diagnostics;
using System.Globalization;
using Game;
using Game.Scenes;
using Lanehold.Schema;

namespace Lanehold.Autoplay;

/// <summary>
/// The game killed in the middle of a battle. Each run starts a child process that plays mission 801 on one data
/// folder at about 16 times real time with the save manager's background writer, printing what each write put on
/// disk; the parent kills it with SIGKILL at a random moment of the battle, then checks that the save decodes, that no
/// start found it unreadable and that nothing reported written was lost; when the file holds a battle's snapshot, it
/// starts that mission again in a new run of the game and checks that the battle resumes at the snapshot's wave.
/// </summary>
public static class KillRuns
{
    public const int Mission = 801;

    private sealed record Progress(long Battles, int Wave)
    {
        // Within a battle the snapshot's wave grows; a won battle leaves none (after every wave); the next start counts.
        public static Progress Of(save_data.SaveData data) =>
            new(data.statisticData?.countStartedDunges ?? 0, data.lastEpisodesData is { currentEpisode: > 0 } s ? s.currentWave : int.MaxValue);

        public bool AtLeast(Progress other) => Battles > other.Battles || (Battles == other.Battles && Wave >= other.Wave);

        public override string ToString() => $"battle {Battles}, {(Wave == int.MaxValue ? "no snapshot" : $"wave {Wave}")}";
    }

    public static int Parent(int runs, int seed, int maxDelayMs)
    {
        string folder = Path.Combine(Path.GetTempPath(), "lanehold-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var random = new Random(seed);
        Console.WriteLine($"kill runs: {runs}, killed 0..{maxDelayMs} ms into the battle, seed {seed}, folder {folder}");
        Progress? known = null;
        int failures = 0, resumed = 0, withoutSnapshot = 0, beforeBattle = 0;
        var resumedAt = new SortedDictionary<int, int>();
        var clock = Stopwatch.StartNew();
        var start = new DateTime(2025, 3, 1, 10, 0, 0);
        for (int run = 1; run <= runs; run++)
        {
            int delay = random.Next(0, maxDelayMs + 1);
            var child = RunChild(folder, start.AddHours(run), delay);
            if (!child.InBattle) beforeBattle++;
            if (child.LastWritten is { } w && (known is null || w.AtLeast(known))) known = w;

            string problem = Check(folder, known, out var onDisk);
            if (problem.Length == 0 && onDisk?.lastEpisodesData is { currentEpisode: > 0 } snapshot)
            {
                problem = Resume(folder, snapshot, start.AddHours(run).AddMinutes(30));
                if (problem.Length == 0)
                {
                    resumed++;
                    resumedAt[snapshot.currentWave] = resumedAt.GetValueOrDefault(snapshot.currentWave) + 1;
                }
                // The resumed start wrote again; its state is the one to keep.
                if (Read(folder) is { } again) known = Progress.Of(again);
            }
            else if (problem.Length == 0) withoutSnapshot++;
            if (problem.Length > 0)
            {
                failures++;
                Console.WriteLine($"run {run}: FAILED: {problem} (killed {delay} ms into the battle)");
                if (child.Errors.Length > 0) Console.WriteLine(child.Errors);
            }
            if (run % 10 == 0) Console.WriteLine($"  {run} runs, {failures} failures, {resumed} resumed at their snapshot");
        }
        Console.WriteLine();
        Console.WriteLine($"runs                                   {runs}");
        Console.WriteLine($"lost or unreadable saves               {failures}");
        Console.WriteLine($"snapshots kept and resumed at its wave {resumed}");
        Console.WriteLine($"  by the step resumed at               {string.Join(", ", resumedAt.Select(p => $"step {p.Key}: {p.Value}"))}");
        Console.WriteLine($"killed with no snapshot on disk        {withoutSnapshot}");
        Console.WriteLine($"killed before the battle had loaded    {beforeBattle}");
        Console.WriteLine($"elapsed                                {clock.Elapsed.TotalSeconds:0.0} s");
        Directory.Delete(folder, recursive: true);
        return failures == 0 ? 0 : 1;
    }

    private sealed record ChildResult(bool InBattle, Progress? LastWritten, string Errors);

    private static ChildResult RunChild(string folder, DateTime clock, int delayMs)
    {
        var inBattle = new ManualResetEventSlim();
        bool started = false;
        Progress? last = null;
        string errors = ChildRun.Run(typeof(KillRuns).Assembly, ["--kill-child", folder, clock.ToString("o", CultureInfo.InvariantCulture)],
            line =>
            {
                if (line == "battle") inBattle.Set();
                if (line.Split(' ') is ["w", var battles, var wave, "end"])
                    last = new Progress(long.Parse(battles, CultureInfo.InvariantCulture), int.Parse(wave, CultureInfo.InvariantCulture));
            },
            child =>
            {
                started = inBattle.Wait(TimeSpan.FromSeconds(60));
                if (!child.WaitForExit(started ? delayMs : 0)) child.Kill();
            });
        return new ChildResult(started, last, errors);
    }

    private static save_data.SaveData? Read(string folder)
    {
        string file = SaveManager.SavePath(folder);
        return File.Exists(file) ? ProtobufUtils.Deserialize<save_data.SaveData>(File.ReadAllBytes(file)) : null;
    }

    private static string Check(string folder, Progress? known, out save_data.SaveData? data)
    {
        data = null;
        if (Directory.GetFiles(folder, SaveManager.CORRUPT_FILE + "*").Length > 0)
            return "a start found the save file unreadable (a save.bin.corrupt copy exists)";
        try
        {
            data = Read(folder);
        }
        catch (Exception e)
        {
            return $"the save file does not decode: {e.Message}";
        }
        if (data is null) return known is null ? "" : $"the save file is missing although {known} was written";
        var onDisk = Progress.Of(data);
        return known is null || onDisk.AtLeast(known) ? "" : $"the save file holds {onDisk}, but {known} was reported written";
    }

    // The mission started again from the panel: its wave sequence starts at the snapshot's step.
    private static string Resume(string folder, save_data.LastStartedEpisodeData snapshot, DateTime clock)
    {
        using var run = new GameRun(folder, new GameRunOptions { Cheats = true, ClockStart = clock });
        PlayThrough.ChooseOnPanel(run, snapshot.currentEpisode);
        PlayThrough.WaitForScene(run, GameScenes.BATTLE_NAME);
        // The resumed sequence writes its first boundary a second after the start, at the saved step.
        run.Host.RunSeconds(1.5);
        var now = PlayerProfile.Instance.lastStartedEpisodeData;
        string problem = now is { } s && s.currentEpisode == snapshot.currentEpisode && s.currentWave == snapshot.currentWave ? ""
            : $"the battle resumed at step {now?.currentWave} of level {now?.currentEpisode}, not at step {snapshot.currentWave} of level {snapshot.currentEpisode}";
        if (problem.Length == 0 && run.Host.Log.ErrorCount > 0)
            problem = "the resumed start logged errors: " + string.Join("; ", run.Host.Log.Errors.Select(e => e.Message));
        return problem;
    }

    /// <summary>The child: mission 801 played on the folder at about 16 times real time until killed.</summary>
    public static int Child(string folder, DateTime clock)
    {
        var output = Console.Out;
        using var run = new GameRun(folder, new GameRunOptions { Cheats = true, ClockStart = clock, SavesOnFrameThread = false });
        SaveManager.Instance!.OnWritten += data =>
        {
            var p = Progress.Of(data);
            // One write of the whole line, ended by a mark, so a kill cannot leave a number cut short.
            output.Write($"w {p.Battles.ToString(CultureInfo.InvariantCulture)} {p.Wave.ToString(CultureInfo.InvariantCulture)} end\n");
            output.Flush();
        };
        PlayThrough.ChooseOnPanel(run, Mission);
        PlayThrough.WaitForScene(run, GameScenes.BATTLE_NAME);
        output.WriteLine("battle");
        output.Flush();
        new BattlePlayer(run).Play(stepFrame: step =>
        {
            step();
            Thread.Sleep(1);
        });
        return 0;
    }
}
