using System.Diagnostics;

namespace Wavekeeper.Platform;

/// <summary>The phases of a frame, in the order <see cref="Scene.RunFrame"/> runs them.</summary>
public enum FramePhase { Input, Update, Routines, Contacts, Destruction, Layout }

/// <summary>
/// Time spent, and bytes allocated on the scene's thread, in each phase of the frames run while it is set on
/// <see cref="Scene.PhaseTimes"/> (a profile for benchmarks).
/// </summary>
public sealed class FramePhaseTimes
{
    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;
    private readonly long[] ticks = new long[PhaseCount];
    private readonly long[] bytes = new long[PhaseCount];
    private long frameStart;
    private long allocatedMark;

    public long Frames { get; private set; }

    /// <summary>Mean milliseconds of a phase per frame.</summary>
    public double MeanMilliseconds(FramePhase phase) => Frames == 0 ? 0 : ticks[(int)phase] * 1000.0 / Stopwatch.Frequency / Frames;

    /// <summary>Mean bytes allocated in a phase per frame.</summary>
    public double MeanBytes(FramePhase phase) => Frames == 0 ? 0 : bytes[(int)phase] / (double)Frames;

    public void Clear()
    {
        Array.Clear(ticks);
        Array.Clear(bytes);
        Frames = 0;
    }

    internal void Start()
    {
        Frames++;
        allocatedMark = GC.GetAllocatedBytesForCurrentThread();
        frameStart = Stopwatch.GetTimestamp();
    }

    // Adds the time since the previous mark (or the frame's start) to the phase and returns the new mark. One clock
    // read a phase: this bookkeeping's few nanoseconds fall in the next phase, and timing a frame costs about half
    // what it did with a second read to leave them out (some 0.2 us instead of 0.4).
    internal long Mark(FramePhase phase, long since)
    {
        long now = Stopwatch.GetTimestamp();
        ticks[(int)phase] += now - (since == 0 ? frameStart : since);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        bytes[(int)phase] += allocated - allocatedMark;
        allocatedMark = allocated;
        return now;
    }
}
