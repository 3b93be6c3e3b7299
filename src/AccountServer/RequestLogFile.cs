using System.Globalization;
using System.Text;
using System.Threading.Channels;

namespace Wavekeeper.AccountServer;

/// <summary>
/// Writes the request log to a file of bounded size: past <c>maxBytes</c> the file becomes FILE.1 (the older
/// ones shift to .2 … and the oldest beyond <c>keptFiles</c> goes), so the log never takes more than about
/// (keptFiles + 1) × maxBytes. Lines are written by one background writer; when requests outrun the disk, lines
/// beyond the queue are dropped and counted rather than holding up requests.
/// </summary>
public sealed class RequestLogFile : ILoggerProvider
{
    private const int QueueLines = 65536;

    private readonly string path;
    private readonly long maxBytes;
    private readonly int keptFiles;
    private readonly Channel<string> lines = Channel.CreateBounded<string>(new BoundedChannelOptions(QueueLines)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.DropWrite,
    });
    private readonly Task writer;
    private long dropped;

    public RequestLogFile(string path, long maxBytes, int keptFiles)
    {
        this.path = Path.GetFullPath(path);
        this.maxBytes = maxBytes;
        this.keptFiles = keptFiles;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
            // Fails now, at start, rather than line by line later.
            using (new FileStream(this.path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new AccountSettingsException(
                $"{AccountSettings.SectionName}:RequestLogPath {this.path} cannot be written: {error.Message}");
        }
        writer = Task.Run(WriteLoopAsync);
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this);

    public void Dispose()
    {
        lines.Writer.TryComplete();
        writer.Wait(TimeSpan.FromSeconds(5));
    }

    private void Enqueue(string line)
    {
        if (!lines.Writer.TryWrite(line)) Interlocked.Increment(ref dropped);
    }

    private async Task WriteLoopAsync()
    {
        var encoding = new UTF8Encoding(false);
        FileStream? file = null;
        try
        {
            while (await lines.Reader.WaitToReadAsync())
            {
                try
                {
                    file ??= Open();
                    while (lines.Reader.TryRead(out var line))
                    {
                        file.Write(encoding.GetBytes(line));
                        if (file.Length >= maxBytes)
                        {
                            file.Dispose();
                            Rotate();
                            file = Open();
                        }
                    }
                    if (Interlocked.Exchange(ref dropped, 0) is var lost and > 0)
                        file.Write(encoding.GetBytes(Stamp() + $" {lost} request log lines dropped: the disk fell behind\n"));
                    file.Flush();
                }
                catch (Exception error) when (error is IOException or UnauthorizedAccessException)
                {
                    // A full or failing disk: the lines of this round are lost, the next round tries again.
                    file?.Dispose();
                    file = null;
                    while (lines.Reader.TryRead(out _)) Interlocked.Increment(ref dropped);
                    await Task.Delay(1000);
                }
            }
        }
        finally
        {
            file?.Dispose();
        }
    }

    private FileStream Open() => new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);

    private void Rotate()
    {
        File.Delete($"{path}.{keptFiles}");
        for (var index = keptFiles - 1; index >= 1; index--)
            if (File.Exists($"{path}.{index}")) File.Move($"{path}.{index}", $"{path}.{index + 1}");
        File.Move(path, path + ".1");
    }

    private static string Stamp() => DateTimeOffset.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);

    private sealed class FileLogger(RequestLogFile file) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var level = logLevel switch
            {
                LogLevel.Information => "info",
                LogLevel.Warning => "warn",
                _ => "fail",
            };
            file.Enqueue($"{Stamp()} {level} {formatter(state, exception)}\n");
        }
    }
}
