/*
 * Converts design units to pixels by multiplying positions and lengths by K, then hands the work
 * to Shape, Paint, Style and the Surface in C. Shapes and paints come back already in pixels, so a
 * caller that goes on to use Ring or Offset must multiply those lengths by K itself. Angles,
 * counts, ratios and opacities pass through unscaled. Drawing builds up on C until Sprite converts
 * it.
 */
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game.Content.Art;

/// <summary>
/// Draws on a canvas in design units (k pixels each), so that one drawing is made at any size.
/// </summary>
internal sealed class Pen
{
    public readonly Surface C;
    public readonly float K;

    /// <summary>
    /// K comes from the width alone and applies to both axes, so the drawing is not stretched on a
    /// surface that isn't square. designWidth must be above zero.
    /// </summary>
    public Pen(int w, int h, float designWidth) { C = new Surface(w, h); K = w / designWidth; }
    /// <summary>
    /// Draws on a surface the caller already has, at a scale the caller picks.
    /// </summary>
    public Pen(Surface surface, float k) { C = surface; K = k; }

    public Shape Circle(float x, float y, float r) => Shape.Circle(x * K, y * K, r * K);
    public Shape Ellipse(float x, float y, float rx, float ry) => Shape.Ellipse(x * K, y * K, rx * K, ry * K);
    public Shape Rect(float x, float y, float w, float h, float r) => Shape.RoundRect(x * K, y * K, w * K, h * K, r * K);
    public Shape Line(float ax, float ay, float bx, float by, float w) => Shape.Line(ax * K, ay * K, bx * K, by * K, w * K);
    public Shape Star(float x, float y, float r, int n, float inner, float rot = -90) => Shape.Star(x * K, y * K, r * K, n, inner, rot);
    public Shape Ngon(float x, float y, float r, int n, float rot = -90) => Shape.RegularPolygon(x * K, y * K, r * K, n, rot);
    public Shape Poly(params float[] xy)
    {
        // Values are read as x, y pairs; a leftover odd value is dropped by the integer division.
        var v = new Vector2[xy.Length / 2];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector2(xy[2 * i] * K, xy[2 * i + 1] * K);
        return Shape.Polygon(v);
    }
    /// <summary>A smooth closed curve through the points (Catmull-Rom), as a polygon.</summary>
    public Shape Blob(params float[] xy)
    {
        int n = xy.Length / 2, steps = 6;
        var v = new Vector2[n * steps];
        // Wraps the index so that the curve closes. The second modulo is needed because % keeps
        // the sign in C#: with n = 8, -1 becomes 7.
        Vector2 Pt(int i) { i = ((i % n) + n) % n; return new Vector2(xy[2 * i], xy[2 * i + 1]); }
        for (int i = 0; i < n; i++)
        {
            Vector2 p0 = Pt(i - 1), p1 = Pt(i), p2 = Pt(i + 1), p3 = Pt(i + 2);
            for (int s = 0; s < steps; s++)
            {
                float t = s / (float)steps, t2 = t * t, t3 = t2 * t;
                // At t = 0 this equals p1, so the curve passes through the given points. It can
                // bulge beyond them: between (50, 58) and (14, 58), with neighbours at y 46, the
                // midpoint lies at y 59.5. t = 1 is not sampled, since the next segment starts
                // there.
                var p = 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
                v[i * steps + s] = p * K;
            }
        }
        return Shape.Polygon(v);
    }
    /// <summary>A heart centred at (x, y) with half-width r.</summary>
    public Shape Heart(float x, float y, float r)
    {
        var v = new Vector2[64];
        for (int i = 0; i < v.Length; i++)
        {
            float t = i * MathF.Tau / v.Length;
            float hx = 16 * MathF.Pow(MathF.Sin(t), 3);
            float hy = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // hx spans -16 to 16, so dividing by 16 makes r the half-width. Adding 2 centres the
            // heart vertically, and the minus sign flips it because y grows downward. With y = 24
            // and r = 20 the notch is at 15.25 and the tip at 42.75.
            v[i] = new Vector2((x + hx / 16f * r) * K, (y - (hy + 2) / 16f * r) * K);
        }
        return Shape.Polygon(v);
    }

    public void Body(Shape s, Color fill, float outline = 2.2f, float highlight = 0.45f, float shade = 0.18f)
        => Style.Body(C, s, fill, outline * K, highlight, shade);
    public void Flat(Shape s, Color fill, float outline = 1.6f) => Style.Flat(C, s, fill, outline * K);
    public void Fill(Shape s, Paint p, float opacity = 1) => C.Fill(s, p, null, 0, opacity);
    /// <summary>Fill with an outline of w design units.</summary>
    public void Fill(Shape s, Paint p, Color outline, float w) => C.Fill(s, p, outline, w * K);
    public void Outlined(Shape s, Paint p, Color outline, float w) => C.Fill(s, p, outline, w * K);
    public void Shadow(Shape s, float dy = 3, float alpha = 0.22f) => Style.Shadow(C, s, dy * K, alpha);
    public void Eye(float x, float y, float r, Color iris, float lookX = 0, float lookY = 0.2f) => Style.Eye(C, x * K, y * K, r * K, iris, lookX, lookY);
    public void Glow(float x, float y, float r, Color col, float alpha = 0.6f) => Style.Glow(C, x * K, y * K, r * K, col, alpha);
    public Paint Radial(float x, float y, float r, Color c0, Color c1) => Paint.Radial(x * K, y * K, r * K, c0, c1);
    public Paint Linear(float ax, float ay, Color c0, float bx, float by, Color c1) => Paint.Linear(ax * K, ay * K, c0, bx * K, by * K, c1);

    /// <summary>
    /// ppu counts real pixels, not design units, so K has no part in it; border is passed on
    /// unscaled too.
    /// </summary>
    public Sprite Sprite(string name, float ppu = 100f, Vector4 border = default) => C.ToSprite(name, ppu, border);
}
