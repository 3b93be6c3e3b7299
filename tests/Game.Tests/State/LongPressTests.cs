/*
 * Checks when holding a control counts as a long press. The fixture builds a minimal scene with
 * one control and counts the raised events, and the tests drive it frame by frame with press,
 * step, move and release. The host runs 60 frames per game second, which makes the half-second
 * threshold exactly 30 frames.
 */
using System.Numerics;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.State;

public class LongPressTests
{
    private sealed class Fixture : IDisposable
    {
        public int Raised;
        /// <summary>
        /// Assigned inside the scene callback that the fixture's constructor passes to the host,
        /// hence the null-forgiving start value.
        /// </summary>
        public LongPressEventTrigger Trigger = null!;
        public HeadlessHost Host { get; }

        public Fixture()
        {
            Host = new HeadlessHost(scene =>
            {
                var canvas = new GameObject(scene, "Canvas");
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<RectTransform>().sizeDelta = new Vector2(1080, 1920);
                var control = UiFactory.Image(scene, canvas.transform, "Hard", Vector2.Zero, new Vector2(200, 100), null);
                Trigger = control.AddComponent<LongPressEventTrigger>();
                Trigger.onLongPress += () => Raised++;
            });
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void HoldOfExactlyTheThresholdRaisesNothingAndOneFrameMoreRaisesOnce()
    {
        using var f = new Fixture();
        Assert.True(f.Host.Press("Hard"));
        // The threshold itself is not enough: 30 frames raise nothing, the 31st raises once, and
        // the next 120 add nothing.
        f.Host.Step(30);   // 0.5 s after the press frame
        Assert.Equal(0, f.Raised);
        f.Host.Step();
        Assert.Equal(1, f.Raised);
        f.Host.Step(120);
        Assert.Equal(1, f.Raised);
        f.Host.Release();

        f.Host.Hold("Hard", 1f);   // a new press counts again
        Assert.Equal(2, f.Raised);
    }

    [Fact]
    public void ReleaseOrLeavingBeforeTheThresholdRaisesNothing()
    {
        using var f = new Fixture();
        f.Host.Hold("Hard", 0.4f);
        f.Host.Step(60);
        Assert.Equal(0, f.Raised);

        f.Host.Press("Hard");
        // Ten frames on the control and 60 off it would pass the threshold if leaving did not end
        // the press.
        f.Host.Step(10);
        f.Host.MovePointer(new Vector2(500, 900));
        f.Host.Step(60);
        Assert.Equal(0, f.Raised);
    }

    [Fact]
    public void APressDoesNotAgeWhileTheGameIsPaused()
    {
        using var f = new Fixture();
        f.Host.Scene.Time.timeScale = 0;
        f.Host.Press("Hard");
        f.Host.Step(120);
        Assert.Equal(0, f.Raised);
        f.Host.Scene.Time.timeScale = 1;
        // Needing the full 31 frames again shows that the 120 paused ones added nothing.
        f.Host.Step(31);
        Assert.Equal(1, f.Raised);
    }
}
