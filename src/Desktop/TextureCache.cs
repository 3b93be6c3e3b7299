using Raylib_cs;
using Wavekeeper.Platform;

namespace Wavekeeper.Desktop;

/// <summary>GPU textures of the scene's pictures, made once per image (by its id) and dropped when long unused.</summary>
public sealed unsafe class TextureCache : IDisposable
{
    private const int EvictAfterFrames = 1800;
    private readonly Dictionary<int, (Texture2D Texture, long LastUsed)> textures = new();
    private long frame;

    public int Count => textures.Count;

    public Texture2D Get(RgbaImage image)
    {
        if (textures.TryGetValue(image.Id, out var entry))
        {
            textures[image.Id] = (entry.Texture, frame);
            return entry.Texture;
        }
        Texture2D tex;
        fixed (byte* p = image.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        textures[image.Id] = (tex, frame);
        return tex;
    }

    /// <summary>Called once per drawn frame: unloads textures no frame has drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 300 != 0) return;
        List<int>? stale = null;
        foreach (var (id, e) in textures)
            if (frame - e.LastUsed > EvictAfterFrames) (stale ??= new()).Add(id);
        if (stale == null) return;
        foreach (var id in stale)
        {
            Raylib.UnloadTexture(textures[id].Texture);
            textures.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var e in textures.Values) Raylib.UnloadTexture(e.Texture);
        textures.Clear();
    }
}
