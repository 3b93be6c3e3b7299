namespace Wavekeeper.Platform;

/// <summary>
/// Mixes every audio player into interleaved stereo floats. Positions advance by exact sample frames, so a
/// loop check done per frame can jump on the frame it names. The host pulls buffers from it on the main thread.
/// </summary>
public sealed class Mixer
{
    private readonly List<AudioSource> sources = new();

    public int SampleRate { get; } = 44100;
    public float MasterVolume { get; set; } = 1f;

    internal void Add(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Remove(AudioSource s) => sources.Remove(s);

    /// <summary>Fills <paramref name="stereo"/> (frames × 2 floats) with the mix and advances every player.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        foreach (var s in sources)
        {
            if (!s.isActiveAndEnabled) continue;
            float vol = s.mute ? 0 : s.volume * MasterVolume;
            if (s.isPlaying && s.clip != null)
            {
                int pos = s.timeSamples;
                bool ended = MixClip(s.clip, ref pos, stereo, frames, vol, s.loop, s.LoopStartFrame, s.LoopEndFrame);
                s.AdvanceTo(pos, ended);
            }
            for (int i = s.OneShots.Count - 1; i >= 0; i--)
            {
                var (clip, frame, v) = s.OneShots[i];
                int pos = frame;
                bool ended = MixClip(clip, ref pos, stereo, frames, vol * v, false, 0, 0);
                if (ended) s.OneShots.RemoveAt(i);
                else s.OneShots[i] = (clip, pos, v);
            }
        }
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    /// <summary>Advances the players by the given frames without producing sound (no audio device, tests).</summary>
    public void Advance(int frames)
    {
        foreach (var s in sources)
        {
            if (!s.isActiveAndEnabled) continue;
            if (s.isPlaying && s.clip != null)
            {
                long pos = (long)s.timeSamples + frames;
                bool ended = false;
                int regionEnd = Math.Min(s.LoopEndFrame, s.clip.samples);
                if (regionEnd > s.LoopStartFrame && s.timeSamples < regionEnd && pos >= regionEnd)
                    pos = s.LoopStartFrame + (pos - regionEnd) % (regionEnd - s.LoopStartFrame);
                else if (pos >= s.clip.samples)
                {
                    if (s.loop && s.clip.samples > 0) pos %= s.clip.samples;
                    else ended = true;
                }
                s.AdvanceTo((int)Math.Min(pos, int.MaxValue), ended);
            }
            for (int i = s.OneShots.Count - 1; i >= 0; i--)
            {
                var (clip, frame, v) = s.OneShots[i];
                if (frame + frames >= clip.samples) s.OneShots.RemoveAt(i);
                else s.OneShots[i] = (clip, frame + frames, v);
            }
        }
    }

    private static bool MixClip(AudioClip clip, ref int pos, Span<float> stereo, int frames, float vol, bool loop, int regionStart, int regionEnd)
    {
        // A clip still being made on a worker plays from where it stands once it is ready; the mix never waits.
        if (!clip.TryGetData(out var data)) return false;
        int ch = clip.channels;
        int total = clip.samples;
        regionEnd = Math.Min(regionEnd, total);
        bool region = regionEnd > regionStart && pos < regionEnd;
        for (int f = 0; f < frames; f++)
        {
            if (region && pos >= regionEnd) pos = regionStart;
            if (pos >= total)
            {
                if (!loop || total == 0) return true;
                pos = 0;
            }
            float l, r;
            if (ch == 1) { l = r = data[pos]; }
            else { l = data[pos * ch]; r = data[pos * ch + 1]; }
            stereo[f * 2] += l * vol;
            stereo[f * 2 + 1] += r * vol;
            pos++;
        }
        // A loop that ends with the buffer starts over now, never sitting one past its last frame.
        if (region && pos >= regionEnd) pos = regionStart;
        else if (pos >= total)
        {
            if (!loop) return true;
            pos = 0;
        }
        return false;
    }
}
