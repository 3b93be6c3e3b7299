using System.Numerics;
using Raylib_cs;

namespace Wavekeeper.Desktop.Rendering;

/// <summary>A textured quad as the renderer records it: Raylib's DrawTexturePro arguments plus its clip.</summary>
public struct Quad
{
    public Texture2D Texture;
    public Rectangle Source, Dest;
    public Vector2 Origin;
    public float Rotation;
    public Color Colour;
    public int Clip;
    /// <summary>Every texel the quad samples is opaque and its colour is opaque: what is under it cannot show.</summary>
    public bool Opaque;
}

/// <summary>
/// One frame's quads in drawing order, recorded before anything reaches the GPU. <see cref="Submit"/> starts at
/// the last opaque quad that covers the whole view (everything before it would be painted over) and issues the
/// rest through Raylib's batch, which breaks into a draw call wherever the texture or the scissor changes.
/// Plain rectangles sample the white block each atlas page keeps, so they do not switch textures either.
/// </summary>
public sealed class DrawList
{
    /// <summary>The white block of an atlas page (texels 0..3 on both axes), sampled well inside.</summary>
    public static readonly Rectangle WhiteSource = new(1, 1, 2, 2);

    /// <summary>The textures that hold the white block; lists made from one another share it.</summary>
    private sealed class WhitePages
    {
        public readonly HashSet<uint> Ids = new();
        public Texture2D Fallback;
    }

    private readonly WhitePages white;
    private Quad[] quads = new Quad[1024];
    private readonly List<Rectangle> clips = new();
    private int count;
    private int clip = -1;

    /// <param name="shareWhiteOf">Another list whose registered white pages this one uses too.</param>
    public DrawList(DrawList? shareWhiteOf = null) => white = shareWhiteOf?.white ?? new WhitePages();

    public int Count => count;
    public ReadOnlySpan<Quad> Quads => quads.AsSpan(0, count);
    public IReadOnlyList<Rectangle> Clips => clips;

    /// <summary>Quads and draw calls issued by the last <see cref="Submit"/>, and quads it skipped as covered.</summary>
    public int SubmittedQuads { get; private set; }
    public int DrawCalls { get; private set; }
    public int SkippedQuads { get; private set; }
    /// <summary>Whether the last <see cref="Submit"/> copied its covering quad from a backdrop cache (not counted as a draw call).</summary>
    public bool BackdropCopied { get; private set; }
    /// <summary>Quads the last <see cref="Submit"/> did not draw because the backdrop cache put them in with the backdrop.</summary>
    public int KeptQuads { get; private set; }

    private bool[] keptInBackdrop = new bool[1024];

    /// <summary>Marks a quad as already in the window (put there with the backdrop): this submit does not draw it.</summary>
    public void MarkKept(int i)
    {
        if (keptInBackdrop[i]) return;
        keptInBackdrop[i] = true;
        KeptQuads++;
    }

    /// <summary>
    /// Window pixels a quad may touch, a pixel wider all round: for a turned quad the box around its turned corners
    /// (tighter than the circle <see cref="Batch"/> uses; a long turned beam's circle covers most of the window).
    /// </summary>
    public Rectangle BoundsOf(int i)
    {
        ref var q = ref quads[i];
        if (q.Rotation == 0) return Bounds(q);
        // Raylib turns the corners about the destination's position, the origin measured from the top-left corner.
        float rad = q.Rotation * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int c = 0; c < 4; c++)
        {
            float dx = (c & 1) == 0 ? -q.Origin.X : q.Dest.Width - q.Origin.X;
            float dy = (c & 2) == 0 ? -q.Origin.Y : q.Dest.Height - q.Origin.Y;
            float x = q.Dest.X + dx * cos - dy * sin, y = q.Dest.Y + dx * sin + dy * cos;
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
            y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        return new Rectangle(x0 - 2, y0 - 2, x1 - x0 + 4, y1 - y0 + 4);
    }

    /// <summary>Whether two rectangles share any pixel.</summary>
    public static bool Overlaps(Rectangle a, Rectangle b) => Overlap(a, b);

    /// <summary>Tells the list that a texture holds the white block; the first one also serves textures without it.</summary>
    public void RegisterWhite(Texture2D page)
    {
        if (white.Ids.Count == 0) white.Fallback = page;
        white.Ids.Add(page.Id);
    }

    public void Clear()
    {
        Array.Clear(keptInBackdrop, 0, Math.Min(count, keptInBackdrop.Length));
        count = 0;
        clips.Clear();
        clip = -1;
    }

    /// <summary>The scissor (window pixels) of the quads that follow; an unchanged rectangle records nothing.</summary>
    public void SetClip(Rectangle r)
    {
        if (clip >= 0 && Same(clips[clip], r)) return;
        clips.Add(r);
        clip = clips.Count - 1;
    }

    public void Add(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color colour, bool opaqueTexels = false)
    {
        if (colour.A == 0) return; // nothing to see
        if (count == quads.Length) Array.Resize(ref quads, count * 2);
        quads[count++] = new Quad
        {
            Texture = texture, Source = source, Dest = dest, Origin = origin, Rotation = rotation, Colour = colour,
            Clip = clip, Opaque = opaqueTexels && colour.A == 255,
        };
    }

    /// <summary>A filled rectangle, from the white block of the texture drawn last when it has one.</summary>
    public void Rect(Rectangle dest, Color colour)
    {
        var texture = count > 0 && white.Ids.Contains(quads[count - 1].Texture.Id) ? quads[count - 1].Texture : white.Fallback;
        Add(texture, WhiteSource, dest, Vector2.Zero, 0, colour, opaqueTexels: true);
    }

    /// <summary>The first quad that is drawn: the last one that hides everything under it.</summary>
    public int FirstVisible()
    {
        if (clips.Count == 0) return 0;
        var view = clips[0];
        for (int i = count - 1; i > 0; i--)
            if (CoversView(i)) return i;
        return 0;
    }

    /// <summary>Whether a quad is opaque, unturned and covers the whole view (the first clip).</summary>
    public bool CoversView(int i)
    {
        if (clips.Count == 0 || i < 0 || i >= count) return false;
        var view = clips[0];
        ref var q = ref quads[i];
        if (!q.Opaque || q.Rotation != 0 || q.Clip < 0 || !Same(clips[q.Clip], view)) return false;
        var d = new Rectangle(q.Dest.X - q.Origin.X, q.Dest.Y - q.Origin.Y, q.Dest.Width, q.Dest.Height);
        return d.X <= view.X && d.Y <= view.Y && d.X + d.Width >= view.X + view.Width && d.Y + d.Height >= view.Y + view.Height;
    }

    /// <summary>
    /// Clears the window (<paramref name="width"/> × <paramref name="height"/> drawing pixels) to black unless
    /// the frame's covering quad fills all of it: then every pixel is painted over opaquely anyway.
    /// </summary>
    public void ClearUnlessCovered(int width, int height)
    {
        if (!CoversWindow(width, height)) Raylib.ClearBackground(Color.Black);
    }

    /// <summary>Whether the frame's covering quad paints every pixel of a window of that size (no letterbox bars).</summary>
    public bool CoversWindow(int width, int height)
    {
        int first = FirstVisible();
        if (!CoversView(first)) return false;
        var view = clips[quads[first].Clip];
        return view.X <= 0 && view.Y <= 0 && view.X + view.Width >= width && view.Y + view.Height >= height;
    }

    /// <summary>Batches a quad may travel back across to join one of its own texture and clip.</summary>
    private const int Lookback = 24;

    // The batches of the last Submit: key, bounds of what they hold, and their quads as linked lists.
    private uint[] batchTexture = new uint[64];
    private int[] batchClip = new int[64], batchFirst = new int[64], batchLast = new int[64];
    private Rectangle[] batchBounds = new Rectangle[64];
    private int[] nextInBatch = new int[1024];
    private int batches;

    /// <summary>
    /// Groups the visible quads into batches of one texture and clip. A quad joins an earlier batch of its own
    /// kind when it overlaps nothing drawn in between, so the picture is the same as in recorded order (only
    /// quads that do not touch change places) while a button's face and its label's glyphs, or sprites and
    /// damage numbers, stop alternating between textures.
    /// </summary>
    public int Batch(int first)
    {
        batches = 0;
        if (nextInBatch.Length < count) nextInBatch = new int[quads.Length];
        for (int i = first; i < count; i++)
        {
            if (i < keptInBackdrop.Length && keptInBackdrop[i]) continue; // already in the window with the backdrop
            ref var q = ref quads[i];
            var box = Bounds(q);
            int target = -1;
            for (int b = batches - 1; b >= 0 && b >= batches - Lookback; b--)
            {
                if (batchTexture[b] == q.Texture.Id && batchClip[b] == q.Clip) { target = b; break; }
                if (Overlap(batchBounds[b], box)) break;
            }
            nextInBatch[i] = -1;
            if (target < 0)
            {
                if (batches == batchTexture.Length) GrowBatches();
                target = batches++;
                batchTexture[target] = q.Texture.Id;
                batchClip[target] = q.Clip;
                batchFirst[target] = i;
                batchBounds[target] = box;
            }
            else
            {
                nextInBatch[batchLast[target]] = i;
                batchBounds[target] = Union(batchBounds[target], box);
            }
            batchLast[target] = i;
        }
        return batches;
    }

    /// <param name="backdrop">
    /// Where the covering quad the frame starts with is kept drawn and copied from (null: it is drawn like the rest);
    /// <paramref name="width"/> × <paramref name="height"/> is the window's drawing size.
    /// </param>
    public void Submit(BackdropCache? backdrop = null, int width = 0, int height = 0)
    {
        int first = FirstVisible();
        SkippedQuads = first;
        if (keptInBackdrop.Length < count) keptInBackdrop = new bool[quads.Length];
        else Array.Clear(keptInBackdrop, 0, count);
        KeptQuads = 0;
        BackdropCopied = backdrop != null && CoversView(first) && backdrop.Put(this, first, width, height);
        SubmittedQuads = count - first - KeptQuads;
        Batch(BackdropCopied ? first + 1 : first);
        Rectangle? scissor = null;
        for (int b = 0; b < batches; b++)
        {
            int c = batchClip[b];
            Rectangle? want = c >= 0 ? clips[c] : null;
            if (want.HasValue != scissor.HasValue || (want is Rectangle w && !Same(w, scissor!.Value)))
            {
                if (want is Rectangle r) Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
                else Raylib.EndScissorMode();
                scissor = want;
            }
            for (int i = batchFirst[b]; i >= 0; i = nextInBatch[i])
            {
                ref var q = ref quads[i];
                Raylib.DrawTexturePro(q.Texture, q.Source, q.Dest, q.Origin, q.Rotation, q.Colour);
            }
        }
        if (scissor != null) Raylib.EndScissorMode();
        DrawCalls = batches;
    }

    /// <summary>The quads of the last batching in drawing order (for checking it).</summary>
    public IEnumerable<int> BatchedOrder()
    {
        for (int b = 0; b < batches; b++)
            for (int i = batchFirst[b]; i >= 0; i = nextInBatch[i]) yield return i;
    }

    private void GrowBatches()
    {
        int n = batchTexture.Length * 2;
        Array.Resize(ref batchTexture, n);
        Array.Resize(ref batchClip, n);
        Array.Resize(ref batchFirst, n);
        Array.Resize(ref batchLast, n);
        Array.Resize(ref batchBounds, n);
    }

    /// <summary>Window pixels a quad may touch, a pixel wider all round (a turned quad: the circle it turns in).</summary>
    private static Rectangle Bounds(in Quad q)
    {
        var d = q.Dest;
        if (q.Rotation == 0) return new Rectangle(d.X - q.Origin.X - 1, d.Y - q.Origin.Y - 1, d.Width + 2, d.Height + 2);
        float rx = MathF.Max(q.Origin.X, d.Width - q.Origin.X), ry = MathF.Max(q.Origin.Y, d.Height - q.Origin.Y);
        float r = MathF.Sqrt(rx * rx + ry * ry) + 1;
        return new Rectangle(d.X - r, d.Y - r, 2 * r, 2 * r);
    }

    private static bool Overlap(Rectangle a, Rectangle b)
        => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rectangle(x0, y0, MathF.Max(a.X + a.Width, b.X + b.Width) - x0, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y0);
    }

    /// <summary>Whether another frame draws exactly the same quads with the same clips.</summary>
    public bool SameAs(DrawList other)
    {
        if (other.count != count || other.clips.Count != clips.Count) return false;
        for (int i = 0; i < clips.Count; i++) if (!Same(clips[i], other.clips[i])) return false;
        for (int i = 0; i < count; i++)
        {
            ref var a = ref quads[i];
            ref var b = ref other.quads[i];
            if (a.Texture.Id != b.Texture.Id || !Same(a.Source, b.Source) || !Same(a.Dest, b.Dest) || a.Origin != b.Origin || a.Rotation != b.Rotation
                || a.Colour.R != b.Colour.R || a.Colour.G != b.Colour.G || a.Colour.B != b.Colour.B || a.Colour.A != b.Colour.A || a.Clip != b.Clip)
                return false;
        }
        return true;
    }

    private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    /// <summary>Makes this list a copy of another (reusing its storage).</summary>
    public void CopyFrom(DrawList other)
    {
        if (quads.Length < other.count) quads = new Quad[other.quads.Length];
        other.Quads.CopyTo(quads);
        count = other.count;
        clip = other.clip;
        clips.Clear();
        clips.AddRange(other.clips);
    }

    /// <summary>A copy of this frame, for replaying it later (the benchmark's recorded frames).</summary>
    public DrawList Snapshot()
    {
        var copy = new DrawList(this) { quads = quads.AsSpan(0, count).ToArray(), count = count, clip = clip };
        if (copy.quads.Length == 0) copy.quads = new Quad[1];
        copy.clips.AddRange(clips);
        return copy;
    }
}
