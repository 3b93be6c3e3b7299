/*
 * Presses Escape over stacked popups and checks that one press closes the top one and leaves the
 * menu below open. Popups are opened through the game's own UI and Help calls, and their active
 * flags are read after each press.
 */
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Shell;

public class EscapeTests
{
    [Fact]
    public void EscapeClosesTheTopmostPopupFirstThenTheMenuBelowIt()
    {
        using var s = new ShellScene();
        s.Host.Tap("NewGameButton");
        s.Host.PressKey(Key.Escape);
        Assert.False(Help.TeachPanel.activeSelf); // the new game's lesson

        s.Data.MaxHard = 2;
        UI.useMain.ReStartMenuOpen();
        UI.useMain.DoReStart(); // no difficulty chosen: a help popup over the menu
        Assert.True(Help.helpPanel.activeSelf);

        s.Host.PressKey(Key.Escape);
        Assert.False(Help.helpPanel.activeSelf);
        Assert.True(UI.useMain.ReStartMenu.activeSelf);

        s.Host.PressKey(Key.Escape);
        Assert.False(UI.useMain.ReStartMenu.activeSelf);
        // Leaving the menu by Escape must not start a battle, and game time has to run at normal
        // speed afterwards.
        Assert.False(UI.useMain.isBattle);
        Assert.Equal(1f, s.Host.Scene.Time.timeScale);
    }

    [Fact]
    public void EscapeJudgesThePopupsAsTheyAreAtTheKeyNotAFrameBefore()
    {
        using var m = new Wavekeeper.Tests.Modes.ModeScene();
        m.Puzzle.BuildAllEM(1);
        m.Host.Step();
        // No step follows, so a popup list taken on the previous frame would miss the help and
        // close the puzzle menu instead.
        Help.GetHelp("提示"); // opened in the same frame as the key
        m.Host.PressKey(Key.Escape);
        Assert.False(Help.helpPanel.activeSelf);
        Assert.True(m.Puzzle.CountGameMenu.activeSelf);
    }
}
