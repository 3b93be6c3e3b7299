using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Wavekeeper.AccountServer.Tests;

/// <summary>Connection and request limits, and the headers of the replies.</summary>
public sealed class LimitsTests
{
    [Fact]
    public async Task MoreIdleConnectionsThanTheCapNeitherKillTheServerNorKeepALoginOutForLong()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using var server = await TestServer.StartAsync(store, "--Account:MaxConnections=20",
            "--Account:KeepAliveTimeoutSeconds=1", "--Account:RequestHeadersTimeoutSeconds=1");
        var idle = new List<TcpClient>();
        try
        {
            for (var i = 0; i < 60; i++)
            {
                var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, server.Server.BaseAddress.Port);
                idle.Add(client);
            }

            // The cap turns the extra connections away at once; the idle ones within the cap time out, and then a
            // login gets its connection.
            var clock = Stopwatch.StartNew();
            string? reply = null;
            while (clock.Elapsed < TimeSpan.FromSeconds(15))
            {
                try
                {
                    using var fresh = new HttpClient { BaseAddress = server.Server.BaseAddress, Timeout = TimeSpan.FromSeconds(3) };
                    reply = await fresh.GetStringAsync(TestServer.Query("orvane/login.php", "守望", "d1"));
                    break;
                }
                catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
                {
                    await Task.Delay(200);
                }
            }
            Assert.Equal(" 登录成功|3", reply);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"the login waited {clock.Elapsed}");
            // Every idle connection has been closed by the server by now.
            var buffer = new byte[1];
            foreach (var client in idle)
            {
                client.ReceiveTimeout = 2000;
                Assert.Equal(0, client.GetStream().Read(buffer));
            }
        }
        finally
        {
            foreach (var client in idle) client.Dispose();
        }
    }

    [Fact]
    public void TheConnectionCapStaysBelowTheProcesssOpenFileLimit()
    {
        var files = ConnectionLimit.OpenFileLimit();
        if (files is null) return; // no /proc here: nothing to hold the cap below
        var limit = ConnectionLimit.For(int.MaxValue);
        Assert.True(limit.Effective <= files - ConnectionLimit.ReservedDescriptors || limit.Effective == 16);
        Assert.Contains("ulimit", limit.Warning);
        Assert.Equal(new ConnectionLimit(100, null), ConnectionLimit.For(100));
    }

    [Fact]
    public async Task RepliesNameNoServerAndATooLongRequestLineIsRefused()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using var server = await TestServer.StartAsync(store);

        using var reply = await server.Client.GetAsync(TestServer.Query("orvane/login.php", "守望", "d1"));
        Assert.False(reply.Headers.Contains("Server"));
        using var tooLong = await server.Client.GetAsync("orvane/login.php?username=a&ID=" + new string('x', 8000));
        Assert.Equal(HttpStatusCode.RequestUriTooLong, tooLong.StatusCode);
    }

    [Fact]
    public async Task ATooFrequentClientIsToldWhenToComeBack()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using var server = await TestServer.StartAsync(store,
            "--Account:RateLimitPermits=1", "--Account:RateLimitWindowSeconds=30");

        await server.LoginAsync("守望", "d1");
        using var limited = await server.Client.GetAsync(TestServer.Query("orvane/login.php", "守望", "d1"));

        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        var retryAfter = limited.Headers.RetryAfter?.Delta;
        Assert.NotNull(retryAfter);
        Assert.InRange(retryAfter.Value.TotalSeconds, 1, 30);
    }

    [Theory]
    [InlineData(new string[0], "http://127.0.0.1:5080")]
    [InlineData(new[] { "--http_ports=8081" }, null)]
    [InlineData(new[] { "--urls=http://127.0.0.1:9000" }, "http://127.0.0.1:9000")]
    public async Task TheDefaultAddressGivesWayToPortsNamedByTheEnvironment(string[] args, string? urls)
    {
        // ASPNETCORE_HTTP_PORTS reaches the configuration as http_ports, as --http_ports does here.
        await using var app = AccountServerApp.Build(["--Account:SqlitePath=/tmp/wavekeeper-unused/accounts.db", .. args]);
        Assert.Equal(urls, string.IsNullOrEmpty(app.Configuration["urls"]) ? null : app.Configuration["urls"]);
    }
}
