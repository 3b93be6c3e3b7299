using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>What the game says to the player in a fixed form: popups, number and duration formats, help topics.</summary>
public static partial class Help
{
    public static GameData gameData = new();
    public static GameObject helpPanel = null!;
    public static GameObject helpPanelTxt = null!;
    public static GameObject helpPanelTxt2 = null!;
    public static GameObject TeachPanel = null!;
    public static GameObject TeachPanelTxt = null!;

    /// <summary>
    /// The scene the static helpers work in (log, clock, speed factor, last pressed control) when no game-flow
    /// component is registered, as in tests that run the helpers without the game's scene.
    /// </summary>
    public static Scene? scene;

    /// <summary>The registered game-flow component's scene (refreshed at every scene build), else <see cref="scene"/>.</summary>
    internal static Scene? CurrentScene
    {
        get
        {
            var main = UI.useMain;
            if (main != null)
            {
                // A component that was never put on an object has no scene.
                try { return main.Scene; }
                catch (InvalidOperationException) { }
            }
            return scene;
        }
    }

    internal static ILog? CurrentLog => CurrentScene?.Services.Log;

    /// <summary>Shows the help popup with the given text (replacing any text it shows).</summary>
    public static void GetHelp(string helpText)
    {
        Show(helpPanel, helpPanelTxt, helpText);
        ShowLink(null, null);
    }

    /// <summary>Shows the teaching popup with the given text.</summary>
    public static void GetTeach(string helpText) => Show(TeachPanel, TeachPanelTxt, helpText);

    private static void Show(GameObject? panel, GameObject? textObject, string text)
    {
        panel?.SetActive(true);
        var label = textObject?.GetComponent<Label>() ?? textObject?.GetComponentInChildren<Label>(true);
        if (label == null) return;
        label.text = text ?? "";
        FitPopup(label);
    }
}
