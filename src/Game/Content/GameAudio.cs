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

    private readonly Lazy<float[]>[] renders = new Lazy<float[]>[10];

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

    /// <summary>Loop start and end of a music ID in frames (0, 0 when it has none).</summary>
    public static (int start, int end) LoopPoints(int id) => Content.Sound.Music.LoopPoints(id);

    /// <summary>
    /// Renders a music clip on a worker thread ahead of its first play (a long track takes a good part of a
    /// second). Safe to call more than once; playing before it finishes simply renders on the caller.
    /// </summary>
    public void PrepareMusic(int id)
    {
        if (id < 1 || id >= Music.Length || Music[id].IsLoaded) return;
        var render = renders[id];
        Task.Run(() => _ = render.Value);
    }

    private void Make()
    {
        Pause = Content.Sound.Effects.Pause();
        ItemGet = Content.Sound.Effects.ItemGet();
        Miss = Content.Sound.Effects.Miss();
        LvUp = Content.Sound.Effects.LvUp();
        RankUp = Content.Sound.Effects.RankUp();
        Coin = Content.Sound.Effects.Coin();
        Darkness = Content.Sound.Effects.Darkness();
        Music = new AudioClip[10];
        Music[0] = new AudioClip("bgm0", new float[SampleRate / 10]);
        for (int id = 1; id <= 9; id++)
        {
            int music = id;
            // One render per track, shared by the clip and PrepareMusic: a play that comes while the worker is
            // still rendering waits for it instead of rendering a second time.
            var render = new Lazy<float[]>(() => Content.Sound.Music.Render(music), LazyThreadSafetyMode.ExecutionAndPublication);
            renders[id] = render;
            Music[id] = new AudioClip($"bgm{id}", Content.Sound.Music.Frames(id), () => render.Value);
        }
        // The title music is needed first: make it off the main thread so the first screen does not wait.
        PrepareMusic(1);
        Skill = new AudioClip[13];
        Skill[0] = new AudioClip("skill0", new float[SampleRate / 20]);
        for (int i = 1; i <= 12; i++) Skill[i] = Content.Sound.Effects.Skill(i);
    }
}
