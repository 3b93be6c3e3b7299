namespace Wavekeeper.Platform;

/// <summary>
/// The times of the current frame. Game time is real time times <see cref="timeScale"/>:
/// 1 normal, 2 double speed, 0 paused (frames still run, with a game frame time of 0).
/// </summary>
public sealed class GameClock
{
    private float scale = 1f;

    /// <summary>Game seconds of this frame.</summary>
    public float deltaTime { get; internal set; }
    /// <summary>Real seconds of this frame.</summary>
    public float unscaledDeltaTime { get; internal set; }
    /// <summary>Game seconds since the scene started.</summary>
    public double time { get; internal set; }
    /// <summary>Real seconds since the scene started.</summary>
    public double unscaledTime { get; internal set; }
    /// <summary>Real seconds since the scene started, as a float (same clock as <see cref="unscaledTime"/>).</summary>
    public float realtimeSinceStartup => (float)unscaledTime;
    /// <summary>Frames run since the scene started.</summary>
    public long frameCount { get; internal set; }

    public float timeScale
    {
        get => scale;
        set => scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }
}
