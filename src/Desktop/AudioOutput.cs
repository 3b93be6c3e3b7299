using Raylib_cs;
using Wavekeeper.Platform;

namespace Wavekeeper.Desktop;

/// <summary>
/// Copies the mixer's samples into a Raylib audio stream (44.1 kHz, 32-bit float, stereo) on the main thread.
/// Without a sound card the mixer is advanced by the elapsed time instead, so music positions and loop points
/// still move as they would with sound.
/// </summary>
public sealed unsafe class AudioOutput : IDisposable
{
    private const int SampleRate = 44100;
    private const int BufferFrames = 2048;
    private readonly float[] buffer = new float[BufferFrames * 2];
    private readonly ILog log;
    private AudioStream stream;
    private double silentDebt;

    public AudioOutput(ILog log)
    {
        this.log = log;
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
                stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
                if (Raylib.IsAudioStreamValid(stream))
                {
                    Available = true;
                    Raylib.PlayAudioStream(stream);
                }
            }
        }
        catch (Exception e) { log.Warning($"Audio start failed: {e.Message}"); }
        if (!Available) log.Warning("No audio device: the game runs silently.");
    }

    public bool Available { get; }

    /// <summary>Feeds the stream whenever it has room (or, silently, advances by the real seconds that passed).</summary>
    public void Pump(Mixer mixer, double realSeconds)
    {
        if (!Available)
        {
            silentDebt += realSeconds * SampleRate;
            int frames = (int)silentDebt;
            if (frames > 0)
            {
                silentDebt -= frames;
                mixer.Advance(frames);
            }
            return;
        }
        // At most a couple of refills per drawn frame: never spin here.
        for (int i = 0; i < 4 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            mixer.Render(buffer);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (Available)
        {
            Raylib.UnloadAudioStream(stream);
            Raylib.CloseAudioDevice();
        }
        else if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
