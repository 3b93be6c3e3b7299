/*
 * Draws the projectiles, the battle effects, the base wall and the doll, each method with a pen of
 * its own and a named sprite as its result. Most projectiles are layered alike: a faint glow or
 * halo, a coloured body with a darker edge, then a white core that keeps them readable on any
 * backdrop. Round, Laser, Triangle, BulletShape and Oval take their colour from Hues, so their
 * index must be 0 to 5, while Kunai and WideLaser choose between two colours of their own. Apart
 * from Barrier, the pens here have one pixel per unit, so K is 1.
 */
using Wavekeeper.Platform;
using static Wavekeeper.Game.Content.Art.Pal;

namespace Wavekeeper.Game.Content.Art;

/// <summary>Projectiles and battle effects. Projectiles point along +y (the top of the picture).</summary>
internal static class FxArt
{
    /// <summary>Bullet colour by index: red, blue, green, yellow, violet, cyan.</summary>
    public static readonly Color[] Hues = { Rgb(0xFF4A5A), Rgb(0x3D8BFF), Rgb(0x3CD070), Rgb(0xFFC83A), Rgb(0xB05CFF), Rgb(0x3FE0E8) };

    public static Sprite Round(int i)
    {
        var h = Hues[i];
        var p = new Pen(32, 32, 32);
        p.Glow(16, 16, 16, h, 0.55f);
        p.Fill(p.Circle(16, 16, 10), Paint.Radial(16 * p.K, 16 * p.K, 10 * p.K, Light(h, 0.5f), h), Dark(h, 0.3f), 1.2f);
        p.Fill(p.Circle(16, 16, 6), White);
        p.Fill(p.Circle(14, 13.5f, 2.2f), A(White, 0.9f));
        return p.Sprite($"Round{i}", 128);
    }

    public static Sprite Laser(int i)
    {
        var h = Hues[i];
        var p = new Pen(16, 96, 16);
        // The halo is transparent at the very top and reaches full strength 20 pixels down, which
        // softens the leading end. These gradient positions are plain pixels and would need the
        // factor K on a larger canvas.
        p.Fill(p.Rect(8, 48, 16, 96, 8), Paint.Linear(0, 0, A(h, 0.0f), 0, 20, A(h, 0.45f)));
        p.Fill(p.Rect(8, 48, 10, 90, 5), Paint.Linear(0, 0, Light(h, 0.2f), 0, 96, h), Dark(h, 0.2f), 0.8f);
        p.Fill(p.Rect(8, 48, 4, 84, 2), White);
        return p.Sprite($"Laser{i}", 100);
    }

    public static Sprite Triangle(int i)
    {
        var h = Hues[i];
        var p = new Pen(32, 32, 32);
        p.Glow(16, 17, 16, h, 0.45f);
        // Offset pushes the edges outwards by half a unit, so the coloured body is slightly larger
        // than its three points say.
        var tri = p.Poly(16, 3, 28, 26, 4, 26).Offset(0.5f * p.K);
        p.Fill(tri, Paint.Linear(0, 3 * p.K, Light(h, 0.4f), 0, 26 * p.K, h), Dark(h, 0.35f), 1.2f);
        p.Fill(p.Poly(16, 11, 22, 22, 10, 22), White);
        return p.Sprite($"Triangle{i}", 128);
    }

    public static Sprite BulletShape(int i)
    {
        var h = Hues[i];
        var p = new Pen(24, 40, 24);
        p.Glow(12, 20, 14, h, 0.4f);
        // The rectangle is 15 wide, twice the ellipse's half-width of 7.5, so the rounded nose
        // runs into straight sides without a step.
        var body = p.Ellipse(12, 14, 7.5f, 12).Union(p.Rect(12, 26, 15, 20, 3));
        // The clip covers y 3 to 37. The ellipse starts at y 2, so one unit is cut from the tip
        // and the nose ends flat.
        p.Fill(body.Intersect(p.Rect(12, 20, 24, 34, 0)), Paint.Linear(0, 2 * p.K, Light(h, 0.45f), 0, 37 * p.K, Dark(h, 0.1f)), Dark(h, 0.45f), 1.2f);
        p.Fill(p.Ellipse(12, 15, 2.8f, 8), White);
        return p.Sprite($"BulletShape{i}", 128);
    }

    public static Sprite Kunai(int i)
    {
        // Index 0 is red; any other value gives the blue one.
        var h = i == 0 ? Rgb(0xE2574C) : Rgb(0x4C8FE2);
        var p = new Pen(20, 48, 20);
        p.Glow(10, 20, 11, h, 0.3f);
        var blade = p.Poly(10, 1, 16, 20, 10, 29, 4, 20);
        p.Fill(blade, Paint.Linear(2 * p.K, 0, Rgb(0xF4F8FF), 18 * p.K, 0, Rgb(0x8C9AAE)), Rgb(0x3A4252), 1f);
        // Lightens only the left half of the blade, so that it looks folded along the middle.
        p.Fill(p.Poly(10, 3, 10, 28, 6, 20), A(White, 0.5f));
        p.Fill(p.Rect(10, 36, 5, 14, 2), h, Dark(h, 0.5f), 0.8f);
        p.Fill(p.Circle(10, 44.5f, 3.2f).Ring(0.8f * p.K), Dark(h, 0.2f));
        return p.Sprite($"Kunai{i}", 128);
    }

    public static Sprite WideLaser(int i)
    {
        var h = i == 0 ? Rgb(0xB05CFF) : Rgb(0xFF6AA8);
        var p = new Pen(64, 256, 64);
        p.Fill(p.Rect(32, 128, 64, 256, 32), Paint.Linear(0, 0, A(h, 0.0f), 0, 40, A(h, 0.4f)));
        p.Fill(p.Rect(32, 128, 44, 250, 22), Paint.Linear(10 * p.K, 0, h, 32 * p.K, 0, Light(h, 0.5f)));
        // The gradient above brightens from the left edge at x 10 to the middle at x 32. This fill
        // repaints the right half with the same colours reversed, up to the edge at x 54, so the
        // beam is brightest along its axis.
        p.Fill(p.Rect(32, 128, 44, 250, 22).Intersect(p.Rect(48, 128, 32, 256, 0)), Paint.Linear(32 * p.K, 0, Light(h, 0.5f), 54 * p.K, 0, h));
        p.Fill(p.Rect(32, 128, 18, 240, 9), Paint.Linear(0, 0, A(White, 0.7f), 0, 30 * p.K, White));
        return p.Sprite($"WideLaser{i}", 100);
    }

    public static Sprite Oval(int i)
    {
        var h = Hues[i];
        var p = new Pen(24, 40, 24);
        p.Glow(12, 20, 13, h, 0.45f);
        // The gradient is centred 2 units above the middle of the ellipse, which moves the bright
        // spot towards the front.
        p.Fill(p.Ellipse(12, 20, 8, 15), Paint.Radial(12 * p.K, 18 * p.K, 15 * p.K, Light(h, 0.5f), h), Dark(h, 0.35f), 1.2f);
        p.Fill(p.Ellipse(12, 20, 4, 9), White);
        return p.Sprite($"Oval{i}", 128);
    }

    public static Sprite BossBullet()
    {
        var p = new Pen(40, 40, 40);
        var h = Rgb(0xE0305A);
        p.Glow(20, 20, 20, h, 0.6f);
        p.Fill(p.Circle(20, 20, 12.5f), Paint.Radial(20 * p.K, 20 * p.K, 13 * p.K, Rgb(0xFF7A9A), Rgb(0x8A1838)), Rgb(0x3A0818), 1.6f);
        p.Fill(p.Circle(20, 20, 6), Rgb(0xFFE0E8));
        p.Fill(p.Circle(17.5f, 16.5f, 2.5f), White);
        return p.Sprite("BossBullet", 100);
    }

    /// <summary>A translucent shield dome with a rune ring, readable while it spins.</summary>
    public static Sprite Barrier()
    {
        // Shown up to 1000 canvas units wide: drawn at 256 pixels on the 128-unit design grid.
        var p = new Pen(256, 256, 128);
        var h = Rgb(0x6AD8FF);
        // Opacity rises from 0.08 in the middle to 0.38 at the rim, so whatever is inside the dome
        // stays visible.
        p.Fill(p.Circle(64, 64, 62), p.Radial(64, 64, 62, A(h, 0.08f), A(h, 0.38f)));
        p.Fill(p.Circle(64, 64, 61).Ring(1.6f * p.K), A(Light(h, 0.5f), 0.9f));
        p.Fill(p.Circle(64, 64, 50).Ring(0.8f * p.K), A(h, 0.7f));
        // Twelve diamonds at radius 56, between the rings at 50 and 61. Numbers 0, 3, 6 and 9 are
        // larger, which makes the turning easy to follow.
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            float x = 64 + MathF.Cos(a) * 56, y = 64 + MathF.Sin(a) * 56;
            p.Fill(p.Ngon(x, y, i % 3 == 0 ? 4.5f : 2.8f, 4, a * 180 / MathF.PI), A(White, 0.9f));
        }
        // Six spokes, from the hexagon's radius of 20 out to 48. The extra 0.3 radians, about 17
        // degrees, keeps them out of line with the diamonds, which are 30 degrees apart.
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6 + 0.3f;
            p.Fill(p.Line(64 + MathF.Cos(a) * 20, 64 + MathF.Sin(a) * 20, 64 + MathF.Cos(a) * 48, 64 + MathF.Sin(a) * 48, 1.2f), A(h, 0.55f));
        }
        p.Fill(p.Ngon(64, 64, 20, 6).Ring(0.8f * p.K), A(Light(h, 0.4f), 0.7f));
        p.Fill(p.Ellipse(46, 34, 22, 10), A(White, 0.28f));
        return p.Sprite("BarrierEffect", 100);
    }

    /// <summary>A soft vignette in near-white, denser towards the edges; the caller tints it and sets its opacity.</summary>
    public static Sprite TimeStop()
    {
        var p = new Pen(64, 64, 64);
        // The corners are 45.3 units from the middle, so a radius of 46 makes them almost opaque,
        // while the middle of each side (32 / 46) reaches about 0.88.
        p.Fill(p.Rect(32, 32, 64, 64, 0), p.Radial(32, 32, 46, Rgb(0xF4F6FF, 0.6f), Rgb(0xD8E0FF, 1f)));
        return p.Sprite("TimeStopOverlay", 100);
    }

    public static Sprite Teleport()
    {
        var p = new Pen(64, 64, 64);
        var h = Rgb(0xC07CFF);
        p.Glow(32, 32, 30, h, 0.5f);
        p.Fill(p.Circle(32, 32, 20).Ring(2.5f * p.K), Light(h, 0.3f));
        p.Fill(p.Circle(32, 32, 12).Ring(1.2f * p.K), A(White, 0.8f));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8 + 0.2f;
            // Even rays run from 24 to 30, odd ones only from 26 to 27, so long strokes alternate
            // with near dots.
            float r0 = 24 + (i % 2) * 2, r1 = 30 - (i % 2) * 3;
            p.Fill(p.Line(32 + MathF.Cos(a) * r0, 32 + MathF.Sin(a) * r0, 32 + MathF.Cos(a) * r1, 32 + MathF.Sin(a) * r1, 2.2f), A(White, 0.9f));
        }
        p.Fill(p.Star(20, 16, 4, 4, 0.35f), White);
        return p.Sprite("Teleport", 100);
    }

    public static Sprite CollectionPoint()
    {
        var p = new Pen(64, 64, 64);
        p.Glow(32, 32, 32, Yellow, 0.45f);
        p.Fill(p.Circle(32, 32, 18).Ring(2.6f * p.K), Rgb(0xFFE58A), Dark(Gold, 0.4f), 1f);
        p.Fill(p.Circle(32, 32, 9), p.Radial(30, 29, 9, White, Yellow), Dark(Gold, 0.4f), 1.2f);
        // With a radius of 27 the star's points reach past the ring, so it is drawn last and
        // translucent.
        p.Fill(p.Star(32, 32, 27, 4, 0.2f, -45), A(White, 0.55f));
        return p.Sprite("CollectionPoint", 128);
    }

    /// <summary>The base: a low stone wall of 9 × 0.5 world units with a glowing ward line on top.</summary>
    public static Sprite BaseTower()
    {
        // At 64 pixels per unit, 576 × 32 pixels make the 9 × 0.5 world units.
        var p = new Pen(576, 32, 576);
        p.Fill(p.Rect(288, 19, 576, 26, 4), Paint.Linear(0, 6, Rgb(0x8C8478), 0, 32, Rgb(0x4E463E)), Rgb(0x2E2822), 1.2f);
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 20; i++)
            {
                // Bricks are 26 wide and 30 apart, which leaves joints of 4. The second row is
                // shifted by 15, half a step, as in real masonry.
                float x = 14 + i * 30 + (row == 1 ? 15 : 0), y = 13 + row * 11;
                // Drops bricks that would cross the right edge: the upper row keeps 19, the last
                // centred at x 554, and the shifted row keeps 18.
                if (x > 566) continue;
                // The gradient follows each brick's own y, so both rows are lighter at the top.
                p.Fill(p.Rect(x, y, 26, 8.5f, 2.5f), Paint.Linear(0, (y - 4) * p.K, Rgb(0xB4AA9A), 0, (y + 4) * p.K, Rgb(0x8A8072)), Rgb(0x5A5248), 0.9f);
            }
        p.Fill(p.Rect(288, 5, 576, 6, 3), Paint.Linear(0, 2, Rgb(0xBFF4FF), 0, 8, Rgb(0x4CC8F0)));
        p.Fill(p.Rect(288, 4, 576, 1.4f, 0.7f), A(White, 0.8f));
        return p.Sprite("BaseTower", 64);
    }

    /// <summary>Hero 7's floating doll: a small figure in a dress with yarn hair and button eyes.</summary>
    public static Sprite Doll()
    {
        var p = new Pen(64, 64, 64);
        p.Glow(32, 36, 30, Pink, 0.25f);
        p.Body(p.Poly(32, 30, 48, 56, 16, 56).Offset(2 * p.K), Rgb(0x5B6EE1), 1.6f, 0.3f);
        p.Fill(p.Rect(32, 54, 36, 5, 2.5f), Cream, Dark(Cream, 0.5f), 1f);
        p.Body(p.Circle(32, 22, 13), Skin, 1.6f, 0.35f);
        // The hair covers the top of the head, but its lower edge stays at y 16 or above in the
        // middle, which leaves the face free for the eyes at y 23.
        p.Body(p.Blob(19, 22, 22, 9, 32, 6, 42, 9, 45, 22, 40, 16, 32, 13, 24, 16), Rgb(0xF2C94C), 1.4f, 0.3f);
        p.Fill(p.Circle(27, 23, 2.2f), Ink);
        p.Fill(p.Circle(37, 23, 2.2f), Ink);
        p.Fill(p.Ellipse(23.5f, 28, 2.6f, 1.6f), A(Pink, 0.7f));
        p.Fill(p.Ellipse(40.5f, 28, 2.6f, 1.6f), A(Pink, 0.7f));
        p.Body(p.Ellipse(32, 7, 8, 4).Union(p.Ellipse(24, 7, 5, 4)).Union(p.Ellipse(40, 7, 5, 4)), Red, 1.2f, 0.3f);
        // The arms are painted after the dress so that they lie over its sides.
        p.Fill(p.Line(18, 36, 11, 44, 4), Skin, Dark(Skin, 0.5f), 1f);
        p.Fill(p.Line(46, 36, 53, 44, 4), Skin, Dark(Skin, 0.5f), 1f);
        return p.Sprite("Doll", 100);
    }
}
