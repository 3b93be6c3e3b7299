using System.Numerics;

namespace Wavekeeper.Platform;

/// <summary>Size and pivot of a UI element; its position is the object's transform, in canvas units.</summary>
public sealed class RectTransform : Component
{
    public Vector2 sizeDelta { get; set; } = new(100, 100);
    /// <summary>0..1 within the rectangle; (0.5, 0.5) centres it on the transform's position.</summary>
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 anchoredPosition
    {
        get => new(transform.localPosition.X, transform.localPosition.Y);
        set => transform.localPosition = new Vector3(value, transform.localPosition.Z);
    }

    /// <summary>The rectangle in canvas space (min corner and size), after the scales of all parents.</summary>
    public (Vector2 Min, Vector2 Size) WorldRect
    {
        get
        {
            var p = transform.position;
            var s = transform.lossyScale;
            var size = new Vector2(sizeDelta.X * MathF.Abs(s.X), sizeDelta.Y * MathF.Abs(s.Y));
            var min = new Vector2(p.X, p.Y) - size * pivot;
            return (min, size);
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var (min, size) = WorldRect;
        return canvasPoint.X >= min.X && canvasPoint.X <= min.X + size.X && canvasPoint.Y >= min.Y && canvasPoint.Y <= min.Y + size.Y;
    }
}
