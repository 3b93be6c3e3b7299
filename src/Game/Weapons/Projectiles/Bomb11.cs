/*
 * Shows a beam whose opacity climbs while its life runs out on a separate timer. BeginLife sets
 * the starting look and schedules the removal; Step only raises the alpha and does not call the
 * base step.
 */
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>Card 11's wide beam: stands still, brightens from half to full in 0.3 s and vanishes at 0.7 s.</summary>
public sealed class Bomb11 : Projectile
{
    public float fadeDuration;
    public HashSet<Enemy> hitEnemies => HitSet;

    /// <summary>
    /// A new object gets its values from the same Fresh that resets a reused one.
    /// </summary>
    public Bomb11() => Fresh();

    protected override void Fresh()
    {
        base.Fresh();
        fadeDuration = 0.3f;
    }

    protected override void BeginLife()
    {
        SetAlpha(0.5f);
        Destroy(gameObject, 0.7f);
    }
    public void SetColor(int colorIndex) => SetSprite(UI.WLaserImg, colorIndex);

    protected override AreaTest Area => AreaTest.None;
    protected override ContactKind Contact => ContactKind.Piercing;
    protected override bool Blockable => false;
    protected override int Code(Enemy enemy) => 1011;

    protected override void Step(float dt)
    {
        if (timer >= fadeDuration) return;
        timer += dt;
        // At 0.15 s the alpha is 0.75. The cap matters on the last step, which may carry timer
        // past fadeDuration.
        SetAlpha(0.5f + 0.5f * MathF.Min(1f, timer / fadeDuration));
    }

    private void SetAlpha(float a)
    {
        if (spriteRenderer != null) spriteRenderer.color = spriteRenderer.color.WithAlpha(a);
    }
}
