namespace Wavekeeper.Game;

// Temporary until the speed-up purchase menu lands.
public partial class Setting
{
    public void SpeedUpMenuOpen() { }
}
