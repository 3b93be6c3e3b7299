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

/// <summary>
/// A trigger collider; contacts report overlap begins to every component of both objects.
/// The world shape and its bounding box are worked out when first needed after the collider or its transform
/// (or an ancestor) moved, turned, was scaled or resized, and kept until then.
/// </summary>
public abstract class Collider2D : Component
{
    // Place in the physics' list of every collider (-1 when not in the scene), and the layer whose list of
    // enabled colliders holds it (-1 when in none).
    internal int PhysicsIndex = -1;
    internal int EnabledLayer = -1;
    // The layer list holding this collider's newest entry and the creation number it was listed under (-1: none).
    internal int ListedLayer = -1;
    internal int ListedCreation;
    // Its object's IsDestroyRequested, kept here by the object, and its object's transform (never replaced).
    internal bool OwnerDestroyRequested;
    private Transform? body;
    // Its place in the physics' table of shapes, which the contact phase reads instead of the collider (-1: none).
    internal int Slot = -1;
    private Vector2 offsetValue;
    private int shapeVersion;
    private bool shapeStale = true;
    private Bounds cachedBounds;

    public Vector2 offset
    {
        get => offsetValue;
        set { offsetValue = value; ShapeChanged(); }
    }

    public bool isTrigger { get; set; } = true;

    /// <summary>World-space bounding box.</summary>
    public Bounds bounds
    {
        get
        {
            EnsureShape();
            return cachedBounds;
        }
    }

    /// <summary>Marks the cached world shape stale (a shape value changed).</summary>
    protected void ShapeChanged()
    {
        shapeStale = true;
        if (Slot >= 0) gameObject.Scene.Physics.ShapeChanged(this);
    }

    /// <summary>Its object's destroy request was made or taken back.</summary>
    internal void OwnerDestroyRequestChanged(bool value)
    {
        OwnerDestroyRequested = value;
        if (Slot >= 0) gameObject.Scene.Physics.OwnerDestroyRequestChanged(this);
    }

    /// <summary>The local shape as the physics' table keeps it: a circle's size is (radius, 0).</summary>
    internal abstract bool IsCircle { get; }
    internal abstract Vector2 LocalSize { get; }

    /// <summary>Brings the world shape up to date when the transform has changed since it was worked out.</summary>
    protected void EnsureShape()
    {
        var t = body ??= transform;
        int version = t.WorldVersion;
        if (!shapeStale && version == shapeVersion) return;
        cachedBounds = ComputeShape(t);
        // Working out the shape composed the transform's world values, so its version is current now.
        shapeVersion = t.WorldVersion;
        shapeStale = false;
    }

    /// <summary>Works out the world shape from the transform and returns its bounding box.</summary>
    private protected abstract Bounds ComputeShape(Transform t);

    internal virtual Vector2 WorldCenter => Vector2.Transform(offset, transform.LocalToWorld);
}

/// <summary>A box of <see cref="size"/> local units, turned and scaled with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 sizeValue = Vector2.One;
    private Vector2 corner0, corner1, corner2, corner3;

    public Vector2 size
    {
        get => sizeValue;
        set { sizeValue = value; ShapeChanged(); }
    }

    /// <summary>World corners in order: bottom-left, bottom-right, top-right, top-left.</summary>
    public void GetCorners(Span<Vector2> corners)
    {
        EnsureShape();
        corners[0] = corner0;
        corners[1] = corner1;
        corners[2] = corner2;
        corners[3] = corner3;
    }

    internal override bool IsCircle => false;
    internal override Vector2 LocalSize => sizeValue;

    private protected override Bounds ComputeShape(Transform t)
        => Corners(t.LocalToWorld, offset, sizeValue, out corner0, out corner1, out corner2, out corner3);

    /// <summary>The world corners and box of a box of the given offset and size under a world matrix (one way of working them out for the collider and the physics' table, so both get the same values).</summary>
    internal static Bounds Corners(in Matrix3x2 m, Vector2 o, Vector2 size, out Vector2 corner0, out Vector2 corner1, out Vector2 corner2, out Vector2 corner3)
    {
        var h = size * 0.5f;
        if (m.M12 == 0 && m.M21 == 0)
        {
            // Not turned: two opposite corners give the other two and the box (the same values as four transforms,
            // since the terms a turn would add are zero).
            corner0 = Vector2.Transform(o + new Vector2(-h.X, -h.Y), m);
            corner2 = Vector2.Transform(o + new Vector2(h.X, h.Y), m);
            corner1 = new Vector2(corner2.X, corner0.Y);
            corner3 = new Vector2(corner0.X, corner2.Y);
            return new Bounds(Vector2.Min(corner0, corner2), Vector2.Max(corner0, corner2));
        }
        corner0 = Vector2.Transform(o + new Vector2(-h.X, -h.Y), m);
        corner1 = Vector2.Transform(o + new Vector2(h.X, -h.Y), m);
        corner2 = Vector2.Transform(o + new Vector2(h.X, h.Y), m);
        corner3 = Vector2.Transform(o + new Vector2(-h.X, h.Y), m);
        var min = Vector2.Min(Vector2.Min(corner0, corner1), Vector2.Min(corner2, corner3));
        var max = Vector2.Max(Vector2.Max(corner0, corner1), Vector2.Max(corner2, corner3));
        return new Bounds(min, max);
    }
}

/// <summary>A circle of <see cref="radius"/> local units, scaled by the larger axis of its object's scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float radiusValue = 0.5f;
    private Vector2 worldCenter;
    private float worldRadius;

    public float radius
    {
        get => radiusValue;
        set { radiusValue = value; ShapeChanged(); }
    }

    public float WorldRadius
    {
        get
        {
            EnsureShape();
            return worldRadius;
        }
    }

    internal override Vector2 WorldCenter
    {
        get
        {
            EnsureShape();
            return worldCenter;
        }
    }

    internal override bool IsCircle => true;
    internal override Vector2 LocalSize => new(radiusValue, 0);

    private protected override Bounds ComputeShape(Transform t)
    {
        var s = t.lossyScale;
        return Circle(t.LocalToWorld, new Vector2(s.X, s.Y), offset, radiusValue, out worldCenter, out worldRadius);
    }

    /// <summary>The world centre, radius and box of a circle under a world matrix and scale (one way of working them out for the collider and the physics' table).</summary>
    internal static Bounds Circle(in Matrix3x2 m, Vector2 scale, Vector2 offset, float radius, out Vector2 center, out float worldRadius)
    {
        center = Vector2.Transform(offset, m);
        worldRadius = radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var c = center;
        float r = worldRadius;
        return new Bounds(c - new Vector2(r, r), c + new Vector2(r, r));
    }
}

/// <summary>One collider met by a line cast.</summary>
public readonly record struct RaycastHit2D(Collider2D collider, Vector2 point, float distance, float fraction)
{
    public Transform transform => collider.transform;
}

/// <summary>The hits of a line cast, kept by the caller from cast to cast (no allocation once grown).</summary>
public sealed class LineHits
{
    private RaycastHit2D[] items = new RaycastHit2D[16];

    public int Count { get; private set; }

    public RaycastHit2D this[int index] => (uint)index < (uint)Count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    internal void CopyFrom(RaycastHit2D[] hits, int count)
    {
        if (items.Length < count) items = new RaycastHit2D[Math.Max(count, items.Length * 2)];
        Array.Copy(hits, items, count);
        if (Count > count) Array.Clear(items, count, Count - count);
        Count = count;
    }
}
