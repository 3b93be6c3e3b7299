using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Wavekeeper.Platform;

/// <summary>
/// Trigger overlaps between the layers that are set to meet, and line casts. Every pair of overlapping
/// colliders is reported once, in the frame where the overlap begins; a pair that separates and meets
/// again is reported again. Within a frame the reports follow the layers' order, then the order in which the
/// colliders were added. Each collider's state, world values and box are kept in a table by slot, kept up to date
/// by the transform, the collider and its object, so the contact phase reads that table rather than each unit's
/// objects; between two layers only pairs whose boxes meet are tested on their shapes.
/// </summary>
public sealed class Physics2D
{
    public const int LayerCount = 32;
    private readonly Scene scene;
    // Every collider of the scene; each knows its place here, so taking one out is a swap with the last.
    private readonly List<Collider2D> colliders = new();
    private readonly bool[,] meets = new bool[LayerCount, LayerCount];
    private PairSet touching = new();
    private PairSet touchingNext = new();
    // The contacts begun this frame, each with its place in a plain pass over the pairs (index in the first
    // layer, then the second), in arrays kept between frames.
    private Collider2D[] begunA = new Collider2D[16], begunB = new Collider2D[16];
    private ulong[] begunOrder = new ulong[16];
    private int begunCount;
    // Per layer, its boxes of the frame in bands, built at most once a frame (a layer may meet several others).
    private readonly Bands?[] bandsByLayer = new Bands?[LayerCount];
    private int pairFrame;
    // The blocks of eight boxes a scan found a box near, kept between scans (sized, as the table is, for a battle's
    // colliders, so that a battle's first crowds do not grow it).
    private int[] nearBlocks = new int[InitialSlots / 8];
    private ulong[] sortKeys = new ulong[16];
    private int[] sortItems = new int[16];
    private Collider2D[] sortA = new Collider2D[16], sortB = new Collider2D[16];
    // Per layer: the colliders enabled on active objects, in creation order, kept up to date as they are
    // enabled, disabled, renumbered by a pool, moved to another layer or removed, so that a frame never looks
    // at the parked and inactive ones (pools hold thousands).
    private readonly LayerList[] enabledByLayer;
    // Per layer, for one frame: those of the enabled that take part (none being destroyed), and their boxes.
    private readonly LayerFrame[] frames;
    // Every collider's hot data by its slot, so that the contact phase's pass over a layer reads one table instead
    // of each collider, its object and its transform; freed slots are taken again.
    // Sized for a battle's units, shots and their pools, so that a battle's first minutes do not grow it step by step.
    private const int InitialSlots = 512;
    private Shape[] shapes = new Shape[InitialSlots];
    // What the pass over a layer reads of each slot (its box and whether it counts), apart from the world values
    // and shape that only moved colliders and meeting pairs need, so that the pass reads half a cache line a slot.
    private SlotState[] states = new SlotState[InitialSlots];
    private Transform?[] shapeBodies = new Transform?[InitialSlots];
    private Collider2D?[] shapeColliders = new Collider2D?[InitialSlots];
    private int[] freeSlots = new int[16];
    private int freeCount, slotsUsed;

    // States of a slot's box: worked out from the world values it holds; those values changed since; the
    // transform's world values are stale (to be composed before the box can be).
    private const byte BoxCurrent = 0, WorldNewer = 1, WorldStaleState = 2;

    private struct Shape
    {
        public Matrix3x2 World;
        public Vector2 Scale;
        public Vector2 Offset;
        public Vector2 Size;
        // The next slot of a collider on the same transform (-1: none).
        public int NextOnBody;
        public bool IsCircle;
    }

    [StructLayout(LayoutKind.Sequential, Size = 32)]
    private struct SlotState
    {
        public Bounds Box;
        // The layer it is enabled on (-1: none) and its creation number then, as the collider has them.
        public int Layer;
        public int Creation;
        public byte State;
        public bool OwnerDestroyRequested;
    }
    private RaycastHit2D[] castHits = new RaycastHit2D[16];
    private RaycastHit2D[] castSorted = new RaycastHit2D[16];
    private ulong[] castKeys = new ulong[16];
    private int[] castOrder = new int[16];

    internal Physics2D(Scene scene)
    {
        this.scene = scene;
        enabledByLayer = new LayerList[LayerCount];
        frames = new LayerFrame[LayerCount];
        for (int i = 0; i < LayerCount; i++)
        {
            enabledByLayer[i] = new LayerList();
            frames[i] = new LayerFrame();
        }
    }

    public int ColliderCount => colliders.Count;

    /// <summary>Colliders that take part in contacts now (those of parked and inactive objects left out); a count, for diagnostics.</summary>
    public int CountLiveColliders()
    {
        int n = 0;
        for (int i = 0; i < colliders.Count; i++)
            if (IsLive(colliders[i])) n++;
        return n;
    }

    /// <summary>Sets whether colliders of layers a and b report contacts with each other.</summary>
    public void SetLayersMeet(int a, int b, bool value)
    {
        meets[a, b] = value;
        meets[b, a] = value;
    }

    public bool LayersMeet(int a, int b) => meets[a, b];

    internal void Add(Collider2D c)
    {
        if (c.PhysicsIndex >= 0) return;
        c.PhysicsIndex = colliders.Count;
        c.OwnerDestroyRequested = c.gameObject.IsDestroyRequested;
        colliders.Add(c);
        TakeSlot(c);
    }

    private void TakeSlot(Collider2D c)
    {
        int slot;
        if (freeCount > 0) slot = freeSlots[--freeCount];
        else
        {
            if (slotsUsed == shapes.Length)
            {
                Array.Resize(ref shapes, slotsUsed * 2);
                Array.Resize(ref states, slotsUsed * 2);
                Array.Resize(ref shapeBodies, slotsUsed * 2);
                Array.Resize(ref shapeColliders, slotsUsed * 2);
            }
            slot = slotsUsed++;
        }
        var body = c.transform;
        shapes[slot] = new Shape
        {
            Offset = c.offset,
            Size = c.LocalSize,
            IsCircle = c.IsCircle,
            NextOnBody = body.ShapeSlot,
        };
        states[slot] = new SlotState
        {
            Layer = -1,
            Creation = c.CreationIndex,
            State = WorldStaleState,
            OwnerDestroyRequested = c.OwnerDestroyRequested,
        };
        shapeBodies[slot] = body;
        shapeColliders[slot] = c;
        body.ShapeSlot = slot;
        body.ShapeTable = this;
        c.Slot = slot;
    }

    private void FreeSlot(Collider2D c)
    {
        int slot = c.Slot;
        if (slot < 0) return;
        var body = shapeBodies[slot]!;
        if (body.ShapeSlot == slot) body.ShapeSlot = shapes[slot].NextOnBody;
        else
        {
            int s = body.ShapeSlot;
            while (shapes[s].NextOnBody != slot) s = shapes[s].NextOnBody;
            shapes[s].NextOnBody = shapes[slot].NextOnBody;
        }
        shapes[slot] = new Shape { NextOnBody = -1 };
        states[slot] = new SlotState { Layer = -1 };
        shapeBodies[slot] = null;
        shapeColliders[slot] = null;
        if (freeCount == freeSlots.Length) Array.Resize(ref freeSlots, freeCount * 2);
        freeSlots[freeCount++] = slot;
        c.Slot = -1;
    }

    /// <summary>The world values of a transform with colliders went stale.</summary>
    // Inlined into every move: most transforms have one collider.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void WorldStale(int slot)
    {
        states[slot].State = WorldStaleState;
        int next = shapes[slot].NextOnBody;
        if (next >= 0) OthersStale(next);
    }

    private void OthersStale(int slot)
    {
        for (int s = slot; s >= 0; s = shapes[s].NextOnBody) states[s].State = WorldStaleState;
    }

    /// <summary>The world values of a transform with colliders were composed.</summary>
    internal void WorldComposed(int slot, in Matrix3x2 world, Vector3 scale)
    {
        for (int s = slot; s >= 0; s = shapes[s].NextOnBody)
        {
            ref var shape = ref shapes[s];
            shape.World = world;
            shape.Scale = new Vector2(scale.X, scale.Y);
            states[s].State = WorldNewer;
        }
    }

    /// <summary>A collider's size, radius or offset changed.</summary>
    internal void ShapeChanged(Collider2D c)
    {
        ref var shape = ref shapes[c.Slot];
        shape.Offset = c.offset;
        shape.Size = c.LocalSize;
        ref var state = ref states[c.Slot];
        if (state.State == BoxCurrent) state.State = WorldNewer;
    }

    internal void OwnerDestroyRequestChanged(Collider2D c) => states[c.Slot].OwnerDestroyRequested = c.OwnerDestroyRequested;

    // Brings a slot's box up to date, composing its transform's world values first when they are stale.
    private void RefreshBox(int slot)
    {
        ref var shape = ref shapes[slot];
        ref var state = ref states[slot];
        if (state.State == WorldStaleState)
        {
            // Composing tells the table (WorldComposed); a transform composed before this collider took its slot
            // has nothing left to compose, so its values are copied here.
            var body = shapeBodies[slot]!;
            body.EnsureWorld();
            if (state.State == WorldStaleState)
            {
                shape.World = body.LocalToWorld;
                var scale = body.lossyScale;
                shape.Scale = new Vector2(scale.X, scale.Y);
            }
        }
        state.Box = shape.IsCircle
            ? CircleCollider2D.Circle(shape.World, shape.Scale, shape.Offset, shape.Size.X, out _, out _)
            : BoxCollider2D.Corners(shape.World, shape.Offset, shape.Size, out _, out _, out _, out _);
        state.State = BoxCurrent;
    }

    internal void Remove(Collider2D c)
    {
        int at = c.PhysicsIndex;
        if (at < 0) return;
        Disabled(c);
        FreeSlot(c);
        int last = colliders.Count - 1;
        if (at != last)
        {
            var moved = colliders[last];
            colliders[at] = moved;
            moved.PhysicsIndex = at;
        }
        colliders.RemoveAt(last);
        c.PhysicsIndex = -1;
    }

    /// <summary>
    /// A collider of the scene was enabled on an active object: it joins its layer's list, in creation order (at
    /// the end for a new or renumbered one). One disabled and enabled again before its entry was dropped takes it up
    /// again; an entry under the same creation number on another layer goes at once, so that a collider is never
    /// listed twice under one number (entries under older numbers never count again).
    /// </summary>
    internal void Enabled(Collider2D c)
    {
        if (c.PhysicsIndex < 0 || c.EnabledLayer >= 0) return;
        int layer = c.gameObject.Layer & (LayerCount - 1);
        c.EnabledLayer = layer;
        ref var state = ref states[c.Slot];
        state.Layer = layer;
        state.Creation = c.CreationIndex;
        if (c.ListedLayer >= 0 && c.ListedCreation == c.CreationIndex)
        {
            if (c.ListedLayer == layer) return;
            enabledByLayer[c.ListedLayer].RemoveEntry(c.ListedCreation);
        }
        enabledByLayer[layer].Insert(c, c.CreationIndex, c.Slot);
        c.ListedLayer = layer;
        c.ListedCreation = c.CreationIndex;
    }

    /// <summary>
    /// A collider was disabled, its object deactivated or parked, or it is about to be renumbered or removed. Its
    /// entry stays until the layer's pass drops it (a pool lets units go and takes them again every frame).
    /// </summary>
    internal void Disabled(Collider2D c)
    {
        c.EnabledLayer = -1;
        if (c.Slot >= 0) states[c.Slot].Layer = -1;
    }

    /// <summary>The object's layer changed: its enabled colliders move to the new layer's list.</summary>
    internal void LayerChanged(GameObject go)
    {
        var comps = go.Components;
        int layer = go.Layer & (LayerCount - 1);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider2D c || c.EnabledLayer < 0 || c.EnabledLayer == layer) continue;
            Disabled(c);
            Enabled(c);
        }
    }

    // An entry counts while its collider is enabled on that layer under the creation number it was listed with.
    private static bool EntryLive(Collider2D c, int layer, int creation) => c.EnabledLayer == layer && c.CreationIndex == creation;

    // A collider of a counting entry takes part unless its object is being destroyed. Being enabled on a layer
    // means enabled on an active object: the scene clears that as the collider is disabled, its object deactivated,
    // parked or destroyed, or the collider removed (the same as IsLive, read from the collider alone).
    private static bool TakesPart(Collider2D c) => !c.OwnerDestroyRequested;

    /// <summary>
    /// One layer's entries, each a collider and the creation number it was listed under, ascending. Entries of
    /// colliders disabled, renumbered or removed since are dropped by a pass over the layer, so letting a
    /// unit go does not shift the others. A collider has at most one entry under its current creation number, the
    /// one its <see cref="Collider2D.ListedLayer"/> and <see cref="Collider2D.ListedCreation"/> name.
    /// </summary>
    private sealed class LayerList
    {
        public Collider2D[] Items = new Collider2D[16];
        public int[] Creation = new int[16];
        // The collider's slot in the physics' table of shapes.
        public int[] Slots = new int[16];
        public int Count;

        public void Insert(Collider2D c, int creation, int slot)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Count * 2);
                Array.Resize(ref Creation, Count * 2);
                Array.Resize(ref Slots, Count * 2);
            }
            int at = Count;
            if (Count > 0 && Creation[Count - 1] > creation)
            {
                at = FirstAfter(creation);
                Array.Copy(Items, at, Items, at + 1, Count - at);
                Array.Copy(Creation, at, Creation, at + 1, Count - at);
                Array.Copy(Slots, at, Slots, at + 1, Count - at);
            }
            Items[at] = c;
            Creation[at] = creation;
            Slots[at] = slot;
            Count++;
        }

        public void RemoveEntry(int creation)
        {
            int at = FirstAfter(creation - 1);
            if (at >= Count || Creation[at] != creation) return;
            Array.Copy(Items, at + 1, Items, at, Count - at - 1);
            Array.Copy(Creation, at + 1, Creation, at, Count - at - 1);
            Array.Copy(Slots, at + 1, Slots, at, Count - at - 1);
            Count--;
            Items[Count] = null!;
        }

        // The first place whose creation number is above the given one.
        private int FirstAfter(int creation)
        {
            int lo = 0, hi = Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (Creation[mid] <= creation) lo = mid + 1;
                else hi = mid;
            }
            return lo;
        }

        /// <summary>Keeps the first entries only (the pass that dropped the stale ones moved the rest up).</summary>
        public void Truncate(int kept)
        {
            if (kept < Count) Array.Clear(Items, kept, Count - kept);
            Count = kept;
        }
    }

    private static bool IsLive(Collider2D c) => c.isActiveAndEnabled && !c.gameObject.IsDestroyRequested;

    private static long PairKey(int x, int y)
    {
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    internal void ReportContacts()
    {
        // Bounds are worked out once per collider and frame, not once per pair.
        for (int l = 0; l < LayerCount; l++)
        {
            var list = enabledByLayer[l];
            var frame = frames[l];
            int n = 0;
            if (list.Count > 0)
            {
                frame.EnsureCapacity(list.Count);
                var intoSlots = frame.Slots.AsSpan();
                var minX = frame.MinX.AsSpan();
                var minY = frame.MinY.AsSpan();
                var maxX = frame.MaxX.AsSpan();
                var maxY = frame.MaxY.AsSpan();
                // The pass takes the live entries; those that no longer count stay in their places until they are an
                // eighth of the list, and are dropped then in one go (so that a unit let go does not move up every
                // entry after it in each frame). The state of an entry's collider is read from the table of shapes,
                // not from the collider.
                var creations = list.Creation.AsSpan(0, list.Count);
                var slots = list.Slots.AsSpan(0, list.Count);
                var table = states;
                int dead = 0;
                for (int i = 0; i < slots.Length; i++)
                {
                    int slot = slots[i];
                    ref var state = ref table[slot];
                    // The table's layer and number are the collider's own (a freed slot has none; one taken again
                    // has a later number).
                    if (state.Layer != l || state.Creation != creations[i])
                    {
                        dead++;
                        continue;
                    }
                    if (state.OwnerDestroyRequested) continue;
                    if (state.State != BoxCurrent) RefreshBox(slot);
                    var box = state.Box;
                    intoSlots[n] = slot;
                    minX[n] = box.Min.X;
                    minY[n] = box.Min.Y;
                    maxX[n] = box.Max.X;
                    maxY[n] = box.Max.Y;
                    n++;
                }
                if (dead > 0 && dead >= list.Count >> 3) DropDead(list, l);
            }
            frame.Count = n;
        }

        pairFrame++;
        touchingNext.Clear();
        Array.Clear(begunA, 0, begunCount);
        Array.Clear(begunB, 0, begunCount);
        begunCount = 0;
        for (int la = 0; la < LayerCount; la++)
        {
            var a = frames[la];
            if (a.Count == 0) continue;
            for (int lb = la; lb < LayerCount; lb++)
            {
                if (!meets[la, lb]) continue;
                var b = frames[lb];
                if (b.Count == 0) continue;
                if (la == lb) MeetWithin(a);
                else MeetBetween(la, lb);
            }
        }
        (touching, touchingNext) = (touchingNext, touching);

        for (int i = 0; i < begunCount; i++)
        {
            var a = begunA[i];
            var b = begunB[i];
            Notify(a, b);
            Notify(b, a);
        }
    }

    // Drops a layer's entries that no longer count, keeping the order of the rest. Until then a collider enabled again
    // on the layer under the same number takes its entry up again; after, it is listed anew (in the same place, by
    // its number).
    private void DropDead(LayerList list, int l)
    {
        var items = list.Items.AsSpan(0, list.Count);
        var creations = list.Creation.AsSpan(0, list.Count);
        var slots = list.Slots.AsSpan(0, list.Count);
        var table = states;
        int kept = 0;
        for (int i = 0; i < items.Length; i++)
        {
            int creation = creations[i];
            int slot = slots[i];
            ref var state = ref table[slot];
            if (state.Layer != l || state.Creation != creation)
            {
                var gone = items[i];
                if (gone.ListedLayer == l && gone.ListedCreation == creation) gone.ListedLayer = -1;
                continue;
            }
            if (kept != i)
            {
                items[kept] = items[i];
                creations[kept] = creation;
                slots[kept] = slot;
            }
            kept++;
        }
        list.Truncate(kept);
    }

    /// <summary>
    /// One layer's colliders taking part in a frame and their boxes, edge by edge in arrays of their own (kept from
    /// frame to frame, valid up to <see cref="Count"/>), so that a pass over many boxes reads four of them at once.
    /// </summary>
    private sealed class LayerFrame
    {
        public int[] Slots = Array.Empty<int>();
        public float[] MinX = Array.Empty<float>(), MinY = Array.Empty<float>(), MaxX = Array.Empty<float>(), MaxY = Array.Empty<float>();
        public int Count;

        public void EnsureCapacity(int n)
        {
            if (Slots.Length >= n) return;
            int size = Math.Max(n, Slots.Length * 2);
            Slots = new int[size];
            MinX = new float[size];
            MinY = new float[size];
            MaxX = new float[size];
            MaxY = new float[size];
        }
    }

    // Colliders of one layer that meets itself: every pair once.
    private void MeetWithin(LayerFrame list)
    {
        for (int i = 0; i < list.Count; i++)
            for (int j = i + 1; j < list.Count; j++)
                if (!BoxesApart(list, i, list, j)) Meet(list, i, list, j);
    }

    // With up to this many colliders on the smaller side, every box of the smaller side is tested against the larger,
    // eight at a time; with more, the larger side is put in bands. Putting a crowd in bands costs about as much as a
    // few hundred boxes scanning it block by block.
    private const int ScanLimit = 256;

    // Colliders of two layers. The begun contacts are put back in the order of a plain pass over every pair (i of
    // the first layer, then j of the second), so handlers run in the same order as they always have, whichever way
    // the pairs were found.
    private void MeetBetween(int layerA, int layerB)
    {
        LayerFrame listA = frames[layerA], listB = frames[layerB];
        bool bandsOfA = listA.Count > listB.Count;
        var larger = bandsOfA ? listA : listB;
        var smaller = bandsOfA ? listB : listA;
        int begunFrom = begunCount;
        candidateCount = 0;
        if (smaller.Count <= ScanLimit) ScanAll(listA, listB, smallIsA: !bandsOfA);
        else
        {
            // A layer that meets several others is put in bands once a frame.
            var bands = bandsByLayer[bandsOfA ? layerA : layerB] ??= new Bands();
            if (bands.BuiltFrame != pairFrame) bands.Build(larger, pairFrame);
            QueryBands(listA, listB, bandsOfA, bands, smaller);
        }
        MeetCandidates(listA, listB);
        int found = begunCount - begunFrom;
        if (found > 1) SortBegun(begunFrom, found);
    }

    // Every box of the larger side against every box of the smaller, eight of the larger at a time: the blocks with a
    // box near are noted first, then their pairs, so that the scan keeps its values in registers. With several boxes
    // on the smaller side, each first rules out the blocks whose heights it lies beside, eight blocks at a time (boxes
    // made one after another, as a crowd comes in, lie near one another).
    private void ScanAll(LayerFrame listA, LayerFrame listB, bool smallIsA)
    {
        var small = smallIsA ? listA : listB;
        var large = smallIsA ? listB : listA;
        int smallCount = small.Count, largeCount = large.Count;
        ref float minX = ref MemoryMarshal.GetArrayDataReference(large.MinX);
        ref float minY = ref MemoryMarshal.GetArrayDataReference(large.MinY);
        ref float maxX = ref MemoryMarshal.GetArrayDataReference(large.MaxX);
        ref float maxY = ref MemoryMarshal.GetArrayDataReference(large.MaxY);
        var sMinX = small.MinX; var sMinY = small.MinY; var sMaxX = small.MaxX; var sMaxY = small.MaxY;
        // The last few boxes are read as a block too where the arrays have room past them (their lanes are masked off).
        int room = Math.Min(Math.Min(large.MinX.Length, large.MinY.Length), Math.Min(large.MaxX.Length, large.MaxY.Length));
        int blocks = room >= largeCount + 7 ? largeCount : largeCount & ~7;
        uint lastMask = (blocks & 7) == 0 ? 0xFFu : (1u << (blocks & 7)) - 1;
        int lastBlock = (blocks - 1) & ~7;
        int blockCount = (blocks + 7) >> 3;
        if (nearBlocks.Length < blockCount) nearBlocks = new int[Math.Max(blockCount, nearBlocks.Length * 2)];
        var near = nearBlocks;
        bool byBlocks = smallCount >= BlockFilterFrom && blockCount > 1 && Vector256.IsHardwareAccelerated;
        if (byBlocks) BoundBlocks(large, blocks, blockCount);
        ref float bMinY = ref MemoryMarshal.GetArrayDataReference(blockMinY);
        ref float bMaxY = ref MemoryMarshal.GetArrayDataReference(blockMaxY);
        for (int g = 0; g < smallCount; g++)
        {
            var probe = new Probe(sMinX[g], sMinY[g], sMaxX[g], sMaxY[g]);
            int found = 0;
            if (byBlocks)
            {
                for (int b = 0; b < blockCount; b += 8)
                {
                    uint nearBlock = probe.NearInHeight(ref bMinY, ref bMaxY, (nuint)b);
                    if (blockCount - b < 8) nearBlock &= (1u << (blockCount - b)) - 1;
                    while (nearBlock != 0)
                    {
                        int q = (b + BitOperations.TrailingZeroCount(nearBlock)) << 3;
                        nearBlock &= nearBlock - 1;
                        if (probe.Near(ref minX, ref minY, ref maxX, ref maxY, (nuint)q) != 0) near[found++] = q;
                    }
                }
            }
            else
            {
                for (int q = 0; q < blocks; q += 8)
                    if (probe.Near(ref minX, ref minY, ref maxX, ref maxY, (nuint)q) != 0) near[found++] = q;
            }
            for (int f = 0; f < found; f++)
            {
                int q = near[f];
                uint lanes = probe.Near(ref minX, ref minY, ref maxX, ref maxY, (nuint)q);
                if (q == lastBlock) lanes &= lastMask;
                while (lanes != 0)
                {
                    int lane = BitOperations.TrailingZeroCount(lanes);
                    lanes &= lanes - 1;
                    if (smallIsA) Candidate(g, q + lane);
                    else Candidate(q + lane, g);
                }
            }
            for (int q = blocks; q < largeCount; q++)
            {
                if (smallIsA) { if (!BoxesApart(listA, g, listB, q)) Candidate(g, q); }
                else if (!BoxesApart(listA, q, listB, g)) Candidate(q, g);
            }
        }
    }

    // Pairs whose boxes meet, found by a scan or the bands and tested on their shapes after (index in the first layer,
    // then the second), in arrays kept between frames.
    private int[] candidateA = new int[64], candidateB = new int[64];
    private int candidateCount;

    private void Candidate(int i, int j)
    {
        if (candidateCount == candidateA.Length)
        {
            Array.Resize(ref candidateA, candidateCount * 2);
            Array.Resize(ref candidateB, candidateCount * 2);
        }
        candidateA[candidateCount] = i;
        candidateB[candidateCount] = j;
        candidateCount++;
    }

    private void MeetCandidates(LayerFrame listA, LayerFrame listB)
    {
        for (int k = 0; k < candidateCount; k++) Meet(listA, candidateA[k], listB, candidateB[k]);
    }

    // From this many boxes on the smaller side of a scan, the larger side's blocks are bounded first.
    private const int BlockFilterFrom = 4;

    // The heights each block of eight boxes of a scan's larger side spans, lowest bottom and highest top (kept, with
    // room for a block of eight read past the last): a box whose height lies outside them is apart from all eight.
    // Heights only: a crowd that comes in over time spreads across the field's width but not over its height.
    private float[] blockMinY = new float[InitialSlots / 8 + 8], blockMaxY = new float[InitialSlots / 8 + 8];

    private void BoundBlocks(LayerFrame large, int blocks, int blockCount)
    {
        if (blockMinY.Length < blockCount + 8)
        {
            int size = Math.Max(blockCount + 8, blockMinY.Length * 2);
            blockMinY = new float[size];
            blockMaxY = new float[size];
        }
        ref float minY = ref MemoryMarshal.GetArrayDataReference(large.MinY);
        ref float maxY = ref MemoryMarshal.GetArrayDataReference(large.MaxY);
        var lows = blockMinY;
        var highs = blockMaxY;
        int full = blocks >> 3;
        for (int b = 0; b < full; b++)
        {
            var y0 = Vector256.LoadUnsafe(ref minY, (nuint)(b << 3));
            var y1 = Vector256.LoadUnsafe(ref maxY, (nuint)(b << 3));
            Bound(b, y0, y1);
        }
        if (full < blockCount)
        {
            // Lanes past the last box count as empty.
            var inBlock = Vector256.LessThan(Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7), Vector256.Create(blocks - (full << 3))).AsSingle();
            var y0 = Vector256.ConditionalSelect(inBlock, Vector256.LoadUnsafe(ref minY, (nuint)(full << 3)), Vector256.Create(float.PositiveInfinity));
            var y1 = Vector256.ConditionalSelect(inBlock, Vector256.LoadUnsafe(ref maxY, (nuint)(full << 3)), Vector256.Create(float.NegativeInfinity));
            Bound(full, y0, y1);
        }

        void Bound(int b, Vector256<float> y0, Vector256<float> y1)
        {
            lows[b] = Least(y0);
            highs[b] = -Least(-y1);
        }
    }

    // The least of eight numbers. Min carries a value that is not a number through, and no comparison with one is
    // true, so a block with such a height is never ruled out (as in the plain test).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Least(Vector256<float> v)
    {
        var m = Vector128.Min(v.GetLower(), v.GetUpper());
        m = Vector128.Min(m, Vector128.Shuffle(m, Vector128.Create(2, 3, 0, 1)));
        m = Vector128.Min(m, Vector128.Shuffle(m, Vector128.Create(1, 0, 3, 2)));
        return m.ToScalar();
    }

    // Each box of the smaller side tests the boxes of the bands its height reaches, and those with no band.
    private void QueryBands(LayerFrame listA, LayerFrame listB, bool bandsOfA, Bands bands, LayerFrame queries)
    {
        var banded = bandsOfA ? listA : listB;
        ref float minX = ref MemoryMarshal.GetArrayDataReference(bands.MinX);
        ref float minY = ref MemoryMarshal.GetArrayDataReference(bands.MinY);
        ref float maxX = ref MemoryMarshal.GetArrayDataReference(bands.MaxX);
        ref float maxY = ref MemoryMarshal.GetArrayDataReference(bands.MaxY);
        var start = bands.Start;
        var boxOf = bands.Box;
        var firstBand = bands.FirstBand;
        var loose = bands.Loose;
        for (int q = 0; q < queries.Count; q++)
        {
            float qMinY = queries.MinY[q], qMaxY = queries.MaxY[q];
            if (!float.IsFinite(qMinY) || !float.IsFinite(qMaxY))
            {
                // A box whose height is not a finite number has no band: it is tested against every box.
                for (int k = 0; k < banded.Count; k++) Pair(k, q);
                continue;
            }
            for (int l = 0; l < bands.LooseCount; l++) Pair(loose[l], q);
            if (bands.Misses(qMinY, qMaxY)) continue;
            int first = bands.Band(qMinY), last = bands.Band(qMaxY);
            var probe = new Probe(queries.MinX[q], qMinY, queries.MaxX[q], qMaxY);
            for (int b = first; b <= last; b++)
            {
                for (int e = start[b], end = start[b + 1]; e < end; e += 8)
                {
                    uint near = probe.Near(ref minX, ref minY, ref maxX, ref maxY, (nuint)e);
                    if (end - e < 8) near &= (1u << (end - e)) - 1;
                    while (near != 0)
                    {
                        int at = e + BitOperations.TrailingZeroCount(near);
                        near &= near - 1;
                        // A pair whose boxes share several bands is taken in the first of them.
                        if (b != first && firstBand[at] != b) continue;
                        if (bandsOfA) Candidate(boxOf[at], q);
                        else Candidate(q, boxOf[at]);
                    }
                }
            }
        }

        void Pair(int k, int q)
        {
            if (bandsOfA) { if (!BoxesApart(listA, k, listB, q)) Candidate(k, q); }
            else if (!BoxesApart(listA, q, listB, k)) Candidate(q, k);
        }
    }

    /// <summary>One box in vector registers, tested against eight boxes at a time (in one register or two).</summary>
    private readonly struct Probe
    {
        private readonly Vector256<float> minX8, minY8, maxX8, maxY8;
        private readonly Vector128<float> minX4, minY4, maxX4, maxY4;

        public Probe(float minX, float minY, float maxX, float maxY)
        {
            if (Vector256.IsHardwareAccelerated)
            {
                minX8 = Vector256.Create(minX); minY8 = Vector256.Create(minY);
                maxX8 = Vector256.Create(maxX); maxY8 = Vector256.Create(maxY);
            }
            else
            {
                minX4 = Vector128.Create(minX); minY4 = Vector128.Create(minY);
                maxX4 = Vector128.Create(maxX); maxY4 = Vector128.Create(maxY);
            }
        }

        /// <summary>
        /// A bit for each of the eight boxes from <paramref name="at"/> that is not apart from this one on either axis:
        /// touching edges meet, and a comparison with a value that is not a number is false, so such a box, as in the
        /// plain test, rules nothing out.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public uint Near(ref float minX, ref float minY, ref float maxX, ref float maxY, nuint at)
        {
            if (Vector256.IsHardwareAccelerated)
            {
                var apart = Vector256.LessThan(Vector256.LoadUnsafe(ref maxX, at), minX8)
                    | Vector256.LessThan(maxX8, Vector256.LoadUnsafe(ref minX, at))
                    | Vector256.LessThan(Vector256.LoadUnsafe(ref maxY, at), minY8)
                    | Vector256.LessThan(maxY8, Vector256.LoadUnsafe(ref minY, at));
                return ~apart.ExtractMostSignificantBits() & 0xFF;
            }
            return Near4(ref minX, ref minY, ref maxX, ref maxY, at) | Near4(ref minX, ref minY, ref maxX, ref maxY, at + 4) << 4;
        }

        /// <summary>Like <see cref="Near"/> on heights only.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public uint NearInHeight(ref float minY, ref float maxY, nuint at)
        {
            if (Vector256.IsHardwareAccelerated)
            {
                var apart = Vector256.LessThan(Vector256.LoadUnsafe(ref maxY, at), minY8) | Vector256.LessThan(maxY8, Vector256.LoadUnsafe(ref minY, at));
                return ~apart.ExtractMostSignificantBits() & 0xFF;
            }
            var apartLow = Vector128.LessThan(Vector128.LoadUnsafe(ref maxY, at), minY4) | Vector128.LessThan(maxY4, Vector128.LoadUnsafe(ref minY, at));
            var apartHigh = Vector128.LessThan(Vector128.LoadUnsafe(ref maxY, at + 4), minY4) | Vector128.LessThan(maxY4, Vector128.LoadUnsafe(ref minY, at + 4));
            return ~(apartLow.ExtractMostSignificantBits() | apartHigh.ExtractMostSignificantBits() << 4) & 0xFF;
        }

        private uint Near4(ref float minX, ref float minY, ref float maxX, ref float maxY, nuint at)
        {
            var apart = Vector128.LessThan(Vector128.LoadUnsafe(ref maxX, at), minX4)
                | Vector128.LessThan(maxX4, Vector128.LoadUnsafe(ref minX, at))
                | Vector128.LessThan(Vector128.LoadUnsafe(ref maxY, at), minY4)
                | Vector128.LessThan(maxY4, Vector128.LoadUnsafe(ref minY, at));
            return ~apart.ExtractMostSignificantBits() & 0xF;
        }
    }

    /// <summary>
    /// One layer's boxes of a frame in horizontal bands of equal height over the heights they cover, each box in every
    /// band it reaches, their edges copied band by band into arrays that are kept, so that a box of another layer
    /// tests those of the bands it reaches eight at a time. A box whose height is not a finite number has no band: it
    /// is kept apart, and every box tests it.
    /// </summary>
    private sealed class Bands
    {
        private const int MaxBands = 64;
        // At least this many boxes a band on average: fewer would cost more in bands than they save in tests.
        private const int BoxesPerBand = 8;
        // Entries read past a band's end by a block of eight (masked off).
        private const int Padding = 8;
        public int BuiltFrame = -1;
        private float originY, endY, inverseHeight;
        private int count = 1;
        public readonly int[] Start = new int[MaxBands + 1];
        private readonly int[] fill = new int[MaxBands];
        // For each entry, band by band: the box's index in the layer's frame, the first band the box reaches, its edges.
        public int[] Box = new int[64], FirstBand = new int[64];
        public float[] MinX = new float[64], MinY = new float[64], MaxX = new float[64], MaxY = new float[64];
        public int[] Loose = new int[8];
        public int LooseCount;
        private int[] spans = new int[128];

        public void Build(LayerFrame boxes, int frame)
        {
            BuiltFrame = frame;
            int n = boxes.Count;
            float[] boxMinY = boxes.MinY, boxMaxY = boxes.MaxY;
            float low = float.PositiveInfinity, high = float.NegativeInfinity;
            double heights = 0;
            LooseCount = 0;
            for (int k = 0; k < n; k++)
            {
                float y0 = boxMinY[k], y1 = boxMaxY[k];
                if (!float.IsFinite(y0) || !float.IsFinite(y1))
                {
                    if (LooseCount == Loose.Length) Array.Resize(ref Loose, LooseCount * 2);
                    Loose[LooseCount++] = k;
                    continue;
                }
                low = MathF.Min(low, y0);
                high = MathF.Max(high, y1);
                heights += (double)y1 - y0;
            }
            int banded = n - LooseCount;
            // About as many bands as boxes of the mean height would fill the extent, so that a box reaches two or three.
            double extent = (double)high - low;
            double byHeight = heights > 0 ? extent * banded / heights : MaxBands;
            count = (int)Math.Clamp(Math.Min(byHeight, banded / BoxesPerBand), 1, MaxBands);
            originY = low;
            endY = high;
            inverseHeight = count / (high - low);
            if (!(inverseHeight > 0 && float.IsFinite(inverseHeight)))
            {
                inverseHeight = 0;
                count = 1;
            }

            if (spans.Length < n) spans = new int[Math.Max(n, spans.Length * 2)];
            Array.Clear(Start, 0, count + 1);
            int total = 0;
            for (int k = 0; k < n; k++)
            {
                float y0 = boxMinY[k], y1 = boxMaxY[k];
                if (!float.IsFinite(y0) || !float.IsFinite(y1)) { spans[k] = -1; continue; }
                int b0 = Band(y0), b1 = Band(y1);
                spans[k] = b0 | b1 << 8;
                for (int b = b0; b <= b1; b++) Start[b + 1]++;
                total += b1 - b0 + 1;
            }
            for (int b = 0; b < count; b++) Start[b + 1] += Start[b];
            if (MinX.Length < total + Padding)
            {
                int size = Math.Max(total + Padding, MinX.Length * 2);
                Box = new int[size];
                FirstBand = new int[size];
                MinX = new float[size];
                MinY = new float[size];
                MaxX = new float[size];
                MaxY = new float[size];
            }
            Array.Copy(Start, fill, count);
            float[] boxMinX = boxes.MinX, boxMaxX = boxes.MaxX;
            for (int k = 0; k < n; k++)
            {
                int span = spans[k];
                if (span < 0) continue;
                int b0 = span & 0xFF, b1 = span >> 8;
                for (int b = b0; b <= b1; b++)
                {
                    int at = fill[b]++;
                    Box[at] = k;
                    FirstBand[at] = b0;
                    MinX[at] = boxMinX[k];
                    MinY[at] = boxMinY[k];
                    MaxX[at] = boxMaxX[k];
                    MaxY[at] = boxMaxY[k];
                }
            }
        }

        /// <summary>True when a height range lies wholly above or below every banded box (so it meets none of them).</summary>
        public bool Misses(float minY, float maxY) => maxY < originY || minY > endY;

        // Monotonic in y, so two boxes whose heights overlap share a band: the band of the higher of their bottoms.
        public int Band(float y) => Math.Clamp((int)MathF.Floor((y - originY) * inverseHeight), 0, count - 1);
    }

    private void SortBegun(int from, int count)
    {
        if (sortKeys.Length < count)
        {
            int size = Math.Max(count, sortKeys.Length * 2);
            sortKeys = new ulong[size];
            sortItems = new int[size];
            sortA = new Collider2D[size];
            sortB = new Collider2D[size];
        }
        for (int k = 0; k < count; k++) { sortKeys[k] = begunOrder[from + k]; sortItems[k] = from + k; }
        KeyOrder.Sort(sortKeys, sortItems, count);
        for (int k = 0; k < count; k++) { sortA[k] = begunA[sortItems[k]]; sortB[k] = begunB[sortItems[k]]; }
        Array.Copy(sortA, 0, begunA, from, count);
        Array.Copy(sortB, 0, begunB, from, count);
        Array.Clear(sortA, 0, count);
        Array.Clear(sortB, 0, count);
    }

    // True when the boxes of the pair are apart on either axis (touching edges meet; a value that is not a number
    // rules nothing out).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool BoxesApart(LayerFrame listA, int i, LayerFrame listB, int j)
        => listA.MaxX[i] < listB.MinX[j] || listB.MaxX[j] < listA.MinX[i] || listA.MaxY[i] < listB.MinY[j] || listB.MaxY[j] < listA.MinY[i];

    // The test of one pair whose boxes meet: the shapes; a pair that overlaps now and did not last frame begins.
    // Read from the table of shapes, which holds the world values the colliders' own shapes come from: the
    // colliders themselves are visited only for the contacts that begin.
    private void Meet(LayerFrame listA, int i, LayerFrame listB, int j)
    {
        int slotA = listA.Slots[i], slotB = listB.Slots[j];
        // One transform per object: two colliders of one object never meet.
        if (shapeBodies[slotA] == shapeBodies[slotB]) return;
        if (!Overlap(ref shapes[slotA], ref shapes[slotB])) return;
        long key = PairKey(states[slotA].Creation, states[slotB].Creation);
        touchingNext.Add(key);
        if (touching.Contains(key)) return;
        var a = shapeColliders[slotA]!;
        var b = shapeColliders[slotB]!;
        if (begunCount == begunA.Length)
        {
            Array.Resize(ref begunA, begunCount * 2);
            Array.Resize(ref begunB, begunCount * 2);
            Array.Resize(ref begunOrder, begunCount * 2);
        }
        begunA[begunCount] = a;
        begunB[begunCount] = b;
        begunOrder[begunCount] = ((ulong)(uint)i << 32) | (uint)j;
        begunCount++;
    }

    private void Notify(Collider2D self, Collider2D other)
    {
        // A handler earlier in this frame may already have destroyed one of them; the engine still
        // reports the contact, since destruction takes effect at the end of the frame.
        if (self.gameObject.IsDestroyed || other.gameObject.IsDestroyed) return;
        var comps = self.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.HandlesContacts || !c.enabled) continue;
            try { c.OnTriggerEnter2D(other); }
            catch (Exception e) { scene.Services.Log.Error($"OnTriggerEnter2D of {c.GetType().Name} on '{self.gameObject.Name}' failed: {e}"); }
        }
    }

    public static bool Overlap(Collider2D a, Collider2D b)
    {
        switch (a, b)
        {
            case (CircleCollider2D ca, CircleCollider2D cb):
            {
                float r = ca.WorldRadius + cb.WorldRadius;
                return Vector2.DistanceSquared(ca.WorldCenter, cb.WorldCenter) <= r * r;
            }
            case (CircleCollider2D ca, BoxCollider2D bb): return CircleBox(ca, bb);
            case (BoxCollider2D ba, CircleCollider2D cb): return CircleBox(cb, ba);
            case (BoxCollider2D ba, BoxCollider2D bb): return BoxBox(ba, bb);
        }
        return false;
    }

    // The same tests on two shapes of the table, with the world shapes worked out as the colliders work out theirs.
    private static bool Overlap(ref Shape a, ref Shape b)
    {
        if (a.IsCircle && b.IsCircle)
        {
            CircleCollider2D.Circle(a.World, a.Scale, a.Offset, a.Size.X, out var centerA, out float radiusA);
            CircleCollider2D.Circle(b.World, b.Scale, b.Offset, b.Size.X, out var centerB, out float radiusB);
            float r = radiusA + radiusB;
            return Vector2.DistanceSquared(centerA, centerB) <= r * r;
        }
        if (a.IsCircle || b.IsCircle)
        {
            ref var circle = ref a.IsCircle ? ref a : ref b;
            ref var box = ref a.IsCircle ? ref b : ref a;
            var k = CornersOf(ref box);
            CircleCollider2D.Circle(circle.World, circle.Scale, circle.Offset, circle.Size.X, out var center, out float radius);
            return CircleBox(center, radius, k);
        }
        var ka = CornersOf(ref a);
        var kb = CornersOf(ref b);
        return !Separated(ka, kb) && !Separated(kb, ka);
    }

    /// <summary>A box's four world corners in order (bottom-left, bottom-right, top-right, top-left), held in locals, and their coordinates four at a time.</summary>
    private readonly struct Quad(Vector2 k0, Vector2 k1, Vector2 k2, Vector2 k3)
    {
        public readonly Vector2 K0 = k0, K1 = k1, K2 = k2, K3 = k3;
        public Vector128<float> X => Vector128.Create(K0.X, K1.X, K2.X, K3.X);
        public Vector128<float> Y => Vector128.Create(K0.Y, K1.Y, K2.Y, K3.Y);

        public static Quad Of(ReadOnlySpan<Vector2> k) => new(k[0], k[1], k[2], k[3]);
    }

    private static Quad CornersOf(ref Shape box)
    {
        BoxCollider2D.Corners(box.World, box.Offset, box.Size, out var c0, out var c1, out var c2, out var c3);
        return new Quad(c0, c1, c2, c3);
    }

    private static Quad CornersOf(BoxCollider2D box)
    {
        Span<Vector2> k = stackalloc Vector2[4];
        box.GetCorners(k);
        return Quad.Of(k);
    }

    private static bool CircleBox(CircleCollider2D c, BoxCollider2D b) => CircleBox(c.WorldCenter, c.WorldRadius, CornersOf(b));

    // Inside the box, or within the radius of one of its edges, taken in order.
    private static bool CircleBox(Vector2 center, float r, in Quad k)
        => PointInQuad(center, k)
            || NearSegment(center, r, k.K0, k.K1) || NearSegment(center, r, k.K1, k.K2)
            || NearSegment(center, r, k.K2, k.K3) || NearSegment(center, r, k.K3, k.K0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool NearSegment(Vector2 center, float r, Vector2 a, Vector2 b)
        => Vector2.DistanceSquared(ClosestOnSegment(center, a, b), center) <= r * r;

    private static bool BoxBox(BoxCollider2D a, BoxCollider2D b)
    {
        var ka = CornersOf(a);
        var kb = CornersOf(b);
        return !Separated(ka, kb) && !Separated(kb, ka);
    }

    // Separating-axis test along the edge normals of quad p (its first two edges).
    private static bool Separated(in Quad p, in Quad q) => SeparatedAlong(p.K1 - p.K0, p, q) || SeparatedAlong(p.K2 - p.K1, p, q);

    // The corners of both quads are projected on the axis four at a time: each projection is the dot product of the
    // axis and the corner (a product for each coordinate, then their sum, as Vector2.Dot makes it), and the least and
    // greatest are taken from float.MaxValue and float.MinValue as MathF.Min and MathF.Max take them. One that is not
    // a number would carry through those, and no comparison with it is true: the quads are not separated then.
    private static bool SeparatedAlong(Vector2 edge, in Quad p, in Quad q)
    {
        var axisX = Vector128.Create(-edge.Y);
        var axisY = Vector128.Create(edge.X);
        var dp = axisX * p.X + axisY * p.Y;
        var dq = axisX * q.X + axisY * q.Y;
        if (!Vector128.EqualsAll(dp, dp) || !Vector128.EqualsAll(dq, dq)) return false;
        float minP = MathF.Min(float.MaxValue, Least(dp)), maxP = MathF.Max(float.MinValue, -Least(-dp));
        float minQ = MathF.Min(float.MaxValue, Least(dq)), maxQ = MathF.Max(float.MinValue, -Least(-dq));
        return maxP < minQ || maxQ < minP;
    }

    // The least of four numbers (none of them not a number).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Least(Vector128<float> v)
    {
        var m = Vector128.Min(v, Vector128.Shuffle(v, Vector128.Create(2, 3, 0, 1)));
        return Vector128.Min(m, Vector128.Shuffle(m, Vector128.Create(1, 0, 3, 2))).ToScalar();
    }

    private static bool PointInQuad(Vector2 p, ReadOnlySpan<Vector2> k) => PointInQuad(p, Quad.Of(k));

    // On one side of every edge that it is not on (0: no side yet, 1: left, 2: right).
    private static bool PointInQuad(Vector2 p, in Quad k)
    {
        int side = 0;
        // A box of no area contains nothing (every cross product is 0 for it).
        return OnSide(p, k.K0, k.K1, ref side) && OnSide(p, k.K1, k.K2, ref side) && OnSide(p, k.K2, k.K3, ref side)
            && OnSide(p, k.K3, k.K0, ref side) && side != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool OnSide(Vector2 p, Vector2 a, Vector2 b, ref int side)
    {
        float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        if (cross == 0) return true;
        int s = cross > 0 ? 1 : 2;
        if (side == 0) side = s;
        return side == s;
    }

    private static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 <= 0) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Every live collider (of the layers in the mask) that the segment from a to b touches, nearest first
    /// (equal distances in creation order). A collider that contains a is met at distance 0.
    /// </summary>
    public RaycastHit2D[] LinecastAll(Vector2 a, Vector2 b, int layerMask = -1)
    {
        int n = Cast(a, b, layerMask);
        if (n == 0) return Array.Empty<RaycastHit2D>();
        var result = new RaycastHit2D[n];
        Array.Copy(castHits, result, n);
        Array.Clear(castHits, 0, n);
        return result;
    }

    /// <summary>Like <see cref="LinecastAll(Vector2, Vector2, int)"/>, filling a list the caller reuses (cleared first); returns the count.</summary>
    public int LinecastAll(Vector2 a, Vector2 b, List<RaycastHit2D> results, int layerMask = -1)
    {
        results.Clear();
        int n = Cast(a, b, layerMask);
        for (int i = 0; i < n; i++) results.Add(castHits[i]);
        Array.Clear(castHits, 0, n);
        return n;
    }

    /// <summary>Like <see cref="LinecastAll(Vector2, Vector2, int)"/>, filling hits the caller reuses (cleared first); returns the count.</summary>
    public int LinecastAll(Vector2 a, Vector2 b, LineHits results, int layerMask = -1)
    {
        int n = Cast(a, b, layerMask);
        results.CopyFrom(castHits, n);
        Array.Clear(castHits, 0, n);
        return n;
    }

    // The hits into castHits, sorted; returns their count. Kept in arrays sorted by a key of distance and
    // creation number, so that no framework generic over the engine's structs runs (each would be compiled at
    // run time even in a precompiled build).
    private int Cast(Vector2 a, Vector2 b, int layerMask)
    {
        float length = Vector2.Distance(a, b);
        int n = 0;
        for (int l = 0; l < LayerCount; l++)
        {
            if ((layerMask & (1 << l)) == 0) continue;
            var list = enabledByLayer[l];
            for (int i = 0; i < list.Count; i++)
            {
                var c = list.Items[i];
                if (!EntryLive(c, l, list.Creation[i]) || !TakesPart(c)) continue;
                float? t = c switch
                {
                    CircleCollider2D circle => SegmentCircle(a, b, circle.WorldCenter, circle.WorldRadius),
                    BoxCollider2D box => SegmentBox(a, b, box),
                    _ => null,
                };
                if (t is not float f) continue;
                if (n == castHits.Length)
                {
                    Array.Resize(ref castHits, n * 2);
                    Array.Resize(ref castKeys, n * 2);
                    Array.Resize(ref castOrder, n * 2);
                }
                castHits[n] = new RaycastHit2D(c, a + (b - a) * f, f * length, f);
                // Fractions are 0 … 1, so their bits order as the numbers do (-0 made +0 first).
                castKeys[n] = ((ulong)BitConverter.SingleToUInt32Bits(f + 0f) << 32) | (uint)c.CreationIndex;
                castOrder[n] = n;
                n++;
            }
        }
        if (n > 1)
        {
            KeyOrder.Sort(castKeys, castOrder, n);
            if (castSorted.Length < n) castSorted = new RaycastHit2D[castHits.Length];
            for (int k = 0; k < n; k++) castSorted[k] = castHits[castOrder[k]];
            (castHits, castSorted) = (castSorted, castHits);
            Array.Clear(castSorted, 0, n);
        }
        return n;
    }

    private static float? SegmentCircle(Vector2 a, Vector2 b, Vector2 c, float r)
    {
        var d = b - a;
        var f = a - c;
        if (f.LengthSquared() <= r * r) return 0f;
        float A = d.LengthSquared();
        if (A <= 0) return null;
        float B = 2 * Vector2.Dot(f, d);
        float C = f.LengthSquared() - r * r;
        float disc = B * B - 4 * A * C;
        if (disc < 0) return null;
        float t = (-B - MathF.Sqrt(disc)) / (2 * A);
        return t >= 0 && t <= 1 ? t : null;
    }

    private static float? SegmentBox(Vector2 a, Vector2 b, BoxCollider2D box)
    {
        Span<Vector2> k = stackalloc Vector2[4];
        box.GetCorners(k);
        if (PointInQuad(a, k)) return 0f;
        float best = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            if (SegmentSegment(a, b, k[i], k[(i + 1) & 3]) is float t && t < best) best = t;
        }
        return best <= 1 ? best : null;
    }

    private static float? SegmentSegment(Vector2 p, Vector2 p2, Vector2 q, Vector2 q2)
    {
        var r = p2 - p;
        var s = q2 - q;
        float denom = r.X * s.Y - r.Y * s.X;
        if (MathF.Abs(denom) < 1e-12f) return null;
        var qp = q - p;
        float t = (qp.X * s.Y - qp.Y * s.X) / denom;
        float u = (qp.X * r.Y - qp.Y * r.X) / denom;
        return t >= 0 && t <= 1 && u >= 0 && u <= 1 ? t : null;
    }
}
