using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Lanehold.Schema.Bench;

if (args.Length > 0 && args[0] == "--sizes")
{
    // The inputs, both sides' encodings of them (which must be equal) and nothing timed.
    var data = BenchData.Create();
    Console.WriteLine($"{"encoding",-14} {"records",8} {"ours",10} {"Google",10}");
    foreach (var (name, records, ours, google) in data.CheckEquivalence())
        Console.WriteLine($"{name,-14} {records,8} {ours,10:N0} {google,10:N0}");
    return;
}

if (args.Length > 0 && args[0] == "--quick")
{
    // A rough look without the harness while working on the codec: time and bytes per call on this thread.
    var bench = new CodecBench();
    bench.Setup();
    foreach (var method in typeof(CodecBench).GetMethods().Where(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null))
    {
        var call = method.CreateDelegate<Func<object>>(bench);
        for (int i = 0; i < 20; i++)
            call();
        int n = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 1500)
        {
            call();
            n++;
        }
        double us = watch.Elapsed.TotalMicroseconds / n;
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / n;
        Console.WriteLine($"{method.Name,-22} {us,12:F1} us {bytes,14:N0} B");
    }
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(CodecBench).Assembly).Run(args);
