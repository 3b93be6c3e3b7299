/*
 * Draws each creature in code on a 64-unit grid, whatever the pixel size of its picture. Enemy
 * looks up the size in Large, makes the pen, lets Draw paint the creature for that id and wraps
 * the result as a sprite; Boss does all of this by itself. Draw builds a creature from back to
 * front, with Feet and Face as shared helpers, so the order of calls in a case decides what hides
 * what. The creatures are mostly laid out around x = 32, and y grows downwards.
 */
using Wavekeeper.Platform;
using static Wavekeeper.Game.Content.Art.Pal;

namespace Wavekeeper.Game.Content.Art;

/// <summary>
/// The creatures, one silhouette per type on a 64-unit grid. Large types (size class 2) get a larger picture;
/// jumpers stand on springy feet, weavers and fliers have fins or wings, dashers are pointed, escapers are small.
/// </summary>
internal static class EnemyArt
{
    /// <summary>
    /// Indexed by enemy id, with 19 entries for ids 0 to 18; 1, 4, 5, 7 and 15 are large. A new
    /// creature needs an entry here as well as a case in Draw, or Enemy throws on the lookup.
    /// </summary>
    private static readonly bool[] Large = { false, true, false, false, true, true, false, true, false, false, false, false, false, false, false, true, false, false, false };

    public static Sprite Enemy(int id)
    {
        // At 128 pixels per world unit this gives 0.875 units for large creatures and 0.625 for
        // the others. The grid stays at 64, so Draw uses the same coordinates for both; only K
        // differs, 1.75 against 1.25.
        int size = Large[id] ? 112 : 80;
        var p = new Pen(size, size, 64);
        Draw(p, id);
        return p.Sprite($"Enemy{id}", 128);
    }

    /// <summary>
    /// Has a canvas of its own, 160 pixels at 100 per unit, so the boss is 1.6 world units wide.
    /// </summary>
    public static Sprite Boss()
    {
        var p = new Pen(160, 160, 64);
        // An ancient many-eyed orb with horns and a ring of runes.
        p.Fill(p.Circle(32, 33, 30).Ring(1.2f * p.K), A(Rgb(0xC07CFF), 0.6f));
        // Ten diamonds, 36 degrees apart, centred on the ring's radius of 30. The angle is in
        // radians for Cos and Sin, and 57.3 converts it to the degrees that Ngon takes, so each
        // diamond turns with its place on the ring.
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10;
            p.Fill(p.Ngon(32 + MathF.Cos(a) * 30, 33 + MathF.Sin(a) * 30, 2.2f, 4, a * 57.3f), Rgb(0xE8C8FF));
        }
        // Three tentacles on each side, mirrored by side and thinning from 4.5 to 2.9. They are
        // painted before the body, which then covers their inner ends.
        foreach (int side in new[] { -1, 1 })
            for (int i = 0; i < 3; i++)
                p.Body(p.Line(32 + side * 14, 38 + i * 5, 32 + side * (26 + i * 2), 44 + i * 7, 4.5f - i * 0.8f), Rgb(0x4A2260), 1.3f, 0);
        p.Body(p.Poly(17, 18, 8, 3, 23, 12).Union(p.Poly(47, 18, 56, 3, 41, 12)), Rgb(0xF4E6C8), 1.5f, 0.3f);
        p.Body(p.Circle(32, 32, 20), Rgb(0x3A1A5A), 2f, 0.35f, 0.3f);
        // The main eye is stacked from white, iris, slit pupil and highlight, each smaller than
        // the one before, so these four fills must keep their order.
        p.Fill(p.Ellipse(32, 31, 11, 8), White, Ink, 1.2f);
        p.Fill(p.Ellipse(32, 31, 5, 7), Rgb(0xFF3A5A));
        p.Fill(p.Ellipse(32, 31, 1.6f, 5.5f), Ink);
        p.Fill(p.Circle(30, 28.5f, 1.4f), White);
        p.Eye(21, 41, 3, Rgb(0xFFB03A));
        p.Eye(43, 41, 3, Rgb(0xFFB03A));
        p.Body(p.Poly(26, 10, 32, 4, 38, 10, 35, 13, 29, 13), Gold, 1.2f, 0.4f);
        return p.Sprite("Boss", 100);
    }

    /// <summary>
    /// Call this before painting the body, which then overlaps the tops of the feet. The feet sit
    /// at 32 - spread and 32 + spread, at 23 and 41 by default; wide bodies pass a larger spread.
    /// </summary>
    private static void Feet(Pen p, Color c, float y = 57, float spread = 9)
    {
        p.Body(p.Ellipse(32 - spread, y, 6, 3.5f), Dark(c, 0.15f), 1.6f, 0);
        p.Body(p.Ellipse(32 + spread, y, 6, 3.5f), Dark(c, 0.15f), 1.6f, 0);
    }

    /// <summary>
    /// Call this after the body. The face is centred on x = 32 and everything in it scales with the
    /// eye radius r: with y 34, gap 7 and r 5, the eyes are at x 25 and 39 and the mouth at y 43.5.
    /// </summary>
    private static void Face(Pen p, float y, float gap, float r, Color iris, bool angry = false, float mouth = 1)
    {
        p.Eye(32 - gap, y, r, iris);
        p.Eye(32 + gap, y, r, iris);
        // Each brow starts 1.5r above the eye on the outer side and drops to 0.9r on the inner
        // side, which makes the frown.
        if (angry)
            p.Fill(p.Line(32 - gap - r, y - r * 1.5f, 32 - gap + r, y - r * 0.9f, 1.6f).Union(p.Line(32 + gap + r, y - r * 1.5f, 32 + gap - r, y - r * 0.9f, 1.6f)), Ink);
        // mouth scales the ellipse; 0 leaves the mouth out.
        if (mouth > 0) p.Fill(p.Ellipse(32, y + r * 1.9f, 2.2f * mouth, 1.3f * mouth), Dark(Red, 0.3f));
    }

    /// <summary>
    /// Paints one creature onto the given pen. The usual order is streaks and shadow, feet, horns
    /// or ears, body, markings and face; parts meant to lie on top, such as a crown or a shield,
    /// come after the body.
    /// </summary>
    private static void Draw(Pen p, int id)
    {
        switch (id)
        {
            case 0: // common jumper: a round blob on springy feet
                p.Shadow(p.Ellipse(32, 59, 16, 3));
                Feet(p, Rgb(0x5CC46A));
                p.Body(p.Blob(32, 14, 48, 24, 52, 42, 32, 54, 12, 42, 16, 24), Rgb(0x5CC46A));
                Face(p, 34, 7, 5, Rgb(0x2A5A3A));
                break;
            case 1: // big, slow: a heavy plum blob with a pale belly and stubby horns
                p.Shadow(p.Ellipse(32, 60, 24, 3.5f));
                Feet(p, Rgb(0xB0508A), 58, 13);
                p.Body(p.Poly(16, 20, 12, 8, 22, 15).Union(p.Poly(48, 20, 52, 8, 42, 15)), Rgb(0xF4E6C8), 1.4f, 0.3f);
                p.Body(p.Blob(32, 11, 54, 22, 60, 42, 32, 56, 4, 42, 10, 22), Rgb(0xB0508A));
                p.Fill(p.Ellipse(32, 44, 15, 9), Rgb(0xF3C6DA));
                Face(p, 29, 9, 5, Rgb(0x5A1A4A), false, 0);
                break;
            case 2: // fast: small teal blob with swept ears and speed streaks
                // The streaks trail on the left, and the body is centred at x 34 rather than 32,
                // so its left edge at 19 stays clear of them.
                p.Fill(p.Line(4, 34, 14, 34, 2.4f).Union(p.Line(6, 42, 15, 42, 2.4f)), A(Rgb(0x3FB8AF), 0.55f));
                p.Shadow(p.Ellipse(34, 58, 12, 2.5f));
                Feet(p, Rgb(0x3FB8AF), 56, 6);
                p.Body(p.Poly(26, 26, 14, 8, 30, 20).Union(p.Poly(40, 24, 50, 6, 44, 22)), Rgb(0x3FB8AF), 1.6f, 0);
                p.Body(p.Ellipse(34, 40, 15, 13), Rgb(0x3FB8AF));
                Face(p, 39, 5.5f, 4, Rgb(0x1A4A5A));
                break;
            case 3: // armoured weaver: spiked orange sphere with side fins
                p.Body(p.Poly(10, 30, 2, 22, 4, 40).Union(p.Poly(54, 30, 62, 22, 60, 40)), Rgb(0xE07A3A), 1.6f, 0);
                // A ratio of 0.78 between inner and outer radius keeps the ten spikes short, so
                // the star still reads as a ball.
                p.Body(p.Star(32, 33, 24, 10, 0.78f), Rgb(0xF2994A), 2f, 0.4f);
                Face(p, 32, 6.5f, 4.5f, Rgb(0x6A2A10), true);
                break;
            case 4: // leader: big red blob with a golden crown
                p.Shadow(p.Ellipse(32, 60, 24, 3.5f));
                Feet(p, Rgb(0xE2574C), 58, 12);
                p.Body(p.Blob(32, 16, 54, 26, 58, 44, 32, 56, 6, 44, 10, 26), Rgb(0xE2574C));
                // Painted after the body, because the crown's lower edge at y 18 reaches over the
                // top of the head at y 16.
                p.Body(p.Poly(20, 18, 18, 4, 26, 11, 32, 2, 38, 11, 46, 4, 44, 18), Gold, 1.6f, 0.4f);
                p.Fill(p.Circle(32, 12, 2.2f), Rgb(0x3D8BFF));
                Face(p, 35, 9, 5, Rgb(0x5A1010), true);
                break;
            case 5: // swift sub-leader: big blue blob with swept-back horns and a bolt mark
                p.Shadow(p.Ellipse(32, 60, 22, 3.5f));
                Feet(p, Rgb(0x4C7FE2), 58, 11);
                p.Body(p.Poly(18, 22, 2, 10, 16, 14).Union(p.Poly(46, 22, 62, 10, 48, 14)), Rgb(0xF4E6C8), 1.4f, 0.3f);
                p.Body(p.Blob(32, 14, 52, 26, 56, 44, 32, 56, 8, 44, 12, 26), Rgb(0x4C7FE2));
                // The mouth lands at y 42.5 (33 + 5 × 1.9), on the upper edge of the bolt, so Face
                // has to come after this fill.
                p.Fill(p.Poly(34, 42, 28, 49, 32, 49, 29, 55, 37, 47, 33, 47, 36, 42), Rgb(0xFFE27A));
                Face(p, 33, 8.5f, 5, Rgb(0x10204A), true);
                break;
            case 6: // common sub-species: a pear-shaped olive blob with a leaf sprout
                p.Shadow(p.Ellipse(32, 59, 15, 3));
                Feet(p, Rgb(0x6A9A3A), 57, 8);
                // Stem and leaves come first, and the body then closes over the foot of the stem
                // at y 16.
                p.Body(p.Line(32, 16, 32, 8, 2.2f), Rgb(0x4A7A2A), 1f, 0);
                p.Body(p.Ellipse(38, 7, 6, 3.5f), Rgb(0x8AD05A), 1.2f, 0.3f);
                p.Body(p.Ellipse(26, 9, 5, 3), Rgb(0x8AD05A), 1.2f, 0.3f);
                p.Body(p.Blob(32, 16, 42, 26, 50, 44, 32, 54, 14, 44, 22, 26), Rgb(0x6A9A3A));
                Face(p, 38, 6, 4.5f, Rgb(0x2A3A10), true);
                break;
            case 7: // a tower of three stacked creatures
                p.Shadow(p.Ellipse(32, 61, 16, 2.5f));
                Feet(p, Rgb(0xF2C94C), 59, 8);
                // Stacked from bottom to top so that each creature sits on the one below: the
                // ellipses overlap between y 41 and 43 and between 27 and 28, while their
                // half-widths shrink from 15 to 10.
                p.Body(p.Ellipse(32, 50, 15, 9), Rgb(0xF2C94C), 1.8f, 0.3f);
                p.Body(p.Ellipse(32, 35, 12.5f, 8), Rgb(0xF2994A), 1.8f, 0.3f);
                p.Body(p.Ellipse(32, 21, 10, 7), Rgb(0xE2574C), 1.8f, 0.35f);
                p.Body(p.Poly(28, 15, 32, 6, 36, 15), Rgb(0xE2574C), 1.2f, 0);
                // One pair of eyes per creature, at the centre height of its ellipse; the gap and
                // radius shrink along with the bodies.
                foreach (var (y, g, r) in new[] { (50f, 5f, 3f), (35f, 4.5f, 2.8f), (21f, 4f, 2.6f) })
                {
                    p.Eye(32 - g, y, r, Ink);
                    p.Eye(32 + g, y, r, Ink);
                }
                break;
            case 8: // dasher: a pointed dart-shaped creature nose down, with streaks
                // It dives towards the bottom of the picture, so the streaks are above it and the
                // tip of the body is the point with the largest y, 60.
                p.Fill(p.Line(24, 6, 24, 16, 2).Union(p.Line(40, 6, 40, 16, 2)).Union(p.Line(32, 2, 32, 12, 2)), A(Rgb(0xFF6A5A), 0.5f));
                p.Body(p.Poly(32, 60, 48, 30, 44, 16, 32, 22, 20, 16, 16, 30), Rgb(0xE8483A));
                p.Body(p.Poly(20, 20, 8, 12, 16, 28).Union(p.Poly(44, 20, 56, 12, 48, 28)), Rgb(0xB8302A), 1.4f, 0);
                Face(p, 32, 6, 4, Rgb(0x5A1010), true, 0);
                break;
            case 9: // flier: a violet winged eyeball
                // The wing roots lie 10 and 12 units from the middle, inside the body's radius of
                // 14, so the body painted next hides the joint.
                foreach (int s in new[] { -1, 1 })
                    p.Body(p.Poly(32 + s * 10, 28, 32 + s * 30, 12, 32 + s * 28, 24, 32 + s * 32, 30, 32 + s * 26, 34, 32 + s * 28, 42, 32 + s * 12, 38), Rgb(0x7A4AC8), 1.6f, 0.2f);
                p.Body(p.Circle(32, 32, 14), Rgb(0x9B6AE8));
                p.Eye(32, 31, 7.5f, Rgb(0xE85AB0), 0, 0.15f);
                // The body ends at y 46, so a faint ellipse at y 50 leaves a gap that makes the
                // creature hover.
                p.Fill(p.Ellipse(32, 50, 4, 2), A(Ink, 0.2f));
                break;
            case 10: // rare, metal, drops power: a small rounded steel cube with a red gem
                p.Fill(p.Line(12, 44, 4, 44, 2).Union(p.Line(12, 50, 6, 50, 2)), A(Steel, 0.6f));
                p.Shadow(p.Ellipse(32, 56, 12, 2.5f));
                p.Body(p.Rect(32, 40, 26, 24, 7), Rgb(0xC8D2DE), 2f, 0.7f, 0.3f);
                // Centred at y 27 with radius 5, the gem straddles the cube's top edge at y 28, so
                // it must follow the cube.
                p.Body(p.Ngon(32, 27, 5, 4, 0), Rgb(0xFF4A5A), 1.3f, 0.6f);
                Face(p, 42, 5.5f, 3.4f, Ink, false, 0.7f);
                break;
            case 11: // rare, metal, drops points: a small golden sphere with a blue star and a ring
                p.Shadow(p.Ellipse(32, 56, 12, 2.5f));
                // Ring takes its thickness in pixels, hence the factor K, which keeps the line in
                // proportion at either picture size. The sphere is painted next and hides the
                // middle of the ring, leaving only the parts beyond its radius of 13.
                p.Fill(p.Ellipse(32, 42, 20, 5).Ring(1.2f * p.K), Rgb(0xBFEAFF));
                p.Body(p.Circle(32, 40, 13), Rgb(0xE8C050), 2f, 0.7f, 0.3f);
                p.Body(p.Star(32, 26, 6, 5, 0.45f), Rgb(0x3D8BFF), 1.2f, 0.5f);
                Face(p, 41, 5, 3.2f, Ink, false, 0.7f);
                break;
            case 12: // hard body: a beetle with a plated shell
                // The legs go under the shell, which covers their inner ends.
                p.Fill(p.Line(20, 40, 10, 52, 2.4f).Union(p.Line(44, 40, 54, 52, 2.4f)).Union(p.Line(20, 30, 8, 30, 2.4f)).Union(p.Line(44, 30, 56, 30, 2.4f)), Dark(Brown, 0.4f));
                p.Body(p.Ellipse(32, 35, 17, 21), Rgb(0x8A7A6A), 2f, 0.4f);
                p.Fill(p.Line(32, 16, 32, 55, 1.6f), Dark(Brown, 0.5f));
                p.Fill(p.Ellipse(32, 35, 12, 16).Ring(0.6f * p.K), A(White, 0.25f));
                // The head overlaps the lower end of the shell, so the beetle faces down the
                // picture.
                p.Body(p.Ellipse(32, 56, 9, 6), Rgb(0x5A4A40), 1.6f, 0.2f);
                p.Eye(28, 57, 2.4f, Rgb(0xFFB03A), 0, 0.3f);
                p.Eye(36, 57, 2.4f, Rgb(0xFFB03A), 0, 0.3f);
                break;
            case 13: // fire-touched variant of the fast kind: small, with a flame crest
                p.Fill(p.Line(4, 36, 14, 36, 2.4f).Union(p.Line(6, 44, 15, 44, 2.4f)), A(Rgb(0xFF8A3A), 0.55f));
                p.Shadow(p.Ellipse(34, 58, 12, 2.5f));
                Feet(p, Rgb(0x2FA89F), 56, 6);
                // The flame reaches down to y 30 and the body starts at y 28, so painting the body
                // afterwards roots the crest behind the head.
                p.Body(p.Blob(34, 10, 42, 20, 40, 30, 28, 30, 26, 22, 30, 18), Rgb(0xFF7A2A), 1.6f, 0);
                p.Fill(p.Blob(34, 17, 38, 23, 37, 28, 31, 28, 30, 24), Rgb(0xFFE27A));
                p.Body(p.Ellipse(34, 41, 15, 13), Rgb(0x2FA89F));
                Face(p, 40, 5.5f, 4, Rgb(0x6A2A10), true);
                break;
            case 14: // shield carrier: a squat blob in a spiked cap behind a big round shield
                p.Shadow(p.Ellipse(30, 59, 19, 3));
                Feet(p, Rgb(0x7A9A8A), 57, 11);
                // Centred at x 28 to make room for the shield, which covers x 33 to 61. Face is
                // fixed to x = 32, so this case places its eyes directly.
                p.Body(p.Ellipse(28, 42, 20, 14), Rgb(0x7A9A8A));
                p.Body(p.Blob(12, 34, 16, 24, 28, 20, 40, 24, 44, 34, 28, 31), Rgb(0x9AA8B8), 1.8f, 0.5f);
                p.Body(p.Poly(25, 22, 28, 10, 31, 22), Rgb(0x9AA8B8), 1.4f, 0);
                p.Eye(21, 40, 4, Rgb(0x1A3A2A));
                p.Eye(31, 40, 4, Rgb(0x1A3A2A));
                // Painted after the eyes, because the shield overlaps the body and the outer edge
                // of the right eye.
                p.Body(p.Circle(47, 44, 14), Rgb(0xB8C4D0), 2f, 0.5f);
                p.Fill(p.Circle(47, 44, 8).Ring(0.9f * p.K), Dark(Steel, 0.4f));
                p.Body(p.Circle(47, 44, 3), Gold, 1f, 0.4f);
                break;
            case 15: // shield leader: big, helmeted, with a tall tower shield
                p.Shadow(p.Ellipse(32, 60, 24, 3.5f));
                Feet(p, Rgb(0x5A7A6A), 58, 12);
                p.Body(p.Blob(30, 16, 50, 26, 54, 44, 30, 56, 6, 44, 10, 26), Rgb(0x5A7A6A));
                p.Body(p.Blob(12, 24, 16, 10, 30, 5, 46, 10, 50, 24, 30, 20), Rgb(0x9AA8B8), 1.8f, 0.5f);
                p.Fill(p.Line(30, 6, 30, 2, 2).Union(p.Circle(30, 2, 2)), Red);
                Face(p, 32, 8, 4.5f, Rgb(0x1A3A2A), true);
                // The shield follows the face so that it stands in front of the body; its left
                // edge at x 44 just touches the right eye.
                p.Body(p.Blob(44, 26, 60, 26, 60, 48, 52, 58, 44, 48), Rgb(0xC8D2DE), 2f, 0.5f);
                p.Fill(p.Line(52, 30, 52, 52, 2).Union(p.Line(46, 38, 58, 38, 2)), Gold);
                break;
            case 16: // dodger: a translucent wisp with a bright heart (only the centre can be hit)
                p.Glow(32, 32, 28, Rgb(0xC8B8FF), 0.35f);
                // Unlike Paint.Linear, p.Linear takes grid units, so the fade from y 8 to 58 spans
                // the whole wisp at any pixel size.
                p.Fill(p.Blob(32, 8, 46, 20, 48, 40, 42, 54, 36, 48, 32, 58, 28, 48, 22, 54, 16, 40, 18, 20), p.Linear(0, 8, Rgb(0xF0ECFF, 0.85f), 0, 58, Rgb(0xB8A8F0, 0.45f)), Rgb(0x7A6AC0, 0.8f), 1.4f);
                p.Glow(32, 34, 9, White, 0.9f);
                p.Fill(p.Circle(32, 34, 3.5f), Rgb(0xFFE8FF));
                p.Fill(p.Ellipse(26, 24, 2.2f, 3.2f).Union(p.Ellipse(38, 24, 2.2f, 3.2f)), Rgb(0x3A2A6A));
                break;
            case 17: // tough: a dark horned blob in armour plates with red eyes
                p.Shadow(p.Ellipse(32, 59, 18, 3));
                Feet(p, Rgb(0x3A3A4A), 57, 10);
                p.Body(p.Poly(18, 22, 6, 4, 24, 14).Union(p.Poly(46, 22, 58, 4, 40, 14)), Rgb(0xE8DCC0), 1.5f, 0.3f);
                p.Body(p.Blob(32, 12, 50, 22, 54, 42, 32, 55, 10, 42, 14, 22), Rgb(0x44445A));
                // The plate covers y 40 to 50, just where a mouth would begin, so Face is called
                // with mouth 0 below.
                p.Body(p.Rect(32, 45, 30, 10, 4), Rgb(0x8A8AA0), 1.6f, 0.5f);
                p.Fill(p.Circle(25, 45, 1.3f).Union(p.Circle(32, 45, 1.3f)).Union(p.Circle(39, 45, 1.3f)), Dark(Steel, 0.5f));
                Face(p, 31, 7, 4.5f, Rgb(0xFF2A3A), true, 0);
                break;
            // Only id 18 gets here through Enemy: ids 0 to 17 have their own case, and others
            // already fail on the lookup in Large.
            default: // 18, agile side-hopper: a yellow blob with long springy ears
                p.Shadow(p.Ellipse(32, 59, 13, 2.5f));
                Feet(p, Rgb(0xF2D050), 57, 8);
                p.Body(p.Ellipse(24, 16, 4.5f, 13).Union(p.Ellipse(40, 16, 4.5f, 13)), Rgb(0xF2D050), 1.8f, 0);
                p.Fill(p.Ellipse(24, 16, 2, 9).Union(p.Ellipse(40, 16, 2, 9)), Rgb(0xF6A0B0));
                p.Body(p.Ellipse(32, 42, 15, 13), Rgb(0xF2D050));
                Face(p, 40, 5.5f, 4, Rgb(0x5A3A10));
                break;
        }
    }
}
