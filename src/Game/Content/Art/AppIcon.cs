using Wavekeeper.Platform;
using static Wavekeeper.Game.Content.Art.Pal;

namespace Wavekeeper.Game;

/// <summary>
/// The application's icon: a lighthouse keeping watch over a breaking wave under a night sky with one star.
/// Drawn on a 48-unit grid at any size; the host sets it as the window icon and tools/icon writes the icon files.
/// </summary>
public static class AppIcon
{
    public static RgbaImage Draw(int size)
    {
        if (size < 8) throw new ArgumentOutOfRangeException(nameof(size), size, "An icon needs at least 8 pixels.");
        var p = new Content.Art.Pen(size, size, 48);
        var badge = p.Rect(24, 24, 45, 45, 10);
        p.Fill(badge, p.Linear(0, 2, Rgb(0x1B2550), 0, 46, Rgb(0x2E5C8A)), Rgb(0x0F1530), 1.4f);

        // The lamp's light and a star, behind everything else.
        p.Fill(p.Poly(18, 11, 46, 2, 46, 20).Intersect(badge), p.Linear(18, 11, A(Rgb(0xFFF0A8), 0.55f), 46, 11, A(Rgb(0xFFF0A8), 0)));
        p.Glow(18, 11, 11, Rgb(0xFFE58A), 0.55f);
        p.Fill(p.Star(7.5f, 17, 3f, 4, 0.38f, 0), A(White, 0.85f));
        p.Fill(p.Star(31, 24, 2f, 4, 0.38f, 0), A(White, 0.6f));

        // The lighthouse: a tapering tower in two red bands, the lantern and its cap.
        var tower = p.Poly(12.5f, 36, 14.8f, 14, 21.2f, 14, 23.5f, 36);
        p.Fill(tower, Cream, Dark(Cream, 0.6f), 1f);
        p.Fill(tower.Intersect(p.Rect(18, 19.5f, 20, 4, 0)).Union(tower.Intersect(p.Rect(18, 27.5f, 20, 4, 0))), Red);
        p.Fill(p.Rect(18, 11.2f, 6.4f, 5, 1), Rgb(0xFFE27A), Dark(Gold, 0.5f), 0.9f);
        p.Fill(p.Poly(13.8f, 9.2f, 22.2f, 9.2f, 18, 4.6f), Red, Dark(Red, 0.5f), 0.9f);

        // The wave: rises from the left, curls over at the right, white along its crest.
        var wave = p.Blob(-4, 52, -4, 33, 8, 30, 17, 33, 25, 35, 32, 31, 36, 24, 42, 20, 47, 22, 52, 27, 52, 52).Intersect(badge);
        p.Fill(wave, p.Linear(0, 22, Rgb(0x5FC8E8), 0, 46, Rgb(0x1F6FB0)));
        p.Fill(wave.Minus(wave.Move(0, 2.2f * p.K)), A(White, 0.9f));
        p.Fill(p.Blob(10, 40, 20, 38.5f, 30, 40, 20, 41.5f).Intersect(badge), A(White, 0.35f));
        return p.C.ToImage();
    }
}
