using System.Security.Cryptography;
using System.Text;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The save store: one envelope (the record as compact JSON, "Check", an MD5 digest over the JSON and the
/// salt) in Save/SaveData.sav, one older generation in SaveData.bak, written through SaveData.sav.tmp.
/// </summary>
public partial class Save : Component
{
    public const string FolderName = "Save";
    public const string MainFile = "SaveData.sav";
    public const string TempFile = "SaveData.sav.tmp";
    public const string BackupFile = "SaveData.bak";
    private const int EnvelopeTail = 37; // "Check" + 32 hex digits

    public GameData gameData = new();
    public GameObject? ButtonNewGame;
    public GameObject? ButtonContinueGame;
    public InputField? SaveTxt;
    public Label? SaveWayTxt;
    public GameObject? AllowMenu;

    public string SaveFolder => Path.Combine(Services.DataFolder.Path, FolderName);
    private string MainPath => Path.Combine(SaveFolder, MainFile);
    private string TempPath => Path.Combine(SaveFolder, TempFile);
    private string BackupPath => Path.Combine(SaveFolder, BackupFile);

    protected override void Start() => SaveCheck();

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

    public void SaveGame()
    {
        Damage.AutoSaveTimer = 0;
        var log = Services.Log;
        int version = UI.useSetting != null ? UI.useSetting.VerCode : 2;
        if (gameData.VSCode > version)
        {
            Help.GetHelp("存档版本号大于当前版本，无法存档");
            return;
        }
        if (version >= 1) gameData.VSCode = version;
        try
        {
            if (!Directory.Exists(SaveFolder))
            {
                Directory.CreateDirectory(SaveFolder);
                log.Info("创建目录: " + SaveFolder);
            }
            string envelope = OutPutSaveCloud();
            if (File.Exists(MainPath)) File.Copy(MainPath, BackupPath, true);
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.Preamble);
                stream.Write(Encoding.UTF8.GetBytes(envelope));
                stream.Flush(true);
            }
            // Renaming over the old file is atomic: there is never a moment without a complete main file.
            File.Move(TempPath, MainPath, true);
            log.Info("存档成功");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            log.Error("存档失败: " + e.Message);
        }
    }

    /// <summary>Restores the record from the main file, or from the backup when the main file fails its check.</summary>
    public bool LoadGame()
    {
        var log = Services.Log;
        bool mainExists = File.Exists(MainPath);
        if (mainExists)
        {
            if (TryRead(MainPath, out var text, out var error))
            {
                if (TryLoadData(text)) return true;
                log.Error("加载主存档失败: 主存档校验失败，尝试读取备份存档");
            }
            else log.Error("加载主存档失败: " + error);
        }
        if (File.Exists(BackupPath))
        {
            if (TryRead(BackupPath, out var text, out var error))
            {
                if (TryLoadData(text))
                {
                    log.Info("成功恢复存档自: 备份存档");
                    return true;
                }
                log.Error("加载备份存档失败: 备份存档校验失败");
            }
            else log.Error("加载备份存档失败: " + error);
            return false;
        }
        log.Error("存档不存在，无法加载");
        return false;
    }

    private static bool TryRead(string path, out string text, out string error)
    {
        try
        {
            // ReadAllText with UTF-8 skips a leading byte-order mark.
            text = File.ReadAllText(path, Encoding.UTF8);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            text = "";
            error = e.Message;
            return false;
        }
    }

    public bool TryLoadData(string text)
    {
        var log = Services.Log;
        if (text.Length < EnvelopeTail)
        {
            log.Error("存档解析失败: 存档文本长度不足");
            return false;
        }
        string json = text[..^EnvelopeTail];
        string digest = text[^32..];
        if (digest != MD5校验(json + SaveSalt.Value))
        {
            log.Error("存档校验失败");
            return false;
        }
        log.Info("存档校验成功");
        if (!PlainJson.TryOverwrite(gameData, json, out var parseError))
        {
            log.Error("存档解析失败: " + parseError);
            return false;
        }
        gameData.NormalizeArrays();
        return true;
    }

    public bool SaveExists() => File.Exists(MainPath);

    /// <summary>Shows continue when a save exists, new game (and the first-start menu) otherwise.</summary>
    public void SaveCheck()
    {
        bool exists = SaveExists();
        ButtonContinueGame?.SetActive(exists);
        ButtonNewGame?.SetActive(!exists);
        if (!exists) AllowMenu?.SetActive(true);
    }

    public void ShowSaveWay()
    {
        if (SaveWayTxt != null) SaveWayTxt.text = "存档路径：" + Services.DataFolder.Path + "/Save/SaveData.sav";
    }

    public void OutPutSave()
    {
        string envelope = OutPutSaveCloud();
        string digest = envelope[^32..];
        if (!Services.Clipboard.SetText(envelope))
        {
            Services.Log.Warning("Clipboard is not available: the save text was not copied.");
            Help.GetHelp("无法访问剪切板，存档文本未能复制");
            return;
        }
        Help.GetHelp("存档文本已复制到剪切板，可以粘贴至记事本等软件来备份\n注意文本结尾为Check" + digest
            + "，\n请确保你的<color=blue>输入法和文本软件字数上限足够存储本内容</color>\n手机自带备忘录<color=green>可能字数上限不够</color>，推荐使用Microsoft OneNote、WPS等文本软件");
    }

    public void InPortSave()
    {
        string text = (SaveTxt?.text ?? "").Replace("\n", "");
        string given = text.Length >= EnvelopeTail ? text[^32..] : "";
        string json = text.Length >= EnvelopeTail ? text[..^EnvelopeTail] : "";
        string computed = MD5校验(json + SaveSalt.Value);
        if (text.Length < EnvelopeTail || given != computed)
        {
            Services.Log.Info("校验失败" + given + " " + computed);
            Help.GetHelp("校验失败，可能没复制全或者存档被修改");
            return;
        }
        Services.Log.Info("校验成功");
        // The record is reset only once the text is known to parse, so a bad import changes nothing.
        var probe = new GameData();
        if (!PlainJson.TryOverwrite(probe, json, out var error))
        {
            Services.Log.Error("存档解析失败: " + error);
            Help.GetHelp("存档内容无法读取，导入已取消");
            return;
        }
        gameData.ResetVariables();
        PlainJson.TryOverwrite(gameData, json, out _);
        gameData.NormalizeArrays();
        SaveGame();
        Main.GameReLoad = true;
        Services.App.ReloadScene();
    }

    public void ReSetData() => gameData.ResetVariables();
}
