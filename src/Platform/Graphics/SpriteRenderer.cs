using System.Numerics;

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

    /// <summary>World bounding box of the drawn picture (pivot, turn and scale applied); a point at the object without a sprite.</summary>
    public Bounds bounds
    {
        get
        {
            var m = transform.LocalToWorld;
            if (sprite == null)
            {
                var p = Vector2.Transform(Vector2.Zero, m);
                return new Bounds(p, p);
            }
            var size = sprite.size;
            var min = -sprite.pivot * size;
            var max = min + size;
            var a = Vector2.Transform(min, m);
            var b = Vector2.Transform(new Vector2(max.X, min.Y), m);
            var c = Vector2.Transform(max, m);
            var d = Vector2.Transform(new Vector2(min.X, max.Y), m);
            return new Bounds(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }
}
