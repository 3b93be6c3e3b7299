using System.Diagnostics;

namespace Wavekeeper.Desktop;

/// <summary>
/// Paces the frame loop: one frame per display refresh (the display's rate, or 60 Hz when it tells none), and a
/// low rate while the window is unfocused or minimised. The wait is a sleep, woken every few milliseconds to
/// feed the audio, so the music does not run dry between slow frames. Where the driver honours vsync the swap
/// already takes the whole interval and the pacer finds no time left to wait.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Frames per second in the background: four simulation ticks a frame, within the five a frame may run,
    /// so game time keeps to the clock even when a sleep runs long.</summary>
    public const double BackgroundRate = 15;
    /// <summary>Longest sleep between two audio refills.</summary>
    public const double AudioSliceSeconds = 0.008;

    private readonly double displayInterval;
    private long deadline;

    public FramePacer(int refreshRate) => displayInterval = 1.0 / (refreshRate is >= 30 and <= 500 ? refreshRate : 60);

    public double DisplayInterval => displayInterval;

    public double IntervalFor(bool focused, bool minimised)
        => focused && !minimised ? displayInterval : Math.Max(displayInterval, 1.0 / BackgroundRate);

    /// <summary>
    /// When the next frame should start (stopwatch ticks): one interval after the previous deadline, so frames keep
    /// an even rhythm, or one interval after this frame's start once the loop has fallen behind.
    /// </summary>
    public long NextDeadline(long frameStart, double interval)
    {
        long step = (long)(interval * Stopwatch.Frequency);
        long next = deadline + step;
        if (deadline == 0 || next < frameStart || next > frameStart + step) next = frameStart + step;
        deadline = next;
        return next;
    }

    /// <summary>Sleeps until <paramref name="until"/> (stopwatch ticks), calling <paramref name="between"/> every slice.</summary>
    public static void WaitUntil(long until, Action between)
    {
        while (true)
        {
            double left = (until - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency;
            if (left <= 0.0002) return;
            // Whole milliseconds, at least one: a shorter sleep would only yield and spin the core.
            Thread.Sleep((int)Math.Ceiling(Math.Min(left, AudioSliceSeconds) * 1000));
            between();
        }
    }
}
