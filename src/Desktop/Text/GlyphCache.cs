using System.Numerics;
using Raylib_cs;

namespace Wavekeeper.Desktop.Text;

/// <summary>
/// Glyphs of one font face, rasterised on demand into atlas pages of our own. Raylib's font loader packs a fixed
/// set into one atlas at load time, which cannot hold the whole CJK set (and drops glyphs when its size guess is
/// short), so here Raylib only rasterises (LoadFontData) and this class packs the bitmaps into 2048² pages, row by
/// row, adding a page when one is full. A text that needs code points not yet loaded gets them all in one batch.
/// Sizes are in em (a label's font size); the line box is <see cref="LineHeightPerEm"/> em tall.
/// </summary>
public sealed unsafe class GlyphCache : IDisposable
{
    private const int BaseSize = 64;   // rasterised line-box height in pixels
    private const int PageSize = 1024;
    private const int Padding = 4;     // keeps neighbours out of the filtered (and mipmapped) samples

    private readonly byte[] ttf;
    private readonly TrueTypeInfo info;
    private readonly List<Texture2D> pages = new();
    private readonly Dictionary<int, Glyph> glyphs = new();
    private readonly List<int> batch = new();
    private readonly HashSet<int> batchSet = new();
    private readonly HashSet<int> dirtyPages = new();
    private int penX = Padding, penY = Padding, rowHeight;

    private readonly record struct Glyph(int Page, Rectangle Rect, float OffsetX, float OffsetY, float Advance);

    public GlyphCache(byte[] ttf, TrueTypeInfo info)
    {
        this.ttf = ttf;
        this.info = info;
    }

    public float LineHeightPerEm => info.LineHeightPerEm;
    public int PageCount => pages.Count;
    public int GlyphCount => glyphs.Count;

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
        if (cp < 0x20 || glyphs.ContainsKey(cp) || !batchSet.Add(cp)) return;
        batch.Add(cp);
    }

    private void Flush()
    {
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
        if (penX + w + Padding > PageSize) { penX = Padding; penY += rowHeight + Padding; rowHeight = 0; }
        if (pages.Count == 0 || penY + h + Padding > PageSize) NewPage();
        int page = pages.Count - 1;

        // Coverage becomes the alpha of white pixels, so the tint colours the text.
        var rgba = new byte[w * h * 4];
        var src = (byte*)g.Image.Data;
        for (int i = 0; i < w * h; i++)
        {
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = src[i];
        }
        var rect = new Rectangle(penX, penY, w, h);
        Raylib.UpdateTextureRec(pages[page], rect, rgba);
        dirtyPages.Add(page);
        glyphs[cp] = new Glyph(page, rect, g.OffsetX, g.OffsetY, advance);
        penX += w + Padding;
        rowHeight = Math.Max(rowHeight, h);
    }

    private void NewPage()
    {
        var blank = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(255, 255, 255, 0));
        var tex = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        pages.Add(tex);
        penX = Padding;
        penY = Padding;
        rowHeight = 0;
    }

    /// <summary>Horizontal advance of a code point at the given em size (0 for one not loaded).</summary>
    public float Advance(int cp, float em)
    {
        if (cp == '\t') cp = ' ';
        if (!glyphs.TryGetValue(cp, out var g)) return 0f;
        return g.Advance * em * info.LineHeightPerEm / BaseSize;
    }

    /// <summary>Draws a code point with the top-left of its line box at <paramref name="topLeft"/> (pixels).</summary>
    public void Draw(int cp, Vector2 topLeft, float em, Raylib_cs.Color tint)
    {
        if (!glyphs.TryGetValue(cp, out var g) || g.Page < 0) return;
        float scale = em * info.LineHeightPerEm / BaseSize;
        var dst = new Rectangle(topLeft.X + g.OffsetX * scale, topLeft.Y + g.OffsetY * scale, g.Rect.Width * scale, g.Rect.Height * scale);
        Raylib.DrawTexturePro(pages[g.Page], g.Rect, dst, Vector2.Zero, 0, tint);
    }

    public void Dispose()
    {
        foreach (var t in pages) Raylib.UnloadTexture(t);
        pages.Clear();
        glyphs.Clear();
    }
}
