/*
 * Checks how speed-up time is bought, given free and shown, both by calling the purchase code
 * directly and by tapping through to its menu. Each test builds its own scene, sets SpeedUpTime or
 * Coin on the live game data, acts, and then reads back the data, the popup text and the menu
 * objects. SpeedUpTime counts half seconds, so 2400 units are the 20 minutes that the popup
 * announces.
 */
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Shell;

public class SpeedUpTests
{
    private static string HelpText => Help.helpPanelTxt.GetComponent<Label>()!.text;

    /// <summary>
    /// Type 2 takes 10 coins for 2400 units and type 1 takes 1 coin for 240. Half a coin short,
    /// neither coin nor time changes.
    /// </summary>
    [Theory]
    [InlineData(2, 10.0, 0.0, 2400, "获得了20分钟加速")]
    [InlineData(2, 9.5, 9.5, 0, "<sprite name=Coin>不足，可以通过黑市（播放广告）获得<sprite name=Coin>")]
    [InlineData(1, 1.0, 0.0, 240, "获得了2分钟加速")]
    [InlineData(1, 0.5, 0.5, 0, "<sprite name=Coin>不足，可以通过黑市（播放广告）获得<sprite name=Coin>")]
    public void PaidPacksCostCoinOrAreRefused(int type, double coin, double coinAfter, int gained, string popup)
    {
        using var s = new ShellScene();
        s.Host.Tap("NewGameButton");
        s.Data.Coin = coin;
        UI.useSetting.BuySpeedUp(type);
        Assert.Equal(coinAfter, s.Data.Coin);
        Assert.Equal(gained, s.Data.SpeedUpTime);
        Assert.Equal(popup, HelpText);
    }

    [Fact]
    public void FreeSpeedUpOncePerDayAndTheMenuShowsRealSeconds()
    {
        using var s = new ShellScene();
        s.Host.Tap("NewGameButton");
        // 2161 + 240 free units give 2401, an odd count, so 2401 / 2 = 1200.5 must show as 1200.
        s.Data.SpeedUpTime = 2161;
        UI.useSetting.SpeedUpMenuOpen();
        Assert.True(UI.useSetting.SpeedUpFreeButton!.activeSelf);
        UI.useSetting.BuySpeedUp(0);
        Assert.Equal((2401, 1), (s.Data.SpeedUpTime, s.Data.SpeedUpFree));
        Assert.Equal("目前剩余加速时间\n1200 / 7200秒", UI.useSetting.SpeedUpTimeTxt2!.text);
        Assert.False(UI.useSetting.SpeedUpFreeButton.activeSelf);
        UI.useSetting.BuySpeedUp(0);
        Assert.Equal(2401, s.Data.SpeedUpTime);
        Assert.Equal("每天只能免费1次", HelpText);
    }

    [Fact]
    public void TheMainScreenOpensTheSpeedUpMenuWithTheFreeSpeedUp()
    {
        using var host = TestGame.NewGame();
        Assert.True(host.Press("SpeedUpMenuButton")); // nothing covers it
        host.Release();
        Assert.True(UI.useSetting.SpeedUpMenu!.activeSelf);
        Assert.True(UI.useSetting.SpeedUpFreeButton!.activeSelf);
        Assert.Equal(1f, host.Scene.Time.timeScale);
    }

    [Fact]
    public void WithSpeedUpTimeLeftThePauseMenuStillReachesThePurchaseMenu()
    {
        using var b = new Battle.BattleScene();
        b.Data.SpeedUpTime = 100;
        b.StartScripted();
        b.Host.Tap("SpeedButton"); // switches to double speed, opens nothing
        Assert.False(UI.useSetting.SpeedUpMenu!.activeSelf);
        b.Host.Tap("暂停按钮");
        Assert.True(b.Host.Press("PauseSpeedUpButton"));
        b.Host.Release();
        Assert.True(UI.useSetting.SpeedUpMenu.activeSelf);
        UI.useSetting.BuySpeedUp(0);
        // 100 + 240 = 340 also proves that no unit was used up between the tap on SpeedButton and
        // this purchase.
        Assert.Equal(340, b.Data.SpeedUpTime);
        b.Host.Tap("SpeedUpCloseButton");
        b.Host.Tap("继续");
        // Closing the menu and resuming brings back the double speed chosen before the pause.
        Assert.Equal(2f, b.Scene.Time.timeScale);
    }
}
