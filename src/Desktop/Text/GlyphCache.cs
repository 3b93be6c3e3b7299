using System.Numerics;
using Raylib_cs;

namespace Wavekeeper.Desktop.Text;

/// <summary>
/// Glyphs of one font face, rasterised on demand. Raylib packs a font's glyphs into one atlas at load time, which
/// cannot hold the whole CJK set, so this keeps a list of pages, each a Raylib font loaded for a batch of code
/// points; a text that needs code points no page has yet gets a new page for all of them at once.
/// Sizes here are in em (the label's font size); the line box is <see cref="LineHeightPerEm"/> em tall.
/// </summary>
public sealed unsafe class GlyphCache : IDisposable
{
    private const int BaseSize = 64;
    private const int MaxBatch = 384;

    private readonly byte[] ttf;
    private readonly TrueTypeInfo info;
    private readonly List<Font> pages = new();
    private readonly Dictionary<int, (int Page, int Index)> where = new();
    private readonly List<int> batch = new();
    private readonly HashSet<int> batchSet = new();

    public GlyphCache(byte[] ttf, TrueTypeInfo info)
    {
        this.ttf = ttf;
        this.info = info;
    }

    public float LineHeightPerEm => info.LineHeightPerEm;
    public int PageCount => pages.Count;
    public int GlyphCount => where.Count;

    /// <summary>Makes sure every code point of the text has a glyph on some page.</summary>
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
        if (cp < 0x20 || where.ContainsKey(cp) || !batchSet.Add(cp)) return;
        batch.Add(cp);
    }

    private void Flush()
    {
        for (int start = 0; start < batch.Count; start += MaxBatch)
            LoadPage(batch.GetRange(start, Math.Min(MaxBatch, batch.Count - start)));
        batch.Clear();
        batchSet.Clear();
    }

    private void LoadPage(List<int> codePoints)
    {
        var array = codePoints.ToArray();
        var font = Raylib.LoadFontFromMemory(".ttf", ttf, BaseSize, array, array.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0)
        {
            // Remember them as absent so that they are not tried again every frame.
            foreach (var cp in array) where[cp] = (-1, -1);
            return;
        }
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        int page = pages.Count;
        pages.Add(font);
        for (int i = 0; i < font.GlyphCount; i++) where[font.Glyphs[i].Value] = (page, i);
        foreach (var cp in array) where.TryAdd(cp, (-1, -1));
    }

    /// <summary>Horizontal advance of a code point at the given em size (0 for one not loaded).</summary>
    public float Advance(int cp, float em)
    {
        if (cp == '\t') cp = ' ';
        if (!where.TryGetValue(cp, out var at) || at.Page < 0) return cp == ' ' ? em * 0.25f : 0f;
        var font = pages[at.Page];
        var g = font.Glyphs[at.Index];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[at.Index].Width;
        return adv * em * info.LineHeightPerEm / BaseSize;
    }

    /// <summary>Draws a code point with the top-left of its line box at <paramref name="topLeft"/> (pixels).</summary>
    public void Draw(int cp, Vector2 topLeft, float em, Raylib_cs.Color tint)
    {
        if (!where.TryGetValue(cp, out var at) || at.Page < 0) return;
        var font = pages[at.Page];
        var rec = font.Recs[at.Index];
        if (rec.Width <= 0 || rec.Height <= 0) return;
        var g = font.Glyphs[at.Index];
        float scale = em * info.LineHeightPerEm / BaseSize;
        float pad = font.GlyphPadding;
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var dst = new Rectangle(topLeft.X + (g.OffsetX - pad) * scale, topLeft.Y + (g.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
        Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, tint);
    }

    public void Dispose()
    {
        foreach (var f in pages) Raylib.UnloadFont(f);
        pages.Clear();
        where.Clear();
    }
}
