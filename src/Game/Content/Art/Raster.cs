/*
 * Turns shapes described by signed distance functions into anti-aliased sprites. A Shape pairs a
 * distance delegate with a bounding box, and its combinators wrap existing delegates in new ones,
 * so nothing is computed until a Surface samples the result at pixel centres. Surface.Fill turns
 * each distance into coverage, asks a Paint for the colour and passes both to Blend, which
 * composites into a premultiplied float buffer. Later fills cover earlier ones, so call order is
 * the layer order. ToImage reads the finished buffer and produces straight-alpha bytes.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Wavekeeper.Platform;

namespace Wavekeeper.Game.Content.Art;

/// <summary>Signed distance in pixels (negative inside) with a bounding box that limits the pixels visited.</summary>
internal readonly record struct Shape(Func<float, float, float> D, float X0, float Y0, float X1, float Y1)
{
    /// <summary>
    /// The smaller distance wins, so a point is inside when either shape holds it; the box grows to
    /// enclose both.
    /// </summary>
    public Shape Union(Shape o) { var d = D; var od = o.D; return new((x, y) => MathF.Min(d(x, y), od(x, y)), MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1)); }
    /// <summary>
    /// Negating the other distance swaps its inside and outside, so the maximum keeps only points
    /// inside this shape and outside the other. Cutting cannot enlarge a shape, so the box stays.
    /// </summary>
    public Shape Minus(Shape o) { var d = D; var od = o.D; return new((x, y) => MathF.Max(d(x, y), -od(x, y)), X0, Y0, X1, Y1); }
    /// <summary>
    /// Boxes that do not overlap give X0 &gt; X1 or Y0 &gt; Y1. Fill then finds few or no pixels to
    /// visit, and the distances there give no coverage.
    /// </summary>
    public Shape Intersect(Shape o) { var d = D; var od = o.D; return new((x, y) => MathF.Max(d(x, y), od(x, y)), MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1)); }
    /// <summary>Grows (positive) or shrinks the shape by r pixels.</summary>
    public Shape Offset(float r) { var d = D; return new((x, y) => d(x, y) - r, X0 - r, Y0 - r, X1 + r, Y1 + r); }
    /// <summary>
    /// Folds the distance around the edge, leaving a band of twice halfWidth centred on it. With
    /// halfWidth 3, a distance of -2 becomes -1 (in the band) and 5 becomes 2 (outside).
    /// </summary>
    public Shape Ring(float halfWidth) { var d = D; return new((x, y) => MathF.Abs(d(x, y)) - halfWidth, X0 - halfWidth, Y0 - halfWidth, X1 + halfWidth, Y1 + halfWidth); }
    /// <summary>The same shape moved by (dx, dy).</summary>
    public Shape Move(float dx, float dy) { var d = D; return new((x, y) => d(x - dx, y - dy), X0 + dx, Y0 + dy, X1 + dx, Y1 + dy); }

    public static Shape Circle(float cx, float cy, float r)
        => new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, cx - r, cy - r, cx + r, cy + r);

    public static Shape Ellipse(float cx, float cy, float rx, float ry)
    {
        // Nearly equal radii take the circle, whose distance is exact and cheaper than the
        // estimate below.
        if (MathF.Abs(rx - ry) < 0.01f) return Circle(cx, cy, rx);
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float px = (x - cx) / rx, py = (y - cy) / ry;
            float k0 = MathF.Sqrt(px * px + py * py);
            float k1 = MathF.Sqrt(px * px / (rx * rx) + py * py / (ry * ry));
            // An estimate of the distance: the scaled radius error divided by its gradient. With
            // rx 20 and ry 10, a point 30 right of the centre has k0 = 1.5 and k1 = 0.075, giving
            // 10. At the centre k1 is 0, so the guard returns minus the shorter radius instead of
            // 0 / 0.
            return k1 < 1e-6f ? -MathF.Min(rx, ry) : k0 * (k0 - 1f) / k1;
        }, cx - rx, cy - ry, cx + rx, cy + ry);
    }

    public static Shape RoundRect(float cx, float cy, float w, float h, float r)
    {
        float hw = w / 2, hh = h / 2;
        // The radius may not exceed half the shorter side; a larger one turns the ends into
        // semicircles.
        r = MathF.Min(r, MathF.Min(hw, hh));
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            // Folds the plane into one quadrant and measures from the corner of the inner
            // rectangle left after removing r. For a 10 × 10 box with r 2, a point 8 right of the
            // centre gives qx = 5, qy = -3 and a final distance of 5 - 2 = 3.
            float qx = MathF.Abs(x - cx) - (hw - r), qy = MathF.Abs(y - cy) - (hh - r);
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }, cx - hw, cy - hh, cx + hw, cy + hh);
    }

    /// <summary>A stroke of width w from a to b with round caps.</summary>
    public static Shape Line(float ax, float ay, float bx, float by, float w)
    {
        // The floor on the squared length keeps a stroke with equal ends from dividing by zero; it
        // becomes a dot of diameter w.
        float r = w / 2, dx = bx - ax, dy = by - ay, len2 = MathF.Max(dx * dx + dy * dy, 1e-6f);
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            // Projects the point onto the segment. Clamping t to the ends is what makes the caps
            // round.
            float t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / len2, 0, 1);
            float ex = x - ax - dx * t, ey = y - ay - dy * t;
            return MathF.Sqrt(ex * ex + ey * ey) - r;
        }, MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r);
    }

    /// <summary>A filled polygon (any winding, may be concave), exact distance.</summary>
    public static Shape Polygon(params Vector2[] v)
    {
        // The delegate keeps this copy, so later changes to the caller's array cannot move the
        // polygon away from its box. At least one point is needed, because Min throws on an empty
        // array.
        var pts = (Vector2[])v.Clone();
        float x0 = pts.Min(p => p.X), y0 = pts.Min(p => p.Y), x1 = pts.Max(p => p.X), y1 = pts.Max(p => p.Y);
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            var p = new Vector2(x, y);
            float d = Vector2.DistanceSquared(p, pts[0]);
            float s = 1;
            // j trails i and starts at the last point, so the closing edge is included without
            // repeating the first point.
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
            {
                var e = pts[j] - pts[i];
                var w = p - pts[i];
                // Vector from the nearest point of the edge; the floor covers two equal
                // neighbouring points. Lengths stay squared until the return, which saves a root
                // per edge.
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-6f), 0f, 1f);
                d = MathF.Min(d, Vector2.Dot(b, b));
                bool c1 = p.Y >= pts[i].Y, c2 = p.Y < pts[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                // Even-odd test: each edge crossed by a ray from the point flips the sign, and an
                // odd number of flips means inside. Using >= at one end and < at the other counts
                // a shared vertex once.
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        }, x0, y0, x1, y1);
    }

    /// <summary>A star of n points; inner is the ratio of the inner radius.</summary>
    public static Shape Star(float cx, float cy, float r, int n, float inner, float rotationDeg = -90)
    {
        var pts = new Vector2[n * 2];
        for (int i = 0; i < n * 2; i++)
        {
            // Points are 180 / n degrees apart and alternate between outer and inner radius. As y
            // grows downwards, the default -90 puts the first tip at the top.
            float a = (rotationDeg + i * 180f / n) * MathF.PI / 180f;
            float rr = i % 2 == 0 ? r : r * inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
        }
        return Polygon(pts);
    }

    /// <summary>
    /// The radius reaches the corners, not the sides. With n = 4 and rotation 0 the corners lie
    /// right, below, left and above, which gives a diamond.
    /// </summary>
    public static Shape RegularPolygon(float cx, float cy, float r, int n, float rotationDeg = -90)
    {
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = (rotationDeg + i * 360f / n) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Polygon(pts);
    }

    public static Vector2 P(float x, float y) => new(x, y);
}

/// <summary>Colour as a function of the pixel: solid, linear or radial gradient.</summary>
internal sealed class Paint
{
    private readonly Color c0, c1;
    private readonly int kind; // 0 solid, 1 linear, 2 radial
    /// <summary>
    /// A radial paint keeps its centre in ax, ay and its radius in r; a linear one uses both points
    /// and len2.
    /// </summary>
    private readonly float ax, ay, bx, by, len2, r;

    private Paint(int kind, Color c0, Color c1, float ax = 0, float ay = 0, float bx = 0, float by = 0, float r = 1)
    {
        // The floors on r and len2 keep At from dividing by zero when a radius is 0 or both
        // gradient ends coincide.
        this.kind = kind; this.c0 = c0; this.c1 = c1; this.ax = ax; this.ay = ay; this.bx = bx; this.by = by; this.r = MathF.Max(r, 1e-3f);
        len2 = MathF.Max((bx - ax) * (bx - ax) + (by - ay) * (by - ay), 1e-6f);
    }

    public static implicit operator Paint(Color c) => new(0, c, c);
    public static Paint Solid(Color c) => new(0, c, c);
    public static Paint Linear(float ax, float ay, Color c0, float bx, float by, Color c1) => new(1, c0, c1, ax, ay, bx, by);
    /// <summary>c0 at the centre, c1 at radius r and beyond.</summary>
    public static Paint Radial(float cx, float cy, float r, Color c0, Color c1) => new(2, c0, c1, cx, cy, 0, 0, r);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Color At(float x, float y)
    {
        switch (kind)
        {
            case 0: return c0;
            // Position along the axis from a to b: from y = 6 to y = 88, a pixel at 47 gives 41 /
            // 82 = 0.5. The factor is not limited here, so colours past the ends depend on
            // Color.Lerp.
            case 1: return Color.Lerp(c0, c1, ((x - ax) * (bx - ax) + (y - ay) * (by - ay)) / len2);
            default:
                float dx = x - ax, dy = y - ay;
                return Color.Lerp(c0, c1, MathF.Sqrt(dx * dx + dy * dy) / r);
        }
    }
}

/// <summary>
/// A float RGBA drawing surface (premultiplied) with anti-aliased shape fills; y grows downwards as in the
/// image rows. Converted once to an <see cref="RgbaImage"/> with straight alpha.
/// </summary>
internal sealed class Surface
{
    public readonly int W, H;
    /// <summary>
    /// Rows from the top, four floats per pixel (r, g, b, alpha), with colour already multiplied by
    /// alpha. Code that writes here must keep that form, since ToImage divides by alpha.
    /// </summary>
    private readonly float[] px;

    public Surface(int w, int h) { W = w; H = h; px = new float[w * h * 4]; }

    /// <summary>Fills the shape; with an outline, the outer <paramref name="outlineWidth"/> pixels take the outline colour.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Shape s, Paint paint, Color? outline = null, float outlineWidth = 0, float opacity = 1)
    {
        // The extra pixel on each side leaves room for the soft edge; clamping to the surface lets
        // shapes hang over it or miss it entirely.
        int x0 = Math.Max(0, (int)MathF.Floor(s.X0 - 1)), y0 = Math.Max(0, (int)MathF.Floor(s.Y0 - 1));
        int x1 = Math.Min(W - 1, (int)MathF.Ceiling(s.X1 + 1)), y1 = Math.Min(H - 1, (int)MathF.Ceiling(s.Y1 + 1));
        var d = s.D;
        bool hasOutline = outline.HasValue && outlineWidth > 0;
        var oc = outline.GetValueOrDefault();
        // Blocks of 4 × 4 pixels: the distance is 1-Lipschitz (unions and cuts keep that), so one sample at
        // the block centre tells whether the whole block is outside, or fully inside past the outline.
        const int B = 4;
        // A pixel centre lies at most 1.5 × √2 ≈ 2.12 from its block centre. The 2.75 used here
        // leaves slack for distances that are only estimates, such as the ellipse's.
        const float reach = 2.2f * 1.25f;
        for (int by = y0; by <= y1; by += B)
            for (int bx = x0; bx <= x1; bx += B)
            {
                int ex = Math.Min(bx + B - 1, x1), ey = Math.Min(by + B - 1, y1);
                // Middle of the pixels really in the block, also for blocks cut short at the right
                // or bottom: pixels 8 to 11 give 10.
                float dc = d((bx + ex + 1) * 0.5f, (by + ey + 1) * 0.5f);
                if (dc - reach > 0.5f) continue;
                // The whole block must lie past the edge and the outline's inner blend. With an
                // outline of 2, dc must be below -5.25.
                bool solid = dc + reach < -0.5f - (hasOutline ? outlineWidth : 0);
                for (int y = by; y <= ey; y++)
                {
                    float fy = y + 0.5f;
                    for (int x = bx; x <= ex; x++)
                    {
                        float fx = x + 0.5f;
                        if (solid) { Blend(x, y, paint.At(fx, fy), opacity); continue; }
                        float dist = d(fx, fy);
                        // Coverage falls from 1 to 0 over one pixel across the edge: distance -0.5
                        // gives 1, 0 gives 0.5 and 0.5 gives 0.
                        float cov = 0.5f - dist;
                        if (cov <= 0) continue;
                        if (cov > 1) cov = 1;
                        var c = paint.At(fx, fy);
                        if (hasOutline)
                        {
                            // The outline lies inside the edge and does not enlarge the shape. At
                            // width 2, distance -1 gives t = 0 (outline), -2 gives 0.5 and -3
                            // gives 1 (paint).
                            float t = Math.Clamp(0.5f - (dist + outlineWidth), 0, 1);
                            c = Color.Lerp(oc, c, t);
                        }
                        Blend(x, y, c, cov * opacity);
                    }
                }
            }
    }

    /// <summary>Fills the whole canvas with a vertical gradient quickly (backgrounds).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void VerticalGradient(params (float at, Color c)[] stops)
    {
        for (int y = 0; y < H; y++)
        {
            float t = (y + 0.5f) / H;
            var c = Sample(stops, t);
            for (int x = 0; x < W; x++) Blend(x, y, c, 1);
        }
    }

    /// <summary>
    /// Stops must be in ascending order, with at least one. Values outside their range take the end
    /// colours, and two stops at the same position make a hard step.
    /// </summary>
    private static Color Sample((float at, Color c)[] stops, float t)
    {
        if (t <= stops[0].at) return stops[0].c;
        for (int i = 1; i < stops.Length; i++)
            if (t <= stops[i].at)
                return Color.Lerp(stops[i - 1].c, stops[i].c, (t - stops[i - 1].at) / MathF.Max(stops[i].at - stops[i - 1].at, 1e-6f));
        return stops[^1].c;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Blend(int x, int y, Color c, float coverage)
    {
        // A negative coordinate becomes a huge unsigned number, so one comparison per axis covers
        // both sides.
        if ((uint)x >= (uint)W || (uint)y >= (uint)H) return;
        float a = c.a * coverage;
        if (a <= 0) return;
        int i = (y * W + x) * 4;
        float k = 1 - a;
        // Source-over: the incoming colour has straight alpha and is multiplied by a here, while
        // the stored one is already premultiplied and only fades by k.
        px[i] = c.r * a + px[i] * k;
        px[i + 1] = c.g * a + px[i + 1] * k;
        px[i + 2] = c.b * a + px[i + 2] * k;
        px[i + 3] = a + px[i + 3] * k;
    }

    /// <summary>Alpha of a pixel (tests and composition).</summary>
    public float AlphaAt(int x, int y) => px[(y * W + x) * 4 + 3];

    /// <summary>Multiplies the alpha of every pixel by the coverage of a mask shape (clips what was drawn).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Clip(Shape mask)
    {
        var d = mask.D;
        // Visits the whole surface, not just the mask's box, because pixels outside the box must
        // be erased too.
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float cov = Math.Clamp(0.5f - d(x + 0.5f, y + 0.5f), 0, 1);
                if (cov >= 1) continue;
                int i = (y * W + x) * 4;
                // Scaling all four channels together keeps the premultiplied form, so the visible
                // colour stays the same and only its opacity drops.
                px[i] *= cov; px[i + 1] *= cov; px[i + 2] *= cov; px[i + 3] *= cov;
            }
    }

    /// <summary>Draws another canvas over this one at an offset (layers drawn apart, then clipped or faded).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(Surface src, int ox, int oy, float opacity = 1)
    {
        for (int y = 0; y < src.H; y++)
        {
            int ty = y + oy;
            if ((uint)ty >= (uint)H) continue;
            for (int x = 0; x < src.W; x++)
            {
                int tx = x + ox;
                if ((uint)tx >= (uint)W) continue;
                int si = (y * src.W + x) * 4, di = (ty * W + tx) * 4;
                float a = src.px[si + 3] * opacity;
                if (a <= 0) continue;
                float k = 1 - a;
                // The source is premultiplied already, so it is scaled by opacity alone;
                // multiplying by a as Blend does would darken it.
                px[di] = src.px[si] * opacity + px[di] * k;
                px[di + 1] = src.px[si + 1] * opacity + px[di + 1] * k;
                px[di + 2] = src.px[si + 2] * opacity + px[di + 2] * k;
                px[di + 3] = a + px[di + 3] * k;
            }
        }
    }

    /// <summary>
    /// Straight-alpha image. Fully transparent pixels take the colour of an opaque neighbour, so that filtered
    /// scaling does not darken the edges.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public RgbaImage ToImage()
    {
        var img = new RgbaImage(W, H);
        var b = img.Pixels;
        for (int i = 0, n = W * H; i < n; i++)
        {
            float a = px[i * 4 + 3];
            if (a <= 1e-4f) continue;
            float inv = 1f / a;
            b[i * 4] = ToByte(px[i * 4] * inv);
            b[i * 4 + 1] = ToByte(px[i * 4 + 1] * inv);
            b[i * 4 + 2] = ToByte(px[i * 4 + 2] * inv);
            b[i * 4 + 3] = ToByte(a);
        }
        // Needs the finished alpha bytes, so it runs as a second pass. It copies only colour and
        // leaves alpha 0, so a filled pixel never becomes a source itself and the border is one
        // pixel wide. The order of preference is right, left, below, above.
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int i = (y * W + x) * 4;
                if (b[i + 3] != 0) continue;
                for (int k = 0; k < 4; k++)
                {
                    int nx = x + (k == 0 ? 1 : k == 1 ? -1 : 0), ny = y + (k == 2 ? 1 : k == 3 ? -1 : 0);
                    if ((uint)nx >= (uint)W || (uint)ny >= (uint)H) continue;
                    int j = (ny * W + nx) * 4;
                    if (b[j + 3] == 0) continue;
                    b[i] = b[j]; b[i + 1] = b[j + 1]; b[i + 2] = b[j + 2];
                    break;
                }
            }
        return img;
    }

    public Sprite ToSprite(string name, float pixelsPerUnit = 100f, Vector4 border = default)
        => new(name, ToImage(), pixelsPerUnit) { border = border };

    /// <summary>
    /// Adding 0.5 rounds to the nearest step, so 0.5 becomes 128; the clamp catches sums slightly
    /// over 1.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
