using System.Numerics;
using System.Runtime.CompilerServices;

namespace Wavekeeper.Platform;

/// <summary>
/// Position, rotation (degrees about z, counter-clockwise) and scale relative to the parent.
/// World values (matrix, position, rotation, scale) are composed when first read and kept until this
/// transform or one of its ancestors changes: a change marks the transform and its whole subtree stale and
/// moves <see cref="WorldVersion"/> on, which is how colliders know their cached bounds are stale.
/// A stale transform's descendants are all stale too, so marking stops at one that already is. What a move leaves
/// alone is kept across moves (the local matrix's scale-and-turn rows, and the world matrix's under a parent whose
/// own did not change), and the world matrix's inverse (for placing children) is worked out once per change.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPositionValue;
    private float localRotationValue;
    private Vector3 localScaleValue = Vector3.One;
    private bool worldValid;
    // Some child has composed its world values since this transform was last marked stale. Until one does, every
    // child is stale already, so marking stops here without visiting them (a unit that moves each frame need not
    // touch its overlay's transforms when nothing has read them).
    private bool childComposed;
    // The local matrix without the move: scale times rotation times a translation by nothing. A move only adds its
    // position to the last row, so the sums before that addition are kept (no sine and cosine and no products per
    // move, two additions). The rotation's last row is +0 or not a number, so adding the nothing leaves it as it was.
    private bool turnValid;
    private Matrix3x2 localTurn;
    // The first two rows of the world matrix under the parent, kept with the bits of the parent's first two rows they
    // were worked out from: a move under a parent whose turn and scale stay only changes the last row (four products).
    private bool worldTurnValid;
    private ulong parentTurnBits0, parentTurnBits1;
    private float worldM11, worldM12, worldM21, worldM22;
    // The inverse of the world matrix, for setting a child's world position; worked out when first needed.
    private bool inverseValid, invertible;
    private Matrix3x2 worldInverse;
    private Matrix3x2 worldMatrix;
    private Vector3 worldPosition;
    private float worldRotation;
    private Vector3 worldScale;
    // The first of the colliders on this transform in the physics' table of shapes (-1: none), told when the world
    // values go stale and when they are composed, so that the contact phase need not visit a moved collider's
    // transform again when its world values were composed earlier in the frame.
    internal int ShapeSlot = -1;
    internal Physics2D? ShapeTable;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int childCount => children.Count;
    /// <summary>Makes room for this many children ahead (a layer that fills in play, built with the scene).</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);
    public Transform GetChild(int index) => children[index];
    public string name => gameObject.Name;

    public Vector3 localPosition
    {
        get => localPositionValue;
        set { localPositionValue = value; Invalidate(); }
    }

    /// <summary>Rotation about z in degrees.</summary>
    public float localRotation
    {
        get => localRotationValue;
        set { localRotationValue = value; turnValid = false; Invalidate(); }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set { localScaleValue = value; turnValid = false; Invalidate(); }
    }

    /// <summary>Moves on whenever the world values of this transform go stale (its own or an ancestor's change, a new parent).</summary>
    internal int WorldVersion { get; private set; }

    // Inlined into the setters: a unit that moves each frame is composed since its last move, has one collider and
    // no child composed, so marking it stale is a few stores with no call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Invalidate()
    {
        if (!worldValid) return;
        worldValid = false;
        inverseValid = false;
        WorldVersion++;
        if (ShapeSlot >= 0) ShapeTable!.WorldStale(ShapeSlot);
        if (childComposed) InvalidateChildren();
    }

    private void InvalidateChildren()
    {
        childComposed = false;
        for (int i = 0; i < children.Count; i++) children[i].Invalidate();
    }

    // Composes the world values from the parent's (composed first); the same arithmetic as composing them
    // afresh on every read, so cached and fresh values are bit for bit equal.
    // The check is inlined into every read: most reads find the values composed, and the composing method sets up a
    // larger frame than a read needs.
    // The physics' table calls it for a stale box (it is told as the values are composed).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EnsureWorld()
    {
        if (!worldValid) ComposeWorld();
    }

    private void ComposeWorld()
    {
        if (!turnValid)
        {
            var scaleTurn = Matrix3x2.CreateScale(localScaleValue.X, localScaleValue.Y) * Matrix3x2.CreateRotation(localRotationValue * MathF.PI / 180f);
            localTurn = scaleTurn * Matrix3x2.CreateTranslation(0f, 0f);
            turnValid = true;
            worldTurnValid = false;
        }
        // The local matrix, as scale times rotation times the translation to the position would give it.
        float localX = localTurn.M31 + localPositionValue.X, localY = localTurn.M32 + localPositionValue.Y;
        var p = parent;
        if (p == null)
        {
            worldMatrix = new Matrix3x2(localTurn.M11, localTurn.M12, localTurn.M21, localTurn.M22, localX, localY);
            worldPosition = localPositionValue;
            worldRotation = localRotationValue;
            worldScale = localScaleValue;
        }
        else
        {
            p.EnsureWorld();
            p.childComposed = true;
            // The local matrix times the parent's, product by product as the matrix product works it out.
            ref readonly var pm = ref p.worldMatrix;
            ulong bits0 = ((ulong)BitConverter.SingleToUInt32Bits(pm.M11) << 32) | BitConverter.SingleToUInt32Bits(pm.M12);
            ulong bits1 = ((ulong)BitConverter.SingleToUInt32Bits(pm.M21) << 32) | BitConverter.SingleToUInt32Bits(pm.M22);
            if (!worldTurnValid || bits0 != parentTurnBits0 || bits1 != parentTurnBits1)
            {
                worldM11 = localTurn.M11 * pm.M11 + localTurn.M12 * pm.M21;
                worldM12 = localTurn.M11 * pm.M12 + localTurn.M12 * pm.M22;
                worldM21 = localTurn.M21 * pm.M11 + localTurn.M22 * pm.M21;
                worldM22 = localTurn.M21 * pm.M12 + localTurn.M22 * pm.M22;
                parentTurnBits0 = bits0;
                parentTurnBits1 = bits1;
                worldTurnValid = true;
            }
            worldMatrix = new Matrix3x2(worldM11, worldM12, worldM21, worldM22,
                localX * pm.M11 + localY * pm.M21 + pm.M31,
                localX * pm.M12 + localY * pm.M22 + pm.M32);
            var xy = Vector2.Transform(new Vector2(localPositionValue.X, localPositionValue.Y), p.worldMatrix);
            worldPosition = new Vector3(xy, localPositionValue.Z + p.worldPosition.Z);
            worldRotation = localRotationValue + p.worldRotation;
            var ps = p.worldScale;
            worldScale = new Vector3(localScaleValue.X * ps.X, localScaleValue.Y * ps.Y, localScaleValue.Z * ps.Z);
        }
        worldValid = true;
        if (ShapeSlot >= 0) ShapeTable!.WorldComposed(ShapeSlot, worldMatrix, worldScale);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own ancestor.");
        // The world values are composed only when they are to be kept: a pool's take and park reparent without them.
        Vector3 world = default, worldScale = default;
        float worldRot = 0;
        if (worldPositionStays)
        {
            world = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }
        bool wasActive = gameObject.activeInHierarchy;
        bool wasRoot = parent == null;
        parent?.RemoveChild(this);
        parent = newParent;
        newParent?.children.Add(this);
        Invalidate();
        gameObject.RefreshActiveInTree();
        // Moving between two parents leaves the list of roots as it is.
        if (wasRoot || newParent == null) gameObject.Scene.OnParentChanged(gameObject);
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

    public int GetSiblingIndex() => parent != null ? ReferenceList.IndexOf(parent.children, this) : gameObject.Scene.RootIndex(gameObject);

    public void SetAsLastSibling()
    {
        if (parent == null) { gameObject.Scene.MoveRootToEnd(gameObject); return; }
        parent.RemoveChild(this);
        parent.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (parent == null) return;
        parent.RemoveChild(this);
        parent.children.Insert(0, this);
    }

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.RemoveChild(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    /// <summary>Finds a child by name; a path "a/b" descends one level per segment.</summary>
    public Transform? Find(string path)
    {
        // Walked segment by segment in place: a look-up (a battle's end animation finds its parts) builds nothing.
        Transform current = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var segment = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in current.children)
                if (c.gameObject.Name is { } name && segment.SequenceEqual(name) && !c.gameObject.IsDestroyRequested) { next = c; break; }
            if (next == null) return null;
            current = next;
            if (slash < 0) return current;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Local-to-world matrix (scale, then rotate, then translate, then the parent's).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            EnsureWorld();
            return worldMatrix;
        }
    }

    public Vector3 position
    {
        get
        {
            if (parent == null) return localPositionValue;
            EnsureWorld();
            return worldPosition;
        }
        set
        {
            var p = parent;
            if (p == null) { localPosition = value; return; }
            // The parent's world values and inverse are read once, in place. Its composed world position is its own
            // position (a root's is its local one, copied as it composes).
            p.EnsureWorld();
            if (!p.inverseValid) p.ComposeInverse();
            float z = value.Z - p.worldPosition.Z;
            // Under a parent scaled to nothing every local point lands on the same world point: keep the local one.
            if (p.invertible)
            {
                var xy = Vector2.Transform(new Vector2(value.X, value.Y), p.worldInverse);
                localPositionValue = new Vector3(xy, z);
            }
            else localPositionValue = new Vector3(localPositionValue.X, localPositionValue.Y, z);
            Invalidate();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ComposeInverse()
    {
        invertible = Matrix3x2.Invert(worldMatrix, out worldInverse);
        inverseValid = true;
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float rotation
    {
        get
        {
            if (parent == null) return localRotationValue;
            EnsureWorld();
            return worldRotation;
        }
        set => localRotation = parent == null ? value : value - parent.rotation;
    }

    public Vector3 lossyScale
    {
        get
        {
            if (parent == null) return localScaleValue;
            EnsureWorld();
            return worldScale;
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

    // Lists of many children mostly lose their newest (a reused or short-lived object) or their oldest: look at the
    // end first, then from the front.
    private void RemoveChild(Transform child)
    {
        int last = children.Count - 1;
        if (last >= 0 && ReferenceEquals(children[last], child)) children.RemoveAt(last);
        else ReferenceList.Remove(children, child);
    }

    private static float Divide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void DetachAll()
    {
        parent?.RemoveChild(this);
        parent = null;
        Invalidate();
    }
}
