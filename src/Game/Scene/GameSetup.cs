using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>The entry point hosts call: builds the one scene of the game.</summary>
public static class GameSetup
{
    public static void BuildScene(Scene scene, GameOptions options) => new GameScene(scene, options).Build();

    /// <summary>
    /// The work the start-up warm-up (<see cref="CodeWarmer"/>) does before it prepares the code, touching no game
    /// state: a save's, a load's and a replay's (<see cref="Save.WarmUp"/>), and the framework code a battle's start
    /// reaches only through an array's interfaces, a default comparer or a seeded generator's draws, which no call in
    /// the game's code names for the warm-up to find.
    /// </summary>
    public static void WarmUp()
    {
        Save.WarmUp();
        // A set made from an array with repeats (the battle's equipment and line-up): enumerated and trimmed.
        _ = new HashSet<int>(new int[8]);
        // Sorted by a float key (the wave's units by their time of birth).
        _ = new[] { "b", "a" }.OrderBy(static s => (float)s.Length).ToArray();
        // A seeded generator's draws, as the game's random source makes them (its integer draw converts through a
        // generic the framework's precompiled code lacks): on a throwaway generator, never the game's.
        var draws = new Random(1);
        _ = draws.Next(0, 2) + draws.NextDouble();
    }
}
