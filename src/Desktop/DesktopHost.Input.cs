using System.Text;
using Raylib_cs;
using Wavekeeper.Platform;

namespace Wavekeeper.Desktop;

public sealed partial class DesktopHost
{
    /// <summary>
    /// Hands the input since the last frame to the scene, in the order it came: the pointer through its queue
    /// (so a press and a release within one frame are a tap), keys from the window's queue of presses (so a key
    /// tapped between two frames counts), held keys that repeat, then typed text.
    /// </summary>
    private void ReadInput()
    {
        var scene = Scene.Shown;
        var events = scene.Events;
        var window = Raylib.GetMousePosition();
        var view = renderer.View;
        var p = Letterbox.WindowToCanvas(window, view);
        var button = new PointerFrame(window, Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));
        pointer.Deliver(scene, button, w => Letterbox.WindowToCanvas(w, view));
        float wheel = ButtonEventHook.WheelHooked ? ButtonEventHook.TakeWheel() : Raylib.GetMouseWheelMove();
        if (wheel != 0) scene.QueueInput(() => events.Scroll(p, wheel));

        ReadDroppedFiles(scene);

        pasteChord.BeginFrame(Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl));
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (pasteChord.IsPaste((int)k)) scene.QueueInput(() => events.Paste());
            else if (k is KeyboardKey.F3 or KeyboardKey.F11 or KeyboardKey.F12) HostKey(k.ToString());
            else if (GameKey(k) is Platform.Key key) Key(key);
        }
        pasteChord.EndFrame();
        foreach (var (raylibKey, key) in RepeatingKeys)
            if (Raylib.IsKeyPressedRepeat(raylibKey)) Key(key);
        // Scripts hold keys themselves; the keyboard's state would release them.
        if (script == null)
        {
            HeldKey(Platform.Key.Left, KeyboardKey.Left, KeyboardKey.A);
            HeldKey(Platform.Key.Right, KeyboardKey.Right, KeyboardKey.D);
        }

        StringBuilder? typed = null;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 0x20 && c <= 0x10FFFF && c is not (>= 0xD800 and <= 0xDFFF)) (typed ??= new()).Append(char.ConvertFromUtf32(c));
        if (typed != null)
        {
            string text = typed.ToString();
            // Typed digits and spaces go to a focused field, not to the game's shortcuts.
            scene.QueueInput(() => events.TypeText(text));
        }
    }

    private static readonly (KeyboardKey, Platform.Key)[] RepeatingKeys =
    {
        (KeyboardKey.Backspace, Platform.Key.Backspace), (KeyboardKey.Up, Platform.Key.Up), (KeyboardKey.Down, Platform.Key.Down),
        (KeyboardKey.Left, Platform.Key.Left), (KeyboardKey.Right, Platform.Key.Right),
    };

    private static Platform.Key? GameKey(KeyboardKey k) => k switch
    {
        KeyboardKey.Escape => Platform.Key.Escape,
        KeyboardKey.Space => Platform.Key.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Platform.Key.Enter,
        KeyboardKey.Backspace => Platform.Key.Backspace,
        KeyboardKey.One => Platform.Key.Digit1,
        KeyboardKey.Two => Platform.Key.Digit2,
        KeyboardKey.Three => Platform.Key.Digit3,
        KeyboardKey.Four => Platform.Key.Digit4,
        KeyboardKey.Five => Platform.Key.Digit5,
        KeyboardKey.Up => Platform.Key.Up,
        KeyboardKey.Down => Platform.Key.Down,
        KeyboardKey.Left => Platform.Key.Left,
        KeyboardKey.Right => Platform.Key.Right,
        _ => null,
    };

    private void Key(Platform.Key key)
    {
        var scene = Scene.Shown;
        var events = scene.Events;
        // While a field has the focus, the keys that also type (digits, space) are text, not commands.
        if (events.Focused != null && key is Platform.Key.Space or >= Platform.Key.Digit1 and <= Platform.Key.Digit5) return;
        scene.QueueInput(() => events.KeyDown(key));
    }

    private unsafe void ReadDroppedFiles(Scene scene)
    {
        if (!Raylib.IsFileDropped()) return;
        var list = Raylib.LoadDroppedFiles();
        var paths = new List<string>((int)list.Count);
        try
        {
            for (int i = 0; i < list.Count; i++)
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is string path) paths.Add(path);
        }
        finally { Raylib.UnloadDroppedFiles(list); }
        // A file dropped on a replay being watched is not opened meanwhile.
        if (scene != Scene) return;
        scene.QueueInput(() => services.DropEvents.Raise(paths));
    }

    /// <summary>Steering keys: an arrow, or its letter unless a field has the focus (the letter is typed there).</summary>
    private void HeldKey(Platform.Key key, KeyboardKey arrow, KeyboardKey letter)
    {
        var scene = Scene.Shown;
        var events = scene.Events;
        bool down = Raylib.IsKeyDown(arrow) || (events.Focused == null && Raylib.IsKeyDown(letter));
        if (down != events.IsKeyHeld(key)) scene.QueueInput(() => events.SetKeyHeld(key, down));
    }
}
