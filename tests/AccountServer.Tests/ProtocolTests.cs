/*
 * Checks the text protocol of login.php and UseAD.php against a running server: reply texts,
 * refusals, validation of names and devices, the count of uses and the limit on names per device.
 * Each test creates a fresh store, starts a server on it and sends requests through TestServer.
 * Where replies are not enough, the test calls GrantAsync on the server's store, which doubles as
 * a probe: it returns UnknownAccount for a name that was never registered and the new count for
 * one that was. Tests that take a StoreKind run against the database it names; the rest use
 * SQLite.
 */
using System.Net;
using Xunit;

namespace Wavekeeper.AccountServer.Tests;

/// <summary>The two requests as the game sends them, against a real server on a loopback port.</summary>
public sealed class ProtocolTests
{
    private const string Device = "5f2c9a0e7b31d4c8";

    [Theory, SqliteStore, PostgresStore]
    public async Task FirstLoginRegistersTheNameToItsDeviceWithTheStartingQuota(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        await using var server = await TestServer.StartAsync(store);

        // Sent through the plain client rather than LoginAsync, because the status and content
        // type are checked too.
        using var first = await server.Client.GetAsync(TestServer.Query("orvane/login.php", "潮汐", Device));
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal("text/plain; charset=utf-8", first.Content.Headers.ContentType?.ToString());
        // The marker, one separator, the count: the game reads characters 1-5, skips the 6th, parses the rest.
        Assert.Equal(" 登录成功|3", await first.Content.ReadAsStringAsync());

        // A second login from the same device is no new registration and leaves the count at 3.
        Assert.Equal(" 登录成功|3", await server.LoginAsync("潮汐", Device));
        var otherDevice = await server.LoginAsync("潮汐", "another-device");
        Assert.Equal(AccountPolicy.NameBoundElsewhere, otherDevice);
        // The marker at the start is what tells success from refusal, so a refusal must not begin
        // with it.
        Assert.False(otherDevice.StartsWith(AccountPolicy.LoginMarker, StringComparison.Ordinal));
        // The refusal bound nothing: the owner still logs in with its quota.
        Assert.Equal(" 登录成功|3", await server.LoginAsync("潮汐", Device));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task SpendingCountsDownToZeroThenRefusesWithText(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        await using var server = await TestServer.StartAsync(store);
        await server.LoginAsync("守望", Device);

        // The spends are awaited one after another, so the replies come in the order 2, 1, 0.
        Assert.Equal(["2", "1", "0"], [await server.SpendAsync("守望", Device), await server.SpendAsync("守望", Device),
            await server.SpendAsync("守望", Device)]);
        var empty = await server.SpendAsync("守望", Device);
        Assert.Equal(AccountPolicy.NoUsesLeft, empty);
        // A successful spend is answered with a bare number, so a refusal that parsed as one would
        // be taken for a count.
        Assert.False(int.TryParse(empty, out _));
        // The refused spend did not push the count below zero.
        Assert.Equal(" 登录成功|0", await server.LoginAsync("守望", Device));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task SpendFromAnotherDeviceOrForAnUnknownNameIsRefusedAndSpendsNothing(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        await using var server = await TestServer.StartAsync(store);
        await server.LoginAsync("守望", Device);

        // A wrong device and an unknown name get the same answer, so the reply does not reveal
        // whether the name exists.
        Assert.Equal(AccountPolicy.NotLoggedIn, await server.SpendAsync("守望", "another-device"));
        Assert.Equal(AccountPolicy.NotLoggedIn, await server.SpendAsync("无名", Device));
        Assert.Equal(" 登录成功|3", await server.LoginAsync("守望", Device));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task GrantAddsToAnAccountAndStopsShortOfThe32BitLimit(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        await using var server = await TestServer.StartAsync(store);
        await server.LoginAsync("守望", Device);

        // The starting 3 plus 5 makes 8.
        Assert.Equal(new GrantResult(GrantOutcome.Granted, 8), await server.Server.Store.GrantAsync("守望", 5));
        Assert.Equal(new GrantResult(GrantOutcome.UnknownAccount, 0), await server.Server.Store.GrantAsync("无名", 5));
        // 8 + (2147483647 - 8) lands exactly on int.MaxValue, which is still granted; only going
        // past it is refused.
        Assert.Equal(GrantOutcome.Granted, (await server.Server.Store.GrantAsync("守望", int.MaxValue - 8)).Outcome);
        // The refused grant reports the count as it stands, and the login below confirms that it
        // did not wrap or change.
        Assert.Equal(new GrantResult(GrantOutcome.WouldOverflow, int.MaxValue),
            await server.Server.Store.GrantAsync("守望", 1));
        Assert.Equal(" 登录成功|2147483647", await server.LoginAsync("守望", Device));
    }

    /// <summary>
    /// The first two names hold characters with a meaning in URLs, which must survive encoding and
    /// decoding. The last two sit exactly at the limit of 24, which counts code points: an emoji is
    /// one character though it takes two UTF-16 units.
    /// </summary>
    [Theory]
    [InlineData("a&b=c%d 中")]
    [InlineData("1+1 #?/")]
    [InlineData("二十四个字二十四个字二十四个字二十四个字二十四个")] // 24 characters
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀")] // 24 characters, 48 UTF-16 units
    public async Task NamesArriveAndAreStoredExactly(string name)
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using var server = await TestServer.StartAsync(store);

        Assert.Equal(" 登录成功|3", await server.LoginAsync(name, Device));
        // The store is asked for the original string directly, so a name altered on arrival would
        // be unknown here, even if repeated logins altered it the same way and agreed.
        Assert.Equal(GrantOutcome.Granted, (await server.Server.Store.GrantAsync(name, 1)).Outcome);
        Assert.Equal(" 登录成功|4", await server.LoginAsync(name, Device));
    }

    /// <summary>
    /// The queries are written already encoded, since a helper that escapes its arguments could not
    /// produce a broken byte sequence or a repeated parameter. A repeated username is refused
    /// rather than settled by taking the first or last.
    /// </summary>
    [Theory]
    [InlineData("username=&ID=d1", AccountPolicy.InvalidName)]
    [InlineData("ID=d1", AccountPolicy.InvalidName)]
    [InlineData("username=a&username=b&ID=d1", AccountPolicy.InvalidName)]
    [InlineData("username=a%01b&ID=d1", AccountPolicy.InvalidName)]
    [InlineData("username=a%0Ab&ID=d1", AccountPolicy.InvalidName)]
    [InlineData("username=tab%09&ID=d1", AccountPolicy.InvalidName)]
    [InlineData("username=%C2%85&ID=d1", AccountPolicy.InvalidName)] // U+0085, a C1 control
    [InlineData("username=abcdefghijklmnopqrstuvwxy&ID=d1", AccountPolicy.InvalidName)] // 25 characters
    [InlineData("username=a", AccountPolicy.InvalidDeviceId)]
    [InlineData("username=a&ID=", AccountPolicy.InvalidDeviceId)]
    [InlineData("username=a&ID=d%0D1", AccountPolicy.InvalidDeviceId)]
    [InlineData("username=%ff&ID=d1", AccountPolicy.InvalidName)] // not UTF-8: no name at all, not the text "%ff"
    [InlineData("username=a%e4%b8&ID=d1", AccountPolicy.InvalidName)] // a character cut short
    [InlineData("username=a&ID=%ff", AccountPolicy.InvalidDeviceId)]
    public async Task MalformedRequestsAreRefusedAndRegisterNothing(string query, string refusal)
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using var server = await TestServer.StartAsync(store);

        // Both addresses must give the same refusal, so a malformed spend is reported as malformed
        // and not as a missing login.
        Assert.Equal(refusal, await server.GetTextAsync("orvane/login.php?" + query));
        Assert.Equal(refusal, await server.GetTextAsync("orvane/UseAD.php?" + query));
        // Several of the queries carry a valid name a beside a bad device or a second name; this
        // shows that a was not registered on the way to the refusal.
        Assert.Equal(new GrantResult(GrantOutcome.UnknownAccount, 0), await server.Server.Store.GrantAsync("a", 1));
    }

    [Fact]
    public async Task AnEscapedPercentSignIsANameOfItsOwn()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using var server = await TestServer.StartAsync(store);

        // %25ff decodes to the three characters %ff, an acceptable name, while %ff below is a
        // single byte that is not UTF-8. Confusing the two would let a broken request reach this
        // account.
        Assert.Equal(" 登录成功|3", await server.GetTextAsync($"orvane/login.php?username=%25ff&ID={Device}"));
        Assert.Equal(AccountPolicy.InvalidName, await server.GetTextAsync($"orvane/login.php?username=%ff&ID=another"));
        // A plus sign in the query stands for a space, so the stored name is "a b", as the last
        // grant confirms.
        Assert.Equal(" 登录成功|3", await server.GetTextAsync($"orvane/login.php?username=a+b&ID={Device}"));
        // Starting from 3, a grant of 1 gives 4, which shows that the name was stored in its
        // decoded form.
        Assert.Equal(new GrantResult(GrantOutcome.Granted, 4), await server.Server.Store.GrantAsync("%ff", 1));
        Assert.Equal(new GrantResult(GrantOutcome.Granted, 4), await server.Server.Store.GrantAsync("a b", 1));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task ADeviceRegistersNoMoreNamesThanItsLimit(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        await using var first = await TestServer.StartAsync(store, "--Account:RegistrationsPerDevice=3");
        // A second instance over the same store: a count kept in one server's memory would let
        // more than three names through.
        await using var second = await TestServer.StartAsync(store, "--Account:RegistrationsPerDevice=3");

        // Ten names at once from one device, through two instances: exactly three are registered.
        var replies = await Task.WhenAll(Enumerable.Range(0, 10).Select(index =>
            Task.Run(() => (index % 2 == 0 ? first : second).LoginAsync($"名{index}", Device))));
        // Which three names win is a matter of timing, so only their number is fixed. Task.WhenAll
        // keeps the order of its tasks, so replies[i] belongs to 名i, and the checks below rely on
        // that.
        Assert.Equal(3, replies.Count(reply => reply == " 登录成功|3"));
        Assert.All(replies.Where(reply => reply != " 登录成功|3"),
            reply => Assert.Equal(AccountPolicy.DeviceLimitReached, reply));

        // Those three still log in; a refused name is free for another device; a taken one counts nothing.
        var registered = Enumerable.Range(0, 10).Where(index => replies[index] == " 登录成功|3").ToArray();
        foreach (var index in registered) Assert.Equal(" 登录成功|3", await first.LoginAsync($"名{index}", Device));
        var refused = Enumerable.Range(0, 10).First(index => replies[index] != " 登录成功|3");
        // Succeeds only if the earlier refusal left no binding of this name to the first device.
        Assert.Equal(" 登录成功|3", await first.LoginAsync($"名{refused}", "another-device"));
        Assert.Equal(AccountPolicy.NameBoundElsewhere, await first.LoginAsync($"名{registered[0]}", "third-device"));
        Assert.Equal(" 登录成功|3", await first.LoginAsync("新名", "third-device"));
    }

    [Fact]
    public async Task WithoutARegistrationLimitADeviceRegistersAnyNumberOfNames()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using var server = await TestServer.StartAsync(store, "--Account:RegistrationsPerDevice=0");

        // Zero means no limit, not that no name may be registered; each pass registers a new name
        // from the same device.
        for (var i = 0; i < 6; i++) Assert.Equal(" 登录成功|3", await server.LoginAsync($"名{i}", Device));
    }

    [Fact]
    public async Task StartingQuotaIsASetting()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using var server = await TestServer.StartAsync(store, "--Account:StartingUses=0");

        // With no uses to start with, registration still succeeds, and the very first spend is
        // refused.
        Assert.Equal(" 登录成功|0", await server.LoginAsync("守望", Device));
        Assert.Equal(AccountPolicy.NoUsesLeft, await server.SpendAsync("守望", Device));
    }

    [Fact]
    public async Task OnlyTheTwoRequestsAreServed()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using var server = await TestServer.StartAsync(store);

        // The query is valid in both requests, so only the method here, and only the path below,
        // can be the reason for refusal.
        using var post = await server.Client.PostAsync(TestServer.Query("orvane/login.php", "守望", Device), null);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
        using var other = await server.Client.GetAsync(TestServer.Query("orvane/register.php", "守望", Device));
        Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
    }
}
