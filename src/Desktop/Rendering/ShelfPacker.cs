namespace Wavekeeper.Desktop.Rendering;

/// <summary>
/// Places rectangles on a square page row by row (a shelf per row, as tall as its tallest piece), with a gap
/// between pieces. Pictures and glyphs arrive in no particular order and are never removed, which this suits.
/// </summary>
public sealed class ShelfPacker
{
    private readonly int size, gap;
    private int penX, penY, rowHeight;

    public ShelfPacker(int size, int gap)
    {
        this.size = size;
        this.gap = gap;
        penX = penY = gap;
    }

    public int Size => size;

    /// <summary>Reserves a w × h rectangle; false when the page has no room left for it.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w + 2 * gap > size || h + 2 * gap > size) return false;
        if (penX + w + gap > size)
        {
            penX = gap;
            penY += rowHeight + gap;
            rowHeight = 0;
        }
        if (penY + h + gap > size) return false;
        x = penX;
        y = penY;
        penX += w + gap;
        rowHeight = Math.Max(rowHeight, h);
        return true;
    }
}
