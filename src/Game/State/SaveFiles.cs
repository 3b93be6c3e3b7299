using System.Globalization;
using System.Text;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The save folder's files and the rules for changing them, apart from any scene so that the background writer
/// can run them: reads are bounded (only regular files, at most <see cref="BoundedFile.DocumentLimit"/>), writes
/// go through a temporary file and a rename, every flush is checked, and nothing that fails its check is ever
/// overwritten or deleted: it is renamed aside.
/// </summary>
public sealed class SaveFiles(string folder, ILog log, Func<DateTime> now, IFileSync sync)
{
    public string Folder { get; } = folder;
    public string MainPath => Path.Combine(Folder, Save.MainFile);
    public string TempPath => Path.Combine(Folder, Save.TempFile);
    public string BackupPath => Path.Combine(Folder, Save.BackupFile);

    public enum FileState { Missing, Good, Damaged }

    /// <param name="ReadError">Why the file could not be read (it was then not checked).</param>
    public readonly record struct Inspection(FileState State, GameData? Record = null, string? ReadError = null, string? Text = null);

    private static readonly Type[] IoFailures =
        { typeof(IOException), typeof(UnauthorizedAccessException), typeof(NotSupportedException), typeof(System.Security.SecurityException) };
    public static bool IsIoFailure(Exception e) => IoFailures.Any(t => t.IsInstanceOfType(e));

    /// <summary>Reads and checks one file; with a null log the check logs nothing.</summary>
    public static Inspection Inspect(string path, ILog? log)
    {
        var read = BoundedFile.Read(path, BoundedFile.DocumentLimit);
        if (read.Kind == BoundedFile.EntryKind.Missing) return new(FileState.Missing);
        if (read.Kind == BoundedFile.EntryKind.Directory) return new(FileState.Damaged, ReadError: "同名文件夹占用了存档位置");
        if (!read.Ok) return new(FileState.Damaged, ReadError: read.Problem);
        string text = read.Text;
        return Save.TryParseEnvelope(text, log, out var record) ? new(FileState.Good, record, Text: text) : new(FileState.Damaged);
    }

    /// <summary>Renames a file, link or folder out of the way, keeping it; the new path, or null when it could not be moved.</summary>
    public string? SetAside(string path, string why = "damaged")
    {
        string stamp = now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = path + "." + why + "-" + stamp;
        for (int n = 2; Exists(target); n++) target = path + "." + why + "-" + stamp + "-" + n;
        try
        {
            if (Directory.Exists(path) && !BoundedFile.IsLink(path)) Directory.Move(path, target);
            else File.Move(path, target);
            sync.FlushFolder(Folder);
            log.Warning("已将存档文件 " + Path.GetFileName(path) + " 移至: " + target);
            return target;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            log.Error("无法移走存档文件 " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Whether anything (a file, folder, FIFO or link, even a dangling one) is at the path.</summary>
    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || BoundedFile.IsLink(path);

    /// <summary>Keeps <paramref name="text"/> as a file of its own beside the saves (for example before an import replaces the game).</summary>
    public string Keep(string text, string why)
    {
        Directory.CreateDirectory(Folder);
        string stamp = now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = MainPath + "." + why + "-" + stamp;
        for (int n = 2; Exists(target); n++) target = MainPath + "." + why + "-" + stamp + "-" + n;
        DurableFile.Replace(target, [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes(text)], sync);
        return target;
    }

    /// <summary>
    /// Writes one save: the current file becomes the backup, the new one is written beside it and renamed over
    /// the main file (or over the target of a link there, in the target's folder). Throws when anything failed;
    /// the main file and the backup are then whole, old or new.
    /// </summary>
    public void Write(ReadOnlySpan<byte> fileBytes)
    {
        if (!Directory.Exists(Folder))
        {
            Directory.CreateDirectory(Folder);
            log.Info("创建目录: " + Folder);
        }
        KeepCurrentAsBackup();
        string target = DurableFile.WriteTarget(MainPath);
        // A folder, FIFO or link left where the temporary file goes must not block every save, nor be written through.
        string temp = DurableFile.FreeName(target == MainPath ? TempPath : target + ".tmp");
        try
        {
            DurableFile.Write(temp, fileBytes, sync);
            // Renaming over the old file is atomic: there is never a moment without a complete main file.
            File.Move(temp, target, true);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            DeleteUnfinished(temp);
            throw;
        }
        sync.FlushFolder(Path.GetDirectoryName(Path.GetFullPath(target))!);
    }

    // A half-written temporary file is no use to anyone; the main file and the backup are never touched here.
    private void DeleteUnfinished(string temp)
    {
        try { if (File.Exists(temp) && !BoundedFile.IsLink(temp)) File.Delete(temp); }
        catch (Exception e) when (IsIoFailure(e)) { log.Warning("Unfinished save could not be removed: " + e.Message); }
    }

    /// <summary>
    /// Before the main file is replaced: a sound one becomes the backup (a complete temporary file does when the
    /// main file is missing or damaged); a damaged one, or anything odd in its place, is set aside.
    /// </summary>
    private void KeepCurrentAsBackup()
    {
        var current = Inspect(MainPath, null);
        if (current.State == FileState.Damaged && SetAside(MainPath) == null)
            throw new IOException("无法移走损坏的主存档 " + MainPath);
        string? source = current.State == FileState.Good ? MainPath : null;
        if (source == null && File.Exists(TempPath) && Inspect(TempPath, null).State == FileState.Good) source = TempPath;
        if (source == null) return;
        if (Exists(BackupPath) && BoundedFile.KindOf(BackupPath) is not (BoundedFile.EntryKind.Regular or BoundedFile.EntryKind.Missing))
            SetAside(BackupPath);
        DurableFile.Copy(source, BackupPath, sync);
    }
}
