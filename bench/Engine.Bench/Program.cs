/*
 * Runs the engine benchmarks in a mode chosen by the first argument. `--quick`, `--phases` and
 * `--contacts` drive the benchmark classes by hand with a stopwatch, print plain text and return,
 * while any other command line goes on to BenchmarkDotNet's switcher with its arguments unchanged.
 * The manual modes have to do what the harness otherwise does for them: call Setup first, warm the
 * code up and call Cleanup at the end.
 */
using System.Diagnostics;
using BenchmarkDotNet.Running;
using Lanehold.Engine.Bench;

if (args.Length > 0 && args[0] == "--quick")
{
    // A rough look without the harness: mean times over rounds that alternate the three, bytes per engine frame.
    var b = new FrameBench();
    b.Setup();
    const int frames = 5_000, rounds = 6;
    // Untimed calls first, so that first-call costs such as JIT compilation stay out of the
    // measured rounds.
    for (int i = 0; i < 3000; i++) { b.Frame(); b.Floor(); b.BareLoop(); }
    double frameUs = 0, floorUs = 0, bareUs = 0;
    long allocated = 0;
    for (int round = 0; round < rounds; round++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) b.Frame();
        // Dividing by both frames and rounds makes the six additions sum to a mean per frame:
        // rounds of 10,000 us each add 10,000 / 5,000 / 6 = 0.33 and end at 2 us.
        frameUs += sw.Elapsed.TotalMicroseconds / frames / rounds;
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        sw.Restart();
        for (int i = 0; i < frames; i++) b.Floor();
        floorUs += sw.Elapsed.TotalMicroseconds / frames / rounds;
        sw.Restart();
        for (int i = 0; i < frames; i++) b.BareLoop();
        bareUs += sw.Elapsed.TotalMicroseconds / frames / rounds;
    }
    Console.WriteLine($"frame {frameUs:F2} us, floor {floorUs:F2} us, bare loop {bareUs:F2} us; frame / floor {frameUs / floorUs:F2}, " +
        $"frame / bare {frameUs / bareUs:F2}; {allocated / (double)(frames * rounds):F1} bytes per frame");
    b.Cleanup();
    return;
}

if (args.Length > 0 && args[0] == "--phases")
{
    // Where the engine frame's time goes: each pass of the frame bench's world run on its own.
    var b = new FrameBench();
    b.Setup();
    var w = b.World;
    const int frames = 2_000;
    // Matched to `passes` by index, so an entry added or moved in one array must be added or moved
    // in the other. Rows whose lambda calls BeginFrame first include its cost; subtract the "frame
    // clock only" row to get the pass itself.
    var names = new[] { "floor: calls", "floor: steps", "floor: tweens", "frame clock only", "per-frame calls", "step sequences", "end-of-frame pass", "tweens", "contacts", "animation", "render list", "whole frame" };
    var passes = new Action[]
    {
        b.FloorCalls, b.FloorSteps, b.FloorTweens,
        () => { w.Time.BeginFrame(FrameBench.Dt); }, () => { w.Time.BeginFrame(FrameBench.Dt); w.frameList.Run(w); }, () => { w.Time.BeginFrame(FrameBench.Dt); w.StepRunner.RunSteps(); },
        () => { w.Time.BeginFrame(FrameBench.Dt); w.StepRunner.RunEndOfFrame(); }, () => { w.Time.BeginFrame(FrameBench.Dt); w.Tweens.Step(); },
        () => w.Contacts.Step(), () => w.Animations.Step(), () => w.Render.Fill(Array.Empty<Lanehold.Engine.IWorldSystem>()), () => w.Step(FrameBench.Dt),
    };
    var us = new double[passes.Length];
    // Starts at the largest double so that the first recorded time replaces it.
    Array.Fill(us, double.MaxValue);
    for (int round = 0; round < 10; round++)   // the best of ten rounds: the machine is shared
        for (int p = 0; p < passes.Length; p++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) passes[p]();
            // Round 0 only warms the code up, so the minimum is taken over rounds 1 to 9.
            if (round > 0) us[p] = Math.Min(us[p], sw.Elapsed.TotalMicroseconds / frames);
        }
    for (int p = 0; p < passes.Length; p++) Console.WriteLine($"{names[p],-18} {us[p],7:F2} us");
    b.Cleanup();
    return;
}

if (args.Length > 0 && args[0] == "--contacts")
{
    // Candidate pairs and a rough time per contact pass for every layout of the contact benchmark.
    for (int round = 0; round < 2; round++)   // the first round also warms the code up
    {
    Console.WriteLine(round == 0 ? "warming up" : "enemies | enemy contacts | walking | candidates | contacts | us per pass | bytes per pass");
    foreach (int n in new[] { 200, 1000, 2000 })
        foreach (bool on in new[] { true, false })
            foreach (bool walking in new[] { false, true })
            {
                var c = new ContactBench { Enemies = n, EnemyContacts = on, Walking = walking };
                c.Setup();
                // Larger layouts get fewer passes, which keeps enemies times passes at 400,000:
                // 2,000 passes for 200 enemies, 200 passes for 2,000.
                int passes = 400_000 / n;
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < passes; i++) c.ContactPass();
                double us = sw.Elapsed.TotalMicroseconds / passes;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // Printed before Cleanup, because the candidate and contact counts are read from
                // the live world.
                if (round > 0) Console.WriteLine($"{n,7} | {on,14} | {walking,7} | {c.Candidates,10} | {c.ContactCount,8} | {us,11:F1} | {bytes / (double)passes,14:F1}");
                c.Cleanup();
            }
    }
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(FrameBench).Assembly).Run(args);
