/*
 * Configures a beam that flies at speed 12, is tested by its sprite's bounds and reports its hits
 * as 1007. The caller sets its direction and sprite after taking it.
 */
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>Card 7's beam: unblockable piercing, lives at least 1 s.</summary>
public sealed class Bomb7 : Projectile
{
    public float existTime;
    public float elapsedTime => lived;
    public HashSet<Enemy> hitEnemies => HitSet;

    public Bomb7() => Fresh();

    protected override void Fresh()
    {
        base.Fresh();
        speed = 12;
        updateInterval = 0;
        existTime = 1;
    }

    public void InitializeDirection(Vector3 newDirection)
    {
        // Stored before UpdateRotation is called, so that the rotation can follow it.
        direction = Aim.Normalize(newDirection);
        UpdateRotation();
    }

    public void SetColor(Sprite sprite) => SetSprite(sprite);

    protected override AreaTest Area => AreaTest.SpriteBounds;
    /// <summary>
    /// Taken from existTime, which Fresh puts back to 1 for every reuse.
    /// </summary>
    protected override float MinimumLife => existTime;
    protected override ContactKind Contact => ContactKind.Piercing;
    protected override bool Blockable => false;
    protected override int Code(Enemy enemy) => 1007;
}
