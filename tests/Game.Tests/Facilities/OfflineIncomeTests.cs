/*
 * Tests the stocks of Power and Point that facilities build up while time passes. ShowAllBuild
 * settles them: it counts the whole hours since BankPowerTime or BankScoreTime, adds them at the
 * current rate up to a day's worth, and moves that time forward. The tests drive the fake clock
 * and call ShowAllBuild, since neither passing time nor game steps settle anything. They also
 * cover clocks set wrong, saves reopened later and Extra difficulty.
 */
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Facilities;

public class OfflineIncomeTests
{
    /// <summary>
    /// In seconds, the unit of NowTime and of the saved settlement times.
    /// </summary>
    private const long Hour = 3600;

    /// <summary>Shrine at level 10 on Easy wave 50 makes 100 Power an hour; Garden 5 at best wave 50 makes 50 Point.</summary>
    private static FacilityScene Producing()
    {
        var s = new FacilityScene();
        s.Data.BuildLv[1] = 10; s.Data.NowWave = 50;
        s.Data.BuildLv[3] = 5; s.Data.MaxWave = 50;
        // Checks the rates up front, so that a changed formula fails here and not in the sums
        // below. Power is level × wave / 5: 10 × 50 / 5 = 100.
        Assert.Equal((100.0, 50.0), (Help.收获P量(), Help.收获点量()));
        return s;
    }

    [Fact]
    public void WholeHoursAreSettledTheRestCountsTowardsTheNextAndTheStockStopsAtADay()
    {
        using var s = Producing();
        long t0 = s.Now;
        // The first settlement has no earlier moment to count from, so it only sets the time to
        // now and earns nothing.
        s.Build.ShowAllBuild();
        Assert.Equal((t0, 0.0), (s.Data.BankPowerTime, s.Data.BankPower));
        Assert.Equal("收获<sprite name=Power>\n0", s.Text("BankPowerTxt"));
        Assert.Same(UI.GreyButton, s.Face("BankPowerButton"));

        s.Clock.Now = s.Clock.Now.AddHours(3.5);
        // Of 3.5 hours three are paid, and the time moves by exactly three. Moving it to now would
        // lose the half hour that the next step completes.
        s.Build.ShowAllBuild();
        Assert.Equal((t0 + 3 * Hour, 300.0), (s.Data.BankPowerTime, s.Data.BankPower));
        Assert.Equal((t0 + 3 * Hour, 150.0), (s.Data.BankScoreTime, s.Data.BankScore));
        Assert.Equal("收获<sprite name=Point>\n150", s.Text("BankScoreTxt"));
        Assert.Same(UI.OrangeButton, s.Face("BankScoreButton"));

        s.Clock.Now = s.Clock.Now.AddHours(0.5);
        s.Build.ShowAllBuild();
        Assert.Equal((t0 + 4 * Hour, 400.0), (s.Data.BankPowerTime, s.Data.BankPower));

        s.Clock.Now = s.Clock.Now.AddDays(3);
        // 72 more hours would bring 7200, but the stock stops at 24 × 100 = 2400. The time still
        // moves over all of them, 4 + 72 = 76, so hours beyond the cap are not paid later.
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
        // With nothing built the times stay 0, so hours before the facility exists are not counted
        // from here.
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

        // Set back ten hours: nothing is taken, and the settlement moment comes back to the clock's now.
        s.Clock.Now = real.AddHours(-10);
        s.Build.ShowAllBuild();
        // Game steps must not change the stock or the settlement time either.
        s.Host.Step(3);
        Assert.Equal((s.Now, 200.0), (s.Data.BankPowerTime, s.Data.BankPower));

        // Income goes on from there, an hour at a time.
        s.Clock.Now = s.Clock.Now.AddMinutes(59);
        s.Build.ShowAllBuild();
        Assert.Equal(200.0, s.Data.BankPower);
        // Completes the hour counted from the set-back clock: 59 minutes gave nothing, 60 give
        // 100.
        s.Clock.Now = s.Clock.Now.AddMinutes(1);
        s.Build.ShowAllBuild();
        Assert.Equal(300.0, s.Data.BankPower);
    }

    [Fact]
    public void IncomeResumesAtOnceAfterTheClockWasSetYearsAheadAndBack()
    {
        using var s = Producing();
        s.Build.ShowAllBuild();
        var real = s.Clock.Now;
        s.Clock.Now = real.AddYears(10);
        // Moves the settlement time ten years ahead together with the clock.
        s.Build.ShowAllBuild();
        Assert.Equal(2400.0, s.Data.BankPower); // a day's worth, the cap
        s.Data.BankPower = 0; // collected
        s.Clock.Now = real;
        // The settlement time now lies in the future and must be pulled back to now. Left there,
        // no hour would count until the clock had caught up.
        s.Build.ShowAllBuild();
        Assert.Equal((s.Now, 0.0), (s.Data.BankPowerTime, s.Data.BankPower));
        s.Clock.Now = real.AddHours(2);
        s.Build.ShowAllBuild();
        Assert.Equal(200.0, s.Data.BankPower);
    }

    [Fact]
    public void AClockBeforeTheThresholdIsRefusedAndTheStocksStayHiddenAndUntouched()
    {
        using var s = Producing();
        // Puts the last settlement five hours before the first accepted moment, so those hours can
        // be paid once the clock reaches it.
        s.Data.BankPower = 70; s.Data.BankPowerTime = 63874708210 - 5 * Hour;
        s.Clock.Now = new DateTime(2025, 2, 9, 14, 30, 9, DateTimeKind.Local);
        // Makes sure the local time above really is one second under the limit; otherwise the
        // refusal would not be tested at its edge.
        Assert.Equal(63874708209, s.Now);
        s.Host.Tap("设施");
        Assert.Equal("系统时间与实际时间相差过大，无法获得离线收益", s.HelpText);
        Assert.False(s.Build.BankPowerButton.activeSelf);
        Assert.True(s.Host.Scene.Find(GameNames.Facility(1)) != null);
        Assert.Equal(70.0, s.Data.BankPower);
        // Refusal leaves the times alone too: the Point stock has not even had its first
        // settlement.
        Assert.Equal(0L, s.Data.BankScoreTime);

        s.CloseHelp();
        // Reaches the limit itself, which is accepted. The stock of 70 was kept and the five hours
        // are added to it.
        s.Clock.Now = s.Clock.Now.AddSeconds(1);
        s.Build.ShowAllBuild();
        Assert.False(s.HelpShown);
        Assert.Equal(70.0 + 5 * 100, s.Data.BankPower);
    }

    [Fact]
    public void StocksSettleWhenTheScreenOpensAtTheRateOfThatMoment()
    {
        using var s = Producing();
        s.Build.ShowAllBuild();
        s.Clock.Now = s.Clock.Now.AddHours(2.2);
        s.Host.Step(5);
        Assert.Equal((0.0, 0.0), (s.Data.BankPower, s.Data.BankScore));
        Assert.Equal("收获<sprite name=Power>\n0", s.Text("BankPowerTxt")); // the open screen waits for a refresh

        s.Data.BuildLv[1] = 20; // 200 an hour from now: the rate of the settlement counts for all its hours
        s.Build.ShowAllBuild();
        // Two whole hours passed: 2 × 200 Power at the new rate, and 2 × 50 Point.
        Assert.Equal((400.0, 100.0), (s.Data.BankPower, s.Data.BankScore));
        Assert.Equal("收获<sprite name=Power>\n400", s.Text("BankPowerTxt"));
    }

    [Fact]
    public void ContinuingASaveSettlesTheHoursTheGameWasClosedWhenTheScreenOpens()
    {
        var folder = Path.Combine(Path.GetTempPath(), "wavekeeper-offline-" + Guid.NewGuid().ToString("N"));
        try
        {
            long t0;
            // The first scene has to be disposed before the second host is built, because both
            // work through the same static UI state.
            using (var first = new FacilityScene(new TestServices(folder)))
            {
                first.Data.BuildLv[1] = 10; first.Data.NowWave = 50;
                first.Build.ShowAllBuild();
                t0 = first.Data.BankPowerTime;
                UI.useSave.SaveNow();
            }
            var services = new TestServices(folder);
            // The new services bring their own fake clock. The five whole hours come out only if
            // it starts at about the same moment as the first one.
            services.FakeClock.Now = services.FakeClock.Now.AddHours(5.5);
            using var host = new HeadlessHost(sc => GameSetup.BuildScene(sc, new GameOptions()), services);
            host.Step();
            host.Tap("ContinueButton");
            host.Step();
            // Loading the save pays nothing yet; opening the screen does.
            Assert.Equal(0.0, UI.gameData.BankPower);
            host.Tap("设施");
            Assert.Equal((t0 + 5 * Hour, 500.0), (UI.gameData.BankPowerTime, UI.gameData.BankPower));
        }
        finally
        {
            // The second host is already disposed here, as its using scope ends with the try
            // block.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void InExtraThePowerPopupStaysShutAndTheNextSettlementEmptiesThePowerStock()
    {
        using var s = Producing();
        s.Build.ShowAllBuild();
        // Gives the stock something to lose, so that the 0 after the settlement proves it was
        // emptied rather than just not filled.
        s.Data.BankPower = 500;
        s.Data.NowHard = 5;
        s.Build.GainOpen(1);
        Assert.False(s.Build.GainMenu.activeSelf);

        s.Clock.Now = s.Clock.Now.AddHours(1);
        s.Build.ShowAllBuild();
        Assert.Equal(0.0, s.Data.BankPower);
        // Only Power is shut off in Extra; the Point popup still opens.
        s.Build.GainOpen(2);
        Assert.True(s.Build.GainMenu.activeSelf);
    }
}
