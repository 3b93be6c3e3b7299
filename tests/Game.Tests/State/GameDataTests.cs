/*
 * Pins the default values of the save record, its reset and the repair of its arrays. The tests
 * compare a record with literal values or with a newly built one, partly through reflection so
 * that added fields are covered too. Filled supplies a record whose fields all differ from the
 * defaults; the JSON tests use it as well, so its values are shared expectations.
 */
using System.Reflection;
using Wavekeeper.Game;
using Xunit;

namespace Wavekeeper.Tests.State;

public class GameDataTests
{
    /// <summary>
    /// Each array's fixed length, looked up by field name. Renaming a field in GameData breaks the
    /// lookup at run time, not at compile time.
    /// </summary>
    private static readonly (string Field, int Length)[] ArrayLengths =
    {
        ("HeroSet", 11), ("EquipSet", 10), ("HeroLv", 100), ("HeroRank", 100), ("BuildLv", 100),
        ("EquipLv", 100), ("CheckPoint", 100), ("ExBossLv", 20),
    };

    private static int[] ArrayOf(GameData data, string field) => (int[])typeof(GameData).GetField(field)!.GetValue(data)!;

    [Fact]
    public void ConstructionDefaults()
    {
        var data = new GameData();
        foreach (var (field, length) in ArrayLengths)
        {
            Assert.Equal(length, ArrayOf(data, field).Length);
            Assert.All(ArrayOf(data, field), v => Assert.Equal(0, v));
        }
        Assert.Equal((0.5f, 0.5f, 1, 1), (data.BGMvolume, data.SEvolume, data.Set1, data.Set2));
        Assert.Equal(("", "", ""), (data.DateYMD, data.UserName, data.Seed));
        Assert.Equal((0, 0, false), (data.NowWave, data.NowHard, data.ADAllow));
    }

    [Fact]
    public void ResetToDefaultsGivesEveryFieldTheValueOfANewRecord()
    {
        // Starting from a filled record matters: a field that the reset forgot would keep its odd
        // value and fail the comparison.
        var data = Filled();
        data.ResetToDefaults();
        var fresh = new GameData();
        foreach (var field in typeof(GameData).GetFields(BindingFlags.Public | BindingFlags.Instance))
            Assert.Equal(field.GetValue(fresh), field.GetValue(data));
        // The loop above only proves equality with a new record, so the lengths and main defaults
        // are also checked against literals.
        foreach (var (field, length) in ArrayLengths) Assert.Equal(length, ArrayOf(data, field).Length);
        Assert.Equal((0.5f, 0.5f, 1, 1, ""), (data.BGMvolume, data.SEvolume, data.Set1, data.Set2, data.UserName));
    }

    [Fact]
    public void NormalizeArraysExtendsShortOrMissingArraysWithZerosAndKeepsTheirEntries()
    {
        // Covers four cases at once: a short array is padded from 3 to 100, a null one is created
        // with 20 entries, an overlong one keeps its 150, and a null string becomes empty.
        var data = new GameData { HeroLv = new[] { 0, 7, 8 }, ExBossLv = null!, BuildLv = new int[150], Seed = null! };
        data.BuildLv[149] = 4;
        data.NormalizeArrays();
        Assert.Equal(100, data.HeroLv.Length);
        Assert.Equal(new[] { 0, 7, 8, 0 }, data.HeroLv[..4]);
        Assert.Equal(20, data.ExBossLv.Length);
        Assert.Equal(4, data.BuildLv[149]);   // a longer array is kept whole
        Assert.Equal("", data.Seed);
    }

    /// <summary>A record with every field away from its default.</summary>
    internal static GameData Filled()
    {
        // A field added to GameData needs a non-default value here, or the reset and round-trip
        // tests can't notice that it was lost.
        var data = new GameData
        {
            ScorePoint = 1.7976931348623157E+308, PowerPoint = 1e64, FullPower = 12.5, Coin = 0.1, BankPower = 3, BankScore = 4,
            NowWave = 171, MaxWave = 250, NowHard = 3, MaxHard = 4, BossBattleID = 1, RareEM = 2, Model1 = 1, Model2 = 1,
            NightTime = 9, PlayTime = long.MaxValue, RoundTime = -5, BankPowerTime = 638000000000L, BankScoreTime = 1,
            DateYMD = "2026/12/22", UserName = "名字 \"引号\" \\ \n\t\u0001", Seed = "AbCd1234",
            ADTimesToday = 3, ADAll = 40, SpeedUpTime = 7200, SpeedUpFree = 1, GameStage = 8, VSCode = 2,
            BGMvolume = 0.3f, SEvolume = 0.1f, Set1 = 0, Set2 = 0, ADAllow = true,
        };
        for (int i = 1; i <= 5; i++) data.HeroSet[i] = i + 6;
        data.EquipSet[0] = 4;
        data.EquipSet[1] = 6;
        // Gives levels 201 to 212 and ranks that cycle through 1, 2, 3, 4, 0. Other tests expect
        // HeroLv[1] to be 201.
        for (int i = 1; i <= 12; i++) { data.HeroLv[i] = 200 + i; data.HeroRank[i] = i % 5; }
        for (int i = 1; i <= 11; i++) data.BuildLv[i] = i;
        for (int i = 1; i <= 6; i++) data.EquipLv[i] = 20 - i;
        data.CheckPoint[0] = data.CheckPoint[1] = 1;
        data.ExBossLv[1] = 11;
        // The last slot holds the lowest int, so a round trip that drops the end of the array is
        // caught.
        data.HeroLv[99] = int.MinValue;
        return data;
    }
}
