/*
 * Runs the rewarded-video flow of the market on a headless host, and checks how command-line
 * options choose the ad mode and the account server. DesktopMarket puts one DesktopRewardedVideo
 * into the test services, builds the market scene on them and records the video events in the
 * order they arrive. The scene tests open the market, let simulated seconds pass, tap or press
 * keys, then read the message, the coins and the clip. The option tests need no scene: they call
 * HostOptions.Parse directly.
 */
using Wavekeeper.Desktop;
using Wavekeeper.Desktop.Services;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Services;

/// <summary>The desktop's rewarded videos with the game's own sponsor clip, on the headless host.</summary>
public class SponsorClipTests
{
    private sealed class DesktopMarket : IDisposable
    {
        /// <summary>
        /// The video has to be in the services before MarketScene is built from them, and the
        /// handlers are attached last, once both exist.
        /// </summary>
        public DesktopMarket(AdMode mode)
        {
            var services = new TestServices();
            Video = new DesktopRewardedVideo(mode, services.Log, seed: 7);
            services.RewardedVideo = Video;
            Scene = new MarketScene(services);
            foreach (var kind in Enum.GetValues<RewardedVideoChannel.Kind>()) Subscribe(kind);
        }

        public DesktopRewardedVideo Video { get; }
        public MarketScene Scene { get; }
        public List<RewardedVideoChannel.Kind> Events { get; } = new();
        /// <summary>
        /// Looked up on each use; the cast throws if the current presenter is of another type.
        /// </summary>
        public SponsorClip Clip => (SponsorClip)Video.Presenter!;

        private void Subscribe(RewardedVideoChannel.Kind kind)
        {
            var auto = Video.Auto;
            // The handler ignores the event's content and stores the kind captured here, so Events
            // shows order and repeats but no payload.
            Action<AdEvent> record = _ => Events.Add(kind);
            switch (kind)
            {
                case RewardedVideoChannel.Kind.Loaded: auto.Loaded += record; break;
                case RewardedVideoChannel.Kind.LoadFailed: auto.LoadFailed += record; break;
                case RewardedVideoChannel.Kind.VideoStarted: auto.VideoStarted += record; break;
                case RewardedVideoChannel.Kind.VideoEnded: auto.VideoEnded += record; break;
                case RewardedVideoChannel.Kind.PlayFailed: auto.PlayFailed += record; break;
                case RewardedVideoChannel.Kind.Clicked: auto.Clicked += record; break;
                case RewardedVideoChannel.Kind.Rewarded: auto.Rewarded += record; break;
                // Closed is the fallback, so a kind added to the enum needs its own case or it
                // would be recorded whenever a clip closes.
                default: auto.Closed += record; break;
            }
        }

        /// <summary>Opens the market and waits for the clip to load and the poll to show the play button.</summary>
        public void OpenAndWaitForClip()
        {
            Scene.Host.Tap("黑市");
            Scene.Host.RunSeconds(3.6f);
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void A_clip_watched_to_the_end_rewards_and_one_closed_early_does_not()
    {
        using var m = new DesktopMarket(AdMode.Ready);
        m.OpenAndWaitForClip();
        Assert.True(m.Scene.PlayButtonShown);
        m.Scene.Host.Tap("ADOKButton");
        Assert.True(m.Clip.IsShowing);
        m.Scene.Host.RunSeconds(1);
        // One second has run and 14 remain, so the full clip lasts 15 seconds.
        Assert.Equal("14 秒", m.Clip.Countdown.text);
        Assert.Equal("跳过", m.Clip.CloseText.text);
        m.Scene.Host.Scene.Time.timeScale = 0; // the clip runs in real time
        // Slightly more than the remaining 14 seconds, so that the countdown has certainly ended.
        m.Scene.Host.RunSeconds(14.1f);
        Assert.Equal("奖励已到账", m.Clip.Countdown.text);
        // The coins are already paid at the end of the clip, before the close button is tapped.
        Assert.Equal(2, m.Scene.Data.Coin);
        m.Scene.Host.Tap("SponsorCloseButton");
        m.Scene.Host.Step();
        // Take(5) leaves out whatever the automatic load of the next clip may add after Closed.
        Assert.Equal(new[] { RewardedVideoChannel.Kind.Loaded, RewardedVideoChannel.Kind.VideoStarted, RewardedVideoChannel.Kind.VideoEnded,
            RewardedVideoChannel.Kind.Rewarded, RewardedVideoChannel.Kind.Closed }, m.Events.Take(5));
        Assert.False(m.Clip.IsShowing);
        m.Scene.Host.Scene.Time.timeScale = 1;

        // The next clip loads by itself; this one is skipped.
        m.Events.Clear();
        m.OpenAndWaitForClip();
        m.Scene.Host.Tap("ADOKButton");
        m.Scene.Host.RunSeconds(5);
        m.Scene.Host.PressKey(Key.Escape);
        m.Scene.Host.Step();
        // Loaded is filtered out because the next clip may load before or after the list was
        // cleared. Escape at 5 of 15 seconds gives no VideoEnded and no Rewarded, so the coins
        // stay at 2.
        Assert.Equal(new[] { RewardedVideoChannel.Kind.VideoStarted, RewardedVideoChannel.Kind.Closed }, m.Events.Where(e => e != RewardedVideoChannel.Kind.Loaded));
        Assert.Equal(2, m.Scene.Data.Coin);
        Assert.Equal("广告关闭", m.Scene.Msg);
    }

    [Theory]
    [InlineData(AdMode.FailLoad, "加载失败")]
    [InlineData(AdMode.FailPlay, "播放失败")]
    public void Failures_only_change_the_state_line(AdMode mode, string message)
    {
        using var m = new DesktopMarket(mode);
        m.OpenAndWaitForClip();
        // A play failure needs a loaded clip and a tap on the play button; a load failure shows up
        // through waiting alone.
        if (mode == AdMode.FailPlay) m.Scene.Host.Tap("ADOKButton");
        m.Scene.Host.Step();
        Assert.Equal(message, m.Scene.Msg);
        Assert.False(m.Clip.IsShowing);
        Assert.True(m.Scene.Market.ADMenu!.activeInHierarchy);
        Assert.Equal(0, m.Scene.Data.Coin);
    }

    [Fact]
    public void A_slow_clip_is_not_ready_for_several_seconds()
    {
        using var m = new DesktopMarket(AdMode.Slow);
        m.OpenAndWaitForClip();
        Assert.False(m.Scene.PlayButtonShown);
        Assert.Equal("加载中", m.Scene.Msg);
        // Together with the first 3.6 seconds this makes 12.6 seconds since the market was opened.
        m.Scene.Host.RunSeconds(9);
        Assert.True(m.Scene.PlayButtonShown);
    }

    [Theory]
    [InlineData(new[] { "--ads", "fail-play" }, AdMode.FailPlay, null)]
    [InlineData(new[] { "--account-server", "http://127.0.0.1:5080" }, AdMode.Ready, "http://127.0.0.1:5080")]
    public void Host_options_choose_the_clips_and_the_account_server(string[] args, AdMode ads, string? server)
    {
        var o = HostOptions.Parse(args, out var error);
        Assert.Null(error);
        // Each case gives one option and so also checks the other's default: Ready for the ads,
        // null for the server.
        Assert.Equal((ads, server), (o!.Ads, o.AccountServer));
    }

    [Theory]
    [InlineData("--ads", "sometimes")]
    [InlineData("--account-server", "ftp://x")]
    [InlineData("--account-server", "not a url")]
    public void Host_options_refuse_a_bad_value(string option, string value)
    {
        // A refusal is a null result plus an error naming the option. The ftp case is a
        // well-formed address, so the scheme is checked as well as the syntax.
        Assert.Null(HostOptions.Parse(new[] { option, value }, out var error));
        Assert.Contains(option, error);
    }
}
