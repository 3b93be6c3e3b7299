/*
 * Builds the game's one-shot effects by mixing a few synthesized notes into a fixed-length buffer
 * and wrapping the result as an AudioClip. Each public method opens a Clip of a given length in
 * seconds, adds notes with chained N calls, and ends with Done, which levels the buffer, fades its
 * edges and names the clip. The static instruments are shared presets; an effect that needs a
 * variation copies one using "with" and leaves the preset as it is. GameAudio calls these methods
 * once while it is being constructed and keeps the clips.
 */
using Wavekeeper.Platform;

namespace Wavekeeper.Game.Content.Sound;

/// <summary>The sound effects: short synthesized one-shots, peak-normalized, with faded edges.</summary>
internal static class Effects
{
    private const int R = Synth.Rate;

    private static readonly Instrument Click = new(Synth.Sine, Attack: 0.001f, Decay: 0.03f, Sustain: 0, Release: 0.01f, DecayCurve: 6, Noise: 0.25f, Lowpass: 0.6f);
    private static readonly Instrument Blip = new(Synth.Square, Attack: 0.002f, Decay: 0.06f, Sustain: 0.4f, Release: 0.03f, Lowpass: 0.5f);
    private static readonly Instrument Thud = new(Synth.Sine, Attack: 0.002f, Decay: 0.3f, Sustain: 0, Release: 0.05f, PitchDrop: 1.6f, PitchDropTime: 0.05f, DecayCurve: 4, Noise: 0.08f, Lowpass: 0.2f);
    private static readonly Instrument PluckFx = new(Synth.Triangle, Attack: 0.002f, Decay: 0.25f, Sustain: 0.15f, Release: 0.12f, DecayCurve: 3);
    private static readonly Instrument Brass = new(Synth.Saw, Attack: 0.02f, Decay: 0.2f, Sustain: 0.75f, Release: 0.2f, Vibrato: 0.004f, Detune: 0.004f, Lowpass: 0.18f);
    private static readonly Instrument Ding = new(Synth.Keys, Attack: 0.001f, Decay: 0.5f, Sustain: 0, Release: 0.2f, DecayCurve: 5);
    private static readonly Instrument Drone = new(Synth.Saw, Attack: 0.6f, Decay: 0.5f, Sustain: 0.9f, Release: 0.5f, Detune: 0.012f, Lowpass: 0.03f);
    private static readonly Instrument Hiss = new(Synth.Sine, Attack: 0.01f, Decay: 0.2f, Sustain: 0.3f, Release: 0.1f, Noise: 1f, Lowpass: 0.5f);
    private static readonly Instrument Sweep = new(Synth.Square, Attack: 0.005f, Decay: 0.3f, Sustain: 0.4f, Release: 0.1f, PitchDrop: 1.5f, PitchDropTime: 0.2f, Lowpass: 0.25f);
    /// <summary>
    /// The negative PitchDrop makes the pitch slide upward, where the positive values of Sweep and
    /// Zap slide downward.
    /// </summary>
    private static readonly Instrument Rise = new(Synth.Saw, Attack: 0.01f, Decay: 0.4f, Sustain: 0.5f, Release: 0.1f, PitchDrop: -0.75f, PitchDropTime: 0.25f, Lowpass: 0.2f, Detune: 0.006f);
    private static readonly Instrument Zap = new(Synth.Saw, Attack: 0.002f, Decay: 0.3f, Sustain: 0.2f, Release: 0.08f, PitchDrop: 3f, PitchDropTime: 0.08f, Lowpass: 0.3f);
    private static readonly Instrument Pop = new(Synth.Sine, Attack: 0.001f, Decay: 0.05f, Sustain: 0, Release: 0.02f, Noise: 0.6f, DecayCurve: 5, PitchDrop: 1f, Lowpass: 0.4f);

    /// <summary>
    /// Chained builder around one buffer. Nothing enlarges the buffer later, so the length passed
    /// in has to cover the last note's start, duration and release.
    /// </summary>
    private sealed class Clip
    {
        public readonly float[] Buf;
        /// <summary>
        /// Restarts at 1 for each clip and goes up by one per note, so a clip's voice numbers
        /// depend only on its own order of N calls, not on the effects built before it.
        /// </summary>
        private uint voice = 1;
        public Clip(float seconds) { Buf = new float[(int)(seconds * R)]; }
        /// <summary>
        /// Times are in seconds and the start is truncated to a whole frame. The false argument
        /// turns off the wrapping that looped music uses, so a tail does not come back at the
        /// start. Notes sharing the same start sound as a chord.
        /// </summary>
        public Clip N(float at, float midi, float dur, Instrument ins, float vel = 0.5f)
        { Synth.Note(Buf, (int)(at * R), Synth.Midi(midi), dur, ins, vel, false, int.MaxValue, voice++); return this; }
        /// <summary>
        /// Call this last: the peak is set over the finished mix, so vel in N governs the balance
        /// between notes while peak governs the clip's level. The AudioClip receives Buf itself.
        /// </summary>
        public AudioClip Done(string name, float peak = 0.708f) { Synth.Normalize(Buf, peak); Synth.Edges(Buf); return new AudioClip(name, Buf); }
    }

    public static AudioClip Pause() => new Clip(0.08f).N(0, 84, 0.01f, Click, 0.6f).N(0.012f, 91, 0.01f, Click, 0.3f).Done("pause", 0.5f);
    public static AudioClip ItemGet() => new Clip(0.16f).N(0, 88, 0.04f, Blip).N(0.05f, 95, 0.06f, Blip).Done("itemget", 0.55f);
    public static AudioClip Miss() => new Clip(0.4f).N(0, 36, 0.05f, Thud, 0.9f).N(0, 43, 0.03f, Thud, 0.4f).Done("miss");
    public static AudioClip LvUp()
    {
        var c = new Clip(0.5f);
        int[] notes = { 72, 76, 79, 84 };
        // Starts fall at 0, 0.06, 0.12 and 0.18 s, each sooner than the 0.08 s note before it
        // ends, so the run sounds joined. The quiet Ding an octave up adds sparkle to each attack.
        for (int i = 0; i < notes.Length; i++) c.N(i * 0.06f, notes[i], 0.08f, PluckFx, 0.5f).N(i * 0.06f, notes[i] + 12, 0.05f, Ding, 0.15f);
        return c.Done("lvup", 0.6f);
    }
    public static AudioClip RankUp()
    {
        var c = new Clip(1.3f);
        // Two short chords on 67 at 0 and 0.18 s lead to a longer one on 72 at 0.34 s, a dominant
        // resolving to its tonic.
        foreach (int n in new[] { 67, 71, 74 }) c.N(0, n, 0.14f, Brass, 0.35f);
        foreach (int n in new[] { 67, 71, 74 }) c.N(0.18f, n, 0.1f, Brass, 0.35f);
        foreach (int n in new[] { 72, 76, 79, 84 }) c.N(0.34f, n, 0.6f, Brass, 0.35f);
        c.N(0.34f, 96, 0.05f, Ding, 0.2f).N(0.34f, 48, 0.6f, PluckFx, 0.4f);
        return c.Done("rankup");
    }
    public static AudioClip Coin() => new Clip(0.45f).N(0, 83, 0.06f, Ding, 0.5f).N(0.07f, 88, 0.25f, Ding, 0.6f).Done("coin", 0.6f);
    public static AudioClip Darkness()
    {
        var c = new Clip(1.6f);
        // Drone takes 0.6 s to reach full level, so a 0.8 s note is mostly swell; a much shorter
        // one would end before it got loud.
        foreach (int n in new[] { 33, 40, 45 }) c.N(0, n, 0.8f, Drone, 0.4f);
        c.N(0.2f, 60, 0.7f, Hiss, 0.05f);
        return c.Done("darkness");
    }

    /// <summary>The spell-card sound of hero <paramref name="id"/> (1..12), each with its own gesture.</summary>
    public static AudioClip Skill(int id)
    {
        // Every branch assigns c, default included, so the shared Done call below always has a
        // clip to finish.
        Clip c;
        switch (id)
        {
            case 1: // frost: falling glassy bells over a hiss
                c = new Clip(0.8f);
                // Pitches step down from 100 to 82 in threes, the last starting at 0.36 s.
                for (int i = 0; i < 7; i++) c.N(i * 0.06f, 100 - i * 3, 0.05f, Ding, 0.35f);
                c.N(0, 90, 0.4f, Hiss, 0.08f);
                break;
            case 2: // orbs: a rising hum
                c = new Clip(0.6f).N(0, 55, 0.35f, Rise, 0.45f).N(0.05f, 62, 0.3f, Rise, 0.3f);
                break;
            case 3: // a bright major swell
                c = new Clip(0.8f);
                // The copy lengthens the attack from 0.02 to 0.15 s, which turns the brass stab
                // into a swell.
                foreach (int n in new[] { 72, 76, 79, 83 }) c.N(0, n, 0.5f, Brass with { Attack = 0.15f }, 0.3f);
                break;
            case 4: // time stop: a ticking pair and a falling sweep
                c = new Clip(0.8f).N(0, 96, 0.01f, Click, 0.6f).N(0.12f, 91, 0.01f, Click, 0.6f).N(0.22f, 72, 0.4f, Sweep, 0.4f);
                break;
            case 5: // slashes: quick swishes
                c = new Clip(0.5f);
                // Lowpass goes 0.3, 0.5, 0.7, so each swish has a different tone from the one
                // before.
                for (int i = 0; i < 3; i++) c.N(i * 0.1f, 80, 0.06f, Hiss with { Lowpass = 0.3f + i * 0.2f }, 0.4f);
                break;
            case 6: // a rapid rising run
                c = new Clip(0.6f);
                for (int i = 0; i < 8; i++) c.N(i * 0.04f, 72 + i * 2, 0.04f, Blip, 0.3f);
                break;
            case 7: // dolls: a little music-box phrase
                c = new Clip(0.8f);
                int[] box = { 84, 88, 91, 96, 91 };
                for (int i = 0; i < box.Length; i++) c.N(i * 0.09f, box[i], 0.1f, Ding, 0.4f);
                break;
            case 8: // charge: a rising buzz
                // Only the waveform is swapped; the upward slide still comes from Rise.
                c = new Clip(0.6f).N(0, 48, 0.4f, Rise with { Table = Synth.Square }, 0.45f);
                break;
            case 9: // star rain: scattered pings
                c = new Clip(0.8f);
                int[] pings = { 91, 98, 94, 101, 96, 103, 93 };
                for (int i = 0; i < pings.Length; i++) c.N(i * 0.07f, pings[i], 0.04f, Ding, 0.3f);
                break;
            case 10: // volley: short pops in a row
                c = new Clip(0.5f);
                for (int i = 0; i < 6; i++) c.N(i * 0.05f, 60, 0.03f, Pop, 0.5f);
                break;
            case 11: // beams: two falling zaps
                c = new Clip(0.6f).N(0, 72, 0.2f, Zap, 0.45f).N(0.15f, 67, 0.2f, Zap, 0.4f);
                break;
            // Hero 12 lands here, as would any id without a case of its own; the clip name still
            // carries the id passed in.
            default: // a big chord with a sweep under it
                c = new Clip(0.8f);
                foreach (int n in new[] { 62, 69, 74, 77 }) c.N(0, n, 0.45f, Brass, 0.3f);
                c.N(0, 38, 0.45f, Sweep, 0.35f);
                break;
        }
        return c.Done($"skill{id}");
    }
}
