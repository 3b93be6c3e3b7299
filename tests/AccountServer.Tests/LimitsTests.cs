/*
 * Checks how the server behaves at its limits: connections in total and per address, request rate,
 * request line length and open files, along with reply headers and the default address. The
 * connection test needs clients at different addresses, so LoginFromAsync binds its socket to a
 * chosen loopback address before connecting. LoginWithinAsync repeats that until the server lets
 * it in, and IsClosedByServer tells whether the server has dropped an idle connection. The
 * remaining tests use an ordinary client or only inspect configuration.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Wavekeeper.AccountServer.Tests;

/// <summary>Connection and request limits, and the headers of the replies.</summary>
public sealed class LimitsTests
{
    private static readonly IPAddress Crowded = IPAddress.Parse("127.0.0.3");

    /// <summary>
    /// The timings depend on each other: idle connections live about 4 seconds, a login from
    /// elsewhere has to finish in under 3, and the crowded address has to be served within 10.
    /// Changing one timeout means checking the others.
    /// </summary>
    [Fact]
    public async Task IdleConnectionsPastTheCapsNeitherKillTheServerNorKeepOthersOut()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using var server = await TestServer.StartAsync(store, "--Account:MaxConnections=100",
            "--Account:MaxConnectionsPerAddress=20", "--Account:KeepAliveTimeoutSeconds=4",
            "--Account:RequestHeadersTimeoutSeconds=4");
        var idle = new List<TcpClient>();
        try
        {
            // Sixty attempts against a cap of 20 per address, yet fewer than the total cap of 100,
            // so the address cap is the one being tested.
            for (var i = 0; i < 60; i++)
            {
                var client = new TcpClient(AddressFamily.InterNetwork);
                try
                {
                    // From 127.0.0.3: 127.0.0.1 is exempt, as a proxy on the same machine would be.
                    client.Client.Bind(new IPEndPoint(Crowded, 0));
                    await client.ConnectAsync(IPAddress.Loopback, server.Server.BaseAddress.Port);
                    idle.Add(client);
                }
                catch (SocketException)
                {
                    client.Dispose(); // turned away while connecting: past the address's cap
                }
            }

            // One address holds at most 20 of them: while it is full, a player at another address logs in.
            var clock = Stopwatch.StartNew();
            // The exception depends on how the connection is turned away, by reset, early close or
            // timeout, so no particular type is expected.
            await Assert.ThrowsAnyAsync<Exception>(() => LoginFromAsync(server, Crowded, "守望"));
            Assert.Equal(" 登录成功|3", await LoginWithinAsync(server, IPAddress.Parse("127.0.0.2"), "潮汐"));
            // Below the 4-second idle timeout, so the login cannot have succeeded merely because
            // idle connections had expired.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"the login from elsewhere waited {clock.Elapsed}");

            // The idle ones time out, and then the crowded address gets its turn too.
            Assert.Equal(" 登录成功|3", await LoginWithinAsync(server, Crowded, "守望"));
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"the login waited {clock.Elapsed}");
            // Every idle connection has been closed (or, past a cap, reset) by the server by now.
            Assert.All(idle, client => Assert.True(IsClosedByServer(client)));
        }
        finally
        {
            foreach (var client in idle) client.Dispose();
        }
    }

    /// <summary>
    /// A read of 0 bytes means an orderly close and a reset counts as closed too. If the connection
    /// is still open, the read times out after 2 seconds with an exception the filter lets through,
    /// which fails the test.
    /// </summary>
    private static bool IsClosedByServer(TcpClient client)
    {
        client.ReceiveTimeout = 2000;
        try
        {
            return client.GetStream().Read(new byte[1]) == 0;
        }
        catch (IOException error) when (error.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
            return true;
        }
    }

    /// <summary>
    /// Retries every 100 ms on connection failures and timeouts. After 15 seconds it returns null,
    /// which fails the caller's comparison with the expected reply.
    /// </summary>
    private static async Task<string?> LoginWithinAsync(TestServer server, IPAddress from, string name)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            try
            {
                return await LoginFromAsync(server, from, name);
            }
            catch (Exception error) when (error is HttpRequestException or TaskCanceledException or SocketException)
            {
                await Task.Delay(100);
            }
        }
        return null;
    }

    /// <summary>A login on a fresh connection from a given loopback address (Linux routes all of 127/8 to lo).</summary>
    private static async Task<string> LoginFromAsync(TestServer server, IPAddress from, string name)
    {
        // A new handler for each call means a new connection; a pooled one would skip the
        // connection limit under test.
        using var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    // Port 0 leaves the source port to the system; only the address matters.
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    // The stream now owns the socket, so disposing the handler closes it. Until
                    // this point the catch block has to do so.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        // The 3-second timeout turns a connection that is accepted but never answered into a
        // TaskCanceledException, which LoginWithinAsync retries.
        using var client = new HttpClient(handler) { BaseAddress = server.Server.BaseAddress, Timeout = TimeSpan.FromSeconds(3) };
        // The device identifier is derived from the name, so a repeated login comes from the same
        // device and is not refused as bound elsewhere.
        return await client.GetStringAsync(TestServer.Query("orvane/login.php", name, "d-" + name));
    }

    [Fact]
    public void TheConnectionCapStaysBelowTheProcesssOpenFileLimit()
    {
        var files = ConnectionLimit.OpenFileLimit();
        if (files is null) return; // no /proc here: nothing to hold the cap below
        // Asks for more connections than the process can open, which forces the cap down and
        // produces the warning.
        var limit = ConnectionLimit.For(int.MaxValue);
        // The cap leaves the reserved descriptors free, except that it does not go below 16 when
        // the file limit is very small.
        Assert.True(limit.Effective <= files - ConnectionLimit.ReservedDescriptors || limit.Effective == 16);
        Assert.Contains("ulimit", limit.Warning);
        // A modest request comes through unchanged and without a warning.
        Assert.Equal(new ConnectionLimit(100, null), ConnectionLimit.For(100));
    }

    [Fact]
    public async Task RepliesNameNoServerAndATooLongRequestLineIsRefused()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using var server = await TestServer.StartAsync(store);

        using var reply = await server.Client.GetAsync(TestServer.Query("orvane/login.php", "守望", "d1"));
        Assert.False(reply.Headers.Contains("Server"));
        // The 8,000 characters of the identifier alone push the request line past what the server
        // accepts.
        using var tooLong = await server.Client.GetAsync("orvane/login.php?username=a&ID=" + new string('x', 8000));
        Assert.Equal(HttpStatusCode.RequestUriTooLong, tooLong.StatusCode);
    }

    [Fact]
    public async Task ATooFrequentClientIsToldWhenToComeBack()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using var server = await TestServer.StartAsync(store,
            "--Account:RateLimitPermits=1", "--Account:RateLimitWindowSeconds=30");

        // Uses up the only permit of the 30-second window, so the next request is over the limit.
        await server.LoginAsync("守望", "d1");
        using var limited = await server.Client.GetAsync(TestServer.Query("orvane/login.php", "守望", "d1"));

        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        var retryAfter = limited.Headers.RetryAfter?.Delta;
        Assert.NotNull(retryAfter);
        // The wait must be at least a second, so a client does not return at once, and no longer
        // than the window itself.
        Assert.InRange(retryAfter.Value.TotalSeconds, 1, 30);
    }

    /// <summary>
    /// The built-in address may apply only when no other is configured. In ASP.NET Core a urls
    /// setting takes precedence over http_ports, so setting the default there would silently
    /// override the port. The app is built but not started, so no port is opened.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "http://127.0.0.1:5080")]
    [InlineData(new[] { "--http_ports=8081" }, null)]
    [InlineData(new[] { "--urls=http://127.0.0.1:9000" }, "http://127.0.0.1:9000")]
    public async Task TheDefaultAddressGivesWayToPortsNamedByTheEnvironment(string[] args, string? urls)
    {
        // ASPNETCORE_HTTP_PORTS reaches the configuration as http_ports, as --http_ports does here.
        await using var app = AccountServerApp.Build(["--Account:SqlitePath=/tmp/wavekeeper-unused/accounts.db", .. args]);
        // A missing and an empty setting both count as no address.
        Assert.Equal(urls, string.IsNullOrEmpty(app.Configuration["urls"]) ? null : app.Configuration["urls"]);
    }
}
