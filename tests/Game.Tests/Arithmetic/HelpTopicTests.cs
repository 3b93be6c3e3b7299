/*
 * Checks the help popup's texts and the damage statistics as exact strings. The tests that open a
 * popup start from StaticState.Fresh, which gives Damage, Help and UI one new GameData and clears
 * their scene references, and then wire a bare label with WireHelpPopup. That order matters,
 * because Fresh would null the label again. A test then sets levels or records hits, calls the
 * helper and reads the label or the memory log. Since this state is static, these tests cannot run
 * in parallel.
 */
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Arithmetic;

public class HelpTopicTests
{
    /// <summary>
    /// Up to level 5 a single interval of 11 - level is shown, so level 5 gives 6. From level 6 the
    /// first interval stays at 5 and the following ones last 16 - level, so level 12 gives 4. That
    /// figure stops at 1: level 20 would otherwise give -4.
    /// </summary>
    [Theory]
    [InlineData(5, "当前X=6")]
    [InlineData(0, "当前X=11")]
    [InlineData(6, "当前X1=5，X2=10")]
    [InlineData(10, "当前X1=5，X2=6")]
    [InlineData(11, "当前X1=5，X2=5")]
    [InlineData(12, "当前X1=5，X2=4")]
    [InlineData(20, "当前X1=5，X2=1")]
    public void PassTopicNamesItsInterval(int level, string ending)
    {
        var data = StaticState.Fresh();
        using var services = new TestServices();
        var label = StaticState.WireHelpPopup(new Scene(services));
        data.BuildLv[11] = level;
        Help.FacilityHelp(11);
        Assert.EndsWith("第2次重新开始计时\n" + ending, label.text);
        Assert.True(Help.helpPanel.activeSelf);
    }

    /// <summary>
    /// The unlock line shows only while the facility is below the hero's level. Facility 8 unlocks
    /// at 11, so 10 shows it and 11 hides it; facility 2 unlocks at 1. Facility 1 has no such line
    /// even at level 0.
    /// </summary>
    [Theory]
    [InlineData(8, 10, true)]
    [InlineData(8, 11, false)]
    [InlineData(2, 0, true)]
    [InlineData(2, 1, false)]
    [InlineData(1, 0, false)]
    public void FacilityUnlockLineShowsWhileTheHeroIsLocked(int facility, int level, bool shown)
    {
        var data = StaticState.Fresh();
        using var services = new TestServices();
        var label = StaticState.WireHelpPopup(new Scene(services));
        data.BuildLv[facility] = level;
        Help.FacilityHelp(facility);
        Assert.Equal(shown, label.text.StartsWith("Lv1", StringComparison.Ordinal));
        // The check for "Lv1" above also matches "Lv11", so the exact level and hero name are held
        // here.
        if (facility == 8 && shown) Assert.StartsWith("Lv11时解锁角色." + GameNames.Hero(10) + "\n敌人对基地", label.text);
    }

    /// <summary>
    /// Level 5 × wave 11 / 5 gives 11 an hour, the same arithmetic as Help.收获P量 at this difficulty.
    /// </summary>
    [Fact]
    public void ShrineTopicShowsTheHourlyRate()
    {
        var data = StaticState.Fresh();
        using var services = new TestServices();
        var label = StaticState.WireHelpPopup(new Scene(services));
        data.BuildLv[1] = 5;
        data.NowWave = 11;
        data.NowHard = 1;
        Help.FacilityHelp(1);
        Assert.EndsWith("\n当前每小时获得量 11/小时", label.text);
    }

    [Fact]
    public void SwitchHelpFindsTopicsByOperationOrDisplayNameAndWarnsOtherwise()
    {
        StaticState.Fresh();
        using var services = new TestServices();
        var scene = new Scene(services);
        var label = StaticState.WireHelpPopup(scene);

        Help.SwitchHelp("Lunatic");
        Assert.StartsWith("wave数：300（随版本调整）", label.text);

        // This topic is asked for by the equipment's display name, while "Lunatic" above is the
        // operation's own name without its "help" ending.
        Help.SwitchHelp(GameNames.Equipment(4));
        Assert.StartsWith("每级使敌人的护盾-1", label.text);

        // Clearing the label first makes the next check meaningful: the text of the last topic
        // would otherwise still be there.
        label.text = "";
        Help.SwitchHelp("Nothing");
        Assert.Equal("", label.text);
        Assert.Contains((LogLevel.Warning, "Function Nothinghelp not found!"), services.MemoryLog.Lines);
    }

    [Fact]
    public void SwitchHelpWithoutANameUsesTheControlJustPressedWithoutCloneSuffixes()
    {
        StaticState.Fresh();
        using var services = new TestServices();
        var scene = new Scene(services);
        var label = StaticState.WireHelpPopup(scene);
        // The doubled suffix requires the lookup to strip "(Clone)" repeatedly, not just once, to
        // arrive at "Easy".
        var button = new GameObject(scene, "Easy(Clone)(Clone)");
        button.AddComponent<Button>().onClick += () => Help.SwitchHelp("");
        // The empty name can only be resolved from inside a tap, so the help call runs as the
        // button's click handler instead of being made directly.
        scene.Events.Tap(button);
        Assert.StartsWith("wave数：50\n", label.text);
    }

    [Fact]
    public void TeachingTopicsUseTheTeachingPopup()
    {
        StaticState.Fresh();
        using var services = new TestServices();
        var scene = new Scene(services);
        var help = StaticState.WireHelpPopup(scene);
        Help.TeachPanel = new GameObject(scene, "TeachPanel");
        Help.TeachPanel.SetActive(false);
        Help.TeachPanelTxt = new GameObject(scene, "TeachPanelTxt");
        var teach = Help.TeachPanelTxt.AddComponent<Label>();
        Help.SwitchHelp("护盾");
        Assert.True(Help.TeachPanel.activeSelf);
        // The lesson must open its own popup only, so the help popup has to stay hidden and its
        // label empty.
        Assert.False(Help.helpPanel.activeSelf);
        Assert.Contains("<color=blue>" + GameNames.Enemy(14) + "</color>", teach.text);
        Assert.Equal("", help.text);
    }

    [Fact]
    public void DamageStatisticsListSharesLargestFirst()
    {
        StaticState.Fresh();
        using var services = new TestServices();
        var label = StaticState.WireHelpPopup(new Scene(services));
        // The five hits add up to 1000, so each 100 is a 10.0% share. Codes 1002 and 2002 both
        // belong to hero 2 but stay separate lines, one for the spell card and one for the normal
        // attack.
        Damage.RecordDamage(1, 100);
        Damage.RecordDamage(1002, 400);
        Damage.RecordDamage(2002, 100);   // credited to hero 2's normal attack
        Damage.RecordDamage(3, 100);
        Damage.RecordDamage(500, 300);
        Damage.PrintDamageStats();
        Assert.Equal("伤害统计：\n"
            + GameNames.Hero(2) + " 符卡 40.0%\n"
            + "未知攻击 500 30.0%\n"
            + GameNames.Hero(1) + " 普攻 10.0%\n"
            + GameNames.Hero(2) + " 普攻 10.0%\n"
            + GameNames.Hero(3) + " 普攻 10.0%\n"
            + "如符卡效果为发射普攻弹幕，则视为普攻", label.text);   // equal shares keep first-hit order
    }

    /// <summary>
    /// With nothing recorded there is no total to take shares of, so the popup stays closed and the
    /// message goes to the log.
    /// </summary>
    [Fact]
    public void EmptyDamageStatisticsOnlyLog()
    {
        StaticState.Fresh();
        using var services = new TestServices();
        var label = StaticState.WireHelpPopup(new Scene(services));
        Damage.PrintDamageStats();
        Assert.False(Help.helpPanel.activeSelf);
        Assert.True(services.MemoryLog.Contains("没有伤害数据。"));
    }

    /// <summary>
    /// Code 7 is a hero's normal attack and 1012 is 1000 + hero 12's spell card. 100 and 1000 lead
    /// to no hero and are shown with their raw number. The names in the rows are placeholders,
    /// replaced by those from GameNames before comparing.
    /// </summary>
    [Theory]
    [InlineData(7, "英雄7 普攻")]
    [InlineData(100, "未知攻击 100")]
    [InlineData(1000, "未知攻击 1000")]
    [InlineData(1012, "英雄12 符卡")]
    public void AttackDescriptions(int code, string expected)
        => Assert.Equal(expected.Replace("英雄7", GameNames.Hero(7)).Replace("英雄12", GameNames.Hero(12)), Damage.GetAttackDescription(code));
}
