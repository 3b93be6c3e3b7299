using Raylib_cs;
using Wavekeeper.Platform;

namespace Wavekeeper.Desktop;

/// <summary>
/// Opens the window as it was left (size, position, full screen) and writes its state back when the host closes.
/// Full screen is the borderless window of F11; while it is on, the windowed size and position seen last are kept.
/// </summary>
public sealed class WindowKeeper
{
    private readonly string dataFolder;
    private readonly ILog log;
    private HostSettings settings;

    public WindowKeeper(string dataFolder, ILog log, HostOptions options)
    {
        this.dataFolder = dataFolder;
        this.log = log;
        settings = HostSettings.Load(dataFolder, log);
        (StartWidth, StartHeight) = settings.StartSize(options);
    }

    public HostSettings Settings => settings;

    /// <summary>
    /// The account server the game talks to: the command line's address, which is then remembered for the next
    /// runs, else the remembered one; null when neither names one.
    /// </summary>
    public string? AccountServer(HostOptions options)
    {
        if (options.AccountServer != null) settings = settings with { AccountServer = options.AccountServer };
        return settings.AccountServer.Length > 0 ? settings.AccountServer : null;
    }
    public int StartWidth { get; }
    public int StartHeight { get; }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// After the window opened: no larger than its monitor, back to the remembered position when a monitor still
    /// shows it, and to full screen.
    /// </summary>
    public void Restore()
    {
        int monitor = Raylib.GetCurrentMonitor();
        var (width, height) = HostSettings.FitSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (width != Raylib.GetScreenWidth() || height != Raylib.GetScreenHeight())
        {
            log.Info($"Window: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} does not fit the monitor; {width}x{height} instead.");
            Raylib.SetWindowSize(width, height);
        }
        if (settings.X is int x && settings.Y is int y)
        {
            var monitors = Enumerable.Range(0, Raylib.GetMonitorCount()).Select(m =>
            {
                var at = Raylib.GetMonitorPosition(m);
                return ((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            }).ToList();
            if (settings.PositionVisibleOn(monitors)) Raylib.SetWindowPosition(x, y);
            else log.Info($"Host settings: position {x},{y} is on no monitor now; the system places the window.");
        }
        if (settings.Fullscreen && !IsFullscreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>F11: the windowed bounds are noted before the window covers the screen.</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen) NoteWindowedBounds();
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Writes the state of the still-open window to the settings file.</summary>
    public void SaveOnClose()
    {
        if (!Raylib.IsWindowReady()) return;
        bool fullscreen = IsFullscreen;
        if (!fullscreen) NoteWindowedBounds();
        settings = settings with { Fullscreen = fullscreen };
        settings.Save(dataFolder, log);
    }

    private void NoteWindowedBounds()
    {
        if (Raylib.IsWindowMinimized()) return;
        var at = Raylib.GetWindowPosition();
        var next = settings with
        {
            Width = Math.Clamp(Raylib.GetScreenWidth(), HostSettings.MinWidth, HostSettings.MaxSide),
            Height = Math.Clamp(Raylib.GetScreenHeight(), HostSettings.MinHeight, HostSettings.MaxSide),
            X = (int)at.X,
            Y = (int)at.Y,
        };
        if (next.Problem() == null) settings = next;
    }
}
