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

    public DesktopLog(string dataFolder, long maxBytes = 2 * 1024 * 1024, bool console = true)
    {
        file = Path.Combine(dataFolder, "logs", "wavekeeper.log");
        this.maxBytes = maxBytes;
        this.console = console;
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
            if (fileFailed) return;
            try
            {
                if (writer == null) Open();
                writer!.WriteLine(line);
                if (writer.BaseStream.Length > maxBytes) Rotate();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The game goes on without a log file rather than failing on every line.
                fileFailed = true;
                Console.Error.WriteLine($"Log file {file} cannot be written: {e.Message}");
            }
        }
    }

    private void Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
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

    public void Dispose()
    {
        lock (gate) { writer?.Dispose(); writer = null; }
    }
}
