namespace Lanehold.Autoplay;

/// <summary>
/// Each mission from a fresh profile (no upgrades, only the towers a new player has), chosen on the developer panel
/// and played by one style: the measure the content's balance is tuned to.
/// </summary>
public static class Balance
{
    public const int FirstMission = 801;
    public const int LastMission = 812;

    /// <summary>One mission in a fresh data folder, removed afterwards; <paramref name="errors"/> counts the errors logged.</summary>
    public static BattleResult PlayFresh(int mission, BattleStyle style, int seed, out int errors)
    {
        string folder = Path.Combine(Path.GetTempPath(), "lanehold-balance-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var run = new GameRun(folder, new GameRunOptions { Cheats = true, Seed = seed });
            PlayThrough.ChooseOnPanel(run, mission);
            PlayThrough.WaitForScene(run, Game.Scenes.GameScenes.BATTLE_NAME);
            var result = new BattlePlayer(run, style).Play(maxGameSeconds: 900);
            errors = run.Host.Log.ErrorCount;
            return result;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The table of both styles for each mission in <paramref name="missions"/>, printed as it is measured.</summary>
    /// <returns>The number of errors logged.</returns>
    public static int Table(IEnumerable<int> missions, int seed, TextWriter output)
    {
        output.WriteLine("| mission | active player | wall left | kills | time | towers | idle player | wall left | kills | time |");
        output.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        int errors = 0;
        foreach (int mission in missions)
        {
            var active = PlayFresh(mission, BattleStyle.Active, seed, out int e1);
            var idle = PlayFresh(mission, BattleStyle.Idle, seed, out int e2);
            errors += e1 + e2;
            // A second life refills the wall, so a win that took one says so.
            static string Row(BattleResult b) => b.Outcome() +
                                                 $"{(b.Won && b.SecondLives > 0 ? $" after {b.SecondLives} second lives" : "")} | " +
                                                 $"{b.WallHealthLeft:0} / {b.WallHealthMax:0} | {b.Kills} | {b.GameSeconds:0} s";
            output.WriteLine($"| {mission} | {Row(active)} | {active.TowersBuilt} | {Row(idle)} |");
        }
        output.WriteLine($"{errors} errors logged");
        return errors;
    }
}
