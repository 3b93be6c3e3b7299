using System.Runtime.InteropServices;

namespace Wavekeeper.Platform;

/// <summary>
/// Writes that survive a power cut: file contents are flushed to the disk before they are renamed into place,
/// and the folder is flushed after a rename so the new name itself is on the disk.
/// </summary>
public static class DurableFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(true);
    }

    public static void Copy(string source, string destination)
    {
        using (var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read))
        using (var to = new FileStream(destination, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            from.CopyTo(to);
            to.Flush(true);
        }
    }

    /// <summary>Writes through a temporary file renamed over <paramref name="path"/>, so a reader sees the old or the new file whole.</summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = path + ".tmp";
        if (Directory.Exists(temp)) temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        Write(temp, bytes);
        File.Move(temp, path, true);
        FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Flushes a folder's entries (Linux, macOS); Windows commits renames with the file system's journal.</summary>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(folder, 0); // O_RDONLY
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the C library there is nothing more to flush; the file contents already are.
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
