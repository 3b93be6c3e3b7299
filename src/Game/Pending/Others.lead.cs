using Wavekeeper.Platform;

namespace Wavekeeper.Game;

// Temporary until the battle flow and weapons land.
public partial class EnemySpawner
{
    public void BattleStart() { }
    public void SetBackground() { }
    public GameObject Background = null!;
}



