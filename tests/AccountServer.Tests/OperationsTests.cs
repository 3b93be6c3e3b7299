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
        await using var server = await TestServer.StartAsync(store,
            "--Account:RateLimitPermits=3", "--Account:RateLimitWindowSeconds=600");

        for (var i = 0; i < 3; i++) Assert.StartsWith(AccountPolicy.LoginMarker, await server.LoginAsync("守望", "d1"));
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
        const string deviceId = "0123456789abcdef0123456789abcdef";
        var lines = new ConcurrentQueue<string>();
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using (var running = await AccountServerApp.StartAsync(0,
                         ["--Account:RateLimitPermits=0", "--Account:LogKey=test-key", "--Logging:LogLevel:Default=Trace",
                             .. store.ServerArgs],
                         builder => builder.Logging.AddProvider(new CollectingLoggerProvider(lines))))
        {
            using var client = new HttpClient { BaseAddress = running.BaseAddress };
            await client.GetStringAsync(TestServer.Query("orvane/login.php", "守望", deviceId));
            await client.GetStringAsync(TestServer.Query("orvane/UseAD.php", "守望", deviceId));
            await client.GetStringAsync(TestServer.Query("orvane/UseAD.php", "守望\n伪造", deviceId));
        }

        var digest = new DeviceDigest("test-key").Of(deviceId);
        Assert.Contains(lines, line => line.Contains("login name=守望") && line.Contains(digest));
        Assert.Contains(lines, line => line.Contains("spend name=守望") && line.Contains(digest));
        Assert.Contains(lines, line => line.Contains("name=%E5%AE%88%E6%9C%9B%0A"));
        Assert.DoesNotContain(lines, line => line.Contains(deviceId, StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(lines, line => line.Contains('\n'));
    }

    internal sealed class CollectingLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Collector(categoryName, lines);

        public void Dispose() { }

        private sealed class Collector(string category, ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
                Func<TState, Exception?, string> formatter) =>
                lines.Enqueue($"{category} {formatter(state, exception)} {exception}");
        }
    }
}
