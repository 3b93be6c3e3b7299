using System.Numerics;
using Raylib_cs;
using Wavekeeper.Platform;
using Wavekeeper.Desktop.Rendering;

namespace Wavekeeper.Desktop.Text;

/// <summary>
/// Glyphs of one font face, rasterised on demand into atlas pages of our own. Raylib's font loader packs a fixed
/// set into one atlas at load time, which cannot hold the whole CJK set (and drops glyphs when its size guess is
/// short), so here Raylib only rasterises (LoadFontData) and this class packs the bitmaps into 2048² pages, row by
/// row, adding a page when one is full. A text that needs code points not yet loaded gets them all in one batch.
/// Sizes are in em (a label's font size); the line box is <see cref="LineHeightPerEm"/> em tall.
/// A face cut to fewer characters (the bold one) is given the full face as its fallback: a character it lacks is
/// loaded, measured and drawn by the fallback, the same rule as <see cref="FallbackFontMetrics"/> for layout.
/// </summary>
public sealed unsafe class GlyphCache : IDisposable
{
    private const int BaseSize = 64;   // rasterised line-box height in pixels
    private const int PageSizePixels = 1024;
    private const int Padding = 4;     // keeps neighbours out of the filtered (and mipmapped) samples
    /// <summary>Outline width as a share of the em, as outlined labels draw it.</summary>
    public const float OutlinePerEm = 0.06f;
    private const int OutlineKey = 0x200000; // above every code point

    private readonly byte[] ttf;
    private readonly TrueTypeInfo info;
    private readonly List<Texture2D> pages = new();
    private readonly Dictionary<int, Glyph> glyphs = new();
    private readonly Dictionary<int, byte[]> coverage = new(); // kept for baking outlines later
    private readonly List<int> batch = new();
    private readonly HashSet<int> batchSet = new();
    private readonly HashSet<int> dirtyPages = new();
    private readonly DrawList? whiteUser;
    private readonly GlyphCache? fallback;
    private ShelfPacker packer = new(PageSizePixels, Padding);

    private readonly record struct Glyph(int Page, Rectangle Rect, float OffsetX, float OffsetY, float Advance);

    /// <param name="whiteUser">The draw list that may fill rectangles from the pages' white blocks.</param>
    /// <param name="fallback">The face that draws the characters this one lacks.</param>
    public GlyphCache(byte[] ttf, TrueTypeInfo info, DrawList? whiteUser = null, GlyphCache? fallback = null)
    {
        this.ttf = ttf;
        this.info = info;
        this.whiteUser = whiteUser;
        this.fallback = fallback;
    }

    /// <summary>The face that draws a code point: this one, or the fallback for a character this one lacks.</summary>
    private GlyphCache FaceFor(int codePoint)
        => fallback != null && FallbackFontMetrics.TakesFallback(info.Metrics, fallback.info.Metrics, codePoint) ? fallback : this;

    public float LineHeightPerEm => info.LineHeightPerEm;
    public int PageCount => pages.Count;
    /// <summary>Width and height of a glyph page in pixels.</summary>
    public int PageSize => PageSizePixels;
    public int GlyphCount => glyphs.Count;

    /// <summary>The page holding a code point's glyph (or its outline), -1 when it has none yet (diagnostics).</summary>
    public int PageOf(int codePoint, bool outline = false)
        => glyphs.TryGetValue(outline ? codePoint + OutlineKey : codePoint, out var g) ? g.Page : -1;

    /// <summary>The texture id of a page (diagnostics).</summary>
    public uint PageTexture(int page) => pages[page].Id;

    /// <summary>Makes sure every code point of the text has a glyph.</summary>
    public void Ensure(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            Want(cp);
        }
        Flush();
    }

    public void Ensure(IEnumerable<int> codePoints)
    {
        foreach (var cp in codePoints) Want(cp);
        Flush();
    }

    private void Want(int cp)
    {
        var face = FaceFor(cp);
        if (face != this) { face.Want(cp); return; }
        if (cp < 0x20 || glyphs.ContainsKey(cp) || !batchSet.Add(cp)) return;
        batch.Add(cp);
    }

    private void Flush()
    {
        fallback?.Flush();
        if (batch.Count == 0) return;
        var codePoints = batch.ToArray();
        batch.Clear();
        batchSet.Clear();
        GlyphInfo* loaded;
        fixed (byte* data = ttf)
        fixed (int* cps = codePoints)
            loaded = Raylib.LoadFontData(data, ttf.Length, BaseSize, cps, codePoints.Length, FontType.Default);
        if (loaded == null)
        {
            // Remember them as absent (drawn as nothing) rather than trying again every frame.
            foreach (var cp in codePoints) glyphs[cp] = new Glyph(-1, default, 0, 0, 0);
            return;
        }
        for (int i = 0; i < codePoints.Length; i++) Add(codePoints[i], loaded[i]);
        Raylib.UnloadFontData(loaded, codePoints.Length);
    }

    /// <summary>Rebuilds the mipmaps of the pages that got glyphs since the last call; before drawing them.</summary>
    public void Commit()
    {
        foreach (var page in dirtyPages)
        {
            var tex = pages[page];
            Raylib.GenTextureMipmaps(ref tex);
            pages[page] = tex;
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        dirtyPages.Clear();
    }

    private void Add(int cp, GlyphInfo g)
    {
        int w = g.Image.Width, h = g.Image.Height;
        float advance = g.AdvanceX != 0 ? g.AdvanceX : w;
        if (w <= 0 || h <= 0 || g.Image.Data == null)
        {
            glyphs[cp] = new Glyph(-1, default, 0, 0, advance); // a space: metrics only
            return;
        }
        var alpha = new ReadOnlySpan<byte>(g.Image.Data, w * h).ToArray();
        coverage[cp] = alpha;
        glyphs[cp] = Place(alpha, w, h, g.OffsetX, g.OffsetY, advance);
    }

    private Glyph Place(byte[] alpha, int w, int h, float offsetX, float offsetY, float advance)
    {
        if (pages.Count == 0 || !packer.TryPlace(w, h, out int x, out int y))
        {
            NewPage();
            if (!packer.TryPlace(w, h, out x, out y)) return new Glyph(-1, default, 0, 0, advance); // larger than a page
        }
        int page = pages.Count - 1;
        // Coverage becomes the alpha of white pixels, so the tint colours the text.
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = alpha[i];
        }
        var rect = new Rectangle(x, y, w, h);
        Raylib.UpdateTextureRec(pages[page], rect, rgba);
        dirtyPages.Add(page);
        return new Glyph(page, rect, offsetX, offsetY, advance);
    }

    private void NewPage()
    {
        var blank = Raylib.GenImageColor(PageSizePixels, PageSizePixels, new Raylib_cs.Color(255, 255, 255, 0));
        var tex = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        pages.Add(tex);
        packer = new ShelfPacker(PageSizePixels, Padding);
        // An opaque white block in the corner, so plain rectangles can be drawn from this page too.
        var white = new byte[4 * 4 * 4];
        Array.Fill(white, (byte)255);
        Raylib.UpdateTextureRec(tex, new Rectangle(0, 0, 4, 4), white);
        packer.TryPlace(4, 4, out _, out _);
        dirtyPages.Add(pages.Count - 1);
        whiteUser?.RegisterWhite(tex);
    }

    /// <summary>Outline glyph radius in rasterised pixels.</summary>
    private float OutlineRadius => OutlinePerEm * BaseSize / info.LineHeightPerEm;

    /// <summary>The outlined twin of a loaded glyph (made on first use): the union of eight copies of it shifted
    /// by the outline width, blended as drawing the eight copies over each other would.</summary>
    private Glyph Outline(int cp, Glyph g)
    {
        if (glyphs.TryGetValue(cp + OutlineKey, out var o)) return o;
        if (!coverage.TryGetValue(cp, out var alpha)) return glyphs[cp + OutlineKey] = new Glyph(-1, default, 0, 0, g.Advance);
        float radius = OutlineRadius;
        int w = (int)g.Rect.Width, h = (int)g.Rect.Height;
        var baked = BakeOutline(alpha, w, h, radius, out int pad);
        o = Place(baked, w + 2 * pad, h + 2 * pad, g.OffsetX - pad, g.OffsetY - pad, g.Advance);
        glyphs[cp + OutlineKey] = o;
        return o;
    }

    /// <summary>
    /// Coverage of eight copies of a glyph at <paramref name="radius"/> pixels in the eight compass directions,
    /// composited (1 − Π(1 − aᵢ)), sampled bilinearly; the result is <paramref name="pad"/> pixels larger on each side.
    /// </summary>
    public static byte[] BakeOutline(byte[] alpha, int w, int h, float radius, out int pad)
    {
        pad = (int)MathF.Ceiling(radius) + 1;
        int ow = w + 2 * pad, oh = h + 2 * pad;
        var result = new byte[ow * oh];
        Span<float> dx = stackalloc float[8], dy = stackalloc float[8];
        for (int d = 0; d < 8; d++)
        {
            dx[d] = MathF.Cos(d * MathF.PI / 4) * radius;
            dy[d] = MathF.Sin(d * MathF.PI / 4) * radius;
        }
        for (int y = 0; y < oh; y++)
            for (int x = 0; x < ow; x++)
            {
                float clear = 1f;
                for (int d = 0; d < 8; d++) clear *= 1f - Sample(alpha, w, h, x - pad - dx[d], y - pad - dy[d]);
                result[y * ow + x] = (byte)Math.Clamp((int)MathF.Round((1f - clear) * 255f), 0, 255);
            }
        return result;
    }

    private static float Sample(byte[] alpha, int w, int h, float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float At(int xi, int yi) => (uint)xi < (uint)w && (uint)yi < (uint)h ? alpha[yi * w + xi] / 255f : 0f;
        float top = At(x0, y0) * (1 - fx) + At(x0 + 1, y0) * fx;
        float bottom = At(x0, y0 + 1) * (1 - fx) + At(x0 + 1, y0 + 1) * fx;
        return top * (1 - fy) + bottom * fy;
    }

    /// <summary>Horizontal advance of a code point at the given em size (0 for one not loaded).</summary>
    public float Advance(int cp, float em)
    {
        if (cp == '\t') cp = ' ';
        var face = FaceFor(cp);
        if (face != this) return face.Advance(cp, em);
        if (!glyphs.TryGetValue(cp, out var g)) return 0f;
        return g.Advance * em * info.LineHeightPerEm / BaseSize;
    }

    /// <summary>Whether an outline of <paramref name="outlinePx"/> at <paramref name="em"/> pixels is the baked one.</summary>
    public static bool HasBakedOutline(float em, float outlinePx) => MathF.Abs(outlinePx - em * OutlinePerEm) < 0.01f;

    /// <summary>Draws a code point (or its baked outline) with the top-left of its line box at <paramref name="topLeft"/> (pixels).</summary>
    public void Draw(DrawList list, int cp, Vector2 topLeft, float em, Raylib_cs.Color tint, bool outline = false)
    {
        var face = FaceFor(cp);
        if (face != this) { face.Draw(list, cp, topLeft, em, tint, outline); return; }
        if (!glyphs.TryGetValue(cp, out var g) || g.Page < 0) return;
        if (outline)
        {
            g = Outline(cp, g);
            if (g.Page < 0) return;
        }
        float scale = em * info.LineHeightPerEm / BaseSize;
        var dst = new Rectangle(topLeft.X + g.OffsetX * scale, topLeft.Y + g.OffsetY * scale, g.Rect.Width * scale, g.Rect.Height * scale);
        list.Add(pages[g.Page], g.Rect, dst, Vector2.Zero, 0, tint);
    }

    /// <summary>Bakes the outlined twins of the code points of a text now rather than during a frame.</summary>
    public void EnsureOutlines(string text)
    {
        Ensure(text);
        foreach (var rune in text.EnumerateRunes())
        {
            var face = FaceFor(rune.Value);
            if (face.glyphs.TryGetValue(rune.Value, out var g) && g.Page >= 0) face.Outline(rune.Value, g);
        }
    }

    public void Dispose()
    {
        foreach (var t in pages) Raylib.UnloadTexture(t);
        pages.Clear();
        glyphs.Clear();
    }
}
