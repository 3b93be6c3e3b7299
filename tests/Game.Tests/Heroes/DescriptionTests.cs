/*
 * Pins the Chinese texts HeroData builds for a hero's normal attack, active skill and next
 * rank-up. The tests write HeroRank into the shared game data and ask for the text again at once,
 * so the text has to follow the current rank. Numbers and colour tags are compared literally, so a
 * balance change in HeroData must be repeated here. The last test ties the information panel to
 * the same strings.
 */
using Wavekeeper.Game;
using Xunit;

namespace Wavekeeper.Tests.Heroes;

public class DescriptionTests
{
    [Fact]
    public void HeroOneAtRankThreeReadsAllItsRankGains()
    {
        using var s = new RosterScene();
        s.Data.HeroRank[1] = 3;
        Assert.Equal("普通攻击\n向最靠近底部的目标方向射出<color=red>5</color>枚基础威力<color=red>50</color>的普通弹幕，接触到敌人后消失"
                     + "，有19%概率变为9枚，攻击有9%的概率使敌人进入3秒冻结状态", s.Heroes.AttackInf(1, 1));
        // Rank 4 lifts the freeze chance from 9% to 19%; only the end of the text is compared
        // here.
        s.Data.HeroRank[1] = 4;
        Assert.EndsWith("，攻击有19%的概率使敌人进入3秒冻结状态", s.Heroes.AttackInf(1, 1));
        s.Data.HeroRank[1] = 0;
        Assert.Equal("普通攻击\n向最靠近底部的目标方向射出<color=red>3</color>枚基础威力<color=red>50</color>的普通弹幕，接触到敌人后消失", s.Heroes.AttackInf(1, 1));
    }

    /// <summary>
    /// A row holds hero, rank, text type (1 normal attack, 2 active) and a piece the text must
    /// contain. Hero 10 shows the step per rank: 1.5, 2, then 2.5 seconds for ranks 2 to 4.
    /// </summary>
    [Theory]
    [InlineData(6, 1, 1, "，变为发射5枚贯通激光")]
    [InlineData(6, 2, 1, "，同时发射5枚贯通激光")]
    [InlineData(4, 0, 1, "<color=red>1</color>枚基础威力<color=red>35</color>的高速贯通飞刀")] // the base power follows the rank
    [InlineData(4, 1, 1, "<color=red>2</color>枚基础威力<color=red>25</color>的高速贯通飞刀")]
    [InlineData(5, 4, 1, "持续0.5秒的斩击")]
    [InlineData(5, 3, 1, "则发射3枚基础威力<color=red>30</color>的普通弹幕")]
    [InlineData(10, 2, 1, "赋予1.5秒狂气状态")]
    [InlineData(10, 3, 1, "赋予2秒狂气状态")]
    [InlineData(10, 4, 1, "赋予2.5秒狂气状态")]
    [InlineData(3, 2, 2, "CD:15\n普通攻击的激光直径<color=red>x5</color>，基础伤害变为80，持续<color=red>5</color>秒")]
    [InlineData(2, 4, 2, "发射<color=red>3</color>枚基础威力<color=red>100</color>的")]
    [InlineData(9, 4, 2, "发射30枚基础威力<color=red>70</color>的普通弹幕")]
    [InlineData(4, 4, 2, "使敌人时间停止2.5秒，无法移动和生成新敌人，受到的伤害+20%（与设施效果乘算）")]
    public void TextsFollowTheRank(int hero, int rank, int type, string piece)
    {
        using var s = new RosterScene();
        s.Data.HeroRank[hero] = rank;
        Assert.Contains(piece, s.Heroes.AttackInf(hero, type));
    }

    [Fact]
    public void SpellCardTextStartsWithTitleCostAndCooldownAndKeepsTheTraitSentences()
    {
        using var s = new RosterScene();
        // Index 0 is padding, so a hero id indexes its cooldown directly: id 3 gives 15.
        int[] cooldown = { 0, 10, 10, 15, 15, 12, 15, 10, 10, 15, 12, 15, 15 };
        for (int id = 1; id <= 12; id++)
            Assert.StartsWith("主动 " + GameNames.SpellCard(id) + "\n<sprite name=SP>1 CD:" + cooldown[id] + "\n", s.Heroes.AttackInf(id, 2));

        // The trait sentences stand whether or not the trait is on.
        s.Data.Model1 = s.Data.Model2 = 0;
        // The closing [^，]+$ demands that the trait sentence is the last clause of the text.
        foreach (int id in new[] { 5, 9, 11 }) Assert.Matches("，特质\\.Velmora结界适用时，[^，]+$", s.Heroes.AttackInf(id, 2));
        foreach (int id in new[] { 10, 12 }) Assert.Matches("，特质\\.Noxwell适用时，[^，]+$", s.Heroes.AttackInf(id, 2));
    }

    [Fact]
    public void FallbacksForUnknownHeroesTypesAndTheTopRank()
    {
        using var s = new RosterScene();
        Assert.Equal("普通攻击\n", s.Heroes.AttackInf(13, 1));
        Assert.Equal("主动 ", s.Heroes.AttackInf(0, 2));
        Assert.Equal("未定义", s.Heroes.AttackInf(1, 3));
        // Rank 4 has no next step, so only the heading remains, as for the unknown hero 13.
        Assert.Equal("升阶效果\n", s.Heroes.RankUpInf(1, 4));
        Assert.Equal("升阶效果\n", s.Heroes.RankUpInf(13, 0));
        Assert.Equal("升阶效果\n普通攻击的发射数量1枚→2枚，基础威力降低35→25", s.Heroes.RankUpInf(4, 0));
        Assert.Equal("升阶效果\n普通攻击弹幕数5→6", s.Heroes.RankUpInf(12, 3));
    }

    [Fact]
    public void InformationPanelShowsTheTextsOfTheHeroOnDisplay()
    {
        using var s = new RosterScene();
        // A new game has hero 3 in slot 3, so this tap puts hero 3 on the panel.
        s.Host.Tap("HeroAreaUI3");
        Assert.Equal(s.Heroes.AttackInf(3, 1), s.Text("HeroInf_NAtk"));
        Assert.Equal(s.Heroes.AttackInf(3, 2), s.Text("HeroInf_SP"));
        Assert.Same(UI.HeroImg[3], s.Host.Find("HeroInf_Img")!.GetComponent<Wavekeeper.Platform.Image>()!.sprite);
    }
}
