/*
 * Configures a straight shot whose colour also decides how it strikes: SetColor raises isPiercing,
 * and Contact reads it.
 */
using System.Numerics;

namespace Wavekeeper.Game;

/// <summary>Hero 12's parallel shot; colours 2 and 3 pierce until a blocking enemy.</summary>
public sealed class Bullet12 : Projectile
{
    public bool isPiercing;
    public HashSet<Enemy> hitEnemies => HitSet;

    public Bullet12() => Fresh();

    protected override void Fresh()
    {
        base.Fresh();
        speed = 8;
        updateInterval = 0.5f;
        isPiercing = false;
    }

    public void InitializeDirection(Vector3 newDirection) => direction = Aim.Normalize(newDirection);

    public void SetColor(int colorIndex)
    {
        SetSprite(UI.OvalBulletImg, colorIndex);
        // Only ever switches piercing on. Fresh alone switches it off, so recolouring a piercing
        // shot to 0 or 1 leaves it piercing.
        if (colorIndex > 1) isPiercing = true;
    }

    protected override ContactKind Contact => isPiercing ? ContactKind.Piercing : ContactKind.SingleHit;
    protected override bool MayPierce => true;
    protected override int Code(Enemy enemy) => 12;
}
