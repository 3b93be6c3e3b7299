/*
 * Carries a colour as an immutable value: operations return new colours, channels are stored
 * unchecked, and only ToArgb limits them to the byte range.
 */
namespace Wavekeeper.Platform;

/// <summary>RGBA colour of four 32-bit floats from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0, 1);
    public static readonly Color green = new(0, 1, 0, 1);
    public static readonly Color blue = new(0, 0, 1, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Color cyan = new(0, 1, 1, 1);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>
    /// Reads 0xRRGGBB and ignores higher bits, so alpha comes only from the parameter: 0xFF8000
    /// gives r 1, g 128/255, b 0.
    /// </summary>
    public static Color FromRgb(int rgb, float alpha = 1f)
        => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color x, Color y, float t)
    {
        // Prevents extrapolation past either colour: a t of 1.5 acts as 1.
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>
    /// Alpha multiplies too, so white leaves a colour unchanged.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>Packs as 0xAARRGGBB bytes.</summary>
    public uint ToArgb()
    {
        // Clamping keeps an out-of-range channel from spilling into its neighbour's bits; 0.5
        // gives 127.5, rounded to 128.
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return (B(a) << 24) | (B(r) << 16) | (B(g) << 8) | B(b);
    }
}
