using Wavekeeper.Platform;

namespace Wavekeeper.Desktop.Services;

/// <summary>Log lines to the console and to logs/wavekeeper.log in the data folder (kept below a size by rotation).</summary>
public sealed class DesktopLog : ILog, IDisposable
{
    private readonly long maxBytes;
    private readonly bool console;
    private readonly object gate = new();
    private readonly string file;
    private StreamWriter? writer;
    private bool fileFailed;
    private bool disposed;

    public DesktopLog(string dataFolder, long maxBytes = 2 * 1024 * 1024, bool console = true, bool toFile = true)
    {
        file = Path.Combine(dataFolder, "logs", "wavekeeper.log");
        this.maxBytes = maxBytes;
        this.console = console;
        fileFailed = !toFile;
    }

    public string FilePath => file;

    public void Info(string message) => Write("INFO", message);
    public void Warning(string message) => Write("WARN", message);
    public void Error(string message) => Write("ERROR", message);

    private void Write(string level, string message)
    {
        string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level} {message}";
        lock (gate)
        {
            if (console) (level == "ERROR" ? Console.Error : Console.Out).WriteLine(line);
            if (fileFailed || disposed) return;
            try
            {
                if (writer == null) Open();
                writer!.WriteLine(line);
                if (writer.BaseStream.Length > maxBytes) Rotate();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // The game goes on without a log file rather than failing on every line (a full disk, a lost drive).
                fileFailed = true;
                Console.Error.WriteLine($"Log file {file} cannot be written: {e.Message}");
                Close();
            }
        }
    }

    private void Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // A FIFO or device in the log's place would block the game at its first line.
        if (BoundedFile.KindOf(file) is not (BoundedFile.EntryKind.Missing or BoundedFile.EntryKind.Regular))
            throw new IOException("not a regular file");
        var stream = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        writer = new StreamWriter(stream) { AutoFlush = true };
        if (stream.Length > maxBytes) Rotate();
    }

    // One older generation is kept: wavekeeper.log.1.
    private void Rotate()
    {
        writer?.Dispose();
        writer = null;
        File.Move(file, file + ".1", overwrite: true);
        Open();
    }

    // Closing flushes what is still buffered; on a full disk that fails again, and must not end the program.
    private void Close()
    {
        var w = writer;
        writer = null;
        if (w == null) return;
        try { w.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!fileFailed) Console.Error.WriteLine($"Log file {file} could not be closed cleanly: {e.Message}");
            fileFailed = true;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            Close();
        }
    }
}
