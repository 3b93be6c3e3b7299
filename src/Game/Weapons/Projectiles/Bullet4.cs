/*
 * Moves a knife that spends one durability count on both new enemies and edge turns. Contacts go
 * through PierceContact, and the throttled area step calls ReflectBullet once the knife is
 * outside. InitializeDirection must follow enabling, because Fresh clears the direction as each
 * life begins.
 */
using System.Numerics;

namespace Wavekeeper.Game;

/// <summary>Hero 4's knife: pierces with a durability, turns back at the edges towards the nearest enemy.</summary>
public sealed class Bullet4 : Projectile
{
    public int durability;
    public readonly HashSet<Enemy> hitEnemies = new(HitSetRoom);

    public Bullet4() => Fresh();

    protected override void Fresh()
    {
        base.Fresh();
        speed = 15;
        // At speed 15 the knife covers about 3 units between edge tests.
        updateInterval = 0.2f;
        durability = 3;
        hitEnemies.Clear();
    }

    public void InitializeDirection(Vector3 newDirection)
    {
        direction = Aim.Normalize(newDirection);
        UpdateRotation();
    }

    protected override int Code(Enemy enemy) => 4;

    /// <summary>
    /// The inherited set stays null here, so a reused enemy must be dropped from this one or it
    /// could not be hit.
    /// </summary>
    protected override void Forget(Enemy enemy) => hitEnemies.Remove(enemy);
    protected override ContactKind Contact => ContactKind.Piercing;
    // It keeps a set of its own (below): the shared one is never made.
    protected override bool MayPierce => false;

    protected override void PierceContact(Enemy enemy)
    {
        if (!hitEnemies.Add(enemy)) return;
        Report(enemy, 4);
        durability--;
        if (enemy.Block || durability <= 0) Destroy(gameObject);
    }

    protected override void OnAreaCheck()
    {
        if (durability <= 0) { Destroy(gameObject); return; }
        if (IsOutOfBattleArea(transform.position)) ReflectBullet();
    }

    public void ReflectBullet()
    {
        // Starting from 3 with no hits, two turns leave 1, and the third edge test outside brings
        // it to 0 and removes the knife.
        durability--;
        if (durability >= 1)
        {
            var next = TargetEM.BulletClosestTarget(transform.position);
            if (next != null)
            {
                // Emptying the set lets the knife hit the same enemies again on its new path.
                hitEnemies.Clear();
                direction = Aim.From(transform.position, next.position);
                UpdateRotation();
                return;
            }
        }
        Destroy(gameObject);
    }
}
