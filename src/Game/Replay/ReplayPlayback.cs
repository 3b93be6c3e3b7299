using System.Globalization;
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// Plays a replay in a scene of its own (in a copy of the game, see <see cref="IsolatedGame"/>): the recorded battle
/// is fought again from its start, its inputs done again on the frames they came on, while a bar on top offers
/// 暂停/继续, 1×/2×/4×/8×, the progress with the time, 导出 and 退出回放. The player's taps and keys reach only the bar.
/// When the battle is over it says whether it ended as recorded.
/// </summary>
public sealed class ReplayPlayback : SceneVisit
{
    private static readonly int[] Speeds = { 1, 2, 4, 8 };
    /// <summary>Frames shown after the end (the end animation), before the replay stands still.</summary>
    private const int AfterEndFrames = 150;

    private readonly ReplayData data;
    private readonly byte[] file;
    private readonly string exportFolder;
    private readonly ILog hostLog;
    private readonly TestServices services;
    private readonly Scene scene;
    private double accumulator;
    private long startFrame = -1;
    private int nextInput;
    private bool started, battleOver;
    private int afterEnd;
    private int speed = 1;
    private bool paused;

    private Label pauseCaption = null!, timeText = null!, status = null!;
    private Slider progress = null!;
    private readonly List<(int Speed, Image Face)> speedFaces = new();

    public ReplayPlayback(ReplayData data, byte[] file, string gameVersion, FontSet fonts, string exportFolder, ILog hostLog)
    {
        this.data = data;
        this.file = file;
        this.exportFolder = exportFolder;
        this.hostLog = hostLog;
        scene = ReplayStage.Build(data, gameVersion, fonts, out services);
        ReplayStage.AlignFirstTick(data, scene);
        BuildBar();
        scene.Events.KeyFilter = OnKey;
        scene.Layout.Run();
    }

    public override Scene Scene => scene;

    /// <summary>The battle frame reached (0 before the start).</summary>
    public long Frame => startFrame < 0 ? 0 : scene.Time.frameCount - startFrame;
    public bool BattleOver => battleOver;
    public bool Paused => paused;
    public int Speed => speed;
    /// <summary>What the end of the battle said: null before it, else whether it ended as recorded and how.</summary>
    public string? Verdict { get; private set; }
    public bool EndedAsRecorded { get; private set; }
    /// <summary>The outcome of the battle fought again (its record digest, kills and so on).</summary>
    public ReplayData? Outcome { get; private set; }

    public override int Advance(double realSeconds)
    {
        if (Ended) return 0;
        accumulator += Math.Max(0, realSeconds);
        int frames = 0, ticks = 0;
        while (accumulator >= ReplayStage.TickSeconds - 1e-7 && ticks < 5)
        {
            accumulator -= ReplayStage.TickSeconds;
            ticks++;
            frames += Tick();
        }
        if (accumulator >= ReplayStage.TickSeconds) accumulator %= ReplayStage.TickSeconds;
        return frames;
    }

    /// <summary>One tick of the window: the playback speed's number of battle ticks, or a still frame.</summary>
    public int Tick()
    {
        int frames = 0;
        bool still = paused || (battleOver && afterEnd >= AfterEndFrames);
        if (still) scene.RunStill(ReplayStage.TickSeconds);
        else
            for (int i = 0; i < speed && !Ended; i++)
            {
                frames += ReplayStage.RunTick(scene, _ => BeforeFrame());
                if (battleOver && ++afterEnd >= AfterEndFrames) break;
            }
        ShowProgress();
        return frames;
    }

    /// <summary>Plays to the end as fast as it goes (tests, the check of a dropped file).</summary>
    public void RunToEnd(int maxFrames = 60 * 60 * 30)
    {
        while (!battleOver && Frame < maxFrames) ReplayStage.RunTick(scene, _ => BeforeFrame());
    }

    private void BeforeFrame()
    {
        if (!started)
        {
            started = true;
            scene.QueueInput(() =>
            {
                startFrame = scene.Time.frameCount;
                ReplayStage.StartBattle(data, scene, new RandomPosition(data.RandomSeed, data.RandomDraws));
                QueueDue(0, now: true);
            });
            return;
        }
        if (battleOver) return;
        long next = scene.Time.frameCount + 1 - startFrame;
        if (!UI.useMain.isBattle)
        {
            Finish(next);
            return;
        }
        QueueDue(next, now: false);
    }

    private void QueueDue(long frame, bool now)
    {
        while (nextInput < data.InputFrames.Length && data.InputFrames[nextInput] <= frame)
        {
            var (kind, value) = ((BattleInput)data.InputKinds[nextInput], data.InputValues[nextInput]);
            nextInput++;
            if (now) BattleInputs.Perform(kind, value);
            else scene.QueueInput(() => BattleInputs.Perform(kind, value));
        }
    }

    private void Finish(long frames)
    {
        battleOver = true;
        var outcome = new ReplayData { Wave = data.Wave, Hard = data.Hard };
        ReplaySetup.Finish(outcome, frames);
        Outcome = outcome;
        var differences = new List<string>();
        if (outcome.Result != data.Result) differences.Add($"结果 {outcome.ResultText}（记录为{data.ResultText}）");
        if (outcome.Kills != data.Kills) differences.Add($"击破 {outcome.Kills}（记录为 {data.Kills}）");
        if (outcome.DamageTotal != data.DamageTotal) differences.Add($"总伤害 {outcome.DamageTotal}（记录为 {data.DamageTotal}）");
        if (outcome.LifeLeft != data.LifeLeft) differences.Add($"剩余生命 {outcome.LifeLeft.ToString("0.##", CultureInfo.InvariantCulture)}（记录为 {data.LifeLeft.ToString("0.##", CultureInfo.InvariantCulture)}）");
        if (differences.Count == 0 && outcome.EndDigest != data.EndDigest) differences.Add("战斗后的存档与记录不同");
        EndedAsRecorded = differences.Count == 0;
        Verdict = EndedAsRecorded
            ? $"回放结束：{data.ResultText}，与记录一致"
            : "这段回放的结局与记录不同：" + string.Join("，", differences);
        status.text = Verdict;
        status.color = EndedAsRecorded ? UiFactory.Accent : Color.FromRgb(0xFF8A80);
        if (!EndedAsRecorded) hostLog.Warning("回放结局与记录不同: " + string.Join("; ", differences));
    }

    private bool OnKey(Key key)
    {
        switch (key)
        {
            case Key.Escape: End(); break;
            case Key.Space: TogglePause(); break;
        }
        // No key reaches the battle: it only does what was recorded.
        return true;
    }

    public void TogglePause()
    {
        paused = !paused;
        pauseCaption.text = paused ? "继续" : "暂停";
    }

    public void SetSpeed(int value)
    {
        speed = Array.IndexOf(Speeds, value) >= 0 ? value : 1;
        foreach (var (s, face) in speedFaces) face.sprite = s == speed ? GameArt.Shared.YellowButton : GameArt.Shared.BlueButton;
    }

    /// <summary>Writes the replay file to the data folder; the path written, or null.</summary>
    public string? Export()
    {
        try
        {
            Directory.CreateDirectory(exportFolder);
            string name = $"回放-{Damage.StageHardName(data.Hard)}-{data.Wave}-{DateTime.Now:yyyyMMdd-HHmmss}{ReplayFile.Extension}";
            string path = Path.Combine(exportFolder, name);
            File.WriteAllBytes(path, file);
            status.text = "已导出到：" + path;
            hostLog.Info("回放已导出: " + path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            status.text = "导出失败：" + e.Message;
            return null;
        }
    }

    protected override void OnEnded()
    {
        services.Dispose();
    }

    private void ShowProgress()
    {
        float total = Math.Max(1, data.Frames);
        long shown = Math.Min(Frame, data.Frames);
        progress.value = Math.Clamp(shown / total, 0f, 1f);
        timeText.text = $"{Clock(shown)} / {Clock(data.Frames)}";
    }

    /// <summary>Minutes and seconds of a number of battle frames ("m:ss").</summary>
    public static string Clock(long frames)
    {
        long seconds = frames / 60;
        return string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");
    }

    private void BuildBar()
    {
        var art = GameArt.Shared;
        var root = new GameObject(scene, "回放画布");
        root.AddComponent(new Canvas { sortingOrder = 200 });
        // Taps anywhere but the bar stop here: the battle only does what was recorded. The bar lies over the
        // battle's own pause and speed buttons, which take no taps in a replay; Life, SP and the field stay in view.
        var blocker = UiFactory.Image(scene, root.transform, "回放遮挡", Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height), art.White, new Color(0, 0, 0, 0));
        blocker.GetComponent<Image>()!.raycastTarget = true;
        var bar = UiFactory.Image(scene, root.transform, "回放控制栏", new Vector2(0, -870), new Vector2(1080, 180), art.Panel, Color.FromRgb(0x101822, 0.94f), sliced: true);
        var t = bar.transform;
        status = UiFactory.Label(scene, t, "回放状态", new Vector2(0, 62), new Vector2(1040, 46),
            $"回放 · {Damage.StageHardName(data.Hard)} 第{data.Wave}波 · {data.Date} · {data.ResultText}", 30f, TextAlign.Center, UiFactory.Accent);
        status.autoSize = true;
        var pause = UiFactory.Button(scene, t, "回放暂停", new Vector2(-450, 0), new Vector2(150, 76), art.BlueButton, "暂停", TogglePause, 36f);
        pauseCaption = pause.GetComponentInChildren<Label>(true)!;
        for (int i = 0; i < Speeds.Length; i++)
        {
            int s = Speeds[i];
            var button = UiFactory.Button(scene, t, $"回放速度{s}", new Vector2(-290 + i * 105, 0), new Vector2(96, 76), s == 1 ? art.YellowButton : art.BlueButton, $"{s}×", () => SetSpeed(s), 34f);
            speedFaces.Add((s, button.GetComponent<Image>()!));
        }
        UiFactory.Button(scene, t, "回放导出", new Vector2(210, 0), new Vector2(150, 76), art.BlueButton, "导出", () => Export(), 36f);
        UiFactory.Button(scene, t, "退出回放", new Vector2(410, 0), new Vector2(210, 76), art.RedButton, "退出回放", End, 36f);
        progress = UiFactory.Bar(scene, t, "回放进度", new Vector2(-110, -60), new Vector2(820, 22), art.White, UiFactory.Accent, Color.FromRgb(0x0E141C, 0.9f));
        timeText = UiFactory.Label(scene, t, "回放时间", new Vector2(410, -60), new Vector2(220, 44), "0:00 / " + Clock(data.Frames), 30f, TextAlign.Center, UiFactory.TextColor);
        ShowProgress();
    }
}
