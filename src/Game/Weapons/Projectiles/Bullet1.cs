/*
 * Configures a straight shot of speed 10 and adds a chance to freeze the enemy after contact.
 */
using System.Numerics;

namespace Wavekeeper.Game;

/// <summary>Hero 1's shot: single hit, may freeze from rank 2.</summary>
public sealed class Bullet1 : Projectile
{
    public Bullet1() => Fresh();

    protected override void Fresh()
    {
        base.Fresh();
        speed = 10;
        updateInterval = 0.5f;
    }

    public void InitializeDirection(Vector3 newDirection) => direction = Aim.Normalize(newDirection);

    protected override int Code(Enemy enemy) => 1;

    protected override void AfterContact(Enemy enemy, bool firstHit)
    {
        int rank = Rank(1);
        // Below rank 2 no roll is made. Ranks 2 and 3 freeze on 9 rolls in 100, rank 4 on 19.
        if (rank >= 2 && Roll() <= (rank >= 4 ? 19 : 9)) enemy.SetFrozen(3);
    }
}
