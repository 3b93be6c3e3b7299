/*
 * Pins what each facility level costs and how the facility list presents it. Prices depend on the
 * facility's current level and, for some, on MaxHard, the hardest difficulty reached. The tests
 * write these values into GameData and then read either the price methods directly or the rows
 * that ShowAllBuild redraws. The last test walks progress forward and checks which rows the list
 * offers at each stage.
 */
using Wavekeeper.Game;
using Xunit;

namespace Wavekeeper.Tests.Facilities;

public class FacilityPriceTests
{
    /// <summary>
    /// Columns are facility, current level, MaxHard, Point and Full for the next level. Shrine
    /// steps by 100 up to level 9, by 2000 from level 10 (2000 to 20000) and by 10000 from level 20
    /// (30000 to 120000). Library at level 20 with MaxHard 3 gives 0 Point but still 10 Full, so a
    /// Point price of 0 is what marks the cap.
    /// </summary>
    [Theory]
    // Shrine: the breakpoints of each band, the Full steps and the top.
    [InlineData(1, 0, 1, 20, 0)]
    [InlineData(1, 1, 1, 100, 0)]
    [InlineData(1, 9, 1, 900, 0)]
    [InlineData(1, 10, 1, 2000, 1)]
    [InlineData(1, 19, 1, 20000, 0)]
    [InlineData(1, 20, 1, 30000, 3)]
    [InlineData(1, 29, 1, 120000, 0)]
    [InlineData(1, 30, 1, 0, 0)]
    [InlineData(3, 21, 1, 40000, 0)]
    [InlineData(2, 20, 1, 25000, 3)]
    [InlineData(2, 29, 1, 70000, 0)]
    // Library and Workshop: level 20 to 21 only once Lunatic has been entered.
    [InlineData(4, 0, 2, 1000, 0)]
    [InlineData(4, 10, 2, 10000, 2)]
    [InlineData(4, 20, 3, 0, 10)]
    [InlineData(4, 20, 4, 50000, 10)]
    [InlineData(5, 29, 4, 140000, 0)]
    [InlineData(5, 30, 4, 0, 0)]
    // Forest: levels 5 to 9 only once Lunatic has been entered.
    [InlineData(6, 4, 1, 250000, 5)]
    [InlineData(6, 5, 3, 0, 0)]
    [InlineData(6, 5, 4, 300000, 8)]
    [InlineData(6, 9, 4, 500000, 20)]
    [InlineData(6, 10, 4, 0, 0)]
    [InlineData(7, 4, 4, 250000, 25)]
    [InlineData(7, 5, 4, 0, 0)]
    [InlineData(8, 9, 1, 20000, 0)]
    [InlineData(8, 10, 1, 20000, 3)]
    [InlineData(8, 20, 1, 0, 0)]
    [InlineData(9, 0, 4, 5000, 1)]
    [InlineData(9, 10, 4, 50000, 2)]
    [InlineData(9, 20, 4, 0, 0)]
    [InlineData(10, 5, 4, 300000, 5)]
    [InlineData(11, 9, 4, 500000, 0)]
    [InlineData(11, 10, 4, 0, 0)]
    // Unknown facilities cost nothing and are therefore never bought.
    [InlineData(0, 0, 1, 0, 0)]
    [InlineData(12, 0, 1, 0, 0)]
    public void PricesFollowTheLevelBands(int id, int level, int maxHard, double point, double full)
    {
        using var s = new FacilityScene();
        // The guard lets a row use an id outside 0 to 99 without indexing BuildLv with it.
        if (id is >= 0 and < 100) s.Data.BuildLv[id] = level;
        s.Data.MaxHard = maxHard;
        Assert.Equal((point, full), (s.Build.BuildCostP(id), s.Build.BuildCostF(id)));
    }

    [Fact]
    public void RowsShowPriceFaceAndMaxAndFollowTheLunaticCap()
    {
        using var s = new FacilityScene();
        string shrine = GameNames.Facility(1), library = GameNames.Facility(4);
        s.Data.BuildLv[1] = 10;
        s.Data.ScorePoint = 2000; s.Data.FullPower = 0;
        s.Build.ShowAllBuild();
        Assert.Equal("Lv10", s.Text(shrine + "/Lv/LvTxt"));
        Assert.Equal("<sprite name=Point> 2000  <sprite name=Full> 1", s.Text(shrine + "/Cost"));
        Assert.Same(UI.RedButton, s.Face(shrine + "/Lv"));      // the Full is missing

        s.Data.FullPower = 1;
        // The data was changed directly, so the row keeps its old face until this redraw.
        s.Build.ShowAllBuild();
        Assert.Same(UI.YellowButton, s.Face(shrine + "/Lv"));

        s.Data.BuildLv[1] = 30;
        s.Build.ShowAllBuild();
        Assert.Equal("Max", s.Text(shrine + "/Cost"));
        Assert.Same(UI.GreenButton, s.Face(shrine + "/Lv"));

        // Level 20 is the library's top only while MaxHard is below 4. The row shows Max now and a
        // price again after the next line raises MaxHard, with the level unchanged.
        s.Data.MaxHard = 3; s.Data.BuildLv[4] = 20;
        s.Build.ShowAllBuild();
        Assert.Equal("Max", s.Text(library + "/Cost"));
        s.Data.MaxHard = 4;
        s.Build.ShowAllBuild();
        Assert.Equal("<sprite name=Point> 50000  <sprite name=Full> 10", s.Text(library + "/Cost"));
    }

    [Fact]
    public void ListOffersEachFacilityOnlyOnceItsConditionHolds()
    {
        using var s = new FacilityScene();
        // Redraws first, then counts a facility as offered when a node with its name is found in
        // the scene.
        bool[] Shown()
        {
            s.Build.ShowAllBuild();
            return Enumerable.Range(1, 11).Select(id => s.Host.Scene.Find(GameNames.Facility(id)) != null).ToArray();
        }
        Assert.Equal(new[] { true, true, true, false, false, false, false, false, false, false, false }, Shown());

        // Opens 4, 5 and 6. Garden at level 20 is one level short of opening facility 7.
        s.Data.MaxHard = 2; s.Data.BuildLv[1] = 21; s.Data.BuildLv[3] = 20;
        Assert.Equal(new[] { true, true, true, true, true, true, false, false, false, false, false }, Shown());

        // Facilities 7, 8 and 9 join, but MaxWave 200 still holds back 10 and 11; 201 is the first
        // value that lets them in.
        s.Data.BuildLv[3] = 21; s.Data.CheckPoint[1] = 1; s.Data.MaxHard = 4; s.Data.MaxWave = 200;
        Assert.Equal(new[] { true, true, true, true, true, true, true, true, true, false, false }, Shown());

        s.Data.MaxWave = 201;
        Assert.All(Shown(), Assert.True);
    }
}
