/*
 * Draws small game icons, split into painters and sprite methods. Painters such as Crystal and
 * Coin place shapes on whatever Pen they are given, while the sprite methods choose a painter or a
 * lambda and pass it to Make, which supplies the Pen and converts the result. Since painters take
 * a Pen they can be layered: Drop paints a glow and then calls StarToken or Crystal over it. Later
 * calls cover earlier ones, so glows, shadows and bodies come before details. Selectors without a
 * case fall to a default drawing instead of throwing.
 */
using Wavekeeper.Platform;
using static Wavekeeper.Game.Content.Art.Pal;

namespace Wavekeeper.Game.Content.Art;

/// <summary>Currency, status, equipment and mode icons. Drawn on a 48-unit design grid at any size.</summary>
internal static class IconArt
{
    /// <summary>
    /// The body is painted first, then three translucent white facets: the left half, the band
    /// across the widest part and a small glint at the upper left. Their points are set slightly
    /// inside the gem so that its outline stays visible.
    /// </summary>
    public static void Crystal(Pen p)
    {
        var gem = p.Poly(24, 3, 38, 17, 24, 45, 10, 17);
        p.Body(gem, Rgb(0xF0485A), 2f, 0);
        p.Fill(p.Poly(24, 6, 24, 42, 12.5f, 17), A(White, 0.22f));
        p.Fill(p.Poly(12.5f, 17, 35.5f, 17, 24, 21), A(White, 0.35f));
        p.Fill(p.Poly(19, 9, 23, 6, 17, 15), A(White, 0.75f));
    }

    public static void StarToken(Pen p)
    {
        // A five-pointed star reaches farther up than down, so its centre is lowered to 25.5: the
        // tip is at 4.5 and the feet near 42.5, which balances it on the grid. Offset works in
        // pixels, hence the factor K.
        p.Body(p.Star(24, 25.5f, 21, 5, 0.5f).Offset(1.2f * p.K), Rgb(0x4C8FE2), 2f, 0.5f);
        p.Fill(p.Star(24, 25.5f, 10, 5, 0.5f), A(White, 0.55f));
    }

    public static void Orb(Pen p)
    {
        // The glow goes first so that it shows as a halo around the ball.
        p.Glow(24, 24, 24, Yellow, 0.45f);
        p.Fill(p.Circle(24, 24, 17), p.Radial(19, 18, 22, Rgb(0xFFF3B8), Rgb(0xE09A20)), Dark(Gold, 0.55f), 2f);
        p.Fill(p.Ellipse(19, 16, 7, 4.5f), A(White, 0.8f));
        // The rectangle covers x 20 to 40 and y 22 to 42, cutting the ring down to an arc at the
        // lower right, opposite the highlight.
        p.Fill(p.Circle(24, 24, 11).Ring(0.7f * p.K).Intersect(p.Rect(30, 32, 20, 20, 0)), A(White, 0.5f));
    }

    public static void Coin(Pen p)
    {
        // This darker disc sits 2.5 units lower than the face. Its bottom is at 46 and the face's
        // at 43, and the strip left showing reads as the coin's edge.
        p.Fill(p.Circle(24, 26, 20), Dark(Gold, 0.5f));
        p.Fill(p.Circle(24, 23.5f, 19.5f), Paint.Linear(0, 4, Rgb(0xFFE27A), 0, 44, Rgb(0xD89A24)), Dark(Gold, 0.6f), 1.8f);
        p.Fill(p.Circle(24, 23.5f, 13.5f).Ring(1f * p.K), Dark(Gold, 0.4f));
        p.Fill(p.Rect(24, 23.5f, 9, 9, 1.5f), Dark(Gold, 0.55f));
        p.Fill(p.Ellipse(17, 14, 5.5f, 3.2f), A(White, 0.6f));
    }

    public static void Heart(Pen p)
    {
        p.Body(p.Heart(24, 24, 20), Rgb(0xF2506A), 2f, 0.55f);
    }

    public static void Card(Pen p)
    {
        p.Body(p.Rect(24, 24, 30, 40, 5), Rgb(0x9B51E0), 2f, 0.35f);
        p.Fill(p.Rect(24, 24, 22, 32, 3).Ring(0.7f * p.K), A(White, 0.55f));
        p.Fill(p.Star(24, 24, 8.5f, 4, 0.4f), Rgb(0xFFF1B8));
    }

    /// <summary>
    /// Fixing the design width at 48 ties pixel size to scale: 96 pixels give K 2 and 32 give about
    /// 0.67. Size divided by ppu sets the size in world units, so a drop at 40 over 128 comes to
    /// about 0.31. The painter must finish before the surface is turned into a sprite.
    /// </summary>
    private static Sprite Make(string name, int size, float ppu, Action<Pen> draw)
    {
        var p = new Pen(size, size, 48);
        draw(p);
        return p.Sprite(name, ppu);
    }

    /// <summary>
    /// An unknown name yields the Card drawing under the requested sprite name, so a misspelt key
    /// shows up as a card and not as an error.
    /// </summary>
    public static Sprite Inline(string name) => name switch
    {
        "Power" => Make(name, 48, 100, Crystal),
        "Point" => Make(name, 48, 100, StarToken),
        "Full" => Make(name, 48, 100, Orb),
        "Coin" => Make(name, 48, 100, Coin),
        "LF" => Make(name, 48, 100, Heart),
        _ => Make(name, 48, 100, Card),
    };

    /// <summary>Drops in the field, 0 Point and 1 Power: about 0.3 world units.</summary>
    public static Sprite Drop(int type) => type == 0
        ? Make("DropPoint", 40, 128, p => { p.Glow(24, 24, 24, Sky, 0.5f); StarToken(p); })
        : Make("DropPower", 40, 128, p => { p.Glow(24, 24, 24, Red, 0.45f); Crystal(p); });

    /// <summary>Status icons over enemies: 0 frozen, 1 laceration, 2 exorcism, 3 madness.</summary>
    public static Sprite Status(int i) => Make($"Status{i}", 32, 128, p =>
    {
        switch (i)
        {
            case 0:
                p.Body(p.Circle(24, 24, 21), Rgb(0x8FDFFF), 2f, 0.3f);
                // Three strokes through the centre at 60-degree steps make a six-armed flake; the
                // disc after the loop covers the crossing.
                for (int k = 0; k < 3; k++)
                {
                    float a = k * MathF.PI / 3;
                    p.Fill(p.Line(24 - MathF.Cos(a) * 14, 24 - MathF.Sin(a) * 14, 24 + MathF.Cos(a) * 14, 24 + MathF.Sin(a) * 14, 3.5f), White);
                }
                p.Fill(p.Circle(24, 24, 4), White);
                break;
            case 1:
                p.Body(p.Circle(24, 24, 21), Rgb(0x5A1A26), 2f, 0.2f);
                p.Fill(p.Blob(24, 8, 33, 26, 30, 36, 24, 39, 18, 36, 15, 26), Rgb(0xFF4A5A), Dark(Red, 0.4f), 1.5f);
                // Drawn after the drop so that the cut runs across it.
                p.Fill(p.Line(12, 36, 36, 12, 3f), A(White, 0.85f));
                break;
            case 2:
                p.Body(p.Rect(24, 24, 26, 42, 3), Rgb(0xFFF1C8), 2f, 0.2f);
                p.Fill(p.Circle(24, 20, 7).Ring(1.3f * p.K), Rgb(0xD8323A));
                p.Fill(p.Star(24, 20, 4.5f, 5, 0.45f), Rgb(0xD8323A));
                // The three strokes are joined into one shape and filled once; the last is
                // shorter, 6 units against 10.
                p.Fill(p.Line(19, 31, 29, 31, 2f).Union(p.Line(19, 36, 29, 36, 2f)).Union(p.Line(21, 41, 27, 41, 2f)), Rgb(0xD8323A));
                break;
            // Takes 3 and any other value without a case.
            default:
                p.Body(p.Circle(24, 24, 21), Rgb(0x8A3FD0), 2f, 0.3f);
                // A spiral of short straight pieces. Each piece starts where the last one ended,
                // because a1 and r1 are the next step's a0 and r0. After 28 steps the angle is
                // 11.76 radians, nearly two turns, and the radius 17.4, which keeps the 3-unit
                // stroke inside the 21-unit disc.
                for (int k = 0; k < 28; k++)
                {
                    float a0 = k * 0.42f, a1 = (k + 1) * 0.42f, r0 = 2 + k * 0.55f, r1 = 2 + (k + 1) * 0.55f;
                    p.Fill(p.Line(24 + MathF.Cos(a0) * r0, 24 + MathF.Sin(a0) * r0, 24 + MathF.Cos(a1) * r1, 24 + MathF.Sin(a1) * r1, 3f), Rgb(0xF3D6FF));
                }
                break;
        }
    });

    /// <summary>Equipment by ID: 0 empty slot, 1 statue, 2 knives, 3 lucky cat, 4 furnace, 5 barley rice, 6 ice crystal; others a sealed box.</summary>
    public static Sprite Equip(int id) => Make($"Equip{id}", 64, 100, p =>
    {
        // The backing plate is skipped for id 0, so an empty slot shows just its dashes and plus.
        // Paint.Linear is called directly and takes pixels, so the gradient's end is scaled by K:
        // 48 units are 64 pixels here.
        if (id != 0) p.Fill(p.Rect(24, 24, 46, 46, 10), Paint.Linear(0, 0, Rgb(0x34445C), 0, 48 * p.K, Rgb(0x1E2838)), Rgb(0x141A24), 1.2f);
        switch (id)
        {
            case 0:
                // Twelve dashes start 30 degrees apart and span 15 each, so dash and gap are
                // equal. Each is a straight chord on a circle of radius 18.
                for (int k = 0; k < 12; k++)
                {
                    float a0 = k * MathF.Tau / 12, a1 = a0 + MathF.Tau / 24;
                    p.Fill(p.Line(24 + MathF.Cos(a0) * 18, 24 + MathF.Sin(a0) * 18, 24 + MathF.Cos(a1) * 18, 24 + MathF.Sin(a1) * 18, 2.4f), A(Cream, 0.7f));
                }
                p.Fill(p.Line(24, 16, 24, 32, 3).Union(p.Line(16, 24, 32, 24, 3)), A(Cream, 0.7f));
                break;
            case 1:
                p.Body(p.Rect(24, 40, 26, 6, 2), Rgb(0x8C8478), 1.4f, 0);
                p.Body(p.Blob(17, 37, 16, 24, 19, 17, 29, 17, 32, 24, 31, 37), Rgb(0xB4AA9A), 1.6f, 0.35f);
                p.Body(p.Circle(24, 13, 7), Rgb(0xC8C0B0), 1.6f, 0.4f);
                p.Fill(p.Line(21, 13, 22.5f, 13, 1.2f).Union(p.Line(25.5f, 13, 27, 13, 1.2f)), Rgb(0x5A5248));
                break;
            case 2:
                // Two crossed knives: for s = -1 the line runs from x 37 up to 13, for s = 1 from
                // 11 up to 35. The second is drawn over the first.
                foreach (int s in new[] { -1, 1 })
                {
                    float x0 = 24 - s * 13, y0 = 38, x1 = 24 + s * 11, y1 = 9;
                    // The handle takes the first 30 percent of the line from the lower end, and
                    // the blade runs from 32 percent to the tip. Both are computed from the same
                    // end points, so moving those keeps the parts aligned.
                    p.Fill(p.Line(x0, y0, x0 + (x1 - x0) * 0.3f, y0 + (y1 - y0) * 0.3f, 5), Rgb(0x8A4A2A), Dark(Brown, 0.4f), 1f);
                    p.Fill(p.Line(x0 + (x1 - x0) * 0.32f, y0 + (y1 - y0) * 0.32f, x1, y1, 4.2f), Paint.Linear(0, 0, Rgb(0xF4F8FF), 0, 48 * p.K, Rgb(0x9AA8BC)), Rgb(0x3A4252), 1f);
                }
                break;
            case 3:
                p.Body(p.Ellipse(24, 30, 14, 12), Cream, 1.6f, 0.2f);
                // Head and ears are joined before drawing so that one outline goes round them all,
                // with no seam at the base of the ears.
                p.Body(p.Circle(24, 21, 12).Union(p.Poly(13, 17, 14, 6, 21, 12)).Union(p.Poly(35, 17, 34, 6, 27, 12)), Cream, 1.6f, 0.35f);
                p.Fill(p.Poly(15, 14, 15.5f, 8.5f, 19.5f, 12), Pink);
                p.Fill(p.Line(18, 21, 21, 20, 1.4f).Union(p.Line(27, 20, 30, 21, 1.4f)), Ink);
                p.Fill(p.Circle(24, 25, 1.3f), Rgb(0xE2574C));
                p.Body(p.Ellipse(35.5f, 14, 4, 6), Cream, 1.4f, 0);
                p.Body(p.Circle(24, 35, 5), Gold, 1.2f, 0.5f);
                // The collar follows the gold disc, which reaches up to y 30, so that it overlaps
                // the disc's top and the disc seems to hang from it.
                p.Fill(p.Rect(24, 30.5f, 16, 3, 1.5f), Red);
                break;
            case 4:
                p.Body(p.Rect(24, 33, 28, 16, 4), Rgb(0x6A5A50), 1.6f, 0.2f);
                p.Fill(p.Rect(24, 35, 12, 7, 3), Rgb(0xFF8A3A));
                // The flame's foot reaches y 27 while the furnace body starts at 25, so the two
                // overlap without a gap.
                p.Body(p.Blob(24, 6, 31, 16, 32, 24, 24, 27, 16, 24, 17, 16), Rgb(0xFF7A2A), 1.4f, 0);
                p.Fill(p.Blob(24, 13, 28, 19, 27, 24, 24, 25, 21, 24, 20, 19), Rgb(0xFFE27A));
                p.Fill(p.Rect(24, 42, 32, 4, 2), Rgb(0x3A302A));
                break;
            case 5:
                // Nine grains follow a sine arch, with odd ones raised 2 units to look heaped. For
                // k = 4 the centre is about (24.2, 17), the top of the arch. The rim and bowl come
                // next and hide the lower grains.
                for (int k = 0; k < 9; k++)
                    p.Flat(p.Ellipse(15 + k * 2.3f, 20 - MathF.Sin(k * 0.4f) * 3 - (k % 2) * 2, 3, 2.2f), Rgb(0xF2D68A), 0.8f);
                p.Body(p.Ellipse(24, 24, 17, 4), Rgb(0xFFF3D0), 1.2f, 0);
                p.Body(p.Poly(7, 24, 41, 24, 36, 36, 12, 36).Offset(1 * p.K), Rgb(0xD8503A), 1.6f, 0.25f);
                p.Fill(p.Rect(24, 30, 26, 2, 1), A(White, 0.5f));
                break;
            case 6:
                p.Glow(24, 24, 22, Sky, 0.4f);
                p.Body(p.Poly(24, 4, 36, 14, 36, 34, 24, 44, 12, 34, 12, 14), Rgb(0x9FE6FF), 1.6f, 0);
                // The left half and the top facet are both translucent, so they add up where they
                // overlap at the upper left.
                p.Fill(p.Poly(24, 4, 24, 44, 12, 34, 12, 14), A(White, 0.3f));
                p.Fill(p.Poly(12, 14, 24, 20, 36, 14, 24, 4), A(White, 0.35f));
                p.Fill(p.Star(17, 11, 3, 4, 0.3f), White);
                break;
            default:
                p.Body(p.Rect(24, 27, 26, 18, 3), Brown, 1.6f, 0.3f);
                // The lid overlaps the top of the box, and the clasp is drawn last to bridge the
                // two.
                p.Body(p.Rect(24, 17, 30, 7, 2), Light(Brown, 0.15f), 1.4f, 0.3f);
                p.Fill(p.Rect(24, 24, 5, 8, 1.5f), Gold);
                break;
        }
    });

    /// <summary>Puzzle units: 0 enemy, 1 mushroom (+, x), 2 mushroom (-, ÷), 3 boss.</summary>
    public static Sprite CountUnit(int i) => Make($"CountGame{i}", 96, 100, p =>
    {
        switch (i)
        {
            case 0:
                p.Shadow(p.Ellipse(24, 42, 13, 3));
                p.Body(p.Blob(24, 12, 37, 22, 39, 36, 24, 41, 9, 36, 11, 22), Rgb(0xE2574C), 2f);
                p.Eye(19, 27, 4.2f, Ink);
                p.Eye(29, 27, 4.2f, Ink);
                // The brows' inner ends are lower than the outer ones, at 22 against 20, which
                // gives the frown.
                p.Fill(p.Line(15, 20, 21, 22, 1.8f).Union(p.Line(33, 20, 27, 22, 1.8f)), Ink);
                break;
            case 1:
            case 2:
                // Both mushrooms share this drawing and differ in cap colour alone, so a change to
                // the shape affects the two.
                var cap = i == 1 ? Rgb(0x4CC46A) : Rgb(0x9B51E0);
                p.Shadow(p.Ellipse(24, 43, 11, 3));
                p.Body(p.Rect(24, 34, 13, 16, 5), Cream, 1.8f, 0.3f);
                // The cap reaches down to about y 28 and the stem starts at 26, so the cap must be
                // drawn second to hide the stem's top.
                p.Body(p.Blob(6, 26, 10, 13, 24, 6, 38, 13, 42, 26, 24, 28), cap, 2f);
                foreach (var (x, y, r) in new[] { (16f, 17f, 3.4f), (28f, 12f, 2.6f), (33f, 21f, 3f) })
                    p.Fill(p.Circle(x, y, r), A(White, 0.9f));
                p.Fill(p.Circle(21, 35, 1.4f).Union(p.Circle(27, 35, 1.4f)), Ink);
                break;
            default:
                p.Shadow(p.Ellipse(24, 44, 17, 3.5f));
                // The horns come before the body, which then covers their bases.
                p.Body(p.Poly(11, 16, 7, 3, 17, 11).Union(p.Poly(37, 16, 41, 3, 31, 11)), Rgb(0xF4E6C8), 1.6f, 0);
                p.Body(p.Blob(24, 8, 41, 20, 44, 36, 24, 43, 4, 36, 7, 20), Rgb(0x6A2A8A), 2f);
                p.Eye(18, 25, 5, Rgb(0xFF4A5A), 0, 0.1f);
                p.Eye(30, 25, 5, Rgb(0xFF4A5A), 0, 0.1f);
                p.Fill(p.Line(12, 17, 21, 21, 2.2f).Union(p.Line(36, 17, 27, 21, 2.2f)), Ink);
                p.Fill(p.Poly(17, 34, 31, 34, 24, 39), White, Ink, 0.8f);
                break;
        }
    });

    /// <summary>Gate-runner gate icons by gate type: 1 attack up, 2 attack down, 3 more shots, 4 fire rate, 5 move speed (0 a plain sign).</summary>
    public static Sprite Gate(int type) => Make($"Gate{type}", 64, 100, p =>
    {
        switch (type)
        {
            case 1:
                p.Body(p.Poly(24, 5, 41, 24, 31, 24, 31, 42, 17, 42, 17, 24, 7, 24), Rgb(0x3CD070), 2f);
                break;
            case 2:
                // The same arrow as in case 1 with y replaced by 48 - y, so 5 becomes 43 and 42
                // becomes 6. Change both together.
                p.Body(p.Poly(24, 43, 41, 24, 31, 24, 31, 6, 17, 6, 17, 24, 7, 24), Rgb(0xC05CE0), 2f);
                break;
            case 3:
                // Three shots at x 12, 24 and 36, with the middle one raised 6 units, to y 20.
                for (int k = -1; k <= 1; k++)
                    p.Body(p.Ellipse(24 + k * 12, 26 - (k == 0 ? 6 : 0), 5, 12), Rgb(0xFFC83A), 1.6f, 0.4f);
                break;
            case 4:
                p.Body(p.Poly(28, 3, 11, 27, 22, 27, 18, 45, 37, 19, 26, 19, 31, 3), Rgb(0xFFD23A), 2f, 0.3f);
                break;
            case 5:
                // Two identical chevrons 14 units apart, the second overlapping the first.
                for (int k = 0; k < 2; k++)
                    p.Body(p.Poly(8 + k * 14, 8, 22 + k * 14, 8, 36 + k * 14, 24, 22 + k * 14, 40, 8 + k * 14, 40, 22 + k * 14, 24).Offset(0.5f * p.K), Rgb(0x3FB8F0), 1.6f, 0.3f);
                break;
            default:
                p.Body(p.Circle(24, 24, 18), Grey, 2f);
                break;
        }
    });
}
