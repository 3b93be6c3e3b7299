/*
 * Pins bullet damage as whole numbers: first the base for a bullet code and hero rank, then the
 * result of BulletDamage after level, library, knives, furnace, shield and night. A code's
 * remainder by 1000 is the hero's number, which the tests use to pick the array entry to set.
 * BulletDamage takes only the code and EM, so everything else must be placed in the data from
 * StaticState.Fresh and in Damage.HasEquip before the call.
 */
using Wavekeeper.Game;
using Xunit;

namespace Wavekeeper.Tests.Arithmetic;

public class DamageFormulaTests
{
    [Theory]
    [InlineData(1, 0, 50)]
    [InlineData(2, 0, 30)]
    [InlineData(3, 3, 30)]
    [InlineData(3, 4, 40)]
    [InlineData(4, 0, 35)]
    [InlineData(4, 1, 25)]
    [InlineData(5, 0, 50)]
    [InlineData(6, 0, 40)]
    [InlineData(7, 0, 25)]
    [InlineData(7, 2, 35)]
    [InlineData(8, 1, 40)]
    [InlineData(8, 2, 50)]
    [InlineData(9, 0, 30)]
    [InlineData(9, 1, 40)]
    [InlineData(10, 0, 30)]
    [InlineData(10, 3, 40)]
    [InlineData(11, 0, 30)]
    [InlineData(11, 3, 40)]
    [InlineData(11, 4, 50)]
    [InlineData(12, 0, 30)]
    [InlineData(12, 1, 40)]
    [InlineData(1002, 0, 100)]
    [InlineData(1003, 0, 80)]
    [InlineData(1007, 0, 100)]
    [InlineData(1009, 3, 50)]
    [InlineData(1009, 4, 70)]
    [InlineData(1010, 0, 50)]
    [InlineData(1011, 3, 50)]
    [InlineData(1011, 4, 60)]
    [InlineData(1012, 0, 40)]
    [InlineData(2002, 0, 45)]
    [InlineData(2005, 0, 30)]
    [InlineData(0, 0, 0)]
    [InlineData(13, 0, 0)]
    [InlineData(1001, 0, 0)]
    [InlineData(3001, 0, 0)]
    [InlineData(-4, 0, 0)]
    public void BaseDamageByBulletTypeAndRank(int bulletType, int rank, int expected)
    {
        var data = StaticState.Fresh();
        // The rank of the hero that the code names (normal attack or card alike).
        int hero = bulletType % 1000;
        // Codes such as 13 name no hero in this range, and −4 % 1000 is −4 in C#, which would
        // index before the array.
        if (hero is >= 1 and <= 12) data.HeroRank[hero] = rank;
        Assert.Equal(expected, Damage.BulletDamageBase(bulletType));
    }

    /// <summary>
    /// The defaults switch a modifier off, so a row states only what it changes. Night −1 leaves
    /// the night settings untouched; 0 would be a real hour.
    /// </summary>
    public record Case(string Name, int BulletType, int EM, int HeroLevel, int Library = 0, int Knives = 0, int Furnace = 0,
        int Night = -1, int Hard = 2)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Results are truncated. In the last row 50 doubles to 100 at level 11, then 100 × 1.2 × 1.04
    /// × 1.1 = 137.28 gives 137; cutting to 124 before the night factor would give 136. Shields
    /// subtract a flat amount: 30 − (15 − 5) = 20 with furnace 5.
    /// </summary>
    public static TheoryData<Case, int> Cases => new()
    {
        { new("level 1 adds nothing", 1, 0, 1), 50 },
        { new("level 11 doubles", 1, 0, 11), 100 },
        { new("level 0 (hero not available) takes 10 %", 1, 0, 0), 45 },
        { new("truncating level bonus", 2, 0, 2), 33 },
        { new("card scales by its hero", 1002, 0, 3), 120 },
        { new("special hit scales by its hero", 2002, 0, 2), 49 },
        { new("shield 10 on type 14", 1, 14, 1), 40 },
        { new("shield 15 on type 15", 1, 15, 1), 35 },
        { new("special hit through shield 15", 2005, 15, 1), 15 },
        { new("furnace 5 thins shield 15 to 10", 2, 15, 1, Furnace: 5), 20 },
        { new("furnace 20 removes shield and gives no bonus on shielded", 2, 15, 1, Furnace: 20), 30 },
        { new("furnace 5 gives +5 % on unshielded", 1, 0, 1, Furnace: 5), 52 },
        { new("library 3 gives +30 %", 1, 0, 1, Library: 3), 65 },
        { new("knives add to the library", 1, 0, 1, Library: 1, Knives: 2), 65 },
        { new("library applies after the level bonus", 2, 0, 2, Library: 1), 36 },
        { new("night: 子 hours 80 %", 1, 0, 1, Night: 16), 40 },
        { new("night: 丑 hours 90 %", 1, 0, 1, Night: 17), 45 },
        { new("night: 寅 hours unchanged", 1, 0, 1, Night: 48), 50 },
        { new("night: day 110 %", 1, 0, 1, Night: 49), 55 },
        { new("night on Hard: 40 of 250 is 0.16", 1, 0, 1, Night: 40, Hard: 3), 40 },
        { new("all together", 1, 0, 11, Library: 2, Furnace: 4, Night: 60), 137 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BulletDamage(Case c, int expected)
    {
        var data = StaticState.Fresh();
        int hero = c.BulletType % 1000;
        data.HeroLv[hero] = c.HeroLevel;
        data.BuildLv[4] = c.Library;
        data.NowHard = c.Hard;
        // Equipment needs both the worn entry and a level; a level alone has no effect.
        if (c.Knives > 0) { Damage.HasEquip.Add(2); data.EquipLv[2] = c.Knives; }
        if (c.Furnace > 0) { Damage.HasEquip.Add(4); data.EquipLv[4] = c.Furnace; }
        // NightTime is set together with Model2. On the default Hard, the factor changes between
        // 16 and 17 and between 48 and 49.
        if (c.Night >= 0) { data.Model2 = 1; data.NightTime = c.Night; }
        Assert.Equal(expected, Damage.BulletDamage(c.BulletType, c.EM));
    }

    /// <summary>Huge hero levels saturate at the largest damage instead of wrapping round to small or negative hits.</summary>
    [Theory]
    [InlineData(214748364, 1465657645)] // 50 + 50 × (10L − 10) / 100, then +30 % and +5 %: past 32 bits on the way
    [InlineData(int.MaxValue, int.MaxValue)]
    public void DamageAtHugeLevelsSaturates(int level, int expected)
    {
        var data = StaticState.Fresh();
        data.HeroLv[1] = level;
        data.BuildLv[4] = 3;
        Damage.HasEquip.Add(4);
        data.EquipLv[4] = 5;
        Assert.Equal(expected, Damage.BulletDamage(1, 0));
        // The shield removes the furnace bonus and a few points, which leaves about 1.39 billion
        // at the smaller level; a wrapped result would miss this bound.
        Assert.True(Damage.BulletDamage(1, 15) > 1_000_000_000);
    }

    [Fact]
    public void CodesFrom3000ScaleByNoHeroAndUnknownCodesDealNothing()
    {
        var data = StaticState.Fresh();
        data.BuildLv[4] = 5;
        Assert.Equal(0, Damage.BulletDamage(3000, 0));
        Assert.Equal(0, Damage.BulletDamage(1000, 0));
    }

    [Fact]
    public void EquipmentOwnedButNotWornDoesNothing()
    {
        var data = StaticState.Fresh();
        data.HeroLv[1] = 1;
        // If worn, these would show in both results: knives at 10 would double the 50, and the
        // furnace would cancel the shield of 10. Unworn, they leave 50 and 50 − 10 = 40.
        data.EquipLv[2] = 10;
        data.EquipLv[4] = 10;
        Assert.Equal(50, Damage.BulletDamage(1, 0));
        Assert.Equal(40, Damage.BulletDamage(1, 14));
    }

    [Fact]
    public void ShortArraysFromAnOldSaveReadAsZero()
    {
        var data = StaticState.Fresh();
        // Hero 1 is the last entry: level 3 adds 20 %, so 50 becomes 60. Hero 12 lies past the end
        // and counts as level 0, which takes 10 % off 30 and gives 27. The furnace is worn, but
        // its level is also past the end, so it adds nothing.
        data.HeroLv = new[] { 0, 3 };
        data.HeroRank = Array.Empty<int>();
        data.BuildLv = new int[2];
        data.EquipLv = new int[1];
        Damage.HasEquip.Add(4);
        Assert.Equal(60, Damage.BulletDamage(1, 0));
        Assert.Equal(27, Damage.BulletDamage(12, 0));
    }
}
