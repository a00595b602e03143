/*
 * Turns the command line into one of four runs and an exit code. The first argument picks a kill
 * run's child, the kill runs' parent or the balance table; anything else is read as options for a
 * play-through. Each mode parses its own options, and one it does not know prints the usage and
 * gives 2. A play-through or balance table gives 0 when no errors were logged and 1 otherwise,
 * while the kill modes pass on the code they get from KillRuns.
 */
using System.Globalization;

namespace Lanehold.Autoplay;

/// <summary>The scripted player's command line.</summary>
public static class Cli
{
    public const string Usage = "usage: Autoplay [--to MISSION] [--idle] [--tutorial] [--data-dir DIR] [--echo-log]\n" +
                                "       Autoplay --kill-runs N [--seed S] [--max-delay-ms MS]\n" +
                                "       Autoplay --balance [--only MISSION] [--seed S]";

    public static int Run(string[] args)
    {
        // Matches exactly three arguments; any other count falls through to the option loop, which
        // answers with the usage. RoundtripKind keeps the clock's UTC or local marking as it was
        // written.
        if (args is ["--kill-child", var childFolder, var childClock])
            return KillRuns.Child(childFolder, DateTime.Parse(childClock, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));
        if (args.Length > 0 && args[0] == "--kill-runs") return Kill(args);
        if (args.Length > 0 && args[0] == "--balance") return BalanceTable(args);
        int last = Balance.LastMission;
        bool idle = false, tutorial = false, echo = false;
        string? folder = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a value after the option, so a trailing --to falls to the
                // default case. The ++i steps over the value: in "--to 805 --idle" the next pass
                // reads --idle.
                case "--to" when i + 1 < args.Length: last = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--idle": idle = true; break;
                case "--tutorial": tutorial = true; break;
                case "--echo-log": echo = true; break;
                case "--data-dir" when i + 1 < args.Length: folder = args[++i]; break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // Must be read before the next line fills in the folder: only a generated folder is
        // deleted, one given with --data-dir stays.
        bool temporary = folder is null;
        folder ??= Path.Combine(Path.GetTempPath(), "lanehold-autoplay-" + Guid.NewGuid().ToString("N"));
        Console.WriteLine($"playing from a fresh start to mission {last} in {folder}");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        PlayThroughResult result;
        try
        {
            result = new PlayThrough(folder, new PlayThroughOptions
            {
                LastMission = last,
                Style = idle ? BattleStyle.Idle : BattleStyle.Active,
                Tutorial = tutorial,
                EchoLog = echo,
                Progress = s => Console.WriteLine("  " + s),
            }).Run();
        }
        finally
        {
            // Runs when the play-through throws too. The tables below need only the result in
            // memory.
            if (temporary) TryDelete(folder);
        }
        Console.WriteLine();
        Console.WriteLine("| mission | result | wall left | kills | game time | towers | buffs | abilities | second lives |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var b in result.Battles)
            Console.WriteLine($"| {b.Level} | {b.Outcome()} | {b.WallHealthLeft:0} / {b.WallHealthMax:0} | {b.Kills} | " +
                              $"{b.GameSeconds:0} s | {b.TowersBuilt} | {b.BuffsChosen} | {b.AbilitiesFired} | {b.SecondLives} |");
        Console.WriteLine();
        Console.WriteLine($"{result.Battles.Count} battles in {clock.Elapsed.TotalSeconds:0.0} s; {result.Errors.Count} errors logged");
        foreach (var e in result.Errors) Console.WriteLine("  " + e);
        // Lost or unfinished battles do not change the exit code, only logged errors do.
        return result.Errors.Count == 0 ? 0 : 1;
    }

    private static int BalanceTable(string[] args)
    {
        int? only = null;
        int seed = new GameRunOptions().Seed;
        // Starts at 1 because --balance takes no value of its own.
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--only" when i + 1 < args.Length: only = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed" when i + 1 < args.Length: seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // Without --only the value is null, which matches neither pattern, so the whole range is
        // played.
        if (only is < Balance.FirstMission or > Balance.LastMission)
        {
            Console.Error.WriteLine($"--only takes a mission from {Balance.FirstMission} to {Balance.LastMission}");
            return 2;
        }
        // Range takes a count, hence the + 1: 812 - 801 + 1 gives 12 missions.
        var missions = only is { } m ? new[] { m } : Enumerable.Range(Balance.FirstMission, Balance.LastMission - Balance.FirstMission + 1);
        return Balance.Table(missions, seed, Console.Out) == 0 ? 0 : 1;
    }

    private static int Kill(string[] args)
    {
        // The default seed varies from start to start; --seed fixes it.
        int runs = 50, seed = Environment.TickCount, maxDelay = 4000;
        // Starts at 0 because --kill-runs carries the number of runs as its value.
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--kill-runs" when i + 1 < args.Length: runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed" when i + 1 < args.Length: seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--max-delay-ms" when i + 1 < args.Length: maxDelay = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        return KillRuns.Parent(runs, seed, maxDelay);
    }

    private static void TryDelete(string folder)
    {
        // A folder that is in use or already gone raises an IOException, which must not hide the
        // run's outcome.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
