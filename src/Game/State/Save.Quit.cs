using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>The last save when the application closes, so that nothing collected since the last save is lost.</summary>
public partial class Save
{
    protected override void Awake() => Scene.ApplicationQuitting += SaveOnQuit;

    /// <summary>
    /// Saves the running game. At the title menu nothing has been played or loaded, and after a continue that
    /// could read no save the files on disk are kept for the player to recover: in both cases nothing is written.
    /// </summary>
    public void SaveOnQuit()
    {
        var main = UI.useMain;
        if (main?.StartMenu == null || main.StartMenu.activeSelf || main.LoadFailed) return;
        SaveGame();
    }
}
