/*
 * Sets the transform's scale from the sprite's size: Awake fits once, then Update refits when the
 * renderer holds a different sprite.
 */
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>Scales its sprite to cover the world camera's view (9 × 16 units) whenever the picture changes.</summary>
public sealed class FitToView : Component
{
    /// <summary>
    /// A change made at run time shows only at the next fit.
    /// </summary>
    public Vector2 viewSize = new(9f, 16f);
    private SpriteRenderer? picture;
    private Sprite? fitted;

    protected override void Awake()
    {
        picture = GetComponent<SpriteRenderer>();
        Fit();
    }

    protected override void Update()
    {
        if (picture != null && picture.sprite != fitted) Fit();
    }

    private void Fit()
    {
        if (picture?.sprite is not { } sprite || sprite.size.X <= 0 || sprite.size.Y <= 0) return;
        fitted = sprite;
        // Each axis scales separately: a 4.5 × 4 sprite gets (2, 4, 1), so proportions can change.
        transform.localScale = new Vector3(viewSize.X / sprite.size.X, viewSize.Y / sprite.size.Y, 1);
    }
}
