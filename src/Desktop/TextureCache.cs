using Raylib_cs;
using Wavekeeper.Desktop.Rendering;
using Wavekeeper.Platform;

namespace Wavekeeper.Desktop;

/// <summary>Where a picture lives on the GPU: its texture, the top-left of its pixels there, and whether it is opaque.</summary>
public readonly record struct TextureRegion(Texture2D Texture, float X, float Y, bool Opaque);

/// <summary>
/// GPU textures of the scene's pictures, made once per image (by its id). Pictures up to <see cref="MaxPackedSide"/>
/// pixels a side are packed into shared atlas pages, so that a frame of many sprites switches textures rarely;
/// each packed picture is ringed by copies of its edge pixels, so filtering at its border samples itself as the
/// clamped texture of its own did. Larger pictures (backgrounds) keep a texture of their own, dropped when long
/// unused. Each page starts with an opaque white block for plain rectangles.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    public const int PageSize = 2048;
    public const int MaxPackedSide = 512;
    private const int Extrude = 2;
    private const int MaxPages = 6; // beyond that (pictures made on the fly), further pictures get their own textures
    private const int EvictAfterFrames = 1800;

    private readonly Dictionary<int, TextureRegion> packed = new();
    private readonly Dictionary<int, (TextureRegion Region, long LastUsed)> single = new();
    private readonly List<(Texture2D Texture, ShelfPacker Packer)> pages = new();
    private readonly DrawList? whiteUser;
    private long frame;

    /// <param name="whiteUser">The draw list that fills rectangles from the pages' white blocks.</param>
    public TextureCache(DrawList? whiteUser = null)
    {
        this.whiteUser = whiteUser;
        NewPage();
    }

    public int Count => packed.Count + single.Count;
    public int PageCount => pages.Count;

    public TextureRegion Get(RgbaImage image)
    {
        if (packed.TryGetValue(image.Id, out var region)) return region;
        if (single.TryGetValue(image.Id, out var entry))
        {
            single[image.Id] = (entry.Region, frame);
            return entry.Region;
        }
        bool opaque = IsOpaque(image.Pixels);
        if (image.Width <= MaxPackedSide && image.Height <= MaxPackedSide && TryPack(image, opaque, out region))
        {
            packed[image.Id] = region;
            return region;
        }
        Texture2D tex = Upload(image.Pixels, image.Width, image.Height);
        region = new TextureRegion(tex, 0, 0, opaque);
        single[image.Id] = (region, frame);
        return region;
    }

    private bool TryPack(RgbaImage image, bool opaque, out TextureRegion region)
    {
        region = default;
        int w = image.Width + 2 * Extrude, h = image.Height + 2 * Extrude;
        var (tex, packer) = pages[^1];
        if (!packer.TryPlace(w, h, out int x, out int y))
        {
            if (pages.Count >= MaxPages) return false;
            NewPage();
            (tex, packer) = pages[^1];
            if (!packer.TryPlace(w, h, out x, out y)) return false;
        }
        var pixels = Extruded(image.Pixels, image.Width, image.Height, Extrude);
        Raylib.UpdateTextureRec(tex, new Rectangle(x, y, w, h), pixels);
        region = new TextureRegion(tex, x + Extrude, y + Extrude, opaque);
        return true;
    }

    /// <summary>The picture with a ring of <paramref name="ring"/> pixels around it repeating its nearest edge pixel.</summary>
    public static byte[] Extruded(byte[] rgba, int width, int height, int ring)
    {
        int w = width + 2 * ring, h = height + 2 * ring;
        var result = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int sy = Math.Clamp(y - ring, 0, height - 1);
            for (int x = 0; x < w; x++)
            {
                int sx = Math.Clamp(x - ring, 0, width - 1);
                Buffer.BlockCopy(rgba, (sy * width + sx) * 4, result, (y * w + x) * 4, 4);
            }
        }
        return result;
    }

    public static bool IsOpaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] != 255) return false;
        return true;
    }

    private void NewPage()
    {
        var blank = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(0, 0, 0, 0));
        var tex = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var white = new byte[4 * 4 * 4];
        Array.Fill(white, (byte)255);
        Raylib.UpdateTextureRec(tex, new Rectangle(0, 0, 4, 4), white);
        var packer = new ShelfPacker(PageSize, 0);
        packer.TryPlace(4, 4, out _, out _);
        pages.Add((tex, packer));
        whiteUser?.RegisterWhite(tex);
    }

    private static Texture2D Upload(byte[] pixels, int width, int height)
    {
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Called once per drawn frame: unloads the textures of large pictures no frame has drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 300 != 0) return;
        List<int>? stale = null;
        foreach (var (id, e) in single)
            if (frame - e.LastUsed > EvictAfterFrames) (stale ??= new()).Add(id);
        if (stale == null) return;
        foreach (var id in stale)
        {
            Raylib.UnloadTexture(single[id].Region.Texture);
            single.Remove(id);
        }
        Unloaded?.Invoke();
    }

    /// <summary>Raised after pictures were unloaded: their texture names may now be given to other pictures.</summary>
    public event Action? Unloaded;

    public void Dispose()
    {
        foreach (var e in single.Values) Raylib.UnloadTexture(e.Region.Texture);
        foreach (var p in pages) Raylib.UnloadTexture(p.Texture);
        single.Clear();
        packed.Clear();
        pages.Clear();
    }
}
