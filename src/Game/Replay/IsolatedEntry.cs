using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The entry points the player's copy of the game calls in an <see cref="IsolatedGame"/>: they run there, on that
/// copy's statics. Everything passed in and out is of the engine or the runtime.
/// </summary>
public static class IsolatedEntry
{
    /// <summary>Builds the scene that plays a replay (already checked by the caller) for the window to show.</summary>
    public static SceneVisit OpenPlayback(byte[] file, string gameVersion, FontSet fonts, string exportFolder, ILog log)
    {
        var data = ReplayFile.TryRead(file, gameVersion, out var error) ?? throw new InvalidDataException(error);
        return new ReplayPlayback(data, file, gameVersion, fonts, exportFolder, log);
    }

    /// <summary>
    /// Fights the battle a replay header describes (its record and counters) headless, with the random source at
    /// <paramref name="seed"/>, casting every card as soon as it is ready. Returns won (1 or 0), Life left, seconds and kills.
    /// </summary>
    public static double[] Simulate(byte[] setup, string gameVersion, int seed, int maxFrames, CancellationToken cancel)
    {
        // This copy only simulates, on a low-priority thread: its pictures are drawn there too, not on every core.
        GameArt.OnCallingThread = true;
        var data = ReplayFile.TryRead(setup, gameVersion, out var error) ?? throw new InvalidDataException(error);
        return ForecastBattle.Run(data, seed, maxFrames, cancel);
    }
}
