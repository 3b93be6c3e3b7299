using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Wavekeeper.Platform;

/// <summary>
/// The hot values of a scene's transforms (local and world position, rotation and scale, the kept scale-and-turn
/// matrix, the world matrix, their valid flags, the parent's entry and the first collider slot), one entry each in a
/// dense array, so that composing world values and the contact phase read entries next to each other instead of
/// one object per transform. Each <see cref="Transform"/> holds the number of its entry; a destroyed object's number
/// is freed and taken again by a later one, and the destroyed transform keeps its values apart.
/// </summary>
internal sealed class TransformStore
{
    // Parent numbers besides an entry's own: none, and a parent whose values are not in this store (a destroyed one).
    public const int NoParent = -1, ParentElsewhere = -2;
    public const byte WorldValid = 1, TurnValid = 2, ChildComposed = 4;

    // What a move and a read of the world position touch comes first.
    [StructLayout(LayoutKind.Sequential)]
    public struct Entry
    {
        public byte Flags;
        public int Parent;
        // The first of the colliders on this transform in the physics' table of shapes (-1: none).
        public int ShapeSlot;
        public int Version;
        public Vector3 LocalPosition;
        public float LocalRotation;
        public Vector3 WorldPosition;
        public float WorldRotation;
        public Matrix3x2 World;
        public Vector3 LocalScale;
        public Vector3 WorldScale;
        // Scale times rotation, the part of the local matrix a move leaves alone (no sine and cosine per move).
        public Matrix3x2 ScaleTurn;
    }

    // Sized for a battle's objects and their pools, so that a battle's first minutes do not grow it step by step.
    private const int InitialEntries = 4096;
    public Entry[] Items = new Entry[InitialEntries];
    // The transform of each entry, for the rare composition under a parent kept elsewhere.
    private Transform?[] handles = new Transform?[InitialEntries];
    private int[] freeEntries = new int[64];
    private int freeCount, used;

    public int Count => used - freeCount;

    public int Take(Transform handle)
    {
        int i;
        if (freeCount > 0) i = freeEntries[--freeCount];
        else
        {
            if (used == Items.Length)
            {
                Array.Resize(ref Items, used * 2);
                Array.Resize(ref handles, used * 2);
                // Every transform keeps the array it reads.
                for (int k = 0; k < used; k++) if (handles[k] is { } h) h.Items = Items;
            }
            i = used++;
        }
        Items[i] = new Entry { LocalScale = Vector3.One, Parent = NoParent, ShapeSlot = -1 };
        handles[i] = handle;
        return i;
    }

    public void Free(int i)
    {
        Items[i] = default;
        handles[i] = null;
        if (freeCount == freeEntries.Length) Array.Resize(ref freeEntries, freeCount * 2);
        freeEntries[freeCount++] = i;
    }

    /// <summary>Composes an entry's world values (its parent's first) unless they are valid.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void EnsureComposed(int i)
    {
        if ((Items[i].Flags & WorldValid) == 0) Compose(i);
    }

    public void Compose(int i)
    {
        ref var entry = ref Items[i];
        int p = entry.Parent;
        if (p == NoParent) ComposeRoot(ref entry);
        else if (p >= 0)
        {
            EnsureComposed(p);
            ref var parent = ref Items[p];
            parent.Flags |= ChildComposed;
            ComposeUnder(ref entry, in parent);
        }
        else handles[i]!.ComposeUnderParent();
    }

    // The same arithmetic as composing afresh on every read, so cached and fresh values are bit for bit equal.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Matrix3x2 LocalMatrix(ref Entry e)
    {
        if ((e.Flags & TurnValid) == 0)
        {
            e.ScaleTurn = Matrix3x2.CreateScale(e.LocalScale.X, e.LocalScale.Y) * Matrix3x2.CreateRotation(e.LocalRotation * MathF.PI / 180f);
            e.Flags |= TurnValid;
        }
        return e.ScaleTurn * Matrix3x2.CreateTranslation(e.LocalPosition.X, e.LocalPosition.Y);
    }

    public static void ComposeRoot(ref Entry e)
    {
        e.World = LocalMatrix(ref e);
        e.WorldPosition = e.LocalPosition;
        e.WorldRotation = e.LocalRotation;
        e.WorldScale = e.LocalScale;
        e.Flags |= WorldValid;
    }

    /// <summary>Composes an entry under its parent's composed values.</summary>
    public static void ComposeUnder(ref Entry e, in Entry parent)
    {
        var local = LocalMatrix(ref e);
        e.World = local * parent.World;
        var lp = e.LocalPosition;
        var xy = Vector2.Transform(new Vector2(lp.X, lp.Y), parent.World);
        e.WorldPosition = new Vector3(xy, lp.Z + parent.WorldPosition.Z);
        e.WorldRotation = e.LocalRotation + parent.WorldRotation;
        var ps = parent.WorldScale;
        var ls = e.LocalScale;
        e.WorldScale = new Vector3(ls.X * ps.X, ls.Y * ps.Y, ls.Z * ps.Z);
        e.Flags |= WorldValid;
    }
}
