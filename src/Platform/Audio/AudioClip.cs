namespace Wavekeeper.Platform;

/// <summary>
/// Interleaved 32-bit float PCM. Samples may be produced on first use (music is long and synthesized),
/// so that building the scene stays fast.
/// </summary>
public sealed class AudioClip
{
    private volatile float[]? data;
    private readonly Func<float[]>? generate;
    private readonly object gate = new();
    private Task? preparing;

    public AudioClip(string name, float[] samples, int channels = 1, int frequency = 44100)
    {
        this.name = name;
        data = samples;
        this.channels = channels;
        this.frequency = frequency;
        samplesFrames = samples.Length / channels;
    }

    /// <summary>A clip whose samples are made on first use; <paramref name="frames"/> must match what it makes.</summary>
    public AudioClip(string name, int frames, Func<float[]> generate, int channels = 1, int frequency = 44100)
    {
        this.name = name;
        this.generate = generate;
        this.channels = channels;
        this.frequency = frequency;
        samplesFrames = frames;
    }

    public string name { get; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Length in sample frames.</summary>
    public int samples => samplesFrames;
    public float length => samplesFrames / (float)frequency;
    private readonly int samplesFrames;

    public bool IsLoaded => data != null;

    /// <summary>The interleaved samples, generating them on first call (on the caller's thread).</summary>
    public float[] Data
    {
        get
        {
            var d = data;
            if (d != null) return d;
            lock (gate)
            {
                if (data == null)
                {
                    var made = generate!();
                    data = made.Length >= samplesFrames * channels ? made : Pad(made);
                }
                return data;
            }
        }
    }

    /// <summary>Starts making the samples on a worker thread, so that playing never waits for them.</summary>
    public void Prepare()
    {
        if (data != null || generate == null) return;
        lock (gate)
        {
            if (data != null || preparing is { IsCompleted: false }) return;
            preparing = Task.Run(() => _ = Data);
        }
    }

    /// <summary>True while a worker is making the samples.</summary>
    public bool IsPreparing => preparing is { IsCompleted: false };

    /// <summary>The samples if they are made; otherwise starts making them and returns false.</summary>
    public bool TryGetData(out float[] samples)
    {
        var d = data;
        if (d != null) { samples = d; return true; }
        Prepare();
        samples = Array.Empty<float>();
        return false;
    }

    /// <summary>Drops samples that can be made again (a long track that is no longer playing).</summary>
    public void Unload()
    {
        if (generate == null) return;
        lock (gate)
        {
            if (preparing is { IsCompleted: false }) return;
            data = null;
        }
    }

    private float[] Pad(float[] made)
    {
        var full = new float[samplesFrames * channels];
        Array.Copy(made, full, made.Length);
        return full;
    }

    public override string ToString() => name;
}
