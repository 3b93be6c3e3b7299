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
}
