using System.Diagnostics;
using BenchmarkDotNet.Running;
using Lanehold.Engine.Bench;

if (args.Length > 0 && args[0] == "--quick")
{
    // A rough look without the harness: mean frame times and bytes per frame on this thread.
    var b = new FrameBench();
    b.Setup();
    const int frames = 20_000;
    for (int i = 0; i < 2000; i++) { b.Frame(); b.BareLoop(); }
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++) b.Frame();
    double frameUs = sw.Elapsed.TotalMicroseconds / frames;
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    sw.Restart();
    for (int i = 0; i < frames; i++) b.BareLoop();
    double bareUs = sw.Elapsed.TotalMicroseconds / frames;
    Console.WriteLine($"frame {frameUs:F2} us, bare loop {bareUs:F2} us, ratio {frameUs / bareUs:F2}, {allocated / (double)frames:F1} bytes per frame");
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
                int passes = 400_000 / n;
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < passes; i++) c.ContactPass();
                double us = sw.Elapsed.TotalMicroseconds / passes;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (round > 0) Console.WriteLine($"{n,7} | {on,14} | {walking,7} | {c.Candidates,10} | {c.ContactCount,8} | {us,11:F1} | {bytes / (double)passes,14:F1}");
                c.Cleanup();
            }
    }
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(FrameBench).Assembly).Run(args);
