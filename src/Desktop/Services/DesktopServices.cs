/*
 * Builds one set of desktop services and exposes them through the platform interfaces, with
 * concrete properties beside some of them for the host. The constructor wires the services that
 * depend on the data folder, log or ad mode; property initialisers create the rest. The owner
 * disposes the set once nothing uses it.
 */
using Wavekeeper.Platform;

namespace Wavekeeper.Desktop.Services;

/// <summary>The real device services of the desktop.</summary>
public sealed class DesktopServices : IServices, IDisposable
{
    /// <param name="logToFile">False keeps the log on the console only (a window that must write nothing).</param>
    public DesktopServices(string? dataDir, AdMode adMode = AdMode.Ready, bool logToFile = true)
    {
        // Order matters: the log needs the folder's path, and the services built after it take the
        // log.
        var folder = new DesktopDataFolder(dataDir);
        DataFolder = folder;
        DesktopLog = new DesktopLog(folder.Path, toFile: logToFile);
        Clipboard = new RaylibClipboard(DesktopLog);
        DeviceId = new DesktopDeviceId(folder, DesktopLog);
        // Already set, since property initialisers run before the constructor body; HttpSend
        // returns this same instance.
        Http = DesktopHttp;
        RewardedVideo = new DesktopRewardedVideo(adMode, DesktopLog);
        FileManager = new DesktopFileManager(DesktopLog);
    }

    public DesktopLog DesktopLog { get; }
    public DesktopApp DesktopApp { get; } = new();
    public DesktopHttp DesktopHttp { get; } = new();

    public ILog Log => DesktopLog;
    public IRandomSource Random { get; } = new SystemRandomSource();
    public ILocalClock Clock { get; } = new DesktopClock();
    public IDataFolder DataFolder { get; }
    public IClipboard Clipboard { get; }
    public IDeviceId DeviceId { get; }
    public IHttpGet Http { get; }
    public IHttpSend HttpSend => DesktopHttp;
    public IAppControl App => DesktopApp;
    public IRewardedVideo RewardedVideo { get; }
    public IFileManager FileManager { get; }
    public FileDropEvents DropEvents { get; } = new();
    public IFileDrop FileDrop => DropEvents;

    public void Dispose()
    {
        DesktopHttp.Dispose();
        DesktopLog.Dispose();
    }
}
