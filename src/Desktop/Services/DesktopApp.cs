using System.Reflection;
using Wavekeeper.Platform;

namespace Wavekeeper.Desktop.Services;

/// <summary>Version text, quitting and scene reloads; the host loop reads the requests at the end of each frame.</summary>
public sealed class DesktopApp : IAppControl
{
    public string Version { get; } = ReadVersion();
    public bool QuitRequested { get; private set; }
    public bool ReloadRequested { get; set; }

    public void Quit() => QuitRequested = true;
    public void ReloadScene() => ReloadRequested = true;

    private static string ReadVersion()
    {
        var v = typeof(DesktopApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        int plus = v.IndexOf('+'); // drop the source revision the SDK appends
        return plus > 0 ? v[..plus] : v;
    }
}
