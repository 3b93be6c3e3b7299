namespace Wavekeeper.Platform;

/// <summary>Draws a sprite in world space at its object's transform.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public bool flipX { get; set; }
    public bool flipY { get; set; }
    /// <summary>Higher draws on top; ties draw in creation order.</summary>
    public int sortingOrder { get; set; }
}
