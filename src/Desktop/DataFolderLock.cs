namespace Wavekeeper.Desktop;

/// <summary>
/// One game per data folder: a lock on <see cref="FileName"/> in the folder, held for the whole run. It is the
/// system's own file lock (flock on Unix, a sharing lock on Windows), so the system releases it when the process
/// ends however it ends, and a lock file left by a killed game never blocks the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "wavekeeper.lock";
    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>The lock, or null when another game holds it (<paramref name="inUse"/>) or it cannot be taken, with the reason.</summary>
    public static DataFolderLock? TryTake(string dataFolder, out string? problem, out bool inUse)
    {
        problem = null;
        inUse = false;
        string path = Path.Combine(dataFolder, FileName);
        try
        {
            Directory.CreateDirectory(dataFolder);
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            // A lock held elsewhere: a sharing violation on Windows, the errno of flock's "would block" on Unix (the
            // runtime's HResult). A read-only or full disk is something else, for the path check to name.
            inUse = e is IOException && e.HResult is SharingViolation or WouldBlockLinux or WouldBlockMacOS;
            return null;
        }
    }

    private const int SharingViolation = unchecked((int)0x80070020), WouldBlockLinux = 11, WouldBlockMacOS = 35;

    public void Dispose() => stream.Dispose();
}
