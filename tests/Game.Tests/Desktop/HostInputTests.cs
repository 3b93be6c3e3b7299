using System.Numerics;
using Wavekeeper.Desktop;
using Wavekeeper.Platform;
using Wavekeeper.Tests.Platform;
using Xunit;

namespace Wavekeeper.Tests.Desktop;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 1, 1)]                 // exactly 9:16
    [InlineData(1920, 1080, 0.341797f, 0, 0.316406f, 1)] // wide: bars left and right
    [InlineData(1000, 1000, 0.21875f, 0, 0.5625f, 1)]
    [InlineData(900, 2000, 0, 0.1f, 1, 0.8f)]          // tall: bars top and bottom
    public void Follows_the_camera_rule(int w, int h, float x, float y, float rw, float rh)
    {
        var r = Letterbox.Rule(w, h);
        Assert.Equal(x, r.x, 4);
        Assert.Equal(y, r.y, 4);
        Assert.Equal(rw, r.width, 4);
        Assert.Equal(rh, r.height, 4);
    }

    [Fact]
    public void Window_pixels_map_to_canvas_through_the_bars_and_back()
    {
        var view = Letterbox.ToPixels(Letterbox.Rule(1000, 1000), 1000, 1000);
        Assert.Equal(new PixelRect(218.75f, 0, 562.5f, 1000), view);
        Assert.Equal(new Vector2(-540, 960), Letterbox.WindowToCanvas(new Vector2(218.75f, 0), view));
        Assert.Equal(new Vector2(0, 0), Letterbox.WindowToCanvas(new Vector2(500, 500), view));
        var p = new Vector2(123, -456);
        var back = Letterbox.WindowToCanvas(Letterbox.CanvasToWindow(p, view), view);
        Assert.True(Vector2.Distance(p, back) < 0.01f);
        // A tall window: the bar is at the top, so the view's top edge is below y = 0.
        Assert.Equal(200f, Letterbox.ToPixels(Letterbox.Rule(900, 2000), 900, 2000).Y, 3);
        Assert.Equal(new Vector2(-540, 960), Letterbox.ScreenshotToCanvas(0, 0));
    }
}

public class HostOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        var o = HostOptions.Parse(new[] { "--data-dir", "/tmp/d", "--size", "720x1280", "--screenshot", "a.png", "--frames", "5",
            "--script", "s.txt", "--dev", "--log-frame-times", "t.csv", "--log-compiles", "c.csv" }, out var error)!;
        Assert.Null(error);
        Assert.Equal(("/tmp/d", 720, 1280, "a.png", 5, "s.txt", true, "t.csv", "c.csv"), (o.DataDir, o.Width, o.Height, o.Screenshot, o.Frames, o.Script, o.Dev, o.LogFrameTimes, o.LogCompiles));
        Assert.Equal(60, HostOptions.Parse(new[] { "--screenshot", "x.png" }, out _)!.Frames);
        Assert.False(HostOptions.Parse(Array.Empty<string>(), out _)!.Deterministic);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--size", "540")]
    [InlineData("--size", "0x960")]
    [InlineData("--size", "axb")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames")]
    [InlineData("--data-dir")]
    [InlineData("--script", "--dev")]
    public void Rejects_mistakes(params string[] args)
    {
        Assert.Null(HostOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}

public class PointerQueueTests
{
    private static readonly Vector2 OnButton = new(0, 0), Elsewhere = new(400, 700);

    // One frame each: the button events the window recorded (d = down, u = up, x = up away from the button), and
    // the frame's state as raylib reports it (Down, Pressed, Released). Clicks counted after all frames.
    [Theory]
    [InlineData("du|", 1)]                       // press and release between two frames: a tap
    [InlineData("dudu|", 2)]                     // two quick clicks, two taps
    [InlineData("d|D,u|", 1)]                    // held across a frame, then released
    [InlineData("dx|", 0)]                       // released away from the button
    [InlineData("|R", 1)]                        // no events seen, only the release: the press came within the frame
    [InlineData("|PR", 1)]                       // both edges in one frame
    [InlineData("|P", 1)]                        // the press seen, the release lost: made up from the state
    [InlineData("|DP,|D,|R", 1)]                 // edges only, a normal click over three frames
    public void Every_press_and_release_arrives_in_order(string frames, int clicks)
    {
        int clicked = 0;
        using var host = UiFixture.Host((s, canvas) =>
        {
            var go = UiFixture.Rect(s, canvas, "Button", OnButton, new Vector2(200, 100));
            go.AddComponent<Button>().onClick += () => clicked++;
        });
        host.Step();
        var queue = new PointerQueue();
        foreach (var frame in frames.Split(','))
        {
            var (events, state) = (frame.Split('|')[0], frame.Split('|')[1]);
            var at = OnButton;
            foreach (char e in events)
            {
                at = e == 'x' ? Elsewhere : OnButton;
                queue.Record(e == 'd', at);
            }
            queue.Deliver(host.Scene, new PointerFrame(at, state.Contains('D'), state.Contains('P'), state.Contains('R')), p => p);
            host.Step();
        }
        Assert.Equal(clicks, clicked);
        Assert.False(queue.IsDown);
    }
}

public class ButtonEventHookTests
{
    [Fact]
    public void The_shipped_raylib_library_names_the_functions_the_hook_needs()
    {
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var found = ElfSymbols.ReadFunctions(File.ReadAllBytes(lib), "GetWindowHandle", "glfwSetMouseButtonCallback", "MouseButtonCallback", "NoSuchFunction");
        Assert.Equal(new[] { "GetWindowHandle", "MouseButtonCallback", "glfwSetMouseButtonCallback" }, found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, v => Assert.True(v > 0));
        Assert.Throws<InvalidDataException>(() => ElfSymbols.ReadFunctions(new byte[100], "x"));
    }
}

public sealed class HostPathCheckTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wk-paths-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    // Each row: the options (with {d} for a scratch folder holding a file "file" and a folder "folder") and a
    // piece of the message; an empty piece means the paths are fine.
    [Theory]
    [InlineData("--data-dir {d}/file", "is a file")]
    [InlineData("--data-dir {d}/file/sub", "cannot be written")]
    [InlineData("--log-frame-times {d}/folder", "is a folder")]
    [InlineData("--log-frame-times {d}/file/times.csv", "cannot be written")]
    [InlineData("--log-compiles {d}/folder", "is a folder")]
    [InlineData("--screenshot {d}/file/shot.png", "cannot be written")]
    [InlineData("--screenshot {d}/folder", "is a folder")]
    [InlineData("--script {d}/missing.txt", "no such file")]
    [InlineData("--script {d}/folder", "is a folder")]
    [InlineData("--script {d}/fifo", "not a regular file")] // opening it would wait for ever
    [InlineData("--data-dir {d}/new/data --screenshot {d}/new/shots/a.png --log-frame-times {d}/t.csv --script {d}/file", "")]
    public void Paths_are_checked_before_the_window_opens(string args, string problem)
    {
        File.WriteAllText(Path.Combine(dir, "file"), "wait 1\n");
        Directory.CreateDirectory(Path.Combine(dir, "folder"));
        if (args.Contains("fifo") && (OperatingSystem.IsWindows() || System.Diagnostics.Process.Start("mkfifo", Path.Combine(dir, "fifo")) is not { } mk || !mk.WaitForExit(10_000)))
            return;
        var argv = args.Replace("{d}", dir).Split(' ');
        var options = HostOptions.Parse(argv, out _)!;
        var error = HostPathCheck.Check(options, Path.Combine(dir, "default"));
        if (problem.Length == 0)
        {
            Assert.Null(error);
            Assert.True(Directory.Exists(Path.Combine(dir, "new", "shots"))); // made for the screenshot
            return;
        }
        Assert.NotNull(error);
        Assert.Contains(problem, error);
        Assert.Contains(argv[0], error);
        // The program itself stops with code 2 and opens no window.
        Assert.Equal(2, Program.Main(argv));
    }
}

public class ScriptParserTests
{
    [Fact]
    public void Reads_every_step()
    {
        var steps = ScriptParser.Parse("""
            # start a game
            wait 30
            tap StartButton   # the big one
            tapat 540 1700
            hold 100.5 200 1.5
            key escape
            type 你好 #1
            screenshot /tmp/a b.png
            quit
            tap Hero Slot 2
            """);
        Assert.Equal(new[] { ScriptOp.Wait, ScriptOp.Tap, ScriptOp.TapAt, ScriptOp.Hold, ScriptOp.Key, ScriptOp.Type, ScriptOp.Screenshot, ScriptOp.Quit, ScriptOp.Tap },
            steps.Select(s => s.Op));
        Assert.Equal((2, 30), (steps[0].Line, steps[0].Frames));
        Assert.Equal("StartButton", steps[1].Text);
        Assert.Equal((100.5f, 200f, 1.5f), (steps[3].X, steps[3].Y, steps[3].Seconds));
        Assert.Equal("Escape", steps[4].Text);
        Assert.Equal("你好 #1", steps[5].Text);       // typed text is kept whole
        Assert.Equal("/tmp/a b.png", steps[6].Text);
        Assert.Equal("Hero Slot 2", steps[8].Text);
    }

    [Theory]
    [InlineData("jump 3", "line 1")]
    [InlineData("wait\nwait x", "line 1")]
    [InlineData("wait 1\nwait -2", "line 2")]
    [InlineData("tapat 1", "line 1")]
    [InlineData("\n\nhold 1 2 x", "line 3")]
    [InlineData("key F99", "line 1")]
    [InlineData("tap", "line 1")]
    [InlineData("quit now", "line 1")]
    public void Names_the_line_of_a_mistake(string script, string line)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse(script));
        Assert.StartsWith(line + ":", e.Message);
    }
}

public class PasteChordTests
{
    private const int V = PasteChord.KeyV, Ctrl = PasteChord.KeyLeftControl, Enter = 257;

    // Each case: modifiers of V presses seen by the key callback (null: none seen), Ctrl held at the frame,
    // the frame's key queue, and which of its keys are pastes.
    [Theory]
    [InlineData(null, false, new[] { Ctrl, V }, new[] { false, true })]   // a quick chord, Ctrl released before the frame
    [InlineData(null, true, new[] { V }, new[] { true })]                 // Ctrl held across frames
    [InlineData(null, false, new[] { V, Ctrl }, new[] { false, false })]  // V first, then Ctrl
    [InlineData(null, false, new[] { V }, new[] { false })]
    [InlineData(new[] { PasteChord.ModControl }, false, new[] { V }, new[] { true })] // Ctrl pressed a frame before, released in this one
    [InlineData(new[] { 0, PasteChord.ModControl }, true, new[] { V, Enter, V }, new[] { false, false, true })] // the events' own modifiers win
    public void A_press_of_V_is_a_paste_when_its_event_or_the_queue_says_Ctrl(int[]? mods, bool ctrlHeld, int[] queue, bool[] pastes)
    {
        var chord = new PasteChord();
        foreach (var m in mods ?? Array.Empty<int>()) chord.Record(V, action: 1, m);
        chord.Record(V, action: 0, PasteChord.ModControl); // releases are not presses
        chord.BeginFrame(ctrlHeld);
        Assert.Equal(pastes, queue.Select(chord.IsPaste).ToArray());
        chord.EndFrame();
    }
}
