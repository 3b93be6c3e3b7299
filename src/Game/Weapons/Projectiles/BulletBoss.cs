/*
 * Carries damage to the base tower, replacing the inherited enemy contact with its own trigger
 * handler while keeping the shared movement and area removal. Direction and ATK must be set after
 * enabling, because Fresh zeroes both.
 */
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>The Extra boss's shot: hurts only the base, and only while a battle runs.</summary>
public sealed class BulletBoss : Projectile
{
    public float ATK;

    public BulletBoss() => Fresh();

    protected override void Fresh()
    {
        base.Fresh();
        speed = 8;
        updateInterval = 0.5f;
        ATK = 0;
    }

    public void InitializeDirection(Vector3 newDirection) => direction = Aim.Normalize(newDirection);

    protected override AreaTest Area => AreaTest.SpriteBounds;
    /// <summary>
    /// The trigger override below never reads this or Code.
    /// </summary>
    protected override ContactKind Contact => ContactKind.None;
    protected override int Code(Enemy enemy) => 0;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (UI.useMain == null || !UI.useMain.isBattle) return;
        if (UI.BaseTower == null || other.gameObject != UI.BaseTower.gameObject) return;
        // A shot already spent this frame must not damage the base a second time.
        if (gameObject.IsDestroyRequested) return;
        Damage.LifeDamage(ATK);
        UI.audioSource?.PlayOneShot(UI.ItemgetSound);
        UI.useAnima?.ShakeForBaseHit(ATK);
        Destroy(gameObject);
    }
}
