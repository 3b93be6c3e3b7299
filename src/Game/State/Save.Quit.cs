using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The last save when the application closes, so that nothing collected since the last save is lost; and the
/// question asked when that save fails.
/// </summary>
public partial class Save
{
    /// <summary>"Quit anyway?" when the quit's save cannot be written, naming the folder.</summary>
    public GameObject? QuitAskMenu;
    public Label? QuitAskTxt;

    /// <summary>The quit's save is running: its failure is told by the question, not by a popup.</summary>
    private bool askingToQuit;

    protected override void Awake()
    {
        Scene.ApplicationQuitting += OnApplicationQuitting;
        Scene.CloseRequested = RequestQuit;
    }

    // Saved again as the window closes: frames may have run since the quit was asked for.
    private void OnApplicationQuitting() => SaveOnQuit();

    /// <summary>
    /// Saves the running game and waits for the disk; true when nothing needed saving or the save worked. At the
    /// title nothing has been played or loaded, and after a continue that could read no save the files on disk
    /// are kept for the player to recover: in both cases nothing is written. Quitting mid-battle ends the battle
    /// as giving up does (its save included), so leaving never keeps more, or less, than giving up would.
    /// </summary>
    public bool SaveOnQuit()
    {
        var main = UI.useMain;
        if (main?.StartMenu == null || main.StartMenu.activeSelf || main.LoadFailed)
        {
            FinishWrites();
            return true;
        }
        int before = submissions;
        if (main.isBattle) UI.useEnemySpawner?.BattleGiveUp(); // saves, as a give-up does
        if (submissions == before) SaveGame();
        return FinishWrites();
    }

    /// <summary>
    /// The quit control and the window's close button: saves, and quits when that worked; otherwise asks whether
    /// to quit anyway. True when the game may close now.
    /// </summary>
    public bool RequestQuit()
    {
        if (QuitAskMenu is { activeSelf: true }) return false;
        bool saved;
        askingToQuit = QuitAskMenu != null;
        try { saved = SaveOnQuit(); }
        finally { askingToQuit = false; }
        if (!saved && QuitAskMenu != null)
        {
            if (QuitAskTxt != null)
                QuitAskTxt.text = "存档失败：" + (LastWriteError ?? "存档无法写入") + "\n当前进度没有保存\n存档文件夹：\n" + SaveFolder + "\n\n仍要退出吗？";
            QuitAskMenu.SetActive(true);
            return false;
        }
        Services.App.Quit();
        return true;
    }

    public void QuitAnyway()
    {
        QuitAskMenu?.SetActive(false);
        Services.App.Quit();
    }

    public void QuitCancel()
    {
        UI.useSetting?.PlayPauseSound();
        QuitAskMenu?.SetActive(false);
    }
}
