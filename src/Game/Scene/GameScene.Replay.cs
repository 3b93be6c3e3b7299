using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public sealed partial class GameScene
{
    /// <summary>Rows of the replay list on one page.</summary>
    private const int ReplayRows = 8;

    /// <summary>
    /// Replays: the recorder of the player's battles, 回放 on the main screen after a battle and in the damage
    /// statistics, the replay list of the settings menu, and replay files dropped on the window. A scene that itself
    /// replays or forecasts a battle has none of them.
    /// </summary>
    partial void BuildReplay()
    {
        if (options.Sandbox) return;
        var holder = new GameObject(scene, "Replays");
        var recorder = holder.AddComponent<BattleRecorder>();
        var list = holder.AddComponent<ReplayList>();

        float y = 610f - MenuRowY;
        var again = UiFactory.Button(scene, MainPanel.transform, "回放按钮", new Vector2(410, y - 276), new Vector2(220, 80), Art.OrangeButton, "回放", () => list.PlayLast(), 38f);
        again.gameObject.SetActive(false);
        list.LastButton = again.gameObject;
        recorder.Kept += () => again.gameObject.SetActive(true);

        // The settings menu's own entry (the save section is another's).
        var settingsBox = Init.useSetting.SettingMenu?.transform.Find("Box");
        if (settingsBox != null)
            UiFactory.Button(scene, settingsBox, "ReplayListButton", new Vector2(330, 590), new Vector2(210, 84), Art.BlueButton, "回放列表", () => list.Open(), 36f);

        if (options.Forecast) BuildForecast();
        var menu = UiFactory.Image(scene, PopupCanvas.transform, "ReplayListMenu", Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height), Art.White, new Color(0.02f, 0.03f, 0.05f, 0.86f));
        var box = UiFactory.Image(scene, menu.transform, "Box", new Vector2(0, -20), new Vector2(1000, 1500), Art.Panel, Color.FromRgb(0x1E2A3A, 0.98f), sliced: true);
        UiFactory.Label(scene, box.transform, "Title", new Vector2(0, 680), new Vector2(800, 90), "回放列表", 60f, TextAlign.Center, UiFactory.Accent).bold = true;
        list.Hint = UiFactory.Label(scene, box.transform, "ReplayListHint", new Vector2(0, 600), new Vector2(940, 60), "", 30f, TextAlign.Center, UiFactory.DimText);
        for (int i = 0; i < ReplayRows; i++)
        {
            int row = i;
            float ry = 500 - i * 130;
            var back = UiFactory.Image(scene, box.transform, "ReplayRow" + i, new Vector2(0, ry), new Vector2(940, 116), Art.Panel, Color.FromRgb(0x141D2A, 0.95f), sliced: true);
            back.GetComponent<Image>()!.raycastTarget = false;
            var text = UiFactory.Label(scene, back.transform, "Text", new Vector2(-150, 0), new Vector2(620, 104), "", 32f, TextAlign.MiddleLeft);
            var pin = UiFactory.Button(scene, back.transform, "Pin", new Vector2(250, 0), new Vector2(150, 84), Art.GreyButton, "固定", () => list.TogglePin(row), 32f);
            UiFactory.Button(scene, back.transform, "Play", new Vector2(390, 0), new Vector2(130, 84), Art.GreenButton, "播放", () => list.PlayRow(row), 34f);
            list.Rows.Add((back, text, pin));
        }
        UiFactory.Button(scene, box.transform, "ReplayPrev", new Vector2(-330, -560), new Vector2(220, 96), Art.BlueButton, "上一页", () => list.Page(-1), 40f);
        UiFactory.Button(scene, box.transform, "ReplayNext", new Vector2(-90, -560), new Vector2(220, 96), Art.BlueButton, "下一页", () => list.Page(1), 40f);
        UiFactory.Button(scene, box.transform, "ReplayFolder", new Vector2(230, -560), new Vector2(340, 96), Art.BlueButton, "打开回放文件夹", () => list.OpenFolder(), 36f);
        UiFactory.Button(scene, box.transform, "ReplayListClose", new Vector2(0, -680), new Vector2(340, 110), Art.GreenButton, "返回", () => list.Close(), 46f);
        menu.SetActive(false);
        list.Menu = menu;
        MainFlow.PopupClosers[menu] = list.Close;
        // Messages (a refused file) show above the list.
        Init.helpPanel?.transform.SetAsLastSibling();
    }

    /// <summary>胜率预测: a strip on the empty field above the heroes, with the main screen's controls (gone in battle).</summary>
    private void BuildForecast()
    {
        var strip = UiFactory.Image(scene, MainPanel.transform, "胜率预测", new Vector2(0, 400), new Vector2(1000, 110), Art.Panel, Color.FromRgb(0x101822, 0.82f), sliced: true);
        strip.GetComponent<Image>()!.raycastTarget = false;
        var panel = strip.AddComponent<ForecastPanel>();
        panel.Text = UiFactory.Label(scene, strip.transform, "胜率预测文字", new Vector2(30, 0), new Vector2(900, 100), "胜率预测", 30f, TextAlign.Center);
        panel.Text.autoSize = true;
        for (int i = 0; i < 8; i++)
        {
            float angle = i * MathF.PI / 4;
            var dot = UiFactory.Image(scene, strip.transform, "Spinner" + i, new Vector2(-450 + 22 * MathF.Sin(angle), 22 * MathF.Cos(angle)), new Vector2(12, 12), Art.Circle, UiFactory.Accent);
            var image = dot.GetComponent<Image>()!;
            image.raycastTarget = false;
            image.enabled = false;
            panel.SpinnerDots.Add(image);
        }
    }
}
