using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public sealed partial class GameScene
{
    private static readonly Color MenuBackdrop = new(0.02f, 0.03f, 0.05f, 0.82f);
    private static readonly Color MenuBoxColour = Color.FromRgb(0x1E2A3A, 0.98f);
    private static readonly Color FieldColour = Color.FromRgb(0x0E141C);

    /// <summary>The settings menu's row of save and credits entries.</summary>
    private void BuildSaveEntries(Transform settingsBox)
    {
        UiFactory.Button(scene, settingsBox, "SaveMenuButton", new Vector2(-210, -310), new Vector2(340, 96), Art.BlueButton, "存档", () => UI.useSave.SaveMenuOpen(false), 44f);
        // The button's own name is the help topic it shows.
        UiFactory.Button(scene, settingsBox, "制作人员", new Vector2(210, -310), new Vector2(340, 96), Art.BlueButton, "制作人员", () => UI.useSetting.SwitchHelp(), 44f);
    }

    /// <summary>The main screen's way to the speed-up menu (the battle panel's speed button is hidden outside battle).</summary>
    private void BuildSpeedUpEntry()
    {
        UiFactory.Button(scene, MainPanel.transform, "SpeedUpMenuButton", new Vector2(-430, 520f - MenuRowY), new Vector2(180, 80), Art.BlueButton, "加速", () =>
        {
            UI.useSetting.PlayPauseSound();
            UI.useSetting.BattleSpeedSet();
        }, 38f);
    }

    /// <summary>
    /// The save menu (path and folder, export, import from a pasted text or a file, erase) with the erase
    /// confirmation; opened from the settings menu, and from the title for importing only.
    /// </summary>
    private void BuildSaveMenu()
    {
        var save = Init.useSave;
        var menu = UiFactory.Image(scene, PopupCanvas.transform, "SaveMenu", Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height), Art.White, MenuBackdrop);
        save.SaveMenu = menu;
        var box = UiFactory.Image(scene, menu.transform, "Box", Vector2.Zero, new Vector2(960, 1560), Art.Panel, MenuBoxColour, sliced: true).transform;
        UiFactory.Label(scene, box, "Title", new Vector2(0, 700), new Vector2(800, 90), "存档", 64f, TextAlign.Center, UiFactory.Accent).bold = true;

        // Between the title (lower edge 655) and the folder button (upper edge 528).
        save.SaveWayTxt = UiFactory.Label(scene, box, "SaveWayTxt", new Vector2(0, 591), new Vector2(880, 120), "", Save.SaveWayFontSize, TextAlign.Center, UiFactory.DimText);
        UiFactory.Button(scene, box, "OpenSaveFolderButton", new Vector2(0, 480), new Vector2(460, 96), Art.BlueButton, "打开存档文件夹", () => UI.useSave.OpenSaveFolder(), 40f);

        var export = UiFactory.Node(scene, box, "SaveExportGroup", new Vector2(0, 330), new Vector2(900, 180)).transform;
        save.SaveExportGroup = export.gameObject;
        SectionCaption(export, "导出", 50);
        UiFactory.Button(scene, export, "ExportClipboardButton", new Vector2(-220, -30), new Vector2(400, 100), Art.GreenButton, "复制到剪切板", () => UI.useSave.OutPutSave(), 40f);
        UiFactory.Button(scene, export, "ExportFileButton", new Vector2(220, -30), new Vector2(400, 100), Art.GreenButton, "导出到文件", () => UI.useSave.OutPutSaveFile(), 40f);

        // In the export's place when the menu is opened from the title, where there is no game to export yet.
        save.SaveTitleHint = UiFactory.Label(scene, box, "SaveTitleHint", new Vector2(0, 330), new Vector2(880, 150),
            "在这台设备上继续以前的游戏：\n粘贴导出的存档文本，或读取导出的文件", 36f, TextAlign.Center, UiFactory.TextColor).gameObject;

        var import = UiFactory.Node(scene, box, "SaveImportGroup", new Vector2(0, -20), new Vector2(900, 480)).transform;
        SectionCaption(import, "导入", 200);
        save.SaveTxt = TextField(import, "SaveTxt", new Vector2(0, 110), new Vector2(880, 110), "点击此处，粘贴导出的存档文本（Ctrl+V）", Save.MaxImportChars);
        // The field shows only the end of a long text: a paste replaces it, and its length is shown beside the caption.
        save.SaveTxt.pasteReplaces = true;
        save.SaveTxtCount = UiFactory.Label(scene, import, "SaveTxtCount", new Vector2(220, 200), new Vector2(420, 56), "", 32f, TextAlign.MiddleRight, UiFactory.DimText);
        save.SaveTxt.onValueChanged += _ => UI.useSave.ShowPastedLength();
        UiFactory.Button(scene, import, "ImportTextButton", new Vector2(-110, 0), new Vector2(440, 96), Art.YellowButton, "导入粘贴的文本", () => UI.useSave.InPortSave(), 40f);
        UiFactory.Button(scene, import, "ClearSaveTxtButton", new Vector2(250, 0), new Vector2(240, 96), Art.GreyButton, "清空", () => UI.useSave.ClearPastedText(), 40f);
        save.SaveFileTxt = TextField(import, "SaveFileTxt", new Vector2(0, -110), new Vector2(880, 90), "文件路径（留空则读取导出的 " + Save.ExportFile + "）", 1024);
        UiFactory.Button(scene, import, "ImportFileButton", new Vector2(0, -210), new Vector2(440, 96), Art.YellowButton, "从文件导入", () => UI.useSave.InPortSaveFile(), 40f);
        UiFactory.Label(scene, import, "DropHint", new Vector2(0, -290), new Vector2(880, 50), "也可以把存档文件拖进游戏窗口", 32f, TextAlign.Center, UiFactory.DimText);

        var erase = UiFactory.Node(scene, box, "SaveEraseGroup", new Vector2(0, -490), new Vector2(900, 160)).transform;
        save.SaveEraseGroup = erase.gameObject;
        SectionCaption(erase, "删除", 50);
        UiFactory.Button(scene, erase, "EraseSaveButton", new Vector2(0, -30), new Vector2(440, 96), Art.RedButton, "删除存档", () => UI.useSave.EraseAsk(), 40f);

        UiFactory.Button(scene, box, "SaveMenuCloseButton", new Vector2(0, -690), new Vector2(320, 110), Art.GreyButton, "返回", () => UI.useSave.SaveMenuClose(), 46f);
        menu.SetActive(false);

        var ask = UiFactory.Image(scene, PopupCanvas.transform, "EraseAskMenu", Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height), Art.White, new Color(0, 0, 0, 0.6f));
        save.EraseAskMenu = ask;
        var askBox = UiFactory.Image(scene, ask.transform, "Box", new Vector2(0, 40), new Vector2(860, 560), Art.Panel, MenuBoxColour, sliced: true).transform;
        UiFactory.Label(scene, askBox, "Title", new Vector2(0, 200), new Vector2(760, 80), "删除存档", 54f, TextAlign.Center, UiFactory.Accent).bold = true;
        UiFactory.Label(scene, askBox, "EraseAskTxt", new Vector2(0, 50), new Vector2(780, 200), "确定要删除存档吗？\n全部进度将被清除，游戏回到标题画面", 40f);
        UiFactory.Button(scene, askBox, "EraseConfirmButton", new Vector2(-200, -170), new Vector2(340, 110), Art.RedButton, "确定删除", () => UI.useSave.ReSetData(), 44f);
        UiFactory.Button(scene, askBox, "EraseCancelButton", new Vector2(200, -170), new Vector2(340, 110), Art.GreenButton, "取消", () => UI.useSave.EraseCancel(), 44f);
        ask.SetActive(false);

        // The first start's welcome, in the upper half so that the title's buttons stay in sight below it.
        var welcome = UiFactory.Image(scene, PopupCanvas.transform, "AllowMenu", Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height), Art.White, new Color(0, 0, 0, 0.45f));
        save.AllowMenu = welcome;
        var welcomeBox = UiFactory.Image(scene, welcome.transform, "Box", new Vector2(0, 300), new Vector2(860, 620), Art.Panel, MenuBoxColour, sliced: true).transform;
        UiFactory.Label(scene, welcomeBox, "Title", new Vector2(0, 230), new Vector2(760, 80), "欢迎来到" + GameNames.Title, 54f, TextAlign.Center, UiFactory.Accent).bold = true;
        UiFactory.Label(scene, welcomeBox, "AllowMenuTxt", new Vector2(0, 40), new Vector2(780, 260),
            "游戏会自动存档，下次打开即可继续\n在其他设备上玩过？\n可以导入在那里导出的存档", 40f);
        UiFactory.Button(scene, welcomeBox, "AllowMenuImportButton", new Vector2(-200, -200), new Vector2(340, 110), Art.BlueButton, "导入存档", () => UI.useSave.AllowMenuImport(), 44f);
        UiFactory.Button(scene, welcomeBox, "AllowMenuCloseButton", new Vector2(200, -200), new Vector2(340, 110), Art.GreenButton, "知道了", () => UI.useSave.AllowMenuClose(), 44f);
        welcome.SetActive(false);

        var titleImport = UiFactory.Button(scene, MainFlow.StartMenu.transform, "ImportSaveButton", new Vector2(0, -500), new Vector2(420, 110), Art.BlueButton, "导入存档", () => UI.useSave.SaveMenuOpen(true), 46f);
        save.ButtonImport = titleImport.gameObject;
        titleImport.gameObject.SetActive(false);
        BuildSaveQuestions();

        // Popups opened from the save menu (results, errors) stand above it; so does the message about a damaged save on the title.
        Init.helpPanel.transform.SetAsLastSibling();
        Init.TeachPanel.transform.SetAsLastSibling();
    }

    private void SectionCaption(Transform parent, string text, float y)
        => UiFactory.Label(scene, parent, text + "Caption", new Vector2(-20, y), new Vector2(860, 56), text, 40f, TextAlign.MiddleLeft, UiFactory.Accent);

    private InputField TextField(Transform parent, string name, Vector2 position, Vector2 size, string placeholder, int limit)
    {
        var field = UiFactory.Image(scene, parent, name, position, size, Art.Panel, FieldColour, sliced: true);
        var text = UiFactory.Label(scene, field.transform, "Text", Vector2.Zero, size - new Vector2(30, 14), "", 30f, TextAlign.MiddleLeft);
        return field.AddComponent(new InputField { characterLimit = limit, textComponent = text, placeholder = placeholder });
    }
}
