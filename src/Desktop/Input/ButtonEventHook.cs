using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Wavekeeper.Desktop;

/// <summary>
/// Raylib keeps only the button's state per frame, so a press and a release that arrive in one event poll (a
/// touchpad tap, a remote desktop, a slow frame) leave no trace in it. Its GLFW layer does see each event: on
/// Linux, where the shipped raylib library carries its symbol table, this hook finds GLFW's
/// glfwSetMouseButtonCallback there and puts a callback in front of raylib's own, which records every left-button
/// event with the pointer's position at that moment and then hands the event on to raylib unchanged; the wheel is
/// hooked the same way, since raylib keeps only the last wheel step of a frame. The window's refresh callback
/// (raylib sets none) tells the host when the window system has lost the picture (an expose), so an unchanged
/// frame need not be presented again on a timer to be safe. It checks
/// that each callback it replaced is raylib's; when anything does not match (another platform, a stripped or
/// different library) it installs nothing and the host falls back to the per-frame edges.
/// </summary>
public static unsafe class ButtonEventHook
{
    private static PointerQueue? target;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previousButton;
    private static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> previousScroll;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> previousKey;
    private static PasteChord? keyTarget;
    private static double wheel;
    private static volatile bool damaged;

    private static bool installed;

    /// <summary>True when the wheel is hooked too: <see cref="TakeWheel"/> then counts every wheel step.</summary>
    public static bool WheelHooked { get; private set; }

    /// <summary>True when the window system's requests to draw the window again reach <see cref="TakeDamage"/>.</summary>
    public static bool RefreshHooked { get; private set; }

    /// <summary>True when key events reach <see cref="PasteChord.Record"/> with their modifiers.</summary>
    public static bool KeysHooked { get; private set; }

    /// <summary>Installs the hook for the open window; false (with the reason) when it cannot be done safely.</summary>
    public static bool TryInstall(PointerQueue queue, PasteChord keys, out string reason)
    {
        reason = "";
        if (installed) { target = queue; keyTarget = keys; return true; }
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) { reason = "only on 64-bit Linux"; return false; }
        try
        {
            var path = LoadedLibraryPath("libraylib.so");
            if (path == null) { reason = "raylib library not found among the loaded ones"; return false; }
            var symbols = ElfSymbols.ReadFunctions(File.ReadAllBytes(path), "GetWindowHandle",
                "glfwSetMouseButtonCallback", "MouseButtonCallback", "glfwSetScrollCallback", "MouseScrollCallback",
                "glfwSetKeyCallback", "KeyCallback", "glfwSetWindowRefreshCallback");
            if (symbols.Count < 5) { reason = "raylib library without the GLFW symbols"; return false; }
            var lib = NativeLibrary.Load(path);
            long baseAddress = NativeLibrary.GetExport(lib, "GetWindowHandle") - (long)symbols["GetWindowHandle"];
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) { reason = "no window"; return false; }

            // Each setter returns the callback it replaces: it must be raylib's, else it goes back at once.
            IntPtr Chain(string setter, string raylibCallback, IntPtr ours)
            {
                if (!symbols.ContainsKey(setter) || !symbols.ContainsKey(raylibCallback)) return IntPtr.Zero;
                var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(baseAddress + (long)symbols[setter]);
                var old = set(window, ours);
                if (old == (IntPtr)(baseAddress + (long)symbols[raylibCallback])) return old;
                set(window, old);
                return IntPtr.Zero;
            }
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> onButton = &OnButton;
            var button = Chain("glfwSetMouseButtonCallback", "MouseButtonCallback", (IntPtr)onButton);
            if (button == IntPtr.Zero) { reason = "the window's button callback is not raylib's"; return false; }
            previousButton = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)button;
            delegate* unmanaged[Cdecl]<IntPtr, double, double, void> onScroll = &OnScroll;
            previousScroll = (delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)Chain("glfwSetScrollCallback", "MouseScrollCallback", (IntPtr)onScroll);
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> onKey = &OnKey;
            previousKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)Chain("glfwSetKeyCallback", "KeyCallback", (IntPtr)onKey);
            if (symbols.TryGetValue("glfwSetWindowRefreshCallback", out var refreshSetter))
            {
                // raylib sets no refresh callback; if someone else has, theirs goes back and the timer stays.
                var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(baseAddress + (long)refreshSetter);
                delegate* unmanaged[Cdecl]<IntPtr, void> onRefresh = &OnRefresh;
                var old = set(window, (IntPtr)onRefresh);
                if (old == IntPtr.Zero) RefreshHooked = true;
                else set(window, old);
            }
            target = queue;
            keyTarget = keys;
            installed = true;
            WheelHooked = previousScroll != null;
            KeysHooked = previousKey != null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or KeyNotFoundException or ArgumentOutOfRangeException or OverflowException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>Stops recording (the window is closing); raylib's callbacks keep working behind the hook.</summary>
    public static void Detach()
    {
        target = null;
        keyTarget = null;
    }

    /// <summary>The wheel steps since the last call (raylib keeps only the last step of a frame).</summary>
    public static float TakeWheel()
    {
        float w = (float)wheel;
        wheel = 0;
        return w;
    }

    /// <summary>True once after the window system asked for the window to be drawn again.</summary>
    public static bool TakeDamage()
    {
        if (!damaged) return false;
        damaged = false;
        return true;
    }

    // GLFW calls these on the main thread inside the event poll; raylib's pointer position is up to date with the
    // cursor events before each one. Nothing may unwind into native code.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        try
        {
            if (button == 0 && action is 0 or 1) target?.Record(action == 1, Raylib.GetMousePosition());
        }
        catch (Exception) { }
        if (previousButton != null) previousButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnScroll(IntPtr window, double x, double y)
    {
        if (target != null && double.IsFinite(y)) wheel += y;
        if (previousScroll != null) previousScroll(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        try { keyTarget?.Record(key, action, mods); }
        catch (Exception) { }
        if (previousKey != null) previousKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRefresh(IntPtr window) => damaged = true;

    private static string? LoadedLibraryPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash >= 0 && line.EndsWith("/" + fileName, StringComparison.Ordinal)) return line[slash..];
        }
        return null;
    }
}

/// <summary>The addresses (relative to the load base) of named functions in a 64-bit little-endian ELF file's symbol table.</summary>
public static class ElfSymbols
{
    public static Dictionary<string, ulong> ReadFunctions(byte[] elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var s = elf.AsSpan();
        if (s.Length < 64 || s[0] != 0x7F || s[1] != 'E' || s[2] != 'L' || s[3] != 'F' || s[4] != 2 || s[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3C..]);
        var wanted = new HashSet<string>(names);
        for (int i = 0; i < shnum; i++)
        {
            var sh = s.Slice(checked((int)(shoff + i * shentsize)), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            var symtab = Section(s, sh);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]);
            var strtab = Section(s, s.Slice(checked((int)(shoff + link * shentsize)), 64));
            for (int at = 0; at + 24 <= symtab.Length; at += 24)
            {
                var sym = symtab.Slice(at, 24);
                if ((sym[4] & 0xF) != 2) continue; // STT_FUNC
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0) continue;
                var name = CString(strtab, (int)BinaryPrimitives.ReadUInt32LittleEndian(sym));
                if (wanted.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> elf, ReadOnlySpan<byte> header)
        => elf.Slice(checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[24..])), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[32..])));

    private static string CString(ReadOnlySpan<byte> table, int offset)
    {
        if (offset < 0 || offset >= table.Length) return "";
        int end = table[offset..].IndexOf((byte)0);
        return System.Text.Encoding.ASCII.GetString(end < 0 ? table[offset..] : table.Slice(offset, end));
    }
}
