using System.Numerics;

namespace Wavekeeper.Platform;

/// <summary>A named picture with its size in world units (pixels / pixelsPerUnit) and a 9-slice border.</summary>
public sealed class Sprite
{
    public Sprite(string name, RgbaImage texture, float pixelsPerUnit = 100f)
    {
        this.name = name;
        this.texture = texture;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public string name { get; }
    public RgbaImage texture { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Pivot in 0..1 of the picture (0.5, 0.5 is the centre).</summary>
    public Vector2 pivot { get; init; } = new(0.5f, 0.5f);
    /// <summary>Border in pixels (left, bottom, right, top) kept unstretched when drawn sliced.</summary>
    public Vector4 border { get; init; }

    public Vector2 size => new(texture.Width / pixelsPerUnit, texture.Height / pixelsPerUnit);

    public override string ToString() => name;
}
