using System.Text.Json;
using System.Text.Json.Serialization;
using Wavekeeper.Platform;

namespace Wavekeeper.Desktop;

/// <summary>
/// What the host remembers between runs, in host-settings.json beside the saves: the window's size, position and
/// full-screen state, plus host options that are not the game's (multisampling, the account server's address).
/// The game's own settings live in its save, not here.
/// </summary>
public sealed record HostSettings
{
    public const string FileName = "host-settings.json";
    /// <summary>No monitor is larger than this; a remembered side beyond it is a broken file, not a window.</summary>
    public const int MinWidth = 180, MinHeight = 320, MaxSide = 8192;
    /// <summary>Room left on a monitor for the title bar and a task bar (the monitor's work area is not known here).</summary>
    public const int MonitorMargin = 80;
    // Window positions may be negative (a monitor left of the main one), but not absurdly far out.
    private const int MaxOffset = 65536;

    // Settable rather than init: the JSON source generator sets init-only members all at once and so would turn
    // a member missing from the file into 0 instead of its default.
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>Top-left corner of the window on the desktop; null lets the system place it.</summary>
    public int? X { get; set; }
    public int? Y { get; set; }
    public bool Fullscreen { get; set; }
    public bool Msaa { get; set; }
    public string AccountServer { get; set; } = "";

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>The file's settings; defaults, with a log line saying why, when it is missing or cannot be used.</summary>
    public static HostSettings Load(string dataFolder, ILog log)
    {
        string path = PathIn(dataFolder);
        // Only a regular file of a sane size is read: a FIFO would hang the start, a huge file fill the memory.
        var file = BoundedFile.Read(path, BoundedFile.SettingsLimit);
        if (file.Kind == BoundedFile.EntryKind.Missing)
        {
            log.Info($"Host settings: no {FileName} yet, using the defaults.");
            return new HostSettings();
        }
        if (!file.Ok)
        {
            log.Warning($"Host settings: {path} is not read ({file.Problem}); using the defaults.");
            return new HostSettings();
        }
        try
        {
            var read = JsonSerializer.Deserialize(file.Text, HostSettingsJson.Default.HostSettings);
            if (read == null) throw new JsonException("the file holds null");
            string? problem = read.Problem();
            if (problem == null) return read;
            log.Warning($"Host settings: {path} is not usable ({problem}); using the defaults.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Warning($"Host settings: {path} cannot be read ({e.Message}); using the defaults.");
        }
        return new HostSettings();
    }

    /// <summary>Writes the file through a temporary one and a rename, so a crash never leaves half a file.</summary>
    public bool Save(string dataFolder, ILog log)
    {
        string path = PathIn(dataFolder);
        try
        {
            Directory.CreateDirectory(dataFolder);
            DurableFile.Replace(path, JsonSerializer.SerializeToUtf8Bytes(this, HostSettingsJson.Default.HostSettings));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Warning($"Host settings could not be written to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Why these values cannot be applied, or null when they can.</summary>
    public string? Problem()
    {
        if (Width is < MinWidth or > MaxSide || Height is < MinHeight or > MaxSide)
            return $"window size {Width}x{Height} is outside {MinWidth}x{MinHeight} to {MaxSide}x{MaxSide}";
        if (X.HasValue != Y.HasValue) return "the position needs both X and Y";
        if (X is < -MaxOffset or > MaxOffset || Y is < -MaxOffset or > MaxOffset) return $"position {X},{Y} is far off any desktop";
        if (AccountServer == null) return "AccountServer is null";
        if (AccountServer.Length > 0 && !IsServerAddress(AccountServer)) return $"AccountServer '{AccountServer}' is not an http or https address";
        return null;
    }

    /// <summary>An account server's base address: absolute, http or https.</summary>
    public static bool IsServerAddress(string address)
        => Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The size the window opens at: the command line's when it names one, else the remembered one.</summary>
    public (int Width, int Height) StartSize(HostOptions options)
        => options.SizeGiven ? (options.Width, options.Height) : (Width, Height);

    /// <summary>
    /// The window size shown whole on a monitor of the given size: scaled down, proportions kept, when it is
    /// larger than the monitor less <see cref="MonitorMargin"/>; never below the minimum size.
    /// </summary>
    public static (int Width, int Height) FitSize(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (width, height); // the system did not say
        double scale = Math.Min(1.0, Math.Min((monitorWidth - MonitorMargin) / (double)width, (monitorHeight - MonitorMargin) / (double)height));
        if (scale >= 1.0) return (width, height);
        return (Math.Max(MinWidth, (int)(width * scale)), Math.Max(MinHeight, (int)(height * scale)));
    }

    /// <summary>
    /// Whether a window at the remembered position would show at least a grip of its title bar on one of the
    /// monitors (x, y, width, height); a monitor that was unplugged since must not swallow the window.
    /// </summary>
    public bool PositionVisibleOn(IEnumerable<(int X, int Y, int Width, int Height)> monitors)
    {
        if (X is not int x || Y is not int y) return false;
        const int grip = 48;
        return monitors.Any(m => x + Width - grip >= m.X && x + grip <= m.X + m.Width && y >= m.Y && y + grip <= m.Y + m.Height);
    }
}

[JsonSourceGenerationOptions(WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(HostSettings))]
internal sealed partial class HostSettingsJson : JsonSerializerContext;
