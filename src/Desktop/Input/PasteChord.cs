namespace Wavekeeper.Desktop;

/// <summary>
/// Tells which presses of V in a frame's key queue were Ctrl+V. The window's key events carry their modifiers
/// (<see cref="ButtonEventHook"/> records them where it can hook the key callback); without them, a Ctrl pressed
/// earlier in the same queue counts, as does a Ctrl still held. Reading only whether Ctrl is held when the frame
/// starts misses a quick chord whose Ctrl is released before then.
/// </summary>
public sealed class PasteChord
{
    // Key codes as the window reports them (GLFW's, which raylib's KeyboardKey shares).
    public const int KeyV = 86, KeyLeftControl = 341, KeyRightControl = 345;
    public const int ModControl = 0x0002;

    // Whether each V press seen by the key callback, in order, had Ctrl among its modifiers.
    private readonly Queue<bool> pressesOfV = new();
    private bool ctrlInQueue, ctrlHeld;

    /// <summary>A key event from the window's callback (press = action 1), with its modifier bits.</summary>
    public void Record(int key, int action, int mods)
    {
        // A frame that never reads its queue must not let stale presses pile up.
        if (key == KeyV && action == 1 && pressesOfV.Count < 64) pressesOfV.Enqueue((mods & ModControl) != 0);
    }

    /// <summary>Starts a frame's pass over the key queue; <paramref name="ctrlHeldNow"/> is the keyboard's state.</summary>
    public void BeginFrame(bool ctrlHeldNow)
    {
        ctrlHeld = ctrlHeldNow;
        ctrlInQueue = false;
    }

    /// <summary>The next key of the frame's queue: true when it is a V pressed with Ctrl.</summary>
    public bool IsPaste(int key)
    {
        if (key is KeyLeftControl or KeyRightControl) ctrlInQueue = true;
        if (key != KeyV) return false;
        if (pressesOfV.TryDequeue(out bool withCtrl)) return withCtrl;
        return ctrlInQueue || ctrlHeld;
    }

    /// <summary>Ends the frame's pass: presses the queue did not deliver are forgotten.</summary>
    public void EndFrame() => pressesOfV.Clear();
}
