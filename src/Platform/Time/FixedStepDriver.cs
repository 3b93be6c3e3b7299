namespace Wavekeeper.Platform;

/// <summary>
/// Turns elapsed wall time into fixed simulation frames. Each tick is <see cref="TickSeconds"/> of real time;
/// at a speed factor above 1 a tick runs as several frames (two at double speed), each of at most one tick of
/// game time, so nothing moves further per frame than at normal speed. Paused ticks run one frame with a game
/// frame time of 0. A slow drawn frame is caught up with at most <see cref="MaxTicksPerAdvance"/> ticks.
/// </summary>
public sealed class FixedStepDriver
{
    private readonly Scene scene;
    private double accumulator;

    public FixedStepDriver(Scene scene, float tickSeconds = 1f / 60f)
    {
        this.scene = scene;
        TickSeconds = tickSeconds;
    }

    public float TickSeconds { get; }
    public int MaxTicksPerAdvance { get; set; } = 5;

    /// <summary>Advances by elapsed real seconds; returns the number of frames run.</summary>
    public int Advance(double realSeconds)
    {
        if (double.IsNaN(realSeconds) || realSeconds < 0) realSeconds = 0;
        accumulator += realSeconds;
        // The tick is a float; a frame of exactly one tick of wall time (as a double) must still run one tick.
        double tick = TickSeconds - 1e-7;
        int ticks = 0, frames = 0;
        while (accumulator >= tick && ticks < MaxTicksPerAdvance)
        {
            accumulator = Math.Max(0, accumulator - TickSeconds);
            ticks++;
            frames += RunTick();
        }
        // Past the cap the backlog is dropped: the game slows down rather than running ever further behind.
        if (accumulator >= tick) accumulator %= TickSeconds;
        return frames;
    }

    /// <summary>Runs exactly one tick of real time; returns the number of frames run.</summary>
    public int RunTick()
    {
        float scale = scene.Time.timeScale;
        int frames = scale <= 1f ? 1 : (int)MathF.Ceiling(scale);
        float real = TickSeconds / frames;
        float game = TickSeconds * scale / frames;
        for (int i = 0; i < frames; i++) scene.RunFrame(game, real);
        return frames;
    }
}
