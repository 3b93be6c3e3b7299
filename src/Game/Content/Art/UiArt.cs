/*
 * Paints the interface sprites in layers: each public method builds its own Pen, directly or
 * through RoundButton, fills shapes from back to front and ends by turning the drawing into a
 * named sprite. No state is shared between them, which lets GameArt run them in parallel. The
 * third Pen argument is the width of the design grid, which can differ from the pixel width.
 * Shapes made by the pen take grid units, but Shape.Offset, Ring, Move and Paint work in surface
 * pixels, hence the factors of p.K.
 */
using System.Numerics;
using Wavekeeper.Platform;
using static Wavekeeper.Game.Content.Art.Pal;

namespace Wavekeeper.Game.Content.Art;

/// <summary>Button faces, panels, the title emblem and small UI pictures.</summary>
internal static class UiArt
{
    /// <summary>A raised rounded face: darker lip below, lighter bevel above, readable for dark captions.</summary>
    public static Sprite Button(string name, Color face)
    {
        // The lip spans y 7 to 95 and the face y 5 to 87, so 8 units of dark lip show below and 2
        // at each side.
        var p = new Pen(96, 96, 96);
        p.Fill(p.Rect(48, 51, 92, 88, 24), Dark(face, 0.62f));                 // lip and outline
        p.Fill(p.Rect(48, 46, 88, 82, 22), Paint.Linear(0, 6, Light(face, 0.28f), 0, 88, Dark(face, 0.08f)));
        p.Fill(p.Rect(48, 26, 78, 34, 17), Paint.Linear(0, 9, A(White, 0.42f), 0, 42, A(White, 0.0f)));
        // The corners end at most 27 units from an edge, so a border of 30 keeps them whole and
        // stretches only the 36 units between.
        return p.Sprite(name, 100, new Vector4(30, 30, 30, 30));
    }

    /// <summary>A light neutral panel: callers tint it, the outline and bevel keep their relative shade.</summary>
    public static Sprite Panel()
    {
        var p = new Pen(64, 64, 64);
        p.Fill(p.Rect(32, 32, 64, 64, 20), Rgb(0x9098A4));
        p.Fill(p.Rect(32, 32, 60, 60, 18), Paint.Linear(0, 2, Rgb(0xF4F6FA), 0, 62, Rgb(0xD8DDE4)));
        // This inner face spans y 6 to 61 inside one from 2 to 62. The offset of 1.5 leaves a
        // bevel of 4 units above and 1 below.
        p.Fill(p.Rect(32, 33.5f, 56, 55, 16), Paint.Linear(0, 2, Rgb(0xE6EAF0), 0, 62, Rgb(0xDCE0E7)));
        return p.Sprite("Panel", 100, new Vector4(22, 22, 22, 22));
    }

    /// <summary>A hero slot frame with an open centre (drawn over the portrait).</summary>
    public static Sprite HeroSlot()
    {
        var p = new Pen(96, 96, 96);
        var outer = p.Rect(48, 48, 94, 94, 20);
        var inner = p.Rect(48, 48, 78, 78, 13);
        // Cutting the inner rectangle out leaves a frame 8 units wide and a transparent centre for
        // the portrait.
        p.Fill(outer.Minus(inner), Paint.Linear(0, 0, Rgb(0xF6E7B8), 0, 96, Rgb(0xC9A65A)));
        // A ring straddles the edge it is made from, so half of this line falls outside the frame;
        // the rectangle is 94 wide on a grid of 96 to leave room for it.
        p.Fill(outer.Ring(0.6f * p.K), Dark(Gold, 0.6f));
        p.Fill(inner.Ring(0.7f * p.K), Dark(Gold, 0.55f));
        p.Fill(p.Rect(48, 48, 88, 88, 17).Ring(0.5f * p.K), A(White, 0.6f));
        foreach (var (x, y) in new[] { (9f, 9f), (87f, 9f), (9f, 87f), (87f, 87f) })
            p.Flat(p.Ngon(x, y, 4.5f, 4, 0), Rgb(0xE2574C), 1f);
        // The corner studs reach 13.5 units in and the outer rounding 21, so both fit in the
        // 26-unit border and are not stretched.
        return p.Sprite("HeroSlot", 100, new Vector4(26, 26, 26, 26));
    }

    /// <summary>Round button face with a glyph drawn by <paramref name="glyph"/> in white.</summary>
    private static Sprite RoundButton(string name, Color face, Action<Pen> glyph)
    {
        var p = new Pen(96, 96, 96);
        p.Fill(p.Circle(48, 51, 45), Dark(face, 0.6f));
        p.Fill(p.Circle(48, 47, 42), Paint.Linear(0, 5, Light(face, 0.25f), 0, 90, Dark(face, 0.12f)));
        p.Fill(p.Ellipse(48, 30, 28, 15), Paint.Linear(0, 15, A(White, 0.35f), 0, 45, A(White, 0)));
        // Called after the face and gloss, on the same pen, so the symbol lies on top of both.
        glyph(p);
        return p.Sprite(name);
    }

    /// <summary>
    /// The shadow goes first, 2 units lower, so the cream symbol covers all but its lower rim.
    /// </summary>
    private static void Glyph(Pen p, Shape s) { p.Fill(s.Move(0, 2 * p.K), A(Ink, 0.35f)); p.Fill(s, Cream); }

    public static Sprite Pause() => RoundButton("Pause", Indigo, p => Glyph(p, p.Rect(37, 47, 10, 36, 4).Union(p.Rect(59, 47, 10, 36, 4))));
    /// <summary>
    /// Growing a polygon by its exact distance rounds its corners, so the offset softens the
    /// triangle as well as enlarging it.
    /// </summary>
    public static Sprite Speed1() => RoundButton("Speed1", Blue, p => Glyph(p, p.Poly(38, 28, 66, 47, 38, 66).Offset(2 * p.K)));
    public static Sprite Speed2() => RoundButton("Speed2", Orange, p =>
        Glyph(p, p.Poly(26, 31, 48, 47, 26, 63).Offset(2 * p.K).Union(p.Poly(50, 31, 72, 47, 50, 63).Offset(2 * p.K))));
    public static Sprite QuestionMark() => RoundButton("QuestionMark", Teal, p =>
    {
        // The hook of a question mark from strokes: an arc, a short stem and a dot.
        var arc = p.Circle(48, 38, 12).Ring(3.6f * p.K).Minus(p.Poly(24, 38, 47, 40, 47, 70, 24, 70));
        // The stem starts at (56, 47), about 12 units from the arc's centre and so on its middle
        // line. Its width of 7.2 is twice the ring's half width of 3.6, so the strokes join
        // evenly.
        var stem = p.Line(56, 47, 48, 54, 7.2f).Union(p.Line(48, 54, 48, 59, 7.2f));
        Glyph(p, arc.Union(stem).Union(p.Circle(48, 70, 4.6f)));
    });

    public static Sprite Circle()
    {
        // Radius 31 on a half width of 32 leaves one unit for the soft edge.
        var p = new Pen(64, 64, 64);
        p.Fill(p.Circle(32, 32, 31), White);
        return p.Sprite("Circle", 100);
    }

    /// <summary>The title emblem: a medallion of waves behind a ribbon; the title text is drawn over the ribbon.</summary>
    public static Sprite Title()
    {
        // Shown at 760 × 380: drawn at 1.5 times the design grid so it stays sharp.
        var p = new Pen(576, 288, 384);
        var c = p.C;
        // Rays behind the medallion.
        for (int i = 0; i < 16; i++)
        {
            // Sixteen rays stand 0.39 radians apart and are 0.18 wide, so gaps stay between them.
            // The paint fades to nothing at 130, just where they end.
            float a = i * MathF.Tau / 16;
            var ray = p.Poly(192, 92, 192 + MathF.Cos(a - 0.09f) * 130, 92 + MathF.Sin(a - 0.09f) * 130, 192 + MathF.Cos(a + 0.09f) * 130, 92 + MathF.Sin(a + 0.09f) * 130);
            p.Fill(ray, Paint.Radial(192 * p.K, 92 * p.K, 130 * p.K, A(Rgb(0xFFE9A0), 0.8f), A(Yellow, 0)));
        }
        var medal = p.Circle(192, 92, 78);
        p.Fill(medal.Offset(6 * p.K), Paint.Linear(0, 10, Rgb(0xF8DE8A), 0, 180, Rgb(0xC48A2C)));
        p.Fill(medal.Offset(6 * p.K).Ring(0.8f * p.K), Dark(Gold, 0.6f));
        p.Fill(medal, Paint.Linear(0, 14, Rgb(0x3F7FD8), 0, 170, Rgb(0x1E2F6E)));
        // Wave crests inside the medallion, clipped to it.
        var waves = new Surface(c.W, c.H);
        // The waves go on a surface of their own because Clip erases everything outside its mask;
        // on the main drawing it would remove the rays and the rim.
        for (int row = 0; row < 3; row++)
        {
            float y = 104 + row * 20;
            for (int i = -1; i < 6; i++)
            {
                // Crests repeat every 34 units, and the middle row is shifted by half of that so
                // the rows interlock.
                float x = 122 + i * 34 + (row % 2) * 17;
                // A disc with a smaller one bitten out at the upper right leaves a curl; the
                // rectangle then keeps only the part from y - 28 to y + 8.
                var crest = p.Circle(x, y, 17).Minus(p.Circle(x + 9, y - 5, 12)).Intersect(p.Rect(x, y - 10, 40, 36, 0));
                waves.Fill(crest, Paint.Linear(0, (y - 17) * p.K, Rgb(0xBFE6FF), 0, (y + 17) * p.K, Rgb(0x4C8FE2)));
            }
        }
        waves.Fill(p.Circle(192, 62, 16), Paint.Radial(186 * p.K, 56 * p.K, 16 * p.K, Rgb(0xFFF6CC), Rgb(0xF2C94C)), Dark(Gold, 0.5f), 1.2f * p.K);
        // Must follow the last drawing on this layer and come before Draw, or parts would spill
        // over the rim.
        waves.Clip(medal);
        c.Draw(waves, 0, 0);
        p.Fill(p.Ellipse(168, 44, 40, 14).Intersect(medal), A(White, 0.22f));
        // Ribbon across the middle, tails folded behind.
        foreach (int side in new[] { -1, 1 })
        {
            // The sign mirrors the tail: side -1 gives x from 42 to 6, side 1 from 342 to 378. The
            // point 14 units back towards the middle cuts the notch.
            float x0 = 192 + side * 150, x1 = 192 + side * 186;
            var tail = p.Poly(x0, 100, x1, 100, x1 - side * 14, 121, x1, 142, x0, 142);
            p.Body(tail, Rgb(0xA8323A), 1.6f, 0);
            p.Fill(p.Poly(192 + side * 150, 142, 192 + side * 136, 130, 192 + side * 150, 130), Rgb(0x5E1A22));
        }
        var band = p.Blob(46, 88, 192, 80, 338, 88, 338, 130, 192, 122, 46, 130);
        p.Body(band, Rgb(0xD8434B), 1.8f, 0, 0.2f);
        p.Fill(p.Blob(56, 93, 192, 86, 328, 93, 328, 97, 192, 90, 56, 97), A(White, 0.3f));
        // Sparkles.
        foreach (var (x, y, r) in new[] { (70f, 40f, 9f), (318f, 34f, 7f), (300f, 170f, 6f), (86f, 168f, 5f), (250f, 18f, 5f) })
            p.Flat(p.Star(x, y, r, 4, 0.38f), Rgb(0xFFF1B8), 1f);
        return p.Sprite("Title", 100);
    }

    /// <summary>The stage-clear emblem: a star medallion with laurels and a ribbon, no text.</summary>
    public static Sprite StageClear()
    {
        // Shown in a 780 × 300 rectangle: the emblem is drawn on a 2 : 1 grid and centred on a 2.6 : 1 picture.
        var p = new Pen(400, 200, 256);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12 + 0.13f;
            var ray = p.Poly(128, 60, 128 + MathF.Cos(a - 0.12f) * 64, 60 + MathF.Sin(a - 0.12f) * 64, 128 + MathF.Cos(a + 0.12f) * 64, 60 + MathF.Sin(a + 0.12f) * 64);
            p.Fill(ray, Paint.Radial(128 * p.K, 60 * p.K, 64 * p.K, A(Rgb(0xFFF0B0), 0.95f), A(Rgb(0xFFE58A), 0)));
        }
        // Laurel branches: lens-shaped leaves along an arc on each side, tilted with it.
        foreach (int side in new[] { -1, 1 })
            for (int i = 0; i < 7; i++)
            {
                // Seven angles from 115 to 247 degrees, where the cosine is negative, so the
                // factor -45 places the leaves on the side given by the sign. For side 1, i = 0
                // lands near (147, 22) and i = 3 near (173, 61).
                float a = (115 + i * 22) * MathF.PI / 180f;
                float x = 128 + side * MathF.Cos(a) * -45, y = 60 + MathF.Sin(a) * -42;
                float tx = -side * MathF.Sin(a), ty = -MathF.Cos(a);
                float nx = -ty, ny = tx, d = 6f;
                // Two discs of radius 9.5, moved 6 units apart from the leaf's centre in opposite
                // directions, overlap in a lens about 7 wide and 14.7 long, with its long axis
                // along (tx, ty).
                var leaf = p.Circle(x + nx * d, y + ny * d, 9.5f).Intersect(p.Circle(x - nx * d, y - ny * d, 9.5f));
                p.Body(leaf, Leaf, 1.1f, 0.25f);
            }
        p.Body(p.Circle(128, 58, 38), Gold, 2.2f, 0.5f);
        p.Fill(p.Circle(128, 58, 30), Paint.Linear(0, 28 * p.K, Rgb(0xFFF0B0), 0, 88 * p.K, Rgb(0xE0A030)));
        p.Body(p.Star(128, 60, 24, 5, 0.45f), Rgb(0xFFFFFF), 1.4f, 0, 0.1f);
        foreach (int side in new[] { -1, 1 })
        {
            var tail = p.Poly(128 + side * 10, 92, 128 + side * 62, 96, 128 + side * 54, 108, 128 + side * 66, 120, 128 + side * 14, 112);
            p.Body(tail, Rgb(0xD8434B), 1.4f, 0);
        }
        p.Body(p.Rect(128, 100, 72, 18, 5), Rgb(0xE85A60), 1.4f, 0.3f);
        foreach (var (x, y, r) in new[] { (40f, 28f, 7f), (216f, 24f, 8f), (222f, 100f, 5f), (34f, 98f, 5f) })
            p.Flat(p.Star(x, y, r, 4, 0.38f), Rgb(0xFFF1B8), 1f);
        var wide = new Surface(520, 200);
        // The offset of 60 centres the 400-pixel emblem: (520 - 400) / 2.
        wide.Draw(p.C, 60, 0);
        // Draws straight onto the wide surface at 520 / 333 ≈ 1.56, close to the first pen's 400 /
        // 256, so these sparkles match the others in scale. The sprite must come from this pen, as
        // only its surface holds the full width.
        var q = new Pen(wide, 520f / 333f);
        foreach (var (x, y, r) in new[] { (22f, 40f, 7f), (310f, 30f, 6f), (300f, 96f, 8f), (30f, 92f, 5f) })
            q.Flat(q.Star(x, y, r, 4, 0.38f), Rgb(0xFFF1B8), 1f);
        return q.Sprite("StageClear", 100);
    }

    /// <summary>A wide banner for spell-card titles, 9-sliced: dark band, gold edges, pointed ends.</summary>
    public static Sprite CardBanner()
    {
        var p = new Pen(256, 64, 256);
        var band = p.Poly(4, 32, 24, 6, 232, 6, 252, 32, 232, 58, 24, 58);
        p.Fill(band, Paint.Linear(0, 6 * p.K, Rgb(0x3A2E6E, 0.94f), 0, 58 * p.K, Rgb(0x1A1436, 0.94f)));
        p.Fill(band.Ring(1.2f * p.K), Rgb(0xF2C94C));
        p.Fill(p.Poly(12, 32, 27, 12, 229, 12, 244, 32, 229, 52, 27, 52).Ring(0.5f * p.K), A(Rgb(0xF2C94C), 0.55f));
        p.Fill(p.Rect(128, 16, 200, 5, 2.5f), A(White, 0.14f));
        // The pointed ends take up 24 units on each side, so the 40-unit side borders keep their
        // slant when the banner is widened.
        return p.Sprite("CardBanner", 100, new Vector4(40, 20, 40, 20));
    }

    public static Sprite HpBarBack()
    {
        // The trough is 2 units smaller than the dark capsule on each side, which leaves an even
        // rim.
        var p = new Pen(32, 12, 32);
        p.Fill(p.Rect(16, 6, 32, 12, 6), Rgb(0x120C18, 0.85f));
        p.Fill(p.Rect(16, 6, 28, 8, 4), Rgb(0x3A2A3A, 0.9f));
        return p.Sprite("HpBarBack", 100, new Vector4(6, 5, 6, 5));
    }

    public static Sprite HpBarFill()
    {
        // Uses the same canvas, inner rectangle and border as HpBarBack, so the fill lines up with
        // the trough when both are drawn at the same size. Change them together.
        var p = new Pen(32, 12, 32);
        p.Fill(p.Rect(16, 6, 28, 8, 4), Paint.Linear(0, 2, Rgb(0xFF8A7A), 0, 10, Rgb(0xD8323A)));
        p.Fill(p.Rect(16, 4.2f, 24, 2, 1), A(White, 0.45f));
        return p.Sprite("HpBarFill", 100, new Vector4(6, 5, 6, 5));
    }
}
