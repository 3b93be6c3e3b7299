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
/// plain copies of memory. Only the cover is kept, not the still quads after it (they lie over moving sprites).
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
    /// Puts the backdrop quad into the window (whose drawing size is <paramref name="width"/> × <paramref name="height"/>,
    /// nothing batched yet), clipped to <paramref name="clip"/>. False when it is not copied (no offscreen buffer, or a
    /// new cover not yet still for a frame): the caller draws the quad itself.
    /// </summary>
    public bool Put(in Quad quad, Rectangle clip, int width, int height)
    {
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
        int x0 = (int)clip.X, x1 = (int)(clip.X + clip.Width);
        // The clip's rows in GL's count from the bottom: the window's bottom-up, the buffer's kept the other way up.
        int windowBottom = height - (int)(clip.Y + clip.Height), windowTop = height - (int)clip.Y;
        int bufferBottom = (int)(clip.Y + clip.Height), bufferTop = (int)clip.Y;
        if (!valid || !SameQuad(drawn, quad) || !Same(drawnClip, clip))
        {
            if (!still) return false; // it may move again next frame: keeping it now could be wasted
            // Drawn into the window as the frame would draw it, then its pixels are kept: the copy back is then
            // the window's own pixels, whatever the driver's rounding.
            Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
            Raylib.DrawTexturePro(quad.Texture, quad.Source, quad.Dest, quad.Origin, quad.Rotation, quad.Colour);
            Raylib.EndScissorMode();
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            Rlgl.BindFramebuffer(DrawFramebuffer, target.Id);
            BlitFramebuffer(x0, windowBottom, x1, windowTop, x0, bufferBottom, x1, bufferTop, ColorBufferBit);
            Rlgl.BindFramebuffer(Framebuffer, 0);
            drawn = quad;
            drawnClip = clip;
            valid = true;
            Redraws++;
            return true;
        }
        // Copied the other way up in GL's terms, which is row for row in memory (a window's rows are stored top
        // down, a texture's bottom up): the driver copies memory instead of running a flipping pass.
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(x0, bufferBottom, x1, bufferTop, x0, windowBottom, x1, windowTop, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        return true;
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

    /// <summary>Forgets the drawn backdrop (its pictures were uploaded again, say), so the next frame draws it anew.</summary>
    public void Invalidate()
    {
        valid = false;
        seenAny = false;
    }

    private void Release()
    {
        // Once the window is closed its GL context is gone, and with it the buffer: unloading then would crash.
        if (target.Id != 0 && Raylib.IsWindowReady()) Raylib.UnloadRenderTexture(target);
        target = default;
        valid = false;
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
