using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Desktop;

/// <summary>What the window reports of the left button once per frame: where the pointer is, and the button's edges.</summary>
/// <param name="Pressed">The button went down since the last frame.</param>
/// <param name="Released">The button went up since the last frame.</param>
public readonly record struct PointerFrame(Vector2 Position, bool Down, bool Pressed, bool Released);

/// <summary>
/// Turns the pointer's button into scene input without losing a press or a release. The window's button events,
/// where the host can see them one by one (<see cref="Record"/>), are delivered in their order, so a press and a
/// release between two frames are a tap, and two quick clicks are two. Where it cannot, the frame's edges and state
/// stand in: a release seen while the pointer was up means a press came and went within the frame, and is
/// delivered as a press and a release. In both cases the end state is checked against the window's, so a press or
/// a release that went by unseen (outside the window, while the window lost focus) is made up for.
/// </summary>
public sealed class PointerQueue
{
    private readonly List<(bool Down, Vector2 Position)> recorded = new();
    private bool down;
    private Vector2 last = new(float.NaN);

    /// <summary>True while the scene has been told the pointer is down.</summary>
    public bool IsDown => down;

    /// <summary>A button event as the window delivered it (window pixels).</summary>
    public void Record(bool pressed, Vector2 windowPosition) => recorded.Add((pressed, windowPosition));

    /// <summary>Forgets what was recorded and the pointer state (a new scene starts with the pointer up).</summary>
    public void Reset()
    {
        recorded.Clear();
        down = false;
        last = new Vector2(float.NaN);
    }

    /// <summary>Queues this frame's pointer input on the scene, in order.</summary>
    public void Deliver(Scene scene, PointerFrame frame, Func<Vector2, Vector2> toCanvas)
    {
        var events = scene.Events;
        if (recorded.Count > 0)
        {
            foreach (var (pressed, at) in recorded)
            {
                var p = toCanvas(at);
                if (pressed) { if (down) Up(scene, events, p); Down(scene, events, p); }
                else if (down) Up(scene, events, p);
            }
            recorded.Clear();
        }
        else
        {
            var p = toCanvas(frame.Position);
            if (frame.Pressed && down) Up(scene, events, p);            // released and pressed again within the frame
            if (frame.Pressed || (frame.Released && !down)) Down(scene, events, p);
            if (frame.Released && !frame.Down) Up(scene, events, p);     // pressed (perhaps unseen) and released
        }

        var now = toCanvas(frame.Position);
        if (frame.Down && !down) Down(scene, events, now);
        else if (!frame.Down && down) Up(scene, events, now);
        else if (now != last)
        {
            last = now;
            scene.QueueInput(() => events.PointerMove(now));
        }
    }

    private void Down(Scene scene, EventSystem events, Vector2 p)
    {
        Move(scene, events, p);
        down = true;
        scene.QueueInput(() => events.PointerDown(p));
    }

    private void Up(Scene scene, EventSystem events, Vector2 p)
    {
        Move(scene, events, p);
        down = false;
        scene.QueueInput(() => events.PointerUp(p));
    }

    // A press or release where the pointer has not been yet: the move comes first, so drags and hovers follow it.
    private void Move(Scene scene, EventSystem events, Vector2 p)
    {
        if (p == last) return;
        last = p;
        if (down) scene.QueueInput(() => events.PointerMove(p));
    }
}
