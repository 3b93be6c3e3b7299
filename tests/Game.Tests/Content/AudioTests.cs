using Wavekeeper.Game;
using Wavekeeper.Game.Content.Sound;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Content;

public class AudioTests
{
    private static readonly GameAudio Audio = GameAudio.Shared;

    private static void AssertClean(string name, float[] d, float maxPeak = 0.75f)
    {
        float peak = 0;
        foreach (var v in d)
        {
            Assert.False(float.IsNaN(v) || float.IsInfinity(v), name);
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        Assert.InRange(peak, 0.3f, maxPeak);
    }

    [Fact]
    public void Music_is_long_enough_clean_and_loops_without_a_seam()
    {
        Assert.Equal(10, Audio.Music.Length);
        var data = new float[10][];
        Parallel.For(1, 10, id => data[id] = Audio.Music[id].Data);
        for (int id = 1; id <= 9; id++)
        {
            var clip = Audio.Music[id];
            var d = data[id];
            Assert.Equal(clip.samples, d.Length);
            Assert.True(clip.samples >= GameAudio.MinimumMusicFrames(id), $"music {id} is shorter than its loop end");
            AssertClean($"music {id}", d);
            var (start, end) = GameAudio.LoopPoints(id);
            if (end == 0)
            {
                // Restarted from the top: it must begin and end in silence, not on a click.
                Assert.True(MathF.Abs(d[0]) < 1e-3f && MathF.Abs(d[^1]) < 1e-3f, $"music {id} clicks at its restart");
                continue;
            }
            Assert.Equal(GameAudio.MinimumMusicFrames(id), end);
            // After the jump the player hears what follows the loop start; it must be what would follow the loop end.
            for (int k = 0; k < Math.Min(4096, d.Length - end); k++) Assert.Equal(d[start + k], d[end + k], 5);
            // And the step across the seam is no larger than the steps the music takes around it.
            float step = MathF.Abs(d[start] - d[end - 1]), around = 0;
            for (int k = end - 512; k < end - 1; k++) around = MathF.Max(around, MathF.Abs(d[k + 1] - d[k]));
            Assert.True(step <= around * 1.5f + 1e-4f, $"music {id}: seam step {step} vs {around}");
        }
        Assert.Contains(Audio.Music.Skip(1), c => c.samples > GameAudio.SampleRate * 60);
    }

    [Fact]
    public void Effects_and_spell_sounds_are_short_clean_and_distinct()
    {
        var effects = new[] { Audio.Pause, Audio.ItemGet, Audio.Miss, Audio.LvUp, Audio.RankUp, Audio.Coin, Audio.Darkness };
        foreach (var c in effects.Concat(Audio.Skill.Skip(1)))
        {
            var d = c.Data;
            AssertClean(c.name, d);
            Assert.InRange(c.length, 0.05f, 2f);
            Assert.True(MathF.Abs(d[0]) < 1e-3f && MathF.Abs(d[^1]) < 1e-3f, c.name + " starts or ends with a click");
        }
        Assert.Equal(13, Audio.Skill.Length);
        Assert.Equal(12, Audio.Skill.Skip(1).Select(c => string.Join(",", c.Data.Where((_, i) => i % 997 == 0).Select(v => MathF.Round(v, 3)))).Distinct().Count());
    }

    [Fact]
    public void A_note_starts_and_ends_at_zero_and_rings_across_a_circular_seam()
    {
        var ins = new Instrument(Synth.Square, Attack: 0.01f, Sustain: 0.8f, Release: 0.05f);
        var buf = new float[Synth.Rate];
        Synth.Note(buf, 1000, 220, 0.2f, ins, 1f);
        Assert.True(MathF.Abs(buf[1000]) < 0.01f);
        int last = Array.FindLastIndex(buf, v => v != 0);
        Assert.True(MathF.Abs(buf[last]) < 0.01f, "the release must reach zero");

        // Near the end of a circular buffer the note continues at its start; a plain buffer cuts it with a fade.
        var ring = new float[Synth.Rate / 2];
        Synth.Note(ring, ring.Length - 100, 220, 0.1f, ins, 1f, wrap: true);
        Assert.Contains(ring.Take(2000), v => MathF.Abs(v) > 0.1f);
        var plain = new float[Synth.Rate / 2];
        Synth.Note(plain, plain.Length - 2000, 220, 0.1f, ins, 1f);
        Assert.True(MathF.Abs(plain[^1]) < 0.02f);
    }
}
