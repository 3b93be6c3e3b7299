/*
 * Pins down what each wave contains: its enemy types and counts, level, birth times and order.
 * Most tests generate a list through WaveFixture, where the forest level defaults to 0 so that the
 * rare types 10 and 11 stay out, and compare it with fixed tables or general rules. The last test
 * works on WaveTable and WaveSchedule directly, composing and sorting without a spawner. Changing
 * a wave's composition means changing the matching rows here.
 */
using Wavekeeper.Game;
using Xunit;

namespace Wavekeeper.Tests.Waves;

public class WaveCompositionTests
{
    private const int Easy = 1, Normal = 2, Hard = 3, Lunatic = 4, Extra = 5;

    /// <summary>
    /// Writes type, "x" and count in ascending type order: "0x11 1x1" is eleven enemies of type 0
    /// and one of type 1.
    /// </summary>
    private static string Census(IEnumerable<EnemySpawner.EnemyInfo> list) =>
        string.Join(" ", list.GroupBy(e => e.EnemyType).OrderBy(g => g.Key).Select(g => $"{g.Key}x{g.Count()}"));

    private static float[] TimesOf(EnemySpawner.EnemyInfo[] list, int type) =>
        list.Where(e => e.EnemyType == type).Select(e => e.BirthTime).ToArray();

    /// <summary>
    /// Neighbouring rows show what a tenth wave adds: Normal 20 and 21 share level 5, but only wave
    /// 20 has the single type 4.
    /// </summary>
    [Theory]
    [InlineData(Easy, 1, 1, "0x11 1x1")]
    [InlineData(Easy, 10, 1, "0x20 1x3")]
    [InlineData(Easy, 40, 5, "0x14 1x5 2x6")]
    [InlineData(Easy, 50, 6, "0x15 1x6 2x7 4x1")]
    [InlineData(Lunatic, 1, 5, "0x15 1x1")]
    [InlineData(Normal, 20, 5, "0x17 1x3 2x7 4x1")]
    [InlineData(Normal, 21, 5, "0x18 1x3 2x7")]
    [InlineData(Normal, 31, 7, "0x19 1x4 2x8")]
    [InlineData(Normal, 55, 11, "0x15 1x4 2x4 3x4 6x7")]
    [InlineData(Normal, 70, 13, "0x12 1x5 2x5 3x5 4x1 6x7")]
    [InlineData(Normal, 100, 17, "0x15 1x8 2x8 3x8 5x1 6x7")]
    [InlineData(Hard, 21, 8, "0x13 1x3 2x5 3x4 6x5 7x2")]
    [InlineData(Hard, 51, 14, "0x11 1x3 3x7 6x6 7x3 8x2")]
    [InlineData(Hard, 101, 25, "0x11 1x3 2x5 6x8 7x3 8x3 9x2")]
    [InlineData(Hard, 250, 52, "0x15 1x10 2x10 5x1 6x15 7x4 8x4 9x5 12x2")]
    [InlineData(Lunatic, 50, 14, "0x10 1x6 3x7 5x1 6x10 7x2 13x8")]
    [InlineData(Lunatic, 100, 26, "0x10 1x4 6x10 7x2 13x11 14x12 15x1")]
    [InlineData(Lunatic, 211, 53, "0x7 1x1 7x3 8x2 9x6 12x3 13x13 16x1 17x5")]
    [InlineData(Lunatic, 300, 70, "0x10 1x3 8x2 9x12 12x2 13x20 14x15 15x1 16x1 18x10")]
    public void WaveHasItsGroupsAtTheBandLevel(int hard, int wave, int level, string census)
    {
        var list = WaveFixture.For(hard, wave);
        Assert.Equal(census, Census(list));
        Assert.All(list, e => Assert.Equal(level, e.Lv));
    }

    [Theory]
    [InlineData(Easy, 50, 4, 15f)]
    [InlineData(Normal, 20, 4, 12f)]
    [InlineData(Normal, 100, 5, 17f)]
    [InlineData(Hard, 150, 5, 19f)]
    [InlineData(Hard, 160, 4, 16f)]
    [InlineData(Hard, 250, 5, 21f)]
    [InlineData(Lunatic, 50, 5, 15f)]
    [InlineData(Lunatic, 100, 15, 17f)]
    [InlineData(Lunatic, 300, 15, 20f)]
    public void TenthWaveClosesWithItsLeaderAtTheEnd(int hard, int wave, int type, float end)
    {
        var list = WaveFixture.For(hard, wave);
        // The list is sorted by birth time, so the leader must be the last entry. The others must
        // be strictly earlier, since a tie at the end would also break the rule.
        var last = list[^1];
        Assert.Equal((type, end), (last.EnemyType, last.BirthTime));
        Assert.All(list[..^1], e => Assert.True(e.BirthTime < end, $"{e} reaches the end of the wave"));
    }

    /// <summary>
    /// An evenly spread group divides the time from its start to the wave's end by its count, and
    /// the end itself is left free. Easy 10 has three of type 1 from 5 to 10, so the step is 5 / 3
    /// and the times are 5, 6.6667 and 8.3333. In Hard 51, six of type 6 from 0 to 12 come every 2
    /// seconds. Type 12 in Lunatic 211 is not evenly spaced: its gaps are 3 and 4.
    /// </summary>
    [Theory]
    [InlineData(Easy, 10, 1, new[] { 5f, 6.6667f, 8.3333f })]
    [InlineData(Hard, 51, 1, new[] { 5f, 7.3333f, 9.6667f })]
    [InlineData(Hard, 51, 6, new[] { 0f, 2f, 4f, 6f, 8f, 10f })]
    [InlineData(Hard, 51, 7, new[] { 3f, 6f, 9f })]
    [InlineData(Hard, 51, 8, new[] { 4f, 8f })]
    [InlineData(Hard, 101, 9, new[] { 0f, 6f })]
    [InlineData(Hard, 151, 9, new[] { 2f, 6.3333f, 10.6667f })]
    [InlineData(Lunatic, 211, 12, new[] { 1f, 4f, 8f })]
    public void GroupsSpreadFromTheirStartTowardsTheEnd(int hard, int wave, int type, float[] expected)
    {
        var times = TimesOf(WaveFixture.For(hard, wave), type);
        Assert.Equal(expected.Length, times.Length);
        // The tolerance is needed because thirds are written to four decimals in the rows.
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], times[i], 0.0005f);
    }

    [Fact]
    public void CommonKindOfEasyTenComesEveryHalfSecond()
    {
        var times = TimesOf(WaveFixture.For(Easy, 10), 0);
        // Twenty enemies run from 0 to 9.5. Multiples of one half are exact in a float, so no
        // tolerance is needed.
        Assert.Equal(Enumerable.Range(0, 20).Select(j => j * 0.5f), times);
    }

    [Fact]
    public void EqualBirthTimesKeepTheOrderTheGroupsWereAdded()
    {
        var list = WaveFixture.For(Hard, 51);
        // The order 0, 6, 3 is not ascending by type, so it can only pass if the sort leaves equal
        // times as they were added.
        Assert.Equal(new[] { 0, 6, 3 }, list.Where(e => e.BirthTime == 0).Select(e => e.EnemyType));
        Assert.Equal(new[] { 6, 8 }, list.Where(e => e.BirthTime == 4).Select(e => e.EnemyType));
    }

    [Fact]
    public void EveryOfferedWaveIsSortedAndSpawnsOnlyKnownNormalTypes()
    {
        for (int hard = Easy; hard <= Lunatic; hard++)
        {
            // One fixture serves all waves of a difficulty, so each list is also generated after
            // another one has been.
            using var f = new WaveFixture(hard);
            for (int wave = 1; wave <= WaveTable.LastWave(hard); wave++)
            {
                var list = f.Generate(wave);
                Assert.NotEmpty(list);
                for (int i = 1; i < list.Length; i++) Assert.True(list[i - 1].BirthTime <= list[i].BirthTime, $"{hard}/{wave} unsorted");
                Assert.All(list, e => Assert.True(e.EnemyType is >= 0 and <= 18 and not 10 and not 11, $"{hard}/{wave}: {e}"));
                Assert.All(list, e => Assert.True(e.BirthTime >= 0 && e.Lv >= 1, $"{hard}/{wave}: {e}"));
            }
        }
    }

    /// <summary>
    /// Covers the first wave past the end of each difficulty, difficulties without a table of their
    /// own (Extra and 0), and wave numbers below 1.
    /// </summary>
    [Theory]
    [InlineData(Easy, 51)]
    [InlineData(Normal, 101)]
    [InlineData(Hard, 251)]
    [InlineData(Lunatic, 301)]
    [InlineData(Extra, 1)]
    [InlineData(0, 1)]
    [InlineData(Normal, 0)]
    [InlineData(Normal, -5)]
    public void WaveTheDifficultyDoesNotOfferIsEmpty(int hard, int wave) =>
        Assert.Empty(WaveFixture.For(hard, wave));

    /// <summary>
    /// These waves lie far beyond the last offered one and yet are not empty. The level is 999 for
    /// wave 1000 too, so it does not follow the wave number there.
    /// </summary>
    [Theory]
    [InlineData(Easy, 999)]
    [InlineData(Lunatic, 1000)]
    public void FarWavesAddTwoHardBodiesAtLevel999(int hard, int wave)
    {
        var list = WaveFixture.For(hard, wave);
        Assert.Equal(new[] { (1f, 12, 999), (2f, 12, 999) }, list.Select(e => (e.BirthTime, e.EnemyType, e.Lv)));
    }

    [Fact]
    public void SameWaveGivesTheSameList()
    {
        using var f = new WaveFixture(Lunatic);
        // Seed, NowWave and the rare counter are the same for both calls, so nothing may carry
        // over from the first to the second.
        var a = f.Generate(137);
        var b = f.Generate(137);
        Assert.Equal(a.Select(e => (e.BirthTime, e.EnemyType, e.Lv)), b.Select(e => (e.BirthTime, e.EnemyType, e.Lv)));
    }

    /// <summary>
    /// The battle's kept list, rewritten wave after wave (longer, then shorter), holds each wave in the order a
    /// stable ordering by birth time gives its unsorted entries: equal times keep the order they were added in.
    /// </summary>
    [Fact]
    public void KeptScheduleSortsEveryWaveStablyAfterAnyOther()
    {
        var kept = new WaveSchedule();
        var unsorted = new WaveSchedule();
        // Walking down in steps of 7 makes the kept list change length from wave to wave, and
        // moving on to the next difficulty jumps back up to a late wave. Entries left over from a
        // longer wave would show up as a mismatch.
        foreach (int hard in new[] { Easy, Normal, Hard, Lunatic })
            for (int wave = WaveTable.LastWave(hard); wave >= 1; wave -= 7)
            {
                unsorted.Clear();
                WaveTable.Compose(hard, wave, unsorted);
                // LINQ's OrderBy is stable, which makes it a fair reference for equal birth times.
                var expected = unsorted.ToArray().OrderBy(e => e.BirthTime).Select(e => (e.BirthTime, e.EnemyType, e.Lv)).ToArray();
                kept.Clear();
                WaveTable.Compose(hard, wave, kept);
                kept.SortByBirthTime();
                Assert.Equal(expected, kept.ToArray().Select(e => (e.BirthTime, e.EnemyType, e.Lv)).ToArray());
                // Guards against one entry standing in the list twice after entries have been
                // moved about by sorting.
                Assert.Equal(kept.Count, kept.ToArray().Distinct().Count());
            }
    }
}
