/*
 * Composes a 540 × 960 battle picture on the CPU. Battle pastes the sprites from back to front
 * through Put, so a later call covers an earlier one, and Put asks Sample for a filtered colour at
 * each target pixel. The random generator has a constant seed, so the bullets land alike on each
 * run as long as the order of its draws is kept.
 */
using Wavekeeper.Game;
using Wavekeeper.Platform;

namespace Wavekeeper.Bench;

/// <summary>A still of a battle made from the sprites at their world sizes, to judge them in context.</summary>
internal static class Mock
{
    private const float Ppu = 60; // screen pixels per world unit (540 × 960 shows 9 × 16)

    public static RgbaImage Battle(GameArt art, int background)
    {
        var img = new RgbaImage(540, 960);
        Put(img, art.Backgrounds[background], 0, 0);
        Put(img, art.BaseTower, 0, -6.2f);
        var rnd = new Random(3);
        for (int i = 0; i < 19; i++)
        {
            // Six to a row, left to right and then down: i = 7 is column 1, row 1, at (-2.15,
            // 3.6).
            float x = -3.6f + (i % 6) * 1.45f, y = 5.5f - (i / 6) * 1.9f;
            Put(img, art.Enemies[i], x, y);
            // Dividing by the sprite's width makes the back 0.6 and the fill 0.5 world units wide;
            // the shift of 0.05 lines up their left edges at x - 0.3.
            Put(img, art.HpBarBack, x, y + 0.55f, 0.6f / art.HpBarBack.size.X);
            Put(img, art.HpBarFill, x - 0.05f, y + 0.55f, 0.5f / art.HpBarFill.size.X);
        }
        Put(img, art.Boss, 2.8f, -2.9f);
        for (int k = 0; k < 5; k++)
            Put(img, art.StatusIcons[k % 4], -3.6f + k * 1.45f, 6.1f);
        var tables = new[] { art.RoundBullets, art.TriangleBullets, art.BulletBullets, art.OvalBullets, art.Kunai, art.LaserBullets };
        for (int i = 0; i < 40; i++)
        {
            var t = tables[i % tables.Length];
            Put(img, t[rnd.Next(t.Length)], (float)(rnd.NextDouble() * 7 - 3.5), (float)(rnd.NextDouble() * 6 - 5));
        }
        Put(img, art.WideLaser[0], -1.5f, -1.5f);
        Put(img, art.BossBullet, 2.2f, -4.2f);
        for (int i = 0; i < 6; i++) Put(img, art.DropItems[i % 2], -2 + i * 0.5f, -4.6f);
        Put(img, art.Doll, -4f, -5.3f);
        Put(img, art.Doll, 4f, -5.3f);
        Put(img, art.BarrierEffect, 0, -6.2f, 1.6f / art.BarrierEffect.size.X);
        Put(img, art.CollectionPoint, 3.9f, 7.4f);
        Put(img, art.Teleport, -3.4f, -3.4f);
        return img;
    }

    /// <summary>Draws a sprite centred at world (x, y), bilinear, over the image.</summary>
    private static void Put(RgbaImage dst, Sprite s, float x, float y, float scale = 1)
    {
        var t = s.texture;
        float w = s.size.X * Ppu * scale, h = s.size.Y * Ppu * scale;
        // World (0, 0) falls on the middle of the image, and y is flipped because rows grow
        // downwards: y = -6.2 gives row 852.
        float cx = 270 + x * Ppu, cy = 480 - y * Ppu;
        int x0 = (int)(cx - w / 2), y0 = (int)(cy - h / 2);
        for (int py = 0; py < (int)MathF.Ceiling(h); py++)
            for (int px = 0; px < (int)MathF.Ceiling(w); px++)
            {
                float u = (px + 0.5f) / w * t.Width - 0.5f, v = (py + 0.5f) / h * t.Height - 0.5f;
                dst.BlendPixel(x0 + px, y0 + py, Sample(t, u, v));
            }
    }

    private static Color Sample(RgbaImage t, float u, float v)
    {
        // Floor, not a cast, because u can be negative at the edge: -0.25 must give texel -1 and
        // fraction 0.75, and C then clamps -1 to the border texel.
        int iu = (int)MathF.Floor(u), iv = (int)MathF.Floor(v);
        float fu = u - iu, fv = v - iv;
        Color C(int a, int b) => t.GetPixel(Math.Clamp(a, 0, t.Width - 1), Math.Clamp(b, 0, t.Height - 1));
        var top = Color.Lerp(C(iu, iv), C(iu + 1, iv), fu);
        var bottom = Color.Lerp(C(iu, iv + 1), C(iu + 1, iv + 1), fu);
        return Color.Lerp(top, bottom, fv);
    }
}
