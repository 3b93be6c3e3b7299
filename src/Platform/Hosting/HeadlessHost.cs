using System.Numerics;

namespace Wavekeeper.Platform;

/// <summary>
/// Runs a scene with no window: a deterministic fixed-step clock, test doubles for every service, and helpers
/// to tap controls by name. The scene is built by the given function (the game's scene builder), and rebuilt
/// when the game asks for a reload.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly Action<Scene> buildScene;

    /// <param name="fonts">Metrics to lay labels out with (the real fonts' in tests that measure texts).</param>
    public HeadlessHost(Action<Scene> buildScene, TestServices? services = null, FontSet? fonts = null)
    {
        this.buildScene = buildScene;
        Fonts = fonts ?? FontSet.Approximate;
        Services = services ?? new TestServices();
        Scene = CreateScene();
        Driver = new FixedStepDriver(Scene);
    }

    public TestServices Services { get; }
    public FontSet Fonts { get; }
    public Scene Scene { get; private set; }
    public FixedStepDriver Driver { get; private set; }
    public MemoryLog Log => Services.MemoryLog;

    private Scene CreateScene()
    {
        Services.FakeFileDrop.ClearListeners();
        var scene = new Scene(Services) { Fonts = Fonts };
        scene.Build(() => buildScene(scene));
        return scene;
    }

    /// <summary>Runs n ticks of 1/60 s real time (two frames per tick at double speed).</summary>
    public void Step(int ticks = 1)
    {
        for (int i = 0; i < ticks; i++)
        {
            var shown = Scene.Shown;
            if (shown != Scene) Scene.Visit!.Advance(Driver.TickSeconds);
            else Driver.RunTick();
            // Audio positions follow real time, as the sound card would pull them.
            shown.Audio.Advance((int)(shown.Audio.SampleRate * Driver.TickSeconds));
            if (Services.FakeApp.ReloadRequested)
            {
                Services.FakeApp.ReloadRequested = false;
                Scene = CreateScene();
                Driver = new FixedStepDriver(Scene);
            }
        }
    }

    /// <summary>Runs ticks until the given real seconds have passed.</summary>
    public void RunSeconds(float realSeconds) => Step((int)MathF.Ceiling(realSeconds / Driver.TickSeconds - 1e-4f));

    /// <summary>The scene the input helpers act on: a visit's while one is shown (see <see cref="SceneVisit"/>).</summary>
    public Scene Shown => Scene.Shown;

    /// <summary>Finds a live object by name, active or not.</summary>
    public GameObject? Find(string name) => Shown.FindIncludingInactive(name);

    /// <summary>Taps the named control in the next frame's input phase and runs that frame. False when it could not be tapped.</summary>
    public bool Tap(string name)
    {
        var go = Shown.Find(name);
        if (go == null) return false;
        bool tapped = false;
        Shown.QueueInput(() => tapped = Shown.Events.Tap(go));
        Step();
        return tapped;
    }

    /// <summary>Drops files on the window in the next frame's input phase and runs that frame.</summary>
    public void Drop(params string[] paths)
    {
        Shown.QueueInput(() => Services.FakeFileDrop.Raise(paths));
        Step();
    }

    /// <summary>Presses and releases at a canvas point in one frame.</summary>
    public void TapAt(Vector2 canvasPoint)
    {
        Shown.QueueInput(() => { Shown.Events.PointerDown(canvasPoint); Shown.Events.PointerUp(canvasPoint); });
        Step();
    }

    /// <summary>The centre of the named active object's rectangle in canvas units, or null.</summary>
    public Vector2? CenterOf(string name)
    {
        var rt = Shown.Find(name)?.GetComponent<RectTransform>();
        if (rt == null) return null;
        var (min, size) = rt.WorldRect;
        return min + size * 0.5f;
    }

    /// <summary>
    /// Puts the pointer down at the centre of the named control (through the real hit test) in the next frame and
    /// runs that frame. False when the control is not found or something else lies on top of it.
    /// </summary>
    public bool Press(string name)
    {
        var go = Shown.Find(name);
        if (go == null || CenterOf(name) is not Vector2 at) return false;
        bool hitIt = false;
        Shown.QueueInput(() =>
        {
            Shown.Events.PointerDown(at);
            for (var t = Shown.Events.HitTest(at)?.transform; t != null; t = t.parent)
                if (t.gameObject == go) { hitIt = true; break; }
        });
        Step();
        return hitIt;
    }

    /// <summary>Moves the held pointer to a canvas point in the next frame and runs it.</summary>
    public void MovePointer(Vector2 canvasPoint)
    {
        Shown.QueueInput(() => Shown.Events.PointerMove(canvasPoint));
        Step();
    }

    /// <summary>Releases the pointer where it is (or at the given point) in the next frame and runs it.</summary>
    public void Release(Vector2? canvasPoint = null)
    {
        Shown.QueueInput(() =>
        {
            var at = canvasPoint ?? Shown.Events.PointerPosition ?? Shown.Events.LastPointerPosition ?? Vector2.Zero;
            Shown.Events.PointerUp(at);
        });
        Step();
    }

    /// <summary>
    /// Presses the named control, keeps holding it, and releases it in the input phase of the frame that starts
    /// <paramref name="seconds"/> of real time (rounded up to whole ticks, at least one) after the press. False as for <see cref="Press"/>.
    /// </summary>
    public bool Hold(string name, float seconds)
    {
        if (Shown.Find(name) == null || CenterOf(name) == null) return false;
        int ticks = Math.Max(1, (int)MathF.Ceiling(seconds / Driver.TickSeconds - 1e-4f));
        bool hit = Press(name);
        Step(ticks - 1);
        Release();
        return hit;
    }

    /// <summary>Presses the named control, drags by <paramref name="delta"/> canvas units in even steps (one frame each) and releases.</summary>
    public bool Drag(string name, Vector2 delta, int steps = 5)
    {
        if (CenterOf(name) is not Vector2 from) return false;
        bool hit = Press(name);
        steps = Math.Max(1, steps);
        for (int i = 1; i <= steps; i++) MovePointer(from + delta * (i / (float)steps));
        Release(from + delta);
        return hit;
    }

    /// <summary>Types text into the focused field in the next frame and runs it.</summary>
    public void Type(string text)
    {
        Shown.QueueInput(() => Shown.Events.TypeText(text));
        Step();
    }

    /// <summary>Presses a key in the next frame and runs it.</summary>
    public void PressKey(Key key)
    {
        Shown.QueueInput(() => Shown.Events.KeyDown(key));
        Step();
    }

    /// <summary>Pastes the test clipboard into the focused field in the next frame and runs it.</summary>
    public void Paste()
    {
        Shown.QueueInput(() => Shown.Events.Paste());
        Step();
    }

    /// <summary>Turns the mouse wheel over the named control in the next frame and runs it.</summary>
    public bool Scroll(string name, float delta)
    {
        if (CenterOf(name) is not Vector2 at) return false;
        Shown.QueueInput(() => Shown.Events.Scroll(at, delta));
        Step();
        return true;
    }

    public void Dispose() => Services.Dispose();
}
