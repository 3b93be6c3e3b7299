using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public partial class Setting
{
    public GameObject? SettingMenu;
    public Slider? 音量BGM;
    public Slider? 音量SE;
    public Toggle? 伤害数字;
    public Toggle? 技能语音;

    /// <summary>Opens the settings menu, outside battle only, with the stored values on its controls.</summary>
    public void SettingMenuOpen()
    {
        if (UI.useMain != null && UI.useMain.isBattle) return;
        SettingMenu?.SetActive(true);
        PlayPauseSound();
        音量BGM?.SetValueWithoutNotify(gameData.BGMvolume);
        音量SE?.SetValueWithoutNotify(gameData.SEvolume);
        MirrorSwitch(伤害数字, gameData.Set1);
        MirrorSwitch(技能语音, gameData.Set2);
    }

    public void SettingMenuClose()
    {
        PlayPauseSound();
        SettingMenu?.SetActive(false);
    }

    // Only 0 and 1 are meaningful; any other stored value leaves the toggle as the scene set it.
    private static void MirrorSwitch(Toggle? toggle, int value)
    {
        if (toggle == null) return;
        if (value == 1) toggle.SetIsOnWithoutNotify(true);
        else if (value == 0) toggle.SetIsOnWithoutNotify(false);
    }
}
