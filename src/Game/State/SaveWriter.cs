using System.Buffers;
using System.Collections.Concurrent;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// Writes saves on a thread of its own, so that the disk's flushes never stall a frame. The frame serialises the
/// record and hands over the bytes; the writer runs the same atomic steps as ever (<see cref="SaveFiles.Write"/>)
/// and leaves the outcome, with its log lines, for the frame to report. A save handed over while another waits
/// replaces it (the newer one holds everything the older one did). One writer serves the process, so a scene that
/// replaces another never reads the folder while the old one's save is still being written.
/// The frame serialises into a buffer taken from <see cref="Rent"/>; the writer keeps it for the next save once
/// the file is written (or the save was replaced), so saving allocates no new buffer on the frame.
/// </summary>
public sealed class SaveWriter
{
    public static readonly SaveWriter Shared = new();

    /// <summary>What became of one save, for the frame that handed it over.</summary>
    public sealed record Outcome(bool Ok, string? Error, IReadOnlyList<(LogLevel Level, string Message)> Lines);

    /// <summary>One save on its way: the file's bytes, and where and how they go.</summary>
    public sealed class Job
    {
        public ArrayBufferWriter<byte> File { get; } = new(8192);
        internal string Folder = "";
        internal DateTime Now;
        internal IFileSync Sync = FileSync.System;
        internal ConcurrentQueue<Outcome> Results = null!;

        internal void Clear()
        {
            File.ResetWrittenCount();
            Results = null!;
        }
    }

    private readonly object gate = new();
    private Job? pending;
    private bool busy;
    private Thread? thread;
    // As many jobs as can be out at once, made with the writer: one being written, one waiting, one being
    // serialised on the frame. A save whose buffer the writer still held would otherwise make one mid-game.
    private const int JobsAtOnce = 3;
    private readonly Stack<Job> free = new(JobsAtOnce);

    private SaveWriter()
    {
        for (int i = 0; i < JobsAtOnce; i++) free.Push(new Job());
    }

    /// <summary>An empty job to serialise a save into; hand it to <see cref="Submit"/>, which takes it back.</summary>
    public Job Rent()
    {
        lock (gate) return free.Count > 0 ? free.Pop() : new Job();
    }

    /// <summary>Hands a save over (the time names any file set aside); returns at once. The job is the writer's now.</summary>
    public void Submit(Job job, string folder, DateTime now, IFileSync sync, ConcurrentQueue<Outcome> results)
    {
        job.Folder = folder;
        job.Now = now;
        job.Sync = sync;
        job.Results = results;
        lock (gate)
        {
            if (pending != null) Return(pending);
            pending = job;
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
                Return(job);
                busy = false;
                Monitor.PulseAll(gate);
            }
        }
    }

    // Called under the gate.
    private void Return(Job job)
    {
        job.Clear();
        free.Push(job);
    }

    private static Outcome Run(Job job)
    {
        var log = new MemoryLog();
        try
        {
            var now = job.Now;
            new SaveFiles(job.Folder, log, () => now, job.Sync).Write(job.File.WrittenSpan);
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
