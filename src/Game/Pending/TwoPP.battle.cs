using Wavekeeper.Platform;

namespace Wavekeeper.Game;

// Temporary until the gate-runner mode lands.
public partial class TwoPP
{
    public GameObject? Player;
    public int HeroATK;
    public void 刷新显示() { }
}
