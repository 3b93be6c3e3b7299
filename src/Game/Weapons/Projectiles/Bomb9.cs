/*
 * Configures a dart that flies at speed 7 along a normalised direction, wears the sprite its
 * caller passes in and reports its hits as 1009.
 */
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>Card 9's rising dart.</summary>
public sealed class Bomb9 : Projectile
{
    public Bomb9() => Fresh();

    protected override void Fresh()
    {
        base.Fresh();
        speed = 7;
        updateInterval = 0;
    }

    public void InitializeDirection(Vector3 newDirection) => direction = Aim.Normalize(newDirection);
    public void SetColor(Sprite colorSprite) => SetSprite(colorSprite);

    protected override int Code(Enemy enemy) => 1009;
}
