using Wavekeeper.Platform;

namespace Wavekeeper.Desktop.Services;

/// <summary>The system clipboard through the window; a failure reads as null or false, never as an exception.</summary>
public sealed class RaylibClipboard(ILog log) : IClipboard
{
    public string? GetText()
    {
        try { return Raylib_cs.Raylib.GetClipboardText_(); }
        catch (Exception e) { log.Warning($"Clipboard read failed: {e.Message}"); return null; }
    }

    public bool SetText(string text)
    {
        try { Raylib_cs.Raylib.SetClipboardText(text ?? ""); return true; }
        catch (Exception e) { log.Warning($"Clipboard write failed: {e.Message}"); return false; }
    }
}
