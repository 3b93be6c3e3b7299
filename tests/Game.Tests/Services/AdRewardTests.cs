/*
 * Drives the black market's rewarded-ad menu in a headless game and checks coins, the daily use
 * count, the state line and the popups. A test builds its own MarketScene, taps buttons by name,
 * scripts the ad provider through s.Video and moves the game on by frames or seconds. Two delays
 * shape the sequences: provider events reach the game in a later frame, and the play button
 * follows a half-second poll, hence the 0.55-second runs before it is expected. The scene reads
 * game state through static members, so it has to be disposed before another scene is built.
 */
using System.Numerics;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Services;

public class AdRewardTests
{
    [Fact]
    public void A_watched_ad_grants_two_coin_counts_closes_the_menu_and_saves()
    {
        using var s = new MarketScene();
        // Opening the menu draws these two numbers as its local x and y, so they must be queued
        // before the tap; the position check below expects (-60, 149, 0).
        s.Host.Services.ScriptedRandom.Ints.Enqueue(-60);
        s.Host.Services.ScriptedRandom.Ints.Enqueue(149);
        s.Host.Tap("黑市");
        Assert.True(s.Market.ADMenu!.activeInHierarchy);
        Assert.Equal(new Vector3(-60, 149, 0), s.Market.ADMenu.transform.localPosition);
        Assert.Equal("加载中", s.Msg);
        Assert.Equal("今天剩余使用次数：30 / 30", s.Market.ADUseTimesTxt!.text);
        Assert.Equal(new[] { VantorAD.PlacementId }, s.Video.AutoPlacements);
        Assert.False(s.PlayButtonShown);

        s.Video.FinishLoad(VantorAD.PlacementId, ok: true);
        // One frame delivers the Loaded event and changes the state line, but the button still
        // waits for the next poll.
        s.Host.Step();
        Assert.Equal("加载成功", s.Msg);
        Assert.False(s.PlayButtonShown); // the poll comes every half second
        s.Host.RunSeconds(0.5f);
        Assert.True(s.PlayButtonShown);

        s.Host.Tap("ADOKButton");
        Assert.Equal(VantorAD.PlacementId, s.Video.Showing);
        s.Video.WatchToEnd();
        Assert.Equal(0, s.Data.Coin); // events wait for the main thread's next frame
        s.Host.Step();
        Assert.Equal(2, s.Data.Coin);
        Assert.Equal((1, 1), (s.Data.ADTimesToday, s.Data.ADAll));
        Assert.False(s.Market.ADMenu.activeSelf);
        Assert.Equal("获得了2<sprite name=Coin>", MarketScene.HelpText);
        Assert.Equal("2", Damage.CoinTxt.GetComponent<Label>()!.text);
        Assert.Equal("广告关闭", s.Msg);
        // The log is read only after FinishWrites returns, so the check does not race a save that
        // is still being written.
        UI.useSave.FinishWrites();
        Assert.True(s.Host.Log.Contains("存档成功"));
    }

    /// <summary>
    /// The gain is the smaller of 2 and the room left below 100: from 98.5 there is room for 1.5,
    /// so the balance ends at 100 and the popup names 1.5. A shortened reward still spends one use
    /// of the day.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "获得了2<sprite name=Coin>")]
    [InlineData(99, 100, "获得了1<sprite name=Coin>（已达上限100）")]
    [InlineData(98.5, 100, "获得了1.5<sprite name=Coin>（已达上限100）")]
    public void The_reward_is_capped_at_100_and_the_popup_says_what_was_gained(double before, double after, string popup)
    {
        using var s = new MarketScene();
        s.Data.Coin = before;
        s.WatchOneAd();
        Assert.Equal(after, s.Data.Coin);
        Assert.Equal(1, s.Data.ADTimesToday);
        Assert.Equal(popup, MarketScene.HelpText);
    }

    /// <summary>
    /// The clip is loaded and the poll has run, so only the balance can keep the button hidden; the
    /// state line has to give that reason.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(150)] // a reward never takes Coin away, so a balance above the cap gains nothing either
    public void A_full_purse_is_offered_no_clip_and_spends_no_use(double coin)
    {
        using var s = new MarketScene();
        s.Data.Coin = coin;
        s.OpenWithReadyAd();
        Assert.False(s.PlayButtonShown);
        Assert.Equal(ADbuff.AtCapText, s.Msg);
        Assert.Equal((coin, 0), (s.Data.Coin, s.Data.ADTimesToday));

        // A reward that arrives anyway (a clip already playing) says that nothing was added.
        s.Market.GetADBuff();
        // At 150 this also rules out a plain minimum with 100, which would take 50 coins away.
        Assert.Equal(coin, s.Data.Coin);
        Assert.Equal("<sprite name=Coin>已达上限100，这次没有增加", MarketScene.HelpText);

        // Spent below the cap, the clip is offered again.
        s.Data.Coin = 40;
        // The clip loaded at the start was not played, so it is still ready and no second
        // FinishLoad is needed; only the balance has changed.
        s.Host.Tap("ADEnterButton");
        s.Host.RunSeconds(0.55f);
        Assert.True(s.PlayButtonShown);
    }

    /// <summary>
    /// Starts one use short of the limit: 29 used shows 1 of 30 left, and a single reward brings
    /// the count to 30.
    /// </summary>
    [Fact]
    public void The_thirtieth_reward_of_the_day_reaches_the_limit_and_the_menu_stops_polling()
    {
        using var s = new MarketScene();
        s.Data.ADTimesToday = 29;
        s.Host.Tap("黑市");
        Assert.Equal("今天剩余使用次数：1 / 30", s.Market.ADUseTimesTxt!.text);
        s.Video.FinishLoad(VantorAD.PlacementId, ok: true);
        s.Host.RunSeconds(0.55f);
        s.Host.Tap("ADOKButton");
        s.Video.WatchToEnd();
        s.Host.Step();
        Assert.Equal(30, s.Data.ADTimesToday);

        s.Host.Tap("ADEnterButton");
        Assert.Equal("已达到次数上限", s.Market.ADUseTimesTxt.text);
        Assert.False(s.Market.ADRead);
        s.Video.FinishLoad(VantorAD.PlacementId, ok: true);
        // Two seconds cover about four polls, so a poll still running would find the newly loaded
        // clip and show the button.
        s.Host.RunSeconds(2);
        Assert.False(s.PlayButtonShown);
    }

    [Fact]
    public void Opening_the_menu_again_attaches_the_handlers_once()
    {
        using var s = new MarketScene();
        s.Host.Tap("黑市");
        s.Host.Tap("ADMenuClose");
        s.Host.Tap("黑市");
        s.Host.Tap("ADMenuClose");
        Assert.Equal(1, s.Market.useVantorAD.TooMuchCheck);
        // Goes through the whole enum, so a new event kind is covered without changing the test.
        foreach (var kind in Enum.GetValues<RewardedVideoChannel.Kind>())
            Assert.Equal(1, s.Video.AutoEvents.HandlerCount(kind));
        s.WatchOneAd();
        // The same rule seen from the outside: with the Rewarded handler attached twice, one clip
        // would pay 4 instead of 2.
        Assert.Equal(2, s.Data.Coin);
    }

    [Fact]
    public void A_paused_battle_still_offers_the_clip()
    {
        using var s = new MarketScene();
        s.Host.Tap("黑市");
        s.Video.FinishLoad(VantorAD.PlacementId, ok: true);
        // A time scale of 0 stops scaled game time, so the poll has to count unscaled time for the
        // button to appear during a pause.
        s.Host.Scene.Time.timeScale = 0;
        s.Host.RunSeconds(0.55f);
        Assert.True(s.PlayButtonShown);
    }

    [Fact]
    public void The_state_line_follows_the_play_button()
    {
        using var s = new MarketScene();
        // A clip loaded before the menu opened: its Loaded event is long gone, the poll still says so.
        s.Video.FinishLoad(VantorAD.PlacementId, ok: true);
        // Delivers the Loaded event while the menu is still closed, so the later success text can
        // come only from the poll.
        s.Host.Step();
        s.Host.Tap("黑市");
        Assert.Equal("加载中", s.Msg);
        s.Host.RunSeconds(0.55f);
        Assert.True(s.PlayButtonShown);
        Assert.Equal("加载成功", s.Msg);

        // A failed showing takes the button away until a new clip is ready, and the failure stays readable.
        s.Video.PlayFails = true;
        // Takes the loaded clip away; otherwise the next poll could find it ready and bring the
        // button back straight after the failure.
        s.Video.Ready.Clear();
        s.Host.Tap("ADOKButton");
        s.Host.RunSeconds(0.55f);
        Assert.False(s.PlayButtonShown);
        Assert.Equal("播放失败", s.Msg);
        s.Video.FinishLoad(VantorAD.PlacementId, ok: true);
        s.Host.RunSeconds(0.55f);
        Assert.True(s.PlayButtonShown);
        // The new clip must not simply overwrite the failure with the plain success text, so the
        // line carries both facts.
        Assert.Equal("播放失败，新的短片已加载", s.Msg);

        // At the daily limit the line says so instead of loading for ever.
        s.Data.ADTimesToday = 30;
        // Closing and reopening makes the menu look at the changed count again.
        s.Host.Tap("ADMenuClose");
        s.Host.Tap("黑市");
        Assert.Equal(ADbuff.LimitReachedText, s.Msg);
    }

    /// <summary>
    /// Runs through an early close, a failed load, a failed showing and a click in one scene. Coins
    /// and uses are compared once at the end, where a grant made by one of these steps would still
    /// show.
    /// </summary>
    [Fact]
    public void Only_the_reward_event_grants_coin()
    {
        using var s = new MarketScene();
        s.OpenWithReadyAd();
        s.Host.Tap("ADOKButton");
        s.Video.CloseEarly();
        s.Host.Step();
        Assert.Equal("广告关闭", s.Msg);

        s.Video.FinishLoad(VantorAD.PlacementId, ok: false);
        s.Host.Step();
        Assert.Equal("加载失败", s.Msg);

        s.Video.FinishLoad(VantorAD.PlacementId, ok: true);
        // Set after the load has succeeded, so the button appears and it is the showing that
        // fails.
        s.Video.PlayFails = true;
        s.Host.RunSeconds(0.55f);
        s.Host.Tap("ADOKButton");
        s.Host.Step();
        Assert.Equal("播放失败", s.Msg);

        s.Video.Click();
        s.Host.Step();
        Assert.Equal("广告被点击", s.Msg);
        Assert.Equal((0.0, 0), (s.Data.Coin, s.Data.ADTimesToday));
        Assert.True(s.Market.ADMenu!.activeInHierarchy); // failures leave the menu open
    }

    [Fact]
    public void Late_events_from_another_thread_are_delivered_on_the_main_thread()
    {
        using var s = new MarketScene();
        s.OpenWithReadyAd();
        s.Host.Tap("ADOKButton");
        // Holds the provider's events back, so that the frames run below have nothing to deliver
        // until the flag is cleared.
        s.Video.HoldEvents = true;
        int? rewardedOn = null;
        s.Video.Auto.Rewarded += _ => rewardedOn = Environment.CurrentManagedThreadId;
        var provider = new Thread(() => s.Video.WatchToEnd());
        provider.Start();
        // Waiting for the thread to end makes sure the events were raised before the checks; a
        // balance of 0 then means held back, not yet to happen.
        provider.Join();
        int main = Environment.CurrentManagedThreadId;
        s.Host.RunSeconds(1);
        Assert.Equal(0, s.Data.Coin);
        s.Video.HoldEvents = false;
        s.Host.Step();
        Assert.Equal(2, s.Data.Coin);
        // The extra handler noted the thread it ran on, which must be the one that steps the game
        // and not the provider's.
        Assert.Equal(main, rewardedOn);
    }

    [Fact]
    public void Consent_is_asked_first_and_an_imported_save_refuses_the_menu()
    {
        // Without consent the same tap opens the question in place of the ad menu.
        using var s = new MarketScene(consent: false);
        s.Host.Tap("黑市");
        Assert.True(s.Market.ADAllowMenu!.activeSelf);
        Assert.False(s.Market.ADMenu!.activeInHierarchy);
        s.Host.Tap("ADNoAllowButton");
        Assert.False(s.Data.ADAllow);
        Assert.Equal("已设置不同意，这个设置会在重启后生效\n你也可以在设置界面更改你的选择", MarketScene.HelpText);

        // The settings menu asks the question again.
        s.Host.Tap("SettingButton");
        Assert.Equal("广告：未同意", s.Host.Find("ADAllowSetting")!.GetComponentInChildren<Label>()!.text);
        s.Host.Tap("ADAllowSetting");
        s.Host.Tap("ADAllowButton");
        Assert.True(s.Data.ADAllow);
        Assert.True(s.Market.ADStart!.activeSelf);
        Assert.Equal("已设置同意，再次点击相关按钮即可使用广告buff功能\n你也可以在设置界面更改你的选择", MarketScene.HelpText);
        // The settings label is brought up to date in the next frame, not by the tap itself.
        s.Host.Step();
        Assert.Equal("广告：已同意", s.Host.Find("ADAllowSetting")!.GetComponentInChildren<Label>()!.text);

        s.Market.ADMenuClose();
        // Stands for a save imported in this session. The flag is static and would leak into later
        // tests if MarketScene did not reset it on Dispose.
        Main.GameReLoad = true;
        s.Host.Tap("黑市");
        Assert.False(s.Market.ADStart.activeSelf);
        Assert.Equal("由于开发者太菜，加载外部存档后，<color=green>需要手动重启游戏，才能正常使用广告功能</color>", MarketScene.HelpText);
        // No clip was requested at any point: neither the question, nor giving consent, nor the
        // refused menu starts a load.
        Assert.Empty(s.Video.AutoPlacements);
    }

    [Fact]
    public void Coin_short_popups_lead_to_the_black_market()
    {
        using var s = new MarketScene();
        UI.useSetting.SpeedUpMenuOpen();
        // A new game has 0 coins, so this purchase fails and brings up the popup with the link.
        s.Host.Tap("SpeedUpBuy2");
        Assert.Equal(ADbuff.CoinShortText, MarketScene.HelpText);
        Assert.True(Help.helpPanelLink!.gameObject.activeSelf);
        s.Host.Tap("helpPanelLink");
        Assert.False(Help.helpPanel.activeSelf);
        Assert.True(s.Market.ADMenu!.activeInHierarchy);

        // Any other message hides the link again; the speed-up menu has its own way in.
        Help.GetHelp("x");
        Assert.False(Help.helpPanelLink.gameObject.activeSelf);
        s.Market.ADMenuClose();
        s.Host.Tap("SpeedUpMarketButton");
        Assert.True(s.Market.ADMenu.activeInHierarchy);
    }

    /// <summary>
    /// Only the shape of the values is checked, so they can be replaced freely as long as length
    /// and character set stay the same.
    /// </summary>
    [Fact]
    public void The_ad_account_comes_from_the_build()
    {
        using var s = new MarketScene();
        Assert.Matches("^[a-z0-9]{14}$", VantorAD.PlacementId);
        Assert.Matches("^a[0-9a-f]{13}$", s.Video.Config!.AppId);
        Assert.Matches("^[0-9a-f]{33}$", s.Video.Config.AppKey);
        Assert.True(s.Video.Config.DebugLog);
    }
}
