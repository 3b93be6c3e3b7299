using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public sealed partial class GameScene
{
    private static readonly Color FailRed = Color.FromRgb(0xFF5A5A);

    /// <summary>
    /// What the save store asks and shows beside its menu: the question before an import replaces a game, the
    /// question before quitting while saves fail, and the mark that stays while they do.
    /// </summary>
    private void BuildSaveQuestions()
    {
        var save = Init.useSave;
        var (importAsk, importText) = Question("ImportAskMenu", "导入存档", "ImportAskTxt",
            ("ImportConfirmButton", "导入并替换", Art.YellowButton, () => UI.useSave.ImportConfirm()),
            ("ImportCancelButton", "取消", Art.GreenButton, () => UI.useSave.ImportCancel()));
        save.ImportAskMenu = importAsk;
        save.ImportAskTxt = importText;

        var (quitAsk, quitText) = Question("QuitAskMenu", "存档失败", "QuitAskTxt",
            ("QuitAnywayButton", "仍然退出", Art.RedButton, () => UI.useSave.QuitAnyway()),
            ("QuitCancelButton", "返回游戏", Art.GreenButton, () => UI.useSave.QuitCancel()));
        save.QuitAskMenu = quitAsk;
        save.QuitAskTxt = quitText;

        // On the top edge of the settings button, as a badge; the save store moves it above the hero slots.
        var mark = UiFactory.Image(scene, UiCanvas.transform, "SaveFailMark", new Vector2(MenuSettings.X, MenuRowY + MenuRowHeight / 2 + 10), new Vector2(196, 54), Art.Panel, Color.FromRgb(0x160C0C, 0.92f), sliced: true);
        mark.GetComponent<Image>()!.raycastTarget = false; // the button under it still takes the tap
        var text = UiFactory.Label(scene, mark.transform, "Text", Vector2.Zero, new Vector2(190, 50), "存档失败", 36f, TextAlign.Center, FailRed);
        text.bold = true;
        text.raycastTarget = false;
        save.SaveFailMark = mark;
        mark.SetActive(false);
    }

    private (GameObject Menu, Label Text) Question(string name, string title, string textName, params (string Name, string Caption, Sprite Face, Action OnClick)[] buttons)
    {
        var ask = UiFactory.Image(scene, PopupCanvas.transform, name, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height), Art.White, new Color(0, 0, 0, 0.6f));
        var box = UiFactory.Image(scene, ask.transform, "Box", new Vector2(0, 40), new Vector2(920, 760), Art.Panel, MenuBoxColour, sliced: true).transform;
        UiFactory.Label(scene, box, "Title", new Vector2(0, 300), new Vector2(800, 80), title, 54f, TextAlign.Center, UiFactory.Accent).bold = true;
        var text = UiFactory.Label(scene, box, textName, new Vector2(0, 50), new Vector2(840, 400), "", 36f);
        text.autoSize = true; // a long folder path shrinks rather than spills
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            float x = buttons.Length == 1 ? 0 : (i == 0 ? -210 : 210);
            UiFactory.Button(scene, box, b.Name, new Vector2(x, -270), new Vector2(360, 110), b.Face, b.Caption, b.OnClick, 44f);
        }
        ask.SetActive(false);
        return (ask, text);
    }
}
