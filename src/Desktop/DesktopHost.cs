using System.Numerics;
using System.Text;
using Raylib_cs;
using Wavekeeper.Desktop.Services;
using Wavekeeper.Desktop.Text;
using Wavekeeper.Game;
using Wavekeeper.Platform;

namespace Wavekeeper.Desktop;

/// <summary>
/// The window and its loop: input → script → fixed simulation steps → audio → drawing → screenshots → reload.
/// The game knows nothing of Raylib; everything Raylib is here and in the renderer.
/// </summary>
public sealed partial class DesktopHost : IScriptTarget, IDisposable
{
    private const double TickSeconds = 1.0 / 60.0;

    private readonly HostOptions options;
    private readonly ScriptRunner? script;
    private readonly DesktopServices services;
    /// <summary>Screenshots for this frame; a required one (asked for by an option or a script) that fails fails the run.</summary>
    private readonly List<(string Path, bool Required)> pendingShots = new();
    private readonly List<Label> labelScratch = new();
    private SceneRenderer renderer = null!;
    private GlyphCache regular = null!, bold = null!;
    private FontSet fonts = FontSet.Approximate;
    private AudioOutput audio = null!;
    private FrameStats stats = null!;
    private FixedStepDriver driver = null!;
    private WindowKeeper? window;
    private bool quit;
    private bool overlay;
    private readonly PointerQueue pointer = new();
    private string? lastDrawError;
    private string? lastFrameError;

    private readonly Action<Scene, GameOptions> buildScene;

    /// <param name="buildScene">The scene builder; the game's by default (another one draws a test scene).</param>
    public DesktopHost(HostOptions options, IReadOnlyList<ScriptStep>? steps, Action<Scene, GameOptions>? buildScene = null)
    {
        this.options = options;
        this.buildScene = buildScene ?? GameSetup.BuildScene;
        services = new DesktopServices(options.DataDir, options.Ads);
        if (steps != null) script = new ScriptRunner(steps);
    }

    public Scene Scene { get; private set; } = null!;
    public ILog Log => services.Log;
    /// <summary>Exit code: 0; 3 after a script step failed; 4 when a requested screenshot could not be written.</summary>
    public int ExitCode { get; private set; }

    public int Run()
    {
        // Read before any window flag is set: the remembered settings include window options (Msaa).
        window = new WindowKeeper(services.DataFolder.Path, Log, options);
        if (NativePreflight.WindowProblem() is string missing)
        {
            Log.Error($"The window cannot be opened: {missing}. The README lists the libraries the game needs.");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(window.StartWidth, window.StartHeight, GameNames.Title + " Wavekeeper");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened.");
            return 1;
        }
        WindowIcon.Apply();
        window.Restore();
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game
        if (ButtonEventHook.TryInstall(pointer, out var noHook)) Log.Info("Pointer: every button event is seen");
        else Log.Info($"Pointer: button state sampled per frame ({noHook})");
        // VSync paces the loop where the driver honours it; the frame cap keeps it from spinning where it does not.
        // Scripted and screenshot runs go as fast as they can.
        if (!options.Deterministic)
        {
            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(hz is >= 30 and <= 500 ? hz : 60);
        }
        Log.Info($"Wavekeeper {services.App.Version}, data folder {services.DataFolder.Path}");

        var fontDir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        regular = LoadFont(Path.Combine(fontDir, "NotoSansSC-Regular.ttf"), out var regularMetrics);
        bold = LoadFont(Path.Combine(fontDir, "NotoSansSC-Bold.ttf"), out var boldMetrics);
        fonts = new FontSet(regularMetrics, boldMetrics);
        renderer = new SceneRenderer(regular, bold);
        audio = new AudioOutput(Log);
        stats = new FrameStats(options.LogFrameTimes);
        NewScene();

        int drawn = 0;
        while (!quit)
        {
            if (Raylib.WindowShouldClose()) break;
            double real = Raylib.GetFrameTime();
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

            Raylib.BeginDrawing();
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            Draw();
            double drawMs = System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            drawn++;
            bool last = options.Frames is int n && drawn >= n;
            if (last && options.Screenshot != null) pendingShots.Add((options.Screenshot, true));
            foreach (var shot in pendingShots)
                if (!WriteScreenshot(shot.Path) && shot.Required && ExitCode == 0) ExitCode = 4;
            pendingShots.Clear();
            Raylib.EndDrawing();
            stats.Add(real, simulated, simulateMs, drawMs);
            if (drawn == 1) Log.Info($"First frame {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after start");

            if (services.DesktopApp.QuitRequested || last || (script?.Finished ?? false)) quit = true;
            if (services.DesktopApp.ReloadRequested) NewScene();
        }
        // However the loop ended (window closed, quit control, end of a run), the game gets to save first.
        Scene.NotifyApplicationQuit();
        return ExitCode;
    }

    private GlyphCache LoadFont(string path, out FontMetrics metrics)
    {
        var bytes = File.ReadAllBytes(path);
        var info = TrueTypeInfo.Read(bytes);
        metrics = info.Metrics;
        var cache = new GlyphCache(bytes, info);
        var ascii = new List<int>();
        for (int c = 0x20; c < 0x7F; c++) ascii.Add(c);
        cache.Ensure(ascii);
        return cache;
    }

    private void NewScene()
    {
        services.DesktopApp.ReloadRequested = false;
        services.DropEvents.ClearListeners(); // the old scene's listeners go with it
        var scene = new Scene(services)
        {
            ScreenWidth = Math.Max(1, Raylib.GetRenderWidth()),
            ScreenHeight = Math.Max(1, Raylib.GetRenderHeight()),
            Fonts = fonts,
        };
        scene.Build(() => buildScene(scene, new GameOptions { DeveloperMode = options.Dev, AccountServer = window?.AccountServer(options) ?? options.AccountServer }));
        Scene = scene;
        driver = new FixedStepDriver(scene);
        pointer.Reset();
        // Rasterise the glyphs of every text the scene already holds in one go, not a page per label later.
        scene.FindAll(labelScratch, includeInactive: true);
        var sb = new StringBuilder();
        foreach (var l in labelScratch) sb.Append(RichText.StripTags(l.text));
        regular.Ensure(sb.ToString());
        bold.Ensure(sb.ToString());
    }

    private void Draw()
    {
        try
        {
            renderer.Draw(Scene, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            lastDrawError = null;
        }
        catch (Exception e)
        {
            // A drawing fault must not end the game or flood the log: report each distinct one once.
            if (e.Message != lastDrawError) Log.Error($"Drawing failed: {e}");
            lastDrawError = e.Message;
            Raylib.EndScissorMode();
        }
        if (overlay) renderer.DrawOverlay(stats.Text + $"  {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} render {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()} view {renderer.View}  glyphs {regular.GlyphCount}/{regular.PageCount}p  textures {renderer.Textures.Count}");
    }

    public void HostKey(string name)
    {
        switch (name)
        {
            case "F3": overlay = !overlay; break;
            case "F11": window?.ToggleFullscreen(); break;
            case "F12":
                pendingShots.Add((Path.Combine(services.DataFolder.Path, "Screenshots", $"wavekeeper-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"), false));
                break;
        }
    }

    public void RequestScreenshot(string path) => pendingShots.Add((path, true));

    public void Quit() => quit = true;

    private bool WriteScreenshot(string path)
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
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        ButtonEventHook.Detach();
        // The frame-time file flushes as it closes; on a full disk that fails, and the rest must still close.
        try { stats?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Frame-time log could not be closed: {e.Message}"); }
        audio?.Dispose();
        renderer?.Dispose();
        regular?.Dispose();
        bold?.Dispose();
        window?.SaveOnClose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        services.Dispose();
    }
}
