using System.Globalization;
using System.Text;

namespace Wavekeeper.Game;

/// <summary>Big numbers with the Chinese unit ladder, durations, and the hourly rates of the offline income.</summary>
public static partial class Help
{
    private static readonly (double Lower, double Divisor, string Unit)[] NumberBands =
    {
        (1e5, 1e4, "万"), (1e8, 1e8, "亿"), (1e12, 1e12, "兆"), (1e16, 1e16, "京"), (1e20, 1e20, "垓"),
        (1e24, 1e24, "秭"), (1e28, 1e28, "穰"), (1e32, 1e32, "沟"), (1e36, 1e36, "涧"), (1e40, 1e40, "正"),
        (1e44, 1e44, "载"), (1e48, 1e48, "极"), (1e52, 1e52, "恒河沙"), (1e56, 1e56, "阿僧祇"), (1e60, 1e60, "那由他"),
    };

    private const double NumberBandsEnd = 1e64;

    /// <summary>A currency amount or damage in short form: whole below 10^5, then two decimals and a unit word.</summary>
    public static string ShowNum(double Cost)
    {
        // A broken amount must not print as a word the player cannot read.
        if (double.IsNaN(Cost)) return "0";
        double x = Math.Floor(Cost) + 0.0; // + 0.0 turns -0 into 0
        if (x < 1e5) return x.ToString("0", CultureInfo.InvariantCulture);
        if (x >= NumberBandsEnd) return x.ToString("0.###e0", CultureInfo.InvariantCulture);
        for (int i = NumberBands.Length - 1; i >= 0; i--)
        {
            var (lower, divisor, unit) = NumberBands[i];
            if (x < lower) continue;
            // Rounded as the decimal number it shows (10.005 is a tie, to 10), not as its nearest binary
            // double, which scaling by 100 can tip either way. The quotient lies in 1..10000, well inside decimal.
            decimal v = Math.Round((decimal)(x / divisor), 2, MidpointRounding.ToEven);
            return v.ToString("0.##", CultureInfo.InvariantCulture) + unit;
        }
        return x.ToString("0", CultureInfo.InvariantCulture);
    }

    /// <summary>A duration as days, hours, minutes and seconds, leaving out the parts that are zero.</summary>
    public static string ShowCostTime(long seconds)
    {
        if (seconds < 0) seconds = 0;
        var text = new StringBuilder();
        if (seconds >= 86400) text.Append(string.Format(CultureInfo.InvariantCulture, "{0}天", seconds / 86400));
        long r = seconds % 86400;
        if (r >= 3600) text.Append(string.Format(CultureInfo.InvariantCulture, "{0}小时", r / 3600));
        if (r % 3600 >= 60) text.Append(string.Format(CultureInfo.InvariantCulture, "{0}分钟", r % 3600 / 60));
        long s = r % 60;
        if (s > 0 || text.Length == 0) text.Append(string.Format(CultureInfo.InvariantCulture, "{0}秒", s));
        return text.ToString();
    }

    /// <summary>Hourly Power of facility 1: level × (2 at Hard and Lunatic) × wave / 5; none in Extra.</summary>
    public static double 收获P量()
    {
        if (gameData.NowHard == 5) return 0;
        int m = gameData.NowHard is 3 or 4 ? 2 : 1;
        int product = Damage.BuildLevel(1) * m * gameData.NowWave;
        return Math.Floor(product / 5.0);
    }

    /// <summary>Hourly Point of facility 3: by the best difficulty and wave, plus the Extra best level.</summary>
    public static double 收获点量()
    {
        int g = Damage.BuildLevel(3);
        int w = gameData.MaxWave;
        int x = gameData.MaxHard switch
        {
            1 => g * w,
            2 => g * (2 * w + 50),
            3 => g * (2 * w + 150),
            4 => g * (2 * w + 650),
            _ => 0,
        };
        int best = Damage.ExBossLevel(1);
        if (best >= 1) x += 5 * best;
        return Math.Floor(x / 5.0);
    }
}
