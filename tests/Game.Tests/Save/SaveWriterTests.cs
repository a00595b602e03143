/*
 * Checks how SaveWriter hands save bytes to the disk: a newer hand-over replaces one still
 * waiting, errors come back to the caller, and the last state is written before the end. HeldDisk
 * takes the place of the real write and blocks until released, so a test can pile up hand-overs at
 * a known moment. The first two tests use the writer alone, and the last one puts it inside a
 * running game.
 */
using Game;
using GameTests.Services;
using Lanehold.Schema;
using lib_enums;

namespace GameTests.Save;

/// <summary>A disk that holds every write until the test lets it through, and remembers what reached it.</summary>
internal sealed class HeldDisk
{
    /// <summary>
    /// Starts with no permits, so each write blocks until Release hands some out.
    /// </summary>
    private readonly SemaphoreSlim letThrough = new(0);
    public readonly List<byte[]> Written = new();
    /// <summary>
    /// Set before the write blocks, which tells the test that the writer has taken an item and it
    /// can no longer be replaced.
    /// </summary>
    public readonly ManualResetEventSlim Entered = new();

    public void Write(string path, byte[] bytes)
    {
        Entered.Set();
        // The limit turns a forgotten Release into a failed write instead of a hanging test run.
        if (!letThrough.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the test never let the write through");
        ProtobufUtils.WriteWhole(path, bytes);
        // Recorded only after the file is written, so Written lists completed writes in order.
        lock (Written) Written.Add(bytes);
    }

    public void Release(int writes = 1000) => letThrough.Release(writes);
}

[Collection("library")]
public sealed class SaveWriterTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void HandOversWaitingForTheDiskAreReplacedByTheNewestAndNoneIsLostAtTheEnd()
    {
        var disk = new HeldDisk();
        string path = folder.File("save.bin");
        var finished = new List<SaveWriter.Finished>();
        using (var writer = new SaveWriter(disk.Write))
        {
            writer.Submit(path, [1], "first");
            // Without this wait, the hand-overs below might replace the first one too, and the
            // counts would depend on thread timing.
            Assert.True(disk.Entered.Wait(TimeSpan.FromSeconds(30)));   // the first is on its way to the disk
            // 2 waits, 3 replaces 2 and 4 replaces 3. That makes four submitted and two
            // superseded, and only the tags "first" and 4 come back as finished.
            foreach (byte b in new byte[] { 2, 3, 4 }) writer.Submit(path, [b], b);   // returns at once though the disk is held
            Assert.Equal((4, 2), (writer.Submitted, writer.Superseded));
            Assert.False(writer.IsIdle);

            disk.Release();
            Assert.True(writer.WaitUntilIdle(TimeSpan.FromSeconds(30)));
            writer.TakeFinished(finished);
            Assert.Equal(new object?[] { "first", (byte)4 }, finished.Select(f => f.Tag));
            Assert.All(finished, f => Assert.Null(f.Error));

            writer.Submit(path, [5]);   // still waiting when the writer is disposed
        }
        // Read after the block, because disposing the writer is what gets [5] to the disk.
        Assert.Equal(new byte[][] { [1], [4], [5] }, disk.Written);
        Assert.Equal([5], File.ReadAllBytes(path));
        Assert.Equal(["save.bin"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void AFailedWriteComesBackWithItsErrorAndTheNextOneGoesThrough()
    {
        int calls = 0;
        string path = folder.File("save.bin");
        var finished = new List<SaveWriter.Finished>();
        using var writer = new SaveWriter((p, bytes) =>
        {
            if (++calls == 1) throw new IOException("disk full");
            ProtobufUtils.WriteWhole(p, bytes);
        });
        writer.Submit(path, [1], 1);
        // Waiting here keeps the second hand-over from replacing the first, so both results are
        // reported in order.
        writer.WaitUntilIdle(TimeSpan.FromSeconds(30));
        writer.Submit(path, [2], 2);
        writer.WaitUntilIdle(TimeSpan.FromSeconds(30));
        writer.TakeFinished(finished);

        Assert.Equal("disk full", finished[0].Error?.Message);
        Assert.Null(finished[1].Error);
        Assert.Equal([2], File.ReadAllBytes(path));
    }

    [Fact]
    public void ABurstOfChangesIsEncodedOnceAFrameWhileTheDiskIsSlowAndTheLastStateIsOnDiskAtQuit()
    {
        using var run = new ServiceRun(folder.Path).Start();
        var disk = new HeldDisk();
        // Replaces the writer that Start installed, which works on the frame's own thread and
        // would block on the held disk.
        run.Saves.Writer = new SaveWriter(disk.Write);

        // Four frames of ten changes each; the disk holds the first write, and no frame waits for it.
        for (int frame = 0; frame < 4; frame++)
        {
            for (int i = 0; i < 10; i++) run.Profile.ChangeCurrency(new Library.CurrencyValue(CurrencyType.CURRENCY_SOFT, 1));
            // Host.RunFrames is used instead of Step, since Step also completes the writes and
            // would wait for the held disk.
            run.Host.RunFrames(1);
        }
        Assert.Equal(4, run.Saves.Writer.Submitted);
        Assert.Equal(0, run.Writes);
        run.Profile.ChangeCurrency(new Library.CurrencyValue(CurrencyType.CURRENCY_SOFT, 1000));   // after the last frame

        disk.Release();
        // No frame follows the last change, so WritePending has to encode it itself, which is the
        // fifth hand-over.
        Assert.True(run.Saves.WritePending());

        Assert.Equal(5, run.Saves.Writer.Submitted);
        var balances = disk.Written.Select(b => ProtobufUtils.Deserialize<save_data.SaveData>(b)!
            .currenciesData.Single(c => c.type == CurrencyType.CURRENCY_SOFT).lval).ToList();
        // How many of the five reach the disk depends on timing, so only their order and the last
        // value are fixed: 200 + 40 + 1000 = 1240.
        Assert.Equal(balances.Order(), balances);
        Assert.Equal(1240, balances[^1]);
        Assert.Equal(1240, ProtobufUtils.Deserialize<save_data.SaveData>(File.ReadAllBytes(run.SavePath))!
            .currenciesData.Single(c => c.type == CurrencyType.CURRENCY_SOFT).lval);
        Assert.Equal(disk.Written.Count, run.Writes);
        run.Host.AssertNoErrors();
    }
}
