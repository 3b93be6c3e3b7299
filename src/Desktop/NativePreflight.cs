using System.Runtime.InteropServices;

namespace Wavekeeper.Desktop;

/// <summary>
/// What Raylib's window layer needs on Linux, checked before the window is opened: without an X display, the X11
/// client library or an OpenGL library, InitWindow crashes the process instead of failing, so the player would
/// see no message at all.
/// </summary>
public static class NativePreflight
{
    /// <summary>Why the window cannot be opened here, or null when nothing is known to be missing.</summary>
    public static string? WindowProblem()
        => OperatingSystem.IsLinux() ? LinuxWindowProblem(Environment.GetEnvironmentVariable, CanLoad) : null;

    public static string? LinuxWindowProblem(Func<string, string?> environment, Func<string, bool> canLoad)
    {
        if (string.IsNullOrEmpty(environment("DISPLAY")))
            return "there is no X display (DISPLAY is not set; a Wayland desktop provides one through XWayland)";
        if (!canLoad("libX11.so.6"))
            return "the X11 library libX11.so.6 is missing (Debian and Ubuntu: apt-get install libx11-6)";
        if (!canLoad("libGLX.so.0") && !canLoad("libGL.so.1"))
            return "no OpenGL library, libGLX.so.0 or libGL.so.1, is installed (Debian and Ubuntu: apt-get install libgl1)";
        return null;
    }

    private static bool CanLoad(string library)
    {
        if (!NativeLibrary.TryLoad(library, out var handle)) return false;
        NativeLibrary.Free(handle);
        return true;
    }
}
