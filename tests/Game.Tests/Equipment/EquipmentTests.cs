/*
 * Covers the equipment screen on a headless game: prices, levelling, opening worn slots, choosing
 * what to wear and the help link. Each test builds its own FacilityScene, writes the progress it
 * needs straight into GameData, then acts through taps or direct Equip calls. Because such writes
 * do not redraw anything, a Show call has to follow them before labels, faces or visibility are
 * read. Results are checked both in the saved data and on the widgets.
 */
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Wavekeeper.Tests.Facilities;
using Xunit;

namespace Wavekeeper.Tests.Equipment;

public class EquipmentTests
{
    /// <summary>
    /// Resolved through the static UI.useMain on each use, so read it only once the test has built
    /// its FacilityScene.
    /// </summary>
    private static Equip Equip => UI.useMain.GetComponent<Equip>()!;

    /// <summary>
    /// The level is the one already owned, so a row prices the step to the next. Item 1 rises by
    /// 10000 a level up to 100000 at level 9, then 20000 more gives 120000 at level 10, the step
    /// that also takes Full. Item 6 costs three times as much: 300000, then 360000. Level 20 and
    /// the unknown item 7 give 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 10000, 0)]
    [InlineData(1, 9, 100000, 0)]
    [InlineData(1, 10, 120000, 5)]
    [InlineData(1, 19, 300000, 0)]
    [InlineData(1, 20, 0, 0)]
    [InlineData(3, 0, 20000, 0)]
    [InlineData(5, 10, 240000, 5)]
    [InlineData(6, 9, 300000, 0)]
    [InlineData(6, 10, 360000, 10)]
    [InlineData(6, 20, 0, 0)]
    [InlineData(7, 0, 0, 0)]
    public void PricesFollowTheLevelBands(int id, int level, double point, double full)
    {
        using var s = new FacilityScene();
        s.Data.EquipLv[id] = level;
        Assert.Equal((point, full), (Equip.EquipCostP(id), Equip.EquipCostF(id)));
    }

    [Fact]
    public void EntryTabAppearsAfterLunaticWave251AndOpensTheScreen()
    {
        using var s = new FacilityScene();
        s.Host.Tap("设施");
        Assert.Null(s.Host.Scene.Find("Menu3_0"));
        // MaxWave 252 stands for wave 251 passed; ShowSysButton then has to run, as it is what
        // brings the tab up from the new progress.
        s.Data.MaxHard = 4; s.Data.MaxWave = 252;
        UI.useMain.ShowSysButton();
        Assert.True(s.Host.Tap("Menu3_0"));
        Assert.True(Equip.EquipListMenu.activeSelf);
        Assert.False(s.Build.BuildListMenu.activeSelf);
        Assert.Equal(6, Equip.装备列表.transform.Children.Count);

        s.Host.Tap("设施页");
        Assert.False(Equip.EquipListMenu.activeSelf);
        Assert.True(s.Build.BuildListMenu.activeSelf);
        // Id 0 is no item, since the list holds ids 1 to 6, so its name is the fallback text.
        Assert.Equal("未定义", Equip.EquipName(0));
    }

    [Fact]
    public void LevellingPaysPointAndFullAndStopsAtTwenty()
    {
        using var s = new FacilityScene();
        Equip.ShowEquipMenu();
        // One Point short of the 10000 for level 1: the tap changes neither level nor Point.
        s.Data.ScorePoint = 9999;
        s.Host.Tap("装备1/Lv");
        Assert.Equal((0, 9999.0), (s.Data.EquipLv[1], s.Data.ScorePoint));
        Assert.Same(UI.RedButton, s.Face("装备1/Lv"));

        s.Data.ScorePoint = 10000;
        s.Host.Tap("装备1/Lv");
        Assert.Equal((1, 0.0), (s.Data.EquipLv[1], s.Data.ScorePoint));
        Assert.Equal("Lv1", s.Text("装备1/Lv/LvTxt"));
        Assert.Equal("<sprite name=Point> 20000", s.Text("装备1/Cost"));

        s.Data.EquipLv[1] = 10; s.Data.ScorePoint = 120000; s.Data.FullPower = 4;
        // The step from level 10 costs 120000 Point and 5 Full. Point alone would do, but with 4
        // Full the purchase is refused as a whole.
        Equip.EquipLvUp(1);
        Assert.Equal(10, s.Data.EquipLv[1]);
        s.Data.FullPower = 5;
        Equip.EquipLvUp(1);
        Assert.Equal((11, 0.0, 0.0), (s.Data.EquipLv[1], s.Data.ScorePoint, s.Data.FullPower));

        s.Data.EquipLv[1] = 20; s.Data.ScorePoint = 1e9;
        // The price at level 20 is 0, which means there is no next level, not a free one; the
        // level must stay at 20.
        Equip.EquipLvUp(1);
        Assert.Equal(20, s.Data.EquipLv[1]);
        Equip.ShowEquipMenu();
        Assert.Equal("Max", s.Text("装备1/Cost"));
        Assert.Same(UI.GreenButton, s.Face("装备1/Lv"));
    }

    /// <summary>
    /// The slot opens when ExBossLv[1] passes 10, so 10 is the last closed value and 11 the first
    /// open one.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    public void SecondSlotOpensAfterExtraBossLevelTen(int best, bool second)
    {
        using var s = new FacilityScene();
        s.Data.ExBossLv[1] = best;
        Equip.ShowEquipMenu();
        Assert.True(Equip.EquipSetGrid[0, 0]!.activeSelf);
        Assert.Equal(second, Equip.EquipSetGrid[1, 0]!.activeSelf);
        Assert.False(Equip.EquipSetGrid[2, 0]!.activeSelf);
        // Asking for a closed slot must leave the selection menu shut, even when the call does not
        // come from a button.
        Equip.ShowEquipSelect(1);
        Assert.Equal(second, Equip.EquipSelectMenu.activeSelf);
    }

    [Fact]
    public void AnItemIsWornInOneSlotAtMostAndChoosingNothingEmptiesTheSlot()
    {
        using var s = new FacilityScene();
        s.Data.ExBossLv[1] = 11;
        // A level above 0 means owned, so only items 2 and 6 can be offered.
        s.Data.EquipLv[2] = 3; s.Data.EquipLv[6] = 1;
        Equip.ShowEquipMenu();

        s.Host.Tap("装备栏0");
        // Reads the menu's current state for items 1 to 6, so call it after the menu was opened
        // for the slot in question.
        bool[] Offered() => Enumerable.Range(1, 6).Select(i => Equip.EquipSelectList[i]!.activeSelf).ToArray();
        Assert.Equal(new[] { false, true, false, false, false, true }, Offered());
        s.Host.Tap("选择" + Equip.EquipName(2));
        Assert.Equal(2, s.Data.EquipSet[0]);
        Assert.False(Equip.EquipSelectMenu.activeSelf);
        Assert.Same(UI.EquipIcon[2], Equip.EquipSetGrid[0, 1]!.GetComponent<Image>()!.sprite);

        // Item 2 is now worn in slot 0 and drops out of the offer for slot 1, leaving item 6.
        Equip.ShowEquipSelect(1);
        Assert.Equal(new[] { false, false, false, false, false, true }, Offered());
        Equip.EquipSelect(2);                 // worn in slot 0
        Equip.EquipSelect(4);                 // not owned
        Assert.Equal(0, s.Data.EquipSet[1]);
        // A refused choice keeps the menu open, while an accepted one closes it.
        Assert.True(Equip.EquipSelectMenu.activeSelf);
        Equip.EquipSelect(6);
        Assert.Equal((2, 6), (s.Data.EquipSet[0], s.Data.EquipSet[1]));

        Equip.ShowEquipSelect(0);
        // Taking an item off writes 0 to that slot only; slot 1 keeps item 6, and icon 0 is the
        // picture of an empty slot.
        s.Host.Tap("卸下装备");
        Assert.Equal((0, 6), (s.Data.EquipSet[0], s.Data.EquipSet[1]));
        Assert.Same(UI.EquipIcon[0], Equip.EquipSetGrid[0, 1]!.GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void ItemNameButtonOpensItsHelpTopic()
    {
        using var s = new FacilityScene();
        Equip.ShowEquipMenu();
        s.Host.Tap("装备4/" + Equip.EquipName(4));
        Assert.True(s.HelpShown);
        Assert.StartsWith("每级使敌人的护盾-1", s.HelpText);
    }
}
