/*
 * Builds the developer panel on a canvas of its own and wires it to a DevPanel component. The rows
 * table drives the layout: an entry becomes a caption and an input box, and the box is stored in
 * dev.fields under the same key, so DevPanel can find it again. The buttons call Apply and Toggle
 * on that component. Without options.DeveloperMode the method returns before creating anything.
 */
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public sealed partial class GameScene
{
    /// <summary>The developer panel, built only when the host asks for it (--dev).</summary>
    partial void BuildDeveloperPanel()
    {
        if (!options.DeveloperMode) return;
        var art = Art;
        var canvas = new GameObject(scene, "开发者画布");
        // Order 95 puts this canvas above the mode canvases, which use 30 and 40, so the panel can
        // be opened during a mini-game.
        canvas.AddComponent(new Canvas { sortingOrder = 95 });
        var dev = canvas.AddComponent(new DevPanel());

        var panel = UiFactory.Image(scene, canvas.transform, "DevPanel", new Vector2(0, 60), new Vector2(1000, 1320), art.Panel, Color.FromRgb(0x0B1018, 0.96f), sliced: true);
        dev.panel = panel;
        var title = UiFactory.Label(scene, panel.transform, "Title", new Vector2(0, 605), new Vector2(900, 70), "开发者面板", 50f, TextAlign.Center, UiFactory.Accent);
        title.bold = true;

        (string Key, string Caption)[] rows =
        {
            (DevPanel.Hard, "难度 1-5"), (DevPanel.Wave, "Wave"), (DevPanel.Model1, "结界特质 0/1"), (DevPanel.Model2, "夜之特质 0/1"),
            (DevPanel.Boss, "Boss编号"), (DevPanel.Power, "Power"), (DevPanel.Point, "Point"), (DevPanel.Full, "Full"),
            (DevPanel.Coin, "Coin"), (DevPanel.Hero, "角色 1-12"), (DevPanel.Rank, "该角色Rank"), (DevPanel.Level, "该角色等级"),
            (DevPanel.Slot, "位置 1-5"), (DevPanel.Placed, "该位置角色 0-12"),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            int column = i % 2, line = i / 2;
            var at = new Vector2(column == 0 ? -250 : 250, 500 - line * 120);
            UiFactory.Label(scene, panel.transform, rows[i].Key + "Caption", at + new Vector2(0, 38), new Vector2(440, 40), rows[i].Caption, 30f, TextAlign.Center, UiFactory.DimText);
            var box = UiFactory.Image(scene, panel.transform, rows[i].Key, at - new Vector2(0, 12), new Vector2(420, 62), art.Panel, Color.FromRgb(0x1E2A3A), sliced: true);
            var text = UiFactory.Label(scene, box.transform, "Text", Vector2.Zero, new Vector2(400, 56), "", 36f);
            // These four keys accept free text of up to 24 characters; the other ten are held to
            // integers by the content type.
            bool whole = rows[i].Key is not (DevPanel.Power or DevPanel.Point or DevPanel.Full or DevPanel.Coin);
            dev.fields[rows[i].Key] = box.AddComponent(new InputField
            {
                contentType = whole ? InputContentType.IntegerNumber : InputContentType.Standard,
                characterLimit = 24,
                textComponent = text,
            });
        }

        dev.message = UiFactory.Label(scene, panel.transform, "DevMessage", new Vector2(0, -390), new Vector2(900, 110), "空白栏位保持原值", 32f, TextAlign.Center, UiFactory.DimText);
        UiFactory.Button(scene, panel.transform, "DevApply", new Vector2(-220, -540), new Vector2(380, 110), art.GreenButton, "应用", dev.Apply, 46f);
        UiFactory.Button(scene, panel.transform, "DevClose", new Vector2(220, -540), new Vector2(380, 110), art.GreyButton, "关闭", dev.Toggle, 46f);
        panel.SetActive(false);

        // Parented to the canvas and not to the panel, so it stays tappable while the panel is
        // hidden.
        UiFactory.Button(scene, canvas.transform, "DevButton", new Vector2(-480, 690), new Vector2(100, 56), art.BlueButton, "DEV", dev.Toggle, 30f, Color.white);
    }
}
