using System.Globalization;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The replay folder of the data folder: the last <see cref="KeepLast"/> battles plus the pinned ones. A pinned
/// replay's file name ends in ".pin" before the extension; file names start with the battle's date, so their order is the
/// battles' order.
/// </summary>
public sealed class ReplayStore(string dataFolder, ILog log)
{
    public const string FolderName = "Replays";
    public const int KeepLast = 20;
    private const string PinMark = ".pin";

    public string Folder => Path.Combine(dataFolder, FolderName);

    public sealed record Entry(string Path, ReplayData Data, bool Pinned);

    /// <summary>Writes a finished battle's replay and lets the oldest unpinned ones go; false when it could not be written.</summary>
    public bool Keep(byte[] bytes, ReplayData data)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            string name = $"{FileStamp(data.Date)}-{Damage.StageHardName(data.Hard)}-{data.Wave}";
            string path = Path.Combine(Folder, name + ReplayFile.Extension);
            for (int n = 2; File.Exists(path) || File.Exists(PinnedPath(path)); n++) path = Path.Combine(Folder, $"{name}-{n}{ReplayFile.Extension}");
            string temp = path + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            Prune();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("回放保存失败: " + e.Message);
            return false;
        }
    }

    /// <summary>The start of a kept replay's file name: its battle's date as yyyyMMdd-HHmm.</summary>
    internal static string FileStamp(string date) =>
        DateTime.TryParseExact(date, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.None, out var when)
            ? when.ToString("yyyyMMdd-HHmm", CultureInfo.InvariantCulture) : "00000000-0000";

    private static string PinnedPath(string path) => path[..^ReplayFile.Extension.Length] + PinMark + ReplayFile.Extension;

    private static bool IsPinned(string path) => path.EndsWith(PinMark + ReplayFile.Extension, StringComparison.Ordinal);

    private IEnumerable<string> Files()
    {
        if (!Directory.Exists(Folder)) return Array.Empty<string>();
        // Ordinal order of the date-stamped names is the order of the battles.
        return Directory.GetFiles(Folder, "*" + ReplayFile.Extension).OrderBy(p => Path.GetFileName(p), StringComparer.Ordinal);
    }

    private void Prune()
    {
        var unpinned = Files().Where(p => !IsPinned(p)).ToList();
        for (int i = 0; i < unpinned.Count - KeepLast; i++)
        {
            try { File.Delete(unpinned[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning("旧回放无法删除: " + e.Message); }
        }
    }

    /// <summary>The kept replays, newest first; files that cannot be read are left out.</summary>
    public List<Entry> List(string gameVersion)
    {
        var list = new List<Entry>();
        foreach (var path in Files().Reverse())
        {
            var data = Read(path, gameVersion, out _, anyVersion: true);
            if (data != null) list.Add(new Entry(path, data, IsPinned(path)));
        }
        return list;
    }

    /// <summary>Pins or unpins a kept replay; the new path, or null when it could not be renamed.</summary>
    public string? SetPinned(string path, bool pinned)
    {
        if (IsPinned(path) == pinned) return path;
        string target = pinned ? PinnedPath(path) : path[..^(PinMark + ReplayFile.Extension).Length] + ReplayFile.Extension;
        try
        {
            File.Move(path, target);
            if (!pinned) Prune();
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("回放无法标记: " + e.Message);
            return null;
        }
    }

    /// <summary>Reads a replay file, bounded in size; null with the player's reason when it cannot be played.</summary>
    public static ReplayData? Read(string path, string gameVersion, out string error, bool anyVersion = false)
    {
        var bytes = ReadBytes(path, out error);
        if (bytes == null) return null;
        return anyVersion ? ReplayFile.Decode(bytes, out error) : ReplayFile.TryRead(bytes, gameVersion, out error);
    }

    public static byte[]? ReadBytes(string path, out string error)
    {
        error = "";
        BoundedFile.ReadResult read;
        try { read = BoundedFile.Read(path, ReplayFile.MaxFileBytes); }
        catch (ArgumentException) { read = new(null, BoundedFile.EntryKind.Other, "路径无效"); }
        if (read.Ok) return read.Bytes;
        error = read.Kind == BoundedFile.EntryKind.Missing ? "找不到回放文件"
            : read.TooLarge ? "文件过大，不是回放文件"
            : "回放文件无法读取：" + (read.Failure != null ? IoErrorText.Reason(read.Failure, path) : read.Problem);
        return null;
    }
}
