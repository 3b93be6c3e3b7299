// Logins and spends per second, and their latency, against the account server on a loopback port: once over a
// SQLite file, once over PostgreSQL when WAVEKEEPER_TEST_PG holds a connection string (a schema of its own, dropped
// afterwards). Every phase is bounded in requests and in time.
//
//   dotnet run -c Release --project bench/Account.Bench -- [--seconds 5] [--concurrency 64] [--requests 200000]
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Npgsql;
using Wavekeeper.AccountServer;

var seconds = Option("--seconds", 5);
var concurrency = Option("--concurrency", 64);
var maxRequests = Option("--requests", 200_000);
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
        ["--Account:RateLimitPermits=0", "--Account:StartingUses=1000000", "--Account:LogKey=bench", .. storeArgs],
        builder => builder.Logging.ClearProviders().AddProvider(new DiscardingLoggerProvider()));
    using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency })
    {
        BaseAddress = server.BaseAddress,
    };
    string LoginUri(int i) => $"orvane/login.php?username=bench-{i}&ID=device-{i}";
    string SpendUri(int i) => $"orvane/UseAD.php?username=bench-{i}&ID=device-{i}";

    Report(label, "registrations", await MeasureAsync(client, LoginUri, Accounts, reply => reply.StartsWith(AccountPolicy.LoginMarker), sequential: true));
    await MeasureAsync(client, LoginUri, 5_000, _ => true); // warm-up
    Report(label, "logins", await MeasureAsync(client, LoginUri, maxRequests, reply => reply.StartsWith(AccountPolicy.LoginMarker)));
    Report(label, "spends", await MeasureAsync(client, SpendUri, maxRequests, reply => int.TryParse(reply, out _)));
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
    var done = Math.Min(limit, issued + 1 - (sequential ? 0 : 0));
    // Requests issued past the deadline check never ran: count only those with a latency.
    var measured = latencies.Take(done).Where(ms => ms > 0).Order().ToArray();
    return new Measurement(measured.Length, elapsed, bad, measured);
}

void Report(string store, string phase, Measurement m) =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{store,-10} {phase,-13} {m.Count,7} requests in {m.Seconds,5:0.00} s = {m.Count / m.Seconds,8:0} /s   " +
        $"p50 {Percentile(m.Sorted, 0.50),6:0.00} ms   p99 {Percentile(m.Sorted, 0.99),6:0.00} ms   " +
        $"max {(m.Sorted.Length > 0 ? m.Sorted[^1] : 0),7:0.00} ms   wrong replies {m.Bad}"));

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

internal readonly record struct Measurement(int Count, double Seconds, int Bad, double[] Sorted);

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
