namespace Wavekeeper.Platform;

/// <summary>Keys the game reacts to; the host maps the keyboard onto these.</summary>
public enum Key { Escape, Space, Enter, Backspace, Digit1, Digit2, Digit3, Digit4, Digit5, Up, Down, Left, Right }
