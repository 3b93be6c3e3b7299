namespace Wavekeeper.Game;

/// <summary>The enemy catalogue, the battle lists of live enemies and drops, and the target queries.</summary>
public static partial class TargetEM
{
    public static List<Enemy> enemyList = new();
    public static List<DropItem> DropItemList = new();
}
