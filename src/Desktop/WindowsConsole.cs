using System.Runtime.InteropServices;
using System.Text;

namespace Wavekeeper.Desktop;

/// <summary>
/// Console text on Windows. The game is a windowed program, so Windows gives it no console: started from one, it
/// writes nowhere until it attaches to the console it was started from. And the console's code page (437, 936...)
/// turns most Chinese into '?', so text goes to a console as UTF-16 (WriteConsoleW, which shows any character the
/// console's font has, without changing the code page the console keeps after the game), and to a file or pipe
/// as UTF-8, the encoding of the log file. Elsewhere nothing changes.
/// </summary>
public static partial class WindowsConsole
{
    private const uint AttachParentProcess = unchecked((uint)-1);
    private const int StdOutputHandle = -11;
    private const int StdErrorHandle = -12;

    private static bool prepared;

    /// <summary>
    /// Call before the first console output. <paramref name="attachToParent"/>: for runs that print and end (help,
    /// a refused option): a game that stays attached would be ended with the console window it came from.
    /// </summary>
    public static void Prepare(bool attachToParent)
    {
        if (!OperatingSystem.IsWindows() || prepared) return;
        bool noHandles = GetStdHandle(StdOutputHandle) == 0 && GetStdHandle(StdErrorHandle) == 0;
        // Without handles (double-clicked, or started from a console without redirection) there is nothing to set:
        // reading the redirection state now would keep it stale after a later attach.
        if (noHandles && !(attachToParent && AttachConsole(AttachParentProcess))) return;
        prepared = true;

        bool outToFile = Console.IsOutputRedirected, errorToFile = Console.IsErrorRedirected;
        if (!outToFile || !errorToFile) Console.OutputEncoding = Encoding.Unicode;
        if (outToFile) Console.SetOut(Utf8Writer(Console.OpenStandardOutput()));
        if (errorToFile) Console.SetError(Utf8Writer(Console.OpenStandardError()));
    }

    private static StreamWriter Utf8Writer(Stream stream) => new(stream, new UTF8Encoding(false)) { AutoFlush = true };

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int handle);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);
}
