/*
 * Pins down how numbers and durations are written and how the hourly yields are calculated.
 * ShowNum and ShowCostTime are called with plain values and need no set-up. The yield tests read
 * their inputs from the shared static GameData, so they call StaticState.Fresh first and then set
 * just the fields the formula uses.
 */
using Wavekeeper.Game;
using Xunit;

namespace Wavekeeper.Tests.Arithmetic;

public class PresentationTests
{
    /// <summary>
    /// Below 100000 the value is rounded down to a whole number, so -0.5 becomes -1. From there it
    /// is divided by its unit and rounded to at most two decimals without trailing zeros: 123456 /
    /// 10000 = 12.3456 gives 12.35. From 1e64 on, beyond the last unit, it is written with an
    /// exponent and up to three decimals.
    /// </summary>
    [Theory]
    [InlineData(0d, "0")]
    [InlineData(12.9, "12")]
    [InlineData(-0.5, "-1")]
    [InlineData(-250000d, "-250000")]
    [InlineData(99999d, "99999")]
    [InlineData(99999.99, "99999")]
    [InlineData(100000d, "10万")]
    [InlineData(150000d, "15万")]
    [InlineData(123456d, "12.35万")]
    [InlineData(100250d, "10.02万")]   // decimal ties go to the even digit
    [InlineData(100350d, "10.04万")]
    [InlineData(100050d, "10万")]
    [InlineData(1.0045e25, "10.04秭")]
    [InlineData(99999999d, "10000万")]  // rounding reaches the top of the band without moving on
    [InlineData(1e8, "1亿")]
    [InlineData(1.5e8, "1.5亿")]
    [InlineData(1.23456e12, "1.23兆")]
    [InlineData(9.999999e15, "10000兆")]
    [InlineData(1e16, "1京")]
    [InlineData(3.5e60, "3.5那由他")]
    [InlineData(1e64, "1e64")]
    [InlineData(1.23456e70, "1.235e70")]
    [InlineData(2e300, "2e300")]
    [InlineData(double.NaN, "0")]
    public void ShowNum(double cost, string expected) => Assert.Equal(expected, Help.ShowNum(cost));

    [Fact]
    public void ShowNumOfNegativeZeroHasNoSign() => Assert.Equal("0", Help.ShowNum(-0d));

    [Fact]
    public void ShowNumEveryBandStartsAtOneOfItsUnit()
    {
        string[] units = { "亿", "兆", "京", "垓", "秭", "穰", "沟", "涧", "正", "载", "极", "恒河沙", "阿僧祇", "那由他" };
        // Units are 10^4 apart, starting at 10^8. The tiny factor keeps a rounding error in
        // Math.Pow from landing just under the band's edge, and it vanishes in the two decimals
        // shown.
        for (int i = 0; i < units.Length; i++)
            Assert.Equal("1" + units[i], Help.ShowNum(Math.Pow(10, 8 + 4 * i) * 1.0000001));
    }

    /// <summary>
    /// Parts that are zero are left out, so 86401 reads one day and one second. Only when nothing
    /// remains is "0秒" written, which also covers negative input.
    /// </summary>
    [Theory]
    [InlineData(0L, "0秒")]
    [InlineData(59L, "59秒")]
    [InlineData(60L, "1分钟")]
    [InlineData(3600L, "1小时")]
    [InlineData(3661L, "1小时1分钟1秒")]
    [InlineData(86400L, "1天")]
    [InlineData(90000L, "1天1小时")]
    [InlineData(90061L, "1天1小时1分钟1秒")]
    [InlineData(86401L, "1天1秒")]
    [InlineData(864000L, "10天")]
    [InlineData(-5L, "0秒")]
    public void ShowCostTime(long seconds, string expected) => Assert.Equal(expected, Help.ShowCostTime(seconds));

    /// <summary>
    /// Level 3 × wave 12 = 36, and 36 / 5 = 7.2 is rounded down to 7. Difficulties 3 and 4 double
    /// the yield, and 5 gives none.
    /// </summary>
    [Fact]
    public void HourlyPowerDoublesAtHardAndLunaticAndStopsInExtra()
    {
        var data = StaticState.Fresh();
        data.BuildLv[1] = 3;
        data.NowWave = 12;
        data.NowHard = 2;
        Assert.Equal(7d, Help.收获P量());   // 36 / 5
        data.NowHard = 3;
        Assert.Equal(14d, Help.收获P量());  // 72 / 5
        data.NowHard = 4;
        Assert.Equal(14d, Help.收获P量());
        data.NowHard = 5;
        Assert.Equal(0d, Help.收获P量());
    }

    /// <summary>
    /// Unlike the power yield, this one depends on the best difficulty and wave reached, not on the
    /// current ones. The Extra part is added separately, so a garden at level 0 still leaves 5 × 11
    /// / 5 = 11.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 40, 0, 16d)]    // 2 × 40 / 5
    [InlineData(2, 2, 40, 0, 52d)]    // 2 × 130 / 5
    [InlineData(3, 2, 40, 0, 92d)]    // 2 × 230 / 5
    [InlineData(4, 2, 40, 0, 292d)]   // 2 × 730 / 5
    [InlineData(5, 2, 40, 0, 0d)]
    [InlineData(4, 2, 40, 11, 303d)]  // + 5 × 11 / 5
    [InlineData(4, 0, 40, 11, 11d)]   // the Extra part does not need the facility
    [InlineData(1, 1, 7, 0, 1d)]      // 7 / 5 rounded down
    public void HourlyPoint(int maxHard, int garden, int maxWave, int exBoss, double expected)
    {
        var data = StaticState.Fresh();
        data.MaxHard = maxHard;
        data.BuildLv[3] = garden;
        data.MaxWave = maxWave;
        data.ExBossLv[1] = exBoss;
        Assert.Equal(expected, Help.收获点量());
    }
}
