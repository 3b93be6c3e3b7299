/*
 * Flies a piercing shot along a fixed direction, reporting each enemy once through the inherited
 * contact path and then passing every contact to Hero6Effects. Direction and colour must be set
 * after enabling, since Fresh resets both.
 */
using System.Numerics;

namespace Wavekeeper.Game;

/// <summary>Hero 6's laser shot: piercing, blockable, lives at least 1 s.</summary>
public sealed class Bullet6B : Projectile
{
    public float existTime;
    public float elapsedTime => lived;
    public int BulletColor;
    public HashSet<Enemy> hitEnemies => HitSet;

    public Bullet6B() => Fresh();

    protected override void Fresh()
    {
        base.Fresh();
        speed = 15;
        updateInterval = 0.5f;
        existTime = 1;
        BulletColor = 0;
    }

    public void InitializeDirection(Vector3 newDirection)
    {
        direction = Aim.Normalize(newDirection);
        UpdateRotation();
    }

    public void SetColor(int colorIndex)
    {
        BulletColor = colorIndex;
        SetSprite(UI.LaserBulletImg, colorIndex);
    }

    protected override AreaTest Area => AreaTest.SpriteBounds;
    /// <summary>
    /// From 0.5 s on the area is tested every frame, but removal still waits until the shot has
    /// lived longer than existTime.
    /// </summary>
    protected override bool ResetsTimer => false;
    protected override float MinimumLife => existTime;
    protected override ContactKind Contact => ContactKind.Piercing;
    protected override int Code(Enemy enemy) => 6;

    /// <summary>
    /// Ignoring firstHit means a repeat contact does no damage but rolls for the effect again.
    /// </summary>
    protected override void AfterContact(Enemy enemy, bool firstHit) => Hero6Effects.Apply(this, enemy, BulletColor);
}
