using System.Text;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>What the player does with the save: see where it is, export it, import it, erase it.</summary>
public partial class Save
{
    public const string ExportFile = "SaveExport.txt";
    /// <summary>An export is a few thousand characters; anything far larger is not one.</summary>
    public const int MaxImportChars = 200_000;

    public GameObject? SaveMenu;
    /// <summary>The parts of the save menu that need a game in progress (hidden when it is opened from the title).</summary>
    public GameObject? SaveExportGroup, SaveEraseGroup, SaveTitleHint;

    /// <summary>The field where the player names a text file to import (empty: the export file).</summary>
    public InputField? SaveFileTxt;

    /// <summary>
    /// A message for the title of the next scene (the scene is rebuilt after an import or an erase), with the data
    /// folder it is about, so that it reaches only a scene on that folder.
    /// </summary>
    private static (string Folder, string Text)? pendingNotice;

    private void TellAfterRestart(string text) => pendingNotice = (Services.DataFolder.Path, text);

    private void ShowPendingNotice()
    {
        if (pendingNotice is not { } notice || notice.Folder != Services.DataFolder.Path) return;
        pendingNotice = null;
        Help.GetHelp(notice.Text);
    }

    private const char ByteOrderMark = (char)0xFEFF; // a pasted text may start with one

    public string ExportPath => Path.Combine(Services.DataFolder.Path, ExportFile);

    private static bool InBattle => UI.useMain != null && UI.useMain.isBattle;

    /// <summary>Opens the save menu; from the title only its path and import controls are shown.</summary>
    public void SaveMenuOpen(bool fromTitle)
    {
        UI.useSetting?.PlayPauseSound();
        SaveMenu?.SetActive(true);
        SaveExportGroup?.SetActive(!fromTitle);
        SaveEraseGroup?.SetActive(!fromTitle);
        SaveTitleHint?.SetActive(fromTitle);
        ShowSaveWay();
    }

    public void SaveMenuClose()
    {
        UI.useSetting?.PlayPauseSound();
        SaveMenu?.SetActive(false);
    }

    public void ShowSaveWay()
    {
        if (SaveWayTxt != null) PathText.Show(SaveWayTxt, "存档路径：" + MainPath, SaveWayFontSize);
    }

    public const float SaveWayFontSize = 30f;

    /// <summary>Shows the save folder in the system's file manager (creating it first, so there is something to show).</summary>
    public void OpenSaveFolder()
    {
        try { Directory.CreateDirectory(SaveFolder); }
        catch (Exception e) when (IsIoFailure(e)) { Services.Log.Warning("Save folder could not be created: " + e.Message); }
        if (!Services.FileManager.OpenFolder(SaveFolder))
            Help.GetHelp("无法打开文件管理器\n存档文件夹：" + SaveFolder);
    }

    public void OutPutSave()
    {
        string envelope = OutPutSaveCloud();
        string digest = envelope[^32..];
        if (!Services.Clipboard.SetText(envelope))
        {
            Services.Log.Warning("Clipboard is not available: the save text was not copied.");
            Help.GetHelp("无法访问剪切板，存档文本未能复制\n可以改用“导出到文件”");
            return;
        }
        Help.GetHelp("存档文本已复制到剪切板，可以粘贴至记事本等软件来备份\n注意文本结尾为Check" + digest
            + "，\n请确保你的<color=blue>输入法和文本软件字数上限足够存储本内容</color>\n手机自带备忘录<color=green>可能字数上限不够</color>，推荐使用Microsoft OneNote、WPS等文本软件");
    }

    /// <summary>Writes the envelope (no byte-order mark, one line end) to the export file in the data folder.</summary>
    public void OutPutSaveFile()
    {
        string envelope = OutPutSaveCloud();
        try
        {
            DurableFile.Replace(ExportPath, Encoding.UTF8.GetBytes(envelope + "\n"));
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            Services.Log.Error("导出存档失败: " + e.Message);
            Help.GetHelp("导出失败：" + IoErrorText.Reason(e, ExportPath) + "\n" + ExportPath);
            return;
        }
        Services.Log.Info("存档已导出: " + ExportPath);
        Help.GetHelp("存档文本已导出到文件\n" + ExportPath + "\n文本结尾为Check" + envelope[^32..] + "\n在其他设备上可以用“从文件导入”读取，或把文件拖进游戏窗口");
    }

    /// <summary>The length of the pasted text, beside the import caption.</summary>
    public Label? SaveTxtCount;

    public void ShowPastedLength()
    {
        int n = SaveTxt?.text.Length ?? 0;
        if (SaveTxtCount != null) SaveTxtCount.text = n == 0 ? "" : "已粘贴" + n + "个字符";
    }

    /// <summary>The 清空 control of the paste field.</summary>
    public void ClearPastedText()
    {
        UI.useSetting?.PlayPauseSound();
        if (SaveTxt != null) SaveTxt.text = "";
    }

    /// <summary>Imports the text of <see cref="SaveTxt"/>.</summary>
    public void InPortSave() => ImportText(SaveTxt?.text ?? "");

    /// <summary>Imports the file named in <see cref="SaveFileTxt"/>, or the export file when the field is empty.</summary>
    public void InPortSaveFile()
    {
        string named = (SaveFileTxt?.text ?? "").Trim().Trim('"');
        ImportFile(named.Length > 0 ? named : ExportPath);
    }

    private void OnFilesDropped(IReadOnlyList<string> paths)
    {
        if (paths.Count > 0 && ReplayFile.IsReplayFile(paths[0])) return; // the replay list plays it
        if (paths.Count > 1) Services.Log.Info($"{paths.Count} files dropped; importing the first: {paths[0]}");
        ImportFile(paths[0]);
    }

    public void ImportFile(string path)
    {
        if (InBattle)
        {
            Help.GetHelp("战斗中无法导入存档，请在战斗结束后再试");
            return;
        }
        BoundedFile.ReadResult read;
        try { read = BoundedFile.Read(path, BoundedFile.DocumentLimit); }
        catch (ArgumentException e) { read = new(null, BoundedFile.EntryKind.Other, e.Message); }
        if (read.Kind == BoundedFile.EntryKind.Missing)
        {
            Help.GetHelp("找不到文件\n" + path);
            return;
        }
        if (read.Kind == BoundedFile.EntryKind.Directory)
        {
            Help.GetHelp("这是一个文件夹，请选择导出的存档文件\n" + path);
            return;
        }
        if (read.TooLarge)
        {
            Help.GetHelp("这个文件太大，不是导出的存档文本\n" + path);
            return;
        }
        if (!read.Ok)
        {
            Services.Log.Warning("Import file could not be read: " + read.Problem);
            string reason = read.Failure != null ? IoErrorText.Reason(read.Failure, path) : read.Problem ?? "";
            Help.GetHelp("无法读取文件：" + reason + "\n" + path);
            return;
        }
        string text = read.Text;
        Services.Log.Info("从文件导入存档: " + path);
        ImportText(text);
    }

    /// <summary>
    /// Imports an exported text: line feeds are dropped (carriage returns are not), white space around it too.
    /// Every check (digest, contents, version) comes before anything changes; the record is replaced only
    /// when it could also be written, and then the scene restarts at the title.
    /// </summary>
    private void ImportText(string raw)
    {
        var log = Services.Log;
        string text = raw.Replace("\n", "").Trim().Trim(ByteOrderMark);
        string given = text.Length >= EnvelopeTail ? text[^32..] : "";
        string json = text.Length >= EnvelopeTail ? text[..^EnvelopeTail] : "";
        string computed = MD5校验(json + SaveSalt.Value);
        if (text.Length < EnvelopeTail || given != computed)
        {
            log.Info("校验失败" + LogText.Excerpt(given) + " " + computed + "（" + text.Length + "个字符）");
            Help.GetHelp("校验失败，可能没复制全或者存档被修改");
            return;
        }
        log.Info("校验成功");
        // Fields the text lacks take the values of a new record (volumes, switches), not zero.
        var imported = new GameData();
        if (!imported.TryOverwriteFromJson(json, out var error) || !HoldsAGame(imported))
        {
            log.Error("存档解析失败: " + (error.Length > 0 ? LogText.Excerpt(error, 200) : "存档中没有进行中的游戏"));
            Help.GetHelp("存档内容无法读取，导入已取消");
            return;
        }
        int version = CurrentVersion;
        if (imported.VSCode > version)
        {
            log.Warning($"Import refused: the save's version {imported.VSCode} is newer than {version}.");
            Help.GetHelp("存档版本号大于当前版本，无法导入\n请更新游戏后再导入");
            return;
        }
        if (ReplacedGame() is { } current)
        {
            // A stray drop or paste must not end a run: say what would be replaced and what comes in, and wait.
            pendingImport = (imported, current.Envelope);
            if (ImportAskTxt != null)
                ImportAskTxt.text = "当前存档：" + Describe(current.Record) + "\n导入的存档：" + Describe(imported)
                    + "\n\n导入后当前存档会保留为\n" + MainFile + ".replaced-<时间>\n需要时可以从文件导入找回";
            ImportAskMenu?.SetActive(true);
            return;
        }
        ApplyImport(imported, null);
    }

    /// <summary>The import waiting for the player's answer, with the envelope of the game it would replace.</summary>
    private (GameData Record, string ReplacedEnvelope)? pendingImport;

    /// <summary>The question asked before an import replaces a game in progress.</summary>
    public GameObject? ImportAskMenu;
    public Label? ImportAskTxt;

    public void ImportConfirm()
    {
        UI.useSetting?.PlayPauseSound();
        ImportAskMenu?.SetActive(false);
        if (pendingImport is not { } import) return;
        pendingImport = null;
        if (InBattle) return; // a battle started since the question: the import waits for the player to ask again
        ApplyImport(import.Record, import.ReplacedEnvelope);
    }

    public void ImportCancel()
    {
        UI.useSetting?.PlayPauseSound();
        ImportAskMenu?.SetActive(false);
        pendingImport = null;
    }

    /// <summary>
    /// The game an import would replace: the one being played, else a save on disk that passes its check; null
    /// when there is none (a new machine), and then the import needs no question.
    /// </summary>
    private (GameData Record, string Envelope)? ReplacedGame()
    {
        var main = UI.useMain;
        if (main?.StartMenu != null && !main.StartMenu.activeSelf && !main.LoadFailed) return (gameData, OutPutSaveCloud());
        FinishWrites();
        foreach (var path in new[] { MainPath, BackupPath })
        {
            var file = SaveFiles.Inspect(path, null);
            if (file.State == SaveFiles.FileState.Good) return (file.Record!, file.Text!.TrimEnd());
        }
        return null;
    }

    /// <summary>"Lunatic Wave 121，游戏时间 3小时05分": what a player recognises a game by.</summary>
    public static string Describe(GameData record)
    {
        long minutes = Math.Max(0, record.PlayTime) / 60;
        string wave = record.NowHard == 5 ? " Lv " + record.NowWave : " Wave " + record.NowWave;
        return Damage.StageHardName(record.NowHard) + wave + "，游戏时间 " + (minutes / 60) + "小时" + (minutes % 60).ToString("00") + "分";
    }

    /// <summary>
    /// Replaces the record with an imported one and writes it; the game it replaces (if any) is first kept as
    /// SaveData.sav.replaced-&lt;time&gt;. Nothing changes when either cannot be written.
    /// </summary>
    private void ApplyImport(GameData imported, string? replacedEnvelope)
    {
        var log = Services.Log;
        FinishWrites();
        string? keptAs = null;
        if (replacedEnvelope != null)
        {
            try { keptAs = Files.Keep(replacedEnvelope, ReplacedMark); }
            catch (Exception e) when (IsIoFailure(e))
            {
                log.Error("导入前无法保留当前存档: " + e.Message);
                Help.GetHelp("导入已取消：当前存档无法保留，进度没有改变\n" + e.Message + "\n存档位置：" + SaveFolder);
                return;
            }
            log.Info("导入前已保留当前存档: " + keptAs);
        }
        AdoptRecord(imported, "导入失败：存档无法写入，进度没有改变",
            "存档导入成功，点击“继续游戏”开始" + (keptAs != null ? "\n原来的存档保留为 " + Path.GetFileName(keptAs) : ""));
    }

    /// <summary>
    /// Takes <paramref name="incoming"/> as the record, writes it and restarts at the title with
    /// <paramref name="notice"/>; when it cannot be written the record is put back and the player told
    /// <paramref name="failure"/>. True when it was taken.
    /// </summary>
    private bool AdoptRecord(GameData incoming, string failure, string notice)
    {
        var previous = new GameData();
        previous.CopyFrom(gameData);
        gameData.CopyFrom(incoming);
        if (!SaveNow())
        {
            gameData.CopyFrom(previous);
            Help.GetHelp(failure + "\n存档位置：" + SaveFolder);
            return false;
        }
        Main.GameReLoad = true;
        TellAfterRestart(notice);
        Services.App.ReloadScene();
        return true;
    }

    /// <summary>The question before an erase.</summary>
    public GameObject? EraseAskMenu;

    /// <summary>The first-start welcome's way to the import (a player coming from another machine).</summary>
    public void AllowMenuImport()
    {
        AllowMenu?.SetActive(false);
        SaveMenuOpen(true);
    }

    public void AllowMenuClose()
    {
        UI.useSetting?.PlayPauseSound();
        AllowMenu?.SetActive(false);
    }

    /// <summary>The erase control: asks first.</summary>
    public void EraseAsk()
    {
        UI.useSetting?.PlayPauseSound();
        EraseAskMenu?.SetActive(true);
    }

    public void EraseCancel()
    {
        UI.useSetting?.PlayPauseSound();
        EraseAskMenu?.SetActive(false);
    }

    /// <summary>
    /// The confirmed erase: the record returns to a new record's values and the files are renamed, not deleted,
    /// so an erase by mistake can be undone by importing the kept file; then the game restarts at the title.
    /// </summary>
    public void ReSetData()
    {
        EraseAskMenu?.SetActive(false);
        if (InBattle) return;
        FinishWrites();
        var files = Files;
        string? kept = null;
        foreach (var path in new[] { BackupPath, TempPath, MainPath })
        {
            if (!SaveFiles.Exists(path)) continue;
            var moved = files.SetAside(path, "erased");
            if (moved == null)
            {
                Help.GetHelp("删除存档失败，存档文件无法移动\n存档位置：" + SaveFolder);
                return;
            }
            if (path == MainPath) kept = moved;
        }
        gameData.ResetToDefaults();
        TellAfterRestart(kept != null
            ? "存档已删除\n原存档保留为 " + Path.GetFileName(kept) + "，需要时可以从文件导入"
            : "存档已删除");
        Services.App.ReloadScene();
    }
}
