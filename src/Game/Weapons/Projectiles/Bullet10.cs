/*
 * Configures a straight shot for both hero 10's attack and the card; IsBomb selects the hit code
 * and the effect after contact.
 */
using System.Numerics;

namespace Wavekeeper.Game;

/// <summary>Hero 10's shot: may drive a normal-size enemy mad; the spell-card version always does.</summary>
public sealed class Bullet10 : Projectile
{
    /// <summary>
    /// Fresh clears it, so it must be set after the shot is taken from the pool.
    /// </summary>
    public bool IsBomb;

    public Bullet10() => Fresh();

    protected override void Fresh()
    {
        base.Fresh();
        speed = 8;
        updateInterval = 0.5f;
        IsBomb = false;
    }

    public void InitializeDirection(Vector3 newDirection) => direction = Aim.Normalize(newDirection);
    public void SetColor(int colorIndex) => SetSprite(UI.BulletBulletImg, colorIndex);

    protected override int Code(Enemy enemy) => IsBomb ? 1010 : 10;

    protected override void AfterContact(Enemy enemy, bool firstHit)
    {
        int rank = Rank(10);
        // The card version skips both the size check and the roll.
        if (IsBomb)
        {
            enemy.GetCrazy(rank < 3 ? 1.5f : 2f, true);
            return;
        }
        // Enemies with Big above 1 are ruled out before the roll, which succeeds 20 times in 100.
        if (enemy.Big <= 1 && Roll() <= 20)
            enemy.GetCrazy(rank <= 2 ? 1.5f : rank == 3 ? 2f : 2.5f, false);
    }
}
