using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Wavekeeper.Platform;

/// <summary>
/// Position, rotation (degrees about z, counter-clockwise) and scale relative to the parent.
/// World values (matrix, position, rotation, scale) are composed when first read and kept until this
/// transform or one of its ancestors changes: a change marks the transform and its whole subtree stale and
/// moves <see cref="WorldVersion"/> on, which is how colliders know their cached bounds are stale.
/// A stale transform's descendants are all stale too, so marking stops at one that already is. The scale-and-turn
/// part of the local matrix is kept across moves, and the world matrix's inverse (for placing children) is worked
/// out once per change.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    // The scene's store, its array of entries (kept here by the store as it grows: one load less for every read)
    // and this transform's entry there. A destroyed transform's values move to an array of its own (store null),
    // since the entry's number goes to another object.
    private TransformStore? store;
    internal TransformStore.Entry[] Items;
    private int entry;
    // The inverse of the world matrix, for setting a child's world position; worked out when first needed.
    private bool inverseValid, invertible;
    private Matrix3x2 worldInverse;
    // Told when the world values go stale (the first of its colliders is the entry's shape slot), so that the
    // contact phase need not visit a moved collider's transform: it composes the entry itself.
    internal Physics2D? ShapeTable;

    internal Transform(GameObject owner)
    {
        gameObject = owner;
        store = owner.Scene.Transforms;
        entry = store.Take(this);
        Items = store.Items;
    }

    private ref TransformStore.Entry Data
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Items), entry);
    }

    /// <summary>The store holding this transform's values and its entry there (null once destroyed).</summary>
    internal TransformStore? Store => store;
    internal int Entry => entry;

    internal int ShapeSlot
    {
        get => Data.ShapeSlot;
        set => Data.ShapeSlot = value;
    }

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public string name => gameObject.Name;

    public Vector3 localPosition
    {
        get => Data.LocalPosition;
        set { Data.LocalPosition = value; Invalidate(); }
    }

    /// <summary>Rotation about z in degrees.</summary>
    public float localRotation
    {
        get => Data.LocalRotation;
        set
        {
            ref var d = ref Data;
            d.LocalRotation = value;
            d.Flags &= unchecked((byte)~TransformStore.TurnValid);
            Invalidate();
        }
    }

    public Vector3 localScale
    {
        get => Data.LocalScale;
        set
        {
            ref var d = ref Data;
            d.LocalScale = value;
            d.Flags &= unchecked((byte)~TransformStore.TurnValid);
            Invalidate();
        }
    }

    /// <summary>Moves on whenever the world values of this transform go stale (its own or an ancestor's change, a new parent).</summary>
    internal int WorldVersion => Data.Version;

    // A child that composed its world values since this transform was last marked stale sets ChildComposed. Until
    // one does, every child is stale already, so marking stops here without visiting them (a unit that moves each
    // frame need not touch its overlay's transforms when nothing has read them).
    private void Invalidate()
    {
        ref var d = ref Data;
        byte flags = d.Flags;
        if ((flags & TransformStore.WorldValid) == 0) return;
        d.Flags = (byte)(flags & ~(TransformStore.WorldValid | TransformStore.ChildComposed));
        inverseValid = false;
        d.Version++;
        if (d.ShapeSlot >= 0) ShapeTable!.WorldStale(d.ShapeSlot);
        if ((flags & TransformStore.ChildComposed) == 0) return;
        for (int i = 0; i < children.Count; i++) children[i].Invalidate();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EnsureWorld()
    {
        if ((Data.Flags & TransformStore.WorldValid) != 0) return;
        if (store != null) store.Compose(entry);
        else ComposeUnderParent();
    }

    /// <summary>Composes the world values through the parent's handle (a destroyed transform, or one under a destroyed parent).</summary>
    internal void ComposeUnderParent()
    {
        ref var d = ref Data;
        var p = parent;
        if (p == null) { TransformStore.ComposeRoot(ref d); return; }
        p.EnsureWorld();
        ref var pd = ref p.Data;
        pd.Flags |= TransformStore.ChildComposed;
        TransformStore.ComposeUnder(ref d, in pd);
    }

    // The parent as the store keeps it: its entry when both are in the same store.
    private int ParentEntry(Transform? p) => p == null ? TransformStore.NoParent : p.store != null && p.store == store ? p.entry : TransformStore.ParentElsewhere;

    /// <summary>
    /// The object was destroyed: its entry is freed for another object, and its values stay with this handle (a
    /// script may still read where it was). Children left in the store see their parent as kept elsewhere.
    /// </summary>
    internal void Release()
    {
        var s = store;
        if (s == null) return;
        var own = new TransformStore.Entry[1];
        own[0] = s.Items[entry];
        own[0].Parent = parent == null ? TransformStore.NoParent : TransformStore.ParentElsewhere;
        s.Free(entry);
        store = null;
        Items = own;
        entry = 0;
        if (own[0].ShapeSlot >= 0) ShapeTable!.BodyReleased(own[0].ShapeSlot);
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.store == s) c.Data.Parent = TransformStore.ParentElsewhere;
        }
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own ancestor.");
        Vector3 world = position;
        float worldRot = rotation;
        Vector3 worldScale = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;
        bool wasRoot = parent == null;
        parent?.RemoveChild(this);
        parent = newParent;
        newParent?.children.Add(this);
        Data.Parent = ParentEntry(newParent);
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
            return Data.World;
        }
    }

    public Vector3 position
    {
        get
        {
            if (parent == null) return Data.LocalPosition;
            EnsureWorld();
            return Data.WorldPosition;
        }
        set
        {
            if (parent == null) { localPosition = value; return; }
            // Under a parent scaled to nothing every local point lands on the same world point: keep the local one.
            if (!parent.TryGetInverse(out var inv)) { localPosition = new Vector3(localPosition.X, localPosition.Y, value.Z - parent.position.Z); return; }
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            localPosition = new Vector3(p, value.Z - parent.position.Z);
        }
    }

    private bool TryGetInverse(out Matrix3x2 inverse)
    {
        EnsureWorld();
        if (!inverseValid)
        {
            invertible = Matrix3x2.Invert(Data.World, out worldInverse);
            inverseValid = true;
        }
        inverse = worldInverse;
        return invertible;
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float rotation
    {
        get
        {
            if (parent == null) return Data.LocalRotation;
            EnsureWorld();
            return Data.WorldRotation;
        }
        set => localRotation = parent == null ? value : value - parent.rotation;
    }

    public Vector3 lossyScale
    {
        get
        {
            if (parent == null) return Data.LocalScale;
            EnsureWorld();
            return Data.WorldScale;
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
        Data.Parent = TransformStore.NoParent;
        Invalidate();
    }
}
