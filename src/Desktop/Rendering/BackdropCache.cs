using System.Runtime.InteropServices;
using Raylib_cs;

namespace Wavekeeper.Desktop.Rendering;

/// <summary>
/// Keeps the frame's backdrop (the opaque picture that covers the whole view, a magnified background) in an
/// offscreen buffer of the window's size, and copies it into the window each frame instead of drawing it again.
/// On software GL a magnified, filtered, blended full-view picture costs about as much as everything drawn over
/// it; a copy of the finished pixels costs a fraction of that. The backdrop is drawn into the window as any frame
/// draws it and its pixels are copied into the buffer there and then, so the copies put back exactly what the
/// window showed; that happens again only when the quad, its clip or the window size changes, and only once the
/// new quad has held still for a frame: a backdrop that moves every frame is drawn straight into the window. The
/// buffer holds its rows the other way up and blue first, as a software GL window does, so that both copies are
/// plain copies of memory. Quads that stay the same over it, with nothing moving drawn under them, are kept composed
/// over it in a second buffer (below).
/// </summary>
public sealed partial class BackdropCache : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBufferBit = 0x4000;

    private RenderTexture2D target;
    private Quad drawn;
    private Rectangle drawnClip;
    private bool valid;
    private (int Width, int Height) refusedSize;
    private Quad seen; // the last frame's cover
    private bool seenAny;

    /// <summary>Times the offscreen copy was drawn (a new backdrop or a new window size).</summary>
    public int Redraws { get; private set; }

    /// <summary>
    /// Puts the backdrop quad, the list's quad <paramref name="first"/>, into the window (whose drawing size is
    /// <paramref name="width"/> × <paramref name="height"/>, nothing batched yet), clipped to its clip, with the still quads
    /// composed over it where they can be (those are marked in the list as not to be drawn). False when it is not
    /// copied (no offscreen buffer, or a new cover not yet still for a frame): the caller draws the quad itself.
    /// </summary>
    public bool Put(DrawList list, int first, int width, int height)
    {
        var quad = list.Quads[first];
        var clip = list.Clips[quad.Clip];
        bool put = PutCover(quad, clip, width, height, out bool justKept);
        if (!put || justKept) composed = false; // what was composed over the old cover is stale
        else if (!PutComposed(list, first))
        {
            // Composing again costs the frame a wait for the rasteriser and a copy: where the composition keeps
            // breaking (a crowd under the panels), the frames draw everything over the bare backdrop for a while.
            if (composedFor is > 0 and < ShortLived) holdOff = HoldOffFrames;
            composedFor = 0;
            if (holdOff > 0)
            {
                holdOff--;
                composed = false;
                CopyIntoWindow(target);
            }
            else PutCoverAndCompose(list, first);
        }
        else composedFor++;
        NoteQuads(list, first);
        return put;
    }

    private bool PutCover(in Quad quad, Rectangle clip, int width, int height, out bool justKept)
    {
        justKept = false;
        bool still = seenAny && SameQuad(seen, quad);
        seen = quad;
        seenAny = true;
        if (width <= 0 || height <= 0) return false;
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (refusedSize == (width, height)) return false; // the driver would refuse it again, every frame
            Release();
            target = ColourOnlyTarget(width, height);
            if (target.Id == 0)
            {
                refusedSize = (width, height);
                return false;
            }
        }
        copyClip = clip;
        copyHeight = height;
        if (!valid || !SameQuad(drawn, quad) || !Same(drawnClip, clip))
        {
            if (!still) return false; // it may move again next frame: keeping it now could be wasted
            // Drawn into the window as the frame would draw it, then its pixels are kept: the copy back is then
            // the window's own pixels, whatever the driver's rounding.
            Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
            Raylib.DrawTexturePro(quad.Texture, quad.Source, quad.Dest, quad.Origin, quad.Rotation, quad.Colour);
            Raylib.EndScissorMode();
            CopyFromWindow(target);
            drawn = quad;
            drawnClip = clip;
            valid = true;
            Redraws++;
            justKept = true;
            return true;
        }
        return true;
    }

    // ---- the still quads over the backdrop ----------------------------------------------------------------
    // Quads that stay the same from frame to frame (panels, their frames, fixed pictures) are kept composed over the
    // backdrop in a second buffer, drawn there by the window itself, and that buffer is copied instead of the bare
    // backdrop: the frame then draws only what moved. A kept quad may be left out of a frame's drawing only if
    // nothing the frame draws before it, apart from other kept quads, touches its pixels; then those pixels come out
    // the same whether it is drawn in its turn or copied in with the backdrop. Quads drawn after it that touch it
    // are drawn over the copy as they would be over the quad.

    private RenderTexture2D composite;
    private (int Width, int Height) compositeRefused;
    private bool composed;
    /// <summary>Frames the composition has lasted; frames left before composing is tried again.</summary>
    private int composedFor, holdOff;
    private const int ShortLived = 30, HoldOffFrames = 60;
    private Quad[] kept = new Quad[64];
    private Rectangle[] keptClips = new Rectangle[64];
    private int keptCount;
    /// <summary>Where the frame has drawn, so far, quads that are not kept (their bounds).</summary>
    private Rectangle[] moving = new Rectangle[256];
    private int movingCount;
    /// <summary>For each quad of the last frame, for how many frames in a row it has been drawn the same.</summary>
    private Dictionary<QuadKey, int> stillFor = new(), stillForNext = new();
    /// <summary>Frames a quad must have stayed the same to be composed over the backdrop: what changes sooner would break the composition.</summary>
    private const int StillFrames = 30;

    /// <summary>Times the still quads were composed over the backdrop anew.</summary>
    public int Compositions { get; private set; }

    /// <summary>Quads kept composed over the backdrop at the moment.</summary>
    public int KeptCount => composed ? keptCount : 0;

    // A quad as drawn: what it draws and the clip rectangle itself (clip indices are the frame's own).
    private readonly record struct QuadKey(Quad Quad, Rectangle Clip)
    {
        public bool Equals(QuadKey o) => SameQuad(Quad, o.Quad) && Same(Clip, o.Clip);

        public override int GetHashCode() => HashCode.Combine(Quad.Texture.Id, Quad.Dest.X, Quad.Dest.Y, Quad.Dest.Width, Quad.Dest.Height, Quad.Source.X, Quad.Source.Y);
    }

    private static QuadKey KeyOf(DrawList list, int i)
    {
        ref readonly var q = ref list.Quads[i];
        return KeyOf(q, q.Clip >= 0 ? list.Clips[q.Clip] : default);
    }

    /// <summary>The frame's quads matched to the kept ones (their indices), marked as not to be drawn once all matched.</summary>
    private int[] keptAt = new int[64];

    private void MarkMatched(DrawList list)
    {
        for (int k = 0; k < keptCount; k++) list.MarkKept(keptAt[k]);
    }

    private void AddMoving(Rectangle bounds)
    {
        if (movingCount == moving.Length) Array.Resize(ref moving, movingCount * 2);
        moving[movingCount++] = bounds;
    }

    private bool TouchesMoving(Rectangle bounds)
    {
        for (int m = 0; m < movingCount; m++) if (DrawList.Overlaps(moving[m], bounds)) return true;
        return false;
    }

    /// <summary>
    /// Copies the composed buffer when this frame draws every kept quad, in order, with nothing moving under one;
    /// marks them as not to be drawn. False (nothing copied) otherwise.
    /// </summary>
    private bool PutComposed(DrawList list, int first)
    {
        if (!composed) return false;
        movingCount = 0;
        int next = 0;
        for (int i = first + 1; i < list.Count; i++)
        {
            var key = KeyOf(list, i);
            var bounds = list.BoundsOf(i);
            if (next < keptCount && key.Equals(KeyOf(kept[next], keptClips[next])))
            {
                if (TouchesMoving(bounds)) return false;
                keptAt[next++] = i;
            }
            else AddMoving(bounds);
        }
        if (next < keptCount) return false;
        // Marked only now that all of them matched: on a mismatch nothing is left out.
        MarkMatched(list);
        CopyIntoWindow(composite);
        return true;
    }

    private static QuadKey KeyOf(in Quad q, Rectangle clip) => new(q, clip);

    /// <summary>
    /// Copies the bare backdrop; then picks the quads still since the last frame with nothing moving drawn under
    /// them, draws them over it, keeps the result in the composed buffer and marks them as drawn.
    /// </summary>
    private void PutCoverAndCompose(DrawList list, int first)
    {
        CopyIntoWindow(target);
        composed = false;
        keptCount = 0;
        movingCount = 0;
        for (int i = first + 1; i < list.Count; i++)
        {
            var bounds = list.BoundsOf(i);
            if (list.Quads[i].Clip >= 0 && stillFor.TryGetValue(KeyOf(list, i), out int frames) && frames >= StillFrames && !TouchesMoving(bounds))
            {
                if (keptCount == kept.Length)
                {
                    Array.Resize(ref kept, keptCount * 2);
                    Array.Resize(ref keptClips, keptCount * 2);
                    Array.Resize(ref keptAt, keptCount * 2);
                }
                keptAt[keptCount] = i;
                kept[keptCount] = list.Quads[i];
                keptClips[keptCount++] = list.Clips[list.Quads[i].Clip];
            }
            else AddMoving(bounds);
        }
        if (keptCount == 0) return;
        var size = (target.Texture.Width, target.Texture.Height);
        if (composite.Id == 0 || (composite.Texture.Width, composite.Texture.Height) != size)
        {
            ReleaseComposite();
            // A driver that refused the second buffer would refuse it again: the bare backdrop is copied instead.
            if (compositeRefused == size) { keptCount = 0; return; }
            composite = ColourOnlyTarget(size.Width, size.Height);
            if (composite.Id == 0)
            {
                compositeRefused = size;
                keptCount = 0;
                return;
            }
        }
        // Drawn into the window in their order, each with its own clip, as the frame's batches would draw them.
        Rectangle? scissor = null;
        for (int k = 0; k < keptCount; k++)
        {
            var c = keptClips[k];
            if (scissor is not Rectangle r || !Same(r, c))
            {
                Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)c.Width, (int)c.Height);
                scissor = c;
            }
            ref var q = ref kept[k];
            Raylib.DrawTexturePro(q.Texture, q.Source, q.Dest, q.Origin, q.Rotation, q.Colour);
        }
        Raylib.EndScissorMode();
        CopyFromWindow(composite);
        composed = true;
        composedFor = 1;
        Compositions++;
        MarkMatched(list);
    }

    /// <summary>Counts, for each of this frame's quads, the frames it has stayed the same (for the next frame's choice).</summary>
    private void NoteQuads(DrawList list, int first)
    {
        stillForNext.Clear();
        for (int i = first + 1; i < list.Count; i++)
        {
            var key = KeyOf(list, i);
            stillForNext[key] = stillFor.TryGetValue(key, out int frames) ? Math.Min(frames + 1, StillFrames) : 1;
        }
        (stillFor, stillForNext) = (stillForNext, stillFor);
    }

    private Rectangle copyClip;
    private int copyHeight;

    /// <summary>
    /// Copies a kept buffer into the window over the cover's clip. Copied the other way up in GL's terms, which is
    /// row for row in memory (a window's rows are stored top down, a texture's bottom up): the driver copies memory
    /// instead of running a flipping pass.
    /// </summary>
    private void CopyIntoWindow(in RenderTexture2D from)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        Blit(copyClip, copyHeight, toWindow: true);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    /// <summary>Copies the window's pixels over the cover's clip into a kept buffer.</summary>
    private void CopyFromWindow(in RenderTexture2D into)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, into.Id);
        Blit(copyClip, copyHeight, toWindow: false);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    private static void Blit(Rectangle clip, int height, bool toWindow)
    {
        int x0 = (int)clip.X, x1 = (int)(clip.X + clip.Width);
        // The clip's rows in GL's count from the bottom: the window's bottom-up, the buffer's kept the other way up.
        int windowBottom = height - (int)(clip.Y + clip.Height), windowTop = height - (int)clip.Y;
        int bufferBottom = (int)(clip.Y + clip.Height), bufferTop = (int)clip.Y;
        if (toWindow) BlitFramebuffer(x0, bufferBottom, x1, bufferTop, x0, windowBottom, x1, windowTop, ColorBufferBit);
        else BlitFramebuffer(x0, windowBottom, x1, windowTop, x0, bufferBottom, x1, bufferTop, ColorBufferBit);
    }

    /// <summary>
    /// An offscreen buffer of one colour picture: raylib's render textures carry a depth buffer a picture does not need.
    /// Its texels are laid out blue-green-red-alpha where the driver allows it, as a software GL window's are: the
    /// copy into the window is then a plain copy of memory, where a buffer laid out red first is converted texel by
    /// texel in a shaded pass (on software GL that pass cost a third of a battle frame's rasterising).
    /// </summary>
    private static unsafe RenderTexture2D ColourOnlyTarget(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        uint texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (texture != 0)
        {
            LayOutBlueFirst(texture, width, height);
            Rlgl.EnableFramebuffer(fbo);
            Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            bool complete = Rlgl.FramebufferComplete(fbo);
            Rlgl.DisableFramebuffer();
            if (complete) return target;
        }
        Raylib.UnloadRenderTexture(target);
        return default;
    }

    private const int Texture2DTarget = 0x0DE1, Rgba = 0x1908, Bgra = 0x80E1, UnsignedByte = 0x1401, NoError = 0;

    /// <summary>
    /// Gives the texture new, blue-first storage: an unsized internal format with blue-first texel data lets the
    /// driver pick the matching layout. Raylib loads textures red first and binds no call for this, so the GL entry
    /// points come from the loader raylib exports; where it exports none (or the driver refuses), the texture keeps
    /// raylib's layout and the copy is only slower.
    /// </summary>
    private static unsafe void LayOutBlueFirst(uint texture, int width, int height)
    {
        if (GlEntry("glad_glTexImage2D") is not { } texImage || GlEntry("glad_glGetError") is not { } getError) return;
        var specify = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void>)texImage;
        var error = (delegate* unmanaged[Cdecl]<int>)getError;
        while (error() != NoError) { } // earlier errors are not this call's
        Rlgl.EnableTexture(texture);
        specify(Texture2DTarget, 0, Rgba, width, height, 0, Bgra, UnsignedByte, null);
        bool refused = error() != NoError;
        if (refused) specify(Texture2DTarget, 0, Rgba, width, height, 0, Rgba, UnsignedByte, null);
        Rlgl.DisableTexture();
        BlueFirst = !refused;
    }

    /// <summary>Whether the last buffer made got the blue-first layout (for the benchmark's report).</summary>
    public static bool BlueFirst { get; private set; }

    /// <summary>A GL function from raylib's loader, by the name of the pointer it keeps; null where it is not exported.</summary>
    private static IntPtr? GlEntry(string pointerName)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            || !NativeLibrary.TryGetExport(raylib, pointerName, out var slot)) return null;
        var function = Marshal.ReadIntPtr(slot);
        return function == IntPtr.Zero ? null : function;
    }

    /// <summary>Forgets the quads composed over the backdrop (pages they sample from changed), keeping the backdrop.</summary>
    public void ForgetStillQuads() => composed = false;

    /// <summary>Forgets the drawn backdrop (its pictures were uploaded again, say), so the next frame draws it anew.</summary>
    public void Invalidate()
    {
        valid = false;
        composed = false;
        seenAny = false;
    }

    private void Release()
    {
        // Once the window is closed its GL context is gone, and with it the buffer: unloading then would crash.
        if (target.Id != 0 && Raylib.IsWindowReady()) Raylib.UnloadRenderTexture(target);
        target = default;
        valid = false;
        ReleaseComposite();
    }

    private void ReleaseComposite()
    {
        if (composite.Id != 0 && Raylib.IsWindowReady()) Raylib.UnloadRenderTexture(composite);
        composite = default;
        composed = false;
    }

    public void Dispose() => Release();

    private static bool SameQuad(in Quad a, in Quad b)
        => a.Texture.Id == b.Texture.Id && Same(a.Source, b.Source) && Same(a.Dest, b.Dest) && a.Origin == b.Origin && a.Rotation == b.Rotation
            && a.Colour.R == b.Colour.R && a.Colour.G == b.Colour.G && a.Colour.B == b.Colour.B && a.Colour.A == b.Colour.A;

    private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    // Raylib's rlBlitFramebuffer takes both rectangles (corners) and the buffer mask; the binding declares it bare.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);
}
