/*
 * Tests how the account server behaves in operation: its health endpoints, the rate limit per
 * client address and the contents of its logs. Each test creates its own store, starts a server on
 * it with settings passed as command-line arguments, sends requests over HTTP, and disposes the
 * server before the store. Tests that read log text start the server through AccountServerApp with
 * a CollectingLoggerProvider, which writes log calls as strings into a ConcurrentQueue owned by
 * the test. The others go through TestServer and check replies, the store or the log file on disk.
 */
using System.Collections.Concurrent;
using System.Net;
using Xunit;

namespace Wavekeeper.AccountServer.Tests;

/// <summary>Health, rate limiting and the request log.</summary>
public sealed class OperationsTests
{
    [Fact]
    public async Task HealthReportsAReachableStore()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using var server = await TestServer.StartAsync(store);

        using var health = await server.Client.GetAsync("health");

        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.Equal("Healthy", await health.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task AnAddressOverItsRateIsToldSoInChineseWhileHealthStaysOpen()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        // Three permits per ten minutes: the three logins below use them up, and the window is too
        // long for one to return before the fourth request.
        await using var server = await TestServer.StartAsync(store,
            "--Account:RateLimitPermits=3", "--Account:RateLimitWindowSeconds=600");

        for (var i = 0; i < 3; i++) Assert.StartsWith(AccountPolicy.LoginMarker, await server.LoginAsync("守望", "d1"));
        // This is the fourth request and the first spend, so a 429 here also shows that logins and
        // spends draw on one count.
        using var limited = await server.Client.GetAsync(TestServer.Query("orvane/UseAD.php", "守望", "d1"));

        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.Equal(AccountPolicy.TooManyRequests, await limited.Content.ReadAsStringAsync());
        using var health = await server.Client.GetAsync("health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        // The refused spend took nothing.
        Assert.Equal(new LoginResult(LoginOutcome.LoggedIn, 3), await server.Server.Store.LoginAsync("守望", "d1", 3));
    }

    [Fact]
    public async Task TheLogNamesRequestsButNeverADeviceIdentifier()
    {
        // Long and distinctive, so that finding it in a log line cannot be a coincidence.
        const string deviceId = "0123456789abcdef0123456789abcdef";
        var lines = new ConcurrentQueue<string>();
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        // Trace level brings in the framework's own messages too, so the search for the identifier
        // covers more than the server's request lines. The block disposes the server before the
        // queue is examined.
        await using (var running = await AccountServerApp.StartAsync(0,
                         ["--Account:RateLimitPermits=0", "--Account:LogKey=test-key", "--Logging:LogLevel:Default=Trace",
                             .. store.ServerArgs],
                         builder => builder.Logging.AddProvider(new CollectingLoggerProvider(lines))))
        {
            using var client = new HttpClient { BaseAddress = running.BaseAddress };
            await client.GetStringAsync(TestServer.Query("orvane/login.php", "守望", deviceId));
            await client.GetStringAsync(TestServer.Query("orvane/UseAD.php", "守望", deviceId));
            // The line feed makes this name invalid, but the refusal still has a success status,
            // since GetStringAsync throws on others, and the request is logged all the same.
            await client.GetStringAsync(TestServer.Query("orvane/UseAD.php", "守望\n伪造", deviceId));
        }

        // Uses the same key as the LogKey setting above, so it gives the digest that the server
        // writes instead of the identifier.
        var digest = new DeviceDigest("test-key").Of(deviceId);
        Assert.Contains(lines, line => line.Contains("login name=守望") && line.Contains(digest));
        Assert.Contains(lines, line => line.Contains("spend name=守望") && line.Contains(digest));
        // Here the Chinese characters are escaped as well as the line feed: 守 is E5 AE 88 in
        // UTF-8, 望 is E6 9C 9B and the line feed is 0A. The valid name above stays readable.
        Assert.Contains(lines, line => line.Contains("name=%E5%AE%88%E6%9C%9B%0A"));
        Assert.DoesNotContain(lines, line => line.Contains(deviceId, StringComparison.OrdinalIgnoreCase));
        // An entry containing a line feed could pass for two, letting a name forge a log line.
        Assert.DoesNotContain(lines, line => line.Contains('\n'));
    }

    [Fact]
    public async Task NamesThatWouldMisleadAReaderAreEscapedInTheLog()
    {
        var lines = new ConcurrentQueue<string>();
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using (var running = await StartCollectingAsync(store, lines))
        {
            using var client = new HttpClient { BaseAddress = running.BaseAddress };
            // A line separator, a right-to-left override and a literal percent sign. The server
            // accepts these names, so only the log's escaping keeps them from misleading. The
            // lengths 3, 13 and 5 give three different devices, so no device registers a second
            // name.
            foreach (var name in new[] { "甲\u2028乙", "admin\u202Etxt.exe", "50%25" })
                Assert.StartsWith(AccountPolicy.LoginMarker,
                    await client.GetStringAsync(TestServer.Query("orvane/login.php", name, "d" + name.Length)));
        }

        Assert.Contains(lines, line => line.Contains("name=甲%E2%80%A8乙 "));
        Assert.Contains(lines, line => line.Contains("name=admin%E2%80%AEtxt.exe "));
        // The percent sign is itself escaped, so 50%25 becomes 50%2525; left alone, it would read
        // as the escaped form of 50%.
        Assert.Contains(lines, line => line.Contains("name=50%2525 "));
        Assert.DoesNotContain(lines, line => line.Contains('\u2028') || line.Contains('\u202E'));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task AnOutageLogsEveryRequestOnceAndItsErrorOnlyAFewTimes(StoreKind kind)
    {
        var lines = new ConcurrentQueue<string>();
        await using var store = await TestStore.CreateAsync(kind);
        await using var running = await StartCollectingAsync(store, lines);
        using var client = new HttpClient { BaseAddress = running.BaseAddress };
        // Dropping the table after startup leaves a server that runs and connects, but whose
        // logins then fail in the database.
        await using (var connection = await running.Store.OpenAsync(default))
        await using (var drop = AccountStore.Command(connection, "DROP TABLE accounts"))
            await drop.ExecuteNonQueryAsync();

        for (var i = 0; i < 60; i++)
        {
            using var reply = await client.GetAsync(TestServer.Query("orvane/login.php", "守望" + i, "d" + i));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);
        }

        // The collector puts the category first, so the prefix picks out the login lines of the
        // request log: one for each of the sixty failures.
        Assert.Equal(60, lines.Count(line => line.StartsWith(AccountService.LogCategory + " login") && line.Contains("failed")));
        var errors = lines.Where(line => line.StartsWith(AccountService.FailureLogCategory)).ToArray();
        // At least one error must record the cause, while the upper bound keeps a long outage from
        // repeating it sixty times.
        Assert.InRange(errors.Length, 1, 5);
        // Stack frames in .NET exception text begin this way, and the collector appends the whole
        // exception, so passing an exception object to the logger would show up here.
        Assert.DoesNotContain(lines, line => line.Contains("   at "));
    }

    [Fact]
    public async Task TheRequestLogFileIsRotatedWithinItsBounds()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        // A directory of its own lets the test list exactly the files the server made and delete
        // them together.
        var log = Path.Combine(Path.GetTempPath(), "wavekeeper-log-" + Guid.NewGuid().ToString("N"), "requests.log");
        try
        {
            await using (var server = await TestServer.StartAsync(store, $"--Account:RequestLogPath={log}",
                             "--Account:RequestLogMaxBytes=4096", "--Account:RequestLogFiles=2"))
            {
                // Both older files exist only after more than 8192 bytes have been written, which
                // takes about 55 bytes a line over 150 logins. Name and device share i % 3, so a
                // name always comes from the device it is bound to.
                for (var i = 0; i < 150; i++) await server.LoginAsync("守望" + (i % 3), "d" + (i % 3));
            }

            // GetFiles promises no order, hence the sort. The setting of 2 counts the rotated
            // files, not the current one, so three are expected.
            var files = Directory.GetFiles(Path.GetDirectoryName(log)!).Select(file => Path.GetFileName(file)!).Order().ToArray();
            Assert.Equal(["requests.log", "requests.log.1", "requests.log.2"], files);
            foreach (var file in files)
                Assert.InRange(new FileInfo(Path.Combine(Path.GetDirectoryName(log)!, file)).Length, 0, 4096 + 512);
            Assert.Contains("login name=守望", File.ReadAllText(log + ".1"));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(log)!, recursive: true);
        }
    }

    [Fact]
    public async Task ReadinessFailsWhileWritesFailAndLivenessDoesNot()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using var server = await TestServer.StartAsync(store);
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("health/ready")).StatusCode);

        // Another process holds the write lock (reads go on, as in a write-ahead log they do): writes time out.
        await using var holder = new Microsoft.Data.Sqlite.SqliteConnection(
            $"Data Source={store.Settings().ResolvedSqlitePath};Pooling=False;Default Timeout=1");
        await holder.OpenAsync();
        // BEGIN IMMEDIATE takes SQLite's write lock at once; a plain BEGIN would take none until
        // the first write.
        await using (var begin = AccountStore.Command(holder, "BEGIN IMMEDIATE")) await begin.ExecuteNonQueryAsync();
        await Task.Delay(1100); // past the last probe's reuse

        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("health/live")).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.Client.GetAsync("health/ready")).StatusCode);
        // The plain health address follows readiness, not liveness.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.Client.GetAsync("health")).StatusCode);

        await using (var commit = AccountStore.Command(holder, "COMMIT")) await commit.ExecuteNonQueryAsync();
        // The failed result is reused for a while as well, so recovery shows only after another
        // wait.
        await Task.Delay(1100);
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("health/ready")).StatusCode);
    }

    [Fact]
    public async Task BehindAKnownProxyEachClientHasItsOwnLimitAndOthersCannotClaimAnAddress()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        // The test client connects over loopback, so to this server it is a known proxy and its
        // X-Forwarded-For is believed.
        await using var proxied = await TestServer.StartAsync(store, "--Account:RateLimitPermits=2",
            "--Account:RateLimitWindowSeconds=600", "--Account:KnownProxies=127.0.0.1, ::1");
        await using var direct = await TestServer.StartAsync(store, "--Account:RateLimitPermits=2",
            "--Account:RateLimitWindowSeconds=600");

        int[] behindProxy = [
            await StatusFrom(proxied, "10.0.0.1"), await StatusFrom(proxied, "10.0.0.1"), await StatusFrom(proxied, "10.0.0.1"),
            await StatusFrom(proxied, "10.0.0.2"), await StatusFrom(proxied, "10.0.0.2")];
        Assert.Equal([200, 200, 429, 200, 200], behindProxy);
        // Not a configured proxy: the header is the client's word and changes nothing.
        int[] claimed = [
            await StatusFrom(direct, "10.0.0.1"), await StatusFrom(direct, "10.0.0.2"), await StatusFrom(direct, "10.0.0.3")];
        // The three claimed addresses count as one, that of the connection, so the third request
        // exceeds the limit of 2.
        Assert.Equal([200, 200, 429], claimed);
    }

    /// <summary>
    /// Sends the same login each time, so that only the forwarded address can change the status.
    /// </summary>
    private static async Task<int> StatusFrom(TestServer server, string forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, TestServer.Query("orvane/login.php", "守望", "d1"));
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var reply = await server.Client.SendAsync(request);
        return (int)reply.StatusCode;
    }

    /// <summary>
    /// Turns the rate limit off, so that a burst such as the sixty requests of the outage test
    /// reaches the store instead of getting 429. The caller disposes the server.
    /// </summary>
    private static Task<RunningAccountServer> StartCollectingAsync(TestStore store, ConcurrentQueue<string> lines) =>
        AccountServerApp.StartAsync(0, ["--Account:RateLimitPermits=0", "--Account:LogKey=test-key", .. store.ServerArgs],
            builder => builder.Logging.AddProvider(new CollectingLoggerProvider(lines)));

    /// <summary>
    /// The collectors of different categories share one queue, which must be concurrent because
    /// requests log from several threads.
    /// </summary>
    internal sealed class CollectingLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Collector(categoryName, lines);

        /// <summary>
        /// The queue belongs to the test, which may read it after the server and this provider are
        /// gone.
        /// </summary>
        public void Dispose() { }

        private sealed class Collector(string category, ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            /// <summary>
            /// Writes category, message and exception, parted by spaces. Without an exception the
            /// last part is empty and the entry ends in a space.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
                Func<TState, Exception?, string> formatter) =>
                lines.Enqueue($"{category} {formatter(state, exception)} {exception}");
        }
    }
}
