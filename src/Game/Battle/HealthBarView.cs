using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>Draws a world-space HP bar: the fill keeps its left end and shrinks with the value.</summary>
public sealed class HealthBarView : Component
{
    public Transform fill = null!;
    public SpriteRenderer fillPicture = null!;
    public float width = 1f;
    public float height = 0.1f;

    public void Show(float value)
    {
        value = Math.Clamp(value, 0f, 1f);
        var sprite = fillPicture.sprite;
        float sx = sprite != null && sprite.size.X > 0 ? width * value / sprite.size.X : 0;
        float sy = sprite != null && sprite.size.Y > 0 ? height / sprite.size.Y : 0;
        fill.localScale = new System.Numerics.Vector3(sx, sy, 1);
        fill.localPosition = new System.Numerics.Vector3(-width / 2 + width * value / 2, 0, 0);
        // Green when healthy, through amber to red.
        fillPicture.color = value > 0.5f ? Color.FromRgb(0x5BD18B) : value > 0.25f ? Color.FromRgb(0xF2C94C) : Color.FromRgb(0xE2574C);
    }
}
