/*
 * Sends many requests at once to check that the store, not a single server process, keeps the
 * counts and bindings right. The tests share a pattern: start the servers over one store, release
 * the requests with Task.Run and Task.WhenAll, then sort the replies into granted and refused. A
 * spend replies with the uses left as a bare number, or with a refusal text, so parsing as an
 * integer separates the two.
 */
using Xunit;

namespace Wavekeeper.AccountServer.Tests;

/// <summary>Many requests at once, through two server instances over one store.</summary>
public sealed class ConcurrencyTests
{
    /// <summary>
    /// Both servers get the same starting quota, since either may be the one to register a name.
    /// </summary>
    [Theory, SqliteStore, PostgresStore]
    public async Task TwoHundredConcurrentSpendsOfAQuotaOfFiftyGrantExactlyFifty(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        await using var first = await TestServer.StartAsync(store, "--Account:StartingUses=50");
        await using var second = await TestServer.StartAsync(store, "--Account:StartingUses=50");
        Assert.Equal(" 登录成功|50", await first.LoginAsync("守望", "device-1"));

        var replies = await Task.WhenAll(Enumerable.Range(0, 200).Select(index =>
            Task.Run(() => (index % 2 == 0 ? first : second).SpendAsync("守望", "device-1"))));

        // Fifty uses must yield the numbers 49 down to 0. Sorted, they have to equal 0 to 49, so a
        // duplicate or a gap fails the test.
        var granted = replies.Where(reply => int.TryParse(reply, out _)).Select(int.Parse).Order().ToArray();
        Assert.Equal(Enumerable.Range(0, 50), granted); // each count once: no use spent twice, none below 0
        Assert.All(replies.Where(reply => !int.TryParse(reply, out _)),
            reply => Assert.Equal(AccountPolicy.NoUsesLeft, reply));
        // Asked through the other server, to show that the final count is in the store.
        Assert.Equal(" 登录成功|0", await second.LoginAsync("守望", "device-1"));
    }

    // Under these levels (the defaults of the distributed PostgreSQL-compatible engines) contention is answered
    // with serialization failures, which the store retries.
    [PostgresFact]
    public async Task UnderStrictIsolationContendedSpendsAreRetriedNotRefused()
    {
        // The second value holds a backslash before its space, the way PostgreSQL start-up options
        // escape a space within a value.
        foreach (var isolation in new[] { "serializable", "repeatable\\ read" })
        {
            await using var store = await TestStore.CreateAsync(StoreKind.Postgres, postgresIsolation: isolation);
            await using var first = await TestServer.StartAsync(store, "--Account:StartingUses=50");
            await using var second = await TestServer.StartAsync(store, "--Account:StartingUses=50");
            Assert.Equal(" 登录成功|50", await first.LoginAsync("守望", "device-1"));

            var replies = await Task.WhenAll(Enumerable.Range(0, 200).Select(index =>
                Task.Run(() => (index % 2 == 0 ? first : second).SpendAsync("守望", "device-1"))));

            var granted = replies.Where(reply => int.TryParse(reply, out _)).Select(int.Parse).Order().ToArray();
            Assert.Equal(Enumerable.Range(0, 50), granted);
            Assert.All(replies.Where(reply => !int.TryParse(reply, out _)),
                reply => Assert.Equal(AccountPolicy.NoUsesLeft, reply));
            // A retry can happen in either server, so both counters are added. Without at least
            // one, the right totals would say nothing about retrying.
            var retried = ((PostgresAccountStore)first.Server.Store).Retries + ((PostgresAccountStore)second.Server.Store).Retries;
            Assert.True(retried > 0, $"no serialization failure under {isolation}: the test did not contend");
        }
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task ConcurrentFirstLoginsOfOneNameBindItToExactlyOneDevice(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        await using var first = await TestServer.StartAsync(store);
        await using var second = await TestServer.StartAsync(store);

        // Each task uses its own device and keeps that identifier beside the reply, so the winner
        // can be left out of the check on the others.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(index =>
            Task.Run(async () => (Device: $"device-{index}",
                Reply: await (index % 2 == 0 ? first : second).LoginAsync("潮汐", $"device-{index}")))));

        // Losers must hear that the name is bound elsewhere; a unique-key error surfacing from the
        // database would fail here.
        var winner = Assert.Single(replies, reply => reply.Reply == " 登录成功|3");
        Assert.All(replies.Where(reply => reply.Device != winner.Device),
            reply => Assert.Equal(AccountPolicy.NameBoundElsewhere, reply.Reply));
    }

    [PostgresFact]
    public async Task RequestsBeyondTheConnectionPoolWaitTheirTurnInsteadOfStarvingEachOther()
    {
        // Thirty tasks compete for two connections. A request that held one connection while
        // waiting for another could block them all.
        await using var store = await TestStore.CreateAsync(StoreKind.Postgres, postgresPoolSize: 2);
        await using var server = await TestServer.StartAsync(store);

        var replies = await Task.WhenAll(Enumerable.Range(0, 30).Select(index =>
            Task.Run(async () => (await server.LoginAsync($"守望{index}", $"d{index}"), await server.SpendAsync($"守望{index}", $"d{index}")))));

        // Each name starts with 3 uses and spends one, so 2 are left.
        Assert.All(replies, reply => Assert.Equal((" 登录成功|3", "2"), reply));
    }
}
