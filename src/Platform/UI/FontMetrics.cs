using System.Buffers.Binary;

namespace Wavekeeper.Platform;

/// <summary>Widths of characters and the height of a line, in em (multiply by the font size).</summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of a code point, in em.</summary>
    float Advance(int codePoint);
    /// <summary>Height of one line box, in em.</summary>
    float LineHeightPerEm { get; }
}

/// <summary>The regular and bold faces the labels are drawn with.</summary>
public sealed record FontSet(IFontMetrics Regular, IFontMetrics Bold)
{
    /// <summary>
    /// Close to a CJK sans face: ideographs and full-width marks one em, Latin about half. Used where no font
    /// file was given (headless runs), so that layouts still make sense.
    /// </summary>
    public static readonly FontSet Approximate = new(new ApproximateMetrics(), new ApproximateMetrics());

    public IFontMetrics For(bool bold) => bold ? Bold : Regular;

    private sealed class ApproximateMetrics : IFontMetrics
    {
        public float LineHeightPerEm => 1.45f;
        public float Advance(int cp) => cp < 0x20 ? 0f : cp < 0x2E80 ? (cp == ' ' || cp == '\t' ? 0.25f : 0.58f) : 1f;
    }
}

/// <summary>
/// A face cut to fewer characters, completed by a fuller one: a character the face lacks and the fuller one has is
/// measured (and drawn by the host) from the fuller one, so a text never shows a missing glyph because of the cut.
/// </summary>
public sealed class FallbackFontMetrics(FontMetrics face, FontMetrics fallback) : IFontMetrics
{
    public float LineHeightPerEm => face.LineHeightPerEm;

    public float Advance(int codePoint) => TakesFallback(face, fallback, codePoint) ? fallback.Advance(codePoint) : face.Advance(codePoint);

    /// <summary>Whether <paramref name="codePoint"/> comes from <paramref name="fallback"/> rather than <paramref name="face"/>.</summary>
    public static bool TakesFallback(FontMetrics face, FontMetrics fallback, int codePoint)
        => codePoint > 0x20 && !face.Has(codePoint) && fallback.Has(codePoint);
}

/// <summary>
/// What layout needs from a TrueType file, read in plain C#: the code points it maps to glyphs (cmap formats 4
/// and 12), each glyph's advance width (hmtx), units per em, and the ascent and descent that set the line height.
/// </summary>
public sealed class FontMetrics : IFontMetrics
{
    private readonly Dictionary<int, int> glyphOf = new();
    private ushort[] advances = Array.Empty<ushort>();

    public int UnitsPerEm { get; private set; } = 1000;
    public int Ascent { get; private set; }
    /// <summary>Negative below the baseline.</summary>
    public int Descent { get; private set; }
    public IReadOnlyCollection<int> CodePoints => glyphOf.Keys;

    /// <summary>Line box height per em: (ascent − descent) / units per em.</summary>
    public float LineHeightPerEm => UnitsPerEm > 0 && Ascent - Descent > 0 ? (Ascent - Descent) / (float)UnitsPerEm : 1.2f;

    public bool Has(int codePoint) => glyphOf.ContainsKey(codePoint);

    /// <summary>Advance in em; a code point the font lacks takes the width of its missing-glyph box, controls none.</summary>
    public float Advance(int codePoint)
    {
        if (codePoint == '\t') codePoint = ' ';
        if (codePoint < 0x20 || advances.Length == 0 || UnitsPerEm <= 0) return 0f;
        int glyph = glyphOf.TryGetValue(codePoint, out int g) ? g : 0;
        return advances[Math.Min(glyph, advances.Length - 1)] / (float)UnitsPerEm;
    }

    public static FontMetrics Read(byte[] data)
    {
        var info = new FontMetrics();
        var span = data.AsSpan();
        if (span.Length < 12) throw new InvalidDataException("not a font file");
        int numTables = U16(span, 4);
        ReadOnlySpan<byte> hmtx = default;
        int metricCount = 0, glyphCount = 0;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > span.Length) throw new InvalidDataException("truncated table directory");
            string tag = System.Text.Encoding.ASCII.GetString(span.Slice(rec, 4));
            long offset = U32(span, rec + 8), length = U32(span, rec + 12);
            if (offset + length > span.Length) throw new InvalidDataException($"table {tag} out of range");
            var table = span.Slice((int)offset, (int)length);
            switch (tag)
            {
                case "head": info.UnitsPerEm = U16(table, 18); break;
                case "hhea": info.Ascent = I16(table, 4); info.Descent = I16(table, 6); metricCount = U16(table, 34); break;
                case "maxp": glyphCount = U16(table, 4); break;
                case "hmtx": hmtx = table; break;
                case "cmap": info.ReadCmap(table); break;
            }
        }
        info.ReadAdvances(hmtx, metricCount, glyphCount);
        return info;
    }

    // Each of the first metricCount glyphs has its own advance; the rest repeat the last one (monospaced tails).
    private void ReadAdvances(ReadOnlySpan<byte> hmtx, int metricCount, int glyphCount)
    {
        metricCount = Math.Min(metricCount, hmtx.Length / 4);
        if (metricCount <= 0) return;
        advances = new ushort[Math.Max(metricCount, glyphCount)];
        for (int g = 0; g < advances.Length; g++)
            advances[g] = (ushort)U16(hmtx, Math.Min(g, metricCount - 1) * 4);
    }

    private void ReadCmap(ReadOnlySpan<byte> cmap)
    {
        int count = U16(cmap, 2);
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + i * 8);
            int encoding = U16(cmap, 6 + i * 8);
            long offset = U32(cmap, 8 + i * 8);
            // Unicode subtables only: platform 0, or Windows (3) with BMP (1) or full repertoire (10).
            if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
            if (offset + 4 > cmap.Length) continue;
            var sub = cmap[(int)offset..];
            switch (U16(sub, 0))
            {
                case 4: ReadFormat4(sub); break;
                case 12: ReadFormat12(sub); break;
            }
        }
    }

    private void ReadFormat4(ReadOnlySpan<byte> t)
    {
        int segX2 = U16(t, 6);
        int ends = 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(t, ends + s * 2), start = U16(t, starts + s * 2);
            int delta = I16(t, deltas + s * 2);
            int roPos = rangeOffsets + s * 2;
            int ro = U16(t, roPos);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (ro == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = roPos + ro + (c - start) * 2;
                    if (at + 2 > t.Length) continue;
                    glyph = U16(t, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) glyphOf.TryAdd(c, glyph);
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> t)
    {
        long groups = U32(t, 12);
        for (long g = 0; g < groups; g++)
        {
            int at = 16 + (int)g * 12;
            if (at + 12 > t.Length) break;
            long start = U32(t, at), end = U32(t, at + 4), glyph = U32(t, at + 8);
            for (long c = start; c <= end && c <= 0x10FFFF; c++)
                if (glyph + (c - start) is long id and > 0 and <= int.MaxValue) glyphOf[(int)c] = (int)id;
        }
    }

    private static int U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));
    private static int I16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));
}
