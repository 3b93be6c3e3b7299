namespace Wavekeeper.Game;

// Temporary until the enemy unit's fields arrive.
public partial class Enemy
{
    public float HP;
}
