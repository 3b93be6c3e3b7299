namespace Wavekeeper.Desktop;

/// <summary>Frame times over the last second, for the F3 overlay, and the optional CSV of every frame.</summary>
public sealed class FrameStats : IDisposable
{
    private readonly Queue<(double Ms, int Sim)> window = new();
    private readonly StreamWriter? csv;
    private double sum;
    private int simSum;
    private long frame;

    public FrameStats(string? csvPath)
    {
        if (csvPath == null) return;
        var dir = Path.GetDirectoryName(Path.GetFullPath(csvPath));
        if (dir != null) Directory.CreateDirectory(dir);
        csv = new StreamWriter(csvPath);
        csv.WriteLine("frame,ms,simulated_frames");
    }

    public double Fps { get; private set; }
    public double MeanMs { get; private set; }
    public double WorstMs { get; private set; }
    public double SimPerFrame { get; private set; }

    public void Add(double seconds, int simulatedFrames)
    {
        double ms = seconds * 1000;
        frame++;
        csv?.WriteLine(FormattableString.Invariant($"{frame},{ms:F3},{simulatedFrames}"));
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

    public string Text => FormattableString.Invariant($"{Fps:F0} fps  mean {MeanMs:F1} ms  worst {WorstMs:F1} ms  sim/frame {SimPerFrame:F2}");

    public void Dispose() => csv?.Dispose();
}
