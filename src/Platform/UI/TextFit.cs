using System.Numerics;

namespace Wavekeeper.Platform;

/// <summary>A label's text broken into lines at the font size it is drawn at.</summary>
public sealed record TextLayout(float Em, List<RichLine> Lines, float LineHeight)
{
    public float Height => Lines.Count * LineHeight;
    public float Width => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);

    public bool FitsIn(Vector2 box) => Height <= box.Y + 0.5f && Width <= box.X + 0.5f;
}

/// <summary>
/// Lays text out the way the renderer draws it, so the game can size panels to their texts at run time.
/// Auto-sized labels shrink: one-line labels (no wrapping) exactly to their box, wrapped ones in steps down to
/// half their font size.
/// </summary>
public static class TextFit
{
    public static TextLayout Fit(IReadOnlyList<RichRun> runs, Vector2 box, float fontSize, bool wrap, bool autoSize, IFontMetrics font)
    {
        float lineFactor = font.LineHeightPerEm;
        float maxW = wrap ? box.X : float.PositiveInfinity;
        var layout = At(fontSize);
        if (!autoSize || layout.FitsIn(box)) return layout;
        if (!wrap)
        {
            // Without wrapping every width grows with the em (pictures are one em wide), so one scale fits.
            float scale = MathF.Min(box.X / MathF.Max(layout.Width, 1e-3f), box.Y / MathF.Max(layout.Height, 1e-3f));
            return At(fontSize * Math.Clamp(scale, 0.01f, 1f) * 0.999f);
        }
        float em = fontSize;
        while (em > fontSize / 2 && !layout.FitsIn(box))
        {
            em = MathF.Max(fontSize / 2, em * 0.92f);
            layout = At(em);
        }
        return layout;

        TextLayout At(float e) => new(e, RichTextLayout.Layout(runs, maxW, cp => font.Advance(cp) * e, e), e * lineFactor);
    }

    /// <summary>The label's text in a box of the given size (in the label's own units), with its font and style.</summary>
    public static TextLayout Fit(Label label, Vector2 box)
        => Fit(RichText.Parse(label.text), box, label.fontSize, label.wrap, label.autoSize, label.Scene.Fonts.For(label.bold));

    /// <summary>Height the label's text needs at its font size when wrapped at <paramref name="width"/>.</summary>
    public static float PreferredHeight(Label label, float width)
        => Fit(RichText.Parse(label.text), new Vector2(width, float.PositiveInfinity), label.fontSize, true, false, label.Scene.Fonts.For(label.bold)).Height;
}
