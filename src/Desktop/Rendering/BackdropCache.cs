using System.Runtime.InteropServices;
using Raylib_cs;

namespace Wavekeeper.Desktop.Rendering;

/// <summary>
/// Keeps the frame's backdrop (the opaque picture that covers the whole view, a magnified background) drawn in an
/// offscreen buffer of the window's size, and copies it into the window each frame instead of drawing it again.
/// On software GL a magnified, filtered, blended full-view picture costs about as much as everything drawn over
/// it; a copy of the finished pixels costs a fraction of that. The offscreen copy is drawn by the same quad, clip
/// and shader as the window's, so the pixels are the same; it is drawn again only when the quad or the window
/// size changes, and only once the new quad has held still for a frame: a backdrop that moves every frame is drawn
/// straight into the window instead of into the buffer and then copied. Only the cover is kept, not the still
/// quads after it: a translucent quad blended in the buffer came out one level off in a few pixels.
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
        if (!valid || !SameQuad(drawn, quad) || !Same(drawnClip, clip))
        {
            if (!still) return false; // it may move again next frame: drawing it into the buffer now could be wasted
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Black);
            Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
            Raylib.DrawTexturePro(quad.Texture, quad.Source, quad.Dest, quad.Origin, quad.Rotation, quad.Colour);
            Raylib.EndScissorMode();
            Raylib.EndTextureMode();
            drawn = quad;
            drawnClip = clip;
            valid = true;
            Redraws++;
        }
        // Framebuffer rows count from the bottom, in both buffers alike.
        Rlgl.DrawRenderBatchActive();
        int x0 = (int)clip.X, x1 = (int)(clip.X + clip.Width);
        int y0 = height - (int)(clip.Y + clip.Height), y1 = height - (int)clip.Y;
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        return true;
    }

    /// <summary>An offscreen buffer of one colour picture: raylib's render textures carry a depth buffer a picture does not need.</summary>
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
            Rlgl.EnableFramebuffer(fbo);
            Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            bool complete = Rlgl.FramebufferComplete(fbo);
            Rlgl.DisableFramebuffer();
            if (complete) return target;
        }
        Raylib.UnloadRenderTexture(target);
        return default;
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
