using System.ComponentModel;
using System.Diagnostics;
using Wavekeeper.Platform;

namespace Wavekeeper.Desktop.Services;

/// <summary>Opens a folder with the system's own opener; the path is one argument, never part of a shell command.</summary>
/// <param name="opener">The program that opens the folder; the system's own by default.</param>
public sealed class DesktopFileManager(ILog log, string? opener = null) : IFileManager
{
    private readonly string opener = opener ?? (OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open");

    public bool OpenFolder(string path)
    {
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(path);
        try
        {
            using var process = Process.Start(start);
            if (process == null) return false;
            log.Info($"Opened {path} with {opener}");
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"Could not open {path} with {opener}: {e.Message}");
            return false;
        }
    }
}
