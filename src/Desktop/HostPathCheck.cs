namespace Wavekeeper.Desktop;

/// <summary>
/// Checks the paths of the options before the window opens, so that a mistyped path ends the run with a clear
/// message (exit code 2) instead of an exception halfway through: the data folder must be a folder the game can
/// write in, the frame-time log and the screenshot files that can be created, the script a file that can be read.
/// </summary>
public static class HostPathCheck
{
    /// <param name="defaultDataDir">The data folder used when no --data-dir is given.</param>
    /// <returns>Null when every path is usable, else what is wrong.</returns>
    public static string? Check(HostOptions options, string defaultDataDir)
    {
        return Folder("--data-dir", options.DataDir ?? defaultDataDir)
            ?? OutputFile("--log-frame-times", options.LogFrameTimes)
            ?? OutputFile("--log-compiles", options.LogCompiles)
            ?? OutputFile("--screenshot", options.Screenshot)
            ?? InputFile("--script", options.Script);
    }

    private static string? Folder(string option, string path)
    {
        if (!TryFullPath(option, path, out var full, out var error)) return error;
        if (File.Exists(full)) return $"{option} {full} is a file, not a folder";
        try
        {
            Directory.CreateDirectory(full);
            // Creating and removing a file is the one sure test of write access (permissions, read-only mounts).
            var probe = Path.Combine(full, ".wavekeeper-write-test-" + Environment.ProcessId);
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{option} {full}: the folder cannot be written ({e.Message})";
        }
    }

    private static string? OutputFile(string option, string? path)
    {
        if (path == null) return null;
        if (!TryFullPath(option, path, out var full, out var error)) return error;
        if (Directory.Exists(full)) return $"{option} {full} is a folder, not a file";
        var dir = Path.GetDirectoryName(full);
        if (dir == null) return $"{option} {full}: not a file path";
        if (File.Exists(dir)) return $"{option} {full} cannot be written: {dir} is a file, not a folder";
        if (Folder(option, dir) is { } folderError) return folderError;
        if (File.Exists(full))
        {
            try { using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { } }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"{option} {full}: the file cannot be written ({e.Message})"; }
        }
        return null;
    }

    private static string? InputFile(string option, string? path)
    {
        if (path == null) return null;
        if (!TryFullPath(option, path, out var full, out var error)) return error;
        if (Directory.Exists(full)) return $"{option} {full} is a folder, not a file";
        if (!File.Exists(full)) return $"{option} {full}: no such file";
        // Opening a FIFO for reading would wait for a writer for ever; a device is no script either.
        if (Wavekeeper.Platform.BoundedFile.KindOf(full) != Wavekeeper.Platform.BoundedFile.EntryKind.Regular) return $"{option} {full} is not a regular file";
        if (new FileInfo(full).Length > Wavekeeper.Platform.BoundedFile.DocumentLimit) return $"{option} {full} is too large for a script";
        try { using (new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) { } }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"{option} {full}: the file cannot be read ({e.Message})"; }
        return null;
    }

    private static bool TryFullPath(string option, string path, out string full, out string? error)
    {
        error = null;
        try
        {
            full = Path.GetFullPath(path);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            full = path;
            error = $"{option} {path}: not a valid path ({e.Message})";
            return false;
        }
    }
}
