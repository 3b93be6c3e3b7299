/*
 * Checks how the account server starts, and how it behaves when its database is late, refused or
 * hung. Bad settings are tried by running the server's assembly as a child process, so that the
 * exit code and console output can be read. The PostgreSQL tests start the server in-process with
 * its connection string pointed at a TcpRelay, which refuses, stalls or resumes traffic when the
 * test says so. The relay's port is fixed at construction, so the server's arguments can be built
 * before Start makes it listen.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Wavekeeper.AccountServer.Tests;

/// <summary>Starting: bad settings end in one line, and a database that is not up yet is waited for.</summary>
public sealed class StartupTests
{
    /// <summary>
    /// Each row holds the arguments, extra environment variables and a text the error line must
    /// contain. Folders cannot be created under /proc, even by root, so those paths fail whatever
    /// the user's rights. XDG_DATA_HOME is overridden along with HOME because .NET can derive the
    /// user's data folder from either.
    /// </summary>
    public static TheoryData<string[], Dictionary<string, string>, string> BadStarts => new()
    {
        { ["--ConnectionStrings:Accounts=garbage"], new(), "ConnectionStrings:Accounts" },
        { [], new() { ["HOME"] = "/proc/wavekeeper-home", ["XDG_DATA_HOME"] = "" }, "/proc/wavekeeper-home" },
        { ["--Account:SqlitePath=/proc/wavekeeper/accounts.db"], new(), "/proc/wavekeeper" },
        { ["--Account:MaxConnections=0"], new(), "Account:MaxConnections" },
        { ["--Account:StartingUses=many"], new(), "many" },
        { ["--Account:RequestLogPath=/proc/wavekeeper/requests.log"], new(), "RequestLogPath" },
        { ["grant", "守望", "1", "--ConnectionStrings:Accounts=garbage"], new(), "ConnectionStrings:Accounts" },
        { ["grant", "守望", "1"], new() { ["HOME"] = "/proc/wavekeeper-home", ["XDG_DATA_HOME"] = "" }, "/proc/wavekeeper-home" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public async Task ABadSettingEndsTheStartWithOneLineAndExitCodeOne(string[] args, Dictionary<string, string> environment,
        string named)
    {
        // A grant command must keep its name as the first argument, so it is passed unchanged.
        // Server starts get port 0, which lets the system pick a free port.
        var serverArgs = args.Length > 0 && args[0] == "grant" ? args : ["--urls=http://127.0.0.1:0", .. args];
        var (code, output, errors) = await RunServerAsync(serverArgs, environment);

        Assert.Equal(1, code);
        // Single fails on no line as well as on two, so the error must be both reported and kept
        // to one line.
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("account server: ", line);
        Assert.Contains(named, line);
        // This is how a .NET stack trace line begins; both streams are searched, since a trace
        // could land in either.
        Assert.DoesNotContain("   at ", output + errors);
    }

    [PostgresFact]
    public async Task AServerStartedBeforeItsDatabaseWaitsForItAndThenServes()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Postgres);
        // The relay is not started yet, so connections to its port are refused.
        await using var proxy = new TcpRelay(PostgresEndPoint());
        var args = WithPostgresAt(store, proxy.Port);

        // Not awaited here: the start cannot complete until the relay listens, which happens
        // further down.
        var starting = AccountServerApp.StartAsync(0, ["--Account:RateLimitPermits=0", .. args]);
        await Task.Delay(1500);
        // IsCompleted is also true for a faulted task, so this rules out a start that gave up as
        // well as one that reported success too early.
        Assert.False(starting.IsCompleted);
        proxy.Start();
        await using var server = await starting.WaitAsync(TimeSpan.FromSeconds(30));

        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        Assert.Equal(" 登录成功|3", await client.GetStringAsync(TestServer.Query("orvane/login.php", "守望", "d1")));
    }

    [PostgresFact]
    public async Task AHungDatabaseHoldsARequestForSecondsNotAMinute()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Postgres);
        await using var proxy = new TcpRelay(PostgresEndPoint());
        proxy.Start();
        await using var server = await AccountServerApp.StartAsync(0,
            ["--Account:RateLimitPermits=0", "--Account:PostgresCommandTimeoutSeconds=1", .. WithPostgresAt(store, proxy.Port)]);
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        // Registers the account with 3 uses and, as pooling is on, leaves an open connection that
        // the spend can send its statement on.
        Assert.Equal(" 登录成功|3", await client.GetStringAsync(TestServer.Query("orvane/login.php", "守望", "d1")));

        // The connections stay open, so the server meets silence rather than a socket error, and
        // only its own time limits can end the wait.
        proxy.Hang();
        var clock = Stopwatch.StartNew();
        // The spend's statement was sent before the database stopped answering, so it may have committed: the
        // server closes the connection without a reply rather than claim nothing was spent.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(TestServer.Query("orvane/UseAD.php", "守望", "d1")));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8), $"the spend was held {clock.Elapsed}");

        // A login that cannot even reach the database is refused, in seconds too.
        clock.Restart();
        using var reply = await client.GetAsync(TestServer.Query("orvane/login.php", "守望二", "d2"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8), $"the login was held {clock.Elapsed}");
    }

    [PostgresFact]
    public async Task ASpendWhoseClientGivesUpWhileTheDatabaseStallsStillEndsInTheLog()
    {
        // Server threads add lines while the test enumerates them, which a plain list would not
        // allow.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var store = await TestStore.CreateAsync(StoreKind.Postgres);
        await using var proxy = new TcpRelay(PostgresEndPoint());
        proxy.Start();
        await using var server = await AccountServerApp.StartAsync(0,
            ["--Account:RateLimitPermits=0", .. WithPostgresAt(store, proxy.Port)],
            builder => builder.Logging.AddProvider(new LineCollector(lines)));
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        Assert.Equal(" 登录成功|3", await client.GetStringAsync(TestServer.Query("orvane/login.php", "守望", "d1")));

        proxy.Hang();
        // The client gives up after 300 ms while the database is still silent. ThrowsAny is needed
        // because HttpClient throws TaskCanceledException, a subclass.
        using (var impatient = new CancellationTokenSource(TimeSpan.FromMilliseconds(300)))
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() =>
                client.GetStringAsync(TestServer.Query("orvane/UseAD.php", "守望", "d1"), impatient.Token));
        // Keeps the stall going past the disconnect, so that the database's answer arrives when
        // the client is already gone.
        await Task.Delay(200);
        proxy.Resume();

        // The spend went on without its client: it is spent once, and its line is in the log.
        var clock = Stopwatch.StartNew();
        // The log line is written some time after Resume, so it is polled for; the ten-second cap
        // leaves a missing line to the assertion below.
        while (!lines.Any(line => line.Contains("spend name=守望")) && clock.Elapsed < TimeSpan.FromSeconds(10))
            await Task.Delay(50);
        Assert.Contains(lines, line => line.Contains("spend name=守望") && line.Contains("Spent uses=2"));
        // 3 − 1 = 2 shows the spend was applied exactly once; a repeated one would leave 1.
        Assert.Equal(" 登录成功|2", await client.GetStringAsync(TestServer.Query("orvane/login.php", "守望", "d1")));
    }

    /// <summary>
    /// Gathers the formatted message of each log entry, from loggers of all categories, in the one
    /// queue given by the test.
    /// </summary>
    private sealed class LineCollector(System.Collections.Concurrent.ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Collector(lines);

        public void Dispose() { }

        private sealed class Collector(System.Collections.Concurrent.ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
                Func<TState, Exception?, string> formatter) => lines.Enqueue(formatter(state, exception));
        }
    }

    [PostgresFact]
    public async Task AConnectionRefusedForAMomentIsTriedAgainRatherThanAnswered503()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Postgres);
        await using var proxy = new TcpRelay(PostgresEndPoint());
        proxy.Start();
        // Without pooling, every request opens its own connection.
        await using var server = await AccountServerApp.StartAsync(0,
            ["--Account:RateLimitPermits=0", .. WithPostgresAt(store, proxy.Port, pooling: false)]);
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        Assert.Equal(" 登录成功|3", await client.GetStringAsync(TestServer.Query("orvane/login.php", "守望", "d1")));

        // Waits until the accept loop has ended, so the port is free for Start to bind again.
        await proxy.StopListeningAsync();
        var spend = client.GetAsync(TestServer.Query("orvane/UseAD.php", "守望", "d1"));
        // Leaves the spend facing refused connections for 300 ms before the relay listens again;
        // the reply must still be 200 with 3 − 1 = 2 uses.
        await Task.Delay(300);
        proxy.Start();

        using var reply = await spend;
        Assert.Equal((HttpStatusCode.OK, "2"), (reply.StatusCode, await reply.Content.ReadAsStringAsync()));
    }

    /// <summary>
    /// Takes the store's own connection string and changes only host, port and pooling, so the
    /// search path still selects the test's schema. Splitting into at most two parts cuts at the
    /// first equals sign alone: "--ConnectionStrings:Accounts=Host=a;Port=1" yields
    /// "Host=a;Port=1". The store must be a PostgreSQL one.
    /// </summary>
    private static string[] WithPostgresAt(TestStore store, int port, bool pooling = true)
    {
        var connection = new Npgsql.NpgsqlConnectionStringBuilder(store.ServerArgs[0].Split('=', 2)[1])
        {
            Host = "127.0.0.1",
            Port = port,
            Pooling = pooling,
        };
        return [$"--ConnectionStrings:Accounts={connection}"];
    }

    private static IPEndPoint PostgresEndPoint()
    {
        var connection = new Npgsql.NpgsqlConnectionStringBuilder(PostgresForTests.ConnectionString);
        // The test connection string must give its host as a numeric address; IPAddress.Parse
        // throws FormatException on a name such as localhost.
        return new IPEndPoint(IPAddress.Parse(connection.Host!), connection.Port);
    }

    /// <summary>Runs the server's own program (as its users start it), with extra environment variables.</summary>
    internal static async Task<(int Code, string Output, string Errors)> RunServerAsync(string[] args,
        Dictionary<string, string> environment)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(typeof(AccountServerApp).Assembly.Location);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // Added on top of the inherited environment, replacing variables of the same name.
        foreach (var (name, value) in environment) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. If one pipe filled up unread, the child
        // would block on writing and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(deadline.Token);
        }
        catch (OperationCanceledException)
        {
            // After 60 seconds the process and its children are killed, and the rethrown
            // cancellation fails the test instead of leaving it hanging.
            process.Kill(entireProcessTree: true);
            throw;
        }
        return (process.ExitCode, await output, await errors);
    }
}

/// <summary>
/// A TCP relay to another address: refuses connections until started, and can be made to hang (keep its
/// connections open and pass nothing on), as a stalled database server does.
/// </summary>
internal sealed class TcpRelay : IAsyncDisposable
{
    private readonly IPEndPoint target;
    private TcpListener? listener;
    /// <summary>
    /// Cancelled once, on disposal; it ends pending accepts, reads, writes and the waits of a hung
    /// pump.
    /// </summary>
    private readonly CancellationTokenSource stopping = new();
    /// <summary>
    /// Holds both ends of each relayed pair for disposal. Access is under its own lock, as the
    /// accept loop adds from another thread.
    /// </summary>
    private readonly List<TcpClient> connections = [];
    /// <summary>
    /// Volatile because the test thread sets it while pump tasks poll it.
    /// </summary>
    private volatile bool hung;
    private Task? accepting;

    public TcpRelay(IPEndPoint target)
    {
        this.target = target;
        // Find a free port now, listen on it later.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
    }

    public int Port { get; }

    /// <summary>
    /// A new listener is made on each call, always on the same Port, so a server configured earlier
    /// reaches the relay again after StopListeningAsync.
    /// </summary>
    public void Start()
    {
        listener = new TcpListener(IPAddress.Loopback, Port);
        listener.Start();
        accepting = Task.Run(() => AcceptLoopAsync(listener));
    }

    /// <summary>
    /// Only forwarding stops: new connections are still accepted, and what they send is held.
    /// </summary>
    public void Hang() => hung = true;

    public void Resume() => hung = false;

    /// <summary>Refuses new connections (as a proxy does while it switches to a new primary); Start takes them again.</summary>
    public async Task StopListeningAsync()
    {
        listener?.Stop();
        // The continuation waits for the loop to finish without rethrowing a failure from it.
        if (accepting is not null) await accepting.ContinueWith(_ => { }, TaskScheduler.Default);
    }

    private async Task AcceptLoopAsync(TcpListener listener)
    {
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stopping.Token);
                var server = new TcpClient();
                await server.ConnectAsync(target, stopping.Token);
                lock (connections) connections.AddRange([client, server]);
                // One pump per direction, neither awaited: each runs until its side closes or the
                // relay stops, and handles those endings itself.
                _ = PumpAsync(client.GetStream(), server.GetStream());
                _ = PumpAsync(server.GetStream(), client.GetStream());
            }
        }
        catch (Exception error) when (error is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }

    private async Task PumpAsync(NetworkStream from, NetworkStream to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                // The hang is checked after the read, so a chunk already taken is held and then
                // forwarded on Resume, with nothing lost or reordered. A read of 0 bytes means the
                // sender has closed.
                var read = await from.ReadAsync(buffer, stopping.Token);
                if (read == 0) break;
                while (hung) await Task.Delay(50, stopping.Token);
                await to.WriteAsync(buffer.AsMemory(0, read), stopping.Token);
            }
        }
        catch (Exception error) when (error is OperationCanceledException or IOException or ObjectDisposedException)
        {
            // A side closed, or the relay stopped.
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Order matters: cancelling and then awaiting the accept loop ensures that no pair is
        // added after the list is disposed. The token source goes last because the loop uses its
        // token.
        await stopping.CancelAsync();
        listener?.Stop();
        if (accepting is not null) await accepting;
        lock (connections) foreach (var connection in connections) connection.Dispose();
        stopping.Dispose();
    }
}
