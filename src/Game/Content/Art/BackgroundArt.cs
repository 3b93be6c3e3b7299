/*
 * Paints the six battle backdrops in code and returns each as a named sprite. Make picks a painter
 * by index; the painter takes a fresh pen from NewPen, lays a full-height gradient and then adds
 * shapes roughly from far to near, since later fills cover earlier ones. Hills, Cloud and PineTree
 * are shared helpers that draw onto the pen they are given. Random placement comes from Scatter
 * objects with fixed seeds, created per painting and per hill range, so no state passes from one
 * picture to another.
 */
using Wavekeeper.Platform;
using static Wavekeeper.Game.Content.Art.Pal;

namespace Wavekeeper.Game.Content.Art;

/// <summary>
/// Battle backdrops for the portrait field, 270 × 480 pixels over 9 × 16 world units. Calm values and low
/// contrast in the middle, so that bullets and creatures read on top.
/// </summary>
internal static class BackgroundArt
{
    /// <summary>
    /// Tied to the 30 pixels per world unit that the painters pass to Sprite: 270 / 30 = 9 and 480
    /// / 30 = 16. Changing one without the other resizes the backdrop in the world.
    /// </summary>
    public const int W = 270, H = 480;

    /// <summary>Deterministic scatter, so the same picture is made every run.</summary>
    private sealed class Scatter
    {
        /// <summary>
        /// Xorshift state. It must not be zero, because shifts and xors of zero stay zero; the + 1
        /// in the constructor turns seed 0 into state 1. Next divides the low 24 bits by 2^24, so
        /// its result is at least 0 and below 1. Each call advances the state, so adding, removing
        /// or reordering calls in a painter moves everything scattered after them.
        /// </summary>
        private uint s;
        public Scatter(uint seed) { s = seed * 2654435761u + 1; }
        public float Next() { s ^= s << 13; s ^= s >> 17; s ^= s << 5; return (s & 0xFFFFFF) / (float)0x1000000; }
        public float Range(float a, float b) => a + (b - a) * Next();
    }

    /// <summary>Backdrop i: 1 day meadow, 2 dusk, 3 night, 4 shrine grounds, 5 snow, 6 void.</summary>
    public static Sprite Make(int i) => i switch
    {
        2 => Dusk(),
        3 => Night(),
        4 => Shrine(),
        5 => Snow(),
        6 => Void(),
        _ => Meadow(i),
    };

    /// <summary>
    /// The grid is as wide as the picture, so one unit is one pixel and K is 1. Painters therefore
    /// pass plain coordinates where pixels are expected, as in Paint.Linear and Ring.
    /// </summary>
    private static Pen NewPen() => new(W, H, W);

    /// <summary>
    /// Draws one range with its own Scatter, so a call here never disturbs the caller's random
    /// sequence. The body reaches below the picture, and nearer ranges must be drawn later to cover
    /// the farther ones.
    /// </summary>
    private static void Hills(Pen p, float baseY, float amp, Color c, int seed, float outline = 0)
    {
        var r = new Scatter((uint)seed);
        var pts = new List<float> { -20, H + 20 };
        // Nine crest points, 40 apart from x = -20 to 300, so both ends lie outside the picture.
        // Smaller y is higher: baseY 170 and amp 40 put the crest between y 130 and 162.
        for (int i = 0; i <= 8; i++) { pts.Add(-20 + i * 40f); pts.Add(baseY - r.Range(0.2f, 1f) * amp); }
        pts.Add(W + 20); pts.Add(H + 20);
        var s = p.Poly(pts.ToArray());
        // A smooth hill line from circles along the crest reads softer than the polygon.
        var crest = s;
        // The list starts with the bottom left corner, so crest point i has its y at index 3 + 2i.
        // A circle of radius 24 centred 18 below that point rises 6 above it and rounds the peak.
        for (int i = 0; i <= 8; i++)
            crest = crest.Union(p.Circle(-20 + i * 40f, pts[3 + i * 2] + 18, 24));
        // With outline 0 the stroke colour is null and the range has no edge line.
        p.C.Fill(crest, Paint.Linear(0, (baseY - amp) * p.K, c, 0, H, Dark(c, 0.2f)), outline > 0 ? Dark(c, 0.3f) : null, outline);
    }

    private static void Cloud(Pen p, float x, float y, float s, Color c)
    {
        // The copy moved down by 3 is filled first, so it shows mainly as a soft rim under the
        // cloud.
        var cl = p.Ellipse(x, y, 20 * s, 9 * s).Union(p.Circle(x - 9 * s, y - 5 * s, 9 * s)).Union(p.Circle(x + 6 * s, y - 8 * s, 11 * s));
        p.Fill(cl.Move(0, 3), A(Dark(c, 0.3f), 0.15f));
        p.Fill(cl, c);
    }

    /// <summary>
    /// Also the fallback for an index without a painter of its own, which is why the index goes
    /// into the sprite name: Make(7) gives a meadow called Background7.
    /// </summary>
    private static Sprite Meadow(int index)
    {
        var p = NewPen();
        p.C.VerticalGradient((0, Rgb(0x8FD0F6)), (0.3f, Rgb(0xCDEBFA)), (0.34f, Rgb(0xA8DC88)), (1, Rgb(0x6DB85A)));
        p.Glow(220, 40, 60, Rgb(0xFFF6C8), 0.7f);
        p.Fill(p.Circle(220, 40, 16), Rgb(0xFFF6D8));
        Cloud(p, 60, 50, 1.3f, Rgb(0xFFFFFF, 0.9f));
        Cloud(p, 170, 90, 0.9f, Rgb(0xFFFFFF, 0.85f));
        Hills(p, 170, 40, Rgb(0x8CCB74), 3);
        Hills(p, 215, 30, Rgb(0x78BD62), 5);
        var r = new Scatter(11);
        for (int i = 0; i < 70; i++)
        {
            float x = r.Range(0, W), y = r.Range(235, H - 10);
            p.Fill(p.Poly(x - 3, y, x - 1, y - 6, x, y, x + 1.5f, y - 7, x + 3, y), A(Rgb(0x4E9A44), 0.55f));
        }
        // Uses the same Scatter as the grass above, so changing the number of tufts also moves the
        // flowers.
        var flowers = new[] { Rgb(0xFFFFFF), Rgb(0xF6E27A), Rgb(0xF6A8C8) };
        for (int i = 0; i < 40; i++)
        {
            float x = r.Range(0, W), y = r.Range(240, H - 8);
            p.Fill(p.Circle(x, y, 2.2f), flowers[i % 3]);
            p.Fill(p.Circle(x, y, 0.9f), Rgb(0xF2994A));
        }
        // Rect is placed by its centre, so this strip covers y 458 to 482 and runs off the bottom
        // and both sides, leaving no visible edge there.
        p.Fill(p.Rect(W / 2f, H - 10, W + 4, 24, 0), A(Rgb(0x3A6A30), 0.25f));
        return p.Sprite($"Background{index}", 30);
    }

    private static Sprite Dusk()
    {
        var p = NewPen();
        p.C.VerticalGradient((0, Rgb(0x3A2E6E)), (0.18f, Rgb(0x9A4A8A)), (0.3f, Rgb(0xF29A6A)), (0.36f, Rgb(0xF6C98A)), (0.37f, Rgb(0x7A5A6A)), (1, Rgb(0x4A3A4E)));
        p.Glow(135, 165, 110, Rgb(0xFFC07A), 0.55f);
        // The clipping rectangle ends at y 173, where the gradient's horizon lies (0.36 × 480), so
        // only the upper half of the sun remains.
        p.Fill(p.Circle(135, 172, 30).Intersect(p.Rect(135, 150, 80, 46, 0)), Rgb(0xFFE3A8));
        for (int i = 0; i < 4; i++) p.Fill(p.Rect(60 + i * 50, 70 + (i % 2) * 30, 70, 5, 2.5f), A(Rgb(0xFFB08A), 0.45f));
        Hills(p, 185, 34, Rgb(0x6A4A6E), 7);
        Hills(p, 230, 26, Rgb(0x5A3E5C), 9);
        var r = new Scatter(21);
        for (int i = 0; i < 60; i++)
        {
            float x = r.Range(0, W), y = r.Range(250, H - 10);
            p.Fill(p.Poly(x - 3, y, x - 1, y - 6, x, y, x + 1.5f, y - 7, x + 3, y), A(Rgb(0x3A2A3E), 0.5f));
        }
        for (int i = 0; i < 18; i++) p.Glow(r.Range(10, W - 10), r.Range(200, H - 30), 4, Rgb(0xFFC878), 0.6f);
        return p.Sprite("Background2", 30);
    }

    private static Sprite Night()
    {
        var p = NewPen();
        p.C.VerticalGradient((0, Rgb(0x0C1230)), (0.35f, Rgb(0x1E2A5A)), (0.38f, Rgb(0x203058)), (1, Rgb(0x142038)));
        var r = new Scatter(31);
        // Stars go down to y 180 while the far hills start at about 154; the hills are drawn
        // afterwards and hide the low ones.
        for (int i = 0; i < 90; i++)
        {
            float x = r.Range(0, W), y = r.Range(0, 180), s = r.Range(0.4f, 1.3f);
            p.Fill(p.Circle(x, y, s), A(White, r.Range(0.5f, 1)));
        }
        for (int i = 0; i < 6; i++) p.Fill(p.Star(r.Range(10, W - 10), r.Range(10, 160), 3.5f, 4, 0.3f), A(Rgb(0xFFF6D8), 0.9f));
        p.Glow(70, 60, 50, Rgb(0xC8D8FF), 0.35f);
        // Subtracting a slightly smaller disc, shifted right and up, leaves a crescent that is
        // thickest at the lower left.
        p.Fill(p.Circle(70, 60, 20).Minus(p.Circle(80, 54, 17)), Rgb(0xF4F0DA));
        Hills(p, 190, 36, Rgb(0x24345E), 13);
        Hills(p, 235, 26, Rgb(0x1C2A4C), 17);
        for (int i = 0; i < 22; i++) p.Glow(r.Range(10, W - 10), r.Range(220, H - 20), 5, Rgb(0xC8FF8A), 0.55f);
        return p.Sprite("Background3", 30);
    }

    private static Sprite Shrine()
    {
        var p = NewPen();
        p.C.VerticalGradient((0, Rgb(0xF6D8C8)), (0.25f, Rgb(0xF8E8D8)), (0.28f, Rgb(0xB8C89A)), (1, Rgb(0x8AA878)));
        // Distant gateway: two red pillars and two beams.
        p.Body(p.Rect(105, 100, 7, 50, 1).Union(p.Rect(165, 100, 7, 50, 1)), Rgb(0xD8503A), 1.2f, 0);
        p.Body(p.Poly(86, 74, 184, 74, 190, 68, 80, 68), Rgb(0xC0402E), 1.2f, 0);
        p.Body(p.Rect(135, 86, 80, 5, 1), Rgb(0xD8503A), 1, 0);
        // Stone path up the middle, widening towards the viewer.
        p.Fill(p.Poly(122, 128, 148, 128, 200, H, 70, H), Rgb(0xC8BCA8));
        for (int i = 0; i < 14; i++)
        {
            // Squaring t gives the perspective: the first two slabs are about 2 pixels apart, the
            // last two about 49. The last slab (t = 1) is centred at y 466, 136 wide and 18 high.
            float t = i / 13f, y = 136 + t * t * 330, half = 14 + t * t * 56, h = 4 + t * 14;
            p.Fill(p.Rect(135, y, half * 2 - 4, h, 2 + t * 3), Rgb(0xDED4C2), Rgb(0xA89C88), 0.9f);
        }
        // Blossom trees on both sides and stone lanterns by the path.
        var r = new Scatter(41);
        foreach (int s in new[] { -1, 1 })
        {
            for (int k = 0; k < 3; k++)
            {
                // s mirrors the row about x = 135: the left trees stand at 40, 32 and 24, the
                // right ones at 230, 238 and 246. The trunk is drawn before the crown, which hides
                // its top.
                float x = 135 + s * (95 + k * 8), y = 150 + k * 90;
                p.Body(p.Line(x, y + 10, x, y + 50, 7), Rgb(0x6A4A3A), 1.2f, 0);
                var crown = p.Circle(x, y, 28).Union(p.Circle(x - 20, y + 10, 20)).Union(p.Circle(x + 20, y + 8, 20));
                p.C.Fill(crown, Paint.Linear(0, (y - 28), Rgb(0xFADAE6), 0, y + 30, Rgb(0xF2A8C4)), Rgb(0xD888A8), 1.2f);
            }
            for (int k = 0; k < 3; k++)
            {
                // Follows the same squared law as the slabs. For k = 1, t is 0.5, so y is 225, the
                // lantern stands 43.5 from the middle and its scale is 1.
                float t = (k + 1) / 4f, y = 150 + t * t * 300, x = 135 + s * (26 + t * t * 70), sc = 0.5f + t;
                p.Body(p.Rect(x, y, 8 * sc, 16 * sc, 1.5f * sc), Rgb(0xB0A898), 1.1f, 0.2f);
                p.Body(p.Poly(x - 9 * sc, y - 7 * sc, x + 9 * sc, y - 7 * sc, x, y - 15 * sc), Rgb(0x9A9282), 1.1f, 0);
                p.Fill(p.Rect(x, y - 2 * sc, 5 * sc, 4 * sc, 1), Rgb(0xFFD88A));
            }
        }
        for (int i = 0; i < 45; i++) p.Fill(p.Ellipse(r.Range(0, W), r.Range(0, H), 2.2f, 1.4f), A(Rgb(0xF8B8CE), 0.85f));
        return p.Sprite("Background4", 30);
    }

    private static Sprite Snow()
    {
        var p = NewPen();
        p.C.VerticalGradient((0, Rgb(0x9AB8DA)), (0.3f, Rgb(0xDCE8F4)), (0.33f, Rgb(0xE8F0F8)), (1, Rgb(0xCAD8E8)));
        Hills(p, 160, 50, Rgb(0xB8CCE4), 51);
        var r = new Scatter(53);
        // These small pines come between the two hill ranges, so the nearer range can cover their
        // feet.
        for (int i = 0; i < 12; i++)
        {
            float x = r.Range(0, W), y = 160 + r.Range(0, 40), s = r.Range(0.7f, 1.2f);
            PineTree(p, x, y, s * 0.7f);
        }
        Hills(p, 225, 28, Rgb(0xEEF4FA), 55);
        foreach (var (x, y, s) in new[] { (24f, 300f, 1.3f), (248f, 330f, 1.4f), (40f, 430f, 1.6f), (236f, 450f, 1.5f) })
            PineTree(p, x, y, s);
        for (int i = 0; i < 80; i++) p.Fill(p.Circle(r.Range(0, W), r.Range(0, H), r.Range(0.8f, 2.2f)), A(White, 0.9f));
        return p.Sprite("Background5", 30);
    }

    private static void PineTree(Pen p, float x, float y, float s)
    {
        p.Fill(p.Rect(x, y + 6 * s, 5 * s, 12 * s, 1), Rgb(0x5A4A4A));
        for (int k = 0; k < 3; k++)
        {
            // Tiers are 20s high but only 12s apart, and go from bottom to top, so each covers the
            // tip of the one below. Their half-widths are 22s, 17s and 12s.
            float ty = y - k * 12 * s, w = (22 - k * 5) * s;
            p.C.Fill(p.Poly(x - w, ty + 6 * s, x + w, ty + 6 * s, x, ty - 14 * s), Paint.Linear(0, ty - 14 * s, Rgb(0x4A8A7A), 0, ty + 6 * s, Rgb(0x2E6A5E)), Rgb(0x1E4A42), 1f);
            // The left corner lies exactly on the tier's slope: 12/20 of the way down from the tip
            // to the base the half-width is 0.6w. The right corner stays just inside, so the snow
            // looks uneven.
            p.Fill(p.Poly(x - w * 0.6f, ty - 2 * s, x + w * 0.5f, ty - 3 * s, x, ty - 14 * s), A(White, 0.85f));
        }
    }

    private static Sprite Void()
    {
        var p = NewPen();
        p.C.VerticalGradient((0, Rgb(0x0A0614)), (0.5f, Rgb(0x1A0E30)), (1, Rgb(0x0C0818)));
        p.Glow(135, 180, 150, Rgb(0x7A3AC8), 0.45f);
        p.Glow(135, 180, 60, Rgb(0xE07AFF), 0.35f);
        // Half-widths are 40, 74, 108 and 142, and opacity falls from 0.35 to 0.17; the outermost
        // ring runs off both sides.
        for (int i = 0; i < 4; i++) p.Fill(p.Ellipse(135, 180, 40 + i * 34, 14 + i * 12).Ring(0.8f), A(Rgb(0xC07CFF), 0.35f - i * 0.06f));
        var r = new Scatter(61);
        for (int i = 0; i < 18; i++)
        {
            float x = r.Range(0, W), y = r.Range(0, H), s = r.Range(4, 11);
            var shard = p.Poly(x, y - s * 1.6f, x + s * 0.7f, y, x, y + s * 1.2f, x - s * 0.6f, y);
            p.C.Fill(shard, Paint.Linear(0, y - s * 1.6f, Rgb(0x8A6AD8, 0.8f), 0, y + s, Rgb(0x3A2A6A, 0.8f)), Rgb(0xC8A8FF, 0.7f), 0.8f);
        }
        for (int i = 0; i < 60; i++) p.Fill(p.Circle(r.Range(0, W), r.Range(0, H), r.Range(0.4f, 1.1f)), A(Rgb(0xE8D8FF), r.Range(0.3f, 0.9f)));
        return p.Sprite("Background6", 30);
    }
}
