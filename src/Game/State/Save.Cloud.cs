using System.Globalization;
using System.Text;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>What the cloud save needs of the store: the save on disk, and replacing it with a copy from the cloud.</summary>
public partial class Save
{
    public const string ReplacedMark = "replaced";

    /// <summary>The main file's envelope and record, when it is there and passes its check.</summary>
    public bool TryReadMainFile(out string envelope, out GameData record, out DateTime writtenAt)
    {
        envelope = "";
        record = new GameData();
        writtenAt = default;
        try
        {
            if (!File.Exists(MainPath)) return false;
            envelope = File.ReadAllText(MainPath, Encoding.UTF8).TrimEnd();
            writtenAt = File.GetLastWriteTime(MainPath);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            Services.Log.Warning("Save could not be read for the cloud: " + e.Message);
            return false;
        }
        return TryParseEnvelope(envelope, null, out record);
    }

    /// <summary>Whether an envelope passes the checks of an import (digest, a started game, a version this build writes).</summary>
    public static bool IsUsableEnvelope(string envelope, out GameData record) =>
        TryParseEnvelope(envelope, null, out record) && record.VSCode <= CurrentVersion;

    /// <summary>
    /// Keeps a save that is about to be replaced as SaveData.sav.replaced-&lt;time&gt;: the main file as it is, or
    /// the given envelope (a cloud copy that loses to the local one). The file name, or null when it failed.
    /// </summary>
    public string? KeepReplaced(string? envelope = null)
    {
        string stamp = Services.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = MainPath + "." + ReplacedMark + "-" + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = MainPath + "." + ReplacedMark + "-" + stamp + "-" + n;
        try
        {
            Directory.CreateDirectory(SaveFolder);
            if (envelope != null) DurableFile.Write(target, [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes(envelope)]);
            else if (File.Exists(MainPath)) DurableFile.Copy(MainPath, target);
            else return null;
            DurableFile.FlushFolder(SaveFolder);
            Services.Log.Info("被替换的存档已保留为: " + target);
            return Path.GetFileName(target);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            Services.Log.Error("无法保留被替换的存档: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Puts a checked envelope in place of the save (the one it replaces is kept first) and restarts at the title,
    /// as an import does. False changes nothing; the player has been told why.
    /// </summary>
    public bool ReplaceWith(string envelope, string noticeAfterRestart)
    {
        if (InBattle)
        {
            Help.GetHelp("战斗中无法替换存档，请在战斗结束后再试");
            return false;
        }
        if (!IsUsableEnvelope(envelope, out var incoming))
        {
            Help.GetHelp("云端存档无法读取或来自更新的版本，本机存档没有改变");
            return false;
        }
        string? kept = File.Exists(MainPath) ? KeepReplaced() : null;
        if (File.Exists(MainPath) && kept == null)
        {
            Help.GetHelp("本机存档无法保留，替换已取消\n存档位置：" + SaveFolder);
            return false;
        }
        var previous = new GameData();
        previous.CopyFrom(gameData);
        gameData.CopyFrom(incoming);
        if (!SaveGame())
        {
            gameData.CopyFrom(previous);
            Help.GetHelp("存档无法写入，进度没有改变\n存档位置：" + SaveFolder);
            return false;
        }
        Main.GameReLoad = true;
        TellAfterRestart(kept != null ? noticeAfterRestart + "\n原来的存档保留为 " + kept : noticeAfterRestart);
        Services.App.ReloadScene();
        return true;
    }
}
