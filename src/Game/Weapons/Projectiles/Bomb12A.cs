/*
 * Configures a beam that flies at speed 12, is tested by its sprite's bounds and reports its hits
 * as 1012, the code Bomb12B uses too.
 */
using System.Numerics;

namespace Wavekeeper.Game;

/// <summary>Card 12's opening beam from the bottom: unblockable piercing, lives at least 1 s.</summary>
public sealed class Bomb12A : Projectile
{
    public float existTime;
    public float elapsedTime => lived;
    public HashSet<Enemy> hitEnemies => HitSet;

    public Bomb12A() => Fresh();

    protected override void Fresh()
    {
        base.Fresh();
        speed = 12;
        updateInterval = 0.5f;
        existTime = 1;
    }

    public void InitializeDirection(Vector3 newDirection)
    {
        direction = Aim.Normalize(newDirection);
        // Called after direction is stored, so that the rotation can follow the new heading.
        UpdateRotation();
    }

    public void SetColor(int colorIndex) => SetSprite(UI.LaserBulletImg, colorIndex);

    protected override AreaTest Area => AreaTest.SpriteBounds;
    /// <summary>
    /// Reads the field at each call, so changing existTime after Fresh still takes effect.
    /// </summary>
    protected override float MinimumLife => existTime;
    protected override ContactKind Contact => ContactKind.Piercing;
    protected override bool Blockable => false;
    protected override int Code(Enemy enemy) => 1012;
}
