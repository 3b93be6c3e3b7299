using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// A scene that only says something and offers to close: what the window shows when the game cannot run (the
/// data folder is in use by another copy of the game). It touches no file.
/// </summary>
public static class NoticeScene
{
    public static void Build(Scene scene, string title, string text)
    {
        var art = GameArt.Shared;
        var camera = new GameObject(scene, "Main Camera");
        camera.AddComponent(new Camera { orthographicSize = 8f, backgroundColor = Color.FromRgb(0x0E141C) });
        var canvas = new GameObject(scene, "NoticeCanvas");
        canvas.AddComponent(new Canvas { sortingOrder = 100 });
        var box = UiFactory.Image(scene, canvas.transform, "NoticeBox", Vector2.Zero, new Vector2(940, 900), art.Panel, Color.FromRgb(0x1E2A3A, 0.98f), sliced: true).transform;
        UiFactory.Label(scene, box, "NoticeTitle", new Vector2(0, 340), new Vector2(860, 90), title, 56f, TextAlign.Center, UiFactory.Accent).bold = true;
        var body = UiFactory.Label(scene, box, "NoticeTxt", new Vector2(0, 40), new Vector2(860, 460), text, 38f);
        body.autoSize = true;
        UiFactory.Button(scene, box, "NoticeCloseButton", new Vector2(0, -340), new Vector2(360, 116), art.GreyButton, "关闭", () => scene.Services.App.Quit(), 46f);
    }

    /// <summary>What a second copy of the game on the same data folder shows before it closes.</summary>
    public static string FolderInUse(string dataFolder)
        => "游戏已经在运行\n\n另一个" + GameNames.Title + "窗口正在使用数据文件夹：\n" + dataFolder + "\n\n同一个文件夹只能运行一个游戏，\n否则两边的存档会互相覆盖。\n这个窗口不会写入任何文件，\n请回到已经打开的游戏窗口。";
}
