/*
 * Drives ScriptRunner through parsed scripts and checks what reaches a real Scene and a recording
 * host. The test class is itself the IScriptTarget: each call to Frames lets the runner act on it,
 * then steps the scene by 1/60 s, and the assertions read the clicks, keys, shots and quit flag
 * collected on the way. xUnit builds a new instance for each test, so none of that state carries
 * over.
 */
using System.Numerics;
using Wavekeeper.Desktop;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Desktop;

/// <summary>The replay runner against a small scene of its own: a button, a text field, and a host that records.</summary>
public sealed class ScriptRunnerTests : IScriptTarget, IDisposable
{
    private readonly TestServices services = new();
    private readonly List<string> shots = new(), hostKeys = new();
    private readonly List<Key> keys = new();
    private readonly Button button;
    private readonly InputField field;
    private int clicks;
    private bool quit;

    public ScriptRunnerTests()
    {
        Scene = new Scene(services);
        Button b = null!;
        InputField f = null!;
        Scene.Build(() =>
        {
            var canvas = new GameObject(Scene, "Canvas");
            canvas.AddComponent(new Canvas());
            var go = new GameObject(Scene, "Go", canvas.transform);
            go.transform.localPosition = new Vector3(0, 760, 0); // screenshot point (540, 200)
            go.AddComponent(new RectTransform { sizeDelta = new Vector2(200, 100) });
            go.AddComponent(new Image());
            b = go.AddComponent(new Button());
            var input = new GameObject(Scene, "Name", canvas.transform);
            input.AddComponent(new RectTransform { sizeDelta = new Vector2(400, 80) });
            input.AddComponent(new Image());
            f = input.AddComponent(new InputField());
        });
        // A readonly field cannot be assigned inside a lambda, so the Build callback hands its
        // controls out through locals.
        button = b;
        field = f;
        button.onClick += () => clicks++;
        Scene.Events.KeyPressed += k => keys.Add(k);
    }

    public Scene Scene { get; }
    void IScriptTarget.RequestScreenshot(string path) => shots.Add(path);
    void IScriptTarget.HostKey(string name) => hostKeys.Add(name);
    void IScriptTarget.Quit() => quit = true;
    public void Dispose() => services.Dispose();

    // One drawn frame: the runner queues input, then the scene runs it.
    private void Frames(ScriptRunner runner, int n)
    {
        for (int i = 0; i < n; i++)
        {
            // Swapping these two calls would show each step's effect a frame late and break the
            // frame counts below.
            runner.Frame(this);
            Scene.RunFrame(1 / 60f, 1 / 60f);
        }
    }

    [Fact]
    public void Waits_taps_types_and_passes_host_steps_on()
    {
        var runner = new ScriptRunner(ScriptParser.Parse("tap Go\nwait 3\ntapat 540 200\ntap Name\ntype 守波者\nkey Space\nkey F12\nscreenshot a.png\nquit"));
        Frames(runner, 1);
        Assert.Equal(1, clicks);
        Frames(runner, 2);
        Assert.Equal(1, clicks);     // still waiting
        // Frame 1 tapped and began the wait of 3, so frame 4 goes on, running everything from
        // tapat to screenshot at once. The text lands in the field tapped just before it.
        Frames(runner, 1);
        Assert.Equal(2, clicks);     // the point tap hit the button through the hit test
        Assert.Equal("守波者", field.text);
        Assert.Equal(new[] { Key.Space }, keys);
        Assert.Equal(new[] { "F12" }, hostKeys);
        Assert.Equal(new[] { "a.png" }, shots);
        Assert.False(quit);          // steps after a screenshot wait for the next frame
        Frames(runner, 1);
        Assert.True(quit);
        Assert.True(runner.Finished);
    }

    [Fact]
    public void Hold_presses_for_its_time_then_releases()
    {
        var runner = new ScriptRunner(ScriptParser.Parse("hold 540 200 0.5\nkey Escape"));
        Frames(runner, 1);
        Assert.True(button.IsPressed);
        // At 1/60 s a frame, 0.5 s is 30 frames: pressed in frame 1, still down after frame 30,
        // released in frame 31.
        Frames(runner, 29);
        Assert.True(button.IsPressed);
        Assert.Empty(keys);
        // The release completes a click, and the key step that the hold kept back runs in the same
        // frame.
        Frames(runner, 1);
        Assert.False(button.IsPressed);
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { Key.Escape }, keys);
    }

    [Fact]
    public void Drop_raises_the_hosts_drop_event_with_the_full_path()
    {
        var dropped = new List<string>();
        services.FakeFileDrop.FilesDropped += paths => dropped.AddRange(paths);
        // The path has a space in it, so the rest of the line must be read as one argument.
        var runner = new ScriptRunner(ScriptParser.Parse("drop some dir/save.txt"));
        Frames(runner, 1);
        Assert.Equal(new[] { Path.GetFullPath("some dir/save.txt") }, dropped);
    }

    [Fact]
    public void Holdkey_holds_a_steering_key_for_its_time_and_other_keys_are_refused()
    {
        var runner = new ScriptRunner(ScriptParser.Parse("holdkey right 0.5\nkey Escape"));
        Frames(runner, 1);
        Assert.True(Scene.Events.IsKeyHeld(Key.Right));
        // Same count as for hold: down through frame 30, up in frame 31, with Escape kept back
        // until then.
        Frames(runner, 29);
        Assert.True(Scene.Events.IsKeyHeld(Key.Right));
        Assert.Empty(keys);
        Frames(runner, 1);
        Assert.False(Scene.Events.IsKeyHeld(Key.Right));
        Assert.Equal(new[] { Key.Escape }, keys);

        // The refusal comes from the parser, before a runner exists, though the plain key step
        // accepts Space.
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("holdkey Space 1"));
        Assert.StartsWith("line 1: unknown key", e.Message);
    }

    [Fact]
    public void A_missing_control_names_the_line()
    {
        var runner = new ScriptRunner(ScriptParser.Parse("wait 1\n\ntap Nowhere"));
        Frames(runner, 1);
        var e = Assert.Throws<ScriptException>(() => Frames(runner, 1));
        Assert.StartsWith("line 3:", e.Message);
    }
}
