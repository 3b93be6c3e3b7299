namespace Wavekeeper.Game.Content.Sound;

/// <summary>
/// The music, composed in bars from a chord progression, a repeated motif and an intensity that adds drums and
/// drive. A track with loop points is an intro followed by a loop section rendered into a circular buffer (so
/// notes ring across the seam) and a tail that repeats the head of the loop: jumping from the loop end back to
/// the loop start is then seamless.
/// </summary>
internal static class Music
{
    private sealed record Song(int Root, bool Minor, float Bpm, int[] Prog, int Intensity, Instrument Lead, uint Seed);

    private static readonly int[] MajorScale = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] MinorScale = { 0, 2, 3, 5, 7, 8, 10 };

    private static readonly Instrument Pad = new(Synth.Saw, Attack: 0.5f, Decay: 1f, Sustain: 0.85f, Release: 0.7f, Detune: 0.005f, Lowpass: 0.06f);
    private static readonly Instrument Pluck = new(Synth.Triangle, Attack: 0.003f, Decay: 0.4f, Sustain: 0f, Release: 0.12f, DecayCurve: 4f, Lowpass: 0.65f);
    private static readonly Instrument Bell = new(Synth.Keys, Attack: 0.003f, Decay: 1.2f, Sustain: 0f, Release: 0.4f, DecayCurve: 3f, Lowpass: 0.6f);
    private static readonly Instrument Flute = new(Synth.Sine, Attack: 0.04f, Decay: 0.3f, Sustain: 0.75f, Release: 0.18f, Vibrato: 0.005f, Noise: 0.02f, Lowpass: 0.5f);
    private static readonly Instrument ReedLead = new(Synth.Reed, Attack: 0.015f, Decay: 0.2f, Sustain: 0.7f, Release: 0.1f, Vibrato: 0.004f, Lowpass: 0.45f);
    private static readonly Instrument SquareLead = new(Synth.Square, Attack: 0.01f, Decay: 0.15f, Sustain: 0.6f, Release: 0.08f, Vibrato: 0.003f, Lowpass: 0.32f, Detune: 0.003f);
    private static readonly Instrument Bass = new(Synth.Square, Attack: 0.004f, Decay: 0.25f, Sustain: 0.55f, Release: 0.06f, Lowpass: 0.08f);
    private static readonly Instrument SoftBass = new(Synth.Triangle, Attack: 0.01f, Decay: 0.5f, Sustain: 0.6f, Release: 0.2f, Lowpass: 0.3f);
    private static readonly Instrument Kick = new(Synth.Sine, Attack: 0.001f, Decay: 0.2f, Sustain: 0f, Release: 0.04f, PitchDrop: 2.5f, PitchDropTime: 0.03f, DecayCurve: 5f);
    private static readonly Instrument Hat = new(Synth.Sine, Attack: 0.001f, Decay: 0.05f, Sustain: 0f, Release: 0.02f, Noise: 1f, DecayCurve: 6f, Lowpass: 0.9f);
    private static readonly Instrument Snare = new(Synth.Triangle, Attack: 0.001f, Decay: 0.16f, Sustain: 0f, Release: 0.04f, Noise: 0.75f, DecayCurve: 5f, Lowpass: 0.45f);

    private static readonly Song[] Songs =
    {
        null!,
        new(65, false, 84, new[] { 0, 5, 3, 4, 0, 5, 1, 4 }, 0, Flute, 11),          // 1 title: F major, calm
        new(67, false, 120, new[] { 0, 4, 5, 3, 0, 4, 3, 4 }, 1, ReedLead, 23),      // 2 first battle: G major, light
        new(69, true, 128, new[] { 0, 5, 2, 6, 0, 5, 3, 4 }, 2, ReedLead, 37),       // 3 A minor
        new(62, true, 72, new[] { 0, 5, 3, 4, 0, 2, 5, 4 }, 0, Bell, 41),            // 4 prestige menu: D minor, reflective
        new(64, true, 136, new[] { 0, 5, 6, 4, 0, 3, 6, 4 }, 3, SquareLead, 53),     // 5 E minor
        new(71, true, 144, new[] { 0, 6, 5, 4, 0, 6, 3, 4 }, 4, SquareLead, 67),     // 6 B minor
        new(60, true, 152, new[] { 0, 5, 3, 6, 0, 5, 4, 4 }, 5, SquareLead, 71),     // 7 C minor
        new(66, true, 160, new[] { 0, 3, 5, 4, 0, 3, 6, 4 }, 5, ReedLead, 83),       // 8 F# minor
        new(62, true, 168, new[] { 0, 6, 5, 6, 0, 3, 4, 4 }, 6, SquareLead, 97),     // 9 D minor, the most driven
    };

    /// <summary>Loop start and end frames of each music ID (0 = no loop points).</summary>
    public static (int start, int end) LoopPoints(int id) => id switch
    {
        3 => (1430093, 5311317),
        4 => (2384267, 5910542),
        5 => (1595957, 4241165),
        7 => (695052, 8375705),
        9 => (174861, 5518359),
        _ => (0, 0),
    };

    /// <summary>Frames of the tail after the loop end (a copy of the loop's head).</summary>
    public const int Tail = Synth.Rate;

    private static float BarFrames(Song s) => 4 * 60f / s.Bpm * Synth.Rate;

    /// <summary>Length in frames of the clip of music ID <paramref name="id"/> (1..9).</summary>
    public static int Frames(int id)
    {
        var (start, end) = LoopPoints(id);
        if (end > 0) return end + Tail;
        var s = Songs[id];
        int bars = (int)MathF.Ceiling(GameAudio.MinimumMusicFrames(id) / BarFrames(s) / 4f) * 4;
        return (int)MathF.Ceiling(bars * BarFrames(s));
    }

    public static float[] Render(int id)
    {
        var s = Songs[id];
        var (start, end) = LoopPoints(id);
        int frames = Frames(id);
        var clip = new float[frames];
        if (end <= 0)
        {
            // No loop points: the player restarts the clip, so it starts from silence and ends with every note released.
            int bars = (int)MathF.Round(frames / BarFrames(s));
            Section(s, clip, 0, frames, bars, wrap: false, intro: false);
            Echo(clip, EchoFrames(s, frames / (float)bars), circular: false);
            Synth.Edges(clip, 0.01f);
        }
        else
        {
            var intro = new float[start];
            int introBars = Math.Max(1, (int)MathF.Round(start / BarFrames(s)));
            Section(s, intro, 0, start, introBars, wrap: false, intro: true);
            Echo(intro, EchoFrames(s, start / (float)introBars), circular: false, fadeOut: Synth.Rate / 8);
            int length = end - start;
            var body = new float[length];
            int bars = Math.Max(4, (int)MathF.Round(length / BarFrames(s) / 4f) * 4);
            Section(s, body, 0, length, bars, wrap: true, intro: false);
            Echo(body, EchoFrames(s, length / (float)bars), circular: true);
            Array.Copy(intro, clip, start);
            Array.Copy(body, 0, clip, start, length);
            Array.Copy(body, 0, clip, end, Math.Min(Tail, length));
            // Frame 0 is only ever reached from silence (the loop returns to the loop start), so it may fade in.
            int fade = Synth.Rate / 100;
            for (int i = 0; i < fade; i++) clip[i] *= i / (float)fade;
        }
        Synth.Normalize(clip);
        return clip;
    }

    private const float EchoGain = 0.22f;

    /// <summary>The echo falls a dotted quarter behind, in time with the bars.</summary>
    private static int EchoFrames(Song s, float bar) => Math.Max(1, (int)(bar * 3 / 8));

    /// <summary>
    /// A feedback echo, y[n] = x[n] + g·y[n − d]. On a circular buffer the second pass starts from the first
    /// pass's values at the end, so the echoes of the loop's last bars ring on into its first bars and the seam
    /// stays continuous. <paramref name="fadeOut"/> frames at the end fade the echo (not the music) away.
    /// </summary>
    private static void Echo(float[] buf, int d, bool circular, int fadeOut = 0)
    {
        int n = buf.Length;
        if (d >= n) return;
        var dry = (float[])buf.Clone();
        for (int pass = 0; pass < (circular ? 2 : 1); pass++)
            for (int i = 0; i < n; i++)
            {
                int j = i - d;
                float prev = j >= 0 ? buf[j] : circular && pass > 0 ? buf[j + n] : 0f;
                buf[i] = dry[i] + EchoGain * prev;
            }
        for (int k = 0; k < Math.Min(fadeOut, n); k++)
        {
            int i = n - 1 - k;
            float g = k / (float)fadeOut;
            buf[i] = dry[i] + (buf[i] - dry[i]) * g;
        }
    }

    /// <summary>Deterministic choices, so a track is the same every run.</summary>
    private sealed class Dice
    {
        private uint s;
        public Dice(uint seed) { s = seed * 2654435761u ^ 0x9E3779B9u; if (s == 0) s = 1; }
        public int Next(int n) { s ^= s << 13; s ^= s >> 17; s ^= s << 5; return (int)(s % (uint)n); }
        public bool Chance(int percent) => Next(100) < percent;
    }

    /// <summary>A two-bar motif: steps on the scale (relative) and durations in eighths.</summary>
    private static (int step, int eighths)[] Motif(uint seed, int density)
    {
        var d = new Dice(seed);
        var notes = new List<(int, int)>();
        int total = 0, step = d.Next(3);
        while (total < 16)
        {
            int len = density >= 4 ? (d.Chance(60) ? 1 : 2) : density >= 2 ? (d.Chance(55) ? 2 : d.Chance(50) ? 1 : 4) : (d.Chance(50) ? 4 : d.Chance(50) ? 2 : 6);
            len = Math.Min(len, 16 - total);
            step += d.Next(5) - 2;
            step = Math.Clamp(step, -3, 7);
            notes.Add((d.Chance(12) && total > 0 ? int.MinValue : step, len));
            total += len;
        }
        return notes.ToArray();
    }

    private static void Section(Song s, float[] buf, int offset, int length, int bars, bool wrap, bool intro)
    {
        float bar = length / (float)bars, eighth = bar / 8f;
        int[] scale = s.Minor ? MinorScale : MajorScale;
        int Deg(int degree, int octave = 0)
        {
            int o = (int)Math.Floor(degree / 7.0);
            int d = degree - o * 7;
            return s.Root + scale[d] + 12 * (o + octave);
        }
        int limit = wrap ? int.MaxValue : offset + length;
        float sec = 1f / Synth.Rate;
        var motifA = Motif(s.Seed, s.Intensity);
        var motifB = Motif(s.Seed + 101, s.Intensity);
        uint voice = 1;
        int melodyOctave = s.Root < 64 || s.Intensity <= 1 ? 1 : 0;
        if (s.Root >= 67 && s.Intensity <= 1) melodyOctave = 0;
        void Play(float frame, int midi, float eighths, Instrument ins, float vel)
            => Synth.Note(buf, offset + (int)frame, Synth.Midi(midi), eighths * eighth * sec, ins, vel, wrap, limit, voice++);

        for (int b = 0; b < bars; b++)
        {
            float t0 = b * bar;
            int degree = s.Prog[b % s.Prog.Length];
            // Sections of eight bars: full, full, a lighter breakdown, full (intros stay light).
            int part = (b / 8) % 4;
            bool light = intro || part == 2;
            int intensity = light ? Math.Min(s.Intensity, 1) : s.Intensity;
            bool lastBar = !wrap && b == bars - 1;

            // Pad chord, voiced around the root.
            float padVel = s.Intensity <= 1 ? 0.10f : 0.07f;
            foreach (int k in new[] { 0, 2, 4 }) Play(t0, Deg(degree + k, -1), 7.6f, Pad, padVel);

            // Bass.
            var bassIns = s.Intensity <= 1 ? SoftBass : Bass;
            int root = Deg(degree, -2), fifth = Deg(degree + 4, -2);
            if (intensity <= 0) Play(t0, root, 7.5f, bassIns, 0.22f);
            else if (intensity <= 2) { Play(t0, root, 3.5f, bassIns, 0.24f); Play(t0 + 4 * eighth, b % 2 == 0 ? fifth : root, 3.5f, bassIns, 0.2f); }
            else for (int e = 0; e < 8; e++) Play(t0 + e * eighth, e % 4 == 2 ? fifth : (e == 7 && intensity >= 5 ? root + 12 : root), 0.8f, bassIns, e % 2 == 0 ? 0.26f : 0.19f);

            // Arpeggio of chord tones.
            if (!lastBar)
            {
                int[] arp = { 0, 2, 4, 7, 4, 2, 4, 7 };
                // Driving arpeggios sit under the melody; calm ones ring above the pad.
                int arpOctave = s.Intensity >= 2 ? -1 : 0;
                int steps = intensity >= 4 ? 16 : 8;
                float unit = bar / steps;
                for (int e = 0; e < steps; e++)
                {
                    if (intensity == 0 && e % 2 == 1) continue;
                    Play(t0 + e * unit, Deg(degree + arp[e % 8], arpOctave), intensity >= 4 ? 0.9f : 1.6f, intro ? Bell : Pluck, (e % 4 == 0 ? 0.12f : 0.08f) * (intensity == 0 ? 1.2f : 1));
                }
            }

            // Melody: motif A twice, then B, then A ending on the chord root; intros play it only every other phrase.
            int phraseBar = b % 8;
            bool sing = !(intro && (b / 4) % 2 == 0);
            if (sing && phraseBar % 2 == 0)
            {
                var motif = phraseBar == 4 ? motifB : motifA;
                float at = t0;
                int shift = phraseBar == 2 ? 1 : 0;
                for (int i = 0; i < motif.Length; i++)
                {
                    var (step, len) = motif[i];
                    bool cadence = phraseBar == 6 && i == motif.Length - 1;
                    if (step != int.MinValue)
                    {
                        int note = cadence ? Deg(0, melodyOctave) : Deg(degree + step + shift, melodyOctave);
                        Play(at, note, len * 0.92f, light && !intro ? Flute : s.Lead, light ? 0.2f : 0.24f);
                    }
                    at += len * eighth;
                }
            }

            // Drums.
            if (intensity >= 1 && !intro)
            {
                int kicks = intensity >= 3 ? 4 : 2;
                for (int k = 0; k < kicks; k++) Play(t0 + k * (8f / kicks) * eighth, 40, 0.5f, Kick, 0.55f);
                if (intensity >= 5 && b % 2 == 1) Play(t0 + 7 * eighth, 40, 0.5f, Kick, 0.4f);
                if (intensity >= 2) { Play(t0 + 2 * eighth, 55, 0.5f, Snare, 0.28f); Play(t0 + 6 * eighth, 55, 0.5f, Snare, 0.28f); }
                int hats = intensity >= 5 ? 16 : 8;
                for (int h = 0; h < hats; h++) Play(t0 + h * (8f / hats) * eighth, 100, 0.2f, Hat, h % 2 == 0 ? 0.07f : 0.045f);
            }
        }
    }
}
