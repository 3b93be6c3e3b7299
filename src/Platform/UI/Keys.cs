namespace Wavekeeper.Platform;

/// <summary>Keys the game reacts to; the host maps the keyboard onto these (Ctrl+V goes to <see cref="EventSystem.Paste"/>).</summary>
public enum Key { Escape, Space, Enter, Backspace, Digit1, Digit2, Digit3, Digit4, Digit5, Up, Down, Left, Right, F3, F11, F12, Tab, Delete }
