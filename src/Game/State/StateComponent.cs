using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// A component that reads or writes the state record. <see cref="gameData"/> is the scene's one record:
/// <see cref="UIInitializer"/> hands it to every state component in the scene when the scene is built, and a
/// component made later takes it from the registry.
/// </summary>
public abstract class StateComponent : Component
{
    public GameData gameData = UI.gameData;
}
