using Xunit;

namespace Wavekeeper.AccountServer.Tests;

public sealed class GrantCommandTests
{
    [Fact]
    public async Task GrantAddsUsesThatTheRunningServerReports()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using var server = await TestServer.StartAsync(store);
        await server.LoginAsync("a&b 中", "d1");

        var (code, output, _) = await GrantAsync(["grant", "a&b 中", "5", .. store.ServerArgs]);

        Assert.Equal(0, code);
        Assert.Contains("8 left", output);
        Assert.Equal(" 登录成功|8", await server.LoginAsync("a&b 中", "d1"));
    }

    [Theory]
    [InlineData(new[] { "grant", "nobody", "5" }, 1)]
    [InlineData(new[] { "grant", "守望", "0" }, 2)]
    [InlineData(new[] { "grant", "守望", "-1" }, 2)]
    [InlineData(new[] { "grant", "守望", "x" }, 2)]
    [InlineData(new[] { "grant", "守望", "99999999999" }, 2)]
    [InlineData(new[] { "grant", "守望" }, 2)]
    public async Task RefusedGrantsExitNonZeroAndChangeNothing(string[] command, int expectedCode)
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using var server = await TestServer.StartAsync(store);
        await server.LoginAsync("守望", "d1");

        var (code, _, errors) = await GrantAsync([.. command, .. store.ServerArgs]);

        Assert.Equal(expectedCode, code);
        Assert.NotEmpty(errors);
        Assert.Equal(" 登录成功|3", await server.LoginAsync("守望", "d1"));
    }

    private static async Task<(int Code, string Output, string Errors)> GrantAsync(string[] args)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var code = await GrantCommand.RunAsync(args[1..], output, errors);
        return (code, output.ToString(), errors.ToString());
    }
}
