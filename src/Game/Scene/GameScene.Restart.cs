using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public sealed partial class GameScene
{
    /// <summary>The prestige reset menu (重置): difficulty buttons, trait toggles, Extra boss level, confirm.</summary>
    private void BuildRestartMenu()
    {
        var main = MainFlow;
        var menu = UiFactory.Image(scene, PopupCanvas.transform, "ReStartMenu", Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height), Art.White, new Color(0.02f, 0.03f, 0.05f, 0.82f));
        main.ReStartMenu = menu;
        var box = UiFactory.Image(scene, menu.transform, "Box", new Vector2(0, 20), new Vector2(960, 1500), Art.Panel, Color.FromRgb(0x1E2A3A, 0.98f), sliced: true);
        var title = UiFactory.Label(scene, box.transform, "Title", new Vector2(0, 660), new Vector2(800, 90), "重置", 64f, TextAlign.Center, UiFactory.Accent);
        title.bold = true;
        UiFactory.Label(scene, box.transform, "Hint", new Vector2(0, 580), new Vector2(880, 60), "角色等级与<sprite name=Power>归零，获得<sprite name=Full>后开始新的周目", 34f, TextAlign.Center, UiFactory.DimText);
        main.ReStartGetTxt = UiFactory.Label(scene, box.transform, "ReStartGetTxt", new Vector2(0, 470), new Vector2(880, 130), "", 48f);

        UiFactory.Label(scene, box.transform, "HardTitle", new Vector2(0, 360), new Vector2(880, 60), "选择难度", 42f, TextAlign.Center, UiFactory.TextColor);
        TopicButton(box.transform, "难度", new Vector2(150, 360));
        string[] names = { "", "Easy", "Normal", "Hard", "Lunatic", "Extra" };
        for (int id = 1; id <= 5; id++)
        {
            int hard = id;
            float x = id <= 3 ? (id - 2) * 290f : (id - 4.5f) * 290f;
            float y = id <= 3 ? 260f : 130f;
            var button = UiFactory.Button(scene, box.transform, names[id], new Vector2(x, y), new Vector2(270, 104), Art.GreyButton, names[id], () => { UI.useSetting.PlayPauseSound(); UI.useMain.HardSelect(hard); }, 46f);
            main.ReStart_HardSelect[id] = button.gameObject;
            AddLongPressHelp(button.gameObject);
        }

        var ex = UiFactory.Node(scene, box.transform, "ReStartEXMenu", new Vector2(0, 20), new Vector2(880, 90));
        main.ReStartEXMenu = ex;
        var maxLv = UiFactory.Label(scene, ex.transform, "MaxLv", new Vector2(-260, 0), new Vector2(300, 80), "MaxLv 0", 40f);
        main.ReStart_EXMaxLv[1] = maxLv;
        main.ReStart_EXBoss[1] = ex;
        UiFactory.Label(scene, ex.transform, "LvLabel", new Vector2(20, 0), new Vector2(220, 80), "挑战等级", 38f);
        var field = UiFactory.Image(scene, ex.transform, "EXBossLv", new Vector2(270, 0), new Vector2(240, 80), Art.Panel, Color.FromRgb(0x0E141C), sliced: true);
        var fieldText = UiFactory.Label(scene, field.transform, "Text", Vector2.Zero, new Vector2(220, 70), "", 40f);
        main.EXBossLv = field.AddComponent(new InputField { contentType = InputContentType.IntegerNumber, characterLimit = 6, textComponent = fieldText, placeholder = "0" });
        ex.SetActive(false);

        UiFactory.Label(scene, box.transform, "ModelTitle", new Vector2(0, -90), new Vector2(880, 60), "特质（可多选）", 42f, TextAlign.Center, UiFactory.TextColor);
        TopicButton(box.transform, "特质", new Vector2(200, -90));
        string[] traits = { "", "Velmora结界", "Noxwell" };
        for (int id = 1; id <= 2; id++)
        {
            int trait = id;
            var button = UiFactory.Button(scene, box.transform, traits[id], new Vector2((id - 1.5f) * 400f, -190), new Vector2(370, 104), Art.GreyButton, traits[id], () => { UI.useSetting.PlayPauseSound(); UI.useMain.ModelSelect(trait); }, 42f);
            main.ReStart_Model[id] = button.gameObject;
            AddLongPressHelp(button.gameObject);
        }
        UiFactory.Label(scene, box.transform, "LongPressHint", new Vector2(0, -290), new Vector2(880, 50), "长按难度或特质按钮可以查看详情", 32f, TextAlign.Center, UiFactory.DimText);

        UiFactory.Button(scene, box.transform, "DoReStartButton", new Vector2(180, -560), new Vector2(380, 124), Art.YellowButton, "确定重置", () => UI.useMain.DoReStart(), 50f);
        UiFactory.Button(scene, box.transform, "ReStartCloseButton", new Vector2(-230, -560), new Vector2(300, 124), Art.GreyButton, "返回", () => { UI.useSetting.PlayPauseSound(); UI.useMain.ReStartMenuClose(); }, 50f);
        menu.SetActive(false);
    }

    /// <summary>A long press on the control opens the help topic named like the control.</summary>
    private static void AddLongPressHelp(GameObject control)
    {
        string topic = control.Name;
        var trigger = control.AddComponent<LongPressEventTrigger>();
        trigger.onLongPress += () => Help.SwitchHelp(topic);
    }

    /// <summary>A small "?" button whose name is the help topic it opens.</summary>
    private void TopicButton(Transform parent, string topic, Vector2 position)
    {
        var button = UiFactory.Button(scene, parent, topic, position, new Vector2(64, 64), Art.BlueButton, "?", () =>
        {
            UI.useSetting.PlayPauseSound();
            UI.useSetting.SwitchHelp();
        }, 40f);
        button.gameObject.GetComponentInChildren<Label>()!.color = Color.white;
    }
}
