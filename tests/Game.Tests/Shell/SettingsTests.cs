/*
 * Checks the settings menu in a live scene: on opening it shows what GameData holds, and changes
 * to the controls reach the record and the audio sources at once. Two smaller tests cover the
 * version line and the credits popup.
 */
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Shell;

public class SettingsTests
{
    [Fact]
    public void MenuMirrorsTheStoredValuesAndTheControlsWriteThemBack()
    {
        using var s = new ShellScene();
        s.Host.Tap("NewGameButton");
        // Stored before the menu is opened, since opening is when the controls take their values.
        s.Data.BGMvolume = 0.25f;
        s.Data.Set1 = 0;
        s.Data.Set2 = 7;
        Assert.True(s.Host.Tap("SettingButton"));
        Assert.True(UI.useSetting.SettingMenu!.activeSelf);
        Assert.Equal(0.25f, UI.useSetting.音量BGM!.value);
        Assert.False(UI.useSetting.伤害数字!.isOn);
        Assert.True(UI.useSetting.技能语音!.isOn); // 7 leaves the toggle as built

        // The toggle showed on, yet the tap stores 1 and not 0, so the new value is not simply the
        // reverse of what was showing.
        s.Host.Tap("技能语音");
        Assert.Equal(1, s.Data.Set2);
        s.Host.Tap("伤害数字");
        Assert.Equal(1, s.Data.Set1);

        UI.useSetting.音量SE!.value = 0.8f;
        Assert.Equal(0.8f, s.Data.SEvolume);
        Assert.Equal(0.8f, UI.audioSource.volume);
        UI.useSetting.音量BGM.value = 0.6f;
        Assert.Equal(0.6f, UI.bgmSource.volume);
        Assert.True(s.Host.Tap("SettingCloseButton"));
        Assert.False(UI.useSetting.SettingMenu.activeSelf);
    }

    [Fact]
    public void VersionLineNamesTheVersionCode()
    {
        // The build's version has one home; the desktop host reads it from the assembly (see BuildInfoTests).
        string version = System.Xml.Linq.XDocument.Load(RepoPaths.Of("Directory.Build.props")).Descendants("Version").Single().Value;
        // The version goes in before the scene is built, as the label must be filled by the time
        // Build returns.
        var services = new TestServices();
        services.FakeApp.Version = version;
        using var host = TestGame.Build(services);
        Assert.Equal("V" + version + " VersionCode " + Setting.SaveFormatVersion, UI.useSetting.VersionTxt!.text);
    }

    [Fact]
    public void TheCreditsControlShowsTheCredits()
    {
        using var host = TestGame.NewGame();
        host.Tap("SettingButton");
        Assert.True(host.Press("制作人员"));
        host.Release();
        Assert.StartsWith(GameNames.Title + " 制作人员\n", Help.helpPanelTxt.GetComponent<Label>()!.text);
        Assert.True(Help.helpPanel.activeSelf);
    }
}
