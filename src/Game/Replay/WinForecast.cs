using System.Security.Cryptography;
using System.Text;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>The forecast's answer: the share of simulated battles won, the median Life left and the median length.</summary>
public sealed record ForecastResult(int Runs, int Wins, float MedianLife, float MedianSeconds)
{
    public float WinChance => Runs == 0 ? 0 : Wins / (float)Runs;
}

/// <summary>
/// Forecasts the next battle: <see cref="Runs"/> headless battles of the record as it stands, each with a random
/// source at its own seed (drawn from the battle-relevant part of the record, never from the clock, so the same
/// record gives the same answer), fought in copies of the game (see <see cref="IsolatedGame"/>) on worker threads
/// below normal priority. A new forecast cancels the one running. Nothing of the player's scene is touched: the record
/// is read once, as text, on the caller's thread.
/// </summary>
public sealed class WinForecast : IDisposable
{
    public const int Runs = 16;
    /// <summary>A battle still running after this many frames (ten minutes of game time) counts as not won.</summary>
    public const int MaxFrames = 60 * 60 * 10;
    public const string CardPolicy = "假设符卡一就绪即释放";

    // Copies of the game, one per worker thread at a time, kept for later forecasts (loading one costs its JIT).
    private static readonly Stack<IsolatedGame> Idle = new();
    private static int copies;
    private static Task? warming;

    private CancellationTokenSource? running;
    private volatile ForecastResult? result;
    private volatile string? failure;
    private int generation;

    // Two cores are left to the frame and the renderer (a software renderer draws on several threads).
    public static int Workers => Math.Clamp(Environment.ProcessorCount - 2, 1, 8);

    /// <summary>The answer of the latest forecast, null while it runs (or before one started).</summary>
    public ForecastResult? Result => result;
    /// <summary>Why the latest forecast gave no answer, null when it did or still runs.</summary>
    public string? Failure => failure;
    public bool Busy { get; private set; }
    /// <summary>Wall-clock milliseconds of the latest finished forecast.</summary>
    public double LastMilliseconds { get; private set; }

    /// <summary>The battle-relevant part of a record: a forecast of the same key gives the same answer.</summary>
    public static string KeyOf(GameData d)
    {
        var text = new StringBuilder();
        foreach (var v in new[] { d.NowWave, d.NowHard, d.BossBattleID, d.RareEM, d.Model1, d.Model2, d.NightTime, d.Set1, d.Set2 }) text.Append(v).Append(',');
        foreach (var table in new[] { d.HeroSet, d.EquipSet, d.HeroLv, d.HeroRank, d.BuildLv, d.EquipLv, d.ExBossLv })
        {
            text.Append('|');
            foreach (var v in table) text.Append(v).Append(',');
        }
        text.Append(d.Seed);
        return text.ToString();
    }

    /// <summary>The seed of run <paramref name="run"/> of a key.</summary>
    public static int SeedOf(string key, int run)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(key + "#" + run), digest);
        return BitConverter.ToInt32(digest) & int.MaxValue;
    }

    /// <summary>The battle to forecast: the record as it stands, at normal speed, from the start.</summary>
    public static ReplayData SetupOf(GameData record, Scene scene, string gameVersion)
    {
        var data = new ReplayData { GameVersion = gameVersion, Wave = record.NowWave, Hard = record.NowHard, Record = PlainJson.Serialize(record) };
        ReplaySetup.Capture(data, scene);
        data.TimeScale = data.SpeedSet = 1f;
        return data;
    }

    /// <summary>Starts a forecast in the background, cancelling the one running.</summary>
    public void Start(ReplayData setup, string key)
    {
        Cancel();
        var cancel = new CancellationTokenSource();
        running = cancel;
        result = null;
        failure = null;
        Busy = true;
        int mine = ++generation;
        // Compressed by the first worker, not on the frame that asked (a battle's end).
        var bytes = new Lazy<byte[]>(() => ReplayFile.Write(setup), LazyThreadSafetyMode.ExecutionAndPublication);
        string version = setup.GameVersion;
        var outcomes = new double[Runs][];
        int next = -1, left = Math.Min(Workers, Runs);
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int w = 0; w < Math.Min(Workers, Runs); w++)
        {
            var thread = new Thread(() =>
            {
                BackgroundPriority.LowerCurrentThread();
                IsolatedGame? copy = null;
                try
                {
                    warming?.Wait();
                    copy = TakeCopy();
                    var simulate = copy.Entry<Func<byte[], string, int, int, CancellationToken, double[]>>(nameof(IsolatedEntry.Simulate));
                    for (int run; (run = Interlocked.Increment(ref next)) < Runs && !cancel.IsCancellationRequested;)
                        outcomes[run] = simulate(bytes.Value, version, SeedOf(key, run), MaxFrames, cancel.Token);
                }
                catch (Exception e) when (!cancel.IsCancellationRequested)
                {
                    var cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
                    failure = cause.Message;
                }
                catch (Exception) { }
                finally
                {
                    if (copy != null) lock (Idle) Idle.Push(copy);
                    if (Interlocked.Decrement(ref left) == 0 && !cancel.IsCancellationRequested && generation == mine)
                    {
                        LastMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                        if (failure == null) result = Summarise(outcomes);
                    }
                }
            })
            {
                IsBackground = true,
                Priority = ThreadPriority.BelowNormal,
                Name = "Wavekeeper forecast",
            };
            thread.Start();
        }
    }

    /// <summary>
    /// Loads the copies of the game and fights a moment of a first battle in each, in the background, so that the
    /// first forecast does not wait for the copies' code to be compiled (started while the title shows).
    /// </summary>
    public static void Prewarm(string gameVersion)
    {
        if (warming != null || !IsolatedGame.Available) return;
        var record = new GameData { NowWave = 1, NowHard = 1, MaxWave = 1, MaxHard = 1, Seed = "WARMWARM" };
        record.HeroSet[1] = record.HeroLv[1] = 1;
        var bytes = ReplayFile.Write(new ReplayData { GameVersion = gameVersion, Wave = 1, Hard = 1, Record = PlainJson.Serialize(record) });
        var threads = new List<Task>();
        for (int w = 0; w < Math.Min(Workers, Runs); w++)
        {
            var done = new TaskCompletionSource();
            var thread = new Thread(() =>
            {
                BackgroundPriority.LowerCurrentThread();
                IsolatedGame? copy = null;
                try
                {
                    copy = TakeCopy();
                    copy.Entry<Func<byte[], string, int, int, CancellationToken, double[]>>(nameof(IsolatedEntry.Simulate))(bytes, gameVersion, 1, 120, CancellationToken.None);
                }
                catch (Exception) { } // the forecast itself will say what fails
                finally
                {
                    if (copy != null) lock (Idle) Idle.Push(copy);
                    done.SetResult();
                }
            }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Wavekeeper forecast warm-up" };
            thread.Start();
            threads.Add(done.Task);
        }
        warming = Task.WhenAll(threads);
    }

    /// <summary>Runs a forecast to its end on the calling thread's watch (benchmarks, tests).</summary>
    public ForecastResult RunNow(ReplayData setup, string key, int timeoutMs = 120_000)
    {
        Start(setup, key);
        var deadline = Environment.TickCount64 + timeoutMs;
        while (result == null && failure == null && Environment.TickCount64 < deadline) Thread.Sleep(5);
        Busy = false;
        return result ?? throw new InvalidOperationException(failure ?? "forecast timed out");
    }

    /// <summary>Notes on the caller's thread that an answer arrived; true once when it did.</summary>
    public bool Collect()
    {
        if (!Busy || (result == null && failure == null)) return false;
        Busy = false;
        return true;
    }

    public void Cancel()
    {
        running?.Cancel();
        running = null;
        Busy = false;
    }

    private static IsolatedGame TakeCopy()
    {
        lock (Idle)
            if (Idle.Count > 0) return Idle.Pop();
        return new IsolatedGame("forecast " + Interlocked.Increment(ref copies));
    }

    private static ForecastResult Summarise(double[][] outcomes)
    {
        var done = outcomes.Where(o => o != null).ToArray();
        int wins = done.Count(o => o[0] > 0);
        return new ForecastResult(done.Length, wins, (float)Median(done.Select(o => o[1])), (float)Median(done.Select(o => o[2])));
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return 0;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    public void Dispose() => Cancel();
}
