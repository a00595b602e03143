using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace Lanehold.Battle.Bench;

/// <summary>
/// What the frame thread allocates, by type: the runtime's allocation samples (<c>GCAllocationTick</c>, one each time
/// a thread's allocations pass another 100 KB, naming the type of the object that passed it) from the thread that
/// made this listener only, so a background writer's work is left out. A sample stands for about 100 KB of that type,
/// so the estimate per frame comes close only over enough frames (tens of samples or more).
/// </summary>
internal sealed class AllocationBreakdown : EventListener
{
    private const double BytesPerSample = 100 * 1024;
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    private readonly Dictionary<string, int> byType = new();
    private readonly long thread = FrameThreadId();
    private int samples;
    private EventSource? runtime;
    private volatile bool stopped;

    /// <summary>Set by <c>--alloc-breakdown</c>: the synthetic field and each mission print their breakdown.</summary>
    public static bool Enabled { get; set; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name != "Microsoft-Windows-DotNETRuntime") return;
        runtime = source;
        EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (stopped || e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
        // thread is 0 where the id is unknown: every thread counts then
        if (thread != 0 && e.OSThreadId != thread) return;
        int at = e.PayloadNames.IndexOf("TypeName");
        if (at < 0 || e.Payload?[at] is not string type) return;
        lock (byType)
        {
            byType[type] = byType.GetValueOrDefault(type) + 1;
            samples++;
        }
    }

    /// <summary>Ends the sampling where the measured frames end, so the bench's own summing up is left out (samples of
    /// those frames still on their way are counted).</summary>
    public void Stop()
    {
        if (stopped) return;
        // the dispatcher delivers samples a little late
        Thread.Sleep(200);
        stopped = true;
        if (runtime is not null) DisableEvents(runtime);
    }

    /// <summary>Every sampled type, most first, with its estimated bytes per frame over <paramref name="frames"/>.</summary>
    public void Print(string title, int frames)
    {
        Stop();
        KeyValuePair<string, int>[] rows;
        int total;
        lock (byType)
        {
            rows = byType.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).ToArray();
            total = samples;
        }
        string whose = thread != 0 ? $"thread {thread}" : "every thread";
        Console.WriteLine($"  allocation breakdown of {title} ({whose}): {total} samples over {frames} frames (about {total * BytesPerSample / Math.Max(1, frames):0} bytes per frame)");
        foreach (var (type, count) in rows)
            Console.WriteLine($"    {count,5} x  {count * BytesPerSample / Math.Max(1, frames),8:0.0} B/frame  {type}");
    }

    // The kernel's id of this thread, as the runtime's events carry it; 0 off Linux.
    private static long FrameThreadId()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try { return gettid(); }
        catch (EntryPointNotFoundException) { return 0; }
        catch (DllNotFoundException) { return 0; }
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int gettid();
}
