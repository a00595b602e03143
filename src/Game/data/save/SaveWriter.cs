using Lanehold.Schema;

namespace Game;

/// <summary>
/// Writes save files off the main thread. The main thread hands over bytes it has encoded; one writer thread writes
/// the newest hand-over (temporary file, flush to disk, rename). A hand-over still waiting when a newer one comes is
/// replaced, not queued, so the disk always gets the latest state and no frame waits for it. What was written (or
/// failed) comes back to the main thread through <see cref="TakeFinished"/>.
/// </summary>
public sealed class SaveWriter : IDisposable
{
    /// <summary>One hand-over that reached the disk (<see cref="Error"/> null) or failed.</summary>
    public readonly record struct Finished(object? Tag, Exception? Error);

    private sealed record Job(string Path, byte[] Bytes, object? Tag);

    private readonly Action<string, byte[]> write;
    private readonly bool background;
    private readonly object gate = new();
    private readonly List<Finished> finished = new();
    private Thread? thread;
    private Job? pending;
    private bool writing;
    private bool stopping;

    /// <param name="write">Writes a whole file (tests slow it down); null: <see cref="ProtobufUtils.WriteWhole"/>.</param>
    /// <param name="background">False: each hand-over is written at once on the caller's thread (headless tests,
    /// which read the file right after a frame).</param>
    public SaveWriter(Action<string, byte[]>? write = null, bool background = true)
    {
        this.write = write ?? ProtobufUtils.WriteWhole;
        this.background = background;
    }

    /// <summary>Hand-overs so far.</summary>
    public int Submitted { get; private set; }

    /// <summary>Hand-overs replaced by a newer one before their turn came.</summary>
    public int Superseded { get; private set; }

    /// <summary>Nothing waits and nothing is being written.</summary>
    public bool IsIdle
    {
        get { lock (gate) return pending is null && !writing; }
    }

    /// <summary>Hands over the whole file <paramref name="bytes"/> for <paramref name="path"/>; returns at once.</summary>
    public void Submit(string path, byte[] bytes, object? tag = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        if (!background)
        {
            lock (gate)
            {
                ObjectDisposedException.ThrowIf(stopping, this);
                Submitted++;
            }
            WriteOne(new Job(path, bytes, tag));
            return;
        }
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(stopping, this);
            Submitted++;
            if (pending is not null) Superseded++;
            pending = new Job(path, bytes, tag);
            if (thread is null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "save writer" };
                thread.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Blocks until everything handed over is written (quitting); false when <paramref name="timeout"/> ran out first.</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (gate)
        {
            while (pending is not null || writing)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(gate, TimeSpan.FromMilliseconds(left))) return pending is null && !writing;
            }
            return true;
        }
    }

    /// <summary>Moves the hand-overs finished since the last call into <paramref name="into"/>, oldest first.</summary>
    public void TakeFinished(List<Finished> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        lock (gate)
        {
            if (finished.Count == 0) return;
            into.AddRange(finished);
            finished.Clear();
        }
    }

    private void Run()
    {
        while (true)
        {
            Job job;
            lock (gate)
            {
                while (pending is null && !stopping) Monitor.Wait(gate);
                if (pending is null) return;   // stopping, and everything handed over is written
                job = pending;
                pending = null;
                writing = true;
            }
            WriteOne(job);
        }
    }

    private void WriteOne(Job job)
    {
        Exception? error = null;
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(job.Path));
            if (folder is not null) Directory.CreateDirectory(folder);
            write(job.Path, job.Bytes);
        }
        catch (Exception e)
        {
            error = e;
        }
        lock (gate)
        {
            writing = false;
            finished.Add(new Finished(job.Tag, error));
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Writes what is still waiting, then ends the writer thread.</summary>
    public void Dispose()
    {
        Thread? t;
        lock (gate)
        {
            stopping = true;
            t = thread;
            Monitor.PulseAll(gate);
        }
        t?.Join();
    }
}
