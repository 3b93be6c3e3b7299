using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Facilities;

public class OfflineIncomeTests
{
    private const long Hour = 3600;

    /// <summary>Shrine at level 10 on Easy wave 50 makes 100 Power an hour; Garden 5 at best wave 50 makes 50 Point.</summary>
    private static FacilityScene Producing()
    {
        var s = new FacilityScene();
        s.Data.BuildLv[1] = 10; s.Data.NowWave = 50;
        s.Data.BuildLv[3] = 5; s.Data.MaxWave = 50;
        Assert.Equal((100.0, 50.0), (Help.收获P量(), Help.收获点量()));
        return s;
    }

    [Fact]
    public void WholeHoursAreSettledTheRestCountsTowardsTheNextAndTheStockStopsAtADay()
    {
        using var s = Producing();
        long t0 = s.Now;
        s.Build.ShowAllBuild();
        Assert.Equal((t0, 0.0), (s.Data.BankPowerTime, s.Data.BankPower));
        Assert.Equal("收获<sprite name=Power>\n0", s.Text("BankPowerTxt"));
        Assert.Same(UI.GreyButton, s.Face("BankPowerButton"));

        s.Clock.Now = s.Clock.Now.AddHours(3.5);
        s.Build.ShowAllBuild();
        Assert.Equal((t0 + 3 * Hour, 300.0), (s.Data.BankPowerTime, s.Data.BankPower));
        Assert.Equal((t0 + 3 * Hour, 150.0), (s.Data.BankScoreTime, s.Data.BankScore));
        Assert.Equal("收获<sprite name=Point>\n150", s.Text("BankScoreTxt"));
        Assert.Same(UI.OrangeButton, s.Face("BankScoreButton"));

        s.Clock.Now = s.Clock.Now.AddHours(0.5);
        s.Build.ShowAllBuild();
        Assert.Equal((t0 + 4 * Hour, 400.0), (s.Data.BankPowerTime, s.Data.BankPower));

        s.Clock.Now = s.Clock.Now.AddDays(3);
        s.Build.ShowAllBuild();
        Assert.Equal((t0 + 76 * Hour, 2400.0), (s.Data.BankPowerTime, s.Data.BankPower));
    }

    [Fact]
    public void StocksAreHiddenUntilTheirFacilityIsBuilt()
    {
        using var s = new FacilityScene();
        s.Build.ShowAllBuild();
        Assert.False(s.Build.BankPowerButton.activeSelf);
        Assert.False(s.Build.BankScoreButton.activeSelf);
        Assert.Equal((0L, 0L), (s.Data.BankPowerTime, s.Data.BankScoreTime));
    }

    [Fact]
    public void AClockSetBackNeitherCreatesNorDestroysStock()
    {
        using var s = Producing();
        long t0 = s.Now;
        s.Build.ShowAllBuild();
        s.Clock.Now = s.Clock.Now.AddHours(2);
        s.Build.ShowAllBuild();
        Assert.Equal(200.0, s.Data.BankPower);
        var real = s.Clock.Now;

        // Set back ten hours: nothing is taken and the settlement moment stays where it was.
        s.Clock.Now = real.AddHours(-10);
        s.Build.ShowAllBuild();
        s.Host.Step(3);
        Assert.Equal((t0 + 2 * Hour, 200.0), (s.Data.BankPowerTime, s.Data.BankPower));

        // Put right again: the ten hours spent in the past earn nothing; only real time counts.
        s.Clock.Now = real.AddMinutes(59);
        s.Build.ShowAllBuild();
        Assert.Equal(200.0, s.Data.BankPower);
        s.Clock.Now = real.AddHours(1);
        s.Build.ShowAllBuild();
        Assert.Equal((t0 + 3 * Hour, 300.0), (s.Data.BankPowerTime, s.Data.BankPower));
    }

    [Fact]
    public void AClockBeforeTheThresholdIsRefusedAndTheStocksStayHiddenAndUntouched()
    {
        using var s = Producing();
        s.Data.BankPower = 70; s.Data.BankPowerTime = 63874708210 - 5 * Hour;
        s.Clock.Now = new DateTime(2025, 2, 9, 14, 30, 9, DateTimeKind.Local);
        Assert.Equal(63874708209, s.Now);
        s.Host.Tap("设施");
        Assert.Equal("系统时间与实际时间相差过大，无法获得离线收益", s.HelpText);
        Assert.False(s.Build.BankPowerButton.activeSelf);
        Assert.True(s.Host.Scene.Find(GameNames.Facility(1)) != null);
        Assert.Equal(70.0, s.Data.BankPower);
        Assert.Equal(0L, s.Data.BankScoreTime);

        s.CloseHelp();
        s.Clock.Now = s.Clock.Now.AddSeconds(1);
        s.Build.ShowAllBuild();
        Assert.False(s.HelpShown);
        Assert.Equal(70.0 + 5 * 100, s.Data.BankPower);
    }

    [Fact]
    public void StocksSettleWhileTheGameRunsWithoutOpeningTheScreen()
    {
        using var s = Producing();
        long t0 = s.Now;
        s.Host.Step();
        Assert.Equal((t0, t0), (s.Data.BankPowerTime, s.Data.BankScoreTime));

        s.Clock.Now = s.Clock.Now.AddHours(2.2);
        s.Host.Step();
        Assert.Equal((200.0, 100.0), (s.Data.BankPower, s.Data.BankScore));
        Assert.False(s.Build.BuildListMenu.activeSelf);

        // An open screen shows the new amounts at once.
        s.Build.ShowAllBuild();
        s.Clock.Now = s.Clock.Now.AddHours(1);
        s.Host.Step();
        Assert.Equal("收获<sprite name=Power>\n300", s.Text("BankPowerTxt"));
    }

    [Fact]
    public void ContinuingASaveSettlesTheHoursTheGameWasClosedAtTheRateItWasLeftWith()
    {
        var folder = Path.Combine(Path.GetTempPath(), "wavekeeper-offline-" + Guid.NewGuid().ToString("N"));
        try
        {
            long t0;
            using (var first = new FacilityScene(new TestServices(folder)))
            {
                first.Data.BuildLv[1] = 10; first.Data.NowWave = 50;
                first.Build.ShowAllBuild();
                t0 = first.Data.BankPowerTime;
                UI.useSave.SaveGame();
            }
            var services = new TestServices(folder);
            services.FakeClock.Now = services.FakeClock.Now.AddHours(5.5);
            using var host = new HeadlessHost(sc => GameSetup.BuildScene(sc, new GameOptions()), services);
            host.Step();
            host.Tap("ContinueButton");
            host.Step();
            Assert.Equal((t0 + 5 * Hour, 500.0), (UI.gameData.BankPowerTime, UI.gameData.BankPower));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void InExtraThePowerPopupStaysShutAndTheNextSettlementEmptiesThePowerStock()
    {
        using var s = Producing();
        s.Build.ShowAllBuild();
        s.Data.BankPower = 500;
        s.Data.NowHard = 5;
        s.Build.GainOpen(1);
        Assert.False(s.Build.GainMenu.activeSelf);

        s.Clock.Now = s.Clock.Now.AddHours(1);
        s.Build.ShowAllBuild();
        Assert.Equal(0.0, s.Data.BankPower);
        s.Build.GainOpen(2);
        Assert.True(s.Build.GainMenu.activeSelf);
    }
}
