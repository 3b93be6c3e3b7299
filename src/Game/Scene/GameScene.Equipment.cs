/*
 * Builds the equipment screen: the worn slots, the scrolling equipment list and the popup for
 * choosing an item. The Equip component receives the containers and a Template for the entries of
 * each, so this code fixes the look while Equip decides when entries are made. Tabs switch between
 * this screen and the facility screen by closing one and opening the other. BuildFacilities has to
 * run first, because its Build component is read once at the start and captured by the tab
 * handlers.
 */
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public sealed partial class GameScene
{
    /// <summary>The equipment screen's component.</summary>
    public Equip Equipment { get; private set; } = null!;

    partial void BuildEquipment()
    {
        // Kept in a local, so the handlers below use the component that existed at this moment. If
        // it were still null, their ?. calls would skip the facility screen and just close this
        // one.
        var build = Facilities;
        var equip = GameRoot.AddComponent(new Equip { useBuild = build });
        Equipment = equip;

        // Uses the same position and size as the facility screen, so the header tabs of both line
        // up and switching looks like changing a page.
        var menu = ProgressionScreen("EquipListMenu");
        equip.EquipListMenu = menu;

        // Header: the same two tabs as the facility screen, with the equipment tab lit.
        UiFactory.Button(scene, menu.transform, "设施页", new Vector2(-375, 790), new Vector2(250, 100), Art.GreyButton, "设施", () =>
        {
            UI.useSetting.PlayPauseSound();
            // Close before opening the other screen: both occupy the same area, and their panels
            // are slightly transparent.
            equip.CloseEquipMenu();
            build?.ShowAllBuild();
        }, 46f);
        // The lit tab stands for the screen already showing, so a tap plays the sound and changes
        // nothing.
        UiFactory.Button(scene, menu.transform, "装备页", new Vector2(-110, 790), new Vector2(250, 100), Art.GreenButton, "装备", () => UI.useSetting.PlayPauseSound(), 46f);
        UiFactory.Button(scene, menu.transform, "EquipCloseButton", new Vector2(390, 790), new Vector2(220, 100), Art.GreyButton, "返回", () =>
        {
            UI.useSetting.PlayPauseSound();
            equip.CloseEquipMenu();
            build?.CloseAllBuild();
        }, 46f);
        UiFactory.Label(scene, menu.transform, "Hint", new Vector2(0, 712), new Vector2(1000, 50), "只有装备中的项目才会在战斗中生效，点击栏位更换", 32f, TextAlign.Center, UiFactory.DimText);

        UiFactory.Label(scene, menu.transform, "WornTitle", new Vector2(0, 630), new Vector2(1000, 60), "装备中", 44f, TextAlign.Center, UiFactory.Accent).bold = true;
        var worn = UiFactory.Node(scene, menu.transform, "装备中列表", new Vector2(0, 490), new Vector2(1000, 190));
        worn.AddComponent(new HorizontalLayoutGroup { spacing = 40, childAlignment = TextAlign.Center });
        equip.装备中列表 = worn;
        // The template draws with the scene and parent handed to it, not with the fields of this
        // class, so the caller chooses where a slot goes. The slot's position is zero because the
        // horizontal layout group on the container places it.
        equip.EquipSetPerfab = new Template("EquipSet", (s, parent) =>
        {
            var slot = UiFactory.Image(s, parent, "EquipSet", Vector2.Zero, new Vector2(180, 180), Art.Panel, Color.FromRgb(0x3A5070), sliced: true);
            slot.AddComponent(new Button { targetGraphic = slot.GetComponent<Image>() });
            var img = UiFactory.Image(s, slot.transform, "Img", Vector2.Zero, new Vector2(140, 140), null);
            img.GetComponent<Image>()!.preserveAspect = true;
            // The picture covers most of the slot, so it must let taps through to the Button on
            // the slot itself.
            img.GetComponent<Image>()!.raycastTarget = false;
            return slot;
        });

        UiFactory.Label(scene, menu.transform, "ListTitle", new Vector2(0, 340), new Vector2(1000, 60), "装备列表", 44f, TextAlign.Center, UiFactory.Accent).bold = true;
        // The list spans y 300 down to -800 on the screen, which leaves the title at 340 clear
        // (its box ends at 310).
        var list = ScrollList(menu.transform, "装备列表View", new Vector2(0, -250), new Vector2(1040, 1100), 12);
        list.content.Name = "装备列表";
        equip.装备列表 = list.content;
        equip.EquipListPerfab = new Template("EquipList", (s, parent) =>
        {
            var row = UiFactory.Image(s, parent, "EquipList", Vector2.Zero, new Vector2(1000, 132), Art.Panel, RowColor, sliced: true);
            // The row's background takes no taps; the name and Lv buttons inside it do.
            row.GetComponent<Image>()!.raycastTarget = false;
            var icon = UiFactory.Image(s, row.transform, "Icon", new Vector2(-435, 0), new Vector2(104, 104), null);
            icon.GetComponent<Image>()!.preserveAspect = true;
            icon.GetComponent<Image>()!.raycastTarget = false;
            var name = UiFactory.Button(s, row.transform, "名字", new Vector2(-240, 0), new Vector2(260, 104), Art.BlueButton, "");
            UiFactory.Label(s, name.transform, "名字Txt", Vector2.Zero, new Vector2(244, 96), "", 42f, TextAlign.Center, Color.white);
            UiFactory.Label(s, row.transform, "Cost", new Vector2(95, 0), new Vector2(330, 120), "", 34f);
            var lv = UiFactory.Button(s, row.transform, "Lv", new Vector2(378, 0), new Vector2(210, 104), Art.YellowButton, "");
            UiFactory.Label(s, lv.transform, "LvTxt", Vector2.Zero, new Vector2(196, 96), "Lv0", 44f, TextAlign.Center, DarkText).bold = true;
            return row;
        });

        // Created after the worn slots and the list, so as a later sibling it is drawn above them,
        // and its backdrop keeps taps from reaching them.
        var (select, box) = InnerPopup(menu.transform, "EquipSelectMenu", new Vector2(940, 900), "选择装备");
        equip.EquipSelectMenu = select;
        var choices = UiFactory.Node(scene, box.transform, "选择装备列表", new Vector2(0, 20), new Vector2(880, 560));
        // Four columns take 4 × 200 + 3 × 20 = 860 of the 880 available, and two rows take 500 of
        // 560. A ninth choice would start a third row and overflow the node, which has no
        // scrolling.
        choices.AddComponent(new GridLayoutGroup { cellSize = new Vector2(200, 240), spacing = new Vector2(20, 20), constraintCount = 4, childAlignment = TextAlign.UpperCenter });
        equip.选择装备列表 = choices;
        equip.EquipSelectPerfab = new Template("EquipSelect", (s, parent) =>
        {
            var choice = UiFactory.Image(s, parent, "EquipSelect", Vector2.Zero, new Vector2(200, 240), Art.Panel, RowColor, sliced: true);
            choice.AddComponent(new Button { targetGraphic = choice.GetComponent<Image>() });
            var img = UiFactory.Image(s, choice.transform, "Img", new Vector2(0, 30), new Vector2(140, 140), null);
            img.GetComponent<Image>()!.preserveAspect = true;
            img.GetComponent<Image>()!.raycastTarget = false;
            UiFactory.Label(s, choice.transform, "Name", new Vector2(0, -88), new Vector2(190, 56), "", 32f);
            return choice;
        });
        UiFactory.Button(scene, box.transform, "EquipSelectCloseButton", new Vector2(0, -360), new Vector2(300, 104), Art.GreyButton, "返回", () =>
        {
            UI.useSetting.PlayPauseSound();
            // Hides just the popup, so the player returns to the equipment screen behind it with
            // nothing changed by this handler.
            select.SetActive(false);
        }, 46f);

        // Hidden once everything is attached; Equip holds the menu and opens it through
        // ShowEquipMenu.
        menu.SetActive(false);
        BelowHelp(menu);

        // Gives the main flow both screens at once, which works here because the facility
        // component already exists.
        MainFlow.EquipScreen = equip;
        MainFlow.BuildScreen = build;
    }
}
