namespace Wavekeeper.Game;

/// <summary>The damage of one hit, by bullet type.</summary>
public static partial class Damage
{
    /// <summary>
    /// Damage of a hit of the given bullet type on an enemy of type EM, before the enemy's own bonuses.
    /// Whole-number arithmetic with truncating division throughout, in 64 bits with every step held at the
    /// largest 32-bit value, so that huge levels saturate instead of wrapping round to small hits.
    /// </summary>
    public static int BulletDamage(int BulletType, int EM)
    {
        long a = BulletDamageBase(BulletType);
        long L = BulletType >= 3000 ? 1 : HeroLevel(HeroOfBullet(BulletType));

        int s = EM == 14 ? 10 : EM == 15 ? 15 : 0;
        bool furnace = HasEquip.Contains(4);
        if (furnace) s -= EquipLevel(4);

        long p = Saturate(100 + 10L * BuildLevel(4) + (HasEquip.Contains(2) ? 10L * EquipLevel(2) : 0));

        if (s > 0) a = Math.Max(a - s, 0);
        a = Saturate(a + (10 * L - 10) * a / 100);
        if (p > 100) a = Saturate(p * a / 100);

        if (gameData.Model2 == 1)
        {
            float b = NightTimeBuff();
            if (b <= 0.16f) a = a * 80 / 100;
            else if (b <= 0.32f) a = a * 90 / 100;
            else if (b > 0.48f) a = Saturate(a * 110 / 100);
        }

        if (EM != 14 && EM != 15 && furnace)
        {
            long bonus = 100L + EquipLevel(4);
            if (bonus > 100) a = Saturate(a * bonus / 100);
        }
        return (int)a;
    }

    /// <summary>A damage figure held inside the 32-bit range: the largest value instead of a wrap.</summary>
    internal static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>Base damage of a bullet type; 0 for codes that name no attack.</summary>
    public static int BulletDamageBase(int BulletType) => BulletType switch
    {
        1 => 50,
        2 => 30,
        3 => HeroRankOf(3) > 3 ? 40 : 30,
        4 => HeroRankOf(4) != 0 ? 25 : 35,
        5 => 50,
        6 => 40,
        7 => HeroRankOf(7) != 0 ? 35 : 25,
        8 => HeroRankOf(8) < 2 ? 40 : 50,
        9 => HeroRankOf(9) != 0 ? 40 : 30,
        10 => HeroRankOf(10) != 0 ? 40 : 30,
        11 => HeroRankOf(11) switch { 0 => 30, > 3 => 50, _ => 40 },
        12 => HeroRankOf(12) != 0 ? 40 : 30,
        1002 => 100,
        1003 => 80,
        1007 => 100,
        1009 => HeroRankOf(9) > 3 ? 70 : 50,
        1010 => 50,
        1011 => HeroRankOf(11) > 3 ? 60 : 50,
        1012 => 40,
        2002 => 45,
        2005 => 30,
        _ => 0,
    };

    /// <summary>The hero whose level scales a bullet type (normal attack, spell card or special hit).</summary>
    private static int HeroOfBullet(int bulletType) => bulletType switch
    {
        >= 2000 => bulletType - 2000,
        >= 1000 => bulletType - 1000,
        _ => bulletType,
    };

    // Reads that tolerate a short or missing array: an entry that is not there counts as 0.
    private static int Entry(int[]? array, int index) => array != null && index >= 0 && index < array.Length ? array[index] : 0;
    internal static int HeroLevel(int hero) => Entry(gameData.HeroLv, hero);
    internal static int HeroRankOf(int hero) => Entry(gameData.HeroRank, hero);
    internal static int BuildLevel(int facility) => Entry(gameData.BuildLv, facility);
    internal static int EquipLevel(int equipment) => Entry(gameData.EquipLv, equipment);
    internal static int ExBossLevel(int battle) => Entry(gameData.ExBossLv, battle);
}
