namespace Wavekeeper.Game;

// Temporary until the battle flow's EnemySpawner fields arrive.
public partial class EnemySpawner
{
    public GameData gameData = new();
}
