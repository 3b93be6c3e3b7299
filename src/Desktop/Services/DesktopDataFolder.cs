using Wavekeeper.Platform;

namespace Wavekeeper.Desktop.Services;

/// <summary>The per-user application data folder + "Wavekeeper" (or the folder given on the command line), made on demand.</summary>
public sealed class DesktopDataFolder : IDataFolder
{
    private readonly string path;

    public DesktopDataFolder(string? overridePath)
    {
        path = overridePath != null ? System.IO.Path.GetFullPath(overridePath) : DefaultPath;
    }

    /// <summary>The per-user folder used when none is given.</summary>
    public static string DefaultPath => System.IO.Path.Combine(UserDataRoot(), "Wavekeeper");

    // %APPDATA% on Windows, ~/Library/Application Support on macOS, $XDG_DATA_HOME (~/.local/share) elsewhere.
    private static string UserDataRoot()
    {
        const Environment.SpecialFolderOption noCheck = Environment.SpecialFolderOption.DoNotVerify;
        if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, noCheck);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, noCheck);
        if (OperatingSystem.IsMacOS()) return System.IO.Path.Combine(home, "Library", "Application Support");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg) ? xdg : System.IO.Path.Combine(home, ".local", "share");
    }

    public string Path
    {
        get
        {
            Directory.CreateDirectory(path);
            return path;
        }
    }
}
