using Wavekeeper.Platform;

namespace Wavekeeper.Game.Content.Art;

/// <summary>The fixed palette of the game's pictures.</summary>
internal static class Pal
{
    public static readonly Color Ink = Rgb(0x241B30);
    public static readonly Color Red = Rgb(0xE2574C);
    public static readonly Color Orange = Rgb(0xF2994A);
    public static readonly Color Yellow = Rgb(0xF2C94C);
    public static readonly Color Gold = Rgb(0xE8B23A);
    public static readonly Color Green = Rgb(0x4CB782);
    public static readonly Color Leaf = Rgb(0x7BC95B);
    public static readonly Color Teal = Rgb(0x3FB8AF);
    public static readonly Color Sky = Rgb(0x7CC6F2);
    public static readonly Color Blue = Rgb(0x4C8FE2);
    public static readonly Color Indigo = Rgb(0x5B6EE1);
    public static readonly Color Violet = Rgb(0x9B51E0);
    public static readonly Color Pink = Rgb(0xF27BB0);
    public static readonly Color Cream = Rgb(0xF4F1EA);
    public static readonly Color Grey = Rgb(0x9AA0A6);
    public static readonly Color Steel = Rgb(0xB8C4D0);
    public static readonly Color Brown = Rgb(0xA0704A);
    public static readonly Color Skin = Rgb(0xF8DCC2);
    public static readonly Color Night = Rgb(0x1E2A3A);
    public static readonly Color White = Color.white;

    public static Color Rgb(int rgb, float a = 1) => Color.FromRgb(rgb, a);
    public static Color Light(Color c, float t = 0.35f) => Color.Lerp(c, Color.white with { a = c.a }, t);
    public static Color Dark(Color c, float t = 0.45f) => Color.Lerp(c, Ink with { a = c.a }, t);
    public static Color A(Color c, float a) => c with { a = a };
}

/// <summary>The drawing conventions: a soft top-lit gradient, a thin darker outline and one highlight.</summary>
internal static class Style
{
    /// <summary>A filled body in the house style.</summary>
    public static void Body(Surface c, Shape s, Color fill, float outline = 2f, float highlight = 0.45f, float shade = 0.18f)
    {
        var paint = Paint.Linear(0, s.Y0, Pal.Light(fill, 0.16f), 0, s.Y1, Pal.Dark(fill, shade));
        c.Fill(s, paint, Pal.Dark(fill, 0.55f), outline);
        if (highlight > 0) Highlight(c, s, outline, highlight);
    }

    /// <summary>The one highlight: a soft ellipse in the upper left, kept inside the shape.</summary>
    public static void Highlight(Surface c, Shape s, float inset, float alpha)
    {
        float w = s.X1 - s.X0, h = s.Y1 - s.Y0;
        var spot = Shape.Ellipse(s.X0 + w * 0.36f, s.Y0 + h * 0.27f, w * 0.2f, h * 0.11f).Intersect(s.Offset(-inset - 1.5f));
        c.Fill(spot, Pal.A(Color.white, alpha));
    }

    /// <summary>Flat fill with only the outline (small details).</summary>
    public static void Flat(Surface c, Shape s, Color fill, float outline = 1.5f)
        => c.Fill(s, fill, Pal.Dark(fill, 0.55f), outline);

    /// <summary>A soft drop shadow under a shape.</summary>
    public static void Shadow(Surface c, Shape s, float dy = 3f, float alpha = 0.25f)
        => c.Fill(s.Move(0, dy).Offset(0.5f), Pal.A(Pal.Ink, alpha));

    /// <summary>A cartoon eye: white, pupil and glint; look is the pupil's shift in pixels.</summary>
    public static void Eye(Surface c, float x, float y, float r, Color iris, float lookX = 0, float lookY = 0.2f)
    {
        c.Fill(Shape.Ellipse(x, y, r * 0.8f, r), Color.white, Pal.Ink, MathF.Max(1f, r * 0.18f));
        c.Fill(Shape.Ellipse(x + lookX * r, y + lookY * r, r * 0.48f, r * 0.6f), iris);
        c.Fill(Shape.Circle(x + lookX * r, y + lookY * r, r * 0.26f), Pal.Ink);
        c.Fill(Shape.Circle(x + lookX * r - r * 0.2f, y + lookY * r - r * 0.28f, r * 0.16f), Color.white);
    }

    /// <summary>A soft round glow (radial fade), for bullets and effects.</summary>
    public static void Glow(Surface c, float x, float y, float r, Color col, float alpha = 0.6f)
        => c.Fill(Shape.Circle(x, y, r), Paint.Radial(x, y, r, Pal.A(col, alpha), Pal.A(col, 0)));
}
