using System.Diagnostics;
using System.Globalization;
using Game.Scenes;
using Lanehold.Autoplay;
using Lanehold.Engine;
using Lanehold.Engine.Raylib;
using Lanehold.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Lanehold.Battle.Bench;

/// <summary>
/// The battle drawn in the game's window at 540 x 960: the busiest shipped mission played by the scripted player, then
/// the synthetic field, each once uncapped (no vertical sync, no frame cap: what the machine can do) and once paced as
/// the game runs by default (vertical sync and a 60 fps target). The game's world runs on the scripted host (fixed
/// 1/60 s frames, so the same battle each time); each frame is drawn by the desktop backend's renderer into the window,
/// with the fonts the window loaded measuring the texts, as in the game.
/// </summary>
internal static class WindowBench
{
    private const string Usage =
        "usage: Battle.Bench --window [--mission N] [--no-mission] [--no-field] [--casters] [--frames N] [--no-capped] [--shots DIR]";

    private const int FieldWarmup = 300;
    // The boss wave's picture shows its busiest moment: taken again (over the last) whenever more enemies are on the
    // field than before in that wave, while no window covers it, from this long after the wave is announced.
    private const int BossShotFrames = 3 * 60;

    public static int Run(string[] args)
    {
        int mission = 812, frames = 1200;
        bool playMission = true, field = true, casters = false, capped = true;
        string? shots = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--mission" when i + 1 < args.Length: mission = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--no-mission": playMission = false; break;
                case "--no-field": field = false; break;
                case "--casters": casters = true; break;
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--no-capped": capped = false; break;
                case "--shots" when i + 1 < args.Length: shots = Path.GetFullPath(args[++i]); break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (shots is not null) Directory.CreateDirectory(shots);

        DesktopHost host;
        try
        {
            host = DesktopHost.Open(new DesktopOptions { Width = 540, Height = 960, Audio = false, FixedStep = 1f / 60f, LogSinks = [] });
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine($"Battle.Bench: {e.Message}");
            return 1;
        }
        using (host)
        {
            Console.WriteLine($"Window {RL.GetScreenWidth()} x {RL.GetScreenHeight()}, {RL.GetMonitorRefreshRate(RL.GetCurrentMonitor())} Hz reported; " +
                              $"sprites: {(host.Art.AtlasCount > 0 ? $"{host.Art.AtlasCount} atlas pictures" : "procedural shapes, no atlas")}");
            Console.WriteLine();
            Console.WriteLine("| run | pacing | frames | mean fps | median frame | 1st pct fps | 5th pct fps | worst frame | frames over 16.7 / 17.5 / 20.8 ms | " +
                              "our code (step + quads) | raylib and GL | quads / draw calls |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
            var window = new WindowFrames(host);
            foreach (bool cap in capped ? new[] { false, true } : new[] { false })
            {
                window.Pace(cap);
                string? pictures = cap ? null : shots;
                Bare(window, frames);
                if (playMission) Mission(window, mission, pictures);
                if (field)
                {
                    Field(window, frames, casters: false, pictures);
                    if (casters) Field(window, frames, casters: true, null);
                }
            }
            Console.WriteLine();
            foreach (var note in window.Notes) Console.WriteLine("- " + note);
        }
        return 0;
    }

    private static void Mission(WindowFrames window, int mission, string? shots)
    {
        var log = new FrameLog();
        BattleResult result;
        using (var folder = new Scratch())
        using (var run = new GameRun(folder.Path, new GameRunOptions { Cheats = true, SavesOnFrameThread = false }))
        {
            UiSystem.Of(run.World).Measurer = window.Host.Fonts;
            PlayThrough.ChooseOnPanel(run, mission);
            PlayThrough.WaitForScene(run, GameScenes.BATTLE_NAME);
            var battle = run.World.FindComponent<Game.Battle>()!;
            string? shot = shots is null ? null : Path.Combine(shots, $"mission-{mission}-boss-wave.png");
            int lastWaveFrames = 0, pictured = 0;
            window.Begin();
            result = new BattlePlayer(run).Play(maxGameSeconds: 600, stepFrame: step =>
            {
                bool take = shot is not null && battle.isLastWave && ++lastWaveFrames >= BossShotFrames
                    && battle.Enemies.Count > pictured && !WindowOpen(battle);
                if (take) pictured = battle.Enemies.Count;
                log.Add(window.Frame(run.World, step, take ? shot : null, battle.Enemies.Count));
            });
            if (shot is not null && pictured == 0) Console.Error.WriteLine($"mission {mission}: the boss wave was not reached; no picture");
        }
        window.Report($"mission {mission} ({result.Outcome()}, {result.GameSeconds:0} s, peak {log.PeakEnemies} enemies)", log, 0);
        int busy = (int)Math.Ceiling(log.PeakEnemies * 0.75);
        window.Report($"mission {mission}, frames with {busy}+ enemies", log, busy);
    }

    // The yardstick: the window cleared and shown with nothing on it but the renderer's background quad.
    private static void Bare(WindowFrames window, int frames)
    {
        var world = window.Host.World;
        world.MakeCurrent();
        var log = new FrameLog();
        window.Begin();
        for (int i = 0; i < FieldWarmup + frames; i++)
        {
            var frame = window.Frame(world, () => world.Step(1f / 60f), null, 0);
            if (i >= FieldWarmup) log.Add(frame);
        }
        world.ReleaseCurrent();
        window.Report("empty window (background only)", log, 0);
    }

    private static bool WindowOpen(Game.Battle battle) => battle.isFinished || battle.isPause || battle.Wall is not { Health: > 0f } ||
        battle.buildTowersWindow?.isShow == true || battle.chooseBuffWindow?.isShow == true || battle.refillWindow?.isShow == true
        || battle.winWindow?.isShow == true || battle.loseWindow?.isShow == true || battle.newMonsterWindow?.touch?.Object.Active == true;

    private static void Field(WindowFrames window, int frames, bool casters, string? shots)
    {
        using var field = new SyntheticField(casters);
        UiSystem.Of(field.Run.World).Measurer = window.Host.Fonts;
        var log = new FrameLog();
        window.Begin();
        for (int i = 0; i < FieldWarmup + frames; i++)
        {
            field.TopUp();
            string? shot = shots is not null && i == FieldWarmup + frames - 1 ? Path.Combine(shots, "synthetic-field.png") : null;
            var frame = window.Frame(field.Run.World, field.Run.Host.Step, shot, field.Battle.Enemies.Count);
            if (i >= FieldWarmup) log.Add(frame);
        }
        window.Report($"synthetic field ({SyntheticField.Enemies} enemies of {field.Kinds.Length} kinds, peak {log.PeakEnemies}, " +
                      $"{field.TowersStanding} towers, {field.Flying} bullets)", log, 0);
    }
}

/// <summary>One drawn frame, in milliseconds. <see cref="Quads"/> is the renderer's own half of drawing (the list walked
/// and every quad built, handed to nobody), measured again after the frame; NaN where it was not.</summary>
internal readonly record struct WindowFrame(double Step, double Draw, double Present, double Quads, double Interval, int Enemies,
    int QuadCount, int DrawCalls, int WorldDrawCalls, long DrawBytes, bool Pictured)
{
    public double Work => Step + Draw + Present;
}

internal sealed class FrameLog
{
    private readonly List<WindowFrame> frames = new(1 << 14);

    public int PeakEnemies { get; private set; }

    public void Add(WindowFrame frame)
    {
        // The frame that saved a picture also read the window back; it is not one a player gets.
        if (frame.Pictured) return;
        frames.Add(frame);
        PeakEnemies = Math.Max(PeakEnemies, frame.Enemies);
    }

    public WindowFrame[] From(int enemies) => frames.Where(f => f.Enemies >= enemies).ToArray();
}

/// <summary>Draws a world's frames into the host's window and times them.</summary>
internal sealed class WindowFrames(DesktopHost host)
{
    private bool capped;
    private long lastShown;

    public DesktopHost Host => host;

    /// <summary>Lines printed after the table.</summary>
    public List<string> Notes { get; } = new();

    /// <summary>Uncapped: no vertical sync, no target. Capped: as the game opens its window by default.</summary>
    public void Pace(bool cap)
    {
        capped = cap;
        if (cap) RL.SetWindowState(Raylib_cs.ConfigFlags.VSyncHint);
        else RL.ClearWindowState(Raylib_cs.ConfigFlags.VSyncHint);
        RL.SetTargetFPS(cap ? 60 : 0);
    }

    /// <summary>The next frame starts a run (its interval is not counted).</summary>
    public void Begin() => lastShown = 0;

    /// <summary>The world's step, then its render list drawn and shown, as the desktop host runs a frame.</summary>
    public WindowFrame Frame(World world, Action step, string? picture, int enemies)
    {
        long t0 = Stopwatch.GetTimestamp();
        step();
        long t1 = Stopwatch.GetTimestamp();
        long before = GC.GetAllocatedBytesForCurrentThread();
        RL.BeginDrawing();
        host.Renderer.Draw(world.RenderList, world.ScreenSize, RL.GetScreenWidth(), RL.GetScreenHeight());
        long drawBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (picture is not null) Screenshot.SaveWindow(picture);
        long t2 = Stopwatch.GetTimestamp();
        RL.EndDrawing();
        long t3 = Stopwatch.GetTimestamp();
        int quadCount = host.Renderer.QuadCount, drawCalls = host.Renderer.DrawCalls, worldCalls = host.Renderer.WorldDrawCalls;
        double interval = lastShown == 0 ? double.NaN : Ms(lastShown, t3);
        double quads = double.NaN;
        if (!capped)
        {
            // Our half of drawing, in a pass that hands nothing to raylib; outside the frame's own time.
            long d0 = Stopwatch.GetTimestamp();
            host.Renderer.DryRun = true;
            host.Renderer.Draw(world.RenderList, world.ScreenSize, RL.GetScreenWidth(), RL.GetScreenHeight());
            host.Renderer.DryRun = false;
            quads = Ms(d0, Stopwatch.GetTimestamp());
        }
        lastShown = capped ? t3 : 0;
        return new WindowFrame(Ms(t0, t1), Ms(t1, t2), Ms(t2, t3), quads, interval, enemies, quadCount, drawCalls, worldCalls, drawBytes, picture is not null);
    }

    private static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;

    /// <summary>One row of the table. Uncapped rows time each frame's own work (step, draw, show); capped rows the
    /// time from one frame shown to the next, the cap's wait included.</summary>
    public void Report(string run, FrameLog log, int minEnemies)
    {
        var frames = log.From(minEnemies);
        if (frames.Length == 0) return;
        var times = frames.Select(f => capped && !double.IsNaN(f.Interval) ? f.Interval : f.Work).Order().ToArray();
        double mean = times.Average();
        string over = string.Join(" / ", new[] { 16.7, 17.5, 20.8 }.Select(limit => $"{100.0 * times.Count(t => t > limit) / times.Length:0.0} %"));
        string split = "-", gl = "-";
        if (!capped)
        {
            double step = Median(frames.Select(f => f.Step)), quads = Median(frames.Select(f => f.Quads));
            double submit = Median(frames.Select(f => Math.Max(0, f.Draw - f.Quads))), present = Median(frames.Select(f => f.Present));
            double total = Median(frames.Select(f => f.Work));
            split = $"{step:0.00} + {quads:0.00} = {step + quads:0.00} ms ({100 * (step + quads) / total:0} %)";
            gl = $"{submit:0.00} + {present:0.00} = {submit + present:0.00} ms ({100 * (submit + present) / total:0} %)";
        }
        if (!capped)
        {
            // Where the worst frames went: the slowest 1 %, each part's median among them.
            double limit = Percentile(times, 0.99);
            var slow = frames.Where(f => f.Work >= limit).ToArray();
            Notes.Add($"{run}, uncapped: the slowest {slow.Length} frames ({limit:0.0} ms or more): step {Median(slow.Select(f => f.Step)):0.00}, " +
                      $"draw {Median(slow.Select(f => f.Draw)):0.00}, show {Median(slow.Select(f => f.Present)):0.00} ms (medians); " +
                      $"step the largest part in {slow.Count(f => f.Step > f.Draw + f.Present)}; the renderer allocated " +
                      $"{frames.Average(f => f.DrawBytes):0.0} bytes a frame ({frames.Count(f => f.DrawBytes > 0)} of {frames.Length} frames)");
        }
        Console.WriteLine($"| {run} | {(capped ? "vsync, 60 fps target" : "uncapped")} | {frames.Length} | {1000 / mean:0.0} | {Percentile(times, 0.5):0.00} ms | " +
                          $"{1000 / Percentile(times, 0.99):0.0} | {1000 / Percentile(times, 0.95):0.0} | {Percentile(times, 1):0.0} ms | {over} | {split} | {gl} | " +
                          $"{frames.Average(f => f.QuadCount):0} / {frames.Average(f => f.DrawCalls):0} (world {frames.Average(f => f.WorldDrawCalls):0}, max {frames.Max(f => f.DrawCalls)}) |");
    }

    private static double Median(IEnumerable<double> values) => Percentile(values.Order().ToArray(), 0.5);

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
