/*
 * Covers the popup for collecting the Power and Point stocks and its options paid with Coin.
 * GainOpen takes 1 for Power or 2 for Point and decides which stock the popup works on; GetGain
 * then carries out an option on it, so the order of the two calls matters. The tests tap the
 * buttons, and also call GetGain directly to show that a hidden or unsuitable option changes
 * nothing.
 */
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Facilities;

public class StockOptionTests
{
    /// <summary>
    /// The message GetGain shows when an option cannot be paid for.
    /// </summary>
    private const string CoinShort = "<sprite name=Coin>不足，可以通过黑市（播放广告）获得<sprite name=Coin>";

    /// <summary>Power stock of <paramref name="stock"/> at 100 an hour, settled half an hour ago; Point at 50 an hour.</summary>
    private static FacilityScene WithStock(double stock, double coin)
    {
        var s = new FacilityScene();
        s.Data.BuildLv[1] = 10; s.Data.NowWave = 50;
        s.Data.BuildLv[3] = 5; s.Data.MaxWave = 50;
        // Half an hour is less than a whole one, so the ShowAllBuild below leaves the given stock
        // as it is, and the popup has 30 minutes left to show.
        s.Data.BankPowerTime = s.Data.BankScoreTime = s.Now - 1800;
        s.Data.BankPower = stock;
        s.Data.Coin = coin;
        s.Build.ShowAllBuild();
        return s;
    }

    [Fact]
    public void PopupTellsRateStockCapAndTheWaitForTheNextSettlement()
    {
        using var s = WithStock(350, 0);
        s.Host.Tap("BankPowerButton");
        Assert.True(s.Build.GainMenu.activeSelf);
        Assert.Equal(GameNames.Facility(1) + "可以随时间获得<sprite name=Power>\n当前产量 100/小时 存量上限24小时\n存量 350 / 2400\n"
            + "距离下次结算时间 30分钟\n可以通过黑市（播放广告）获得<sprite name=Coin>", s.Build.GainInf.text);
        // The popup has one group for a filled stock and one for an empty one, and shows one of
        // them. Power holds 350 here, Point nothing.
        Assert.True(s.Build.Gain有货.activeSelf);
        Assert.False(s.Build.Gain无货.activeSelf);
        Assert.True(s.Build.Gain1H.activeSelf);
        // 350 at 100 an hour is 3 whole hours, at 2 Coin each.
        Assert.Equal("消耗6<sprite name=Coin>获得两倍量", s.Build.GainGCostTxt.text);

        s.Build.GainOpen(2);
        Assert.StartsWith(GameNames.Facility(3) + "可以随时间获得<sprite name=Point>\n当前产量 50/小时", s.Build.GainInf.text);
        Assert.False(s.Build.Gain有货.activeSelf);
        Assert.True(s.Build.Gain无货.activeSelf);
    }

    /// <summary>
    /// Only whole hours count: 550 is 5 hours and costs 10. A stock of 50 has none and pays the
    /// minimum of 2; 2400 is the full day at 48.
    /// </summary>
    [Theory]
    [InlineData(50, 2)]
    [InlineData(100, 2)]
    [InlineData(550, 10)]
    [InlineData(2400, 48)]
    public void CollectingDoubledCostsTwoCoinPerWholeHourAndAtLeastTwo(double stock, double cost)
    {
        // One Coin short, so the first attempt must leave stock, Coin and Power unchanged.
        using var s = WithStock(stock, cost - 1);
        s.Build.GainOpen(1);
        s.Build.GetGain(1);
        Assert.Equal(CoinShort, s.HelpText);
        Assert.Equal((stock, cost - 1, 0.0), (s.Data.BankPower, s.Data.Coin, s.Data.PowerPoint));

        s.Data.Coin = cost;
        s.Build.GetGain(1);
        Assert.Equal((0.0, 0.0, 2 * stock), (s.Data.BankPower, s.Data.Coin, s.Data.PowerPoint));
        Assert.False(s.Build.GainMenu.activeSelf);
        Assert.Equal("收获<sprite name=Power>\n0", s.Text("BankPowerTxt"));
    }

    [Fact]
    public void CollectingTakesTheWholeStockForFree()
    {
        // No Coin at all, which shows that plain collecting is free.
        using var s = WithStock(0, 0);
        s.Data.BankScore = 120;
        s.Build.GainOpen(2);
        s.Host.Tap("GainCollect");
        Assert.Equal((0.0, 120.0), (s.Data.BankScore, s.Data.ScorePoint));
        Assert.False(s.Build.GainMenu.activeSelf);
        Assert.Equal("120", s.Text("ScoreTxt"));
    }

    [Fact]
    public void OneHourDoubledNeedsTwoCoinAndAHourInStockAndKeepsThePopupOpen()
    {
        using var s = WithStock(150, 4);
        s.Build.GainOpen(1);
        s.Host.Tap("Gain1H");
        // One hour's 100 leaves the stock and is paid out twice, for 2 Coin.
        Assert.Equal((50.0, 200.0, 2.0), (s.Data.BankPower, s.Data.PowerPoint, s.Data.Coin));
        Assert.True(s.Build.GainMenu.activeSelf);
        Assert.False(s.Build.Gain1H.activeSelf);            // less than an hour left

        // Called directly because the button is hidden. The 2 Coin would pay, but 50 is less than
        // an hour's 100, so nothing changes.
        s.Build.GetGain(2);
        Assert.Equal(CoinShort, s.HelpText);
        Assert.Equal((50.0, 200.0, 2.0), (s.Data.BankPower, s.Data.PowerPoint, s.Data.Coin));
    }

    [Fact]
    public void BuyingAnHourAnswersFiveOnPowerAndThreeOnPointAndLeavesTheStock()
    {
        using var s = WithStock(150, 10);
        s.Build.GainOpen(1);
        // Option 3 belongs to Point, so on the Power popup it does nothing.
        s.Build.GetGain(3);
        Assert.Equal((10.0, 0.0), (s.Data.Coin, s.Data.PowerPoint));
        s.Host.Tap("GainBuyHour");
        // Power's purchase costs 5 Coin and adds one hour's 100, without touching the 150 in
        // stock.
        Assert.Equal((5.0, 100.0, 150.0), (s.Data.Coin, s.Data.PowerPoint, s.Data.BankPower));

        s.Build.GainOpen(2);
        // The other way round: option 5 is Power's and is ignored on Point. The button below sends
        // the right one, also for 5 Coin.
        s.Build.GetGain(5);
        Assert.Equal((5.0, 0.0), (s.Data.Coin, s.Data.ScorePoint));
        s.Host.Tap("GainBuyHour");
        Assert.Equal((0.0, 50.0), (s.Data.Coin, s.Data.ScorePoint));
        Assert.True(s.Build.GainMenu.activeSelf);

        s.Build.GetGain(3);
        Assert.Equal(CoinShort, s.HelpText);
        Assert.Equal(50.0, s.Data.ScorePoint);

        // An unknown option number must have no effect.
        s.Build.GetGain(9);
        Assert.Equal((0.0, 50.0), (s.Data.Coin, s.Data.ScorePoint));
    }

    [Fact]
    public void NothingIsSoldWhileTheFacilityProducesNothing()
    {
        using var s = WithStock(0, 10);
        s.Data.NowWave = 1; s.Data.BuildLv[1] = 1;          // 1 × 1 / 5 rounds down to 0 an hour
        Assert.Equal(0.0, Help.收获P量());
        s.Build.GainOpen(1);
        // An hour's production is 0, so there is nothing to sell. The direct calls below check
        // that GetGain refuses by itself, not just by the hidden button.
        Assert.False(s.Build.GainBuyHour!.activeSelf);
        s.Build.GetGain(5);
        s.Build.GetGain(2);
        Assert.Equal((10.0, 0.0), (s.Data.Coin, s.Data.PowerPoint));
    }
    [Fact]
    public void TheDoubledCollectChargesThePriceItShowedWhileTheStockWaitsForTheScreen()
    {
        using var s = WithStock(350, 100);
        s.Build.GainOpen(1);
        Assert.Equal("消耗6<sprite name=Coin>获得两倍量", s.Build.GainGCostTxt.text);
        s.Clock.Now = s.Clock.Now.AddHours(5); // hours pass under the open popup
        s.Host.Step(30);
        Assert.Equal(350, s.Data.BankPower);
        // The payment has to come before the screen is refreshed. Settling the five hours first
        // would make the stock 850 and the price 16, not the 6 shown.
        s.Build.GetGain(1);
        Assert.Equal((94.0, 700.0), (s.Data.Coin, s.Data.PowerPoint));
        // The next opening of the screen settles the five hours at the rate of that moment.
        Assert.Equal(500, s.Data.BankPower);
    }

    /// <summary>
    /// Options are judged one by one, each button turning red when its own price exceeds the Coin
    /// held.
    /// </summary>
    [Theory]
    [InlineData(100, "YellowButton", "YellowButton", "YellowButton")]
    [InlineData(4, "RedButton", "YellowButton", "RedButton")] // doubled costs 6, one hour 2, buying 5
    [InlineData(0, "RedButton", "RedButton", "RedButton")]
    public void CoinOptionsShowWhetherTheyCanBePaid(double coin, string doubled, string hour, string buy)
    {
        using var s = WithStock(350, coin);
        s.Build.GainOpen(1);
        Sprite Face(string name) => s.Host.Find(name)!.GetComponent<Image>()!.sprite!;
        // Any name but YellowButton is taken as red, so a further face in the rows above needs a
        // case here.
        Sprite Named(string face) => face == "YellowButton" ? UI.YellowButton : UI.RedButton;
        Assert.Same(Named(doubled), Face("GainDouble"));
        Assert.Same(Named(hour), Face("Gain1H"));
        Assert.Same(Named(buy), Face("GainBuyHour"));
    }
}

