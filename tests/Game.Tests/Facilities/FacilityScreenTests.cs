/*
 * Checks how the facility screen shares input and drawing order with its plan list and the help
 * popup, using taps, presses and the Esc key on the headless host.
 */
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Facilities;

public class FacilityScreenTests
{
    /// <summary>
    /// Each Esc closes one layer: first the plan list, then the help popup, and only with neither
    /// open the screen itself.
    /// </summary>
    [Fact]
    public void EscClosesTheInnermostPartAndLeavesTheScreenWhenItOnlyClosedAHelpPopup()
    {
        using var s = new FacilityScene();
        s.Host.Tap("设施");
        s.Host.Tap("计划书按钮");
        s.Host.PressKey(Key.Escape);
        Assert.False(s.Build.ToDoListMenu.activeSelf);
        Assert.True(s.Build.BuildListMenu.activeSelf);

        s.Host.Tap(GameNames.Facility(3) + "/名字");
        Assert.True(s.HelpShown);
        s.Host.PressKey(Key.Escape);
        Assert.False(s.HelpShown);
        Assert.True(s.Build.BuildListMenu.activeSelf);

        s.Host.PressKey(Key.Escape);
        Assert.False(s.Build.BuildListMenu.activeSelf);
    }

    [Fact]
    public void HelpOpenedFromTheScreenIsDrawnAboveIt()
    {
        using var s = new FacilityScene();
        var popups = Help.helpPanel.transform.parent!;
        int help = Help.helpPanel.transform.GetSiblingIndex();
        // Siblings under one parent are drawn in index order, so a lower index than the help panel
        // puts the screen beneath it. The same must hold for the equipment screen.
        Assert.True(s.Build.BuildListMenu.transform.parent == popups && s.Build.BuildListMenu.transform.GetSiblingIndex() < help);
        var equip = UI.useMain.GetComponent<Equip>()!;
        Assert.True(equip.EquipListMenu.transform.GetSiblingIndex() < help);

        s.Host.Tap("设施");
        Assert.True(s.Host.Press(GameNames.Facility(1) + "/名字"));
        s.Host.Release();
        Assert.True(s.HelpShown);
        Assert.True(s.Host.Press("helpPanel/Box/Close"));   // the popup, not the screen, takes the tap
        s.Host.Release();
    }
}
