using System.Numerics;
using System.Text;
using Raylib_cs;
using Wavekeeper.Desktop.Rendering;
using Wavekeeper.Desktop.Services;
using Wavekeeper.Desktop.Text;
using Wavekeeper.Game;
using Wavekeeper.Platform;

namespace Wavekeeper.Desktop;

/// <summary>
/// The window and its loop: input → script → fixed simulation steps → audio → drawing → screenshots → reload.
/// The game knows nothing of Raylib; everything Raylib is here and in the renderer.
/// </summary>
public sealed class DesktopHost : IScriptTarget, IDisposable
{
    private const double TickSeconds = 1.0 / 60.0;
    /// <summary>An unchanged frame is drawn again after this many frames all the same.</summary>
    private const int RepresentEvery = 30;

    private readonly HostOptions options;
    private readonly ScriptRunner? script;
    private readonly DesktopServices services;
    private readonly List<string> pendingShots = new();
    private SceneRenderer renderer = null!;
    private GlyphCache regular = null!, bold = null!;
    private AudioOutput audio = null!;
    private FrameStats stats = null!;
    private FixedStepDriver driver = null!;
    private bool quit;
    private bool wasFocused;
    private int framesKept;
    private bool overlay;
    private bool pointerDown;
    private Vector2 lastPointer = new(float.NaN);
    private string? lastDrawError;
    private string? lastFrameError;

    private readonly Action<Scene, GameOptions> buildScene;

    /// <param name="buildScene">The scene builder; the game's by default (another one draws a test scene).</param>
    public DesktopHost(HostOptions options, IReadOnlyList<ScriptStep>? steps, Action<Scene, GameOptions>? buildScene = null)
    {
        this.options = options;
        this.buildScene = buildScene ?? GameSetup.BuildScene;
        services = new DesktopServices(options.DataDir);
        if (steps != null) script = new ScriptRunner(steps);
    }

    public Scene Scene { get; private set; } = null!;
    public ILog Log => services.Log;
    /// <summary>Exit code: 0, or 3 after a script step failed.</summary>
    public int ExitCode { get; private set; }

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint; // off by default: it doubles a frame's cost on software GL
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, GameNames.Title + " Wavekeeper");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened.");
            return 1;
        }
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game
        // VSync paces the loop where the driver honours it; the pacer sleeps where it does not (Raylib's own frame
        // cap ends each wait in a busy loop), and slows down in the background. Scripted and screenshot runs go as
        // fast as they can.
        var pacer = new FramePacer(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        Log.Info($"Wavekeeper {services.App.Version}, data folder {services.DataFolder.Path}");

        var fontDir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        var frame = new DrawList();
        regular = LoadFont(Path.Combine(fontDir, "NotoSansSC-Regular.ttf"), frame);
        bold = LoadFont(Path.Combine(fontDir, "NotoSansSC-Bold.ttf"), frame);
        renderer = new SceneRenderer(regular, bold, frame);
        audio = new AudioOutput(Log);
        stats = new FrameStats(options.LogFrameTimes);
        NewScene();

        int drawn = 0;
        long previousStart = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!quit)
        {
            if (Raylib.WindowShouldClose()) break;
            long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
            double real = (frameStart - previousStart) / (double)System.Diagnostics.Stopwatch.Frequency;
            previousStart = frameStart;
            double step = options.Deterministic ? TickSeconds : real;

            Scene.ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
            Scene.ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
            ReadInput();
            if (script != null)
            {
                try { script.Frame(this); }
                catch (ScriptException e)
                {
                    Log.Error("Script: " + e.Message);
                    ExitCode = 3;
                    break;
                }
            }
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            int simulated = 0;
            try { simulated = driver.Advance(step); }
            catch (Exception e)
            {
                // The scene guards its components; a fault past that must still not close the window mid-game.
                if (e.Message != lastFrameError) Log.Error($"Frame failed: {e}");
                lastFrameError = e.Message;
            }
            double simulateMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            audio.Pump(Scene.Audio, step);

            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            bool recorded = Record();
            double recordMs = System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            drawn++;
            bool last = options.Frames is int n && drawn >= n;
            if (last && options.Screenshot != null) pendingShots.Add(options.Screenshot);
            // A frame the same as the one on screen is not drawn again (an idle screen costs next to nothing);
            // now and then it is, in case the window system lost the picture.
            bool minimised = Raylib.IsWindowMinimized();
            bool focused = Raylib.IsWindowFocused() && !minimised;
            bool present = options.Deterministic || !recorded || overlay || pendingShots.Count > 0 || !renderer.FrameUnchanged
                || focused != wasFocused || ++framesKept >= RepresentEvery;
            // Nothing of a minimised window is seen, and some systems hold its swap until it is shown again.
            if (minimised && !options.Deterministic && pendingShots.Count == 0) present = false;
            wasFocused = focused;
            double drawMs, presentMs = 0;
            if (present)
            {
                framesKept = 0;
                Raylib.BeginDrawing();
                Submit();
                drawMs = System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
                foreach (var shot in pendingShots) WriteScreenshot(shot);
                pendingShots.Clear();
                long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
                Raylib.EndDrawing(); // flushes the last batch and swaps
                presentMs = System.Diagnostics.Stopwatch.GetElapsedTime(t2).TotalMilliseconds;
            }
            else
            {
                drawMs = System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
                Raylib.PollInputEvents();
            }
            double frameMs = System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            stats.Add(frameMs, real, simulated, simulateMs, drawMs, presentMs, renderer.Frame.SubmittedQuads, renderer.Frame.DrawCalls, recordMs);

            if (services.DesktopApp.QuitRequested || last || (script?.Finished ?? false)) quit = true;
            if (services.DesktopApp.ReloadRequested) NewScene();
            if (!options.Deterministic && !quit)
            {
                double interval = pacer.IntervalFor(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
                FramePacer.WaitUntil(pacer.NextDeadline(frameStart, interval), () => audio.Pump(Scene.Audio, 0));
            }
        }
        return ExitCode;
    }

    /// <summary>A font face with its ASCII glyphs loaded; its pages serve the frame's rectangles too.</summary>
    public static GlyphCache LoadFont(string path, DrawList frame)
    {
        var bytes = File.ReadAllBytes(path);
        var cache = new GlyphCache(bytes, TrueTypeInfo.Read(bytes), frame);
        var ascii = new List<int>();
        for (int c = 0x20; c < 0x7F; c++) ascii.Add(c);
        cache.Ensure(ascii);
        return cache;
    }

    private void NewScene()
    {
        services.DesktopApp.ReloadRequested = false;
        var scene = new Scene(services)
        {
            ScreenWidth = Math.Max(1, Raylib.GetRenderWidth()),
            ScreenHeight = Math.Max(1, Raylib.GetRenderHeight()),
        };
        scene.Build(() => buildScene(scene, new GameOptions { DeveloperMode = options.Dev }));
        Scene = scene;
        driver = new FixedStepDriver(scene);
        pointerDown = false;
        // Upload the pictures and rasterise the glyphs now, in one go, rather than in the first frames that show them.
        renderer.Warm(scene, buildScene == (Action<Scene, GameOptions>)GameSetup.BuildScene ? SceneRenderer.SpritesIn(GameArt.Shared) : []);
    }

    /// <summary>Records the frame; false when that failed (what was recorded is still drawn).</summary>
    private bool Record()
    {
        try
        {
            renderer.Record(Scene, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            lastDrawError = null;
            return true;
        }
        catch (Exception e)
        {
            // A drawing fault must not end the game or flood the log: report each distinct one once.
            if (e.Message != lastDrawError) Log.Error($"Drawing failed: {e}");
            lastDrawError = e.Message;
            return false;
        }
    }

    private void Submit()
    {
        renderer.Submit();
        if (overlay) renderer.DrawOverlay(stats.Text + $"  quads {renderer.Frame.SubmittedQuads} (+{renderer.Frame.SkippedQuads} covered)  calls {renderer.Frame.DrawCalls}  {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} render {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()} view {renderer.View}  glyphs {regular.GlyphCount}/{regular.PageCount}p  textures {renderer.Textures.Count}/{renderer.Textures.PageCount}p");
    }

    // ---- input -------------------------------------------------------------------------------------------

    private void ReadInput()
    {
        var scene = Scene;
        var events = scene.Events;
        var p = Letterbox.WindowToCanvas(Raylib.GetMousePosition(), renderer.View);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            pointerDown = true;
            scene.QueueInput(() => events.PointerDown(p));
        }
        else if (p != lastPointer) scene.QueueInput(() => events.PointerMove(p));
        if (pointerDown && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            pointerDown = false;
            scene.QueueInput(() => events.PointerUp(p));
        }
        lastPointer = p;
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) scene.QueueInput(() => events.Scroll(p, wheel));

        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V)) scene.QueueInput(() => events.Paste());
        Key(KeyboardKey.Escape, Platform.Key.Escape);
        Key(KeyboardKey.Space, Platform.Key.Space);
        Key(KeyboardKey.Enter, Platform.Key.Enter);
        Key(KeyboardKey.KpEnter, Platform.Key.Enter);
        Key(KeyboardKey.Backspace, Platform.Key.Backspace, repeat: true);
        Key(KeyboardKey.One, Platform.Key.Digit1);
        Key(KeyboardKey.Two, Platform.Key.Digit2);
        Key(KeyboardKey.Three, Platform.Key.Digit3);
        Key(KeyboardKey.Four, Platform.Key.Digit4);
        Key(KeyboardKey.Five, Platform.Key.Digit5);
        Key(KeyboardKey.Up, Platform.Key.Up, repeat: true);
        Key(KeyboardKey.Down, Platform.Key.Down, repeat: true);
        Key(KeyboardKey.Left, Platform.Key.Left, repeat: true);
        Key(KeyboardKey.Right, Platform.Key.Right, repeat: true);
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) HostKey("F3");
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) HostKey("F11");
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) HostKey("F12");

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

    private void Key(KeyboardKey raylibKey, Platform.Key key, bool repeat = false)
    {
        if (!Raylib.IsKeyPressed(raylibKey) && !(repeat && Raylib.IsKeyPressedRepeat(raylibKey))) return;
        var events = Scene.Events;
        // While a field has the focus, the keys that also type (digits, space) are text, not commands.
        if (events.Focused != null && key is Platform.Key.Space or >= Platform.Key.Digit1 and <= Platform.Key.Digit5) return;
        Scene.QueueInput(() => events.KeyDown(key));
    }

    public void HostKey(string name)
    {
        switch (name)
        {
            case "F3": overlay = !overlay; break;
            case "F11": Raylib.ToggleBorderlessWindowed(); break;
            case "F12":
                pendingShots.Add(Path.Combine(services.DataFolder.Path, "Screenshots", $"wavekeeper-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
                break;
        }
    }

    public void RequestScreenshot(string path) => pendingShots.Add(path);

    public void Quit() => quit = true;

    private void WriteScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rlgl.DrawRenderBatchActive(); // what is still batched is not in the framebuffer yet
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"Screenshot {full}");
            else Log.Error($"Screenshot could not be written: {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot could not be written to {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        stats?.Dispose();
        audio?.Dispose();
        renderer?.Dispose();
        regular?.Dispose();
        bold?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        services.Dispose();
    }
}
