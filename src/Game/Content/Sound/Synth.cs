using System.Runtime.CompilerServices;

namespace Wavekeeper.Game.Content.Sound;

/// <summary>How one note sounds: a wavetable, an envelope (seconds) and a few colourings.</summary>
internal sealed record Instrument(
    float[] Table,
    float Attack = 0.005f, float Decay = 0.2f, float Sustain = 0.6f, float Release = 0.1f,
    float Vibrato = 0f, float PitchDrop = 0f, float PitchDropTime = 0.05f, float Noise = 0f,
    float Lowpass = 1f, float Detune = 0f, float DecayCurve = 0f);

/// <summary>
/// Small synthesizer: wavetable oscillators, envelopes that start and end at zero (no clicks), and noise.
/// Notes are written into float buffers; a buffer may be circular so that a loop section rings across its seam.
/// </summary>
internal static class Synth
{
    public const int Rate = GameAudio.SampleRate;
    private const int TableSize = 2048;

    public static readonly float[] Sine = Table(1, h => h == 1 ? 1 : 0);
    public static readonly float[] Triangle = Table(9, h => h % 2 == 1 ? ((h / 2) % 2 == 0 ? 1f : -1f) / (h * h) : 0);
    public static readonly float[] Square = Table(9, h => h % 2 == 1 ? 1f / h : 0);
    public static readonly float[] Saw = Table(10, h => 1f / h);
    /// <summary>Hollow, reedy: odd harmonics falling fast, a touch of the second.</summary>
    public static readonly float[] Reed = Table(6, h => h == 2 ? 0.15f : h % 2 == 1 ? 1f / (h * h * 0.6f + 0.4f) : 0);
    /// <summary>Bright bell-like partials (piano-ish when decaying fast).</summary>
    public static readonly float[] Keys = Table(6, h => h switch { 1 => 1f, 2 => 0.45f, 3 => 0.22f, 4 => 0.12f, 5 => 0.06f, _ => 0.03f });

    private static float[] Table(int harmonics, Func<int, float> amp)
    {
        var t = new float[TableSize + 1];
        float peak = 0;
        for (int i = 0; i < TableSize; i++)
        {
            double s = 0;
            for (int h = 1; h <= harmonics; h++) s += amp(h) * Math.Sin(2 * Math.PI * h * i / TableSize);
            t[i] = (float)s;
            peak = MathF.Max(peak, MathF.Abs(t[i]));
        }
        for (int i = 0; i < TableSize; i++) t[i] /= peak;
        t[TableSize] = t[0];
        return t;
    }

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>
    /// Adds one note at frame <paramref name="start"/> lasting <paramref name="seconds"/> before its release.
    /// With <paramref name="wrap"/> the buffer is circular; otherwise the note is cut (with a short fade) at
    /// <paramref name="limit"/> frames.
    /// </summary>
    public static void Note(float[] buf, int start, float freq, float seconds, Instrument ins, float vel, bool wrap = false, int limit = int.MaxValue, uint seed = 1)
    {
        int n = buf.Length;
        int hold = Math.Max(1, (int)(seconds * Rate));
        int rel = Math.Max(64, (int)(ins.Release * Rate));
        int total = hold + rel;
        if (!wrap)
        {
            int room = Math.Min(n, limit) - start;
            if (room <= 0) return;
            if (total > room)
            {
                // Shorten so that the release still ends inside the buffer.
                rel = Math.Min(rel, Math.Max(64, room / 4));
                hold = Math.Max(1, room - rel);
                total = hold + rel;
            }
        }
        float att = MathF.Max(ins.Attack, 0.002f) * Rate;
        float dec = MathF.Max(ins.Decay, 0.001f) * Rate;
        var table = ins.Table;
        double phase = 0, phase2 = 0.37;
        float baseInc = freq * TableSize / Rate;
        float lp = 0, lpk = Math.Clamp(ins.Lowpass, 0.01f, 1f);
        uint rnd = seed * 747796405u + 2891336453u;
        float releaseFrom = 0;
        // Exponential curves advance by one multiplication per frame (no per-frame Exp or Sin calls).
        float decayMul = ins.DecayCurve > 0 ? MathF.Exp(-ins.DecayCurve / dec) : 1f, ex = 1f;
        float dropMul = MathF.Exp(-1f / MathF.Max(ins.PitchDropTime * Rate, 1)), drop = ins.PitchDrop;
        double vibPhase = 0, vibInc = 5.5 * TableSize / Rate;
        int vibFrom = Rate / 8;
        float sustain = ins.Sustain, vibrato = ins.Vibrato, noiseMix = ins.Noise, detune = ins.Detune;
        bool curve = ins.DecayCurve > 0;
        int idx = start % n;
        for (int i = 0; i < total; i++)
        {
            // Envelope: attack, decay towards sustain (linear or exponential), hold, release to zero.
            float env;
            if (i < hold)
            {
                if (i < att) env = i / att;
                else if (curve) { env = sustain + (1 - sustain) * ex; ex *= decayMul; }
                else
                {
                    float t = (i - att) / dec;
                    env = t >= 1 ? sustain : 1 + (sustain - 1) * t;
                }
                releaseFrom = env;
            }
            else env = releaseFrom * (1 - (i - hold) / (float)rel);
            float level = env * vel;

            float inc = baseInc;
            if (vibrato > 0 && i > vibFrom)
            {
                vibPhase += vibInc;
                if (vibPhase >= TableSize) vibPhase -= TableSize;
                inc *= 1 + vibrato * Sine[(int)vibPhase];
            }
            if (drop != 0) { inc *= 1 + drop; drop *= dropMul; }
            phase += inc;
            if (phase >= TableSize) phase -= TableSize * Math.Floor(phase / TableSize);
            int pi = (int)phase;
            float fr = (float)(phase - pi);
            float s = table[pi] + (table[pi + 1] - table[pi]) * fr;
            if (detune > 0)
            {
                phase2 += inc * (1 + detune);
                if (phase2 >= TableSize) phase2 -= TableSize * Math.Floor(phase2 / TableSize);
                int p2 = (int)phase2;
                s = 0.5f * (s + table[p2] + (table[p2 + 1] - table[p2]) * (float)(phase2 - p2));
            }
            if (noiseMix > 0)
            {
                rnd ^= rnd << 13; rnd ^= rnd >> 17; rnd ^= rnd << 5;
                float noise = (rnd & 0xFFFF) / 32768f - 1f;
                s = s * (1 - noiseMix) + noise * noiseMix;
            }
            lp += (s - lp) * lpk;
            buf[idx] += lp * level;
            if (++idx == n)
            {
                if (!wrap) break;
                idx = 0;
            }
        }
    }

    /// <summary>Scales the buffer so that its peak is <paramref name="peak"/> (−3 dB by default).</summary>
    public static void Normalize(float[] buf, float peak = 0.708f)
    {
        float max = 0;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return;
        float g = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
    }

    /// <summary>Fades the first and last few milliseconds to zero (one-shot effects).</summary>
    public static void Edges(float[] buf, float seconds = 0.004f)
    {
        int k = Math.Min(buf.Length / 2, (int)(seconds * Rate));
        for (int i = 0; i < k; i++) { float g = i / (float)k; buf[i] *= g; buf[^(i + 1)] *= g; }
    }
}
