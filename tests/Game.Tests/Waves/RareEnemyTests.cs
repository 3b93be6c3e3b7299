/*
 * Checks when a wave receives the rare enemy types 10 and 11, and how RareEM counts the waves that
 * had them. Each test sets the difficulty and forest level through a WaveFixture, generates waves,
 * and uses Rares to cut the list down to those two types. RareEM is part of the saved state, so
 * the tests also check that raising it is followed by a save.
 */
using Wavekeeper.Game;
using Xunit;

namespace Wavekeeper.Tests.Waves;

public class RareEnemyTests
{
    private const int Easy = 1, Normal = 2, Hard = 3, Lunatic = 4, Extra = 5;

    /// <summary>A forest level above every roll, so both rare enemies are certain.</summary>
    private const int Certain = 201;

    private static (int Type, float Time, int Lv)[] Rares(EnemySpawner.EnemyInfo[] list) =>
        list.Where(e => e.EnemyType is 10 or 11).Select(e => (e.EnemyType, e.BirthTime, e.Lv)).ToArray();

    [Theory]
    [InlineData(Normal, 5, 2)]
    [InlineData(Hard, 5, 3)]
    [InlineData(Lunatic, 5, 3)]
    [InlineData(Normal, 55, 11)]
    [InlineData(Lunatic, 300, 70)]
    public void BothRareEnemiesRaiseTheCounterOnce(int hard, int wave, int level)
    {
        using var f = new WaveFixture(hard, Certain);
        // Starting from 4, the counter must reach 5 and not 6, although two rare enemies are
        // scheduled.
        f.Data.RareEM = 4;
        var list = f.Generate(wave);
        Assert.Equal(new[] { (10, 5f, level), (11, 6f, level) }, Rares(list));
        Assert.Equal(5, f.Data.RareEM);
    }

    [Theory]
    [InlineData(Easy, Certain)]
    [InlineData(Extra, Certain)]
    [InlineData(Normal, 1)]
    [InlineData(Lunatic, 0)]
    public void NoRareEnemyOnEasyExtraOrAWeakForest(int hard, int forest)
    {
        using var f = new WaveFixture(hard, forest);
        for (int wave = 1; wave <= 50; wave++) Assert.Empty(Rares(f.Generate(wave)));
        Assert.Equal(0, f.Data.RareEM);
    }

    [Fact]
    public void RareEnemiesFollowTheRunsSeededRollsAndRerollOnlyAfterScheduling()
    {
        using var f = new WaveFixture(Hard, forest: 100);
        int scheduled = 0;
        for (int wave = 11; wave <= 60; wave++)
        {
            // The spawner is called directly here, so NowWave has to be set by hand as
            // WaveFixture.Generate would do.
            f.Data.NowWave = wave;
            int before = f.Data.RareEM;
            // The expected rolls are read before generating, while NowWave and RareEM still hold
            // the values the spawner starts from. A roll below the forest level of 100 schedules
            // that type.
            bool power = Damage.BattleRandomNumber(200, 10) < 100, point = Damage.BattleRandomNumber(200, 11) < 100;

            var first = Rares(f.Spawner.GenerateEnemyInfos(wave));
            Assert.Equal(power, first.Any(r => r.Type == 10));
            Assert.Equal(point, first.Any(r => r.Type == 11));
            Assert.Equal(before + (power || point ? 1 : 0), f.Data.RareEM);

            // Until something is scheduled the counter stands still, so a retry gives the same wave.
            f.Data.RareEM = before;
            Assert.Equal(first, Rares(f.Spawner.GenerateEnemyInfos(wave)));
            if (first.Length > 0) scheduled++;
        }
        // Of 50 waves, at least one must have a rare enemy and at least one must not, so the loop
        // has exercised both outcomes.
        Assert.InRange(scheduled, 1, 49);
    }

    [Fact]
    public void WaveWithRareEnemiesIsSavedAtOnceAndAPlainWaveIsNot()
    {
        using var plain = new WaveFixture(Normal, forest: 1);
        plain.Generate(30);
        Assert.Null(plain.SavedText());

        using var rare = new WaveFixture(Normal, Certain);
        rare.Data.RareEM = 2;
        rare.Generate(30);
        // The file holds 3, not 2, so the counter is raised before the save is written.
        Assert.Contains("\"RareEM\":3,", rare.SavedText());
    }

    [Fact]
    public void BadForestArrayFromAnOldSaveMeansNoRareEnemies()
    {
        using var f = new WaveFixture(Normal);
        // The fixture keeps the forest level at index 6, which an array of three does not have.
        f.Data.BuildLv = new int[3];
        Assert.Empty(Rares(f.Generate(12)));
        Assert.Equal(0, f.Data.RareEM);
    }
}
