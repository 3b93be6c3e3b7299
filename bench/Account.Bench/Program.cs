// Logins and spends per second, and their latency, against the account server on a loopback port: once over a
// SQLite file, once over PostgreSQL when WAVEKEEPER_TEST_PG holds a connection string (a schema of its own, dropped
// afterwards). Every phase is bounded in requests and in time.
//
// Two kinds of phase: "max" runs closed-loop clients flat out (the throughput; its latency is mostly queueing), and
// "at N/s" sends requests on a fixed schedule, timing each from the moment it was due, so a stall shows in the p99
// instead of slowing the sender down.
//
//   dotnet run -c Release --project bench/Account.Bench -- [--seconds 5] [--concurrency 64] [--requests 200000]
//       [--rate 5000]
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Npgsql;
using Wavekeeper.AccountServer;

var seconds = Option("--seconds", 5);
var concurrency = Option("--concurrency", 64);
var maxRequests = Option("--requests", 200_000);
var rate = Option("--rate", 5_000);
const int Accounts = 1_000;

Console.WriteLine($"account server on loopback: {concurrency} concurrent clients, at most {maxRequests} requests " +
                  $"or {seconds} s a phase, {Accounts} accounts, {Environment.ProcessorCount} cores");

var sqliteFolder = Path.Combine(Path.GetTempPath(), "wavekeeper-account-bench-" + Guid.NewGuid().ToString("N"));
try
{
    await RunStoreAsync("SQLite", [$"--Account:SqlitePath={Path.Combine(sqliteFolder, "accounts.db")}"]);
}
finally
{
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    if (Directory.Exists(sqliteFolder)) Directory.Delete(sqliteFolder, recursive: true);
}

var postgres = Environment.GetEnvironmentVariable("WAVEKEEPER_TEST_PG");
if (string.IsNullOrEmpty(postgres))
{
    Console.WriteLine("PostgreSQL: skipped (set WAVEKEEPER_TEST_PG to a connection string)");
    return;
}
var schema = "wk_bench_" + Guid.NewGuid().ToString("N");
await ExecuteAsync(postgres, $"CREATE SCHEMA {schema}");
try
{
    var connection = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema };
    await RunStoreAsync("PostgreSQL", [$"--ConnectionStrings:Accounts={connection}"]);
}
finally
{
    NpgsqlConnection.ClearAllPools();
    await ExecuteAsync(postgres, $"DROP SCHEMA {schema} CASCADE");
}
return;

async Task RunStoreAsync(string label, string[] storeArgs)
{
    // The request log stays on (its lines are formatted), but is written nowhere: a terminal would be the bottleneck.
    await using var server = await AccountServerApp.StartAsync(0,
        ["--Account:RateLimitPermits=0", "--Cloud:TransferPermits=0", "--Account:StartingUses=1000000", "--Account:LogKey=bench", .. storeArgs],
        builder => builder.Logging.ClearProviders().AddProvider(new DiscardingLoggerProvider()));
    using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency })
    {
        BaseAddress = server.BaseAddress,
    };
    string LoginUri(int i) => $"orvane/login.php?username=bench-{i}&ID=device-{i}";
    string SpendUri(int i) => $"orvane/UseAD.php?username=bench-{i}&ID=device-{i}";

    Report(label, "registrations", await MeasureAsync(client, LoginUri, Accounts, reply => reply.StartsWith(AccountPolicy.LoginMarker), sequential: true));
    await MeasureAsync(client, LoginUri, 5_000, _ => true); // warm-up
    Func<string, bool> isLogin = reply => reply.StartsWith(AccountPolicy.LoginMarker);
    Func<string, bool> isCount = reply => int.TryParse(reply, out _);
    Report(label, "logins max", await MeasureAsync(client, LoginUri, maxRequests, isLogin));
    Report(label, "spends max", await MeasureAsync(client, SpendUri, maxRequests, isCount));
    // The schedule must not wait for a free connection: that would be the client's queue, not the server's.
    using var unbounded = new HttpClient { BaseAddress = server.BaseAddress };
    await MeasureAsync(unbounded, LoginUri, 5_000, _ => true);
    Report(label, $"logins {rate}/s", await PacedAsync(unbounded, LoginUri, isLogin));
    Report(label, $"spends {rate}/s", await PacedAsync(unbounded, SpendUri, isCount));
    Report(label, "uploads 5KB max", await CloudUploads.MeasureAsync(client, concurrency, seconds, maxRequests, "max"));
    Report(label, "uploads 5KB x16", await CloudUploads.MeasureAsync(client, 16, seconds, maxRequests, "x16"));
}

async Task<Measurement> MeasureAsync(HttpClient client, Func<int, string> uri, int limit, Func<string, bool> isGood,
    bool sequential = false)
{
    var latencies = new double[limit];
    var issued = -1;
    var bad = 0;
    var deadline = Stopwatch.StartNew();
    async Task WorkerAsync()
    {
        while (deadline.Elapsed.TotalSeconds < seconds)
        {
            var index = Interlocked.Increment(ref issued);
            if (index >= limit) return;
            var started = Stopwatch.GetTimestamp();
            var reply = await client.GetStringAsync(uri(index % Accounts));
            latencies[index] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (!isGood(reply)) Interlocked.Increment(ref bad);
        }
    }
    await Task.WhenAll(Enumerable.Range(0, sequential ? 1 : concurrency).Select(_ => Task.Run(WorkerAsync)));
    var elapsed = deadline.Elapsed.TotalSeconds;
    // Indexes drawn past the limit never ran.
    var measured = latencies.Take(Math.Min(limit, issued + 1)).Order().ToArray();
    return new Measurement(measured.Length, elapsed, bad, measured);
}

async Task<Measurement> PacedAsync(HttpClient client, Func<int, string> uri, Func<string, bool> isGood)
{
    var total = Math.Min(maxRequests, rate * seconds);
    var latencies = new double[total];
    var lateness = new double[total];
    var bad = 0;
    var pending = new List<Task>(total);
    var start = Stopwatch.GetTimestamp();
    async Task SendAsync(int index, long due)
    {
        lateness[index] = Stopwatch.GetElapsedTime(due).TotalMilliseconds;
        var reply = await client.GetStringAsync(uri(index % Accounts));
        latencies[index] = Stopwatch.GetElapsedTime(due).TotalMilliseconds;
        if (!isGood(reply)) Interlocked.Increment(ref bad);
    }
    // A thread of its own that watches the clock: a timer's millisecond ticks would make every request late.
    var sender = new Thread(() =>
    {
        for (var next = 0; next < total;)
        {
            var now = Stopwatch.GetTimestamp();
            for (; next < total; next++)
            {
                var due = start + next * Stopwatch.Frequency / rate;
                if (due > now) break;
                var index = next;
                lock (pending) pending.Add(SendAsync(index, due));
            }
            Thread.Yield();
        }
    }) { IsBackground = true, Priority = ThreadPriority.AboveNormal };
    sender.Start();
    await Task.Run(sender.Join);
    Task[] sent;
    lock (pending) sent = [.. pending];
    await Task.WhenAll(sent);
    var elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
    return new Measurement(total, elapsed, bad, latencies.Order().ToArray(), lateness.Order().ToArray());
}

void Report(string store, string phase, Measurement m)
{
    var line = string.Create(CultureInfo.InvariantCulture,
        $"{store,-10} {phase,-17} {m.Count,7} requests in {m.Seconds,5:0.00} s = {m.Count / m.Seconds,8:0} /s   " +
        $"p50 {Percentile(m.Sorted, 0.50),6:0.00} ms   p99 {Percentile(m.Sorted, 0.99),6:0.00} ms   " +
        $"max {(m.Sorted.Length > 0 ? m.Sorted[^1] : 0),7:0.00} ms   wrong replies {m.Bad}");
    if (m.SenderLate is { } late)
        line += string.Create(CultureInfo.InvariantCulture, $"   sender late p99 {Percentile(late, 0.99):0.00} ms");
    Console.WriteLine(line);
}

static double Percentile(double[] sorted, double fraction) =>
    sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];

int Option(string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) && value > 0 ? value : fallback;
}

static async Task ExecuteAsync(string connectionString, string sql)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    await using var command = new NpgsqlCommand(sql, connection);
    await command.ExecuteNonQueryAsync();
}

/// <param name="SenderLate">For a scheduled phase: how late the sender itself started each request (a busy
/// machine's share of the latency).</param>
internal readonly record struct Measurement(int Count, double Seconds, int Bad, double[] Sorted, double[]? SenderLate = null);

internal sealed class DiscardingLoggerProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Discarding();

    public void Dispose() { }

    private sealed class Discarding : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) => _ = formatter(state, exception);
    }
}
