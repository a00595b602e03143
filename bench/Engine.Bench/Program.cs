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

BenchmarkSwitcher.FromAssembly(typeof(FrameBench).Assembly).Run(args);
