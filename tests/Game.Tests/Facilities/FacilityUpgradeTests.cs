/*
 * Follows the purchase of facility levels and what a level brings: payment, new heroes, new
 * facilities, and higher life and spell card limits. BuildLvUp is the centre of it, reached by
 * tapping a row or called directly. It checks the price, takes Point and Full, raises the level,
 * redraws the screen and announces an unlock through the help popup. The tests set levels just
 * below a threshold and buy across it.
 */
using Wavekeeper.Game;
using Xunit;

namespace Wavekeeper.Tests.Facilities;

public class FacilityUpgradeTests
{
    [Fact]
    public void TappingTheRowButtonBuysOneLevelAndRefusesSilentlyWhatCannotBePaid()
    {
        using var s = new FacilityScene();
        string shrine = GameNames.Facility(1);
        s.Host.Tap("设施");
        Assert.True(s.Host.Find("BuildListMenu")!.activeSelf);

        // The first level costs 20, so 19 is refused; with 25 the same tap succeeds and leaves 5.
        s.Data.ScorePoint = 19;
        s.Host.Tap(shrine + "/Lv");
        Assert.Equal((0, 19.0), (s.Data.BuildLv[1], s.Data.ScorePoint));

        s.Data.ScorePoint = 25;
        s.Host.Tap(shrine + "/Lv");
        Assert.Equal((1, 5.0), (s.Data.BuildLv[1], s.Data.ScorePoint));
        Assert.Equal("5", s.Text("ScoreTxt"));
        Assert.Equal("Lv1", s.Text(shrine + "/Lv/LvTxt"));

        // Level 10 to 11 also needs one Full.
        s.Data.BuildLv[1] = 10; s.Data.ScorePoint = 5000; s.Data.FullPower = 0;
        // Point covers the 2000 but the Full is missing, so nothing is taken. With 3 Full the next
        // call pays both: 5000 - 2000 = 3000 and 3 - 1 = 2.
        s.Build.BuildLvUp(1);
        Assert.Equal((10, 5000.0), (s.Data.BuildLv[1], s.Data.ScorePoint));
        s.Data.FullPower = 3;
        s.Build.BuildLvUp(1);
        Assert.Equal((11, 3000.0, 2.0), (s.Data.BuildLv[1], s.Data.ScorePoint, s.Data.FullPower));

        // At the top nothing is bought, whatever the player holds.
        s.Data.BuildLv[1] = 30; s.Data.ScorePoint = 1e9; s.Data.FullPower = 100;
        s.Build.BuildLvUp(1);
        Assert.Equal((30, 1e9), (s.Data.BuildLv[1], s.Data.ScorePoint));
        Assert.False(s.HelpShown);
    }

    [Fact]
    public void MansionUnlocksHeroesFourAndEightAndRaisesLife()
    {
        using var s = new FacilityScene();
        s.Data.ScorePoint = 1e9; s.Data.FullPower = 100;
        s.Build.BuildLvUp(2);
        Assert.Equal(1, s.Data.HeroLv[4]);
        Assert.Equal("可以使用角色." + HeroData.HeroName(4), s.HelpText);

        // The popup must be closed first, or the later HelpShown check would see the hero 4
        // message instead of testing the second level.
        s.CloseHelp();
        s.Build.BuildLvUp(2);
        // Life starts at 100 and stands at 200 once level 2 is bought. This static value outlives
        // the scene, which is why FacilityScene restores it on Dispose.
        Assert.Equal(200f, Damage.LifeMax);
        Assert.False(s.HelpShown);

        s.Data.BuildLv[2] = 20;
        // Buys level 21, the step that gives hero 8.
        s.Build.BuildLvUp(2);
        Assert.Equal(1, s.Data.HeroLv[8]);
        Assert.Equal("可以使用角色." + HeroData.HeroName(8), s.HelpText);

        // A hero already levelled is not touched.
        s.Data.HeroLv[8] = 40;
        s.Build.BuildLvUp(2);
        Assert.Equal(40, s.Data.HeroLv[8]);
    }

    [Fact]
    public void FacilityUnlockAnnouncementComesOnceAtLevelTwentyOne()
    {
        using var s = new FacilityScene();
        s.Data.ScorePoint = 1e9; s.Data.FullPower = 100;
        s.Data.BuildLv[1] = 20;
        s.Build.BuildLvUp(1);
        Assert.Equal("解锁设施." + GameNames.Facility(6), s.HelpText);
        // The new row is there without a ShowAllBuild call in the test, so the purchase itself
        // redraws the list.
        Assert.NotNull(s.Host.Scene.Find(GameNames.Facility(6)));

        s.CloseHelp();
        // Goes from level 21 to 22: the message belongs to the step onto 21, not to being at or
        // above it.
        s.Build.BuildLvUp(1);
        Assert.False(s.HelpShown);

        // The Garden announces hero 5 on its first level, and facility 7 at 21.
        s.Build.BuildLvUp(3);
        Assert.Equal("可以使用角色." + HeroData.HeroName(5), s.HelpText);
        s.Data.BuildLv[3] = 20;
        s.Build.BuildLvUp(3);
        Assert.Equal("解锁设施." + GameNames.Facility(7), s.HelpText);
    }

    /// <summary>
    /// The second column is the level before the purchase. Facilities 4, 5 and 7 give their hero on
    /// level 1, facility 8 only on level 11.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 6)]
    [InlineData(5, 0, 7)]
    [InlineData(7, 0, 9)]
    [InlineData(8, 10, 10)]
    public void LevelUnlocksItsHero(int facility, int from, int hero)
    {
        using var s = new FacilityScene();
        s.Data.ScorePoint = 1e9; s.Data.FullPower = 100; s.Data.MaxHard = 4;
        s.Data.BuildLv[facility] = from;
        s.Build.BuildLvUp(facility);
        Assert.Equal(1, s.Data.HeroLv[hero]);
        Assert.Equal("可以使用角色." + HeroData.HeroName(hero), s.HelpText);
    }

    [Fact]
    public void BambooGroveUnlocksOnlyAtElevenAndBlossomTreeRaisesSpAtOnce()
    {
        using var s = new FacilityScene();
        s.Data.ScorePoint = 1e9; s.Data.FullPower = 100;
        s.Build.BuildLvUp(8);
        // Level 1 of facility 8 gives nothing yet; hero 10 waits for level 11.
        Assert.Equal(0, s.Data.HeroLv[10]);

        s.Build.BuildLvUp(7);
        s.Build.BuildLvUp(7);
        // SpellCardMax starts at 5 and two levels bring it to 7. SpellCard is 7 as well, so the
        // gain can be used at once.
        Assert.Equal((7, 7), (Damage.SpellCardMax, Damage.SpellCard));
    }
}
