/*
 * Covers what a hero's levels and ranks cost, where both stop, and how the panel's buttons spend
 * the currencies. Levels are paid with PowerPoint and bounded by LvMax; ranks are paid with
 * FullPower and bounded by the run's progress. A price of 0 means that nothing is for sale. The
 * theories call the price methods directly, while the two long tests tap the real buttons in
 * sequence, so each step there starts from the balance the step before it left.
 */
using Wavekeeper.Game;
using Xunit;

namespace Wavekeeper.Tests.Heroes;

public class LevelAndRankTests
{
    /// <summary>
    /// The price is the sum over the levels bought, starting with the current one: ten levels from
    /// 1 cost 1+2+...+10 = 55. The rows fit a price that grows by 1 per level up to 100, by 2 up to
    /// 200 and by 3 from there to 500: level 199 costs 100 + 2*99 = 298.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 200, 1)]
    [InlineData(1, 10, 200, 55)]
    [InlineData(1, 100, 200, 5050)]
    [InlineData(99, 1, 200, 99)]
    [InlineData(100, 1, 200, 100)]
    [InlineData(199, 1, 200, 298)]
    [InlineData(200, 1, 600, 300)]
    [InlineData(499, 1, 600, 1197)]
    [InlineData(500, 1, 600, 1200)]
    [InlineData(195, 10, 200, 1470)] // only the five levels below the cap are paid
    [InlineData(200, 1, 200, 0)]
    [InlineData(250, 100, 200, 0)]   // above a lowered cap nothing is sold
    [InlineData(5, 0, 200, 0)]
    public void LevelPriceFollowsTheBandsAndStopsAtTheCap(int level, int rate, int cap, double expected)
    {
        using var s = new RosterScene();
        s.Data.HeroLv[1] = level;
        s.Heroes.LvMax = cap;
        Assert.Equal(expected, s.Heroes.LvUpCost(1, rate));
    }

    [Theory]
    [InlineData(0, 200)]
    [InlineData(1, 210)]
    [InlineData(40, 600)]
    public void CapRisesTenLevelsPerLakeLevel(int lake, int cap)
    {
        using var s = new RosterScene();
        s.Data.BuildLv[9] = lake;
        // LvMax is a stored value, so it has to be recomputed after the building level changes.
        // Lake level 40 gives 200 + 40*10 = 600.
        s.Heroes.MaxLvSet();
        Assert.Equal(cap, s.Heroes.LvMax);
    }

    [Fact]
    public void LevelUpPaysWithPowerInBulkAndRefusesSilently()
    {
        using var s = new RosterScene();
        Assert.True(s.Host.Tap("HeroAreaUI1"));
        Assert.True(s.Shown("HeroInfMenu"));
        Assert.Equal(("Lv1", "Rank0"), (s.Text("HeroInf_Lv"), s.Text("HeroInf_Rank")));
        Assert.Equal("<sprite name=Power>x1", s.Text("LvUpTxt"));
        // The button's face tells the state: red for too little Power, yellow for affordable,
        // green at the cap.
        Assert.Same(UI.RedButton, s.Face("LvUpButton"));

        s.Host.Tap("LvUpButton"); // no Power: refused without a message
        Assert.Equal(1, s.Data.HeroLv[1]);
        Assert.False(s.Shown("helpPanel"));

        s.Data.PowerPoint = 100;
        s.Host.Tap("LvUpRateButton");
        Assert.Equal("x10", s.Text("LvUpRateTxt"));
        Assert.Equal("<sprite name=Power>x55", s.Text("LvUpTxt"));
        Assert.Same(UI.YellowButton, s.Face("LvUpButton"));
        s.Host.Tap("LvUpButton");
        // Ten levels from level 1 cost 55, which leaves 100 - 55 = 45.
        Assert.Equal((11, 45.0), (s.Data.HeroLv[1], s.Data.PowerPoint));
        Assert.Equal("Lv11", s.Text("HeroInf_Lv"));
        Assert.Equal("45", s.Text("PowerTxt"));

        s.Host.Tap("LvUpRateButton");
        Assert.Equal("x100", s.Text("LvUpRateTxt"));
        // A bulk purchase is all or nothing. The 45 Power would cover levels 11, 12 and 13 (36
        // together), but not a hundred levels, so nothing is bought.
        s.Host.Tap("LvUpButton");
        Assert.Equal((11, 45.0), (s.Data.HeroLv[1], s.Data.PowerPoint));
        s.Host.Tap("LvUpRateButton");
        Assert.Equal("x1", s.Text("LvUpRateTxt"));

        s.Data.HeroLv[1] = 195;
        s.Data.PowerPoint = 2000;
        // The rate cycles x1, x10, x100 and back to x1, so this tap selects x10.
        s.Host.Tap("LvUpRateButton");
        s.Host.Tap("LvUpButton");
        // Only levels 195 to 199 are paid, 290+292+294+296+298 = 1470, and 2000 - 1470 = 530 is
        // left.
        Assert.Equal((200, 530.0), (s.Data.HeroLv[1], s.Data.PowerPoint));
        Assert.Equal("Max", s.Text("LvUpTxt"));
        Assert.Same(UI.GreenButton, s.Face("LvUpButton"));
        s.Host.Tap("LvUpButton");
        Assert.Equal((200, 530.0), (s.Data.HeroLv[1], s.Data.PowerPoint));
        Assert.Empty(s.Host.Log.Errors);
    }

    /// <summary>
    /// Where a rank is for sale the price is 2^(rank+1) - 1, that is 1, 3, 7 and 15 for ranks 0 to
    /// 3. The rows with 0 are the caps.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(1, 4, 1, 0)]  // before the first prestige a hero stops at rank 1
    [InlineData(1, 5, 1, 3)]
    [InlineData(2, 5, 1, 7)]
    [InlineData(3, 8, 3, 0)]  // rank 4 waits for Lunatic
    [InlineData(3, 8, 4, 15)]
    [InlineData(4, 8, 5, 0)]
    public void RankPriceAndItsCaps(int rank, int stage, int maxHard, double expected)
    {
        using var s = new RosterScene();
        s.Data.HeroRank[2] = rank;
        s.Data.GameStage = stage;
        s.Data.MaxHard = maxHard;
        // RankUpCost takes no hero argument and prices the hero in ShowID, so this must match the
        // hero whose rank was set.
        s.Heroes.ShowID = 2;
        Assert.Equal(expected, s.Heroes.RankUpCost());
    }

    [Fact]
    public void RankUpAsksFirstThenPaysFullAndReturnsToTheListPanel()
    {
        using var s = new RosterScene();
        s.Host.Tap("HeroAreaUI2");
        Assert.True(s.Shown("HeroInf_ChangeButton"));
        Assert.Same(UI.RedButton, s.Face("RankUpButton"));

        s.Host.Tap("RankUpButton"); // not affordable: the confirmation opens without its confirm button
        Assert.True(s.Shown("RankUpMenu"));
        Assert.Equal(s.Heroes.RankUpInf(2, 0), s.Text("RankUpInfTxt"));
        Assert.Equal("Cost <sprite name=Full>x1", s.Text("RankUpCostTxt"));
        Assert.False(s.Shown("RankUpButtonOk"));
        s.Host.Tap("RankUpCloseButton");

        s.Data.FullPower = 4;
        // FullPower was written directly, so the button has to be refreshed before its face can
        // turn yellow.
        s.Heroes.ShowRankUp();
        Assert.Same(UI.YellowButton, s.Face("RankUpButton"));
        s.Host.Tap("RankUpButton");
        Assert.True(s.Host.Tap("RankUpButtonOk"));
        Assert.Equal((1, 3.0), (s.Data.HeroRank[2], s.Data.FullPower));
        Assert.Equal("3", s.Text("FullTxt"));
        Assert.False(s.Shown("RankUpMenu"));
        Assert.True(s.Shown("HeroInfMenu"));
        Assert.Equal("Rank1", s.Text("HeroInf_Rank"));
        // After the purchase the panel is in its list form: changeAreaID is 0 and the replace
        // button is gone.
        Assert.False(s.Shown("HeroInf_ChangeButton"));
        Assert.Equal(0, s.Heroes.changeAreaID);

        // Rank 1 is the cap of the first run: "Max", and the confirmation does not open.
        Assert.Equal("Max", s.Text("RankUpTxt"));
        Assert.Same(UI.GreenButton, s.Face("RankUpButton"));
        s.Host.Tap("RankUpButton");
        Assert.False(s.Shown("RankUpMenu"));
        Assert.Equal(3.0, s.Data.FullPower);
    }
}
