using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The player's side of replays: 回放 of the last battle, the list of kept replays (wave, difficulty, result, date;
/// play, pin), replay files dropped on the window, and the start of a playback beside the player's scene.
/// </summary>
public sealed class ReplayList : Component
{
    public GameObject? Menu;
    public GameObject? LastButton;
    public Label? Hint;
    public readonly List<(GameObject Row, Label Text, Button Pin)> Rows = new();
    private List<ReplayStore.Entry> entries = new();
    private int page;

    private static IsolatedGame? playbackCopy;

    private BattleRecorder? Recorder => BattleRecorder.Current;
    private string Version => Services.App.Version;

    protected override void Awake() => Services.FileDrop.FilesDropped += OnFilesDropped;

    protected override void OnDestroy() => Services.FileDrop.FilesDropped -= OnFilesDropped;

    private void OnFilesDropped(IReadOnlyList<string> paths)
    {
        // A save dropped on the window is the save menu's; a replay is told apart by its first bytes.
        if (paths.Count == 0 || !ReplayFile.IsReplayFile(paths[0])) return;
        PlayFile(paths[0]);
    }

    /// <summary>The damage statistics of the last battle offer its replay beside their close button.</summary>
    public static void OfferLastWithStats()
    {
        if (BattleRecorder.Current?.LastBytes == null || Help.helpPanel == null || !Help.helpPanel.activeSelf) return;
        var list = BattleRecorder.Current.GetComponent<ReplayList>();
        var shown = Help.helpPanelTxt?.GetComponent<Label>() ?? Help.helpPanelTxt?.GetComponentInChildren<Label>(true);
        if (list == null || shown == null) return;
        Help.GetHelpWithLink(shown.text, "回放", list.PlayLast);
    }

    /// <summary>Plays the last battle's replay (the main screen's 回放 and the damage statistics').</summary>
    public void PlayLast()
    {
        if (Recorder?.LastBytes is byte[] bytes) Play(bytes);
        else Help.GetHelp("还没有可以回放的战斗");
    }

    public void PlayFile(string path)
    {
        var bytes = ReplayStore.ReadBytes(path, out var error);
        if (bytes == null)
        {
            Help.GetHelp(error);
            return;
        }
        Play(bytes);
    }

    /// <summary>
    /// Checks a replay and shows it in the window in the player's scene's place; a replay of another version or a
    /// damaged file is refused with the reason before anything is shown. False when it does not play.
    /// </summary>
    public bool Play(byte[] bytes)
    {
        if (Scene.Visit is { Ended: false }) return false; // one replay at a time
        if (ReplayFile.TryRead(bytes, Version, out var error) == null)
        {
            Help.GetHelp(error);
            return false;
        }
        if (UI.useMain != null && UI.useMain.isBattle)
        {
            Help.GetHelp("战斗中无法播放回放，请在战斗结束后再试");
            return false;
        }
        if (!IsolatedGame.Available)
        {
            Help.GetHelp("这个版本的游戏无法播放回放");
            return false;
        }
        try
        {
            playbackCopy ??= new IsolatedGame("replay");
            var open = playbackCopy.Entry<Func<byte[], string, FontSet, string, ILog, SceneVisit>>(nameof(IsolatedEntry.OpenPlayback));
            Scene.Visit = open(bytes, Version, Scene.Fonts, Path.Combine(Services.DataFolder.Path, ReplayStore.FolderName, "导出"), Services.Log);
            UI.audioSource?.PlayOneShot(UI.pauseSound);
            return true;
        }
        catch (Exception e)
        {
            var cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
            Services.Log.Error("回放无法播放: " + cause);
            Help.GetHelp("回放无法播放：" + cause.Message);
            return false;
        }
    }

    public void Open()
    {
        UI.useSetting?.PlayPauseSound();
        page = 0;
        Refresh();
        Menu?.SetActive(true);
    }

    public void Close()
    {
        UI.useSetting?.PlayPauseSound();
        Menu?.SetActive(false);
    }

    public void Page(int delta)
    {
        int pages = Math.Max(1, (entries.Count + Rows.Count - 1) / Math.Max(1, Rows.Count));
        page = Math.Clamp(page + delta, 0, pages - 1);
        Show();
    }

    public void Refresh()
    {
        Recorder?.FinishWriting();
        entries = Recorder?.Store.List(Version) ?? new List<ReplayStore.Entry>();
        Show();
    }

    private void Show()
    {
        int pages = Math.Max(1, (entries.Count + Rows.Count - 1) / Math.Max(1, Rows.Count));
        if (Hint != null)
            Hint.text = entries.Count == 0
                ? "还没有回放：每场战斗都会自动记录，可以把回放文件拖进窗口播放"
                : $"保留最近 {ReplayStore.KeepLast} 场和固定的回放 · 共 {entries.Count} 个 · 第 {page + 1}/{pages} 页";
        for (int i = 0; i < Rows.Count; i++)
        {
            int at = page * Rows.Count + i;
            var (row, text, pin) = Rows[i];
            row.SetActive(at < entries.Count);
            if (at >= entries.Count) continue;
            var e = entries[at].Data;
            string other = e.GameVersion != Version ? $"  <color=#FF8A80>版本 {e.GameVersion}</color>" : "";
            text.text = $"{Damage.StageHardName(e.Hard)} 第{e.Wave}波 · {e.ResultText}\n<color=#A9B4C2>{e.Date} · {ReplayPlayback.Clock(e.Frames)}</color>{other}";
            var caption = pin.GetComponentInChildren<Label>(true);
            if (caption != null) caption.text = entries[at].Pinned ? "取消固定" : "固定";
            var face = pin.GetComponent<Image>();
            if (face != null) face.sprite = entries[at].Pinned ? GameArt.Shared.YellowButton : GameArt.Shared.GreyButton;
        }
    }

    private ReplayStore.Entry? EntryAt(int row)
    {
        int at = page * Rows.Count + row;
        return at >= 0 && at < entries.Count ? entries[at] : null;
    }

    public void PlayRow(int row)
    {
        if (EntryAt(row) is not { } entry) return;
        PlayFile(entry.Path);
    }

    public void TogglePin(int row)
    {
        if (EntryAt(row) is not { } entry || Recorder == null) return;
        UI.useSetting?.PlayPauseSound();
        Recorder.Store.SetPinned(entry.Path, !entry.Pinned);
        Refresh();
    }

    public void OpenFolder()
    {
        if (Recorder == null) return;
        Directory.CreateDirectory(Recorder.Store.Folder);
        if (!Services.FileManager.OpenFolder(Recorder.Store.Folder)) Help.GetHelp("无法打开文件夹：\n" + Recorder.Store.Folder);
    }
}
