using System.Numerics;

namespace Wavekeeper.Platform;

/// <summary>Axis-aligned box in world units.</summary>
public readonly record struct Bounds(Vector2 Min, Vector2 Max)
{
    public Vector2 center => (Min + Max) * 0.5f;
    public Vector2 size => Max - Min;
    public Vector2 extents => (Max - Min) * 0.5f;
    public Vector2 min => Min;
    public Vector2 max => Max;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
    /// <summary>True when the boxes overlap; touching edges count.</summary>
    public bool Intersects(Bounds other) => Min.X <= other.Max.X && other.Min.X <= Max.X && Min.Y <= other.Max.Y && other.Min.Y <= Max.Y;
}

/// <summary>A trigger collider; contacts report overlap begins to every component of both objects.</summary>
public abstract class Collider2D : Component
{
    internal int PhysicsIndex = -1;
    public Vector2 offset { get; set; }
    public bool isTrigger { get; set; } = true;

    /// <summary>World-space bounding box.</summary>
    public abstract Bounds bounds { get; }

    internal Vector2 WorldCenter
    {
        get
        {
            var m = transform.LocalToWorld;
            return Vector2.Transform(offset, m);
        }
    }
}

/// <summary>A box of <see cref="size"/> local units, turned and scaled with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.One;

    /// <summary>World corners in order: bottom-left, bottom-right, top-right, top-left.</summary>
    public void GetCorners(Span<Vector2> corners)
    {
        var m = transform.LocalToWorld;
        var h = size * 0.5f;
        corners[0] = Vector2.Transform(offset + new Vector2(-h.X, -h.Y), m);
        corners[1] = Vector2.Transform(offset + new Vector2(h.X, -h.Y), m);
        corners[2] = Vector2.Transform(offset + new Vector2(h.X, h.Y), m);
        corners[3] = Vector2.Transform(offset + new Vector2(-h.X, h.Y), m);
    }

    public override Bounds bounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return new Bounds(min, max);
        }
    }
}

/// <summary>A circle of <see cref="radius"/> local units, scaled by the larger axis of its object's scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = transform.lossyScale;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override Bounds bounds
    {
        get
        {
            var c = WorldCenter;
            float r = WorldRadius;
            return new Bounds(c - new Vector2(r, r), c + new Vector2(r, r));
        }
    }
}

/// <summary>One collider met by a line cast.</summary>
public readonly record struct RaycastHit2D(Collider2D collider, Vector2 point, float distance, float fraction)
{
    public Transform transform => collider.transform;
}
