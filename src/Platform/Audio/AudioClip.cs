namespace Wavekeeper.Platform;

/// <summary>
/// Interleaved 32-bit float PCM. Samples may be produced on first use (music is long and synthesized),
/// so that building the scene stays fast.
/// </summary>
public sealed class AudioClip
{
    private float[]? data;
    private readonly Func<float[]>? generate;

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

    /// <summary>The interleaved samples, generating them on first call.</summary>
    public float[] Data
    {
        get
        {
            if (data == null)
            {
                var made = generate!();
                data = made.Length >= samplesFrames * channels ? made : Pad(made);
            }
            return data;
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
