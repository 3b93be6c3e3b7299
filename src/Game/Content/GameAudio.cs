using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// Every sound of the game, synthesized in code. Music clips are made on first play (they are long), at
/// 44.1 kHz, each at least as long as its loop end. <see cref="Music"/> is indexed by music ID 0..9.
/// </summary>
public sealed partial class GameAudio
{
    public const int SampleRate = 44100;
    private static readonly Lazy<GameAudio> shared = new(() => new GameAudio());
    public static GameAudio Shared => shared.Value;

    public AudioClip Pause { get; private set; } = null!;
    public AudioClip ItemGet { get; private set; } = null!;
    public AudioClip Miss { get; private set; } = null!;
    public AudioClip LvUp { get; private set; } = null!;
    public AudioClip RankUp { get; private set; } = null!;
    public AudioClip Coin { get; private set; } = null!;
    public AudioClip Darkness { get; private set; } = null!;
    /// <summary>Index = music ID; entry 0 is a short silence and is never played.</summary>
    public AudioClip[] Music { get; private set; } = null!;
    /// <summary>Spell-card sounds, index = hero ID (0 unused), 13 entries.</summary>
    public AudioClip[] Skill { get; private set; } = null!;

    private GameAudio() => Make();

    /// <summary>Frames each music ID must at least last (its loop end, or a sensible length when it has none).</summary>
    public static int MinimumMusicFrames(int id) => id switch
    {
        3 => 5311317,
        4 => 5910542,
        5 => 4241165,
        7 => 8375705,
        9 => 5518359,
        _ => SampleRate * 60,
    };

    private static AudioClip Beep(string name, float hz, float seconds)
    {
        int n = (int)(SampleRate * seconds);
        var d = new float[n];
        for (int i = 0; i < n; i++) d[i] = 0.2f * MathF.Sin(2 * MathF.PI * hz * i / SampleRate) * (1 - i / (float)n);
        return new AudioClip(name, d);
    }

    // Placeholder sounds; the sound pass replaces this method with the synthesized set.
    private void Make()
    {
        Pause = Beep("pause", 880, 0.06f);
        ItemGet = Beep("itemget", 1320, 0.08f);
        Miss = Beep("miss", 180, 0.25f);
        LvUp = Beep("lvup", 990, 0.15f);
        RankUp = Beep("rankup", 660, 0.4f);
        Coin = Beep("coin", 1760, 0.1f);
        Darkness = Beep("darkness", 110, 0.5f);
        Music = new AudioClip[10];
        Music[0] = new AudioClip("bgm0", new float[SampleRate / 10]);
        for (int id = 1; id <= 9; id++)
        {
            int frames = MinimumMusicFrames(id) + SampleRate;
            Music[id] = new AudioClip($"bgm{id}", frames, () => new float[frames]);
        }
        Skill = new AudioClip[13];
        for (int i = 0; i < 13; i++) Skill[i] = Beep($"skill{i}", 440 + 40 * i, 0.3f);
    }
}
