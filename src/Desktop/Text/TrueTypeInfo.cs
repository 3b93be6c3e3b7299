using System.Buffers.Binary;

namespace Wavekeeper.Desktop.Text;

/// <summary>
/// The few facts the host needs from a TrueType file, read in plain C#: which code points it maps to glyphs
/// (cmap formats 4 and 12), units per em, and the ascent and descent that set the line height.
/// </summary>
public sealed class TrueTypeInfo
{
    private readonly HashSet<int> codePoints = new();

    public int UnitsPerEm { get; private set; } = 1000;
    public int Ascent { get; private set; }
    /// <summary>Negative below the baseline.</summary>
    public int Descent { get; private set; }
    public IReadOnlySet<int> CodePoints => codePoints;

    /// <summary>Line box height per em: (ascent − descent) / units per em.</summary>
    public float LineHeightPerEm => UnitsPerEm > 0 && Ascent - Descent > 0 ? (Ascent - Descent) / (float)UnitsPerEm : 1.2f;

    public bool Has(int codePoint) => codePoints.Contains(codePoint);

    public static TrueTypeInfo Read(byte[] data)
    {
        var info = new TrueTypeInfo();
        var span = data.AsSpan();
        if (span.Length < 12) throw new InvalidDataException("not a font file");
        int numTables = U16(span, 4);
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > span.Length) throw new InvalidDataException("truncated table directory");
            string tag = System.Text.Encoding.ASCII.GetString(span.Slice(rec, 4));
            int offset = (int)U32(span, rec + 8);
            int length = (int)U32(span, rec + 12);
            if (offset < 0 || length < 0 || offset + length > span.Length) throw new InvalidDataException($"table {tag} out of range");
            var table = span.Slice(offset, length);
            switch (tag)
            {
                case "head": info.UnitsPerEm = U16(table, 18); break;
                case "hhea": info.Ascent = I16(table, 4); info.Descent = I16(table, 6); break;
                case "cmap": info.ReadCmap(table); break;
            }
        }
        return info;
    }

    private void ReadCmap(ReadOnlySpan<byte> cmap)
    {
        int count = U16(cmap, 2);
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + i * 8);
            int encoding = U16(cmap, 6 + i * 8);
            int offset = (int)U32(cmap, 8 + i * 8);
            // Unicode subtables only: platform 0, or Windows (3) with BMP (1) or full repertoire (10).
            if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
            if (offset + 4 > cmap.Length) continue;
            var sub = cmap[offset..];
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
                if (glyph != 0) codePoints.Add(c);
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
                if (glyph + (c - start) != 0) codePoints.Add((int)c);
        }
    }

    private static int U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));
    private static int I16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));
}
