/*
 * Configures an orb that flies at speed 9 along the direction it is given and shares hit code 1012
 * with Bomb12A.
 */
using System.Numerics;

namespace Wavekeeper.Game;

/// <summary>Card 12's rising orb.</summary>
public sealed class Bomb12B : Projectile
{
    public Bomb12B() => Fresh();

    protected override void Fresh()
    {
        base.Fresh();
        speed = 9;
        updateInterval = 0.5f;
    }

    /// <summary>
    /// Normalised, so speed alone sets the pace.
    /// </summary>
    public void InitializeDirection(Vector3 newDirection) => direction = Aim.Normalize(newDirection);
    public void SetColor(int colorIndex) => SetSprite(UI.RoundBulletImg, colorIndex);

    protected override bool ResetsTimer => false;
    protected override int Code(Enemy enemy) => 1012;
}
