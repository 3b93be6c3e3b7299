/*
 * Fixes the text format of saves and the strictness of its reader. Writing is checked for field
 * order, escaping and number form; reading for round trips, tolerated variations and refusals that
 * must not change the record. Most tests go through GameData, either with PlainJson directly or
 * with the record's own ToJson and TryOverwriteFromJson, which also restores the array lengths.
 * The golden test at the end compares the output character by character for all supported field
 * kinds.
 */
using System.Text.Json;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.State;

public class PlainJsonTests
{
    /// <summary>
    /// The expected member names in the order in which GameData declares its fields. Adding, moving
    /// or renaming a field there has to be matched here.
    /// </summary>
    private static readonly string[] SaveKeys =
    {
        "ScorePoint", "PowerPoint", "FullPower", "Coin", "BankPower", "BankScore", "NowWave", "MaxWave", "NowHard",
        "MaxHard", "BossBattleID", "RareEM", "Model1", "Model2", "HeroSet", "EquipSet", "HeroLv", "HeroRank", "BuildLv",
        "EquipLv", "CheckPoint", "ExBossLv", "NightTime", "PlayTime", "RoundTime", "BankPowerTime", "BankScoreTime",
        "DateYMD", "UserName", "Seed", "ADTimesToday", "ADAll", "SpeedUpTime", "SpeedUpFree", "GameStage", "VSCode",
        "BGMvolume", "SEvolume", "Set1", "Set2", "ADAllow",
    };

    [Fact]
    public void WritesCompactValidJsonWithEveryFieldInDeclarationOrder()
    {
        string json = PlainJson.Serialize(new GameData());
        Assert.DoesNotContain(' ', json);
        Assert.DoesNotContain('\n', json);
        using var doc = JsonDocument.Parse(json);
        // Compares the sequence and not just the set, so a changed order fails as well.
        Assert.Equal(SaveKeys, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(100, doc.RootElement.GetProperty("HeroLv").GetArrayLength());
        Assert.StartsWith("{\"ScorePoint\":0,\"PowerPoint\":0,", json);
        Assert.EndsWith(",\"BGMvolume\":0.5,\"SEvolume\":0.5,\"Set1\":1,\"Set2\":1,\"ADAllow\":false}", json);
    }

    [Fact]
    public void FullRecordRoundTripsExactly()
    {
        var original = GameDataTests.Filled();
        string json = original.ToJson();
        using (JsonDocument.Parse(json)) { }   // a standard reader accepts it

        var copy = new GameData();
        Assert.True(copy.TryOverwriteFromJson(json, out string error), error);
        // Writing the copy again and comparing the texts covers all written fields at once. The
        // asserts below name the values most easily damaged by rounding or overflow.
        Assert.Equal(json, copy.ToJson());
        Assert.Equal(1.7976931348623157E+308, copy.ScorePoint);
        Assert.Equal(1e64, copy.PowerPoint);
        Assert.Equal(0.1, copy.Coin);
        Assert.Equal(0.3f, copy.BGMvolume);
        Assert.Equal(long.MaxValue, copy.PlayTime);
        Assert.Equal(int.MinValue, copy.HeroLv[99]);
        Assert.Equal(original.UserName, copy.UserName);
        Assert.True(copy.ADAllow);
    }

    [Theory]
    [InlineData("名字😀")]                 // non-ASCII stays as UTF-8 text
    [InlineData("a\"b\\c/d")]
    [InlineData("\u0000\u001f\b\f\n\r\t")]
    [InlineData("\ud800x\udfff")]           // lone surrogates
    public void StringsRoundTrip(string text)
    {
        var data = new GameData { UserName = text };
        string json = data.ToJson();
        // JSON forbids raw control characters inside strings, so they must all come out as
        // escapes.
        Assert.DoesNotMatch("[\u0000-\u001f]", json);
        var copy = new GameData();
        Assert.True(PlainJson.TryOverwrite(copy, json, out string error), error);
        Assert.Equal(text, copy.UserName);
        if (text.StartsWith('名')) Assert.Contains(text, json);
    }

    [Fact]
    public void MissingMembersKeepTheirFieldsAndUnknownMembersAreIgnored()
    {
        var data = GameDataTests.Filled();
        // The unknown member holds nested arrays and objects, so the reader has to skip a whole
        // value correctly to find Seed after it. Extra spaces and a final line break are accepted.
        Assert.True(PlainJson.TryOverwrite(data,
            " { \"NowWave\" : 3 , \"Future\" : {\"a\":[1,{\"b\":null}]}, \"Seed\":\"Xy\" }\r\n", out string error), error);
        Assert.Equal(3, data.NowWave);
        Assert.Equal("Xy", data.Seed);
        Assert.Equal(250, data.MaxWave);
        Assert.Equal(201, data.HeroLv[1]);
    }

    [Fact]
    public void ReadsExponentsAndWholeNumbersWrittenWithAFraction()
    {
        var data = new GameData();
        // Integer fields accept any spelling of a whole number: 1e2 becomes 100 and 5.0 becomes 5.
        // The PlayTime value is the lowest long, which fails if the digits are read as a positive
        // number first.
        Assert.True(PlainJson.TryOverwrite(data,
            "{\"ScorePoint\":1e+20,\"PowerPoint\":1.5E-3,\"Coin\":-2E3,\"NowWave\":1e2,\"MaxWave\":5.0,\"PlayTime\":-9223372036854775808,\"BGMvolume\":2.5e-1}",
            out string error), error);
        Assert.Equal((1e20, 0.0015, -2000d), (data.ScorePoint, data.PowerPoint, data.Coin));
        Assert.Equal((100, 5, long.MinValue, 0.25f), (data.NowWave, data.MaxWave, data.PlayTime, data.BGMvolume));
    }

    [Fact]
    public void AnArrayMemberReplacesTheArrayAtItsReadLengthAndGameDataExtendsIt()
    {
        var data = new GameData();
        // PlainJson alone leaves the array three entries long. Code that indexes up to 99 needs
        // the GameData route below, which pads it to 100.
        Assert.True(PlainJson.TryOverwrite(data, "{\"HeroLv\":[0,4,5]}", out _));
        Assert.Equal(new[] { 0, 4, 5 }, data.HeroLv);

        var game = new GameData();
        // A null is allowed for an array and becomes 20 zeros, whereas the same null for a number
        // is refused in the cases below.
        Assert.True(game.TryOverwriteFromJson("{\"HeroLv\":[0,4,5],\"ExBossLv\":null}", out _));
        Assert.Equal(100, game.HeroLv.Length);
        Assert.Equal(5, game.HeroLv[2]);
        Assert.Equal(20, game.ExBossLv.Length);
    }

    /// <summary>
    /// The cases cover broken structure, number forms outside JSON, values of the wrong type, and
    /// overflow: 3000000000 is above the int limit of 2147483647, 9223372036854775808 is one above
    /// the long limit, and 1e39 is above the float limit of about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{\"NowWave\":5")]
    [InlineData("{\"NowWave\":5,")]
    [InlineData("{\"NowWave\":5,}")]
    [InlineData("{\"NowWave\":5} x")]
    [InlineData("{\"NowWave\":5}{}")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("garbage")]
    [InlineData("{'NowWave':5}")]
    [InlineData("{NowWave:5}")]
    [InlineData("{\"NowWave\":05}")]
    [InlineData("{\"NowWave\":+5}")]
    [InlineData("{\"NowWave\":.5}")]
    [InlineData("{\"NowWave\":5.}")]
    [InlineData("{\"NowWave\":1e}")]
    [InlineData("{\"NowWave\":NaN}")]
    [InlineData("{\"NowWave\":\"5\"}")]
    [InlineData("{\"NowWave\":1.5}")]
    [InlineData("{\"NowWave\":1e-30}")]
    [InlineData("{\"NowWave\":3000000000}")]
    [InlineData("{\"NowWave\":true}")]
    [InlineData("{\"NowWave\":null}")]
    [InlineData("{\"PlayTime\":9223372036854775808}")]
    [InlineData("{\"ScorePoint\":1e400}")]
    [InlineData("{\"BGMvolume\":1e39}")]
    [InlineData("{\"ADAllow\":1}")]
    [InlineData("{\"Seed\":5}")]
    [InlineData("{\"Seed\":\"a\u0001b\"}")]
    [InlineData("{\"Seed\":\"\\x\"}")]
    [InlineData("{\"Seed\":\"\\u12\"}")]
    [InlineData("{\"HeroLv\":5}")]
    [InlineData("{\"HeroLv\":[1,\"2\"]}")]
    [InlineData("{\"HeroLv\":[1,,2]}")]
    [InlineData("{\"NowWave\":7,\"MaxWave\":8,\"HeroLv\":[1,2.5]}")]   // a bad member late in the text
    [InlineData("{\"NowWave\":7,\"Seed\":\"ok\"")]                    // truncated after good members
    public void BadTextLeavesTheRecordUntouched(string json)
    {
        var data = GameDataTests.Filled();
        // The text taken before the attempt shows any partial change. In the last two cases good
        // members come before the error, so storing values while still reading would fail here.
        string before = data.ToJson();
        Assert.False(data.TryOverwriteFromJson(json, out string error));
        Assert.StartsWith("JSON: ", error);
        Assert.Equal(before, data.ToJson());
    }

    [Fact]
    public void DeepNestingIsRefusedNotOverflowed()
    {
        // The nesting sits under an unknown member, so the depth limit must hold for skipped
        // values too. A stack overflow can't be caught in .NET and would end the whole test run.
        string json = "{\"x\":" + new string('[', 100000) + new string(']', 100000) + "}";
        Assert.False(PlainJson.TryOverwrite(new GameData(), json, out string error));
        Assert.Contains("deep", error);
    }

    [Fact]
    public void NonFiniteNumbersAreWrittenAsReadableNumbersWithAWarning()
    {
        var log = new MemoryLog();
        var data = new GameData { ScorePoint = double.NaN, PowerPoint = double.PositiveInfinity, Coin = double.NegativeInfinity, BGMvolume = float.NaN };
        string json = data.ToJson(log);
        using (JsonDocument.Parse(json)) { }
        // JSON has no NaN or infinity. NaN becomes 0 and the infinities become the largest finite
        // double with their sign, with one warning for each of the four values.
        Assert.Contains("\"ScorePoint\":0,\"PowerPoint\":1.7976931348623157E+308,\"FullPower\":0,\"Coin\":-1.7976931348623157E+308,", json);
        Assert.Contains("\"BGMvolume\":0,", json);
        Assert.Equal(4, log.Lines.Count(l => l.Level == LogLevel.Warning));
        var copy = new GameData();
        Assert.True(copy.TryOverwriteFromJson(json, out _));
        Assert.Equal(double.MaxValue, copy.PowerPoint);
    }

    [Fact]
    public void ARecordPassedAsAnotherTypeIsRefusedRatherThanWrittenWithoutItsFields()
    {
        // The fields kept in a trimmed build are those of the type argument, so it must be the record's own type.
        object record = new GameData();
        Assert.Throws<ArgumentException>(() => PlainJson.Serialize(record));
        Assert.Throws<ArgumentException>(() => PlainJson.TryOverwrite(record, "{}", out _));
    }
}

public class PlainJsonGoldenTests
{
    /// <summary>Every kind of field the writer takes, with the values that need care.</summary>
    public sealed class AllKinds
    {
        /// <summary>
        /// The fields appear in the golden text in this order, so moving one changes the expected
        /// output.
        /// </summary>
        public int I = int.MinValue;
        public long L = long.MaxValue;
        public float F = float.MaxValue;
        public double D = 0.1 + 0.2;
        public bool B = true;
        public string S = "名字😀 \"q\" \\ / \u0001\b\f\n\r\t \ud800x\udfff";
        /// <summary>
        /// Null strings and arrays are written as "" and [], not as null.
        /// </summary>
        public string? NullText;
        public int[] Ints = [0, -1, 2147483647];
        public long[] Longs = [long.MinValue, 5];
        /// <summary>
        /// NaN and the infinity each cost a warning; 1e-45f is the smallest positive float and must
        /// not turn into 0.
        /// </summary>
        public float[] Floats = [float.NaN, float.NegativeInfinity, 1e-45f, 0.3f];
        public double[] Doubles = [double.PositiveInfinity, -0.0, 1e300, 5e-324];
        public bool[] Bools = [false, true];
        public string?[] Texts = ["a", null, "\u007f\u0080"];
        public int[]? NoInts;
    }

    [Fact]
    public void WritesExactlyTheTextSavesAndReplaysWereWrittenWith()
    {
        // Written by the writer that made the saves and replays out there; a replay's end check compares such texts.
        const string Golden = "{\"I\":-2147483648,\"L\":9223372036854775807,\"F\":3.4028235E+38,\"D\":0.30000000000000004,\"B\":true,\"S\":\"\u540d\u5b57\ud83d\ude00 \\\"q\\\" \\\\ / \\u0001\\b\\f\\n\\r\\t \\ud800x\\udfff\",\"NullText\":\"\",\"Ints\":[0,-1,2147483647],\"Longs\":[-9223372036854775808,5],\"Floats\":[0,-3.4028235E+38,1E-45,0.3],\"Doubles\":[1.7976931348623157E+308,-0,1E+300,5E-324],\"Bools\":[false,true],\"Texts\":[\"a\",\"\",\"\u007f\u0080\"],\"NoInts\":[]}";
        // Three warnings are expected: two from Floats and one from Doubles. Negative zero keeps
        // its sign as -0 and gives none.
        var log = new MemoryLog();
        Assert.Equal(Golden, PlainJson.Serialize(new AllKinds(), log));
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }
}
