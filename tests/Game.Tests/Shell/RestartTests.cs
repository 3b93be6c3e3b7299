/*
 * Covers the restart menu and what a restart does to the record, along with the daily reset,
 * autosaving and the menu's help. Most tests start a new game through NewRun, write progress
 * straight into Data, open the menu, select and call DoReStart. Selections live in the menu until
 * DoReStart applies them, so the order open, select, confirm matters. Time is driven by stepping
 * frames, 60 to a second, or by moving the fake clock.
 */
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Shell;

public class RestartTests
{
    /// <summary>
    /// The caller owns the returned scene and must dispose it.
    /// </summary>
    private static ShellScene NewRun()
    {
        var s = new ShellScene();
        s.Host.Tap("NewGameButton");
        return s;
    }

    [Fact]
    public void ReopenedMenuShowsNoChoiceAndConfirmingAtOnceChangesNothing()
    {
        using var s = NewRun();
        // Current and best progress are set alike, so that an unwanted restart would show in
        // NowHard and NowWave.
        s.Data.MaxHard = 4; s.Data.MaxWave = 120; s.Data.NowHard = 4; s.Data.NowWave = 120;
        UI.useMain.ReStartMenuOpen();
        UI.useMain.HardSelect(4);
        UI.useMain.ReStartMenuClose();

        UI.useMain.ReStartMenuOpen();
        for (int id = 1; id <= 5; id++)
        {
            var button = UI.useMain.ReStart_HardSelect[id]!;
            // Difficulty 4 was selected before closing; a grey sprite on all five shows the choice
            // was forgotten.
            Assert.Same(UI.GreyButton, button.GetComponent<Image>()!.sprite);
        }
        // Best difficulty 4 at wave 120 is not enough for the fifth button, which stays hidden.
        Assert.Equal(new[] { true, true, true, true, false }, Enumerable.Range(1, 5).Select(i => UI.useMain.ReStart_HardSelect[i]!.activeSelf));
        UI.useMain.DoReStart();
        Assert.Equal((4, 120), (s.Data.NowHard, s.Data.NowWave));
        Assert.True(UI.useMain.ReStartMenu.activeSelf);
    }

    [Theory]
    [InlineData(1, 51, "Easy WaveClear")]
    [InlineData(2, 37, "Normal Wave37")]
    public void ResultLineJoinsWaveAndNumberOrClear(int hard, int wave, string firstLine)
    {
        using var s = NewRun();
        s.Data.NowHard = hard; s.Data.NowWave = wave;
        UI.useMain.ReStartMenuOpen();
        // Wave 51 on difficulty 1 reads as cleared, while wave 37 on difficulty 2 shows its
        // number, with no space after "Wave".
        Assert.StartsWith(firstLine + "\n<sprite name=Full>+", UI.useMain.ReStartGetTxt.text);
    }

    [Fact]
    public void ResetDropsLevelsToOneKeepsLockedHeroesAndRanksAndAppliesTraits()
    {
        using var s = NewRun();
        s.Data.CheckPoint[0] = 1;
        s.Data.HeroLv[1] = 57; s.Data.HeroLv[2] = 1; s.Data.HeroRank[1] = 3;
        s.Data.PowerPoint = 1234; s.Data.ScorePoint = 99; s.Data.NowWave = 51; s.Data.GameStage = 4;
        UI.useMain.ReStartMenuOpen();
        UI.useMain.ModelSelect(1);
        UI.useMain.ModelSelect(2);
        Assert.Equal((0, 0), (s.Data.Model1, s.Data.Model2)); // chosen, not yet applied
        UI.useMain.HardSelect(2);
        UI.useMain.DoReStart();

        // Hero 1 falls from 57 to 1 and hero 2 stays at 1, while entries still at 0 are not lifted
        // to 1.
        Assert.Equal(new[] { 0, 1, 1, 1, 0, 0 }, s.Data.HeroLv[..6]);
        Assert.Equal(3, s.Data.HeroRank[1]);
        // PowerPoint belongs to the run and is cleared; ScorePoint survives it.
        Assert.Equal((0.0, 99.0), (s.Data.PowerPoint, s.Data.ScorePoint));
        // Choosing a difficulty above the best raises MaxHard to 2 and starts MaxWave again from
        // 0.
        Assert.Equal((2, 1, 2, 0), (s.Data.NowHard, s.Data.NowWave, s.Data.MaxHard, s.Data.MaxWave));
        Assert.Equal((1, 1), (s.Data.Model1, s.Data.Model2));
        Assert.Equal(5, s.Data.GameStage);
        Assert.False(UI.useMain.ReStartMenu.activeSelf);
    }

    [Fact]
    public void LowerDifficultyKeepsTheBestAndExtraNeverTouchesItAndClearsTraits()
    {
        using var s = NewRun();
        s.Data.MaxHard = 4; s.Data.MaxWave = 260; s.Data.Model1 = 1; s.Data.Model2 = 1;
        UI.useMain.ReStartMenuOpen();
        UI.useMain.HardSelect(1);
        UI.useMain.DoReStart();
        // Difficulty 1 is below the best of 4, so the record of wave 260 stays.
        Assert.Equal((4, 260), (s.Data.MaxHard, s.Data.MaxWave));

        UI.useMain.ReStartMenuOpen();
        UI.useMain.HardSelect(5);
        UI.useMain.DoReStart();
        Assert.Equal((4, 260), (s.Data.MaxHard, s.Data.MaxWave));
        // The extra mode is difficulty 5, yet MaxHard stays 4. Both traits drop from 1 to 0, and a
        // boss is set for the battle.
        Assert.Equal((5, 0, 0, 1), (s.Data.NowHard, s.Data.Model1, s.Data.Model2, s.Data.BossBattleID));
    }

    [Theory]
    [InlineData("0", 0, 1)]
    [InlineData("", 12, 12)]
    [InlineData("5", 12, 5)]
    [InlineData("13", 12, 12)]
    [InlineData("-3", 12, 12)]
    public void ExtraStartsAtTheTypedLevelWhenItIsWithinTheBest(string typed, int best, int expectedWave)
    {
        using var s = NewRun();
        s.Data.MaxHard = 4; s.Data.MaxWave = 251; s.Data.ExBossLv[1] = best;
        UI.useMain.ReStartMenuOpen();
        UI.useMain.HardSelect(5);
        UI.useMain.EXBossLv.text = typed;
        UI.useMain.DoReStart();
        // With a best of 12, typing 5 starts at 5, while 13 and -3 lie outside the range and fall
        // back to 12. With a best of 0 the start is still 1, the lowest level.
        Assert.Equal(expectedWave, s.Data.NowWave);
    }

    [Theory]
    [InlineData(2, 100, false, false, false)]
    [InlineData(2, 101, true, false, false)]
    [InlineData(3, 250, true, false, false)]
    [InlineData(3, 251, true, true, false)]
    [InlineData(4, 250, true, true, false)]
    [InlineData(4, 251, true, true, true)]
    public void DifficultyButtonsUnlockWithProgress(int maxHard, int maxWave, bool hard, bool lunatic, bool extra)
    {
        using var s = NewRun();
        s.Data.MaxHard = maxHard; s.Data.MaxWave = maxWave;
        UI.useMain.ReStartMenuOpen();
        // Buttons 3, 4 and 5. Each opens once the difficulty before it is the best reached and its
        // wave passes a limit: above 100 for button 3, above 250 for the others. A higher best
        // difficulty keeps the earlier buttons open.
        var shown = Enumerable.Range(3, 3).Select(i => UI.useMain.ReStart_HardSelect[i]!.activeSelf).ToArray();
        Assert.Equal(new[] { hard, lunatic, extra }, shown);
    }

    [Fact]
    public void DateCheckResetsDailyCountersOnlyOnANewDay()
    {
        using var s = NewRun();
        var clock = s.Host.Services.FakeClock;
        // Today's date is stored in the clock's own format, so the first check finds no new day.
        s.Data.DateYMD = clock.ShortDate(clock.Now.Date);
        s.Data.ADTimesToday = 3; s.Data.SpeedUpFree = 1;
        UI.useMain.DateCheck();
        Assert.Equal((3, 1), (s.Data.ADTimesToday, s.Data.SpeedUpFree));

        clock.Now = clock.Now.AddDays(1);
        UI.useMain.DateCheck();
        Assert.Equal((0, 0), (s.Data.ADTimesToday, s.Data.SpeedUpFree));
        Assert.Equal(clock.ShortDate(clock.Now.Date), s.Data.DateYMD);

        // An unreadable date does not count as a new day: the counter stays, but today's date is
        // written so that the next check can compare.
        s.Data.DateYMD = "not a date"; s.Data.SpeedUpFree = 1;
        UI.useMain.DateCheck();
        Assert.Equal(1, s.Data.SpeedUpFree);
        Assert.Equal(clock.ShortDate(clock.Now.Date), s.Data.DateYMD);
    }

    private static int Saves(ShellScene s)
    {
        UI.useSave.FinishWrites(); // saves are written in the background and reported when done
        // Counts since the scene was created, so the expected numbers below are running totals.
        return s.Host.Log.Lines.Count(l => l.Message == "存档成功");
    }

    [Fact]
    public void AutoSaveEveryFiveGameSecondsFromWaveTwoButNotPausedOrInThePuzzle()
    {
        using var s = NewRun();
        s.Host.Step(6 * 60);
        Assert.Equal(0, Saves(s)); // wave 1: no battle won in the run yet

        s.Data.NowWave = 2;
        // Starts the interval at a known point: 298 frames give no save, and two more complete the
        // 300.
        Damage.AutoSaveTimer = 0;
        s.Host.Step(5 * 60 - 2);
        Assert.Equal(0, Saves(s));
        s.Host.Step(2);
        Assert.Equal(1, Saves(s));
        s.Host.Step(5 * 60);
        Assert.Equal(2, Saves(s));

        s.Host.Scene.Time.timeScale = 0; // paused: game time stands still
        s.Host.Step(12 * 60);
        Assert.Equal(2, Saves(s));
        s.Host.Scene.Time.timeScale = 1;

        UI.useCountGame.CountGameMenu.SetActive(true);
        // Twelve seconds would be enough for two saves, so an unchanged total shows that the open
        // puzzle menu holds them back.
        s.Host.Step(12 * 60);
        Assert.Equal(2, Saves(s));
    }

    [Theory]
    [InlineData(1, 51, 0, 0, 5)]
    [InlineData(2, 100, 1, 0, 11)]  // barrier +10 %
    [InlineData(4, 301, 1, 1, 46)]  // both traits, few night marks: 36 × 130 %
    [InlineData(3, 19, 0, 0, 0)]
    public void TheResetPaysItsFullAndClearsTheRunsCounters(int hard, int wave, int barrier, int night, int full)
    {
        using var s = NewRun();
        s.Data.MaxHard = 4; s.Data.MaxWave = 260;
        s.Data.NowHard = hard; s.Data.NowWave = wave;
        s.Data.Model1 = barrier; s.Data.Model2 = night; s.Data.NightTime = 9;
        // Starts above zero to show that the payment is added to what is there, not written over
        // it.
        s.Data.FullPower = 3;
        s.Data.RareEM = 4; s.Data.BankPower = 777; s.Data.BankPowerTime = 1;
        string seed = s.Data.Seed;
        UI.useMain.ReStartMenuOpen();
        // The menu has to announce the same amount that DoReStart pays below. Fractions are
        // dropped: 36 × 1.3 is 46.8 and pays 46.
        Assert.EndsWith("<sprite name=Full>+" + full, UI.useMain.ReStartGetTxt.text);
        UI.useMain.HardSelect(1);
        UI.useMain.DoReStart();
        Assert.Equal(3 + full, s.Data.FullPower);
        // All three were given non-zero values above, so these zeros come from the restart.
        Assert.Equal((0, 0, 0.0), (s.Data.RareEM, s.Data.NightTime, s.Data.BankPower));
        Assert.Equal(Damage.NowTime(), s.Data.BankPowerTime);
        Assert.NotEqual(seed, s.Data.Seed);
        Assert.Equal(8, s.Data.Seed.Length);
    }

    [Fact]
    public void TheResetMenuPlaysItsMusicAndNeitherClosingNorConfirmingChangesIt()
    {
        using var s = NewRun();
        s.Data.NowWave = 30;
        UI.useMain.ReStartMenuOpen();
        // Leaves time for the previous track to fade out before the current track is read.
        s.Host.Step(130);
        Assert.Equal(4, UI.useSetting.currentBGMID);
        UI.useMain.ReStartMenuClose();
        s.Host.Step(130);
        Assert.Equal(4, UI.useSetting.currentBGMID);

        UI.useMain.ReStartMenuOpen();
        UI.useMain.HardSelect(1);
        UI.useMain.DoReStart();
        s.Host.Step(130);
        Assert.Equal(4, UI.useSetting.currentBGMID);
    }
}

public class RestartHelpTests
{
    [Fact]
    public void TopicButtonsAndLongPressesOpenTheirHelp()
    {
        using var s = new ShellScene();
        s.Host.Tap("NewGameButton");
        s.Data.MaxHard = 3;
        UI.useMain.ReStartMenuOpen();
        s.Host.Step();
        Assert.True(Help.TeachPanel.activeSelf); // the new game's lesson covers the screen until closed
        Help.TeachPanel.SetActive(false);
        Assert.True(s.Host.Tap("难度"));
        Assert.StartsWith("根据难度选择", Help.helpPanelTxt.GetComponent<Label>()!.text);
        // Closed here so that the next check can only pass if the long press opens the help again.
        Help.helpPanel.SetActive(false);

        // Holding the difficulty button shows that difficulty's own help text.
        s.Host.Hold("Hard", 0.7f);
        Assert.True(Help.helpPanel.activeSelf);
        Assert.StartsWith("wave数：250", Help.helpPanelTxt.GetComponent<Label>()!.text);
    }
}
