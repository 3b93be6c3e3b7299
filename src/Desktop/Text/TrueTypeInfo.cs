using Wavekeeper.Platform;

namespace Wavekeeper.Desktop.Text;

/// <summary>
/// The few facts the host needs from a TrueType file: which code points it maps to glyphs, units per em, the
/// ascent and descent that set the line height, and the advance widths that the engine lays text out with.
/// </summary>
public sealed class TrueTypeInfo
{
    private TrueTypeInfo(FontMetrics metrics) => Metrics = metrics;

    /// <summary>The engine-side reading of the same file (advances from hmtx), shared with the layout.</summary>
    public FontMetrics Metrics { get; }

    public int UnitsPerEm => Metrics.UnitsPerEm;
    public int Ascent => Metrics.Ascent;
    /// <summary>Negative below the baseline.</summary>
    public int Descent => Metrics.Descent;
    public IReadOnlyCollection<int> CodePoints => Metrics.CodePoints;

    /// <summary>Line box height per em: (ascent − descent) / units per em.</summary>
    public float LineHeightPerEm => Metrics.LineHeightPerEm;

    public bool Has(int codePoint) => Metrics.Has(codePoint);

    public static TrueTypeInfo Read(byte[] data) => new(FontMetrics.Read(data));
}
