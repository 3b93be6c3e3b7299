using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Wavekeeper.Desktop;
using Wavekeeper.Desktop.Rendering;
using Wavekeeper.Game;
using Wavekeeper.Platform;

// Render benchmark: records the frames of a Lunatic wave-300 battle (five rank-4 Lv-1000 heroes casting every
// card as soon as it is ready) through the game's renderer, then draws the recorded frames again and again in a
// window and prints quads, draw calls and milliseconds per frame (the swap included, as the game's frames have
// it). Run it under Xvfb for software GL:
//   xvfb-run -a -s "-screen 0 1080x1920x24" taskset -c 0-7 dotnet run -c Release --project bench/Render.Bench -- --size 1080x1920
// Options: --size WxH (540x960), --frames N recorded frames (600), --passes N replays of them (3), --msaa,
// --screen battle|main|title (which screen's frames: the battle by default), --fill-detail (where the fill goes),
// --first-wave (the first Easy wave of a new game, the battle the window script fights, instead of Lunatic 300),
// --screenshot FILE.png (the last recorded frame, to compare two builds pixel for pixel), --no-backdrop-cache (draw
// the covering background every frame instead of copying it from where it is kept drawn, as the window does
// unless multisampling).
int width = 540, height = 960, frames = 600, passes = 3;
bool msaa = false, fillDetail = false, backdropCache = true, firstWave = false;
string screen = "battle";
string? shot = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--size" when i + 1 < args.Length:
            var wh = args[++i].Split('x');
            width = int.Parse(wh[0], CultureInfo.InvariantCulture);
            height = int.Parse(wh[1], CultureInfo.InvariantCulture);
            break;
        case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--passes" when i + 1 < args.Length: passes = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--msaa": msaa = true; break;
        case "--fill-detail": fillDetail = true; break;
        case "--no-backdrop-cache": backdropCache = false; break;
        case "--first-wave": firstWave = true; break;
        case "--screenshot" when i + 1 < args.Length: shot = args[++i]; break;
        case "--screen" when i + 1 < args.Length && args[i + 1] is "battle" or "main" or "title": screen = args[++i]; break;
        default:
            Console.Error.WriteLine("usage: Render.Bench [--size WxH] [--frames N] [--passes N] [--msaa] [--screen battle|main|title] [--fill-detail] [--first-wave] [--screenshot FILE.png] [--no-backdrop-cache]");
            return 2;
    }
}

// The first pass only warms up; the figures come from the passes after it.
if (passes < 2 || frames < 1)
{
    Console.Error.WriteLine("Render.Bench: --passes needs at least 2 (the first one warms up) and --frames at least 1");
    return 2;
}

// The software rasteriser's thread count (LP_NUM_THREADS, or by default one per processor the bench may use).
Console.WriteLine($"software GL threads: {Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? $"the driver's own count ({Environment.ProcessorCount} processors)"}");
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
Raylib.InitWindow(width, height, "Render.Bench");
if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window (run under xvfb-run)"); return 1; }
Raylib.SetTargetFPS(0);

var fontDir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
var frame = new DrawList();
var regular = DesktopHost.LoadFont(Path.Combine(fontDir, "NotoSansSC-Regular.ttf"), frame, out _);
var bold = DesktopHost.LoadFont(Path.Combine(fontDir, "NotoSansSC-Bold.ttf"), frame, out _, fallback: regular);
var renderer = new SceneRenderer(regular, bold, frame);
var backdrop = backdropCache && !msaa ? new BackdropCache() : null;

// The battle, as the headless battle benchmark sets it up.
using var host = new HeadlessHost(s => GameSetup.BuildScene(s, new GameOptions()));
host.Scene.ScreenWidth = width;
host.Scene.ScreenHeight = height;
// Pictures and glyphs loaded at the moment and in the order the window loads them (as the scene is built, before
// its first frame), so that the glyph pages, and so the draw calls, are the window's.
var load = Stopwatch.StartNew();
renderer.Warm(host.Scene, SceneRenderer.SpritesIn(GameArt.Shared), DesktopHost.NamesShownInBattle());
Console.WriteLine($"warm-up (pictures and glyphs): {load.Elapsed.TotalMilliseconds:F0} ms");
host.Step();
if (screen != "title") UI.useMain.NewGame(); // from the title to the main screen
host.Step();
// A new game opens the basic-controls lesson; a player closes it, as the window's battle scripts do.
if (Help.TeachPanel is { activeInHierarchy: true }) { host.Tap("Close"); host.Step(); }
var data = UI.gameData;
// The first Easy wave as a new game meets it (the window's battle script), or the crowded Lunatic wave.
if (!firstWave)
{
    data.NowHard = 4;
    data.NowWave = 300;
    data.Set2 = 0;
    data.GameStage = 8; // no lessons
    Array.Clear(data.HeroSet);
    int[] lineup = { 3, 6, 7, 9, 12 };
    for (int k = 0; k < lineup.Length; k++)
    {
        data.HeroSet[k + 1] = lineup[k];
        data.HeroRank[lineup[k]] = 4;
        data.HeroLv[lineup[k]] = 1000;
    }
    Array.Clear(Damage.BombCD);
}
bool battle = screen == "battle";
if (battle) UI.useEnemySpawner.BattleStart();

void Fight()
{
    if (!battle || firstWave) { host.Step(); return; }
    Damage.Life = Damage.LifeMax;
    for (int k = 1; k <= 5; k++)
    {
        if (data.HeroSet[k] <= 0 || Damage.BombCD[k] > 0) continue;
        Damage.SpellCard = Damage.SpellCardMax;
        UI.useHeroData.HeroOnClick(k);
    }
    host.Step();
}

bool Going() => !battle || UI.useMain.isBattle;
for (int i = 0; i < 120 && Going(); i++) Fight();
var recorded = new List<DrawList>();
var recordMs = new List<double>();
for (int i = 0; i < frames && Going(); i++)
{
    Fight();
    long t0 = Stopwatch.GetTimestamp();
    renderer.Record(host.Scene, width, height);
    recordMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    recorded.Add(renderer.Frame.Snapshot());
    // Draw as the game does, so that glyph pages and pictures are on the GPU before the replays.
    Raylib.BeginDrawing();
    recorded[^1].ClearUnlessCovered(width, height);
    recorded[^1].Submit(backdrop, width, height);
    Raylib.EndDrawing();
}
if (recorded.Count == 0) { Console.Error.WriteLine("the battle ended before any frame was recorded"); return 1; }

// Overdraw: the pixels the visible quads cover (their rectangles within the window, turned ones unturned), in screens.
double filled = 0, glyphFilled = 0;
foreach (var f in recorded)
{
    foreach (var q in f.Quads[f.FirstVisible()..])
    {
        double x0 = Math.Max(0, q.Dest.X - q.Origin.X), y0 = Math.Max(0, q.Dest.Y - q.Origin.Y);
        double x1 = Math.Min(width, q.Dest.X - q.Origin.X + q.Dest.Width), y1 = Math.Min(height, q.Dest.Y - q.Origin.Y + q.Dest.Height);
        double a = Math.Max(0, x1 - x0) * Math.Max(0, y1 - y0) / ((double)width * height);
        filled += a;
        if (q.Texture.Width == regular.PageSize) glyphFilled += a;
    }
}
filled /= recorded.Count;
glyphFilled /= recorded.Count;

// Where the fill goes: screens per frame by picture (texture and source size), blended or opaque, largest first.
if (fillDetail)
{
    var byPicture = new Dictionary<(uint Texture, int W, int H, bool Opaque), (double Area, int Quads)>();
    foreach (var f in recorded)
    {
        foreach (var q in f.Quads[f.FirstVisible()..])
        {
            double x0 = Math.Max(0, q.Dest.X - q.Origin.X), y0 = Math.Max(0, q.Dest.Y - q.Origin.Y);
            double x1 = Math.Min(width, q.Dest.X - q.Origin.X + q.Dest.Width), y1 = Math.Min(height, q.Dest.Y - q.Origin.Y + q.Dest.Height);
            double a = Math.Max(0, x1 - x0) * Math.Max(0, y1 - y0) / ((double)width * height);
            var key = (q.Texture.Id, (int)MathF.Abs(q.Source.Width), (int)MathF.Abs(q.Source.Height), q.Opaque);
            byPicture.TryGetValue(key, out var v);
            byPicture[key] = (v.Area + a, v.Quads + 1);
        }
    }
    Console.WriteLine("  fill by picture (texture, source size, opaque or blended): screens per frame, quads per frame");
    foreach (var (k, v) in byPicture.OrderByDescending(e => e.Value.Area).Take(20))
        Console.WriteLine(FormattableString.Invariant($"    tex {k.Texture} {k.W}x{k.H} {(k.Opaque ? "opaque" : "blended")}: {v.Area / recorded.Count:F3} screens, {v.Quads / (double)recorded.Count:F1} quads"));
}

var quads = new List<int>();
var calls = new List<int>();
var skipped = new List<int>();
var keptWithBackdrop = new List<int>();
var ms = new List<double>();
// The whole process's CPU time over the measured passes: the software rasteriser's threads draw a frame on several
// cores at once, and under load what a frame costs them all matters more than its wall time on an idle machine.
TimeSpan cpuAtStart = TimeSpan.Zero;
for (int pass = 0; pass < passes; pass++)
{
    if (pass == 1) cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
    foreach (var list in recorded)
    {
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        list.ClearUnlessCovered(width, height);
        list.Submit(backdrop, width, height);
        Raylib.EndDrawing();
        if (pass == 0) continue; // the first pass warms the driver
        ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        quads.Add(list.SubmittedQuads);
        calls.Add(list.DrawCalls);
        skipped.Add(list.SkippedQuads);
        keptWithBackdrop.Add(list.KeptQuads);
    }
}
double cpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalMilliseconds / ms.Count;
// The last recorded frame as a picture, to compare two builds pixel for pixel.
if (shot != null)
{
    Raylib.BeginDrawing();
    recorded[^1].ClearUnlessCovered(width, height);
    recorded[^1].Submit(backdrop, width, height);
    Rlgl.DrawRenderBatchActive();
    var image = Raylib.LoadImageFromScreen();
    if (!Raylib.ExportImage(image, Path.GetFullPath(shot))) Console.Error.WriteLine($"the screenshot could not be written: {shot}");
    Raylib.UnloadImage(image);
    Raylib.EndDrawing();
}
// The floor: a frame that only clears the window and swaps.
var empty = new List<double>();
TimeSpan emptyCpu = TimeSpan.Zero;
for (int i = 0; i < 300; i++)
{
    if (i == 60) emptyCpu = Process.GetCurrentProcess().TotalProcessorTime;
    long t0 = Stopwatch.GetTimestamp();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Raylib_cs.Color.Black);
    Raylib.EndDrawing();
    if (i >= 60) empty.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
}
double emptyCpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - emptyCpu).TotalMilliseconds / empty.Count;
// The backdrop alone: a frame that clears, puts the last frame's covering picture (copied or drawn) and swaps.
var backdropOnly = new List<double>();
TimeSpan backdropCpu = TimeSpan.Zero;
var lastCover = recorded[^1];
int coverAt = lastCover.FirstVisible();
if (lastCover.CoversView(coverAt))
{
    var alone = new DrawList(lastCover);
    var q = lastCover.Quads[coverAt];
    alone.SetClip(lastCover.Clips[q.Clip]);
    alone.Add(q.Texture, q.Source, q.Dest, q.Origin, q.Rotation, q.Colour, opaqueTexels: true);
    for (int i = 0; i < 300; i++)
    {
        if (i == 60) backdropCpu = Process.GetCurrentProcess().TotalProcessorTime;
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        alone.ClearUnlessCovered(width, height);
        alone.Submit(backdrop, width, height);
        Raylib.EndDrawing();
        if (i >= 60) backdropOnly.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }
}
double backdropCpuPerFrame = backdropOnly.Count > 0 ? (Process.GetCurrentProcess().TotalProcessorTime - backdropCpu).TotalMilliseconds / backdropOnly.Count : 0;
// The textures of the last frame's draw calls in order (g: a glyph page, a: a picture atlas page): what splits the batches.
var lastFrame = recorded[^1];
var callTextures = new List<string>();
foreach (int i in lastFrame.BatchedOrder())
{
    var t = lastFrame.Quads[i].Texture;
    string name = (t.Width == regular.PageSize ? "g" : "a") + t.Id;
    if (callTextures.Count == 0 || callTextures[^1] != name) callTextures.Add(name);
}
string Where(Wavekeeper.Desktop.Text.GlyphCache f, string name) => name + ": " + string.Join(" ", "0123456789".Select(c => $"{c}{f.PageOf(c)}/{f.PageOf(c, true)}"));
Console.WriteLine("  glyph pages of the digits (fill/outline), " + Where(regular, "regular") + "; " + Where(bold, "bold") + $"; page textures regular {string.Join(",", Enumerable.Range(0, regular.PageCount).Select(regular.PageTexture))}, bold {string.Join(",", Enumerable.Range(0, bold.PageCount).Select(bold.PageTexture))}");
string pages = $"atlas pages: {renderer.Textures.PageCount} for {renderer.Textures.Count} pictures; glyph pages: {regular.PageCount} regular ({regular.GlyphCount} glyphs), {bold.PageCount} bold ({bold.GlyphCount})";
backdrop?.Dispose();
renderer.Dispose();
regular.Dispose();
bold.Dispose();
Raylib.CloseWindow();

static string Figures(List<double> v)
{
    var sorted = v.OrderBy(x => x).ToList();
    double P(double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
    return FormattableString.Invariant($"mean {v.Average():F2}  p50 {P(0.5):F2}  p99 {P(0.99):F2}  max {sorted[^1]:F2}");
}
string what = battle ? (firstWave ? "Easy wave 1" : "Lunatic wave 300") : screen == "main" ? "Main screen" : "Title screen";
Console.WriteLine(FormattableString.Invariant($"{what} at {width} x {height}{(msaa ? " with 4x MSAA" : "")}: {recorded.Count} recorded frames, drawn {passes - 1} times (after one warm-up pass)"));
Console.WriteLine("  " + pages);
Console.WriteLine(FormattableString.Invariant($"  quads per frame: mean {quads.Average():F0}, max {quads.Max()} (plus {skipped.Average():F0} covered by an opaque layer, not drawn)"));
Console.WriteLine(FormattableString.Invariant($"  pixels filled per frame: {filled:F2} screens ({glyphFilled:F2} of them glyphs)"));
Console.WriteLine(FormattableString.Invariant($"  draw calls per frame: mean {calls.Average():F1}, max {calls.Max()}"));
Console.WriteLine($"  textures of the last frame's draw calls: {string.Join(" ", callTextures)}");
Console.WriteLine($"  ms per frame (submit, flush, swap): {Figures(ms)}");
Console.WriteLine(FormattableString.Invariant($"  CPU per frame, all threads (the rasteriser's included): {cpuPerFrame:F2} ms"));
Console.WriteLine(FormattableString.Invariant($"  frames over 16.7 ms: {ms.Count(x => x > 16.7) * 100.0 / ms.Count:F1} %"));
Console.WriteLine(FormattableString.Invariant($"  an empty frame (clear and swap only): {Figures(empty)}; CPU {emptyCpuPerFrame:F2} ms"));
if (backdrop != null) Console.WriteLine($"  backdrop kept drawn: drawn offscreen {backdrop.Redraws} times in all, {(BackdropCache.BlueFirst ? "blue first (copied as memory)" : "red first (copied in a shaded pass)")}; still quads composed over it {backdrop.Compositions} times, {keptWithBackdrop.Average():F1} quads a frame copied in with it");
if (backdropOnly.Count > 0) Console.WriteLine($"  the backdrop alone (clear, {(backdrop != null ? "copy" : "draw")} it, swap): {Figures(backdropOnly)}; CPU {backdropCpuPerFrame:F2} ms");
Console.WriteLine($"  recording a frame (CPU, scene to draw list): {Figures(recordMs)}");
return 0;
