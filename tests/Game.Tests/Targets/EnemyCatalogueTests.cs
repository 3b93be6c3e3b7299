/*
 * Pins the enemy table: the stats, description and trait label that TargetEM returns for a type
 * id. Selected rows and texts are compared with literals, while broader rules run over all the ids
 * in DefinedIds. Ids outside that list must give empty strings and zeros, not an exception.
 */
using Wavekeeper.Game;
using Xunit;

namespace Wavekeeper.Tests.Targets;

public class EnemyCatalogueTests
{
    /// <summary>
    /// Ids 0 to 18 plus the separate 1001, 20 in total. A new enemy type has to be added here to be
    /// covered by the rules below.
    /// </summary>
    private static readonly int[] DefinedIds = Enumerable.Range(0, 19).Append(1001).ToArray();

    [Theory]
    [InlineData(0, 250f, 30f, 3f, 1, 0, 1, 1)]
    [InlineData(3, 500f, 40f, 1.5f, 1, 0, 1, 2)]
    [InlineData(7, 750f, 90f, 2f, 2, 0, 3, 1)]
    [InlineData(8, 200f, 50f, 5f, 1, 1, 1, 3)]
    [InlineData(9, 800f, 30f, 1.3f, 1, 0, 1, 2)]
    [InlineData(11, 10f, 10f, 3.5f, 1, 0, 5, 4)]
    [InlineData(15, 2500f, 70f, 1.5f, 2, 1, 2, 1)]
    [InlineData(18, 400f, 30f, 5f, 1, 0, 1, 1)]
    [InlineData(1001, 10000f, 100f, 1f, 2, 0, 0, 0)]
    public void CatalogueRowsCarryTheirStats(int id, float mhp, float atk, float speed, int big, int dropType, int dropNum, int moveType)
    {
        var d = TargetEM.EMData(id);
        Assert.Equal((mhp, atk, speed, big, dropType, dropNum, moveType), (d.MHP, d.ATK, d.moveSpeed, d.Big, d.DropType, d.DropNum, d.MoveType));
        // The name must agree with GameNames, so both lookups have to change together.
        Assert.Equal(GameNames.Enemy(id), d.name);
    }

    /// <summary>
    /// 19, 1000 and 1002 are the direct neighbours of defined ids, where an off-by-one range check
    /// would show.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(19)]
    [InlineData(1000)]
    [InlineData(1002)]
    [InlineData(int.MinValue)]
    public void UndefinedTypeHasNoNameStatsOrTexts(int id)
    {
        Assert.Equal(("", 0f, 0f, 0f, 0, 0, 0, 0), TargetEM.EMData(id));
        Assert.Equal("", TargetEM.EMInf(id));
        Assert.Equal("", TargetEM.EMInf2(id));
    }

    [Fact]
    public void EveryDefinedTypeIsNamedDescribedAndSized()
    {
        Assert.All(DefinedIds, id =>
        {
            var d = TargetEM.EMData(id);
            Assert.NotEqual("", d.name);
            Assert.NotEqual("", TargetEM.EMInf(id));
            Assert.True(d.MHP > 0 && d.ATK > 0 && d.moveSpeed > 0, $"type {id}");
            Assert.Contains(d.Big, new[] { 1, 2 });
        });
        // Compares the number of different descriptions with the number of ids, so a text copied
        // to a second type fails.
        Assert.Equal(DefinedIds.Length, DefinedIds.Select(TargetEM.EMInf).Distinct().Count());
    }

    [Fact]
    public void InfoTextsKeepTheirFixedWordingAndMarkup()
    {
        Assert.Equal("攻击力和防御力都很高的品种，但是出现密度较低", TargetEM.EMInf(17));
        Assert.Equal("动作非常敏捷的品种，擅长左右横跳", TargetEM.EMInf(18));
        Assert.EndsWith("<sprite name=Power>", TargetEM.EMInf(10));
        Assert.EndsWith("<sprite name=Point>", TargetEM.EMInf(11));
        // Requires a closed red span with at least one character of plain text inside.
        Assert.Matches("<color=red>[^<]+</color>", TargetEM.EMInf(16));
    }

    /// <summary>
    /// Types without a special defence give an empty label, as 9, 16 and 1001 show. The two shield
    /// types differ only in the number at the end.
    /// </summary>
    [Theory]
    [InlineData(9, "")]
    [InlineData(10, "金属身躯")]
    [InlineData(11, "金属身躯")]
    [InlineData(12, "格挡")]
    [InlineData(13, "冻结免疫")]
    [InlineData(14, "护盾10")]
    [InlineData(15, "护盾15")]
    [InlineData(16, "")]
    [InlineData(1001, "")]
    public void TraitLabelsNameTheSpecialDefences(int id, string label) => Assert.Equal(label, TargetEM.EMInf2(id));
}
