/*
 * Flies a piercing blade whose hits are reported by the inherited contact path, with a laceration
 * roll added after each contact.
 */
using System.Numerics;

namespace Wavekeeper.Game;

/// <summary>Hero 8's slow piercing blade; may lacerate from rank 1, larger from rank 2.</summary>
public sealed class Bullet8 : Projectile
{
    public HashSet<Enemy> hitEnemies => HitSet;

    public Bullet8() => Fresh();

    protected override void Fresh()
    {
        base.Fresh();
        speed = 5;
        updateInterval = 0.5f;
    }

    public void InitializeDirection(Vector3 newDirection)
    {
        direction = Aim.Normalize(newDirection);
        // Enabling restores the template's scale, so this must run afterwards, in each life.
        transform.localScale = Rank(8) >= 2 ? new Vector3(1.25f, 1.25f, 1) : Vector3.One;
    }

    protected override AreaTest Area => AreaTest.SpriteBounds;
    protected override ContactKind Contact => ContactKind.Piercing;
    protected override int Code(Enemy enemy) => 8;

    protected override void AfterContact(Enemy enemy, bool firstHit)
    {
        // Rolls 1 to 25 of 100 succeed, a 25% chance, and repeat contacts roll again.
        if (Rank(8) >= 1 && Roll() <= 25) enemy.GetLaceration(8);
    }
}
