/*
 * Checks the engine's small services: seeded random numbers, frame time and clock, log sinks,
 * resource stores and scripted input. The time and input tests drive a headless host, where a step
 * turns queued input and frame seconds into what the world reports. The others build their service
 * directly and need no world.
 */
using Lanehold.Engine.Testing;

namespace Lanehold.Engine.Tests;

public class ServicesTests
{
    [Theory]
    [InlineData(0, 5)]
    [InlineData(5, 0)]     // either order: the first bound is included, the second excluded
    [InlineData(-3, 3)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void WholeNumbersStayInTheirRange(int from, int to)
    {
        var r = new SeededRandom(7);
        int lo = Math.Min(from, to), hi = Math.Max(from, to);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.NextInt(from, to);
            // With from below to the range is lo to hi - 1; reversed, it is lo + 1 to hi. So (0,
            // 5) gives 0 to 4, and (5, 0) gives 1 to 5.
            Assert.InRange(v, from < to ? lo : lo + 1, from < to ? hi - 1 : hi);
            seen.Add(v);
        }
        // The subtraction is done in long because the widest row overflows an int. That row is
        // skipped, as 2000 draws can't cover it; the narrow ones must show 5 or 6 different
        // values.
        if (Math.Abs((long)to - from) <= 10) Assert.Equal(Math.Abs(to - from), seen.Count);   // every value shows up
        // Equal bounds leave nothing between them, yet the call returns the bound and does not
        // throw.
        Assert.Equal(4, r.NextInt(4, 4));
    }

    [Fact]
    public void RealNumbersIncludeBothBoundsAndSeedsRepeat()
    {
        var r = new SeededRandom(1);
        // The bounds are passed in reverse on purpose; the result must still lie between -1 and 2.
        for (int i = 0; i < 1000; i++) Assert.InRange(r.NextFloat(2f, -1f), -1f, 2f);
        Assert.Equal(3f, r.NextFloat(3f, 3f));
        var a = new SeededRandom(99);
        var b = new SeededRandom(99);
        // Each generator keeps its own state, so equal seeds give the same ten numbers whichever
        // is drawn first.
        Assert.Equal(Enumerable.Range(0, 10).Select(_ => a.NextInt(0, 1000)), Enumerable.Range(0, 10).Select(_ => b.NextInt(0, 1000)));
        Assert.InRange(a.NextDouble(), 0.0, 0.9999999999);
    }

    [Fact]
    public void TimeScaleFrameTimeAndClock()
    {
        using var host = new HeadlessHost(frameSeconds: 0.2f);
        var t = host.World.Time;
        t.Scale = 0.5f;
        host.Step();
        // Only Delta is scaled: 0.2 * 0.5 = 0.1, while UnscaledDelta stays at 0.2.
        Assert.Equal((0.1f, 0.2f), (t.Delta, t.UnscaledDelta));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Scale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Scale = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.World.Step(-1f));
        host.World.Step(10f);                  // a stall is cut to the longest frame step
        Assert.Equal(1f / 3f, t.UnscaledDelta, 5);
        Assert.Equal(0.2, t.SinceLaunch, 5);   // the fake clock moved only with the host's frame
        var before = host.World.Clock.Now;
        host.Clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal(before.AddHours(2), host.World.Clock.Now);
    }

    [Fact]
    public void LogReachesEverySinkAndResourcesRefuseUnsafePaths()
    {
        var mem = new MemoryLogSink();
        // The same memory sink stands before and after the throwing one, so two entries prove that
        // the sink behind the failure was reached too.
        var log = new Log(mem, new ThrowingSink(), mem);
        log.Warning("careful");
        Assert.Equal(2, mem.Entries.Count);    // the throwing sink does not stop the others

        var store = new MemoryResourceStore();
        store.Add("Configs/configs", new byte[] { 1, 2 });
        Assert.Equal(new byte[] { 1, 2 }, store.ReadAllBytes("Configs/configs"));
        Assert.Throws<FileNotFoundException>(() => store.ReadAllBytes("Configs/none"));
        // Empty, rooted, parent, backslash and doubled-slash paths must throw even from Exists,
        // rather than count as a missing file.
        foreach (var bad in new[] { "", "/etc/passwd", "../x", "a/../b", "a\\b", "a//b" })
            Assert.Throws<ArgumentException>(() => store.Exists(bad));

        var dir = Directory.CreateTempSubdirectory();
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Localization"));
            File.WriteAllBytes(Path.Combine(dir.FullName, "Localization", "languages"), new byte[] { 9 });
            var files = new FolderResourceStore(dir.FullName);
            Assert.True(files.Exists("Localization/languages"));
            Assert.Equal(new byte[] { 9 }, files.ReadAllBytes("Localization/languages"));
            Assert.Throws<ArgumentException>(() => files.ReadAllBytes("../escape"));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk full");
    }

    [Fact]
    public void ScriptedInputReachesTheNextFrame()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        // Tap and PressKey each queue a down and an up, KeyDown queues only the down, and TypeText
        // queues one event per character. That makes seven events, kept in call order.
        host.Tap(new System.Numerics.Vector2(10, 20));
        host.PressKey(Key.Escape);
        host.KeyDown(Key.Left);
        host.TypeText("hi");
        host.Step();
        Assert.Equal(new[] { InputEventKind.PointerDown, InputEventKind.PointerUp, InputEventKind.KeyDown, InputEventKind.KeyUp, InputEventKind.KeyDown, InputEventKind.Text, InputEventKind.Text },
            input.Events.Select(e => e.Kind));
        Assert.True(input.WasPressed(Key.Escape));
        // Press and release fell into one frame: both flags are set, yet the pointer isn't held at
        // its end.
        Assert.True(input.PointerPressed && input.PointerReleased && !input.PointerHeld);
        Assert.True(input.IsHeld(Key.Left));
        host.Step();
        Assert.Empty(input.Events);
        Assert.False(input.WasPressed(Key.Escape));
        // Events and WasPressed last one frame, but a held key stays held because no key up was
        // sent.
        Assert.True(input.IsHeld(Key.Left));
    }
}
