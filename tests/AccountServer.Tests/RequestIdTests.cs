/*
 * Tests that a spend carrying a request identifier can be repeated without spending twice. The
 * identifier travels as an extra query parameter, which the Spend helper appends to the normal
 * spend request. Tests log a name in first, giving it 3 uses, then compare spend replies with the
 * count that a later login or spend reports. Two of them run two servers over one store, so the
 * remembered answers must be shared through the database.
 */
using Xunit;

namespace Wavekeeper.AccountServer.Tests;

/// <summary>The spend's optional request identifier: a repeat is answered with the first answer.</summary>
public sealed class RequestIdTests
{
    private const string Device = "5f2c9a0e7b31d4c8";

    /// <summary>
    /// The identifier is appended without escaping, so callers pass it already encoded: a%20b
    /// reaches the server as "a b".
    /// </summary>
    private static string Spend(string name, string device, string requestId) =>
        TestServer.Query("orvane/UseAD.php", name, device) + "&request=" + requestId;

    [Theory, SqliteStore, PostgresStore]
    public async Task ARepeatedSpendGetsTheFirstAnswerAndSpendsNothingMore(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        await using var server = await TestServer.StartAsync(store);
        await using var other = await TestServer.StartAsync(store); // another instance over the same database
        await server.LoginAsync("守望", Device);

        Assert.Equal("2", await server.GetTextAsync(Spend("守望", Device, "r-1")));
        // The repeat goes to the other instance, which did not handle the first request, and still
        // gets its answer.
        Assert.Equal("2", await other.GetTextAsync(Spend("守望", Device, "r-1")));
        Assert.Equal("1", await server.GetTextAsync(Spend("守望", Device, "r-2")));
        Assert.Equal("0", await server.SpendAsync("守望", Device)); // without an identifier, as before
        Assert.Equal(AccountPolicy.NoUsesLeft, await server.GetTextAsync(Spend("守望", Device, "r-3")));
        // The count is 0 by now, yet the repeat of r-2 gets the 1 it was first given, not the
        // current count or a refusal.
        Assert.Equal("1", await other.GetTextAsync(Spend("守望", Device, "r-2")));
        // The identifier belongs to the name and its device: another device learns nothing from it.
        Assert.Equal(AccountPolicy.NotLoggedIn, await server.GetTextAsync(Spend("守望", "another-device", "r-1")));
        Assert.Equal(" 登录成功|0", await server.LoginAsync("守望", Device));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task RepeatsArrivingTogetherSpendOnce(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        await using var first = await TestServer.StartAsync(store);
        await using var second = await TestServer.StartAsync(store);
        await first.LoginAsync("守望", Device);

        // Twenty copies of one spend race through both instances. Had two of them been counted,
        // some reply would be 1 and the login below would not show 2.
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(index =>
            Task.Run(() => (index % 2 == 0 ? first : second).GetTextAsync(Spend("守望", Device, "same")))));

        Assert.All(replies, reply => Assert.Equal("2", reply));
        Assert.Equal(" 登录成功|2", await first.LoginAsync("守望", Device));
    }

    /// <summary>
    /// Empty, with a space, outside ASCII, and 65 characters long. An empty identifier is refused,
    /// not treated as if it were absent.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a%20b")]
    [InlineData("%E4%B8%AD")]
    [InlineData("0123456789012345678901234567890123456789012345678901234567890123x")] // 65 characters
    public async Task AMalformedIdentifierIsRefusedAndSpendsNothing(string requestId)
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using var server = await TestServer.StartAsync(store);
        await server.LoginAsync("守望", Device);

        Assert.Equal(AccountPolicy.InvalidRequestId, await server.GetTextAsync(Spend("守望", Device, requestId)));
        Assert.Equal(" 登录成功|3", await server.LoginAsync("守望", Device));
    }

    [Fact]
    public async Task IdentifiersAreForgottenAfterTheirTime()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using var server = await TestServer.StartAsync(store);
        await server.LoginAsync("守望", Device);
        Assert.Equal("2", await server.GetTextAsync(Spend("守望", Device, "old")));

        // The argument is a cutoff: identifiers recorded before it are removed and counted. A
        // minute ago precedes the spend, so nothing goes; a minute ahead covers it.
        Assert.Equal(0, await server.Server.Store.PurgeAsync(DateTimeOffset.UtcNow.AddMinutes(-1)));
        Assert.True(await server.Server.Store.PurgeAsync(DateTimeOffset.UtcNow.AddMinutes(1)) >= 1);

        // Once forgotten, the identifier counts as new, so this request spends again and takes the
        // count from 2 to 1.
        Assert.Equal("1", await server.GetTextAsync(Spend("守望", Device, "old")));
    }
}
