using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Wavekeeper.AccountServer;
using Wavekeeper.Desktop.Services;
using Wavekeeper.Game;
using Wavekeeper.Tests.Services;
using Xunit;

namespace Wavekeeper.Integration.Tests;

/// <summary>
/// The game's account panel and black market, through the desktop HTTP client, against the account server
/// started in-process on a loopback port over a SQLite file of its own.
/// </summary>
public sealed class AccountFlowTests : IAsyncLifetime
{
    private const string Pending = "(waiting)";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "wavekeeper-integration-" + Guid.NewGuid().ToString("N"));
    private readonly SlowDown slowDown = new();
    private RunningAccountServer? server;
    private DesktopHttp? http;
    private MarketScene? scene;

    private MarketScene S => scene ?? throw new InvalidOperationException("the game is not started");
    private RunningAccountServer Server => server ?? throw new InvalidOperationException("the server is not started");
    private Net Net => UI.useNet;
    private string Msg => Net.LoginMSG!.text;
    private string DeviceId => S.Host.Services.DeviceId.Id;

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>Starts the server, then the game pointed at it with the desktop client's given timeout.</summary>
    private async Task StartAsync(TimeSpan? clientTimeout = null, int rateLimitPermits = 0)
    {
        server = await AccountServerApp.StartAsync(0,
            [$"--Account:RateLimitPermits={rateLimitPermits}", $"--Account:SqlitePath={Path.Combine(folder, "accounts.db")}"],
            builder => builder.Services.AddSingleton<IStartupFilter>(slowDown));
        http = new DesktopHttp(clientTimeout ?? TimeSpan.FromSeconds(5));
        scene = new MarketScene(new Platform.TestServices { Http = http }, new GameOptions { AccountServer = server.BaseAddress.ToString() });
    }

    public async Task DisposeAsync()
    {
        scene?.Dispose();
        http?.Dispose();
        if (server != null) await server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { /* a handle still closing; the temp folder is reclaimed later */ }
    }

    private void Tap(string name) => Assert.True(S.Host.Tap(name), name + " could not be tapped");

    /// <summary>Does <paramref name="start"/>, then runs frames until the routine answered: the state line or a popup changed.</summary>
    private void Answer(Action start)
    {
        Net.LoginMSG!.text = Pending;
        Help.helpPanel.SetActive(false);
        start();
        var clock = Stopwatch.StartNew();
        while (Msg == Pending && !Help.helpPanel.activeSelf)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "the routine never answered");
            S.Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Types the name into the account panel (settings → 账号登录) and taps 登录.</summary>
    private void LogIn(string name)
    {
        Tap("SettingButton");
        Tap("LoginMenuButton");
        // A stored name is checked first; the form shows once the check has answered.
        var clock = Stopwatch.StartNew();
        while (Net.Checking)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "the re-check never answered");
            S.Host.Step();
            Thread.Sleep(1);
        }
        Net.NameGrid!.text = name;
        Answer(() => Tap("LoginButton"));
    }

    private void CloseAccountPanel()
    {
        Tap("LoginMenuClose");
        Tap("SettingCloseButton");
    }

    /// <summary>Opens the black market, which checks the stored login again.</summary>
    private void OpenMarket()
    {
        Assert.NotEqual("", S.Data.UserName);
        Answer(() => Tap("黑市"));
        Assert.True(S.Market.ADMenu!.activeSelf);
    }

    private void LogInAndOpenMarket(string name)
    {
        LogIn(name);
        Assert.True(Net.Login, "login failed: " + Msg);
        CloseAccountPanel();
        OpenMarket();
    }

    /// <summary>The uses the server holds for the account on the game's device.</summary>
    private async Task<int> UsesOnServer(string name)
    {
        var result = await Server.Store.LoginAsync(name, DeviceId, startingUses: 0);
        Assert.Equal(LoginOutcome.LoggedIn, result.Outcome);
        return result.Uses;
    }

    [Fact]
    public async Task The_first_login_registers_the_name_with_the_starting_uses_and_a_later_grant_shows_on_the_next_check()
    {
        await StartAsync();
        LogIn("潮汐");
        Assert.Equal(("潮汐", true, 3), (S.Data.UserName, Net.Login, Net.VIPtimes));
        Assert.Equal("已登录，剩余免广告次数3", Msg);
        Assert.Equal("用户名  潮汐", Net.NameTxt!.text);
        Assert.Equal(3, await UsesOnServer("潮汐"));

        Assert.Equal(GrantOutcome.Granted, (await Server.Store.GrantAsync("潮汐", 2)).Outcome);
        CloseAccountPanel();
        OpenMarket();
        Assert.Equal(5, Net.VIPtimes);
        Assert.True(S.Market.NOAD!.activeSelf);
        Assert.Equal("剩余5次", S.Market.NOADTxt!.text);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "潮汐", AccountPolicy.NameBoundElsewhere },  // registered from another device first
        { "", AccountPolicy.InvalidName },             // 登录 tapped with the field empty
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_login_shows_the_servers_text_and_resets_the_count(string name, string refusal)
    {
        await StartAsync();
        await Server.Store.LoginAsync("潮汐", "another-device", startingUses: 3);
        Net.VIPtimes = 4;
        LogIn(name);
        Assert.Equal(refusal, Msg);
        Assert.Equal(("", false, 0), (S.Data.UserName, Net.Login, Net.VIPtimes));
        Assert.True(Net.LoginF!.activeSelf);
    }

    [Fact]
    public async Task A_reply_with_an_error_status_is_read_as_a_reply_not_as_a_network_error()
    {
        await StartAsync(rateLimitPermits: 1);
        LogIn("潮汐");
        Assert.True(Net.Login);
        Tap("LogoutButton");

        LogIn("潮汐"); // the second request in the window: 429
        Assert.Equal(AccountPolicy.TooManyRequests, Msg);
        Assert.Equal(("", false, 0), (S.Data.UserName, Net.Login, Net.VIPtimes));
        Assert.False(Help.helpPanel.activeSelf);
    }

    [Fact]
    public async Task Spending_takes_one_use_on_the_server_and_grants_ten_coin()
    {
        await StartAsync();
        LogInAndOpenMarket("潮汐");
        Assert.Equal("剩余3次", S.Market.NOADTxt!.text);

        Answer(() => Tap("NOAD"));
        Assert.Equal(2, Net.VIPtimes);
        Assert.Equal(10, S.Data.Coin);
        Assert.Equal((1, 1), (S.Data.ADTimesToday, S.Data.ADAll));
        Assert.Equal("剩余免广告次数2", Msg);
        Assert.Equal("获得了10<sprite name=Coin>", MarketScene.HelpText);
        Assert.False(S.Market.ADMenu!.activeSelf);
        Assert.Equal(2, await UsesOnServer("潮汐"));
    }

    [Fact]
    public async Task Once_the_quota_is_spent_the_servers_refusal_grants_nothing_and_the_next_check_hides_the_button()
    {
        await StartAsync();
        LogInAndOpenMarket("潮汐");
        Answer(() => Tap("NOAD"));
        OpenMarket();
        Answer(() => Tap("NOAD"));
        Assert.Equal((1, 20.0), (Net.VIPtimes, S.Data.Coin));

        // The last use goes while the market shows it (another session of the same device, say).
        OpenMarket();
        Assert.Equal("剩余1次", S.Market.NOADTxt!.text);
        Assert.Equal(SpendOutcome.Spent, (await Server.Store.SpendAsync("潮汐", DeviceId)).Outcome);
        Answer(() => Tap("NOAD"));
        Assert.Equal(Net.MismatchPopup, MarketScene.HelpText);
        Assert.Equal((1, 20.0, 2), (Net.VIPtimes, S.Data.Coin, S.Data.ADTimesToday));
        Assert.Equal("潮汐", S.Data.UserName);
        Assert.Equal(0, await UsesOnServer("潮汐"));

        Tap("ADMenuClose");
        OpenMarket();
        Assert.Equal(0, Net.VIPtimes);
        Assert.False(S.Market.NOAD!.activeSelf);
        Assert.True(Net.Login);
    }

    [Fact]
    public async Task With_the_server_stopped_spending_and_logging_in_report_a_network_error()
    {
        await StartAsync();
        LogInAndOpenMarket("潮汐");
        await Server.DisposeAsync();
        server = null;

        Answer(() => Tap("NOAD"));
        Assert.Equal(Net.NetworkErrorPopup, MarketScene.HelpText);
        Assert.Equal("网络连接失败", Msg);
        Assert.Equal(("", false, 0.0), (S.Data.UserName, Net.Login, S.Data.Coin));

        Tap("ADMenuClose");
        LogIn("潮汐");
        Assert.Equal(Net.NetworkErrorPopup, MarketScene.HelpText);
        Assert.Equal("网络连接失败", Msg);
        Assert.Equal("", S.Data.UserName);
        Assert.True(S.Host.Log.Contains("网络错误"));
    }

    [Fact]
    public async Task A_server_slower_than_the_clients_timeout_is_a_network_error()
    {
        await StartAsync(clientTimeout: TimeSpan.FromSeconds(1));
        // A first request warms the server up, so that only the added delay can outlast the short timeout.
        using (var warmUp = new HttpClient())
            Assert.StartsWith(AccountPolicy.LoginMarker, await warmUp.GetStringAsync(
                Net.RequestUrl(Server.BaseAddress.ToString(), "login.php", "潮汐", DeviceId)));
        LogIn("潮汐");
        Assert.True(Net.Login);
        CloseAccountPanel();

        slowDown.Delay = TimeSpan.FromSeconds(5);
        // The re-check only changes the state line: a network failure is no refusal, the name stays for the next check.
        Answer(() => Tap("黑市"));
        Assert.Equal("网络连接失败", Msg);
        Assert.Equal(("潮汐", false), (S.Data.UserName, Net.Login));
        Assert.False(Help.helpPanel.activeSelf);
        Tap("ADMenuClose");

        LogIn("潮汐");
        Assert.Equal(Net.NetworkErrorPopup, MarketScene.HelpText);
        Assert.Equal("网络连接失败", Msg);

        slowDown.Delay = TimeSpan.Zero;
        Answer(() => Tap("LoginButton"));
        Assert.Equal("已登录，剩余免广告次数3", Msg);
    }

    [Theory]
    [InlineData("a&b=c%d 中")]
    [InlineData("a+b c")]   // a plus sign must not arrive as a space
    public async Task A_name_with_query_characters_is_registered_exactly_as_typed(string name)
    {
        await StartAsync();
        LogInAndOpenMarket(name);
        Assert.Equal(name, S.Data.UserName);
        Answer(() => Tap("NOAD"));
        Assert.Equal(10, S.Data.Coin);

        Assert.Equal(2, await UsesOnServer(name));
        foreach (var mangled in new[] { "a", name.Replace('+', ' ') })
            if (mangled != name)
                Assert.Equal(GrantOutcome.UnknownAccount, (await Server.Store.GrantAsync(mangled, 1)).Outcome);
    }

    /// <summary>Holds every request back for <see cref="Delay"/> before the server handles it.</summary>
    private sealed class SlowDown : IStartupFilter
    {
        public TimeSpan Delay { get; set; }

        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use(async (HttpContext context, RequestDelegate handle) =>
            {
                if (Delay > TimeSpan.Zero)
                {
                    try { await Task.Delay(Delay, context.RequestAborted); }
                    catch (OperationCanceledException) { return; }
                }
                await handle(context);
            });
            next(app);
        };
    }
}
