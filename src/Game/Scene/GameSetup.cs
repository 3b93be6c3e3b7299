using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>The entry point hosts call: builds the one scene of the game.</summary>
public static class GameSetup
{
    public static void BuildScene(Scene scene, GameOptions options) => new GameScene(scene, options).Build();
}
