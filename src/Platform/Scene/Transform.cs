using System.Numerics;

namespace Wavekeeper.Platform;

/// <summary>
/// Position, rotation (degrees about z, counter-clockwise) and scale relative to the parent.
/// World values are composed on demand; hierarchies here are shallow.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public string name => gameObject.Name;

    public Vector3 localPosition { get; set; }
    /// <summary>Rotation about z in degrees.</summary>
    public float localRotation { get; set; }
    public Vector3 localScale { get; set; } = Vector3.One;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own ancestor.");
        Vector3 world = position;
        float worldRot = rotation;
        Vector3 worldScale = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        gameObject.Scene.OnParentChanged(gameObject);
        if (worldPositionStays)
        {
            position = world;
            rotation = worldRot;
            if (newParent != null)
            {
                var ps = newParent.lossyScale;
                localScale = new Vector3(Divide(worldScale.X, ps.X), Divide(worldScale.Y, ps.Y), Divide(worldScale.Z, ps.Z));
            }
            else localScale = worldScale;
        }
        bool nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive) gameObject.Scene.OnActiveChanged(gameObject, nowActive);
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? gameObject.Scene.RootIndex(gameObject);

    public void SetAsLastSibling()
    {
        if (parent == null) { gameObject.Scene.MoveRootToEnd(gameObject); return; }
        parent.children.Remove(this);
        parent.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(0, this);
    }

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    /// <summary>Finds a child by name; a path "a/b" descends one level per segment.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var segment in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current!.children)
                if (c.gameObject.Name == segment && !c.gameObject.IsDestroyRequested) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Local-to-world matrix (scale, then rotate, then translate, then the parent's).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            var m = Matrix3x2.CreateScale(localScale.X, localScale.Y)
                    * Matrix3x2.CreateRotation(localRotation * MathF.PI / 180f)
                    * Matrix3x2.CreateTranslation(localPosition.X, localPosition.Y);
            return parent == null ? m : m * parent.LocalToWorld;
        }
    }

    public Vector3 position
    {
        get
        {
            if (parent == null) return localPosition;
            var p = Vector2.Transform(new Vector2(localPosition.X, localPosition.Y), parent.LocalToWorld);
            return new Vector3(p, localPosition.Z + parent.position.Z);
        }
        set
        {
            if (parent == null) { localPosition = value; return; }
            // Under a parent scaled to nothing every local point lands on the same world point: keep the local one.
            if (!Matrix3x2.Invert(parent.LocalToWorld, out var inv)) { localPosition = new Vector3(localPosition.X, localPosition.Y, value.Z - parent.position.Z); return; }
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            localPosition = new Vector3(p, value.Z - parent.position.Z);
        }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float rotation
    {
        get => parent == null ? localRotation : localRotation + parent.rotation;
        set => localRotation = parent == null ? value : value - parent.rotation;
    }

    public Vector3 lossyScale
    {
        get
        {
            if (parent == null) return localScale;
            var ps = parent.lossyScale;
            return new Vector3(localScale.X * ps.X, localScale.Y * ps.Y, localScale.Z * ps.Z);
        }
    }

    /// <summary>The local +y axis in world space (the direction a sprite "points").</summary>
    public Vector2 up
    {
        get
        {
            float r = rotation * MathF.PI / 180f;
            return new Vector2(-MathF.Sin(r), MathF.Cos(r));
        }
    }

    public Vector2 right
    {
        get
        {
            float r = rotation * MathF.PI / 180f;
            return new Vector2(MathF.Cos(r), MathF.Sin(r));
        }
    }

    public void Translate(Vector3 delta) => localPosition += delta;

    private static float Divide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void DetachAll()
    {
        parent?.children.Remove(this);
        parent = null;
    }
}
