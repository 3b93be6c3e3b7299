using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The save store: one envelope (the record as compact JSON, "Check", an MD5 digest over the JSON and the
/// salt) in Save/SaveData.sav, one older generation in SaveData.bak, written through SaveData.sav.tmp.
/// A file that fails its check is never overwritten, never made the backup and never deleted: it is renamed
/// to SaveData.sav.damaged-&lt;time&gt; (or SaveData.bak.damaged-&lt;time&gt;) and the player is told.
/// </summary>
public partial class Save : StateComponent
{
    public const string FolderName = "Save";
    public const string MainFile = "SaveData.sav";
    public const string TempFile = "SaveData.sav.tmp";
    public const string BackupFile = "SaveData.bak";
    private const int EnvelopeTail = 37; // "Check" + 32 hex digits

    public GameObject? ButtonNewGame;
    public GameObject? ButtonContinueGame;
    /// <summary>The title's way in to the import controls, shown with the new-game button.</summary>
    public GameObject? ButtonImport;
    public InputField? SaveTxt;
    public Label? SaveWayTxt;
    /// <summary>The confirmation asked before the save is erased.</summary>
    public GameObject? AllowMenu;

    /// <summary>True from a failed write until the next successful one; only the first failure of a run is shown.</summary>
    public bool WriteFailing { get; private set; }

    public string SaveFolder => Path.Combine(Services.DataFolder.Path, FolderName);
    private string MainPath => Path.Combine(SaveFolder, MainFile);
    private string TempPath => Path.Combine(SaveFolder, TempFile);
    private string BackupPath => Path.Combine(SaveFolder, BackupFile);

    private static readonly Type[] IoFailures =
        { typeof(IOException), typeof(UnauthorizedAccessException), typeof(NotSupportedException), typeof(System.Security.SecurityException) };
    private static bool IsIoFailure(Exception e) => IoFailures.Any(t => t.IsInstanceOfType(e));

    protected override void Start()
    {
        Services.FileDrop.FilesDropped += OnFilesDropped;
        SaveCheck();
    }

    protected override void OnDestroy()
    {
        Services.FileDrop.FilesDropped -= OnFilesDropped;
        Scene.ApplicationQuitting -= SaveOnQuit;
    }

    public static string MD5校验(string plainText)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(plainText));
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>The envelope of the record as it is in memory.</summary>
    public string OutPutSaveCloud()
    {
        string json = PlainJson.Serialize(gameData, Services.Log);
        return json + "Check" + MD5校验(json + SaveSalt.Value);
    }

    /// <summary>The save-format version of this build: a save of a later one is neither overwritten nor imported.</summary>
    private static int CurrentVersion => UI.useSetting != null ? UI.useSetting.VerCode : Setting.SaveFormatVersion;

    /// <summary>Writes the record; false when nothing was written (the player has been told why).</summary>
    public bool SaveGame()
    {
        Damage.AutoSaveTimer = 0;
        var log = Services.Log;
        int version = CurrentVersion;
        if (gameData.VSCode > version)
        {
            // Shown once, like a failed write: the autosave would otherwise bring it back every five seconds.
            if (!WriteFailing) Help.GetHelp("存档版本号大于当前版本，无法存档");
            WriteFailing = true;
            return false;
        }
        if (version >= 1) gameData.VSCode = version;
        string envelope = OutPutSaveCloud();
        string? temp = null;
        try
        {
            if (!Directory.Exists(SaveFolder))
            {
                Directory.CreateDirectory(SaveFolder);
                log.Info("创建目录: " + SaveFolder);
            }
            KeepCurrentAsBackup();
            // A folder left where the temporary file goes must not block every save: write beside it.
            temp = Directory.Exists(TempPath) ? TempPath + "-" + Guid.NewGuid().ToString("N")[..8] : TempPath;
            DurableFile.Write(temp, [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes(envelope)]);
            // Renaming over the old file is atomic: there is never a moment without a complete main file.
            File.Move(temp, MainPath, true);
            DurableFile.FlushFolder(SaveFolder);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            log.Error("存档失败: " + e.Message);
            DeleteUnfinished(temp);
            if (!WriteFailing)
                Help.GetHelp("存档失败：" + e.Message + "\n当前进度没有保存，游戏会在下次存档时重试\n存档位置：" + SaveFolder);
            WriteFailing = true;
            return false;
        }
        if (WriteFailing) log.Info("存档恢复正常");
        WriteFailing = false;
        log.Info("存档成功");
        return true;
    }

    // A half-written temporary file is no use to anyone; the main file and the backup are never touched here.
    private void DeleteUnfinished(string? temp)
    {
        if (temp == null || !File.Exists(temp)) return;
        try { File.Delete(temp); }
        catch (Exception e) when (IsIoFailure(e)) { Services.Log.Warning("Unfinished save could not be removed: " + e.Message); }
    }

    /// <summary>
    /// Before the main file is replaced: a sound one becomes the backup, a damaged one (or a folder in its place)
    /// is set aside. A backup that cannot be written is logged and the save goes on.
    /// </summary>
    private void KeepCurrentAsBackup()
    {
        var current = Inspect(MainPath, null);
        if (current.State == FileState.Missing) return;
        if (current.State == FileState.Damaged)
        {
            if (SetAside(MainPath) == null) throw new IOException("无法移走损坏的主存档 " + MainPath);
            return;
        }
        try
        {
            if (Directory.Exists(BackupPath)) SetAside(BackupPath);
            DurableFile.Copy(MainPath, BackupPath);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            Services.Log.Warning("备份存档失败: " + e.Message);
        }
    }

    /// <summary>
    /// Restores the record from the main file, or from the backup when the main file is missing or fails its
    /// check. Files that fail are set aside. False leaves the record as it was; the player has been told.
    /// </summary>
    public bool LoadGame()
    {
        var log = Services.Log;
        var main = Inspect(MainPath, log);
        if (main.State == FileState.Good)
        {
            gameData.CopyFrom(main.Record!);
            return true;
        }
        string? mainMovedTo = null;
        if (main.State == FileState.Damaged)
        {
            log.Error("加载主存档失败: " + (main.ReadError ?? "主存档校验失败，尝试读取备份存档"));
            mainMovedTo = SetAside(MainPath);
        }
        var backup = Inspect(BackupPath, log);
        if (backup.State == FileState.Good)
        {
            gameData.CopyFrom(backup.Record!);
            log.Info("成功恢复存档自: 备份存档");
            Help.GetHelp(main.State == FileState.Missing
                ? "没有找到主存档，已从备份存档（上一次存档时的进度）继续游戏"
                : "主存档已损坏，已从备份存档（上一次存档时的进度）恢复\n" + Kept(MainPath, mainMovedTo));
            return true;
        }
        string? backupMovedTo = null;
        if (backup.State == FileState.Damaged)
        {
            log.Error("加载备份存档失败: " + (backup.ReadError ?? "备份存档校验失败"));
            backupMovedTo = SetAside(BackupPath);
        }
        else log.Error("存档不存在，无法加载");
        TellUnusable(main.State == FileState.Damaged ? Kept(MainPath, mainMovedTo) : null,
            backup.State == FileState.Damaged ? Kept(BackupPath, backupMovedTo) : null);
        return false;
    }

    private void TellUnusable(string? mainNote, string? backupNote)
    {
        if (mainNote == null && backupNote == null) return;
        string kept = string.Join("\n", new[] { mainNote, backupNote }.Where(n => n != null));
        Help.GetHelp("存档文件已损坏，无法继续游戏\n" + kept + "\n可以开始新游戏，或导入导出过的存档");
    }

    private string Kept(string path, string? movedTo)
    {
        string which = path == MainPath ? "主存档" : "备份存档";
        return movedTo != null
            ? "损坏的" + which + "已保留为：" + Path.GetFileName(movedTo)
            : "损坏的" + which + "无法移走，保留在原处：" + Path.GetFileName(path);
    }

    /// <summary>Checks one envelope and, if it passes, fills the record; fields it lacks take the new-game values.</summary>
    public bool TryLoadData(string text)
    {
        if (!TryParseEnvelope(text, Services.Log, out var record)) return false;
        gameData.CopyFrom(record);
        return true;
    }

    /// <summary>
    /// Checks an envelope (trailing white space, such as an editor's line end, is not part of it) and reads it
    /// into a new record, which must hold a started game. With a null log nothing is logged.
    /// </summary>
    private static bool TryParseEnvelope(string text, ILog? log, out GameData record)
    {
        record = new GameData();
        text = text.TrimEnd();
        if (text.Length < EnvelopeTail)
        {
            log?.Error("存档解析失败: 存档文本长度不足");
            return false;
        }
        string json = text[..^EnvelopeTail];
        string digest = text[^32..];
        if (digest != MD5校验(json + SaveSalt.Value))
        {
            log?.Error("存档校验失败");
            return false;
        }
        log?.Info("存档校验成功");
        if (!record.TryOverwriteFromJson(json, out var parseError))
        {
            log?.Error("存档解析失败: " + parseError);
            return false;
        }
        if (!HoldsAGame(record))
        {
            log?.Error("存档解析失败: 存档中没有进行中的游戏");
            return false;
        }
        return true;
    }

    /// <summary>A started game always has a wave and a difficulty; an empty object does not.</summary>
    private static bool HoldsAGame(GameData record) => record.NowWave >= 1 && record.NowHard >= 1;

    private enum FileState { Missing, Good, Damaged }

    /// <param name="ReadError">Why the file could not be read (it was then not checked).</param>
    private readonly record struct Inspection(FileState State, GameData? Record = null, string? ReadError = null);

    private static Inspection Inspect(string path, ILog? log)
    {
        if (Directory.Exists(path)) return new(FileState.Damaged, ReadError: "同名文件夹占用了存档位置");
        if (!File.Exists(path)) return new(FileState.Missing);
        string text;
        try
        {
            // ReadAllText with UTF-8 skips a leading byte-order mark.
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            return new(FileState.Damaged, ReadError: e.Message);
        }
        return TryParseEnvelope(text, log, out var record) ? new(FileState.Good, record) : new(FileState.Damaged);
    }

    /// <summary>Renames a file (or folder) out of the way, keeping it; the new path, or null when it could not be moved.</summary>
    private string? SetAside(string path, string why = "damaged")
    {
        string stamp = Services.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = path + "." + why + "-" + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = path + "." + why + "-" + stamp + "-" + n;
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
            DurableFile.FlushFolder(SaveFolder);
            Services.Log.Warning("已将存档文件 " + Path.GetFileName(path) + " 移至: " + target);
            return target;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            Services.Log.Error("无法移走存档文件 " + path + ": " + e.Message);
            return null;
        }
    }

    public bool SaveExists() => File.Exists(MainPath);

    /// <summary>
    /// Offers continue when the main file or the backup passes its check, new game and import otherwise. When
    /// only damaged files are left they are set aside and the player is told.
    /// </summary>
    public void SaveCheck()
    {
        var main = Inspect(MainPath, null);
        var backup = Inspect(BackupPath, null);
        bool canContinue = main.State == FileState.Good || backup.State == FileState.Good;
        if (!canContinue)
        {
            string? mainNote = main.State == FileState.Damaged ? Kept(MainPath, SetAside(MainPath)) : null;
            string? backupNote = backup.State == FileState.Damaged ? Kept(BackupPath, SetAside(BackupPath)) : null;
            TellUnusable(mainNote, backupNote);
        }
        ButtonContinueGame?.SetActive(canContinue);
        ButtonNewGame?.SetActive(!canContinue);
        ButtonImport?.SetActive(!canContinue);
        ShowPendingNotice();
        // The first start's welcome; a message about the files (damaged, erased) is enough on its own.
        AllowMenu?.SetActive(!canContinue && Help.helpPanel?.activeSelf != true);
    }
}
