using System.Numerics;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Facilities;

public class ToDoAndBookTests
{
    [Fact]
    public void ToDoListIsBuiltOnceAndTurnsGreenAsGoalsAreReached()
    {
        using var s = new FacilityScene();
        s.Host.Tap("设施");
        s.Host.Tap("计划书按钮");
        Assert.True(s.Build.ToDoListMenu.activeSelf);
        var entries = s.Build.计划书列表.transform.Children;
        Assert.Equal(20, entries.Count);
        Assert.Equal(s.Build.ToDoInf(18), entries[18].Find("Txt")!.gameObject.GetComponent<Label>()!.text);
        Color Colour(int id) => s.Build.ToDoListGrid[id]!.GetComponent<Image>()!.color;
        Assert.Equal(UI.ToDoGrey, Colour(0));

        // Reaches goals 0, 2 and 19 and leaves 1 and 3 open, so a list that simply turned all
        // green would fail.
        s.Data.BuildLv[2] = 1; s.Data.MaxHard = 1; s.Data.MaxWave = 51; s.Data.ExBossLv[1] = 11;
        // Opening again recolours the existing entries; the count below must still be 20, not 40.
        s.Build.ToDoListOpen();
        Assert.Equal(20, entries.Count);
        Assert.Equal(new[] { UI.ToDoGreen, UI.ToDoGrey, UI.ToDoGreen, UI.ToDoGrey }, Enumerable.Range(0, 4).Select(Colour));
        Assert.Equal(UI.ToDoGreen, Colour(19));
    }

    /// <summary>
    /// MaxWave is one past the wave passed: the goal for wave 251 is reached at 252. With MaxHard 3
    /// even wave 300 does not count.
    /// </summary>
    [Theory]
    [InlineData(4, 250, false, false)]
    [InlineData(4, 251, true, false)]
    [InlineData(4, 252, true, true)]
    [InlineData(3, 300, false, false)]
    public void LunaticGoalsNeedLunaticAndTheWave(int maxHard, int maxWave, bool extra, bool equipment)
    {
        using var s = new FacilityScene();
        s.Data.MaxHard = maxHard; s.Data.MaxWave = maxWave;
        Assert.Equal((extra, equipment), (s.Build.ToDoDone(17), s.Build.ToDoDone(18)));
    }

    [Fact]
    public void ToDoTextsNameWhatTheyUnlock()
    {
        using var s = new FacilityScene();
        Assert.Equal("将设施." + GameNames.Facility(2) + "提升至Lv1\n解锁角色." + HeroData.HeroName(4), s.Build.ToDoInf(0));
        Assert.Equal("将设施." + GameNames.Facility(1) + "提升至Lv21\n解锁设施." + GameNames.Facility(6), s.Build.ToDoInf(7));
        Assert.Equal("完成Easy Wave50\n解锁重置系统，解锁难度.Normal", s.Build.ToDoInf(2));
        Assert.Equal("通过Lunatic难度的wave251\n解锁装备系统", s.Build.ToDoInf(18));
        // Valid goals run from 0 to 19; the values on either side give an empty text instead of
        // failing.
        Assert.Equal("", s.Build.ToDoInf(-1));
        Assert.Equal("", s.Build.ToDoInf(20));
    }

    /// <summary>
    /// Columns are kind, MaxHard, MaxWave, GameStage and level of facility 6. Reaching a higher
    /// difficulty replaces the wave condition: kind 7 stays shut at MaxHard 2 and wave 300 but
    /// opens at MaxHard 3 and wave 0. Kind 10 stays shut whatever of difficulty, wave and stage is
    /// given here, as facility 6 is at 0. Kind 19 lies past the last one, 18, and is refused.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0, 0, true)]
    [InlineData(2, 1, 0, 1, 0, false)]
    [InlineData(2, 1, 0, 2, 0, true)]
    [InlineData(3, 2, 50, 0, 0, false)]
    [InlineData(5, 2, 50, 0, 0, true)]
    [InlineData(6, 2, 51, 0, 0, true)]
    [InlineData(7, 2, 300, 0, 0, false)]
    [InlineData(7, 3, 0, 0, 0, true)]
    [InlineData(8, 3, 51, 0, 0, true)]
    [InlineData(9, 3, 100, 0, 0, false)]
    [InlineData(9, 4, 0, 0, 0, true)]
    [InlineData(10, 4, 300, 8, 0, false)]
    [InlineData(11, 1, 0, 0, 1, true)]
    [InlineData(12, 1, 0, 6, 0, true)]
    [InlineData(14, 1, 0, 6, 0, false)]
    [InlineData(15, 1, 0, 7, 0, true)]
    [InlineData(16, 4, 150, 0, 0, false)]
    [InlineData(17, 4, 151, 0, 0, true)]
    [InlineData(18, 4, 251, 0, 0, true)]
    [InlineData(19, 4, 999, 8, 1, false)]
    public void BookUnlocksEachKindByProgress(int kind, int maxHard, int maxWave, int stage, int forest, bool open)
    {
        using var s = new FacilityScene();
        s.Data.MaxHard = maxHard; s.Data.MaxWave = maxWave; s.Data.GameStage = stage; s.Data.BuildLv[6] = forest;
        Assert.Equal(open, s.Build.DictionaryUnLock(kind));
    }

    [Fact]
    public void BookShowsLockedKindsAsSilhouettesAndOpensOnlyUnlockedOnes()
    {
        using var s = new FacilityScene();
        // MaxHard 2 keeps kind 7 locked, and a library at level 1 makes the book button available.
        s.Data.MaxHard = 2; s.Data.BuildLv[4] = 1;
        s.Host.Tap("设施");
        s.Host.Tap("图鉴按钮");
        Assert.Equal(19, s.Build.图鉴列表.transform.Children.Count);
        var picture = s.Build.DictionaryListGrid[7, 1]!.GetComponent<Image>()!;
        // Opaque black over the picture leaves just its outline; white shows it in its own
        // colours.
        Assert.Equal(new Color(0, 0, 0, 1), picture.color);
        Assert.Equal(new Color(1, 1, 1, 1), s.Build.DictionaryListGrid[1, 1]!.GetComponent<Image>()!.color);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), s.Build.DictionaryListGrid[1, 1]!.transform.localScale);

        // A locked entry can be tapped but must not open its page.
        s.Host.Tap(GameNames.Enemy(7));
        Assert.False(s.Build.DictionaryEM.activeSelf);

        s.Data.MaxHard = 3;
        // Reopening updates the same image object, so the reference taken earlier can be checked
        // again.
        s.Build.DictionaryMenuOpen(0);
        Assert.Equal(new Color(1, 1, 1, 1), picture.color);
        s.Host.Tap(GameNames.Enemy(7));
        Assert.True(s.Build.DictionaryEM.activeSelf);
        Assert.Equal(GameNames.Enemy(7), s.Build.DictionaryTitle.text);
        Assert.Equal("最大HP：750\n攻击力：90\n移动类型：跳跃\n移动速度：2\n掉落物：<sprite name=Point>x3", s.Build.DictionaryInf1.text);
        Assert.Equal(TargetEM.EMInf(7), s.Build.DictionaryInf2.text);
        Assert.Same(UI.EMImg[7], s.Build.DictionaryImg.sprite);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), s.Build.DictionaryImg.transform.localScale);

        s.Build.ShowDictionary(0);                          // a small kind
        // One image serves every kind, so the scale of 1.5 left by kind 7 has to be set back for a
        // small one.
        Assert.Equal(Vector3.One, s.Build.DictionaryImg.transform.localScale);
        s.Build.ShowDictionary(3);
        // A single drop is written without a count, unlike the x3 of kind 7.
        Assert.Equal("最大HP：500\n攻击力：40\n移动类型：正弦函数\n移动速度：1.5\n掉落物：<sprite name=Point>", s.Build.DictionaryInf1.text);
    }

    [Fact]
    public void BookButtonAppearsWithTheLibrary()
    {
        using var s = new FacilityScene();
        s.Data.MaxHard = 2;
        s.Build.ShowAllBuild();
        Assert.False(s.Build.DictionaryButton!.activeSelf);
        s.Data.ScorePoint = 1000;
        // The 1000 Point are exactly the price of level 1. The button must appear through the
        // purchase alone, with no ShowAllBuild call in the test.
        s.Build.BuildLvUp(4);
        Assert.True(s.Build.DictionaryButton.activeSelf);
    }
}
