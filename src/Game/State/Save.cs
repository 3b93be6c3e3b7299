using System.Buffers;
using System.Collections.Concurrent;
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

    /// <summary>"存档失败" beside the settings button, shown from a failed write until the next one that works.</summary>
    public GameObject? SaveFailMark;

    /// <summary>True from a failed write until the next successful one; only the first failure of a run pops up.</summary>
    public bool WriteFailing { get; private set; }

    /// <summary>How saves reach the disk; a test puts a failing one here.</summary>
    public IFileSync FileSync { get; set; } = Platform.FileSync.System;

    public string SaveFolder
    {
        get
        {
            // Asked at every save: made again only when the data folder is another.
            string data = Services.DataFolder.Path;
            if (!ReferenceEquals(data, saveFolderOf)) (saveFolder, saveFolderOf) = (Path.Combine(data, FolderName), data);
            return saveFolder!;
        }
    }

    private string? saveFolder, saveFolderOf;
    private string MainPath => Path.Combine(SaveFolder, MainFile);
    private string TempPath => Path.Combine(SaveFolder, TempFile);
    private string BackupPath => Path.Combine(SaveFolder, BackupFile);

    /// <summary>The folder's files, for work done on the frame (loading, setting aside, keeping).</summary>
    private SaveFiles Files => new(SaveFolder, Services.Log, () => Services.Clock.Now, FileSync);

    /// <summary>What the background writer made of the saves handed to it, reported on the next frame.</summary>
    private readonly ConcurrentQueue<SaveWriter.Outcome> outcomes = new();
    private int submissions;

    /// <summary>Saves handed to the background writer so far in this scene (a benchmark tells the steps that saved by it).</summary>
    public int Submissions => submissions;

    private static bool IsIoFailure(Exception e) => SaveFiles.IsIoFailure(e);

    protected override void Start()
    {
        SaveFailMark?.transform.SetAsLastSibling(); // above everything built after it on its canvas (the hero slots)
        Services.FileDrop.FilesDropped += OnFilesDropped;
        SaveCheck();
    }

    protected override void OnDestroy()
    {
        Services.FileDrop.FilesDropped -= OnFilesDropped;
        Scene.ApplicationQuitting -= OnApplicationQuitting;
        if (Scene.CloseRequested == RequestQuit) Scene.CloseRequested = null;
        FinishWrites();
    }

    protected override void Update() => ReportWrites();

    public static string MD5校验(string plainText)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(plainText));
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>The envelope of the record as it is in memory.</summary>
    public string OutPutSaveCloud() => Envelope(gameData, Services.Log);

    private static string Envelope(GameData record, ILog? log)
    {
        var file = new ArrayBufferWriter<byte>(8192);
        WriteFile(record, log, file);
        return Encoding.UTF8.GetString(file.WrittenSpan[Encoding.UTF8.Preamble.Length..]);
    }

    private static readonly byte[] SaltUtf8 = Encoding.UTF8.GetBytes(SaveSalt.Value);
    // One digest at a time per thread (the frame's, and the start-up warm-up's), reused from save to save.
    [ThreadStatic] private static IncrementalHash? digester;

    /// <summary>
    /// Writes the file into <paramref name="file"/>: the byte-order mark, then the envelope (the record's JSON,
    /// "Check" and the MD5 digest over the JSON and the salt, in lower-case hex). Into a reused buffer this
    /// allocates nothing.
    /// </summary>
    private static void WriteFile(GameData record, ILog? log, ArrayBufferWriter<byte> file)
    {
        file.Write(Encoding.UTF8.Preamble);
        int jsonStart = file.WrittenCount;
        PlainJson.SerializeUtf8(record, file, log);
        var md5 = digester ??= IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        md5.AppendData(file.WrittenSpan[jsonStart..]);
        md5.AppendData(SaltUtf8);
        Span<byte> digest = stackalloc byte[16];
        md5.GetHashAndReset(digest);
        file.Write("Check"u8);
        var hex = file.GetSpan(2 * digest.Length);
        for (int i = 0; i < digest.Length; i++)
        {
            hex[2 * i] = (byte)"0123456789abcdef"[digest[i] >> 4];
            hex[2 * i + 1] = (byte)"0123456789abcdef"[digest[i] & 15];
        }
        file.Advance(2 * digest.Length);
    }

    /// <summary>
    /// Runs a save's and a load's work once on a throwaway record, and a finished battle's replay encoding and
    /// file naming (the compressor's native library and the date parser's first use take milliseconds), touching
    /// neither the game's record nor a file nor the log: so the first battle's end does none of it for the first
    /// time on its frame. Safe on any thread.
    /// </summary>
    public static void WarmUp()
    {
        string envelope = Envelope(new GameData(), null);
        TryParseEnvelope(envelope, null, out _);
        ReplayFile.Write(new ReplayData());
        ReplayStore.FileStamp("2000-01-01 00:00");
    }

    /// <summary>The save-format version of this build: a save of a later one is neither overwritten nor imported.</summary>
    private static int CurrentVersion => UI.useSetting != null ? UI.useSetting.VerCode : Setting.SaveFormatVersion;

    /// <summary>
    /// Saves the record: it is serialised now and written by the background writer, whose outcome the next frame
    /// reports (a failure pops up once, and the failure mark stays until a save works). False when the save was
    /// refused at once (a save of a newer version is never overwritten).
    /// </summary>
    public bool SaveGame()
    {
        Damage.AutoSaveTimer = 0;
        int version = CurrentVersion;
        if (gameData.VSCode > version)
        {
            // Shown once, like a failed write: the autosave would otherwise bring it back every five seconds.
            if (!WriteFailing) Help.GetHelp("存档版本号大于当前版本，无法存档");
            SetFailing(true);
            return false;
        }
        if (version >= 1) gameData.VSCode = version;
        // Serialised into a buffer the writer hands back after the write: a save allocates no text on the frame.
        var job = SaveWriter.Shared.Rent();
        WriteFile(gameData, Services.Log, job.File);
        submissions++;
        SaveWriter.Shared.Submit(job, SaveFolder, Services.Clock.Now, FileSync, outcomes);
        return true;
    }

    /// <summary>Saves and waits for the disk: true when the save is written and flushed.</summary>
    public bool SaveNow() => SaveGame() && FinishWrites();

    /// <summary>Waits until the saves handed over are written, reports them; true when the last one worked.</summary>
    public bool FinishWrites()
    {
        SaveWriter.Shared.WaitIdle();
        ReportWrites();
        return !WriteFailing;
    }

    private void ReportWrites()
    {
        while (outcomes.TryDequeue(out var outcome))
        {
            var log = Services.Log;
            foreach (var (level, message) in outcome.Lines)
            {
                if (level == LogLevel.Error) log.Error(message);
                else if (level == LogLevel.Warning) log.Warning(message);
                else log.Info(message);
            }
            if (outcome.Ok)
            {
                if (WriteFailing) log.Info("存档恢复正常");
                SetFailing(false);
                log.Info("存档成功");
                continue;
            }
            log.Error("存档失败: " + outcome.Error);
            LastWriteError = outcome.Error;
            // The quit's own failure is told by the quit question instead, not by a popup under it.
            if (!WriteFailing && !askingToQuit)
                Help.GetHelp("存档失败：" + outcome.Error + "\n当前进度没有保存，游戏会在下次存档时重试\n存档位置：" + SaveFolder);
            SetFailing(true);
        }
    }

    /// <summary>The reason the last failed write gave.</summary>
    public string? LastWriteError { get; private set; }

    private void SetFailing(bool failing)
    {
        WriteFailing = failing;
        if (SaveFailMark != null && SaveFailMark.activeSelf != failing) SaveFailMark.SetActive(failing);
    }

    /// <summary>
    /// Restores the record from the main file, or from the backup when the main file is missing or fails its
    /// check, or from a complete temporary file when both fail. Files that fail (damaged, or refused: a folder,
    /// a device, a pipe, a huge file) are set aside. False leaves the record as it was; the player has been told.
    /// </summary>
    public bool LoadGame()
    {
        FinishWrites();
        var log = Services.Log;
        var files = Files;
        var main = SaveFiles.Inspect(MainPath, log);
        if (main.State == SaveFiles.FileState.Good)
        {
            gameData.CopyFrom(main.Record!);
            return true;
        }
        string? mainMovedTo = null;
        if (main.State == SaveFiles.FileState.Damaged)
        {
            log.Error("加载主存档失败: " + (main.ReadError ?? "主存档校验失败，尝试读取备份存档"));
            mainMovedTo = files.SetAside(MainPath);
        }
        var backup = SaveFiles.Inspect(BackupPath, log);
        if (backup.State == SaveFiles.FileState.Good)
        {
            gameData.CopyFrom(backup.Record!);
            log.Info("成功恢复存档自: 备份存档");
            Help.GetHelp(main.State == SaveFiles.FileState.Missing
                ? "没有找到主存档，已从备份存档（上一次存档时的进度）继续游戏"
                : "主存档已损坏，已从备份存档（上一次存档时的进度）恢复\n" + Kept(MainPath, mainMovedTo, main.ReadError));
            return true;
        }
        string? backupMovedTo = null;
        if (backup.State == SaveFiles.FileState.Damaged)
        {
            log.Error("加载备份存档失败: " + (backup.ReadError ?? "备份存档校验失败"));
            backupMovedTo = files.SetAside(BackupPath);
        }
        var temp = SaveFiles.Inspect(TempPath, null);
        if (temp.State == SaveFiles.FileState.Good)
        {
            // A save that was written whole but not yet renamed into place when the game stopped.
            gameData.CopyFrom(temp.Record!);
            log.Info("成功恢复存档自: 临时存档文件");
            string kept = string.Join("\n", new[]
            {
                main.State == SaveFiles.FileState.Damaged ? Kept(MainPath, mainMovedTo) : null,
                backup.State == SaveFiles.FileState.Damaged ? Kept(BackupPath, backupMovedTo) : null,
            }.Where(n => n != null));
            Help.GetHelp("主存档和备份存档都无法使用，已从完整的临时存档文件 " + TempFile + " 继续游戏" + (kept.Length > 0 ? "\n" + kept : ""));
            return true;
        }
        if (backup.State != SaveFiles.FileState.Damaged) log.Error("存档不存在，无法加载");
        TellUnusable(main.State == SaveFiles.FileState.Damaged ? Kept(MainPath, mainMovedTo, main.ReadError) : null,
            backup.State == SaveFiles.FileState.Damaged ? Kept(BackupPath, backupMovedTo, backup.ReadError) : null);
        return false;
    }

    private void TellUnusable(string? mainNote, string? backupNote)
    {
        if (mainNote == null && backupNote == null) return;
        string kept = string.Join("\n", new[] { mainNote, backupNote }.Where(n => n != null));
        Help.GetHelp("存档文件已损坏，无法继续游戏\n" + kept + "\n可以开始新游戏，或导入导出过的存档");
    }

    /// <param name="reason">Why the file was not even read (a folder, a device, too large), when it was not.</param>
    private string Kept(string path, string? movedTo, string? reason = null)
    {
        string which = path == MainPath ? "主存档" : "备份存档";
        string kept = movedTo != null
            ? "损坏的" + which + "已保留为：" + Path.GetFileName(movedTo)
            : "损坏的" + which + "无法移走，保留在原处：" + Path.GetFileName(path);
        return reason != null ? kept + "\n（" + Path.GetFileName(path) + "：" + reason + "）" : kept;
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
    internal static bool TryParseEnvelope(string text, ILog? log, out GameData record)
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

    public bool SaveExists() => File.Exists(MainPath);

    /// <summary>
    /// Offers continue when the main file, the backup or a complete temporary file passes its check, new game and
    /// import otherwise. When only damaged (or refused) files are left they are set aside and the player is told.
    /// </summary>
    public void SaveCheck()
    {
        FinishWrites();
        var main = SaveFiles.Inspect(MainPath, null);
        var backup = SaveFiles.Inspect(BackupPath, null);
        bool canContinue = main.State == SaveFiles.FileState.Good || backup.State == SaveFiles.FileState.Good;
        if (!canContinue)
        {
            var files = Files;
            string? mainNote = main.State == SaveFiles.FileState.Damaged ? Kept(MainPath, files.SetAside(MainPath), main.ReadError) : null;
            string? backupNote = backup.State == SaveFiles.FileState.Damaged ? Kept(BackupPath, files.SetAside(BackupPath), backup.ReadError) : null;
            canContinue = SaveFiles.Inspect(TempPath, null).State == SaveFiles.FileState.Good;
            if (!canContinue) TellUnusable(mainNote, backupNote);
        }
        ButtonContinueGame?.SetActive(canContinue);
        ButtonNewGame?.SetActive(!canContinue);
        ButtonImport?.SetActive(!canContinue);
        ShowPendingNotice();
        // The first start's welcome, on the title only (a new game begun in the very first frame has left it);
        // a message about the files (damaged, erased) is enough on its own.
        bool onTitle = UI.useMain?.StartMenu == null || UI.useMain.StartMenu.activeSelf;
        AllowMenu?.SetActive(!canContinue && onTitle && Help.helpPanel?.activeSelf != true);
    }
}
