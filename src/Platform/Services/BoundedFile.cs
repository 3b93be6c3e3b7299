using System.Runtime.InteropServices;
using System.Text;

namespace Wavekeeper.Platform;

/// <summary>
/// Reads of files a player (or anything else) may have put in the game's way: only regular files are opened, and
/// only up to a size limit, so a FIFO cannot hang the game, and a link to /dev/zero or a huge file cannot fill
/// the memory. The kind of an entry is found without opening it.
/// </summary>
public static class BoundedFile
{
    /// <summary>Saves, backups, imports, drops and scripts: real ones are a few KB.</summary>
    public const long DocumentLimit = 16L * 1024 * 1024;
    /// <summary>The host's own settings file.</summary>
    public const long SettingsLimit = 1024L * 1024;

    public enum EntryKind { Missing, Regular, Directory, Other }

    /// <summary>Why a read was refused or failed, in the player's words; null when it worked.</summary>
    public readonly record struct ReadResult(byte[]? Bytes, EntryKind Kind, string? Problem, bool TooLarge = false, Exception? Failure = null)
    {
        public bool Ok => Bytes != null;

        /// <summary>The bytes as UTF-8 text, a leading byte-order mark skipped.</summary>
        public string Text => Bytes == null ? "" : Encoding.UTF8.GetString(Bytes.AsSpan(Bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? 3 : 0));
    }

    /// <summary>What the entry at <paramref name="path"/> is, links followed to their final target.</summary>
    public static EntryKind KindOf(string path)
    {
        if (Directory.Exists(path)) return EntryKind.Directory;
        var info = new FileInfo(path);
        if (!info.Exists) return IsLink(path) ? EntryKind.Other : EntryKind.Missing; // a dangling link is not a file
        if (OperatingSystem.IsWindows()) return EntryKind.Regular;
        return UnixKind(path) ?? EntryKind.Regular;
    }

    /// <summary>True when the entry itself is a symbolic link (whatever it points at).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    /// <summary>Reads a regular file of at most <paramref name="limit"/> bytes; refuses anything else without reading it.</summary>
    public static ReadResult Read(string path, long limit)
    {
        EntryKind kind;
        long length;
        try
        {
            kind = KindOf(path);
            if (kind == EntryKind.Missing) return new(null, kind, "文件不存在");
            if (kind == EntryKind.Directory) return new(null, kind, "这是一个文件夹，不是文件");
            if (kind == EntryKind.Other) return new(null, kind, "这不是普通文件（设备、管道或失效的链接）");
            // A link's own length is that of its target's name: ask the target.
            var target = IsLink(path) ? File.ResolveLinkTarget(path, true) as FileInfo : null;
            length = (target ?? new FileInfo(path)).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new(null, EntryKind.Other, e.Message, Failure: e);
        }
        if (length > limit) return new(null, kind, $"文件过大（{length / 1024:N0} KB，上限 {limit / 1024:N0} KB）", TooLarge: true);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            // The file may have grown since it was measured (or report no size at all): read on to its end, but
            // never past the limit.
            var buffer = new byte[(int)Math.Min(limit + 1, Math.Max(length + 1, 4096))];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > limit) break;
                    Array.Resize(ref buffer, (int)Math.Min(limit + 1, buffer.Length * 2L));
                }
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > limit) return new(null, kind, $"文件过大（上限 {limit / 1024:N0} KB）", TooLarge: true);
            return new(buffer[..total], kind, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new(null, kind, e.Message, Failure: e);
        }
    }

    // The runtime's own native shim reports the file type the same way on every Unix (Linux, macOS), unlike the
    // C library's stat structure, whose layout differs between systems.
    private static EntryKind? UnixKind(string path)
    {
        const int TypeMask = 0xF000, Regular = 0x8000, Folder = 0x4000;
        try
        {
            var status = new byte[512]; // larger than the shim's structure in any runtime
            if (SystemNative_Stat(path, status) != 0) return EntryKind.Missing;
            int mode = BitConverter.ToInt32(status, 4); // after the Flags field
            return (mode & TypeMask) switch { Regular => EntryKind.Regular, Folder => EntryKind.Directory, _ => EntryKind.Other };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int SystemNative_Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] output);
}
