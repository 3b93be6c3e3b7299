using Wavekeeper.Platform;

namespace Wavekeeper.Desktop;

/// <summary>
/// Frame times over the last second, for the F3 overlay, and the optional CSV of every frame. A line holds one
/// frame: its own time from input to the end of the swap (the flush of the last batch and the swap included),
/// the wall time since the frame before (with the pacer's wait), and its parts.
/// </summary>
public sealed class FrameStats : IDisposable
{
    private readonly Queue<(double Ms, int Sim)> window = new();
    private StreamWriter? csv;
    private readonly ILog? log;
    private readonly string? csvPath;
    private double sum;
    private int simSum;
    private long frame;

    /// <param name="log">Where a failing log file is reported (once; the game goes on without the file).</param>
    public FrameStats(string? csvPath, ILog? log = null)
    {
        this.log = log;
        this.csvPath = csvPath;
        if (csvPath == null) return;
        Guard(() =>
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(csvPath));
            if (dir != null) Directory.CreateDirectory(dir);
            csv = new StreamWriter(csvPath);
            csv.WriteLine(Header);
        });
    }

    /// <summary>Frame lines are being written (the CSV was asked for and has not failed).</summary>
    public bool Logging => csv != null;

    /// <summary>True once the file failed (a full or lost disk): no more lines are written.</summary>
    public bool LogStopped { get; private set; }

    private void Guard(Action write)
    {
        try { write(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { Stop(e); }
    }

    private void Stop(Exception e)
    {
        LogStopped = true;
        var failed = csv;
        csv = null;
        // Closing flushes what is buffered, which fails again on the same disk.
        try { failed?.Dispose(); } catch (Exception again) when (again is IOException or UnauthorizedAccessException or NotSupportedException) { }
        log?.Warning($"Frame-time log {csvPath} cannot be written ({e.Message}); no more frame times are written this run.");
    }

    public const string Header = "frame,ms,simulated_frames,simulate_ms,draw_ms,present_ms,interval_ms,quads,draw_calls,record_ms,cpu_ms";

    public double Fps { get; private set; }
    public double MeanMs { get; private set; }
    public double WorstMs { get; private set; }
    public double SimPerFrame { get; private set; }

    /// <summary>CPU time of the last frame's simulation and of issuing its draws (smoothed for the overlay).</summary>
    public double SimulateMs { get; private set; }
    public double DrawMs { get; private set; }
    /// <summary>The frames' own time, without the pacer's wait (smoothed).</summary>
    public double FrameMs { get; private set; }

    /// <param name="frameMs">The frame's own time, swap included.</param>
    /// <param name="intervalSeconds">Wall time since the previous frame started (what the rate is made of).</param>
    /// <param name="quads">Quads and draw calls the renderer issued.</param>
    /// <param name="recordMs">The part of <paramref name="drawMs"/> spent turning the scene into quads.</param>
    /// <param name="cpuMs">CPU time of the frame's thread in the frame (far below <paramref name="frameMs"/>: the frame waited for a core).</param>
    public void Add(double frameMs, double intervalSeconds, int simulatedFrames, double simulateMs, double drawMs, double presentMs, int quads = 0, int drawCalls = 0, double recordMs = 0, double cpuMs = 0)
    {
        double ms = intervalSeconds * 1000;
        frame++;
        if (csv != null)
        {
            try { csv.WriteLine(FormattableString.Invariant($"{frame},{frameMs:F3},{simulatedFrames},{simulateMs:F3},{drawMs:F3},{presentMs:F3},{ms:F3},{quads},{drawCalls},{recordMs:F3},{cpuMs:F3}")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { Stop(e); }
        }
        FrameMs += (frameMs - FrameMs) * 0.1;
        SimulateMs += (simulateMs - SimulateMs) * 0.1;
        DrawMs += (drawMs - DrawMs) * 0.1;
        window.Enqueue((ms, simulatedFrames));
        sum += ms;
        simSum += simulatedFrames;
        while (window.Count > 1 && sum - window.Peek().Ms >= 1000)
        {
            var old = window.Dequeue();
            sum -= old.Ms;
            simSum -= old.Sim;
        }
        MeanMs = sum / window.Count;
        Fps = MeanMs > 0 ? 1000 / MeanMs : 0;
        WorstMs = window.Max(w => w.Ms);
        SimPerFrame = simSum / (double)window.Count;
    }

    public string Text => FormattableString.Invariant($"{Fps:F0} fps  mean {MeanMs:F1} ms  worst {WorstMs:F1} ms  sim/frame {SimPerFrame:F2}  sim {SimulateMs:F1} ms  draw {DrawMs:F1} ms  busy {FrameMs:F1} ms");

    public void Dispose()
    {
        if (csv != null) Guard(() => { csv.Dispose(); csv = null; });
    }
}
