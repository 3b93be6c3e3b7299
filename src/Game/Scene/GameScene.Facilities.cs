/*
 * Builds the facility screen: eleven facility rows, two stock buttons and the popups for
 * collecting gains, the to-do list and the dictionary of enemies. Objects are created hidden or
 * empty and handed to the Build component, whose methods the buttons call to open, fill or close
 * them. The shared helpers here, ProgressionScreen, InnerPopup, ScrollList and BelowHelp, also
 * serve the equipment screen. Creation order matters throughout, since a later sibling is drawn
 * above an earlier one.
 */
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public sealed partial class GameScene
{
    /// <summary>The facility screen's component.</summary>
    public Build Facilities { get; private set; } = null!;

    // The progression screens cover the canvas below the currency bar, so the player sees what is spent.
    private static readonly Vector2 ScreenCenter = new(0, -98);
    /// <summary>
    /// With the centre at y -98, a height of 1724 covers y 764 down to -960. InnerPopup uses the
    /// same size for its backdrop, so a popup dims exactly the screen it belongs to.
    /// </summary>
    private static readonly Vector2 ScreenSize = new(1080, 1724);
    private static readonly Color ScreenColor = Color.FromRgb(0x1E2A3A, 0.98f);
    private static readonly Color RowColor = Color.FromRgb(0x2B3B52, 0.95f);

    /// <summary>
    /// Creates the component first, because the handlers and helpers below capture it, then fills
    /// its fields from top to bottom of the screen. The facility property is set early too, for
    /// BuildEquipment to pick up later.
    /// </summary>
    partial void BuildFacilities()
    {
        var build = GameRoot.AddComponent(new Build());
        Facilities = build;

        var menu = ProgressionScreen("BuildListMenu");
        build.BuildListMenu = menu;

        // Header: the facility tab, the equipment tab (shown by the game flow once it is unlocked), back.
        UiFactory.Button(scene, menu.transform, "BuildTab", new Vector2(-375, 790), new Vector2(250, 100), Art.GreenButton, "设施", () => UI.useSetting.PlayPauseSound(), 46f);
        // Made without a handler, which is added below. That handler reads Equipment when tapped,
        // not now, so the equipment screen may be built after this one.
        var equipTab = UiFactory.Button(scene, menu.transform, "Menu3_0", new Vector2(-110, 790), new Vector2(250, 100), Art.GreyButton, "装备", null, 46f);
        equipTab.onClick += () =>
        {
            UI.useSetting.PlayPauseSound();
            // The two screens take turns; the lower one would show through the upper one's panel.
            build.CloseAllBuild();
            Equipment.ShowEquipMenu();
        };
        // A developer build offers the tab at once, so the screen can be looked at without playing there.
        equipTab.gameObject.SetActive(options.DeveloperMode);
        // The main flow receives the tab's object and not the button, since what it controls is
        // whether the tab is visible.
        MainFlow.Menu3_0 = equipTab.gameObject;
        UiFactory.Button(scene, menu.transform, "BuildCloseButton", new Vector2(390, 790), new Vector2(220, 100), Art.GreyButton, "返回", () =>
        {
            UI.useSetting.PlayPauseSound();
            build.CloseAllBuild();
        }, 46f);
        UiFactory.Label(scene, menu.transform, "Hint", new Vector2(0, 712), new Vector2(1000, 50), "消耗<sprite name=Point>升级设施，点击设施名称查看效果", 32f, TextAlign.Center, UiFactory.DimText);

        // The two stock buttons.
        var bankPower = UiFactory.Button(scene, menu.transform, "BankPowerButton", new Vector2(-255, 610), new Vector2(480, 130), Art.OrangeButton, "", () => { UI.useSetting.PlayPauseSound(); build.GainOpen(1); });
        // The two stock buttons differ in the number passed to GainOpen: 1 for power, 2 for score.
        // Keep the number and the field it belongs to together when changing either. Their
        // captions are separate labels, so Build can rewrite the text without touching the button.
        build.BankPowerButton = bankPower.gameObject;
        build.BankPowerTxt = UiFactory.Label(scene, bankPower.transform, "BankPowerTxt", Vector2.Zero, new Vector2(460, 120), "", 40f, TextAlign.Center, DarkText);
        var bankScore = UiFactory.Button(scene, menu.transform, "BankScoreButton", new Vector2(255, 610), new Vector2(480, 130), Art.OrangeButton, "", () => { UI.useSetting.PlayPauseSound(); build.GainOpen(2); });
        build.BankScoreButton = bankScore.gameObject;
        build.BankScoreTxt = UiFactory.Label(scene, bankScore.transform, "BankScoreTxt", Vector2.Zero, new Vector2(460, 120), "", 40f, TextAlign.Center, DarkText);
        // Both start hidden; Build holds their objects and can show them when there is stock to
        // offer.
        bankPower.gameObject.SetActive(false);
        bankScore.gameObject.SetActive(false);

        // The facility rows, in a scroll list; each row is named by its facility's display name.
        var list = ScrollList(menu.transform, "设施列表View", new Vector2(0, -150), new Vector2(1040, 1360), 12);
        // Replaces the name given by ScrollList, which would be 设施列表ViewContent, with the plain
        // list name.
        list.content.Name = "设施列表";
        build.设施列表 = list.content;
        // The vertical layout follows creation order, so the facility ids 1 to 11 are also the
        // order of the rows from top to bottom. GameNames.Facility has to know a name for every id
        // in this range.
        for (int id = 1; id <= 11; id++) FacilityRow(build, list.content.transform, id);

        // The popups come after the list so that their backdrops lie over it and over the header.
        BuildGainMenu(build, menu.transform);
        BuildToDoMenu(build, menu.transform);
        BuildDictionaryMenu(build, menu.transform);

        // Hide first, then reorder: the screen is complete by now, and its place among its
        // siblings does not depend on being active.
        menu.SetActive(false);
        BelowHelp(menu);

        // The entry to the screen sits on the main panel, outside the hidden menu, so it can be
        // reached while the screen is closed.
        UiFactory.Button(scene, MainPanel.transform, "设施", new Vector2(MenuFacilities.X, 0), new Vector2(MenuFacilities.Width, MenuRowHeight), Art.BlueButton, "设施", () =>
        {
            UI.useSetting.PlayPauseSound();
            build.ShowAllBuild();
        }, 46f);
    }

    /// <summary>A full-width screen on the popup canvas, below the currency bar.</summary>
    private GameObject ProgressionScreen(string name)
        => UiFactory.Image(scene, PopupCanvas.transform, name, ScreenCenter, ScreenSize, Art.Panel, ScreenColor, sliced: true);

    /// <summary>Keeps a help popup opened from the screen above the screen.</summary>
    private void BelowHelp(GameObject menu)
    {
        // Taking the help popup's index pushes help one place up: with help at 3 and the new
        // screen appended at 7, the screen ends at 3 and help at 4. This relies on the screen
        // having been created after the help popup. If there is no help popup, the order stays as
        // it is.
        var help = PopupCanvas.transform.Find("helpPanel");
        if (help != null) menu.transform.SetSiblingIndex(help.GetSiblingIndex());
    }

    /// <summary>A popup inside a screen: a backdrop that swallows taps over the whole screen, and a box with a title.</summary>
    private (GameObject popup, GameObject box) InnerPopup(Transform screen, string name, Vector2 boxSize, string title)
    {
        // Callers put their content in the box and switch the popup. Returning both matters,
        // because hiding just the box would leave the dark backdrop in place, still taking taps.
        var popup = UiFactory.Image(scene, screen, name, Vector2.Zero, ScreenSize, Art.White, new Color(0, 0, 0, 0.6f));
        var box = UiFactory.Image(scene, popup.transform, "Box", Vector2.Zero, boxSize, Art.Panel, ScreenColor, sliced: true);
        // The title hangs 70 below the top edge whatever the box's height: a box 1180 high puts it
        // at 590 - 70 = 520.
        var heading = UiFactory.Label(scene, box.transform, "Title", new Vector2(0, boxSize.Y / 2 - 70), new Vector2(boxSize.X - 80, 80), title, 50f, TextAlign.Center, UiFactory.Accent);
        heading.bold = true;
        // Starts hidden, so callers need not do it; adding children to an inactive popup still
        // works.
        popup.SetActive(false);
        return (popup, box);
    }

    /// <summary>A vertical scroll list: the viewport and its fitted content (pivot at the top).</summary>
    private (ScrollRect view, GameObject content) ScrollList(Transform parent, string name, Vector2 position, Vector2 size, float spacing)
    {
        // The view is the fixed window and the content is the part that moves. The content starts
        // with height 0 at the window's top edge, for example y 680 for a window 1360 high.
        var view = UiFactory.Node(scene, parent, name, position, size);
        var content = UiFactory.Node(scene, view.transform, name + "Content", new Vector2(0, size.Y / 2), new Vector2(size.X, 0));
        var rect = content.GetComponent<RectTransform>()!;
        // With the pivot at the top, the fitter's growing height extends downward and the first
        // row stays at the window's top edge. A centred pivot would push half of a long list above
        // it.
        rect.pivot = new Vector2(0.5f, 1);
        content.AddComponent(new VerticalLayoutGroup { spacing = spacing, childAlignment = TextAlign.UpperCenter, padding = new RectOffset(0, 0, 6, 6) });
        // Takes the height from the layout group above, rows, spacing and padding included, so the
        // scroll range follows the number of rows.
        content.AddComponent<ContentSizeFitter>();
        var scroll = view.AddComponent(new ScrollRect { content = rect });
        return (scroll, content);
    }

    /// <summary>
    /// Builds one row of the list. From left to right it holds the name (x -490 to -200), an
    /// optional extra button (-200 to -80), the cost (-70 to 260) and the level button (273 to
    /// 483), all within the row's half-width of 500. Widening one part therefore means moving its
    /// neighbours.
    /// </summary>
    private void FacilityRow(Build build, Transform list, int id)
    {
        string name = GameNames.Facility(id);
        var row = UiFactory.Image(scene, list, name, Vector2.Zero, new Vector2(1000, 132), Art.Panel, RowColor, sliced: true);
        row.GetComponent<Image>()!.raycastTarget = false;
        UiFactory.Button(scene, row.transform, "名字", new Vector2(-345, 0), new Vector2(290, 104), Art.BlueButton, name, () =>
        {
            // The id is a parameter, so each row's handler keeps its own value and opens the help
            // of its own facility.
            UI.useSetting.PlayPauseSound();
            Help.FacilityHelp(id);
        }, 42f, Color.white);
        // Facility 2 carries the button that opens the to-do list; no other row gets one.
        if (id == 2)
        {
            UiFactory.Button(scene, row.transform, "计划书按钮", new Vector2(-140, 0), new Vector2(120, 90), Art.OrangeButton, "计划书", () =>
            {
                UI.useSetting.PlayPauseSound();
                build.ToDoListOpen();
            }, 30f);
        }
        // Facility 4 carries the dictionary button. It uses the same space as the button of
        // facility 2, which works because a row has one id and so at most one of them.
        if (id == 4)
        {
            var book = UiFactory.Button(scene, row.transform, "图鉴按钮", new Vector2(-140, 0), new Vector2(120, 90), Art.OrangeButton, "图鉴", () =>
            {
                UI.useSetting.PlayPauseSound();
                build.DictionaryMenuOpen(0);
            }, 34f);
            build.DictionaryButton = book.gameObject;
            // Hidden separately from the row, so the row can be shown without it. Build gets the
            // object in DictionaryButton to reveal it.
            book.gameObject.SetActive(false);
        }
        UiFactory.Label(scene, row.transform, "Cost", new Vector2(95, 0), new Vector2(330, 120), "", 34f);
        var lv = UiFactory.Button(scene, row.transform, "Lv", new Vector2(378, 0), new Vector2(210, 104), Art.YellowButton, "");
        UiFactory.Label(scene, lv.transform, "LvTxt", Vector2.Zero, new Vector2(196, 96), "Lv0", 44f, TextAlign.Center, DarkText).bold = true;
        // Rows start hidden while keeping their place in the order, so showing facility 5 before
        // facility 3 still leaves 3 above 5 later on.
        row.SetActive(false);
    }

    /// <summary>
    /// Builds the popup that both stock buttons lead to. The numbers passed to GetGain select the
    /// action: 0 collects, 1 collects doubled, 2 buys one hour at double yield. The buy-an-hour
    /// button passes BuyHourOption in the same way.
    /// </summary>
    private void BuildGainMenu(Build build, Transform screen)
    {
        var (popup, box) = InnerPopup(screen, "GainMenu", new Vector2(960, 1180), "收获");
        build.GainMenu = popup;
        build.GainInf = UiFactory.Label(scene, box.transform, "GainInf", new Vector2(0, 280), new Vector2(880, 380), "", 38f);

        // Groups the three collecting buttons under one node so they can be switched together. The
        // "nothing in stock" label below is centred on the same spot, so the two are alternatives
        // and Build holds both.
        var full = UiFactory.Node(scene, box.transform, "Gain有货", new Vector2(0, -70), new Vector2(880, 280));
        build.Gain有货 = full;
        UiFactory.Button(scene, full.transform, "GainCollect", new Vector2(-225, 70), new Vector2(400, 116), Art.GreenButton, "收获", () => build.GetGain(0), 46f);
        var doubled = UiFactory.Button(scene, full.transform, "GainDouble", new Vector2(225, 70), new Vector2(420, 116), Art.YellowButton, "", () => build.GetGain(1));
        // The doubling price is a label of its own, empty here, because unlike the fixed hour
        // prices it is not known when the screen is built.
        build.GainGCostTxt = UiFactory.Label(scene, doubled.transform, "GainGCostTxt", Vector2.Zero, new Vector2(400, 104), "", 32f, TextAlign.Center, DarkText);
        // The price is read from Build's own value, so caption and constant cannot drift apart.
        // The text is put together once, while the screen is being built.
        var hour = UiFactory.Button(scene, full.transform, "Gain1H", new Vector2(0, -70), new Vector2(850, 116), Art.YellowButton, "消耗" + Game.Build.DoubleHourPrice + "<sprite name=Coin>获得一小时两倍量", () => build.GetGain(2), 38f);
        build.Gain1H = hour.gameObject;

        var empty = UiFactory.Label(scene, box.transform, "Gain无货", new Vector2(0, -70), new Vector2(880, 120), "当前没有存量，请稍后再来", 40f, TextAlign.Center, UiFactory.DimText);
        build.Gain无货 = empty.gameObject;

        // Placed outside the group of collecting buttons, so it can be offered even when there is
        // nothing to collect.
        var buy = UiFactory.Button(scene, box.transform, "GainBuyHour", new Vector2(0, -300), new Vector2(850, 116), Art.YellowButton, "消耗" + Game.Build.BuyHourPrice + "<sprite name=Coin>立即获得一小时产量", () => build.GetGain(build.BuyHourOption), 38f);
        build.GainBuyHour = buy.gameObject;
        UiFactory.Button(scene, box.transform, "GainCloseButton", new Vector2(0, -480), new Vector2(300, 110), Art.GreyButton, "返回", () =>
        {
            UI.useSetting.PlayPauseSound();
            // Hides the popup without calling Build, so closing collects nothing and spends
            // nothing.
            popup.SetActive(false);
        }, 46f);
    }

    /// <summary>
    /// Builds the to-do popup. Its list window reaches from y 700 down to -690, between the title,
    /// which ends at 730, and the close button, which starts at -713. Growing the window by more
    /// than about 23 at the bottom would cover that button.
    /// </summary>
    private void BuildToDoMenu(Build build, Transform screen)
    {
        var (popup, box) = InnerPopup(screen, "ToDoListMenu", new Vector2(1020, 1680), "计划书");
        build.ToDoListMenu = popup;
        var list = ScrollList(box.transform, "计划书View", new Vector2(0, 5), new Vector2(980, 1390), 12);
        list.content.Name = "计划书列表";
        build.计划书列表 = list.content;
        // An entry has one text and no button, so it is there to be read. The layout group places
        // it, which is why its position is zero.
        build.计划书模板Perfab = new Template("计划书模板", (s, parent) =>
        {
            var entry = UiFactory.Image(s, parent, "计划书模板", Vector2.Zero, new Vector2(960, 140), Art.Panel, Color.white, sliced: true);
            entry.GetComponent<Image>()!.raycastTarget = false;
            UiFactory.Label(s, entry.transform, "Txt", Vector2.Zero, new Vector2(920, 130), "", 36f, TextAlign.Center, DarkText);
            return entry;
        });
        UiFactory.Button(scene, box.transform, "ToDoCloseButton", new Vector2(0, -765), new Vector2(300, 104), Art.GreyButton, "返回", () =>
        {
            UI.useSetting.PlayPauseSound();
            popup.SetActive(false);
        }, 46f);
    }

    /// <summary>
    /// Builds the list of enemies met and, above it, the detail panel of a single kind. Both belong
    /// to one popup, so hiding the popup takes the detail panel with it.
    /// </summary>
    private void BuildDictionaryMenu(Build build, Transform screen)
    {
        var (popup, box) = InnerPopup(screen, "DictionaryListMenu", new Vector2(1020, 1680), "图鉴");
        build.DictionaryListMenu = popup;
        UiFactory.Label(scene, box.transform, "Hint", new Vector2(0, 690), new Vector2(960, 44), "遇到过的敌人会显示在这里，点击查看详情", 30f, TextAlign.Center, UiFactory.DimText);

        // The window is put together by hand because ScrollList adds a vertical layout, while this
        // list needs a grid. The same rules hold: the content begins at 670, half the window's
        // 1340, and has its pivot at the top.
        var view = UiFactory.Node(scene, box.transform, "图鉴View", new Vector2(0, -20), new Vector2(980, 1340));
        var content = UiFactory.Node(scene, view.transform, "图鉴列表", new Vector2(0, 670), new Vector2(980, 0));
        var rect = content.GetComponent<RectTransform>()!;
        rect.pivot = new Vector2(0.5f, 1);
        // Four cells take 4 × 226 + 3 × 14 = 946 of the 980 available; a fifth column would not
        // fit.
        content.AddComponent(new GridLayoutGroup { cellSize = new Vector2(226, 262), spacing = new Vector2(14, 14), constraintCount = 4, childAlignment = TextAlign.UpperCenter, padding = new RectOffset(0, 0, 8, 8) });
        content.AddComponent<ContentSizeFitter>();
        view.AddComponent(new ScrollRect { content = rect });
        build.图鉴列表 = content;
        build.图鉴模板Perfab = new Template("图鉴模板", (s, parent) =>
        {
            // At 1.5 times, the 110 picture becomes 165 and reaches from y 116 to about -48 around
            // its centre at 34. That stays inside the cell's half-height of 131 and above the
            // name, which starts at -65.
            var entry = UiFactory.Image(s, parent, "图鉴模板", Vector2.Zero, new Vector2(226, 262), Art.Panel, RowColor, sliced: true);
            entry.AddComponent(new Button { targetGraphic = entry.GetComponent<Image>() });
            // Big kinds are drawn at 1.5 times this size and must still fit the cell.
            var img = UiFactory.Image(s, entry.transform, "Img", new Vector2(0, 34), new Vector2(110, 110), null);
            var image = img.GetComponent<Image>()!;
            image.preserveAspect = true;
            // Taps on the picture must reach the Button on the cell around it.
            image.raycastTarget = false;
            UiFactory.Label(s, entry.transform, "Name", new Vector2(0, -95), new Vector2(216, 60), "", 32f);
            return entry;
        });
        UiFactory.Button(scene, box.transform, "DictionaryCloseButton", new Vector2(0, -765), new Vector2(300, 104), Art.GreyButton, "返回", () =>
        {
            UI.useSetting.PlayPauseSound();
            popup.SetActive(false);
        }, 46f);

        // The detail panel of one kind, above the list.
        var detail = UiFactory.Image(scene, popup.transform, "DictionaryEM", Vector2.Zero, ScreenSize, Art.White, new Color(0, 0, 0, 0.6f));
        // A child of the popup created after its box, so it covers the list and the list's close
        // button while open.
        build.DictionaryEM = detail;
        var panel = UiFactory.Image(scene, detail.transform, "Box", Vector2.Zero, new Vector2(920, 1180), Art.Panel, ScreenColor, sliced: true);
        var title = UiFactory.Label(scene, panel.transform, "DictionaryTitle", new Vector2(0, 510), new Vector2(840, 80), "", 50f, TextAlign.Center, UiFactory.Accent);
        title.bold = true;
        build.DictionaryTitle = title;
        var pic = UiFactory.Image(scene, panel.transform, "DictionaryImg", new Vector2(0, 320), new Vector2(150, 150), null);
        // Build receives the Image component and not the object, since the sprite is what changes
        // from one kind to the next.
        build.DictionaryImg = pic.GetComponent<Image>()!;
        build.DictionaryImg.preserveAspect = true;
        build.DictionaryImg.raycastTarget = false;
        build.DictionaryInf1 = UiFactory.Label(scene, panel.transform, "DictionaryInf1", new Vector2(0, 20), new Vector2(720, 310), "", 40f, TextAlign.MiddleLeft);
        build.DictionaryInf2 = UiFactory.Label(scene, panel.transform, "DictionaryInf2", new Vector2(0, -270), new Vector2(820, 200), "", 36f, TextAlign.Center, UiFactory.DimText);
        UiFactory.Button(scene, panel.transform, "DictionaryEMCloseButton", new Vector2(0, -500), new Vector2(300, 104), Art.GreyButton, "返回", () =>
        {
            UI.useSetting.PlayPauseSound();
            // Hides the detail panel alone; the list underneath is still open and shows again.
            detail.SetActive(false);
        }, 46f);
        // Must start hidden on its own. Otherwise opening the popup would show the empty detail
        // panel over the list.
        detail.SetActive(false);
    }
}
