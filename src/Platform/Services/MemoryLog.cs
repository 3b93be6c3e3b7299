namespace Wavekeeper.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// A log that keeps its lines (test double) and optionally forwards them; <paramref name="capacity"/> lines fit before
/// its list first grows (a headless host runs long battles whose few lines should not grow it mid-game).
/// </summary>
public sealed class MemoryLog(ILog? forward = null, int capacity = 0) : ILog
{
    private readonly List<(LogLevel Level, string Message)> lines = new(capacity);

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => lines;

    // Background work (a replay being written) may log too.
    private readonly Lock gate = new();

    public void Info(string message) { lock (gate) lines.Add((LogLevel.Info, message)); forward?.Info(message); }
    public void Warning(string message) { lock (gate) lines.Add((LogLevel.Warning, message)); forward?.Warning(message); }
    public void Error(string message) { lock (gate) lines.Add((LogLevel.Error, message)); forward?.Error(message); }

    public bool Contains(string text) => lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));
    public IEnumerable<string> Warnings => lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);
    public IEnumerable<string> Errors => lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public void Clear() => lines.Clear();
}
