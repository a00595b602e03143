/*
 * Reads the bench's switches, then either hands over to the window bench or runs battles frame by
 * frame and prints the figures to the console. Bench brings each battle to its start and passes
 * every measured step through a FrameMeter, which keeps one record a frame; means, percentiles and
 * counts are worked out from those records after the run. The synthetic runs also hold an
 * AllocationSampler, which gathers type counts from runtime events while the frames play. Steps
 * have to run on the thread that calls the meter, because the bytes are counted per thread.
 * Scratch supplies the data folder and has to outlive the GameRun that uses it.
 */
using System.Diagnostics;
using System.Globalization;
using Game;
using Game.Scenes;
using Lanehold.Autoplay;

// The battle's cost, headless: every shipped mission played by the scripted player (time and bytes per frame of
// the busiest, game time over wall time of each), and a synthetic field of 200 enemies, 50 bullets and 5 towers.
return Lanehold.Battle.Bench.Bench.Run(args);

namespace Lanehold.Battle.Bench
{
    internal static class Bench
    {
        private const int FirstMission = Balance.FirstMission, LastMission = Balance.LastMission;

        /// <summary>
        /// Returns the exit code: 0 after the runs, 2 for an argument it does not know, or whatever
        /// the window bench returns. Arguments are read left to right and nothing is measured until
        /// the last one is accepted.
        /// </summary>
        public static int Run(string[] args)
        {
            bool missions = true, synthetic = true;
            int frames = 1200, last = LastMission;
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--no-missions": missions = false; break;
                    case "--no-synthetic": synthetic = false; break;
                    // The guard keeps the read of the next argument in range: with "--frames" as
                    // the last argument the case does not match, so the default prints the usage
                    // and returns 2. A value that is not a whole number makes int.Parse throw.
                    case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--to" when i + 1 < args.Length: last = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--alloc-breakdown": AllocationBreakdown.Enabled = true; break;
                    // Takes all that follows as the window bench's own options and returns at
                    // once, so mission and frame switches given before it have no effect. As the
                    // last argument it passes an empty array.
                    case "--window": return WindowBench.Run(args[(i + 1)..]);
                    default:
                        Console.Error.WriteLine("usage: Battle.Bench [--no-missions] [--no-synthetic] [--frames N] [--to MISSION] [--alloc-breakdown] | --window [OPTIONS]");
                        return 2;
                }
            }
            if (missions) Missions(last);
            if (synthetic)
            {
                Synthetic(frames, casters: true);
                Synthetic(frames, casters: false);
            }
            return 0;
        }

        // ---- the shipped missions ----------------------------------------------------------------------------

        private static void Missions(int last)
        {
            Console.WriteLine("Missions, played by the scripted player (each from a fresh data folder, background save writer):");
            Console.WriteLine();
            Console.WriteLine("| mission | result | peak enemies | game time | wall time | game / wall | mean frame | frames allocating | bytes per frame |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
            (int Level, FrameMeter Meter)? busiest = null;
            for (int mission = FirstMission; mission <= last; mission++)
            {
                var meter = new FrameMeter();
                BattleResult result;
                // Disposal runs in reverse order, so the run is closed before its folder is
                // deleted.
                using (var folder = new Scratch())
                using (var run = new GameRun(folder.Path, new GameRunOptions { Cheats = true, SavesOnFrameThread = false }))
                {
                    PlayThrough.ChooseOnPanel(run, mission);
                    PlayThrough.WaitForScene(run, GameScenes.BATTLE_NAME);
                    var battle = run.World.FindComponent<Game.Battle>()!;
                    // Can be set only now, since the battle exists once its scene is up; the meter
                    // calls it after every step.
                    meter.Enemies = () => battle.Enemies.Count;
                    // Made on the thread that plays the frames, whose id it stores, and only after
                    // the scene has loaded, so the loading is not sampled.
                    using var breakdown = AllocationBreakdown.Enabled ? new AllocationBreakdown() : null;
                    result = new BattlePlayer(run).Play(maxGameSeconds: 600, stepFrame: meter.Step);
                    breakdown?.Stop();
                    breakdown?.Print($"mission {mission}", meter.Count);
                }
                Console.WriteLine($"| {mission} | {result.Outcome()} | {meter.PeakEnemies} | {result.GameSeconds:0.0} s | " +
                                  $"{result.WallSeconds:0.00} s | {result.GameSeconds / result.WallSeconds:0} | {meter.MeanMicroseconds(0):0} us | " +
                                  $"{meter.AllocatingFrames(0)} of {meter.Count} | {meter.MeanBytes(0):0} |");
                // The strict comparison keeps the earlier mission when two reach the same peak.
                if (busiest is null || meter.PeakEnemies > busiest.Value.Meter.PeakEnemies) busiest = (mission, meter);
            }
            if (busiest is { } b)
            {
                // Three quarters of the peak, rounded up, picks out the crowded frames: a peak of
                // 41 gives 30.75, so frames with 31 or more enemies count.
                int from = (int)Math.Ceiling(b.Meter.PeakEnemies * 0.75);
                Console.WriteLine();
                Console.WriteLine($"Busiest: mission {b.Level}, {b.Meter.PeakEnemies} enemies at the peak; its {b.Meter.CountAtLeast(from)} frames " +
                                  $"with {from} or more enemies: mean {b.Meter.MeanMicroseconds(from):0} us, 99th percentile " +
                                  $"{b.Meter.Percentile(from, 0.99):0} us, max {b.Meter.Percentile(from, 1):0} us, " +
                                  $"{b.Meter.MeanBytes(from):0} bytes per frame ({b.Meter.AllocatingFrames(from)} frames allocating)");
            }
            Console.WriteLine();
        }

        // ---- the synthetic field -----------------------------------------------------------------------------

        // The warm-up lets the exploding kinds reach the wall (they die by their own blow) and every pool fill up.
        private const int Enemies = SyntheticField.Enemies, Warmup = 1800;

        // With the casters the field grows by their summons; without them it stays at 200.
        private static void Synthetic(int frames, bool casters)
        {
            using var field = new SyntheticField(casters);
            var run = field.Run;
            var battle = field.Battle;
            var kinds = field.Kinds;
            void TopUp() => field.TopUp();
            for (int i = 0; i < Warmup; i++)
            {
                TopUp();
                run.Host.Step();
            }
            // Created after the warm-up, so neither the peak nor the times include those frames.
            var meter = new FrameMeter { Enemies = () => battle.Enemies.Count };
            long inFlight = 0;
            using var sampler = new AllocationSampler();
            using var breakdown = AllocationBreakdown.Enabled ? new AllocationBreakdown() : null;
            Action step = run.Host.Step;   // one delegate, not one a frame
            for (int i = 0; i < frames; i++)
            {
                TopUp();
                // Read after the top-up and before the step, so the average tells how many bullets
                // each frame starts with.
                inFlight += field.Flying;
                meter.Step(step);
            }
            breakdown?.Stop();
            int towers = field.TowersStanding;
            Console.WriteLine($"Synthetic field: {Enemies} enemies of {kinds.Length} kinds placed, {meter.PeakEnemies} at the most with the casters' summons, {towers} towers, " +
                              $"{inFlight / (double)frames:0} bullets in flight a frame ({field.Fired} fired), mission's own waves stopped, {frames} frames measured after {Warmup}:");
            Console.WriteLine($"  mean {meter.MeanMicroseconds(0):0} us, median {meter.Percentile(0, 0.5):0} us, 99th percentile " +
                              $"{meter.Percentile(0, 0.99):0} us, max {meter.Percentile(0, 1):0} us a frame; {meter.MeanBytes(0):0.0} bytes per frame, " +
                              $"{meter.AllocatingFrames(0)} of {meter.Count} frames allocating");
            Console.WriteLine("  allocated types, sampled every 100 KB: " + sampler.Top(8));
            breakdown?.Print(casters ? "the field with the casters" : "the field without the casters", frames);
            if (run.Host.Log.ErrorCount > 0) Console.WriteLine($"  ({run.Host.Log.ErrorCount} errors logged during the run)");
        }
    }

    /// <summary>Times frames one by one and counts the bytes this thread allocates in each.</summary>
    internal sealed class FrameMeter
    {
        /// <summary>
        /// Room for 65,536 frames up front; 600 game seconds at 1/60 s a frame are 36,000.
        /// </summary>
        private readonly List<(double Us, long Bytes, int Enemies)> frames = new(1 << 16);
        private readonly Stopwatch watch = new();

        public Func<int> Enemies { get; set; } = () => 0;
        public int PeakEnemies { get; private set; }
        public int Count => frames.Count;

        /// <summary>
        /// The byte counter is read outside the stopwatch, so reading it adds nothing to the time.
        /// The bytes are settled before the enemies are counted and the record is added, so the
        /// meter's own allocations are not charged to the frame.
        /// </summary>
        public void Step(Action step)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            step();
            watch.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            int enemies = Enemies();
            PeakEnemies = Math.Max(PeakEnemies, enemies);
            frames.Add((watch.Elapsed.TotalMicroseconds, bytes, enemies));
        }

        /// <summary>
        /// Filters afresh on each call, by the enemy count taken after the frame's step; a
        /// threshold of 0 lets every frame through.
        /// </summary>
        private IEnumerable<(double Us, long Bytes, int Enemies)> From(int enemies) => frames.Where(f => f.Enemies >= enemies);

        public int CountAtLeast(int enemies) => From(enemies).Count();

        /// <summary>
        /// DefaultIfEmpty makes the mean 0 when no frame reaches the threshold, where Average alone
        /// would throw.
        /// </summary>
        public double MeanMicroseconds(int enemies) => From(enemies).Select(f => f.Us).DefaultIfEmpty().Average();

        public double MeanBytes(int enemies) => From(enemies).Select(f => (double)f.Bytes).DefaultIfEmpty().Average();

        public int AllocatingFrames(int enemies) => From(enemies).Count(f => f.Bytes > 0);

        /// <summary>
        /// Nearest rank, without interpolation: for 1200 frames and p = 0.99 the rank is 1188,
        /// index 1187, which leaves twelve frames above it. The clamp keeps p = 0 at the first
        /// entry, and p = 1 gives the slowest frame.
        /// </summary>
        public double Percentile(int enemies, double p)
        {
            var sorted = From(enemies).Select(f => f.Us).OrderBy(x => x).ToArray();
            return sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        }
    }

    /// <summary>The runtime's allocation samples (one per 100 KB allocated) counted by type.</summary>
    internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
    {
        /// <summary>
        /// Locked on both sides, because events can arrive on another thread while Top reads. The
        /// initializer runs before the base constructor, which may already report existing event
        /// sources.
        /// </summary>
        private readonly Dictionary<string, int> byType = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            // Allocation ticks are verbose events under the runtime's GC keyword, so a lower level
            // would leave the table empty.
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            // Matches by prefix because the runtime adds a version suffix to the event's name.
            if (e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
            int at = e.PayloadNames.IndexOf("TypeName");
            if (at < 0 || e.Payload?[at] is not string type) return;
            lock (byType) byType[type] = byType.GetValueOrDefault(type) + 1;
        }

        public string Top(int count)
        {
            lock (byType)
                return string.Join(", ", byType.OrderByDescending(p => p.Value).Take(count).Select(p => $"{p.Key} {p.Value}"));
        }
    }

    /// <summary>A temporary data folder, removed afterwards.</summary>
    internal sealed class Scratch : IDisposable
    {
        /// <summary>
        /// Only composes a path; the folder is not created here. The GUID keeps runs from sharing
        /// saves.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lanehold-bench-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            // An IOException, such as a file still in use or a folder that was never made, is
            // swallowed so that cleaning up does not end the bench; other exceptions pass through.
            try { Directory.Delete(Path, recursive: true); }
            catch (IOException) { }
        }
    }
}
