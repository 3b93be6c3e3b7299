/*
 * Configures a straight shot of speed 7 that reports code 11 and may teleport the enemy after
 * contact.
 */
using System.Numerics;

namespace Wavekeeper.Game;

/// <summary>Hero 11's kunai: may teleport a normal-size enemy.</summary>
public sealed class Bullet11 : Projectile
{
    public Bullet11() => Fresh();

    protected override void Fresh()
    {
        base.Fresh();
        speed = 7;
        updateInterval = 0.5f;
    }

    public void InitializeDirection(Vector3 newDirection) => direction = Aim.Normalize(newDirection);
    public void SetColor(int colorIndex) => SetSprite(UI.KunaiImg, colorIndex);

    protected override int Code(Enemy enemy) => 11;

    protected override void AfterContact(Enemy enemy, bool firstHit)
    {
        // Succeeds on 30 rolls in 100; an enemy with Big above 1 is ruled out first.
        if (enemy.Big <= 1 && Roll() <= 30) enemy.GetTeleport();
    }
}
