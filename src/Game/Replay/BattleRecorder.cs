using System.Buffers;
using System.Globalization;
using System.Text;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// Records every battle of the player's scene: the record, the random source's position and the battle counters as
/// the battle starts, each input with the frame it came on, and how the battle ended; the finished replay goes to the
/// replay folder. Scenes that replay or forecast a battle have none.
/// </summary>
public sealed class BattleRecorder : Component
{
    /// <summary>The recorder of the player's scene, if it records.</summary>
    public static BattleRecorder? Current { get; private set; }

    // The running battle's data, in one of two kept sets taken in turn: the writer may still read the last battle's
    // while the next one is recorded into the other, so a battle's start and end make nothing new on the frame.
    private readonly RecordedBattle[] sets = [new(), new()];
    private int nextSet;
    private RecordedBattle? running;
    private long startFrame;

    /// <summary>The replay of the last battle that ended, null before one did (waits for the writer, which makes it).</summary>
    public ReplayData? Last
    {
        get
        {
            FinishWriting();
            return last;
        }
    }

    private ReplayData? last;
    // The running battle's record as UTF-8 and its start time: the replay's strings are made from them beside the
    // frame, as the replay is written, so that a battle's start makes no copy of the record's text.
    private ArrayBufferWriter<byte>? runningRecord;
    private DateTime runningDate;
    // Buffers the writer has turned into text and handed back; a battle takes one as it starts. Two are made with the
    // recorder: a battle that starts right after the last one ended takes its own while the writer still reads the other.
    private readonly Stack<ArrayBufferWriter<byte>> spareRecords = new([new ArrayBufferWriter<byte>(8192), new ArrayBufferWriter<byte>(8192)]);

    /// <summary>The last replay's file; waits for it when it is still being compressed and written.</summary>
    public byte[]? LastBytes
    {
        get
        {
            if (writing)
            {
                lastBytes = writer.WaitForResult(out last);
                writing = false;
            }
            return lastBytes;
        }
    }

    private byte[]? lastBytes;
    // Compressing and writing a replay takes the battle's last frame 5-10 ms: done beside the frame instead, by one
    // work item kept for every battle (the last replay is waited for before the next is handed over).
    private bool writing;
    private readonly ReplayWriter writer = new();

    public ReplayStore Store { get; private set; } = null!;

    /// <summary>Waits until the last battle's replay is in the folder (before the folder is listed, or at quit).</summary>
    public void FinishWriting() => _ = LastBytes;

    /// <summary>Raised when a finished battle's replay is there to be watched.</summary>
    public event Action? Kept;

    protected override void Awake()
    {
        Current = this;
        Store = new ReplayStore(Services.DataFolder.Path, Services.Log);
        Scene.ApplicationQuitting += FinishWriting;
    }

    protected override void OnDestroy()
    {
        Scene.ApplicationQuitting -= FinishWriting;
        FinishWriting();
        if (Current == this) Current = null;
    }

    /// <summary>Called as a battle starts, before anything of it changes.</summary>
    public void BattleStarting()
    {
        // A battle started in the frame the last one ended, before this saw the end, still has its replay.
        if (running != null && UI.useMain != null && !UI.useMain.isBattle) Finish(running);
        BattleInputs.Kills = 0;
        if (Services.Random is not IRandomState random) { running = null; return; }
        var set = sets[nextSet];
        nextSet = 1 - nextSet;
        // The set taken now was handed to the writer two battles ago; that replay is written unless it still runs.
        if (writing && writer.Reads(set)) FinishWriting();
        var data = UI.gameData;
        var position = random.Position;
        set.Data.GameVersion = Services.App.Version;
        set.Data.Wave = data.NowWave;
        set.Data.Hard = data.NowHard;
        set.Data.RandomSeed = position.Seed;
        set.Data.RandomDraws = position.Draws;
        running = set;
        runningDate = Services.Clock.Now;
        if (runningRecord == null)
            lock (spareRecords) runningRecord = spareRecords.Count > 0 ? spareRecords.Pop() : new ArrayBufferWriter<byte>(8192);
        runningRecord.ResetWrittenCount();
        PlainJson.SerializeUtf8(data, runningRecord);
        ReplaySetup.Capture(set.Data, Scene);
        startFrame = Time.frameCount;
        set.Frames.Clear();
        set.Kinds.Clear();
        set.Values.Clear();
    }

    internal void Add(BattleInput input, int value)
    {
        if (running == null || UI.useMain == null || !UI.useMain.isBattle) return;
        running.Frames.Add((int)(Time.frameCount - startFrame));
        running.Kinds.Add((int)input);
        running.Values.Add(value);
    }

    protected override void Update()
    {
        if (running == null || UI.useMain == null || UI.useMain.isBattle) return;
        Finish(running);
    }

    private void Finish(RecordedBattle set)
    {
        running = null;
        ReplaySetup.Finish(set.Data, Time.frameCount - startFrame, set.EndDigest);
        FinishWriting();
        last = null;
        lastBytes = null;
        var record = runningRecord!;
        runningRecord = null;
        writer.Hand(set, record, runningDate, Store, Services.Log, spareRecords);
        writing = true;
        Kept?.Invoke();
    }
}

/// <summary>
/// One battle's replay as it is recorded: the data, the inputs as they come and the end's digest, kept from one
/// battle to the next; the writer makes the replay that is kept from it.
/// </summary>
internal sealed class RecordedBattle
{
    public readonly ReplayData Data = new();
    // Room for a busy battle's taps (casts, speed, the barrier...), so that recording them grows no list mid-battle.
    private const int InputsAhead = 128;
    public readonly List<int> Frames = new(InputsAhead), Kinds = new(InputsAhead), Values = new(InputsAhead);
    public readonly byte[] EndDigest = new byte[ReplayFile.DigestBytes];

    /// <summary>The replay to keep: a copy of its own, with the inputs, the record's text, the date and the digest.</summary>
    public ReplayData Publish(ReadOnlySpan<byte> record, DateTime date)
    {
        var data = Data.Copy();
        data.InputFrames = Frames.ToArray();
        data.InputKinds = Kinds.ToArray();
        data.InputValues = Values.ToArray();
        data.EndDigest = Convert.ToHexString(EndDigest);
        data.Date = date.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        data.Record = Encoding.UTF8.GetString(record);
        return data;
    }
}

/// <summary>
/// Turns a finished battle's replay into its file and keeps it in the folder, on a pool thread: the record's text,
/// the compression and the write. One is kept by the recorder and handed each replay in turn.
/// </summary>
internal sealed class ReplayWriter : IThreadPoolWorkItem
{
    private readonly ManualResetEventSlim done = new(initialState: true);
    private RecordedBattle? battle;
    private ArrayBufferWriter<byte>? record;
    private DateTime date;
    private ReplayStore? store;
    private ILog? log;
    private Stack<ArrayBufferWriter<byte>>? spares;
    private ReplayData? published;
    private byte[]? result;

    /// <summary>Starts writing one replay; the one before must have been waited for.</summary>
    public void Hand(RecordedBattle battle, ArrayBufferWriter<byte> record, DateTime date, ReplayStore store, ILog log, Stack<ArrayBufferWriter<byte>> spares)
    {
        if (!done.IsSet) throw new InvalidOperationException("The last replay is still being written.");
        this.battle = battle;
        this.record = record;
        this.date = date;
        this.store = store;
        this.log = log;
        this.spares = spares;
        published = null;
        result = null;
        done.Reset();
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>Whether the replay being written is still read from this set.</summary>
    public bool Reads(RecordedBattle set) => !done.IsSet && battle == set;

    /// <summary>Waits for the replay handed last; gives it and its file (null when it could not be written).</summary>
    public byte[]? WaitForResult(out ReplayData? replay)
    {
        done.Wait();
        replay = published;
        return result;
    }

    public void Execute()
    {
        var record = this.record!;
        try
        {
            var data = published = battle!.Publish(record.WrittenSpan, date);
            lock (spares!) spares.Push(record);
            var bytes = ReplayFile.Write(data);
            store!.Keep(bytes, data);
            result = bytes;
        }
        catch (Exception e)
        {
            log!.Warning("回放保存失败: " + e.Message);
            result = null;
        }
        finally
        {
            battle = null;
            this.record = null;
            done.Set();
        }
    }
}

/// <summary>What a replay writes down at the start and the end of a battle, the same way in the player's scene and in a replay.</summary>
public static class ReplaySetup
{
    public static void Capture(ReplayData data, Scene scene)
    {
        data.Life = Damage.Life;
        data.SpellCard = Damage.SpellCard;
        data.SpeedUpTimeF = Damage.SpeedUpTimeF;
        data.Bomb3EffectTimer = Damage.bomb3EffectTimer;
        data.Bomb4EffectTimer = Damage.bomb4EffectTimer;
        data.Bomb8Effect = Damage.bomb8Effect;
        data.VelmoraTimer = Damage.VelmoraTimer;
        data.BeamFiring = TargetEM.F3isFiring;
        data.TimeScale = scene.Time.timeScale;
        data.SpeedSet = UI.useSetting?.SpeedSet ?? 1f;
    }

    /// <summary>Puts the battle counters back as they stood when the recorded battle started.</summary>
    public static void Restore(ReplayData data, Scene scene)
    {
        Damage.Life = data.Life;
        Damage.SpellCard = data.SpellCard;
        Damage.SpeedUpTimeF = data.SpeedUpTimeF;
        Damage.bomb3EffectTimer = data.Bomb3EffectTimer;
        Damage.bomb4EffectTimer = data.Bomb4EffectTimer;
        Damage.bomb8Effect = data.Bomb8Effect;
        Damage.VelmoraTimer = data.VelmoraTimer;
        TargetEM.F3isFiring = data.BeamFiring;
        UI.useSetting?.ShowSpeed(data.SpeedSet);
        scene.Time.timeScale = data.TimeScale;
    }

    /// <summary>Writes down how the battle ended.</summary>
    public static void Finish(ReplayData data, long frames)
    {
        Span<byte> digest = stackalloc byte[ReplayFile.DigestBytes];
        Finish(data, frames, digest);
        data.EndDigest = Convert.ToHexString(digest);
    }

    /// <summary>Writes down how the battle ended, the record's digest into <paramref name="endDigest"/> instead of its text.</summary>
    public static void Finish(ReplayData data, long frames, Span<byte> endDigest)
    {
        var record = UI.gameData;
        // A win moves the run on by one wave (Extra included).
        bool won = record.NowWave == data.Wave + 1;
        data.Result = won ? ReplayData.ResultWon : UI.useEnemySpawner is { isMiss: true } ? ReplayData.ResultLost : ReplayData.ResultGivenUp;
        data.Frames = (int)Math.Min(int.MaxValue, frames);
        data.Kills = BattleInputs.Kills;
        long total = 0;
        foreach (var v in Damage.BulletDamageStats.Values) total += v;
        data.DamageTotal = total;
        data.LifeLeft = Damage.Life;
        // Play time follows the wall clock, not the battle: a replay watched at another speed must still agree.
        // Left out for the digest only, and put back at once.
        long playTime = record.PlayTime;
        record.PlayTime = 0;
        try { ReplayFile.DigestOf(record, endDigest); }
        finally { record.PlayTime = playTime; }
    }
}
