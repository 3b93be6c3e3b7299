using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>Game flow: title menu, new game, continue, per-frame battle timers and autosave, prestige reset.</summary>
public partial class Main : StateComponent
{
    public EnemySpawner useEnemySpawner = null!;
    public FireBullet useFireBullet = null!;
    public GameObject MainArea = null!;
    /// <summary>The defence game's world and interface, and the side modes' areas and menu (switched by the side modes).</summary>
    public GameObject? DEFArea, TwoPPArea, DEFUI, TwoPPUI, MiniGameMenu;
    public GameObject StartMenu = null!;
    /// <summary>True while a battle runs; set and cleared by the battle flow.</summary>
    public bool isBattle;
}
