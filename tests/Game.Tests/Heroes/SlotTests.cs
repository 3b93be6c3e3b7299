/*
 * Drives the hero list, the line-up and the neighbouring popups through taps on the headless host.
 * Opened from the main screen, the list only leads to the information panel; opened for a slot,
 * tapping an entry writes HeroSet for that slot. Most tests therefore open the list by one of
 * these ways, tap, and compare the five slots, which start as heroes 1, 2, 3 and two empty places.
 * Later tests cover the teaching menu, the damage report and where the hero panel sits on the
 * screen.
 */
using System.Numerics;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Heroes;

public class SlotTests
{
    /// <summary>
    /// List cells are found by the hero's display name, so the same string serves as object name
    /// and expected title.
    /// </summary>
    private static string Entry(int id) => HeroData.HeroName(id);

    [Fact]
    public void ListFromTheMainScreenShowsAvailableHeroesAndOnlyInforms()
    {
        using var s = new RosterScene();
        s.Data.HeroLv[2] = 12;
        s.Data.HeroRank[2] = 1;
        // A level above 0 is enough to bring hero 7 into the list; no facility has to be built.
        s.Data.HeroLv[7] = 1; // unlocked later by a facility
        Assert.True(s.Host.Tap("角色"));

        Assert.True(s.Shown("HeroListMenu"));
        Assert.Equal("角色列表", s.Text("HeroList_Title"));
        // The remove cell belongs to editing a slot, so it stays hidden when the list is opened
        // from the main screen.
        Assert.False(s.Shown("Hero0"));
        for (int id = 1; id <= 12; id++) Assert.Equal(id is 1 or 2 or 3 or 7, s.Shown(Entry(id)));
        Assert.Equal("Lv12 Rank1", s.Host.Find(Entry(2))!.transform.Find("角色信息")!.gameObject.GetComponent<Label>()!.text);
        Assert.Same(UI.HeroImg[7], s.Host.Find(Entry(7))!.transform.Find("Img")!.gameObject.GetComponent<Image>()!.sprite);
        // Placed heroes carry the number of their slot.
        Assert.Equal("2号位", s.Host.Find(Entry(2))!.transform.Find("出战/Text")!.gameObject.GetComponent<Label>()!.text);
        // Hero 7 is listed but not placed, so its slot badge is off.
        Assert.False(s.Host.Find(Entry(7))!.transform.Find("出战")!.gameObject.activeSelf);

        Assert.True(s.Host.Tap(Entry(7)));
        Assert.True(s.Shown("HeroInfMenu"));
        Assert.Equal(Entry(7), s.Text("HeroInf_Name"));
        Assert.False(s.Shown("HeroInf_ChangeButton"));
        // Tapping an entry in this mode must leave the line-up alone.
        Assert.Equal(new[] { 1, 2, 3, 0, 0 }, s.Slots);
    }

    [Fact]
    public void AFullListScrollsToItsLastEntryAndTapsReachIt()
    {
        using var s = new RosterScene();
        for (int id = 4; id <= 12; id++) s.Data.HeroLv[id] = 1;
        s.Host.Tap("HeroAreaUI1");
        s.Host.Tap("HeroInf_ChangeButton"); // replace mode: the remove cell comes first, thirteen cells in all
        // A step runs before the positions are read, so that the newly opened list has been laid
        // out.
        s.Host.Step();
        var viewport = s.Host.Find("HeroListScroll")!.GetComponent<RectTransform>()!.WorldRect;
        float Bottom(string name) => s.Host.Find(name)!.GetComponent<RectTransform>()!.WorldRect.Min.Y;
        // Y grows upwards, so Min.Y is the lower edge: a cell below the viewport has the smaller
        // value.
        Assert.True(Bottom(Entry(12)) < viewport.Min.Y, "the last entry starts below the viewport");

        Assert.True(s.Host.Scroll("HeroListScroll", -50));
        s.Host.Step();
        // Scrolled to the end, the lower edge of the last cell must lie within the viewport's
        // height, otherwise the press below could not reach it.
        Assert.InRange(Bottom(Entry(12)), viewport.Min.Y, viewport.Min.Y + viewport.Size.Y);
        Assert.True(s.Host.Press(Entry(12)));
        s.Host.Release();
        Assert.Equal(new[] { 12, 2, 3, 0, 0 }, s.Slots);
    }

    [Fact]
    public void PuttingAPlacedHeroIntoAnotherSlotSwapsTheTwoSlots()
    {
        using var s = new RosterScene();
        s.Host.Tap("HeroAreaUI1");
        Assert.True(s.Host.Tap("HeroInf_ChangeButton"));
        Assert.Equal("替换角色", s.Text("HeroList_Title"));
        Assert.False(s.Shown("HeroInfMenu"));
        Assert.True(s.Host.Tap(Entry(3)));

        // Hero 3 goes to slot 1 and hero 1 takes the slot that hero 3 left; a hero never stands in
        // two slots.
        Assert.Equal(new[] { 3, 2, 1, 0, 0 }, s.Slots);
        Assert.False(s.Shown("HeroListMenu"));
        Assert.True(s.Host.Log.Contains("替换1为3"));
        // The sprites on the field must follow the swap, not just the numbers in HeroSet.
        Assert.Same(UI.HeroImg[3], s.Host.Find("HeroArea1")!.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Same(UI.HeroImg[1], s.Host.Find("HeroArea3")!.GetComponent<SpriteRenderer>()!.sprite);

        // An empty slot opens the list directly; the hero moves there and leaves its slot empty.
        Assert.True(s.Host.Tap("HeroAreaUI4"));
        Assert.True(s.Shown("HeroListMenu"));
        Assert.True(s.Host.Tap(Entry(2)));
        // Swapping with an empty slot follows the same rule: slot 4 gets hero 2 and slot 2 gets
        // the 0.
        Assert.Equal(new[] { 3, 0, 1, 2, 0 }, s.Slots);

        // A hero put into its own slot stays where it is.
        s.Host.Tap("HeroAreaUI4");
        s.Host.Tap("HeroInf_ChangeButton");
        s.Host.Tap(Entry(2));
        Assert.Equal(new[] { 3, 0, 1, 2, 0 }, s.Slots);
    }

    [Fact]
    public void RemoveEmptiesTheSlotBeingEditedEvenAfterAnotherSlotWasOpened()
    {
        using var s = new RosterScene();
        s.Host.Tap("HeroAreaUI2");
        s.Host.Tap("HeroInfCloseButton");
        // The remove entry was prepared for slot 2; now the player edits the empty slot 4.
        s.Host.Tap("HeroAreaUI4");
        Assert.True(s.Shown("Hero0"));
        s.Host.Tap("卸下");
        // If the entry still acted on slot 2, the result here would be 1, 0, 3, 0, 0.
        Assert.Equal(new[] { 1, 2, 3, 0, 0 }, s.Slots);

        s.Host.Tap("HeroAreaUI2");
        s.Host.Tap("HeroInf_ChangeButton");
        Assert.True(s.Host.Tap("卸下"));
        Assert.Equal(new[] { 1, 0, 3, 0, 0 }, s.Slots);
        Assert.False(s.Shown("HeroListMenu"));
        Assert.True(s.Host.Log.Contains("卸下2"));
        // An emptied slot gets the UI.None sprite, so the old hero's picture does not stay on the
        // field.
        Assert.Same(UI.None, s.Host.Find("HeroArea2")!.GetComponent<SpriteRenderer>()!.sprite);

        // The line-up may become empty.
        foreach (int slot in new[] { 1, 3 }) s.Heroes.HeroChange0(slot);
        Assert.Equal(new int[5], s.Slots);
    }

    [Fact]
    public void TeachingMenuShowsTheLessonsReachedAndNeverHidesThemAgain()
    {
        using var s = new RosterScene();
        // Nine flags in order: TeachButton0 to TeachButton7, then TeachButtonEX.
        bool[] Shown() => Enumerable.Range(0, 8).Select(i => s.Shown("TeachButton" + i)).Append(s.Shown("TeachButtonEX")).ToArray();

        s.Host.Tap("TeachMenuButton");
        Assert.Equal(new[] { true, false, false, false, false, false, false, false, false }, Shown());

        s.Data.GameStage = 5;
        s.Heroes.ShowTeachMenu();
        // Stage 5 reveals buttons 0 to 4. The last one, EX, is seen only after ExBossLv[1] is set
        // as well.
        Assert.Equal(new[] { true, true, true, true, true, false, false, false, false }, Shown());
        s.Data.GameStage = 8;
        s.Data.ExBossLv[1] = 1;
        s.Heroes.ShowTeachMenu();
        Assert.All(Shown(), Assert.True);
        // Dropping the stage back to 0 must not take lessons away, so the menu may only add
        // buttons.
        s.Data.GameStage = 0;
        s.Heroes.ShowTeachMenu();
        Assert.All(Shown(), Assert.True);

        // A lesson reopens in the teaching popup, which is drawn above the menu.
        Assert.True(s.Host.Tap("TeachButton3"));
        Assert.True(s.Shown("TeachPanel"));
        var popups = s.Host.Find("PopupCanvas")!.transform;
        // Among siblings on one canvas a higher index is drawn later and so lies on top; the
        // comparisons below rely on that.
        int Index(string name) => popups.Find(name)!.GetSiblingIndex();
        foreach (var menu in new[] { "HeroListMenu", "HeroInfMenu", "RankUpMenu", "TeachMenu" })
            Assert.True(Index(menu) < Index("helpPanel") && Index(menu) < Index("TeachPanel"), menu);
        Assert.True(Index("HeroListMenu") < Index("HeroInfMenu") && Index("HeroInfMenu") < Index("RankUpMenu"));
        Assert.Empty(s.Host.Log.Warnings);
    }

    [Fact]
    public void DamageStatisticsButtonAppearsAfterABattleWithDamageAndOpensTheReport()
    {
        using var s = new RosterScene();
        Assert.False(s.Shown("伤害统计按钮"));
        Damage.RecordDamage(1, 300);
        Damage.RecordDamage(1003, 100);
        // The button's visibility is decided when the area is shown, so the damage has to be
        // recorded before this call.
        s.Heroes.HeroAreaUIShow(true);
        Assert.True(s.Host.Tap("伤害统计按钮"));
        Assert.True(s.Shown("helpPanel"));
        Assert.StartsWith("伤害统计：", s.Host.Find("helpPanelTxt")!.GetComponent<Label>()!.text);
        // The statistics are static and would outlive this scene, so they are cleared for the
        // tests that follow.
        Damage.ClearDamageStats();
    }
}

/// <summary>
/// Guards the panel's layout in world coordinates: it must stay below the currency row, so the
/// player can see the balance while buying, and keep its contents inside its box.
/// </summary>
public class HeroPanelPlacementTests
{
    [Fact]
    public void The_hero_panel_leaves_the_currency_row_in_sight()
    {
        using var s = new RosterScene();
        s.Host.Tap("HeroAreaUI1");
        s.Host.Step();
        Assert.True(s.Shown("HeroInfMenu"));
        static (Vector2 Min, Vector2 Size) Rect(GameObject o) => o.GetComponent<RectTransform>()!.WorldRect;
        var menu = s.Host.Find("HeroInfMenu")!;
        var box = menu.transform.Find("Box")!.gameObject;
        var power = Rect(s.Host.Find("PowerGrid")!);
        // Min.Y + Size.Y is the upper edge; neither the shade nor the box may rise above the lower
        // edge of the currency row.
        foreach (var cover in new[] { Rect(menu.transform.Find("Shade")!.gameObject), Rect(box) })
            Assert.True(cover.Min.Y + cover.Size.Y <= power.Min.Y, $"{cover} reaches the currency row {power}");
        // Everything in the box is still inside it, and the box inside the screen.
        var b = Rect(box);
        // The canvas is centred on the origin, so the screen's lower edge lies at minus half its
        // height.
        Assert.True(b.Min.Y >= -Canvas.Height / 2f);
        foreach (var child in new[] { "HeroInf_Img", "HeroInf_Name", "HeroInfButtons" })
        {
            var c = Rect(s.Host.Find(child)!);
            Assert.True(c.Min.Y >= b.Min.Y && c.Min.Y + c.Size.Y <= b.Min.Y + b.Size.Y, child);
        }
        // Still a popup of the whole screen: Esc closes it.
        s.Host.PressKey(Key.Escape);
        Assert.False(s.Shown("HeroInfMenu"));
    }
}
