/*
 * Builds two full-screen menus on PopupCanvas, one for settings and one for buying battle
 * speed-up, and the bottom-row button that opens the first. Both start hidden. Each builder stores
 * the controls needed later in the component held by Init.useSetting, and wires taps and value
 * changes to handlers looked up through UI.useSetting when the event fires. Init.useSetting,
 * PopupCanvas and MainPanel must therefore exist before the builders run. SettingSlider and
 * SettingToggle make the captioned rows and return the control, leaving the caller to attach its
 * handler.
 */
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public sealed partial class GameScene
{
    /// <summary>The settings menu: volumes, music position, the two display switches, version, quit.</summary>
    private void BuildSettingsMenu()
    {
        var setting = Init.useSetting;
        var menu = UiFactory.Image(scene, PopupCanvas.transform, "SettingMenu", Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height), Art.White, new Color(0.02f, 0.03f, 0.05f, 0.82f));
        setting.SettingMenu = menu;
        // Children are placed from the box centre, so a height of 1340 gives them local y from 670
        // down to -670. The sliders step down by 140 (450, 310, 170), the toggles and version line
        // by 120 (20, -100, -220).
        var box = UiFactory.Image(scene, menu.transform, "Box", new Vector2(0, -50), new Vector2(920, 1340), Art.Panel, Color.FromRgb(0x1E2A3A, 0.98f), sliced: true);
        var title = UiFactory.Label(scene, box.transform, "Title", new Vector2(0, 590), new Vector2(800, 90), "设置", 64f, TextAlign.Center, UiFactory.Accent);
        title.bold = true;

        setting.音量BGM = SettingSlider(box.transform, "音量BGM", "音乐音量", 450, Color.FromRgb(0x4C8FE2));
        // The new value is discarded and the slider itself is handed over, so the handler has to
        // read the value from the control.
        setting.音量BGM.onValueChanged += _ => UI.useSetting.BGMvolumeSet(UI.useSetting.音量BGM!);
        setting.音量SE = SettingSlider(box.transform, "音量SE", "音效音量", 310, Color.FromRgb(0x5BD18B));
        setting.音量SE.onValueChanged += _ => UI.useSetting.SEvolumeSet(UI.useSetting.音量SE!);
        setting.音乐进度 = SettingSlider(box.transform, "音乐进度", "音乐进度", 170, Color.FromRgb(0xF2C94C));
        setting.音乐进度.onValueChanged += _ => UI.useSetting.OnBGMProgressChanged();

        setting.伤害数字 = SettingToggle(box.transform, "伤害数字", "显示伤害数字", 20);
        setting.伤害数字.onValueChanged += _ => UI.useSetting.Set1();
        setting.技能语音 = SettingToggle(box.transform, "技能语音", "播放符卡音效", -100);
        setting.技能语音.onValueChanged += _ => UI.useSetting.Set2();

        setting.VersionTxt = UiFactory.Label(scene, box.transform, "VersionTxt", new Vector2(0, -220), new Vector2(800, 50), "", 30f, TextAlign.Center, UiFactory.DimText);
        // The rows built here leave local y -245 (foot of the version line) to -502 (top of the
        // two buttons) free.
        BuildSaveEntries(box.transform);
        UiFactory.Button(scene, box.transform, "QuitButton", new Vector2(-210, -560), new Vector2(340, 116), Art.RedButton, "退出游戏", () => UI.useSetting.OnCloseGame(), 46f);
        UiFactory.Button(scene, box.transform, "SettingCloseButton", new Vector2(210, -560), new Vector2(340, 116), Art.GreenButton, "返回", () => UI.useSetting.SettingMenuClose(), 46f);
        menu.SetActive(false);

        // Being a child of MainPanel, this button disappears with that panel. Its y is 0 because
        // the panel itself already stands at MenuRowY.
        UiFactory.Button(scene, MainPanel.transform, "SettingButton", new Vector2(MenuSettings.X, 0), new Vector2(MenuSettings.Width, MenuRowHeight), Art.BlueButton, "设置", () => UI.useSetting.SettingMenuOpen(), 46f);
    }

    /// <summary>The speed-up purchase menu: the free daily two minutes, and two paid packs.</summary>
    private void BuildSpeedUpMenu()
    {
        var setting = Init.useSetting;
        var menu = UiFactory.Image(scene, PopupCanvas.transform, "SpeedUpMenu", Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height), Art.White, new Color(0.02f, 0.03f, 0.05f, 0.82f));
        setting.SpeedUpMenu = menu;
        var box = UiFactory.Image(scene, menu.transform, "Box", Vector2.Zero, new Vector2(900, 1060), Art.Panel, Color.FromRgb(0x1E2A3A, 0.98f), sliced: true);
        var title = UiFactory.Label(scene, box.transform, "Title", new Vector2(0, 450), new Vector2(800, 90), "战斗加速", 60f, TextAlign.Center, UiFactory.Accent);
        title.bold = true;
        UiFactory.Label(scene, box.transform, "Hint", new Vector2(0, 360), new Vector2(820, 60), "战斗中点击加速按钮可以切换二倍速", 36f, TextAlign.Center, UiFactory.DimText);
        setting.SpeedUpTimeTxt2 = UiFactory.Label(scene, box.transform, "SpeedUpTimeTxt2", new Vector2(0, 240), new Vector2(820, 130), "", 44f);
        // Of the three purchase buttons only this one is stored, so Setting can reach it later.
        // The argument of BuySpeedUp picks the pack: 0 is the free one, 1 and 2 the paid ones.
        setting.SpeedUpFreeButton = UiFactory.Button(scene, box.transform, "SpeedUpFreeButton", new Vector2(0, 80), new Vector2(600, 120), Art.GreenButton, "每日免费：2分钟", () => UI.useSetting.BuySpeedUp(0), 44f).gameObject;
        UiFactory.Button(scene, box.transform, "SpeedUpBuy1", new Vector2(0, -70), new Vector2(600, 120), Art.YellowButton, "<sprite name=Coin>x1：2分钟", () => UI.useSetting.BuySpeedUp(1), 44f);
        UiFactory.Button(scene, box.transform, "SpeedUpBuy2", new Vector2(0, -220), new Vector2(600, 120), Art.YellowButton, "<sprite name=Coin>x10：20分钟", () => UI.useSetting.BuySpeedUp(2), 44f);
        UiFactory.Button(scene, box.transform, "SpeedUpCloseButton", new Vector2(0, -420), new Vector2(320, 116), Art.GreyButton, "返回", () => UI.useSetting.SpeedUpMenuClose(), 46f);
        menu.SetActive(false);
    }

    /// <summary>
    /// Caption and bar share the row's y: the caption covers x -420 to -180 and the bar -150 to
    /// 370, leaving a gap of 30.
    /// </summary>
    private Slider SettingSlider(Transform parent, string name, string caption, float y, Color fill)
    {
        UiFactory.Label(scene, parent, name + "Label", new Vector2(-300, y), new Vector2(240, 60), caption, 40f, TextAlign.MiddleLeft);
        var slider = UiFactory.Bar(scene, parent, name, new Vector2(110, y), new Vector2(520, 52), Art.White, fill, Color.FromRgb(0x0E141C));
        slider.interactable = true;
        // Dragging needs the bar's own image to receive pointer hits as well as the interactable
        // flag; with either one off, the slider would only display a value.
        slider.gameObject.GetComponent<Image>()!.raycastTarget = true;
        return slider;
    }

    private Toggle SettingToggle(Transform parent, string name, string caption, float y)
    {
        UiFactory.Label(scene, parent, name + "Label", new Vector2(-160, y), new Vector2(520, 70), caption, 40f, TextAlign.MiddleLeft);
        var box = UiFactory.Image(scene, parent, name, new Vector2(300, y), new Vector2(84, 84), Art.Panel, Color.FromRgb(0x0E141C), sliced: true);
        var check = UiFactory.Image(scene, box.transform, "Checkmark", Vector2.Zero, new Vector2(56, 56), Art.GreenButton, sliced: true);
        // The checkmark covers the middle of the box, so it must let taps through to the toggle
        // beneath it.
        check.GetComponent<Image>()!.raycastTarget = false;
        var toggle = box.AddComponent(new Toggle { checkmark = check });
        // Starts ticked without raising onValueChanged, so building the menu cannot be taken for a
        // change made by the player.
        toggle.SetIsOnWithoutNotify(true);
        return toggle;
    }
}
