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

    public HeadlessHost(Action<Scene> buildScene, TestServices? services = null)
    {
        this.buildScene = buildScene;
        Services = services ?? new TestServices();
        Scene = CreateScene();
        Driver = new FixedStepDriver(Scene);
    }

    public TestServices Services { get; }
    public Scene Scene { get; private set; }
    public FixedStepDriver Driver { get; private set; }
    public MemoryLog Log => Services.MemoryLog;

    private Scene CreateScene()
    {
        var scene = new Scene(Services);
        scene.Build(() => buildScene(scene));
        return scene;
    }

    /// <summary>Runs n ticks of 1/60 s real time (two frames per tick at double speed).</summary>
    public void Step(int ticks = 1)
    {
        for (int i = 0; i < ticks; i++)
        {
            Driver.RunTick();
            // Audio positions follow real time, as the sound card would pull them.
            Scene.Audio.Advance((int)(Scene.Audio.SampleRate * Driver.TickSeconds));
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

    /// <summary>Finds a live object by name, active or not.</summary>
    public GameObject? Find(string name) => Scene.FindIncludingInactive(name);

    /// <summary>Taps the named control in the next frame's input phase and runs that frame. False when it could not be tapped.</summary>
    public bool Tap(string name)
    {
        var go = Scene.Find(name);
        if (go == null) return false;
        bool tapped = false;
        Scene.QueueInput(() => tapped = Scene.Events.Tap(go));
        Step();
        return tapped;
    }

    /// <summary>Presses and releases at a canvas point in one frame.</summary>
    public void TapAt(Vector2 canvasPoint)
    {
        Scene.QueueInput(() => { Scene.Events.PointerDown(canvasPoint); Scene.Events.PointerUp(canvasPoint); });
        Step();
    }

    public void Dispose() => Services.Dispose();
}
