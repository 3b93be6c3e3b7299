using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Desktop;

/// <summary>What a replay script drives besides the scene: screenshots, host keys and quitting.</summary>
public interface IScriptTarget
{
    Scene Scene { get; }
    void RequestScreenshot(string path);
    void HostKey(string name);
    void Quit();
}

/// <summary>
/// Plays the steps of a script, one drawn frame at a time: steps run until a wait (or a hold) and queue their
/// input for the next simulated frame. A step that cannot be done throws a <see cref="ScriptException"/> naming its line.
/// </summary>
public sealed class ScriptRunner(IReadOnlyList<ScriptStep> steps, int framesPerSecond = 60)
{
    private int next;
    private int waitFrames;
    private Vector2? holding;
    private Key? holdingKey;

    public bool Finished => next >= steps.Count && waitFrames == 0 && holding == null && holdingKey == null;

    public void Frame(IScriptTarget target)
    {
        var scene = target.Scene.Shown;
        if (waitFrames > 0)
        {
            waitFrames--;
            if (waitFrames > 0) return;
            if (holding is Vector2 p)
            {
                holding = null;
                scene.QueueInput(() => scene.Events.PointerUp(p));
            }
            if (holdingKey is Key held)
            {
                holdingKey = null;
                scene.QueueInput(() => scene.Events.SetKeyHeld(held, false));
            }
        }
        while (next < steps.Count && waitFrames == 0)
        {
            var step = steps[next++];
            Run(step, target);
        }
    }

    private void Run(ScriptStep step, IScriptTarget target)
    {
        var scene = target.Scene.Shown;
        switch (step.Op)
        {
            case ScriptOp.Wait:
                waitFrames = step.Frames;
                break;
            case ScriptOp.Tap:
            {
                var go = scene.Find(step.Text) ?? throw new ScriptException($"line {step.Line}: no active object named '{step.Text}'");
                var log = scene.Services.Log;
                scene.QueueInput(() =>
                {
                    if (scene.Events.Tap(go)) return;
                    // Not a control the event system taps directly: press and release at the middle of its rectangle.
                    var rt = go.GetComponent<RectTransform>();
                    if (rt == null) { log.Warning($"Script line {step.Line}: '{step.Text}' could not be tapped"); return; }
                    var (min, size) = rt.WorldRect;
                    var c = min + size / 2;
                    scene.Events.PointerDown(c);
                    scene.Events.PointerUp(c);
                });
                break;
            }
            case ScriptOp.TapAt:
            {
                var p = Letterbox.ScreenshotToCanvas(step.X, step.Y);
                scene.QueueInput(() => { scene.Events.PointerDown(p); scene.Events.PointerUp(p); });
                break;
            }
            case ScriptOp.Hold:
            {
                var p = Letterbox.ScreenshotToCanvas(step.X, step.Y);
                scene.QueueInput(() => scene.Events.PointerDown(p));
                holding = p;
                waitFrames = Math.Max(1, (int)MathF.Round(step.Seconds * framesPerSecond));
                break;
            }
            case ScriptOp.Key:
                if (KeyOf(step.Text) is Key key) scene.QueueInput(() => scene.Events.KeyDown(key));
                else if (step.Text == "Ctrl+V") scene.QueueInput(() => scene.Events.Paste());
                else target.HostKey(step.Text);
                break;
            case ScriptOp.HoldKey:
            {
                var steer = KeyOf(step.Text)!.Value;
                scene.QueueInput(() => scene.Events.SetKeyHeld(steer, true));
                holdingKey = steer;
                waitFrames = Math.Max(1, (int)MathF.Round(step.Seconds * framesPerSecond));
                break;
            }
            case ScriptOp.Type:
                scene.QueueInput(() => scene.Events.TypeText(step.Text));
                break;
            case ScriptOp.Drop:
            {
                // The same event a file dropped on the window raises.
                if (scene.Services.FileDrop is not FileDropEvents drops) throw new ScriptException($"line {step.Line}: this host takes no dropped files");
                var paths = new[] { Path.GetFullPath(step.Text) };
                scene.QueueInput(() => drops.Raise(paths));
                break;
            }
            case ScriptOp.Screenshot:
                target.RequestScreenshot(step.Text);
                // The picture is taken when this frame is drawn: later steps wait for the next frame, so their
                // input cannot reach the frame being photographed.
                waitFrames = 1;
                break;
            case ScriptOp.Quit:
                target.Quit();
                next = steps.Count;
                break;
        }
    }

    public static Key? KeyOf(string name) => name switch
    {
        "Escape" => Key.Escape, "Space" => Key.Space, "Enter" => Key.Enter, "Backspace" => Key.Backspace,
        "1" => Key.Digit1, "2" => Key.Digit2, "3" => Key.Digit3, "4" => Key.Digit4, "5" => Key.Digit5,
        "Up" => Key.Up, "Down" => Key.Down, "Left" => Key.Left, "Right" => Key.Right,
        _ => null,
    };
}
