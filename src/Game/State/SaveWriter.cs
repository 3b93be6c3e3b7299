using System.Collections.Concurrent;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// Writes saves on a thread of its own, so that the disk's flushes never stall a frame. The frame serialises the
/// record and hands over the bytes; the writer runs the same atomic steps as ever (<see cref="SaveFiles.Write"/>)
/// and leaves the outcome, with its log lines, for the frame to report. A save handed over while another waits
/// replaces it (the newer one holds everything the older one did). One writer serves the process, so a scene that
/// replaces another never reads the folder while the old one's save is still being written.
/// </summary>
public sealed class SaveWriter
{
    public static readonly SaveWriter Shared = new();

    /// <summary>What became of one save, for the frame that handed it over.</summary>
    public sealed record Outcome(bool Ok, string? Error, IReadOnlyList<(LogLevel Level, string Message)> Lines);

    private sealed record Job(string Folder, byte[] Bytes, DateTime Now, IFileSync Sync, ConcurrentQueue<Outcome> Results);

    private readonly object gate = new();
    private Job? pending;
    private bool busy;
    private Thread? thread;

    /// <summary>Hands a save over (the file's bytes; the time that names any file set aside); returns at once.</summary>
    public void Submit(string folder, byte[] bytes, DateTime now, IFileSync sync, ConcurrentQueue<Outcome> results)
    {
        lock (gate)
        {
            pending = new Job(folder, bytes, now, sync, results);
            if (thread == null)
            {
                thread = new Thread(Loop) { IsBackground = true, Name = "Save writer", Priority = ThreadPriority.BelowNormal };
                thread.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Blocks until every save handed over is on the disk (or has failed).</summary>
    public void WaitIdle()
    {
        lock (gate)
        {
            while (pending != null || busy) Monitor.Wait(gate);
        }
    }

    private void Loop()
    {
        while (true)
        {
            Job job;
            lock (gate)
            {
                while (pending == null) Monitor.Wait(gate);
                job = pending;
                pending = null;
                busy = true;
            }
            var outcome = Run(job);
            lock (gate)
            {
                job.Results.Enqueue(outcome);
                busy = false;
                Monitor.PulseAll(gate);
            }
        }
    }

    private static Outcome Run(Job job)
    {
        var log = new MemoryLog();
        try
        {
            var now = job.Now;
            new SaveFiles(job.Folder, log, () => now, job.Sync).Write(job.Bytes);
            return new Outcome(true, null, log.Lines);
        }
        catch (Exception e) when (SaveFiles.IsIoFailure(e) || e is ArgumentException)
        {
            return new Outcome(false, e.Message, log.Lines);
        }
        catch (Exception e)
        {
            // Whatever else goes wrong is a failed save too, never a dead writer.
            return new Outcome(false, e.GetType().Name + ": " + e.Message, log.Lines);
        }
    }
}
