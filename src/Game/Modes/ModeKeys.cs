using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// Esc on the desktop leaves the side modes as their back buttons do: the stage choice, then the gate-runner, or
/// the puzzle. A popup that was open before the key (help, for one) is closed by the shell's own handler instead.
/// </summary>
public class ModeKeys : Component
{
    private bool popupWasOpen;

    protected override void Update() => popupWasOpen = AnyPopupOpen();

    private static bool AnyPopupOpen()
    {
        var main = UI.useMain;
        var root = main?.PopupRoot;
        if (root == null) return false;
        var children = root.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].gameObject;
            if (go.activeSelf && go != main!.StartMenu && go.GetComponent<Image>() != null) return true;
        }
        return false;
    }

    public void OnKey(Key key)
    {
        if (key != Key.Escape || popupWasOpen) return;
        var puzzle = UI.useCountGame;
        if (puzzle?.CountGameMenu != null && puzzle.CountGameMenu.activeInHierarchy)
        {
            UI.useSetting?.PlayPauseSound();
            puzzle.CloseMenu();
            return;
        }
        var runner = UI.useTwoPP;
        if (runner == null || UI.useMain?.TwoPPUI == null || !UI.useMain.TwoPPUI.activeInHierarchy) return;
        UI.useSetting?.PlayPauseSound();
        if (runner.StageSelectMenu != null && runner.StageSelectMenu.activeSelf) runner.StageSelectMenu.SetActive(false);
        else runner.GameMenuClose();
    }
}
