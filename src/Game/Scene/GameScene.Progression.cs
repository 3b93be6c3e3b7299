/*
 * Builds the hero roster's interface in code: four popups on the popup canvas and a group of
 * entries on the main panel. BuildProgression takes the shared HeroData, has one builder per popup
 * create its controls and store those needed later in HeroData's fields, then stacks the popups
 * and hides them. The controls are created once; opening and closing only switches them active or
 * inactive. Taps mostly go back to HeroData methods through lambdas, while the close buttons hide
 * their own popup directly. RosterPopup, CloseButton and ButtonRow give the popups their common
 * frame, way out and button layout.
 */
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public sealed partial class GameScene
{
    private static readonly Color PanelColor = Color.FromRgb(0x1E2A3A, 0.98f);
    private static readonly Color InsetColor = Color.FromRgb(0x121B27, 0.95f);
    private static readonly Color EntryColor = Color.FromRgb(0x2A3B52, 0.98f);
    /// <summary>
    /// At 0.82 alpha the screen behind stays faintly visible. The information panel reads this
    /// colour back from its backdrop for the shorter shade it draws instead.
    /// </summary>
    private static readonly Color BackdropColor = new(0.02f, 0.03f, 0.05f, 0.82f);

    /// <summary>Main-screen entries and popups of the hero roster: list, information panel, rank-up, teaching.</summary>
    partial void BuildProgression()
    {
        var heroData = Init.useHeroData;

        // The four menu builders must run before the loop below, which reads the menu fields they
        // fill. Init.useHeroData must already be set, since they write to it straight away.
        BuildHeroListMenu(heroData);
        BuildHeroInfMenu(heroData);
        BuildRankUpMenu(heroData);
        BuildTeachMenu(heroData);
        BuildRosterMainEntries(heroData);

        // The help and teaching popups must open above these menus.
        var help = PopupCanvas.transform.Find("helpPanel");
        // The help panel's index is read again on each pass because every insertion pushes it up
        // by one. With help at 3, the list goes to 3 and help to 4, then the information panel
        // goes to 4 and help to 5. The array order is therefore the stacking order: rank-up lies
        // above the information panel it is opened from. Without a help panel the menus keep their
        // creation order.
        foreach (var menu in new[] { heroData.HeroListMenu, heroData.HeroInfMenu, heroData.RankUpMenu, heroData.TeachMenu })
        {
            if (menu == null) continue;
            if (help != null) menu.transform.SetSiblingIndex(help.GetSiblingIndex());
            // The menus are built active, so each must be hidden here or it would cover the screen
            // at start.
            menu.SetActive(false);
        }
    }

    /// <summary>A dimmed full-screen backdrop that swallows taps and a panel on it.</summary>
    private (GameObject menu, GameObject box) RosterPopup(string name, Vector2 boxPosition, Vector2 boxSize, string title)
    {
        var menu = UiFactory.Image(scene, PopupCanvas.transform, name, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height), Art.White, BackdropColor);
        var box = UiFactory.Image(scene, menu.transform, "Box", boxPosition, boxSize, Art.Panel, PanelColor, sliced: true);
        // An empty title means no heading. The hero list passes one because it makes its own title
        // label, which HeroData keeps; the information panel shows the hero's name instead.
        if (title.Length > 0)
        {
            // The heading's centre sits 70 below the box's top edge: a box 820 high puts it at 820
            // / 2 - 70 = 340.
            var heading = UiFactory.Label(scene, box.transform, "Title", new Vector2(0, boxSize.Y / 2 - 70), new Vector2(boxSize.X - 120, 90), title, 56f, TextAlign.Center, UiFactory.Accent);
            heading.bold = true;
        }
        return (menu, box);
    }

    /// <summary>
    /// Closing only deactivates the target, so the references held by HeroData stay valid for the
    /// next opening. The parent may be a box, where position counts, or a ButtonRow, whose layout
    /// places the button.
    /// </summary>
    private Button CloseButton(Transform parent, string name, Vector2 position, GameObject target, Vector2? size = null)
        => UiFactory.Button(scene, parent, name, position, size ?? new Vector2(300, 112), Art.GreyButton, "返回", () =>
        {
            UI.audioSource?.PlayOneShot(UI.pauseSound);
            target.SetActive(false);
        }, 48f);

    private GameObject ButtonRow(Transform parent, string name, Vector2 position)
    {
        // Buttons put in this row pass a zero position, as the layout group sets it. Their widths
        // plus 60 between them should stay within 880: two of 320 take 700.
        var row = UiFactory.Node(scene, parent, name, position, new Vector2(880, 120));
        row.AddComponent(new HorizontalLayoutGroup { spacing = 60, childAlignment = TextAlign.Center });
        return row;
    }

    private void BuildHeroListMenu(HeroData heroData)
    {
        var (menu, box) = RosterPopup("HeroListMenu", new Vector2(0, 20), new Vector2(980, 1640), "");
        heroData.HeroListMenu = menu;
        var title = UiFactory.Label(scene, box.transform, "HeroList_Title", new Vector2(0, 750), new Vector2(860, 90), "角色列表", 56f, TextAlign.Center, UiFactory.Accent);
        title.bold = true;
        heroData.HeroList_Title = title;
        heroData.HeroList_Hint = UiFactory.Label(scene, box.transform, "HeroList_Hint", new Vector2(0, 680), new Vector2(880, 50), "", 32f, TextAlign.Center, UiFactory.DimText);

        var viewport = UiFactory.Image(scene, box.transform, "HeroListScroll", new Vector2(0, 0), new Vector2(920, 1270), Art.Panel, InsetColor, sliced: true);
        var scroll = viewport.AddComponent<ScrollRect>();
        // The viewport is 1270 high, so y 635 is its top edge. Together with the top pivot set
        // below, this makes the content grow downwards from there; change the viewport height and
        // this number together.
        var content = UiFactory.Node(scene, viewport.transform, "角色列表", new Vector2(0, 635), new Vector2(920, 0));
        var contentRect = content.GetComponent<RectTransform>()!;
        contentRect.pivot = new Vector2(0.5f, 1f);
        // Two columns fill the 920 width exactly: 12 + 440 + 16 + 440 + 12. A wider cell or gap
        // would overflow the viewport.
        content.AddComponent(new GridLayoutGroup
        {
            cellSize = new Vector2(440, 176),
            spacing = new Vector2(16, 16),
            constraintCount = 2,
            padding = new RectOffset(12, 12, 14, 14),
            childAlignment = TextAlign.UpperCenter,
        });
        // The content starts with height 0 and takes its height from the grid, which gives the
        // scroll its range. Six rows need 28 + 6 * 176 + 5 * 16 = 1164 and fit in 1270; a seventh
        // makes 1356 and scrolls.
        content.AddComponent(new ContentSizeFitter { verticalFit = FitMode.PreferredSize });
        scroll.content = contentRect;
        heroData.角色列表 = content;

        // The first cell empties the slot being edited.
        var hero0 = UiFactory.Image(scene, content.transform, "Hero0", Vector2.Zero, new Vector2(440, 176), Art.Panel, EntryColor, sliced: true);
        UiFactory.Label(scene, hero0.transform, "Caption", new Vector2(0, 42), new Vector2(400, 56), "空出此位置", 40f, TextAlign.Center, UiFactory.DimText);
        // No handler is given here. HeroData keeps only the cell, so this button is reached
        // through it as the child named 卸下.
        UiFactory.Button(scene, hero0.transform, "卸下", new Vector2(0, -32), new Vector2(240, 88), Art.RedButton, "卸下", null, 44f);
        heroData.Hero0 = hero0;
        hero0.SetActive(false);

        // The factory builds into the scene and parent it is handed, not this object's own scene.
        // Only the entry is returned, so its parts are reached by child name; renaming a child
        // breaks such lookups.
        heroData.角色列表模板Perfab = new Template("角色列表模板Perfab", (s, parent) =>
        {
            var entry = UiFactory.Image(s, parent, "角色列表模板Perfab", Vector2.Zero, new Vector2(440, 176), Art.Panel, EntryColor, sliced: true);
            // The whole entry is the button. The frame, portrait and badge images turn their
            // raycasts off so that they don't take the taps meant for it.
            entry.AddComponent(new Button { targetGraphic = entry.GetComponent<Image>() });
            var frame = UiFactory.Image(s, entry.transform, "Frame", new Vector2(-136, 0), new Vector2(152, 152), Art.HeroSlot, sliced: true);
            frame.GetComponent<Image>()!.raycastTarget = false;
            var portrait = UiFactory.Image(s, entry.transform, "Img", new Vector2(-136, 0), new Vector2(136, 136), Art.None);
            var image = portrait.GetComponent<Image>()!;
            image.raycastTarget = false;
            image.preserveAspect = true;
            var name = UiFactory.Label(s, entry.transform, "角色名", new Vector2(72, 34), new Vector2(256, 60), "", 42f, TextAlign.MiddleLeft);
            name.bold = true;
            name.autoSize = true;
            UiFactory.Label(s, entry.transform, "角色信息", new Vector2(72, -34), new Vector2(256, 50), "", 34f, TextAlign.MiddleLeft, UiFactory.Accent);
            // Created after the portrait, so it is drawn over the portrait's lower edge. It spans
            // y -82 to -42, inside the cell's lower bound of -88, and stays hidden until a hero
            // needs it.
            var badge = UiFactory.Image(s, entry.transform, "出战", new Vector2(-136, -62), new Vector2(120, 40), Art.GreenButton, sliced: true);
            badge.GetComponent<Image>()!.raycastTarget = false;
            UiFactory.Label(s, badge.transform, "Text", Vector2.Zero, new Vector2(116, 38), "", 28f, TextAlign.Center, DarkText);
            badge.SetActive(false);
            return entry;
        });

        CloseButton(box.transform, "HeroListCloseButton", new Vector2(0, -735), menu);
    }

    private void BuildHeroInfMenu(HeroData heroData)
    {
        var (menu, box) = RosterPopup("HeroInfMenu", new Vector2(0, 20), new Vector2(980, 1620), "");
        // Levelling up spends Power: the shade and the box start below the top bar, so the counters stay in sight.
        // The popup itself still covers the screen (clear over the bar), so it swallows taps and Esc closes it.
        var backdrop = menu.GetComponent<Image>()!;
        // Positions count from the canvas centre, so the bottom edge is at -Height / 2 and the
        // shade reaches from there up to TopBarBottom. For example, a height of 2000 and a bar
        // bottom of 800 give a shade 1800 high centred at -100, from -1000 to 800.
        float shadeHeight = Canvas.Height / 2 + TopBarBottom;
        var shade = UiFactory.Image(scene, menu.transform, "Shade", new Vector2(0, TopBarBottom - shadeHeight / 2), new Vector2(Canvas.Width, shadeHeight), Art.White, backdrop.color);
        shade.GetComponent<Image>()!.raycastTarget = false;
        // The shade is created after the box and would be drawn over it; as first sibling it lies
        // behind.
        shade.transform.SetAsFirstSibling();
        // Clear the colour only now, because the shade above copied it. The image itself stays in
        // place and keeps catching taps.
        backdrop.color = Color.clear;
        // This replaces the position passed to RosterPopup. 810 is half the box height of 1620, so
        // the box's top edge ends 4 below the bar; a new height needs a new half here.
        box.transform.localPosition = new Vector3(0, TopBarBottom - 4 - 810, 0);

        var frame = UiFactory.Image(scene, box.transform, "PortraitFrame", new Vector2(-280, 560), new Vector2(300, 300), Art.HeroSlot, sliced: true);
        frame.GetComponent<Image>()!.raycastTarget = false;
        var portrait = UiFactory.Image(scene, box.transform, "HeroInf_Img", new Vector2(-280, 560), new Vector2(268, 268), Art.None);
        heroData.HeroInf_Img = portrait.GetComponent<Image>()!;
        heroData.HeroInf_Img.preserveAspect = true;
        heroData.HeroInf_Img.raycastTarget = false;
        var name = UiFactory.Label(scene, box.transform, "HeroInf_Name", new Vector2(170, 650), new Vector2(540, 90), "", 58f, TextAlign.MiddleLeft, UiFactory.Accent);
        name.bold = true;
        name.autoSize = true;
        heroData.HeroInf_Name = name;
        heroData.HeroInf_Lv = UiFactory.Label(scene, box.transform, "HeroInf_Lv", new Vector2(170, 555), new Vector2(540, 64), "", 46f, TextAlign.MiddleLeft);
        heroData.HeroInf_Rank = UiFactory.Label(scene, box.transform, "HeroInf_Rank", new Vector2(170, 475), new Vector2(540, 64), "", 46f, TextAlign.MiddleLeft);

        var natk = UiFactory.Image(scene, box.transform, "NAtkPanel", new Vector2(0, 190), new Vector2(900, 360), Art.Panel, InsetColor, sliced: true);
        natk.GetComponent<Image>()!.raycastTarget = false;
        heroData.HeroInf_NAtk = UiFactory.Label(scene, natk.transform, "HeroInf_NAtk", Vector2.Zero, new Vector2(856, 330), "", 36f, TextAlign.UpperLeft);
        // The text differs in length from hero to hero, so it is sized to fit the panel rather
        // than run out of it.
        heroData.HeroInf_NAtk.autoSize = true;
        var sp = UiFactory.Image(scene, box.transform, "SPPanel", new Vector2(0, -210), new Vector2(900, 410), Art.Panel, InsetColor, sliced: true);
        sp.GetComponent<Image>()!.raycastTarget = false;
        heroData.HeroInf_SP = UiFactory.Label(scene, sp.transform, "HeroInf_SP", Vector2.Zero, new Vector2(856, 380), "", 36f, TextAlign.UpperLeft);
        heroData.HeroInf_SP.autoSize = true;

        // Level-up: bulk factor, then the price button; rank-up next to it.
        var rate = UiFactory.Button(scene, box.transform, "LvUpRateButton", new Vector2(-350, -520), new Vector2(200, 124), Art.BlueButton, "", () => heroData.LvRateSet());
        heroData.LvUpRateTxt = UiFactory.Label(scene, rate.transform, "LvUpRateTxt", Vector2.Zero, new Vector2(180, 100), "x1", 50f, TextAlign.Center, DarkText);
        heroData.LvUpRateTxt.bold = true;

        var lvUp = UiFactory.Button(scene, box.transform, "LvUpButton", new Vector2(-55, -520), new Vector2(360, 124), Art.YellowButton, "", () => heroData.DoLvUp());
        UiFactory.Label(scene, lvUp.transform, "Caption", new Vector2(0, 28), new Vector2(340, 50), "升级", 38f, TextAlign.Center, DarkText).bold = true;
        // The caption above is fixed and fills the upper half of the button; this label is the
        // changing lower half, which is why only it is kept in HeroData.
        heroData.LvUpTxt = UiFactory.Label(scene, lvUp.transform, "LvUpTxt", new Vector2(0, -24), new Vector2(340, 56), "", 38f, TextAlign.Center, DarkText);
        heroData.LvUpTxt.autoSize = true;
        heroData.LvUpButton = lvUp;

        var rankUp = UiFactory.Button(scene, box.transform, "RankUpButton", new Vector2(290, -520), new Vector2(300, 124), Art.YellowButton, "", () => heroData.RankUpMenuOpen());
        UiFactory.Label(scene, rankUp.transform, "Caption", new Vector2(0, 28), new Vector2(280, 50), "升阶", 38f, TextAlign.Center, DarkText).bold = true;
        heroData.RankUpTxt = UiFactory.Label(scene, rankUp.transform, "RankUpTxt", new Vector2(0, -24), new Vector2(280, 56), "", 38f, TextAlign.Center, DarkText);
        heroData.RankUpButton = rankUp;

        // A row that centres whichever of its buttons are shown.
        var row = ButtonRow(box.transform, "HeroInfButtons", new Vector2(0, -700));
        // Created without a handler; whoever shows the button through this field has to supply its
        // action.
        heroData.HeroInf_ChangeButton = UiFactory.Button(scene, row.transform, "HeroInf_ChangeButton", Vector2.Zero, new Vector2(300, 112), Art.OrangeButton, "替换", null, 48f);
        CloseButton(row.transform, "HeroInfCloseButton", Vector2.Zero, menu);
        heroData.HeroInfMenu = menu;
    }

    private void BuildRankUpMenu(HeroData heroData)
    {
        var (menu, box) = RosterPopup("RankUpMenu", new Vector2(0, 40), new Vector2(900, 820), "升阶");
        heroData.RankUpMenu = menu;
        heroData.RankUpInfTxt = UiFactory.Label(scene, box.transform, "RankUpInfTxt", new Vector2(0, 110), new Vector2(800, 330), "", 40f, TextAlign.Center);
        heroData.RankUpInfTxt.autoSize = true;
        heroData.RankUpCostTxt = UiFactory.Label(scene, box.transform, "RankUpCostTxt", new Vector2(0, -120), new Vector2(800, 70), "", 46f, TextAlign.Center, UiFactory.Accent);
        var row = ButtonRow(box.transform, "RankUpButtons", new Vector2(0, -300));
        // Hides only the rank-up popup, so the information panel underneath stays open.
        CloseButton(row.transform, "RankUpCloseButton", Vector2.Zero, menu, new Vector2(320, 112));
        // The button only calls DoRankUp and doesn't hide the popup itself.
        heroData.RankUpButtonOk = UiFactory.Button(scene, row.transform, "RankUpButtonOk", Vector2.Zero, new Vector2(320, 112), Art.YellowButton, "确定", () => heroData.DoRankUp(), 48f);
    }

    private void BuildTeachMenu(HeroData heroData)
    {
        var (menu, box) = RosterPopup("TeachMenu", new Vector2(0, 40), new Vector2(900, 1120), "教学");
        heroData.TeachMenu = menu;
        UiFactory.Label(scene, box.transform, "Hint", new Vector2(0, 400), new Vector2(820, 50), "点击按钮可以重新查看已经学过的内容", 34f, TextAlign.Center, UiFactory.DimText);
        for (int i = 0; i < HeroData.TeachTopics.Length; i++)
        {
            // Two columns, filled row by row: topic 0 lands at (-205, 290), topic 1 at (205, 290)
            // and topic 5 at (205, 290 - 2 * 140) = (205, 10). The integer division gives both
            // topics of a pair the same row.
            var position = new Vector2(i % 2 == 0 ? -205 : 205, 290 - i / 2 * 140);
            heroData.TeachButton[i] = TeachTopicButton(box.transform, "TeachButton" + i, HeroData.TeachTopics[i], position);
        }
        // Takes the left place of the fifth row, y -270, where a topic with index 8 would also
        // land. The grid above can hold eight topics before the two collide.
        heroData.TeachButtonEX[0] = TeachTopicButton(box.transform, "TeachButtonEX", HeroData.TeachTopicEX, new Vector2(-205, 290 - 4 * 140));
        CloseButton(box.transform, "TeachCloseButton", new Vector2(0, -470), menu);
    }

    /// <summary>A teaching button: hidden until its lesson has been reached; a tap reopens the lesson.</summary>
    private GameObject TeachTopicButton(Transform parent, string name, string topic, Vector2 position)
    {
        // The topic string is both the caption and the key handed to Help.SwitchHelp, so rewording
        // it changes which lesson is looked up.
        var button = UiFactory.Button(scene, parent, name, position, new Vector2(380, 112), Art.BlueButton, topic, () =>
        {
            UI.audioSource?.PlayOneShot(UI.pauseSound);
            Help.SwitchHelp(topic);
        }, 42f);
        button.gameObject.SetActive(false);
        return button.gameObject;
    }

    /// <summary>The main screen's hero button, teaching button, damage-statistics button and night-trait clock.</summary>
    private void BuildRosterMainEntries(HeroData heroData)
    {
        var panel = MainPanel.transform;
        // A local y of 0 puts this button on the menu row.
        UiFactory.Button(scene, panel, "角色", new Vector2(MenuHeroes.X, 0), new Vector2(MenuHeroes.Width, MenuRowHeight), Art.BlueButton, "角色", () =>
        {
            UI.audioSource?.PlayOneShot(UI.pauseSound);
            heroData.HeroListOpen(0);
        }, 46f);

        // The other entries stand just below the top bar; as children of the non-battle panel they leave with it.
        float y = 610f - MenuRowY;
        // Since the panel's own origin is at the menu row, y had MenuRowY subtracted to turn the
        // canvas height 610 into a panel position.
        UiFactory.Button(scene, panel, "TeachMenuButton", new Vector2(-430, y), new Vector2(180, 80), Art.BlueButton, "教学", () => heroData.ShowTeachMenu(), 38f);
        var stats = UiFactory.Button(scene, panel, "伤害统计按钮", new Vector2(410, y), new Vector2(220, 80), Art.BlueButton, "伤害统计", () => heroData.伤害统计(), 38f);
        heroData.伤害统计按钮 = stats.gameObject;
        // Starts hidden; HeroData holds the object so that it can be shown later.
        stats.gameObject.SetActive(false);

        var clock = UiFactory.Image(scene, panel, "NightTimeGrid", new Vector2(0, y - 10), new Vector2(380, 110), Art.Panel, Color.FromRgb(0x141A2E, 0.9f), sliced: true);
        // The clock only displays text, so taps pass through its background.
        clock.GetComponent<Image>()!.raycastTarget = false;
        heroData.NightTimeTxt = UiFactory.Label(scene, clock.transform, "NightTimeTxt", Vector2.Zero, new Vector2(360, 100), "", 34f, TextAlign.Center, Color.FromRgb(0xC9B8FF));
        heroData.NightTimeGrid = clock;
        clock.SetActive(false);
    }
}
