/*
 * Draws the gate-runner's flyer, gate half and sky tile in code with Pen. Each picture sits behind
 * a Lazy, so its maker runs when its property is first read and later reads share the same sprite.
 * The makers paint from back to front, so the order of the drawing calls decides what covers what.
 */
using Wavekeeper.Game.Content.Art;
using Wavekeeper.Platform;
using static Wavekeeper.Game.Content.Art.Pal;

namespace Wavekeeper.Game;

/// <summary>Pictures only the side modes use: the gate-runner's flyer and its scrolling sky.</summary>
internal static class RunnerArt
{
    private static readonly Lazy<Sprite[]> idle = new(() => new[] { Flyer(0), Flyer(1) });
    private static readonly Lazy<Sprite> move = new(() => Flyer(2));
    private static readonly Lazy<Sprite> sky = new(MakeSky);
    private static readonly Lazy<Sprite> gate = new(MakeGate);

    /// <summary>Two idle frames (the engine flame pulses).</summary>
    public static Sprite[] FlyerIdle => idle.Value;
    /// <summary>Banked to the right; mirrored for the left.</summary>
    public static Sprite FlyerMove => move.Value;
    /// <summary>One tile of the sky, 9 × 12.8 world units, seamless top to bottom.</summary>
    public static Sprite SkyTile => sky.Value;

    /// <summary>One half of a gate, 3.1 × 1 world units, white so that it takes the half's tint.</summary>
    public static Sprite GateHalf => gate.Value;

    private static Sprite MakeGate()
    {
        const int w = 310, h = 100;
        var p = new Pen(w, h, w);
        p.Fill(p.Rect(w / 2f, h / 2f, w - 6, h - 6, 22), Paint.Linear(0, 0, A(White, 0.85f), 0, h, A(White, 0.6f)), White, 4f);
        p.Fill(p.Rect(w / 2f, 16, w - 40, 8, 4), A(White, 0.5f));
        return p.Sprite("GateHalf");
    }

    private static Sprite Flyer(int frame)
    {
        // Shapes are laid out on a grid 48 wide with the middle at x = 24, but gradient ends are
        // multiplied by p.K; a new gradient here needs the same factor.
        var p = new Pen(96, 96, 48);
        bool banked = frame == 2;
        // Frames 0 and 1 differ only in the flame; frame 2 keeps the short flame and changes the
        // wings and the blue oval.
        float flame = frame == 1 ? 9 : 6.5f;
        p.Glow(24, 40, flame + 3, Orange, 0.7f);
        p.Fill(p.Ellipse(24, 38 + flame * 0.3f, 3.2f, flame * 0.6f), Paint.Linear(0, 34 * p.K, Yellow, 0, (40 + flame) * p.K, A(Red, 0)));
        var wingL = banked ? p.Poly(20, 20, 6, 33, 9, 36, 21, 30) : p.Poly(20, 20, 3, 33, 6, 37, 21, 30);
        var wingR = banked ? p.Poly(28, 20, 44, 31, 42, 35, 27, 30) : p.Poly(28, 20, 45, 33, 42, 37, 27, 30);
        p.Body(wingL.Union(wingR), Sky, 1.8f, 0.3f);
        p.Body(p.Blob(24, 5, 30, 17, 29, 34, 24, 38, 19, 34, 18, 17), Cream, 2f);
        p.Fill(p.Ellipse(banked ? 25.5f : 24, 17, 3.6f, 5), Paint.Linear(0, 12 * p.K, Light(Blue, 0.4f), 0, 22 * p.K, Indigo), Dark(Blue, 0.5f), 1f);
        p.Fill(p.Rect(24, 29, 6, 2.4f, 1), Red);
        return p.Sprite("Flyer" + frame);
    }

    private static Sprite MakeSky()
    {
        const int w = 270, h = 384;
        var p = new Pen(w, h, w);
        p.Fill(p.Rect(w / 2f, h / 2f, w, h, 0), Paint.Linear(0, 0, Rgb(0x141C3A), w * p.K, 0, Rgb(0x1C2850)));
        p.Fill(p.Rect(w / 2f, h / 2f, w * 0.72f, h, 0), A(Rgb(0x26346A), 0.35f));
        // The seed is fixed, so the sky comes out the same each time. It must not be zero, or the
        // generator would return only zeros.
        uint s = 977;
        float Next() { s ^= s << 13; s ^= s >> 17; s ^= s << 5; return (s & 0xFFFFFF) / (float)0x1000000; }
        for (int i = 0; i < 5; i++)
        {
            float x = 30 + Next() * (w - 60), y = Next() * h, r = 27 + Next() * 39;
            // Copies one tile height above and below carry a glow across the seam: at y = 370 with
            // radius 40 it reaches 410, and the copy at −14 fills the top down to 26.
            foreach (float dy in new[] { -h, 0f, h })
                p.Glow(x, y + dy, r, i % 2 == 0 ? Violet : Teal, 0.16f);
        }
        for (int i = 0; i < 70; i++)
        {
            float x = Next() * w, y = Next() * h, r = 0.6f + Next() * 1.6f;
            var c = A(White, 0.35f + Next() * 0.6f);
            foreach (float dy in new[] { -h, 0f, h })
                p.Fill(p.Circle(x, y + dy, r), c);
        }
        // 384 pixels at 30 per unit give the 12.8 units that TwoPP.BackgroundScroller travels
        // before it jumps back.
        return p.Sprite("RunnerSky", 30f);
    }
}
