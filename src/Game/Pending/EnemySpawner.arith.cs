namespace Wavekeeper.Game;

// Temporary until the battle flow lands.
public partial class EnemySpawner
{
    public void Battlefail() { }
}
