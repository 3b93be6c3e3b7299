using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public partial class Main
{
    /// <summary>The canvas that holds the menus and popups (Esc closes its topmost open one).</summary>
    public GameObject? PopupRoot;
    /// <summary>Menus whose closing does more than hiding them (music, sounds).</summary>
    public readonly Dictionary<GameObject, Action> PopupClosers = new();

    /// <summary>
    /// Closes the topmost open menu or popup, as its own close button would; false when none is open.
    /// Only full-screen modal panels count, so screens that are not popups are never hidden by it.
    /// </summary>
    public bool CloseTopPopup()
    {
        if (PopupRoot == null) return false;
        var t = PopupRoot.transform;
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var go = t.GetChild(i).gameObject;
            if (!go.activeSelf || go == StartMenu || !IsModal(go)) continue;
            if (PopupClosers.TryGetValue(go, out var close)) close();
            else
            {
                UI.useSetting?.PlayPauseSound();
                go.SetActive(false);
            }
            return true;
        }
        return false;
    }

    private static bool IsModal(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>();
        return rt != null && rt.sizeDelta.X >= Canvas.Width && rt.sizeDelta.Y >= Canvas.Height && go.GetComponent<Image>() != null;
    }
}
