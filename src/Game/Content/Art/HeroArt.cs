/*
 * Paints a hero's bust from back to front on a 64-unit Pen and returns it as a 128-pixel sprite.
 * Portrait reads the id's row in Looks, lays down the backdrop, back hair, outfit, neck, face,
 * eyes and bangs, then passes the accessory to DrawExtra before the frame is clipped and rimmed.
 * Depth comes from call order alone, so moving a call changes what covers what. Id 0 leaves early
 * through Empty, which draws a plain silhouette. B and F are the shared outlined and plain fills.
 */
using Wavekeeper.Platform;
using static Wavekeeper.Game.Content.Art.Pal;

namespace Wavekeeper.Game.Content.Art;

/// <summary>Hero busts on a 64-unit grid: backdrop, hair, face, outfit and one accessory each.</summary>
internal static class HeroArt
{
    /// <summary>
    /// Portrait uses this twice, once for the mass behind the head and once for the bangs. A new
    /// value without cases there gets no back hair and the default bangs.
    /// </summary>
    private enum Hair { Long, Bob, Spiky, Ponytail, Twin, Short, Curly }
    private enum Extra { Snowflake, Bow, Headphones, Tiara, Headband, Flower, Hairband, CatEars, Hat, Glasses, Scarf, Horns }

    /// <summary>
    /// The four ints are hex colours that Portrait turns into Color values through Rgb.
    /// </summary>
    private readonly record struct Look(int Back, int HairColor, int Eyes, int Outfit, Hair Hair, Extra Extra);

    /// <summary>
    /// The index is the hero id, so row order matters. Row 0 is a filler that keeps ids 1 to 12
    /// aligned; Portrait returns before reading it.
    /// </summary>
    private static readonly Look[] Looks =
    {
        default,
        new(0x7CC6F2, 0xD8F0FF, 0x3D8BFF, 0x4C7FE2, Hair.Long, Extra.Snowflake),
        new(0xF08A80, 0x2A2230, 0xD8323A, 0xF4F1EA, Hair.Bob, Extra.Bow),
        new(0xF6D365, 0xF7D35A, 0xE8A020, 0x3A4252, Hair.Spiky, Extra.Headphones),
        new(0x7A84E8, 0xD8DCE8, 0x8A4AE0, 0x2A2A5A, Hair.Ponytail, Extra.Tiara),
        new(0x6FD39A, 0x2A5A3A, 0x3CA060, 0xF4F1EA, Hair.Short, Extra.Headband),
        new(0xF6A8C8, 0xF27BB0, 0xD8407A, 0xFFFFFF, Hair.Twin, Extra.Flower),
        new(0x5CCFC4, 0xF2D06A, 0x3D7BDF, 0x5B6EE1, Hair.Curly, Extra.Hairband),
        new(0xF6AA62, 0x8A5A3A, 0xD88A20, 0x4CB782, Hair.Short, Extra.CatEars),
        new(0x3A4A8A, 0x8A5AD0, 0xF2C94C, 0x2A1A4A, Hair.Long, Extra.Hat),
        new(0xA8B4C4, 0xD8483A, 0x2FA89F, 0x3A4252, Hair.Bob, Extra.Glasses),
        new(0x6A4A9A, 0x2A3050, 0xE8404A, 0x2A2A3A, Hair.Ponytail, Extra.Scarf),
        new(0xF4E2A8, 0xF8F4EC, 0x3FC8E0, 0xC8A050, Hair.Long, Extra.Horns),
    };

    /// <summary>
    /// Accepts 0 to 12. Any other id fails on the Looks index with an IndexOutOfRangeException.
    /// </summary>
    public static Sprite Portrait(int id)
    {
        // 128 pixels over 64 units makes K 2, so a 9-unit corner radius becomes 18 pixels.
        var p = new Pen(128, 128, 64);
        if (id == 0) { Empty(p); return p.Sprite("Hero0", 100); }
        var l = Looks[id];
        Color back = Rgb(l.Back), hair = Rgb(l.HairColor), eyes = Rgb(l.Eyes), outfit = Rgb(l.Outfit);
        var frame = p.Rect(32, 32, 64, 64, 9);
        p.Fill(frame, p.Radial(32, 24, 46, Light(back, 0.35f), Dark(back, 0.25f)));
        // Five overlapping discs along the bottom edge: x runs 8, 20, 32, 44, 56, y alternates 58
        // and 52, and the radii go 6, 8, 10, 6, 8. The middle one reaches y 68, past the 64-unit
        // frame.
        for (int i = 0; i < 5; i++) p.Fill(p.Circle(8 + i * 12, 58 - (i % 2) * 6, 6 + (i % 3) * 2), A(White, 0.12f));

        // Back hair.
        switch (l.Hair)
        {
            // Spiky and Short have no case in this switch, so their hair is made up of the bangs
            // alone.
            case Hair.Long: B(p, p.Blob(14, 24, 22, 10, 42, 10, 50, 24, 52, 58, 12, 58), hair, 0); break;
            case Hair.Curly: B(p, p.Blob(12, 26, 20, 9, 44, 9, 52, 26, 54, 44, 48, 56, 40, 50, 24, 50, 16, 56, 10, 44), hair, 0); break;
            case Hair.Twin:
                B(p, p.Ellipse(11, 40, 6, 14), hair, 0.3f);
                B(p, p.Ellipse(53, 40, 6, 14), hair, 0.3f);
                break;
            case Hair.Ponytail: B(p, p.Blob(44, 14, 56, 20, 58, 40, 52, 50, 48, 32), hair, 0.3f); break;
            case Hair.Bob: B(p, p.Blob(16, 26, 22, 12, 42, 12, 48, 26, 48, 44, 16, 44), hair, 0); break;
        }
        // Shoulders and outfit, neck, face.
        B(p, p.Blob(10, 64, 14, 52, 24, 47, 40, 47, 50, 52, 54, 64), outfit, 0.2f);
        // The collar goes over the outfit, and the neck then covers the middle of its top edge.
        B(p, p.Poly(26, 48, 32, 56, 38, 48), Light(outfit, 0.5f), 0);
        // The neck is the face colour darkened a little, so the chin drawn over it stays distinct.
        B(p, p.Rect(32, 46, 8, 8, 3), Dark(Rgb(0xF8DCC2), 0.08f), 0);
        B(p, p.Blob(20, 30, 21, 22, 32, 17, 43, 22, 44, 30, 41, 40, 32, 46, 23, 40), Rgb(0xF8DCC2), 0.25f);
        // Eyes, blush, mouth.
        foreach (int s in new[] { -1, 1 })
        {
            // Eye centres fall at x 26 for s = -1 and 38 for s = 1. The Glasses lenses in
            // DrawExtra use the same two centres, so move them together.
            float x = 32 + s * 6;
            F(p, p.Ellipse(x, 33, 3.2f, 4), White, 0);
            F(p, p.Ellipse(x, 33.6f, 2.5f, 3.4f), p.Linear(0, 30, Dark(eyes, 0.3f), 0, 37, Light(eyes, 0.25f)), 0);
            F(p, p.Circle(x, 33.8f, 1.2f), Ink, 0);
            // The glint is shifted left in both eyes instead of being mirrored by s, as if one
            // light lit them both.
            F(p, p.Circle(x - 0.9f, 32.2f, 0.9f), White, 0);
            F(p, p.Line(x - 3.4f, 29.4f, x + 3.2f, 29.0f + s * -0.2f, 1.1f), Dark(hair, 0.5f), 0);
            // Here s does mirror the offset, putting the blush on the outer side of each eye, at x
            // 23.5 and 40.5.
            F(p, p.Ellipse(x + s * 2.5f, 38.5f, 2.6f, 1.4f), A(Rgb(0xF27B8B), 0.45f), 0);
        }
        // The scarf's top edge passes through (32, 42), right at the mouth's height, so the mouth
        // is left out for that accessory.
        if (l.Extra != Extra.Scarf) F(p, p.Ellipse(32, 41, 1.8f, 0.9f).Union(p.Line(30.4f, 40.6f, 33.6f, 40.6f, 0.8f)), Rgb(0xC0505A), 0);
        // Front hair (bangs).
        var bangs = l.Hair switch
        {
            Hair.Spiky => p.Poly(17, 32, 16, 20, 12, 14, 22, 14, 24, 6, 32, 11, 40, 4, 42, 13, 52, 12, 47, 21, 47, 32, 43, 24, 38, 28, 34, 22, 28, 28, 23, 22, 20, 28),
            Hair.Short => p.Blob(17, 32, 17, 18, 32, 11, 47, 18, 47, 32, 43, 24, 32, 26, 24, 23),
            Hair.Curly => p.Blob(16, 32, 15, 18, 32, 9, 49, 18, 48, 32, 44, 23, 36, 27, 30, 23, 22, 27),
            _ => p.Blob(18, 36, 16, 20, 32, 11, 48, 20, 46, 36, 42, 26, 36, 28, 32, 24, 26, 28, 22, 26),
        };
        B(p, bangs, hair, 0.35f);
        DrawExtra(p, l.Extra, hair);
        // Clipping waits until the layers are painted, because several run past the rounded frame,
        // such as the backdrop discs and the hat tip at y -2.
        p.C.Clip(frame);
        // Ring belongs to Shape and works in pixels, hence the factor K: 0.6 units are 1.2 pixels.
        // Intersecting with the frame keeps the rim from spilling outside it.
        p.Fill(frame.Ring(0.6f * p.K).Intersect(frame), Dark(back, 0.5f));
        return p.Sprite($"Hero{id}", 100);
    }

    /// <summary>
    /// Uses the same frame as Portrait but needs no clip, since the bust stays inside it: its
    /// curved lower edge bulges to about y 59.5 of 64.
    /// </summary>
    private static void Empty(Pen p)
    {
        var frame = p.Rect(32, 32, 64, 64, 9);
        p.Fill(frame, Rgb(0x1E2A3A, 0.75f));
        var bust = p.Circle(32, 27, 10).Union(p.Blob(14, 58, 18, 46, 32, 41, 46, 46, 50, 58));
        p.Fill(bust, Rgb(0x3A4A60));
        p.Fill(frame.Ring(0.6f * p.K).Intersect(frame), Rgb(0x4A5A70));
    }

    /// <summary>
    /// Runs after the bangs, so accessories lie over the hair. The hair colour is passed in for the
    /// cat ears, which must match it; the other cases bring their own colours.
    /// </summary>
    private static void DrawExtra(Pen p, Extra e, Color hair)
    {
        switch (e)
        {
            case Extra.Snowflake:
                // Three strokes through (44, 16), turned 60 degrees apart, give six arms of 5
                // units.
                for (int k = 0; k < 3; k++)
                {
                    float a = k * MathF.PI / 3;
                    p.Fill(p.Line(44 - MathF.Cos(a) * 5, 16 - MathF.Sin(a) * 5, 44 + MathF.Cos(a) * 5, 16 + MathF.Sin(a) * 5, 1.8f), White);
                }
                p.Fill(p.Circle(44, 16, 1.6f), Rgb(0x7CC6F2));
                break;
            case Extra.Bow:
                B(p, p.Poly(32, 12, 18, 4, 20, 18).Union(p.Poly(32, 12, 46, 4, 44, 18)), Rgb(0xE2404A), 0.35f);
                B(p, p.Circle(32, 12, 3), Rgb(0xC0303A), 0.3f);
                break;
            case Extra.Headphones:
                // The rectangle spans y 4 to 28, so it keeps the upper half of the ring as the
                // headband. The cups sit at x 14 and 50, which is 32 plus or minus the radius 18,
                // where the arch ends.
                p.Fill(p.Circle(32, 28, 18).Ring(1.4f * p.K).Intersect(p.Rect(32, 16, 40, 24, 0)), Rgb(0x3A4252));
                B(p, p.Rect(14, 32, 6, 11, 3), Rgb(0x4CB782), 0.4f);
                B(p, p.Rect(50, 32, 6, 11, 3), Rgb(0x4CB782), 0.4f);
                break;
            case Extra.Tiara:
                B(p, p.Poly(22, 17, 25, 10, 28, 14, 32, 7, 36, 14, 39, 10, 42, 17), Gold, 0.5f);
                p.Fill(p.Circle(32, 13, 1.6f), Rgb(0x9B51E0));
                break;
            case Extra.Headband:
                p.Fill(p.Blob(17, 22, 32, 16, 47, 22, 47, 25, 32, 19, 17, 25), Rgb(0xE2574C));
                B(p, p.Poly(47, 23, 56, 20, 54, 27), Rgb(0xE2574C), 0);
                break;
            case Extra.Flower:
                // Five petals, 72 degrees apart and 3 units from (46, 17); the yellow centre is
                // drawn last to cover where they meet.
                for (int k = 0; k < 5; k++)
                {
                    float a = k * MathF.Tau / 5;
                    B(p, p.Circle(46 + MathF.Cos(a) * 3, 17 + MathF.Sin(a) * 3, 2.6f), Rgb(0xFFF0F6), 0);
                }
                p.Fill(p.Circle(46, 17, 2), Yellow);
                break;
            case Extra.Hairband:
                // The rectangle ends at y 21, leaving a shorter arc than the headphones have.
                p.Fill(p.Circle(32, 30, 17).Ring(1.3f * p.K).Intersect(p.Rect(32, 15, 40, 12, 0)), Rgb(0x5B6EE1));
                B(p, p.Poly(44, 16, 52, 11, 52, 19).Union(p.Poly(44, 16, 50, 22, 44, 22)), Rgb(0x5B6EE1), 0.3f);
                break;
            case Extra.CatEars:
                B(p, p.Poly(16, 20, 16, 6, 26, 14).Union(p.Poly(48, 20, 48, 6, 38, 14)), hair, 0.2f);
                p.Fill(p.Poly(18, 17, 18, 10, 23, 14).Union(p.Poly(46, 17, 46, 10, 41, 14)), Rgb(0xF6A0B0));
                break;
            case Extra.Hat:
                B(p, p.Ellipse(32, 17, 24, 4.5f), Rgb(0x2A1A4A), 0.2f);
                B(p, p.Poly(20, 16, 44, 16, 40, 2, 48, -2, 34, 0), Rgb(0x3A2A6A), 0.25f);
                p.Fill(p.Rect(32, 14.5f, 23, 3, 1), Gold);
                p.Fill(p.Star(38, 8, 2.6f, 4, 0.4f), Rgb(0xFFF1B8));
                break;
            case Extra.Glasses:
                p.Fill(p.Circle(26, 33, 4.6f).Ring(0.6f * p.K).Union(p.Circle(38, 33, 4.6f).Ring(0.6f * p.K)).Union(p.Line(30.5f, 32.5f, 33.5f, 32.5f, 1)), Rgb(0x2A2A3A));
                p.Fill(p.Circle(26, 33, 4.2f).Union(p.Circle(38, 33, 4.2f)), A(White, 0.18f));
                break;
            case Extra.Scarf:
                B(p, p.Blob(19, 38, 32, 42, 45, 38, 45, 47, 32, 50, 19, 47), Rgb(0xC0303A), 0.2f);
                B(p, p.Poly(42, 46, 52, 58, 46, 60, 39, 48), Rgb(0xA02830), 0);
                break;
            case Extra.Horns:
                // The second horn is this one reflected about x 32, so 22 pairs with 42 and 14
                // with 50. Edit both to keep them symmetrical.
                B(p, p.Blob(22, 16, 17, 8, 14, 1, 20, 5, 26, 13), Rgb(0x8A6A4A), 0.3f);
                B(p, p.Blob(42, 16, 47, 8, 50, 1, 44, 5, 38, 13), Rgb(0x8A6A4A), 0.3f);
                break;
        }
    }

    /// <summary>
    /// Gives a 1.1-unit outline, finer than the Pen.Body default of 2.2, and leaves the shading to
    /// the default in Style.Body.
    /// </summary>
    private static void B(Pen p, Shape s, Color fill, float highlight) => Style.Body(p.C, s, fill, 1.1f * p.K, highlight);
    private static void F(Pen p, Shape s, Paint paint, float _) => p.C.Fill(s, paint);
}
