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
public sealed partial class DesktopHost : IScriptTarget, IDisposable
{
    private const double TickSeconds = 1.0 / 60.0;
    /// <summary>
    /// An unchanged frame is drawn again after this many seconds all the same, in case the window system lost the
    /// picture. Each such present of a full-size window costs tens of milliseconds on software GL, so twice a
    /// second it made an idle game cost more than a tenth of a core.
    /// </summary>
    private const double RepresentAfterSeconds = 3.0;
    /// <summary>
    /// The same where the window system says when it lost the picture (the refresh callback on Linux): drawn again
    /// at once then, and on this long timer only as a last resort. At 1080 x 1920 on software GL the 3 s timer alone
    /// kept an idle title at about 7 % of a core.
    /// </summary>
    private const double RepresentAfterSecondsWithDamageEvents = 30.0;

    private readonly HostOptions options;
    private readonly ScriptRunner? script;
    private readonly DesktopServices services;
    /// <summary>Screenshots for this frame; a required one (asked for by an option or a script) that fails fails the run.</summary>
    private readonly List<(string Path, bool Required)> pendingShots = new();
    private SceneRenderer renderer = null!;
    private GlyphCache regular = null!, bold = null!;
    private FontSet fonts = FontSet.Approximate;
    private AudioOutput audio = null!;
    private FrameStats stats = null!;
    private FixedStepDriver driver = null!;
    private WindowKeeper? window;
    private bool quit;
    private bool wasFocused;
    private double keptSeconds;
    private bool overlay;
    private readonly PointerQueue pointer = new();
    private readonly PasteChord pasteChord = new();
    private string? lastDrawError;
    private string? lastFrameError;
    private Scene? lastShown;
    /// <summary>The code warm-up's outcome, set by its thread and logged by the frame.</summary>
    private volatile CodeWarmer.Result? warmedUp;

    private readonly Action<Scene, GameOptions> buildScene;

    /// <summary>False for a window that must leave the data folder as it found it (another game is using it).</summary>
    private readonly bool writesFiles;

    /// <param name="buildScene">The scene builder; the game's by default (another one draws a test scene).</param>
    /// <param name="writesFiles">False: no log file, no window settings, no frame-time log, no F12 screenshots.</param>
    public DesktopHost(HostOptions options, IReadOnlyList<ScriptStep>? steps, Action<Scene, GameOptions>? buildScene = null, bool writesFiles = true)
    {
        this.options = options;
        this.buildScene = buildScene ?? GameSetup.BuildScene;
        this.writesFiles = writesFiles;
        services = new DesktopServices(options.DataDir, options.Ads, logToFile: writesFiles);
        if (steps != null) script = new ScriptRunner(steps);
    }

    public Scene Scene { get; private set; } = null!;
    public ILog Log => services.Log;
    /// <summary>Exit code: 0; 3 after a script step failed; 4 when a requested screenshot could not be written.</summary>
    public int ExitCode { get; private set; }

    public int Run()
    {
        using var compiles = writesFiles && options.LogCompiles != null ? new CompileLog() : null;
        try { return Loop(compiles); }
        finally { WriteCompileLog(compiles); }
    }

    private void WriteCompileLog(CompileLog? compiles)
    {
        if (compiles == null) return;
        try { compiles.WriteTo(options.LogCompiles!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Compile log {options.LogCompiles} could not be written: {e.Message}"); }
    }

    private int Loop(CompileLog? compiles)
    {
        // The first battle and the first save would otherwise compile their code on the frames that start and
        // end the battle (tens of milliseconds each); the title and the window's opening give it time to compile.
        if (buildScene == (Action<Scene, GameOptions>)GameSetup.BuildScene)
            CodeWarmer.Start([typeof(GameSetup).Assembly, typeof(Scene).Assembly, typeof(DesktopHost).Assembly], GameSetup.WarmUp, r => warmedUp = r);
        // Read before any window flag is set: the remembered settings include window options (Msaa).
        window = new WindowKeeper(services.DataFolder.Path, Log, options);
        if (NativePreflight.WindowProblem() is string missing)
        {
            Log.Error($"The window cannot be opened: {missing}. The README lists the libraries the game needs.");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint;
        // Multisampling is off unless asked for (--msaa, or Msaa in the host settings): it doubles a frame's cost on software GL.
        if (options.Msaa || window.Settings.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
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
        if (ButtonEventHook.TryInstall(pointer, pasteChord, out var noHook))
            Log.Info("Pointer: every button event is seen" + (ButtonEventHook.KeysHooked ? "; keys with their modifiers" : "")
                + (ButtonEventHook.RefreshHooked ? "; the window system's redraw requests" : ""));
        else Log.Info($"Pointer: button state sampled per frame ({noHook})");
        // VSync paces the loop where the driver honours it; the pacer sleeps where it does not (Raylib's own frame
        // cap ends each wait in a busy loop), and slows down in the background. Scripted and screenshot runs go as
        // fast as they can.
        var pacer = new FramePacer(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        Log.Info($"Wavekeeper {services.App.Version}, data folder {services.DataFolder.Path}");

        var fontDir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        var frame = new DrawList();
        regular = LoadFont(Path.Combine(fontDir, "NotoSansSC-Regular.ttf"), frame, out var regularMetrics);
        // The bold face holds only the game's own characters; the regular one draws whatever else a bold text has.
        bold = LoadFont(Path.Combine(fontDir, "NotoSansSC-Bold.ttf"), frame, out var boldMetrics, fallback: regular);
        fonts = new FontSet(regularMetrics, new FallbackFontMetrics(boldMetrics, regularMetrics));
        renderer = new SceneRenderer(regular, bold, frame);
        // A multisampled window cannot take a copy from a plain offscreen buffer: its backdrop is drawn each frame.
        if (!(options.Msaa || window.Settings.Msaa)) renderer.Backdrop = new BackdropCache();
        audio = new AudioOutput(Log);
        stats = new FrameStats(writesFiles ? options.LogFrameTimes : null, Log);
        NewScene();

        int drawn = 0;
        long previousStart = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!quit)
        {
            // The close button asks the game first: it saves, and may ask the player (saves failing) instead.
            if (Raylib.WindowShouldClose() && (Scene.CloseRequested?.Invoke() ?? true)) break;
            long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
            double frameCpuStart = stats.Logging ? ThreadCpu.Milliseconds() : 0;
            compiles?.MarkFrame();
            double real = (frameStart - previousStart) / (double)System.Diagnostics.Stopwatch.Frequency;
            previousStart = frameStart;
            double step = options.Deterministic ? TickSeconds : real;

            // A visiting scene (a replay) takes the window's input, time, sound and picture while it is on.
            var shown = Scene.Shown;
            if (shown != lastShown)
            {
                lastShown = shown;
                pointer.Reset();
            }
            shown.ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
            shown.ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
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
            try { simulated = shown == Scene ? driver.Advance(step) : Scene.Visit!.Advance(step); }
            catch (Exception e)
            {
                // The scene guards its components; a fault past that must still not close the window mid-game.
                if (e.Message != lastFrameError) Log.Error($"Frame failed: {e}");
                lastFrameError = e.Message;
            }
            double simulateMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            audio.Pump(shown.Audio, step);

            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            bool recorded = Record();
            double recordMs = System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            drawn++;
            bool last = options.Frames is int n && drawn >= n;
            if (last && options.Screenshot != null) pendingShots.Add((options.Screenshot, true));
            // A frame the same as the one on screen is not drawn again (an idle screen costs next to nothing);
            // now and then it is, in case the window system lost the picture.
            bool minimised = Raylib.IsWindowMinimized();
            bool focused = Raylib.IsWindowFocused() && !minimised;
            bool present = options.Deterministic || !recorded || overlay || pendingShots.Count > 0 || !renderer.FrameUnchanged
                || focused != wasFocused || ButtonEventHook.TakeDamage()
                || (keptSeconds += real) >= (ButtonEventHook.RefreshHooked ? RepresentAfterSecondsWithDamageEvents : RepresentAfterSeconds);
            // Nothing of a minimised window is seen, and some systems hold its swap until it is shown again.
            if (minimised && !options.Deterministic && pendingShots.Count == 0) present = false;
            wasFocused = focused;
            double drawMs, presentMs = 0;
            if (present)
            {
                keptSeconds = 0;
                Raylib.BeginDrawing();
                Submit();
                drawMs = System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
                foreach (var shot in pendingShots)
                    if (!WriteScreenshot(shot.Path) && shot.Required && ExitCode == 0) ExitCode = 4;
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
            if (compiles != null) NoteCacheGrowth(compiles);
            stats.Add(frameMs, real, simulated, simulateMs, drawMs, presentMs, renderer.Frame.SubmittedQuads, renderer.Frame.DrawCalls, recordMs,
                stats.Logging ? ThreadCpu.Milliseconds() - frameCpuStart : 0);
            if (warmedUp is { } warm)
            {
                warmedUp = null;
                Log.Info($"Code warm-up: {warm.Methods} methods prepared ahead in {warm.Elapsed.TotalMilliseconds:F0} ms"
                    + (warm.Failed > 0 ? $", {warm.Failed} could not be" : "") + (warm.WorkError != null ? $"; the save's warm-up failed: {warm.WorkError}" : ""));
            }
            if (drawn == 1) Log.Info($"First frame {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after start");

            if (services.DesktopApp.QuitRequested || last || (script?.Finished ?? false)) quit = true;
            if (services.DesktopApp.ReloadRequested) NewScene();
            if (!options.Deterministic && !quit)
            {
                double interval = pacer.IntervalFor(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
                FramePacer.WaitUntil(pacer.NextDeadline(frameStart, interval), () => audio.Pump(Scene.Shown.Audio, 0));
            }
        }
        if (renderer.Backdrop is { } kept)
            Log.Info($"Backdrop kept: drawn {kept.Redraws} times, still quads composed over it {kept.Compositions} times");
        // However the loop ended (window closed, quit control, end of a run), the game gets to save first.
        Scene.NotifyApplicationQuit();
        return ExitCode;
    }

    private (int Glyphs, int Textures) cachesSeen;

    /// <summary>For the compile log: the frames that drew glyphs or uploaded pictures for the first time.</summary>
    private void NoteCacheGrowth(CompileLog compiles)
    {
        var now = (regular.GlyphCount + bold.GlyphCount, renderer.Textures.Count);
        if (now.Item1 > cachesSeen.Glyphs) compiles.Note("glyphs", $"{now.Item1 - cachesSeen.Glyphs} new");
        if (now.Item2 > cachesSeen.Textures) compiles.Note("textures", $"{now.Item2 - cachesSeen.Textures} new");
        cachesSeen = now;
    }

    /// <summary>A font face with its ASCII glyphs loaded; its pages serve the frame's rectangles too.</summary>
    public static GlyphCache LoadFont(string path, DrawList frame, out FontMetrics metrics, GlyphCache? fallback = null)
    {
        var bytes = File.ReadAllBytes(path);
        var info = TrueTypeInfo.Read(bytes);
        metrics = info.Metrics;
        var cache = new GlyphCache(bytes, info, frame, fallback);
        var ascii = new System.Text.StringBuilder();
        for (int c = 0x20; c < 0x7F; c++) ascii.Append((char)c);
        // Numbers are drawn outlined: their outlines go on the first page beside the digits themselves, so that a
        // damage number draws from one page (with its outline on a later page, every number was two draw calls).
        cache.EnsureOutlines(ascii.ToString());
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
        scene.Build(() => buildScene(scene, new GameOptions { DeveloperMode = options.Dev, Forecast = true, AccountServer = window?.AccountServer(options) ?? options.AccountServer }));
        Scene = scene;
        driver = new FixedStepDriver(scene);
        pointer.Reset();
        // Upload the pictures and rasterise the glyphs now, in one go, rather than in the first frames that show them.
        bool game = buildScene == (Action<Scene, GameOptions>)GameSetup.BuildScene;
        renderer.Warm(scene, game ? SceneRenderer.SpritesIn(GameArt.Shared) : [], game ? NamesShownInBattle() : null);
    }

    /// <summary>The display names a battle shows when they come up (cast cards, heroes, enemies).</summary>
    public static IEnumerable<string> NamesShownInBattle()
    {
        for (int id = 1; id <= 12; id++)
        {
            yield return GameNames.SpellCard(id);
            yield return GameNames.Hero(id);
        }
        for (int id = 0; id <= 18; id++) yield return GameNames.Enemy(id);
        yield return GameNames.Enemy(1001);
    }

    /// <summary>Records the frame; false when that failed (what was recorded is still drawn).</summary>
    private bool Record()
    {
        try
        {
            renderer.Record(Scene.Shown, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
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
        if (overlay) renderer.DrawOverlay(stats.Text + $"  quads {renderer.Frame.SubmittedQuads} (+{renderer.Frame.SkippedQuads} covered, +{renderer.Frame.KeptQuads} kept with the backdrop)  calls {renderer.Frame.DrawCalls}  {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} render {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()} view {renderer.View}  glyphs {regular.GlyphCount}/{regular.PageCount}p  textures {renderer.Textures.Count}/{renderer.Textures.PageCount}p");
    }

    public void HostKey(string name)
    {
        switch (name)
        {
            case "F3": overlay = !overlay; break;
            case "F11": window?.ToggleFullscreen(); break;
            case "F12" when writesFiles:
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
        if (writesFiles) window?.SaveOnClose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        services.Dispose();
    }
}
