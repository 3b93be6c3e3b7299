namespace Wavekeeper.Game;

/// <summary>Esc on the desktop leaves the side modes as their back buttons do: the stage choice, then the gate-runner, or the puzzle.</summary>
public static class ModeKeys
{
    /// <summary>Closes the open side mode's innermost part (see <see cref="Main.OnEscape"/>); false when no mode is open.</summary>
    public static bool EscapeClose()
    {
        var puzzle = UI.useCountGame;
        if (puzzle?.CountGameMenu != null && puzzle.CountGameMenu.activeInHierarchy)
        {
            UI.useSetting?.PlayPauseSound();
            puzzle.CloseMenu();
            return true;
        }
        var runner = UI.useTwoPP;
        if (runner == null || UI.useMain?.TwoPPUI == null || !UI.useMain.TwoPPUI.activeInHierarchy) return false;
        UI.useSetting?.PlayPauseSound();
        if (runner.StageSelectMenu != null && runner.StageSelectMenu.activeSelf) runner.StageSelectMenu.SetActive(false);
        else runner.GameMenuClose();
        return true;
    }
}
