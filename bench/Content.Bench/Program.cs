/*
 * Main puts a stopwatch around its first use of the shared art, the shared audio and each track's
 * data, so an earlier touch of any of them could hide work from the figures. The timings are
 * always printed; the files are written only when a directory is given. Sheet lays sprites out on
 * one picture for Png, Mock supplies the battle pictures, and Wav joins clips into one sound file.
 */
using System.Diagnostics;
using Wavekeeper.Game;
using Wavekeeper.Platform;

namespace Wavekeeper.Bench;

/// <summary>
/// Times the generation of the pictures and the music and, with "--sheet DIR", writes contact sheets of
/// every picture over a checkerboard (to look at them) and WAV files of the sounds.
/// </summary>
internal static class Program
{
    private static void Main(string[] args)
    {
        var w = Stopwatch.StartNew();
        var art = GameArt.Shared;
        Console.WriteLine($"art: {w.Elapsed.TotalMilliseconds:F0} ms (inside Make: {GameArt.LastBuildMilliseconds:F0} ms)");
        w.Restart();
        var audio = GameAudio.Shared;
        Console.WriteLine($"effects: {w.Elapsed.TotalMilliseconds:F0} ms");
        for (int id = 1; id <= 9; id++)
        {
            w.Restart();
            var d = audio.Music[id].Data;
            // The elapsed time is read before Loudness runs, so the RMS pass is not part of the
            // figure. The length in seconds takes the samples as mono at 44100 Hz.
            Console.WriteLine($"music {id}: {w.Elapsed.TotalMilliseconds:F0} ms for {d.Length / 44100f:F1} s, loudness by 10 s: " + string.Join(" ", Loudness(d)));
        }
        int at = Array.IndexOf(args, "--sheet");
        // Without a directory after the option the run ends here, as it does without the option.
        if (at < 0 || at + 1 >= args.Length) return;
        string dir = args[at + 1];
        Directory.CreateDirectory(dir);
        // Each key serves twice below: as the file name and to choose the sheet's scale.
        var groups = new Dictionary<string, IEnumerable<Sprite>>
        {
            ["ui"] = new[] { art.GreyButton, art.YellowButton, art.RedButton, art.GreenButton, art.OrangeButton, art.BlueButton, art.Panel, art.HeroSlot, art.Pause, art.Speed1, art.Speed2, art.QuestionMark, art.Circle, art.CardBanner, art.HpBarBack, art.HpBarFill, art.Title, art.StageClear }.Concat(art.Inline.Values),
            ["heroes"] = art.HeroPortraits,
            ["enemies"] = art.Enemies.Append(art.Boss),
            ["bullets"] = art.RoundBullets.Concat(art.LaserBullets).Concat(art.TriangleBullets).Concat(art.BulletBullets).Concat(art.Kunai).Concat(art.OvalBullets).Concat(art.WideLaser).Append(art.BossBullet),
            ["icons"] = art.DropItems.Concat(art.StatusIcons).Concat(art.EquipIcons).Concat(art.CountGame).Concat(art.TwoPPGates).Concat(new[] { art.Doll, art.BarrierEffect, art.TimeStopOverlay, art.Teleport, art.CollectionPoint, art.BaseTower }),
            ["backgrounds"] = art.Backgrounds.Skip(1),
        };
        foreach (var (name, sprites) in groups) Png.Write(Path.Combine(dir, name + ".png"), Sheet(sprites.ToArray(), name == "bullets" ? 3 : name == "backgrounds" ? 1 : 2));
        for (int b = 1; b <= 6; b++) Png.Write(Path.Combine(dir, $"battle{b}.png"), Mock.Battle(art, b));
        Wav(Path.Combine(dir, "effects.wav"), new[] { audio.Pause, audio.ItemGet, audio.Miss, audio.LvUp, audio.RankUp, audio.Coin, audio.Darkness }.Concat(audio.Skill.Skip(1)));
        for (int id = 1; id <= 9; id++) Wav(Path.Combine(dir, $"music{id}.wav"), new[] { audio.Music[id] }, 0);
    }

    /// <summary>RMS in dBFS of each 10-second stretch (a quick look at the level over a track).</summary>
    private static IEnumerable<string> Loudness(float[] d)
    {
        // Starts are 10 s apart, and a stretch needs at least 1 s of samples: 25 s of music gives
        // three values, the last over 5 s, while 20.5 s gives two and a clip under 1 s none.
        for (int at = 0; at + 44100 <= d.Length; at += 441000)
        {
            double sum = 0;
            int n = Math.Min(441000, d.Length - at);
            for (int i = 0; i < n; i++) sum += d[at + i] * d[at + i];
            // The small term keeps the logarithm finite: pure silence prints -120. A mean square
            // of 0.5 prints -3.
            yield return (10 * Math.Log10(sum / n + 1e-12)).ToString("F0");
        }
    }

    private static RgbaImage Sheet(Sprite[] sprites, int scale)
    {
        // Placing comes before drawing because the image's height is known only once the last row
        // is filled.
        int pad = 8, width = 1400, x = pad, y = pad, rowH = 0;
        var place = new List<(Sprite s, int x, int y)>();
        foreach (var s in sprites)
        {
            int sw = s.texture.Width * scale, sh = s.texture.Height * scale;
            // Starts a new row below the tallest sprite of the current one. With sprites 600 wide
            // after scaling, two fit at x = 8 and 616; the third would end at 1824, past 1400, and
            // wraps.
            if (x + sw > width) { x = pad; y += rowH + pad; rowH = 0; }
            place.Add((s, x, y));
            x += sw + pad; rowH = Math.Max(rowH, sh);
        }
        var img = new RgbaImage(width, y + rowH + pad);
        for (int py = 0; py < img.Height; py++)
            for (int px = 0; px < img.Width; px++)
                img.SetPixel(px, py, ((px / 12 + py / 12) % 2 == 0) ? new Color(0.55f, 0.58f, 0.62f) : new Color(0.42f, 0.45f, 0.5f));
        // Integer division repeats each texel scale × scale times, so the sprites are enlarged
        // without smoothing.
        foreach (var (s, ox, oy) in place)
            for (int py = 0; py < s.texture.Height * scale; py++)
                for (int px = 0; px < s.texture.Width * scale; px++)
                    img.BlendPixel(ox + px, oy + py, s.texture.GetPixel(px / scale, py / scale));
        return img;
    }

    private static void Wav(string path, IEnumerable<AudioClip> clips, float maxSeconds = 0)
    {
        var all = new List<float>();
        foreach (var c in clips)
        {
            var d = c.Data;
            // A limit of 0 means the whole clip.
            int n = maxSeconds > 0 ? Math.Min(d.Length, (int)(maxSeconds * 44100)) : d.Length;
            all.AddRange(d.Take(n));
            // About 0.18 s of silence follows each clip, the last one too, and counts in the sizes
            // below.
            all.AddRange(new float[8000]);
        }
        using var bw = new BinaryWriter(File.Create(path));
        // The RIFF size leaves out its own 8-byte header: 4 bytes for WAVE, 24 for the format
        // chunk and 8 for the data header make 36, plus 2 bytes a sample. The format is PCM with
        // one channel.
        bw.Write("RIFF"u8); bw.Write(36 + all.Count * 2); bw.Write("WAVEfmt "u8); bw.Write(16); bw.Write((short)1); bw.Write((short)1);
        bw.Write(44100); bw.Write(88200); bw.Write((short)2); bw.Write((short)16); bw.Write("data"u8); bw.Write(all.Count * 2);
        // Clamping comes before the cast, since a sample of 1.2 scales to about 39320, which does
        // not fit in a short; it is stored as 32767.
        foreach (var v in all) bw.Write((short)Math.Clamp(v * 32767, -32768, 32767));
    }
}
