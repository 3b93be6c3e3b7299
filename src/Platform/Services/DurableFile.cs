using System.Runtime.InteropServices;

namespace Wavekeeper.Platform;

/// <summary>
/// How written data reaches the disk. <see cref="FileSync.System"/> is the real one; tests put a failing one in its
/// place to see that a failed flush is reported.
/// </summary>
public interface IFileSync
{
    /// <summary>Flushes the file's data to the disk; throws <see cref="IOException"/> when the system reports a failure.</summary>
    void Flush(FileStream stream);
    /// <summary>Flushes a folder's entries (a rename into it) to the disk; throws <see cref="IOException"/> on failure.</summary>
    void FlushFolder(string folder);
}

/// <summary>
/// fsync called and checked by the game itself: on Unix, <c>FileStream.Flush(true)</c> has over the runtime's
/// versions skipped the call or ignored some of its errors, so its silence proves nothing.
/// </summary>
public sealed class FileSync : IFileSync
{
    public static readonly FileSync System = new();

    private const int EINVAL = 22, EROFS = 30, ENOTSUP_MACOS = 45, ENOTSUP_LINUX = 95;

    public void Flush(FileStream stream)
    {
        stream.Flush(false);
        if (OperatingSystem.IsWindows())
        {
            stream.Flush(true); // FlushFileBuffers, whose failure the runtime throws
            return;
        }
        int fd = (int)stream.SafeFileHandle.DangerousGetHandle();
        if (fsync(fd) != 0) Fail("fsync", stream.Name, Marshal.GetLastPInvokeError());
    }

    /// <summary>Linux and macOS; Windows commits renames with the file system's journal.</summary>
    public void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = open(folder, 0); // O_RDONLY
        if (fd < 0) Fail("open", folder, Marshal.GetLastPInvokeError());
        try
        {
            if (fsync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // Some file systems cannot flush a folder at all; there is nothing to wait for then.
                if (errno is not (EINVAL or EROFS or ENOTSUP_MACOS or ENOTSUP_LINUX)) Fail("fsync", folder, errno);
            }
        }
        finally { close(fd); }
    }

    private static void Fail(string call, string path, int errno)
        => throw new IOException($"{call} {path}: {Marshal.GetPInvokeErrorMessage(errno)} (errno {errno})", errno);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}

/// <summary>
/// Writes that survive a power cut and a full disk: contents go to a new temporary file, are flushed, and are
/// renamed into place, then the folder is flushed so the new name itself is on the disk. The file being replaced
/// is never opened for writing, so a failure leaves it whole. Every flush is checked.
/// </summary>
public static class DurableFile
{
    /// <summary>Writes a new file at <paramref name="path"/> (which must be free or a regular file of ours) and flushes it.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, IFileSync? sync = null)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        (sync ?? FileSync.System).Flush(stream);
    }

    /// <summary>Copies <paramref name="source"/> over <paramref name="destination"/> through a temporary file and a rename.</summary>
    public static void Copy(string source, string destination, IFileSync? sync = null)
    {
        sync ??= FileSync.System;
        string temp = FreeName(destination + ".tmp");
        try
        {
            using (var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            using (var to = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                from.CopyTo(to);
                sync.Flush(to);
            }
            File.Move(temp, destination, true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        sync.FlushFolder(FolderOf(destination));
    }

    /// <summary>
    /// Writes through a temporary file renamed over <paramref name="path"/>, so a reader sees the old or the new file
    /// whole. A symbolic link at <paramref name="path"/> stays: its target is replaced, in the target's own folder.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, IFileSync? sync = null)
    {
        sync ??= FileSync.System;
        string target = WriteTarget(path);
        string temp = FreeName(target + ".tmp");
        try
        {
            Write(temp, bytes, sync);
            File.Move(temp, target, true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        sync.FlushFolder(FolderOf(target));
    }

    /// <summary>Where a write to <paramref name="path"/> lands: the path itself, or the final target of a link there.</summary>
    public static string WriteTarget(string path)
    {
        if (!BoundedFile.IsLink(path)) return path;
        var final = File.ResolveLinkTarget(path, true);
        return final?.FullName ?? path;
    }

    /// <summary><paramref name="wanted"/> when nothing is there or it is a plain file; else a fresh name beside it (never a link's target).</summary>
    public static string FreeName(string wanted)
    {
        bool plain = !Directory.Exists(wanted) && !BoundedFile.IsLink(wanted)
            && (!File.Exists(wanted) || BoundedFile.KindOf(wanted) == BoundedFile.EntryKind.Regular);
        return plain ? wanted : wanted + "-" + Guid.NewGuid().ToString("N")[..8];
    }

    public static void FlushFolder(string folder, IFileSync? sync = null) => (sync ?? FileSync.System).FlushFolder(folder);

    private static string FolderOf(string path) => Path.GetDirectoryName(Path.GetFullPath(path))!;

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path) && !BoundedFile.IsLink(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
