using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>Stages, the night clock, the Clock Tower, the prestige reward, the run's seed and its reproducible rolls.</summary>
public static partial class Damage
{
    private const string SeedAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static string StageHardName(int H) => H switch { 1 => "Easy", 2 => "Normal", 3 => "Hard", 4 => "Lunatic", 5 => "Extra", _ => "" };

    /// <summary>Marks lost as a share of the difficulty's waves (the night clock).</summary>
    public static float NightTimeBuff()
    {
        int waves = WaveTable.LastWave(gameData.NowHard);
        return waves > 0 ? (float)gameData.NightTime / waves : gameData.NightTime;
    }

    private static readonly (float Bound, string Name)[] NightHours =
    {
        (0.04f, "子之刻"), (0.08f, "子时二刻"), (0.12f, "子时三刻"), (0.16f, "子时四刻"),
        (0.20f, "丑之刻"), (0.24f, "丑时二刻"), (0.28f, "丑时三刻"), (0.32f, "丑时四刻"),
        (0.36f, "寅之刻"), (0.40f, "寅时二刻"), (0.44f, "寅时三刻"), (0.48f, "寅时四刻"),
    };

    public static string NightTimeName()
    {
        float b = NightTimeBuff();
        foreach (var (bound, name) in NightHours)
            if (b <= bound) return name;
        return "昼";
    }

    /// <summary>Clock Tower: lowers every running cooldown by 1, at most its level times per battle.</summary>
    public static void 时计塔回复CD()
    {
        if (Build10Count >= BuildLevel(10)) return;
        bool lowered = false;
        for (int k = 1; k <= 5 && k < BombCD.Length; k++)
        {
            if (BombCD[k] > 0)
            {
                BombCD[k] -= 1;
                lowered = true;
            }
        }
        if (lowered) Build10Count += 1;
    }

    // Upper bounds (inclusive) of the bands of NowWave and the Full each band pays.
    private static readonly (int UpTo, int Full)[] EasyBands = { (19, 0), (29, 1), (39, 2), (50, 3), (int.MaxValue, 5) };
    private static readonly (int UpTo, int Full)[] NormalBands = { (19, 0), (39, 2), (59, 5), (79, 7), (100, 10), (int.MaxValue, 12) };
    private static readonly (int UpTo, int Full)[] HardBands =
    {
        (19, 0), (39, 2), (59, 5), (79, 7), (100, 10), (119, 13), (139, 16), (170, 19), (200, 22), (230, 24), (250, 26), (int.MaxValue, 28),
    };
    private static readonly (int UpTo, int Full)[] LunaticBands =
    {
        (19, 0), (39, 2), (59, 5), (79, 7), (100, 10), (119, 13), (139, 16), (170, 20), (200, 23), (230, 26), (260, 29), (290, 32), (300, 35), (int.MaxValue, 36),
    };

    private static (int UpTo, int Full)[]? FullBands(int hard)
        => hard switch { 1 => EasyBands, 2 => NormalBands, 3 => HardBands, 4 => LunaticBands, _ => null };

    /// <summary>Per cent more Full a reset pays for each trait switched on.</summary>
    public const int TraitFullBonus = 10;
    /// <summary>Per cent more again for the night trait when the night clock has not reached day.</summary>
    public const int NightBeforeDayFullBonus = 10;

    /// <summary>The most Full a reset at this difficulty pays before the traits' bonus: that of its last band.</summary>
    public static int FullCap(int hard) => FullBands(hard)?[^1].Full ?? 0;

    /// <summary>Full that a prestige reset would pay now.</summary>
    public static int ReStartFullGet()
    {
        var bands = FullBands(gameData.NowHard);
        int b = 0;
        if (bands != null)
        {
            foreach (var (upTo, full) in bands)
            {
                if (gameData.NowWave <= upTo) { b = full; break; }
            }
        }
        int m = 100;
        if (gameData.Model1 == 1) m += TraitFullBonus;
        if (gameData.Model2 == 1)
        {
            m += TraitFullBonus;
            if (NightTimeBuff() <= 0.48f) m += NightBeforeDayFullBonus;
        }
        return b * m / 100;
    }

    /// <summary>A fresh run seed: 8 characters of A–Z, a–z, 0–9, drawn from the scene's random source.</summary>
    public static string GenerateSeed(IRandomSource random)
    {
        var chars = new char[8];
        for (int i = 0; i < chars.Length; i++) chars[i] = SeedAlphabet[random.Range(0, SeedAlphabet.Length)];
        return new string(chars);
    }

    /// <summary>
    /// A roll from 1 to Max that depends only on the run's seed, the wave, the rare-wave counter and ID, so that
    /// reloading a save cannot change it.
    /// </summary>
    public static int BattleRandomNumber(int Max, int ID)
    {
        string text = gameData.Seed + "-" + gameData.NowWave.ToString(CultureInfo.InvariantCulture) + "-"
            + gameData.RareEM.ToString(CultureInfo.InvariantCulture) + ID.ToString(CultureInfo.InvariantCulture);
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(text), digest);
        int v = BinaryPrimitives.ReadInt32LittleEndian(digest);
        // No range 1..Max exists below 1; answer the smallest roll instead of dividing by zero.
        if (Max < 1) return 1;
        return Math.Abs(v % Max) + 1;
    }

    /// <summary>The local clock in whole seconds since the start of year 1.</summary>
    public static long NowTime()
    {
        var now = Help.CurrentScene?.Services.Clock.Now ?? DateTime.Now;
        return now.Ticks / 10_000_000;
    }
}
