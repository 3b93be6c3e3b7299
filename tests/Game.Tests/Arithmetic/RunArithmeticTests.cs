/*
 * Holds the rules of a run to worked figures: stage tables, the night clock, prestige rewards, the
 * seeded roll, seed creation and the clock in seconds. Most tests set fields on the GameData from
 * StaticState.Fresh and call a static Damage method that reads them back. Only the time test also
 * needs a scene, because the current time comes from the scene's services.
 */
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Arithmetic;

public class RunArithmeticTests
{
    /// <summary>
    /// Difficulties outside 1 to 5 answer 0 and an empty name, not an exception.
    /// </summary>
    [Theory]
    [InlineData(1, 50, "Easy")]
    [InlineData(2, 100, "Normal")]
    [InlineData(3, 250, "Hard")]
    [InlineData(4, 300, "Lunatic")]
    [InlineData(5, 999, "Extra")]
    [InlineData(0, 0, "")]
    [InlineData(6, 0, "")]
    public void StageTables(int hard, int lastWave, string name)
    {
        Assert.Equal(lastWave, WaveTable.LastWave(hard));
        Assert.Equal(name, Damage.StageHardName(hard));
    }

    /// <summary>
    /// The buff is the marks divided by the difficulty's last wave: 40 / 250 = 0.16 at difficulty 3
    /// and 144 / 300 = 0.48 at 4. The rows sit on both sides of the name changes, with day
    /// beginning above 0.48. Buffs are compared exactly, so even a changed order of the float
    /// operations could fail a row.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 0f, "子之刻")]
    [InlineData(2, 4, 0.04f, "子之刻")]
    [InlineData(2, 5, 0.05f, "子时二刻")]
    [InlineData(2, 16, 0.16f, "子时四刻")]
    [InlineData(2, 17, 0.17f, "丑之刻")]
    [InlineData(2, 32, 0.32f, "丑时四刻")]
    [InlineData(2, 33, 0.33f, "寅之刻")]
    [InlineData(2, 48, 0.48f, "寅时四刻")]
    [InlineData(2, 49, 0.49f, "昼")]
    [InlineData(1, 2, 0.04f, "子之刻")]
    [InlineData(3, 40, 0.16f, "子时四刻")]
    [InlineData(4, 144, 0.48f, "寅时四刻")]
    [InlineData(0, 1, 1f, "昼")]       // outside 1..5 the marks count whole
    public void NightClock(int hard, int marks, float buff, string name)
    {
        var data = StaticState.Fresh();
        data.NowHard = hard;
        data.NightTime = marks;
        Assert.Equal(buff, Damage.NightTimeBuff());
        Assert.Equal(name, Damage.NightTimeName());
    }

    /// <summary>
    /// The rows sit at and next to the waves where the reward steps up, for instance 170 and 171 at
    /// difficulty 3. Extra and an unknown difficulty give nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 19, 0)]
    [InlineData(1, 20, 1)]
    [InlineData(1, 39, 2)]
    [InlineData(1, 50, 3)]
    [InlineData(1, 51, 5)]
    [InlineData(2, 40, 5)]
    [InlineData(2, 100, 10)]
    [InlineData(2, 101, 12)]
    [InlineData(3, 170, 19)]
    [InlineData(3, 171, 22)]
    [InlineData(3, 250, 26)]
    [InlineData(3, 251, 28)]
    [InlineData(4, 140, 20)]
    [InlineData(4, 260, 29)]
    [InlineData(4, 300, 35)]
    [InlineData(4, 301, 36)]
    [InlineData(5, 300, 0)]
    [InlineData(0, 300, 0)]
    public void PrestigeBaseReward(int hard, int wave, int full)
    {
        var data = StaticState.Fresh();
        data.NowHard = hard;
        data.NowWave = wave;
        Assert.Equal(full, Damage.ReStartFullGet());
    }

    /// <summary>
    /// Percentages are added before they are applied, and the result is rounded down. With both
    /// traits before day, 22 × 1.3 = 28.6 gives 28, whereas multiplying 1.1 by 1.2 would give 29.
    /// Reaching day lowers the night trait's share from 20 to 10.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 24)]    // barrier only: 22 × 110 %
    [InlineData(1, 1, 50, 28)]   // both traits, before day (buff 0.2): 22 × 130 %
    [InlineData(1, 1, 121, 26)]  // both traits, day reached (121 / 250 = 0.484): 22 × 120 %
    [InlineData(0, 1, 0, 26)]    // night only, before day: 22 × 120 %
    public void PrestigeRewardWithTraits(int barrier, int night, int marks, int full)
    {
        var data = StaticState.Fresh();
        data.NowHard = 3;
        data.NowWave = 171;
        data.Model1 = barrier;
        data.Model2 = night;
        data.NightTime = marks;
        Assert.Equal(full, Damage.ReStartFullGet());
    }

    /// <summary>
    /// The first four digest bytes form a signed little-endian number, and the size of its
    /// remainder by max, plus 1, is the roll from 1 to max. For example 2055005517 % 200 = 117
    /// gives 118. The id follows the rare value with no separator, so changing the text's layout
    /// would change the rolls of existing seeds.
    /// </summary>
    [Theory]
    [InlineData("AbCd1234", 12, 0, 10, 200, 200)]  // "AbCd1234-12-010": digest starts 87 8b a9 1f → 531204999
    [InlineData("AbCd1234", 12, 0, 1, 200, 118)]   // "AbCd1234-12-01": 4d e5 7c 7a → 2055005517
    [InlineData("AbCd1234", 12, 0, 3, 200, 180)]   // "AbCd1234-12-03": fd 78 31 ff → −13534979, |−179| + 1
    [InlineData("Zz9", 1, 3, 200, 7, 7)]           // "Zz9-1-3200": 0f 6e 1f 0e → 236940815
    public void BattleRandomNumberIsTheSeededDigestRoll(string seed, int wave, int rare, int id, int max, int expected)
    {
        var data = StaticState.Fresh();
        data.Seed = seed;
        data.NowWave = wave;
        data.RareEM = rare;
        Assert.Equal(expected, Damage.BattleRandomNumber(max, id));
        // Asking again must give the same number, since the roll depends on its inputs alone and
        // uses up no random state.
        Assert.Equal(expected, Damage.BattleRandomNumber(max, id));
    }

    /// <summary>
    /// A range of zero or less has no number to draw, and a remainder by zero would throw, so the
    /// answer is fixed at 1.
    /// </summary>
    [Fact]
    public void BattleRandomNumberWithoutARangeAnswersOne()
    {
        StaticState.Fresh();
        Assert.Equal(1, Damage.BattleRandomNumber(0, 5));
        Assert.Equal(1, Damage.BattleRandomNumber(-3, 5));
    }

    [Fact]
    public void GenerateSeedDrawsEightCharactersFromTheAlphabet()
    {
        var random = new ScriptedRandomSource();
        // The indexes are the ends of each run in the alphabet: 0 to 25 are capitals, 26 to 51
        // small letters and 52 to 61 digits.
        foreach (var i in new[] { 0, 25, 26, 51, 52, 61, 1, 2 }) random.Ints.Enqueue(i);
        Assert.Equal("AZaz09BC", Damage.GenerateSeed(random));
        // The queued numbers are used up by now, so only the length and the character set are
        // checked.
        Assert.Matches("^[A-Za-z0-9]{8}$", Damage.GenerateSeed(random));
    }

    [Fact]
    public void NowTimeCountsWholeSecondsFromYearOne()
    {
        StaticState.Fresh();
        using var services = new TestServices();
        // This has to follow Fresh, which clears UI.useMain, the link to the scene and its clock.
        StaticState.UseScene(new Scene(services));
        // Year 1 has 365 days, and the extra 1.5 seconds count as 1.
        services.FakeClock.Now = new DateTime(2, 1, 1, 0, 0, 1, 500);
        Assert.Equal(365L * 86400 + 1, Damage.NowTime());
    }
}
