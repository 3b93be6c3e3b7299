using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public partial class FireBullet
{
    /// <summary>Scene object of hero slot k (1..5) in world space: the origin of that hero's shots. Entry 0 is no slot.</summary>
    public GameObject?[] HeroArea = new GameObject?[6];
}
