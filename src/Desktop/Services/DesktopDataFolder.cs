using Wavekeeper.Platform;

namespace Wavekeeper.Desktop.Services;

/// <summary>The per-user application data folder + "Wavekeeper" (or the folder given on the command line), made on demand.</summary>
public sealed class DesktopDataFolder : IDataFolder
{
    private readonly string path;

    public DesktopDataFolder(string? overridePath)
    {
        path = overridePath != null
            ? System.IO.Path.GetFullPath(overridePath)
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Wavekeeper");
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
