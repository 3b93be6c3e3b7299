/*
 * Tests login, the login re-check and the spending of an ad-free use through the real DesktopHttp
 * client, with a loopback server giving scripted replies. A test sets the reply for a path, taps
 * through the game's panels and runs frames until the state line or a popup changes, because
 * replies arrive in real time while the game moves only when stepped. Tests needing a short
 * timeout or another address build a second NetTests beside their own. The game's state sits
 * behind static UI members, so such a test must then work through the second instance alone.
 */
using System.Diagnostics;
using Wavekeeper.Desktop.Services;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Services;

/// <summary>The account panel and its three routines against a real HTTP server on a loopback port.</summary>
public sealed class NetTests : IDisposable
{
    private const string Login = "/orvane/login.php";
    private const string Spend = "/orvane/UseAD.php";
    /// <summary>
    /// A marker put into the state line before a routine starts; any other text there means the
    /// routine has written something.
    /// </summary>
    private const string Pending = "(waiting)";

    private readonly CannedAccountServer server = new();
    private readonly DesktopHttp http;
    private readonly MarketScene s;

    public NetTests() : this(TimeSpan.FromSeconds(5)) { }

    /// <summary>
    /// Only null falls back to the canned server. An empty address is passed on as it is, which is
    /// how the case with no server set is made.
    /// </summary>
    private NetTests(TimeSpan timeout, string? address = null)
    {
        http = new DesktopHttp(timeout);
        var services = new TestServices { Http = http };
        s = new MarketScene(services, new GameOptions { AccountServer = address ?? server.Address + "/" });
    }

    private Net Net => UI.useNet;
    private string Msg => Net.LoginMSG!.text;

    /// <summary>
    /// The game goes first because it uses the client, and the client goes before the server it
    /// talks to.
    /// </summary>
    public void Dispose()
    {
        s.Dispose();
        http.Dispose();
        server.Dispose();
    }

    private void Reply(string path, string body)
    {
        // The server looks bodies up on pool threads under this same lock, so a reply can be
        // changed while requests are in flight.
        lock (server.Replies) server.Replies[path] = body;
    }

    /// <summary>Runs frames until the routine has answered: the state line or a popup changed.</summary>
    private void RunUntilAnswered(Action start)
    {
        // Both signals are reset before the start; a text or popup left from an earlier answer
        // would end the loop at once.
        Net.LoginMSG!.text = Pending;
        Help.helpPanel.SetActive(false);
        start();
        var clock = Stopwatch.StartNew();
        while (Msg == Pending && !Help.helpPanel.activeSelf)
        {
            // Wall-clock time, well above the default 5-second client timeout, so a routine that
            // times out can still report it.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the routine never answered");
            s.Host.Step();
            // Gives the real server and client time to work; frames alone would pass far faster
            // than a reply can arrive.
            Thread.Sleep(1);
        }
    }

    private void LogIn(string name, string reply)
    {
        Reply(Login, reply);
        s.Host.Tap("SettingButton");
        s.Host.Tap("LoginMenuButton");
        Net.NameGrid!.text = name;
        RunUntilAnswered(() => s.Host.Tap("LoginButton"));
    }

    [Fact]
    public void Logging_in_stores_the_name_and_shows_the_count()
    {
        // The leading space belongs to the success marker, and the remaining count follows the
        // bar.
        LogIn("潮汐", " 登录成功|5");
        Assert.Equal("潮汐", s.Data.UserName);
        Assert.True(Net.Login);
        Assert.Equal("已登录，剩余免广告次数5", Msg);
        Assert.Equal("用户名  潮汐", Net.NameTxt!.text);
        Assert.True(Net.LoginT!.activeSelf);
        Assert.False(Net.LoginF!.activeSelf);
        Assert.Equal("设备识别号\n" + s.Host.Services.DeviceId.Id, Net.IDTxt!.text);
        Assert.Equal(s.Host.Services.DeviceId.Id, server.Requests[0].Query["ID"]);

        s.Host.Tap("CopyIdButton");
        Assert.Equal(s.Host.Services.DeviceId.Id, s.Host.Services.MemoryClipboard.Text);
        s.Host.Tap("LogoutButton");
        Assert.Equal("", s.Data.UserName);
        Assert.True(Net.LoginF.activeSelf);
        Assert.Equal("", Msg);
    }

    /// <summary>
    /// With 4 known beforehand, a missing count must not be read as 0.
    /// </summary>
    [Theory]
    [InlineData(" 登录成功|")]   // marker and separator, no count
    [InlineData(" 登录成功")]    // the marker alone
    public void A_success_without_a_count_keeps_the_count_known(string reply)
    {
        Net.VIPtimes = 4;
        LogIn("浪", reply);
        Assert.True(Net.Login);
        Assert.Equal(4, Net.VIPtimes);
        Assert.Equal("已登录，剩余免广告次数4", Msg);
    }

    /// <summary>
    /// A reply that does not begin with the full marker is a refusal, and the known count of 4
    /// drops to 0.
    /// </summary>
    [Theory]
    [InlineData("该用户名已绑定其他设备")]
    [InlineData("<color=red>拒绝</color>\n请换个名字")]
    [InlineData(" 登录")] // shorter than the marker
    public void A_refusal_shows_the_servers_text_as_it_is_and_resets_the_count(string reply)
    {
        Net.VIPtimes = 4;
        LogIn("浪", reply);
        Assert.False(Net.Login);
        // Still logged out: the form stays, with the typed name ready for another try.
        Assert.True(Net.LoginF!.activeSelf);
        Assert.False(Net.LoginT!.activeSelf);
        Assert.Equal("浪", Net.NameGrid!.text);
        Assert.Equal(0, Net.VIPtimes);
        Assert.Equal(reply, Msg);
        Assert.False(Net.LoginMSG!.richText); // tags in a reply are shown, not obeyed
    }

    [Fact]
    public void The_name_arrives_exactly_as_typed()
    {
        // Each of these characters can break a query string: & would end the value, % would start
        // an escape. The server's decoding leaves a plus sign alone, so a space sent as + would
        // fail here too.
        const string name = "a&b=c%d 中+";
        LogIn(name, " 登录成功|1");
        var (path, query) = Assert.Single(server.Requests);
        Assert.Equal(Login, path);
        Assert.Equal(name, query["username"]);
        Assert.Equal(name, s.Data.UserName);
    }

    /// <summary>A logged-in account with three uses, and the black market open on its ad-free button.</summary>
    private void OpenMarketWithThreeUses()
    {
        s.Data.UserName = "潮汐";
        Reply(Login, " 登录成功|3");
        // With a name already stored, opening the market runs the login re-check, and its reply of
        // 3 brings up the ad-free button.
        RunUntilAnswered(() => s.Host.Tap("黑市"));
        Assert.Equal(3, Net.VIPtimes);
        Assert.True(s.Market.NOAD!.activeSelf);
        Assert.Equal("剩余3次", s.Market.NOADTxt!.text);
    }

    /// <summary>
    /// The reply is the count left after the spend. One less than the 3 known is accepted and pays
    /// 10 coins, and it uses up one of the day's uses just as a watched clip does.
    /// </summary>
    [Fact]
    public void Spending_three_to_two_grants_ten_coin()
    {
        OpenMarketWithThreeUses();
        Reply(Spend, "2");
        RunUntilAnswered(() => s.Host.Tap("NOAD"));
        Assert.Equal(2, Net.VIPtimes);
        Assert.Equal(10, s.Data.Coin);
        Assert.Equal((1, 1), (s.Data.ADTimesToday, s.Data.ADAll));
        Assert.Equal("剩余免广告次数2", Msg);
        Assert.Equal("获得了10<sprite name=Coin>", MarketScene.HelpText);
        Assert.False(s.Market.ADMenu!.activeSelf);
        Assert.Equal(Spend, server.Requests[^1].Path);
        Assert.Equal("潮汐", server.Requests[^1].Query["username"]);
    }

    [Fact]
    public void At_the_coin_cap_the_ad_free_use_is_kept()
    {
        OpenMarketWithThreeUses();
        s.Data.Coin = 100;
        // Counts the re-check already made, so that an equal number afterwards shows that the tap
        // sent no spend.
        int asked = server.Requests.Count;
        s.Host.Tap("NOAD");
        s.Host.Step(5);
        Assert.Equal(asked, server.Requests.Count);
        Assert.Equal((3, 100.0), (Net.VIPtimes, s.Data.Coin));
        Assert.False(s.Market.NOAD!.activeSelf);
        Assert.Equal(ADbuff.AtCapText, s.Msg);
    }

    [Fact]
    public void A_timed_out_spend_is_asked_once_more_with_the_same_request_identifier()
    {
        using var t = new NetTests(TimeSpan.FromMilliseconds(300));
        t.OpenMarketWithThreeUses();
        t.Reply(Spend, "2");
        // Set only after the market is open; otherwise the login re-check would use up the single
        // delayed request. The first spend then waits 1 second and runs into the 300 ms timeout,
        // while the repeat is answered at once.
        t.server.Delay = TimeSpan.FromSeconds(1);
        t.server.DelayedRequests = 1;
        t.RunUntilAnswered(() => t.s.Host.Tap("NOAD"));

        // The server records a request before it delays the answer, so the timed-out spend is
        // listed as well.
        var spends = t.server.Requests.Where(r => r.Path == Spend).ToArray();
        Assert.Equal(2, spends.Length);
        Assert.Matches("^[0-9a-f]{32}$", spends[0].Query["request"]);
        // The same identifier on both lets a server recognize the repeat as one spend, not two.
        Assert.Equal(spends[0].Query["request"], spends[1].Query["request"]);
        Assert.Equal((2, 10.0), (t.Net.VIPtimes, t.s.Data.Coin));

        // The next spend is a new request with an identifier of its own, asked once when it is answered in time.
        t.server.Delay = TimeSpan.Zero;
        t.Reply(Spend, "1");
        // The reply of 1 is accepted only against a known count of 2.
        t.Net.VIPtimes = 2;
        t.RunUntilAnswered(() => t.Net.Do消耗次数());
        Assert.NotEqual(spends[0].Query["request"], t.server.Requests[^1].Query["request"]);
        // Two from the timed-out spend and one from this one.
        Assert.Equal(3, t.server.Requests.Count(r => r.Path == Spend));
    }

    /// <summary>
    /// The known count is 3, so the only fitting answer is 2. An unchanged count, a word and an
    /// empty body all leave coins, count and daily uses as they were, and the player stays logged
    /// in.
    /// </summary>
    [Theory]
    [InlineData("3")]
    [InlineData("abc")]
    [InlineData("")]
    public void A_spend_reply_that_does_not_match_grants_nothing(string reply)
    {
        OpenMarketWithThreeUses();
        Reply(Spend, reply);
        RunUntilAnswered(() => s.Host.Tap("NOAD"));
        Assert.Equal(Net.MismatchPopup, MarketScene.HelpText);
        Assert.Equal((0.0, 3, 0), (s.Data.Coin, Net.VIPtimes, s.Data.ADTimesToday));
        Assert.Equal("潮汐", s.Data.UserName);
    }

    [Fact]
    public void A_reply_over_64_KiB_counts_as_garbage()
    {
        OpenMarketWithThreeUses();
        // Begins with the count that would fit, then grows to 71,681 bytes, past the limit of
        // 65,536.
        Reply(Spend, "2" + new string(' ', 70 * 1024));
        RunUntilAnswered(() => s.Host.Tap("NOAD"));
        Assert.Equal(Net.MismatchPopup, MarketScene.HelpText);
        Assert.Equal(0, s.Data.Coin);
    }

    /// <summary>
    /// The rows sit on the edges: 29 of 30 uses still shows the button, 30 hides it, and so does an
    /// account with nothing left. The login itself succeeds in all three.
    /// </summary>
    [Theory]
    [InlineData(29, " 登录成功|3", true)]
    [InlineData(30, " 登录成功|3", false)]
    [InlineData(0, " 登录成功|0", false)]
    public void The_ad_free_button_shows_only_below_the_daily_limit_with_uses_left(int timesToday, string reply, bool shown)
    {
        s.Data.UserName = "潮汐";
        s.Data.ADTimesToday = timesToday;
        Reply(Login, reply);
        RunUntilAnswered(() => s.Host.Tap("黑市"));
        Assert.Equal(shown, s.Market.NOAD!.activeSelf);
        Assert.True(Net.Login);
    }

    [Fact]
    public void A_refused_recheck_logs_out()
    {
        s.Data.UserName = "潮汐";
        Reply(Login, "账号不存在");
        RunUntilAnswered(() => s.Host.Tap("黑市"));
        // A refusal by the server clears the stored name, unlike a network failure, which keeps
        // it.
        Assert.Equal(("", false, 0), (s.Data.UserName, Net.Login, Net.VIPtimes));
        Assert.Equal("账号不存在", Msg);
        Assert.False(s.Market.NOAD!.activeSelf);
    }

    public static TheoryData<string> Unreachable => new()
    {
        "refused",  // nobody listens on the port
        "slow",     // the server answers after the timeout
        "none",     // no server address is set
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void Without_a_reply_every_routine_reports_a_network_error(string how)
    {
        // FreePort releases the port it found, so the refused case meets a closed port.
        using var t = how switch
        {
            "refused" => new NetTests(TimeSpan.FromSeconds(5), $"http://127.0.0.1:{CannedAccountServer.FreePort()}"),
            "slow" => new NetTests(TimeSpan.FromMilliseconds(200)),
            _ => new NetTests(TimeSpan.FromSeconds(5), ""),
        };
        // Ten times the slow case's 200 ms timeout. In the other two cases the game does not reach
        // this server, so the delay has no effect.
        t.server.Delay = TimeSpan.FromSeconds(2);
        t.LogIn("潮汐", " 登录成功|3");
        Assert.Equal(Net.NetworkErrorPopup, MarketScene.HelpText);
        Assert.Equal("网络连接失败", t.Msg);
        Assert.False(t.Net.Login);
        Assert.True(t.Net.LoginF!.activeSelf);
        Assert.True(t.s.Host.Log.Contains("网络错误"));

        // The re-check only changes the state line; the spend logs out with the popup.
        t.s.Data.UserName = "潮汐";
        t.RunUntilAnswered(() => t.s.Host.Tap("黑市"));
        t.WaitFor(() => !t.Net.Checking); // the open account panel says it is checking first
        Assert.Equal("网络连接失败", t.Msg);
        Assert.Equal(("潮汐", false), (t.s.Data.UserName, t.Net.Login)); // a network failure is no refusal: the name stays
        Assert.False(Help.helpPanel.activeSelf);

        t.s.Data.UserName = "潮汐";
        // A known count to spend from, since the failed login left none.
        t.Net.VIPtimes = 3;
        t.RunUntilAnswered(() => t.Net.Do消耗次数());
        Assert.Equal(Net.NetworkErrorPopup, MarketScene.HelpText);
        // Unlike the re-check, a spend without a reply does clear the name, and no coins are
        // granted.
        Assert.Equal(("", 0.0), (t.s.Data.UserName, t.s.Data.Coin));
        // Only a timed-out spend is asked again, once.
        Assert.Equal(how == "slow" ? 2 : 0, t.server.Requests.Count(r => r.Path == Spend));
    }

    [Fact]
    public void Enter_in_the_name_field_logs_in_as_the_button_does()
    {
        Reply(Login, " 登录成功|4");
        s.Host.Tap("SettingButton");
        s.Host.Tap("LoginMenuButton");
        // The tap gives the field the focus, so that the typed text and Enter go to it.
        s.Host.Tap("NameGrid");
        s.Host.Type("潮汐");
        RunUntilAnswered(() => s.Host.PressKey(Key.Enter));
        Assert.Equal(("潮汐", true, "已登录，剩余免广告次数4"), (s.Data.UserName, Net.Login, Msg));
    }

    [Theory]
    [InlineData(false, "设备识别号已复制到剪贴板")]
    [InlineData(true, "无法访问剪贴板，设备识别号没有复制")]
    public void Copying_the_device_identifier_says_whether_it_was_copied(bool clipboardFails, string message)
    {
        s.Host.Services.MemoryClipboard.Fails = clipboardFails;
        s.Host.Tap("SettingButton");
        s.Host.Tap("LoginMenuButton");
        s.Host.Tap("CopyIdButton");
        Assert.Equal(message, Msg);
        // On failure the clipboard stays untouched, which is null here because nothing was copied
        // before.
        Assert.Equal(clipboardFails ? null : s.Host.Services.DeviceId.Id, s.Host.Services.MemoryClipboard.Text);
    }

    [Fact]
    public void The_recheck_on_opening_shows_itself_as_checking_and_shows_no_login_form_until_it_answers()
    {
        Reply(Login, " 登录成功|2");
        // Keeps the reply away long enough for the state in between to be seen after one frame.
        server.Delay = TimeSpan.FromSeconds(1);
        s.Data.UserName = "潮汐";
        s.Host.Tap("SettingButton");
        s.Host.Tap("LoginMenuButton");
        s.Host.Step();
        // While the check runs, neither the login form nor the logged-in view is shown, as the
        // outcome is still open.
        Assert.Equal(("正在检查登录…", false, false), (Msg, Net.LoginF!.activeSelf, Net.LoginT!.activeSelf));

        WaitFor(() => !Net.Checking);
        Assert.Equal(("已登录，剩余免广告次数2", true), (Msg, Net.LoginT.activeSelf));
    }

    [Fact]
    public void A_late_reply_to_an_older_recheck_is_dropped_after_a_newer_login()
    {
        Reply(Login, AccountRefusal);
        server.Delay = TimeSpan.FromSeconds(1);
        s.Data.UserName = "潮汐";
        Net.Do登录检查();
        // Lets the re-check send its request while the server still delays by 1 second.
        s.Host.Step();

        server.Delay = TimeSpan.Zero;
        Reply(Login, " 登录成功|7");
        Net.NameGrid!.text = "海潮";
        RunUntilAnswered(() => Net.Do登录());
        // The server looks the body up after its delay, so the refusal must be back in place for
        // the older request to receive it; otherwise it would get the newer success text.
        Reply(Login, AccountRefusal);
        var since = Stopwatch.GetTimestamp(); // the re-check's reply arrives meanwhile
        // Runs frames past the 1-second delay, so the late refusal has the chance to do harm
        // before the checks. If it were applied, the name would be empty and the count 0.
        WaitFor(() => Stopwatch.GetElapsedTime(since) > TimeSpan.FromSeconds(1.5));

        Assert.Equal(("海潮", true, 7), (s.Data.UserName, Net.Login, Net.VIPtimes));
        Assert.Equal("已登录，剩余免广告次数7", Msg);
    }

    private const string AccountRefusal = "该用户名已绑定其他设备，请换一个用户名";

    /// <summary>
    /// Unlike RunUntilAnswered, this leaves the state line and the popup alone, so it suits
    /// conditions on other state and checks that follow on those texts.
    /// </summary>
    private void WaitFor(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "never happened");
            s.Host.Step();
            Thread.Sleep(1);
        }
    }
}
