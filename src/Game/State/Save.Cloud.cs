namespace Wavekeeper.Game;

/// <summary>What the cloud save needs of the store: the save on disk, and replacing it with a copy from the cloud.</summary>
public partial class Save
{
    public const string ReplacedMark = "replaced";

    /// <summary>The main file's envelope and record, when it is there and passes its check (read bounded, after
    /// any save still on its way to the disk).</summary>
    public bool TryReadMainFile(out string envelope, out GameData record, out DateTime writtenAt)
    {
        envelope = "";
        record = new GameData();
        writtenAt = default;
        FinishWrites();
        var file = SaveFiles.Inspect(MainPath, null);
        if (file.State != SaveFiles.FileState.Good) return false;
        envelope = file.Text!.TrimEnd();
        record = file.Record!;
        try { writtenAt = File.GetLastWriteTime(MainPath); }
        catch (Exception e) when (IsIoFailure(e)) { writtenAt = Services.Clock.Now; }
        return true;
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
        FinishWrites();
        try
        {
            if (envelope == null)
            {
                var file = SaveFiles.Inspect(MainPath, null);
                if (file.Text == null) return null;
                envelope = file.Text;
            }
            string target = Files.Keep(envelope, ReplacedMark);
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
        FinishWrites();
        bool hasMain = File.Exists(MainPath);
        string? kept = hasMain ? KeepReplaced() : null;
        if (hasMain && kept == null)
        {
            Help.GetHelp("本机存档无法保留，替换已取消\n存档位置：" + SaveFolder);
            return false;
        }
        return AdoptRecord(incoming, "存档无法写入，进度没有改变",
            kept != null ? noticeAfterRestart + "\n原来的存档保留为 " + kept : noticeAfterRestart);
    }
}
