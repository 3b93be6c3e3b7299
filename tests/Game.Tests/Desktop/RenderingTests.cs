using System.Numerics;
using Raylib_cs;
using Wavekeeper.Desktop;
using Wavekeeper.Desktop.Rendering;
using Wavekeeper.Desktop.Text;
using Xunit;

namespace Wavekeeper.Tests.Desktop;

public class ShelfPackerTests
{
    [Fact]
    public void Fills_rows_then_opens_a_new_row_and_refuses_when_the_page_is_full()
    {
        var p = new ShelfPacker(100, 2);
        Assert.True(p.TryPlace(40, 10, out int x, out int y));
        Assert.Equal((2, 2), (x, y));
        Assert.True(p.TryPlace(40, 30, out x, out y));
        Assert.Equal((44, 2), (x, y));
        // No room on the row for 40 more: the next row starts below the tallest piece.
        Assert.True(p.TryPlace(40, 20, out x, out y));
        Assert.Equal((2, 34), (x, y));
        Assert.False(p.TryPlace(97, 5, out _, out _));  // wider than the page with its gaps
        Assert.True(p.TryPlace(40, 40, out _, out _));
        Assert.False(p.TryPlace(40, 40, out _, out _)); // nothing is left below
    }
}

public class DrawListTests
{
    private static readonly Texture2D PageA = new() { Id = 7, Width = 64, Height = 64 };
    private static readonly Texture2D PageB = new() { Id = 8, Width = 64, Height = 64 };
    private static readonly Rectangle View = new(0, 0, 540, 960);

    private static DrawList Frame(params (Rectangle Dest, bool OpaqueTexels, byte Alpha, float Rotation)[] quads)
    {
        var list = new DrawList();
        list.SetClip(View);
        foreach (var q in quads) list.Add(PageA, new Rectangle(0, 0, 8, 8), q.Dest, Vector2.Zero, q.Rotation, new Color((byte)255, (byte)255, (byte)255, q.Alpha), q.OpaqueTexels);
        return list;
    }

    [Fact]
    public void Drawing_starts_at_the_last_opaque_picture_that_covers_the_view()
    {
        var list = Frame((View, true, 255, 0), (new Rectangle(10, 10, 50, 50), false, 255, 0), (new Rectangle(-1, -1, 542, 962), true, 255, 0), (new Rectangle(5, 5, 5, 5), false, 255, 0));
        Assert.Equal(2, list.FirstVisible());
    }

    [Theory]
    [InlineData(false, 255, 0f, 0, 0, 540, 960)] // texels with transparency
    [InlineData(true, 254, 0f, 0, 0, 540, 960)]  // tinted see-through
    [InlineData(true, 255, 5f, 0, 0, 540, 960)]  // turned: its corners leave gaps
    [InlineData(true, 255, 0f, 0, 1, 540, 960)]  // one row short at the top
    [InlineData(true, 255, 0f, 0, 0, 539, 960)]  // one column short
    public void A_layer_that_leaves_anything_showing_hides_nothing(bool opaqueTexels, byte alpha, float rotation, float x, float y, float w, float h)
    {
        var list = Frame((View, true, 255, 0), (new Rectangle(x, y, w, h), opaqueTexels, alpha, rotation));
        Assert.Equal(0, list.FirstVisible());
    }

    [Theory]
    [InlineData(540, 960, true, true)]   // the view is the window: nothing of the clear would show
    [InlineData(600, 960, true, false)]  // letterbox bars beside the view keep their black
    [InlineData(540, 1000, true, false)]
    [InlineData(540, 960, false, false)] // the picture over the view has see-through texels
    public void A_window_is_cleared_unless_a_cover_paints_every_pixel(int windowWidth, int windowHeight, bool opaqueTexels, bool covered)
    {
        var list = Frame((View, opaqueTexels, 255, 0), (new Rectangle(10, 10, 50, 50), false, 255, 0));
        Assert.Equal(covered, list.CoversWindow(windowWidth, windowHeight));
    }

    [Fact]
    public void A_world_picture_placed_by_its_pivot_covers_where_it_lands()
    {
        var list = Frame((View, true, 255, 0));
        list.Add(PageA, default, new Rectangle(270, 480, 540, 960), new Vector2(270, 480), 0, Color.White, true);
        Assert.Equal(1, list.FirstVisible());
        list.Add(PageA, default, new Rectangle(270, 480, 540, 960), new Vector2(260, 480), 0, Color.White, true);
        Assert.Equal(1, list.FirstVisible()); // ten pixels off: the one before still counts
    }

    [Fact]
    public void A_cover_inside_a_smaller_clip_hides_nothing()
    {
        var list = Frame((View, true, 255, 0));
        list.SetClip(new Rectangle(0, 100, 540, 200));
        list.Add(PageA, default, View, Vector2.Zero, 0, Color.White, true);
        Assert.Equal(0, list.FirstVisible());
    }

    [Fact]
    public void Rectangles_reuse_the_texture_drawn_last_when_it_has_the_white_block()
    {
        var list = new DrawList();
        list.RegisterWhite(PageA);
        list.RegisterWhite(PageB);
        list.Rect(View, Color.Red);                                         // nothing drawn yet: the first page
        list.Add(PageB, default, View, Vector2.Zero, 0, Color.White);
        list.Rect(View, Color.Red);
        var other = new Texture2D { Id = 99 };
        list.Add(other, default, View, Vector2.Zero, 0, Color.White);
        list.Rect(View, Color.Red);                                         // a texture without it: the first page again
        Assert.Equal(new uint[] { 7, 8, 8, 99, 7 }, list.Quads.ToArray().Select(q => q.Texture.Id));
        Assert.True(list.Quads[0].Opaque);
        Assert.Equal(DrawList.WhiteSource, list.Quads[2].Source);
        // A list made from another uses the same pages.
        var overlay = new DrawList(list);
        overlay.Rect(View, Color.Red);
        Assert.Equal(7u, overlay.Quads[0].Texture.Id);
    }

    [Fact]
    public void Quads_of_one_texture_are_batched_across_others_they_do_not_touch()
    {
        var list = new DrawList();
        list.SetClip(View);
        void Add(Texture2D t, float x, float y, float rotation = 0) => list.Add(t, default, new Rectangle(x, y, 20, 20), Vector2.Zero, rotation, Color.White);
        Add(PageA, 0, 0);      // 0 a button face
        Add(PageB, 0, 0);      // 1 its label, on top of it
        Add(PageA, 100, 0);    // 2 the next face: touches nothing of page B, joins 0
        Add(PageB, 100, 0);    // 3 its label: joins 1
        Add(PageA, 5, 5);      // 4 over label 1: must stay after it
        Add(PageB, 300, 300);  // 5 far away: joins 1 (nothing in between touches it)
        Add(PageA, 200, 0, 45);  // 6 turned: the circle it turns in touches nothing of page B, joins 4
        Assert.Equal(3, list.Batch(0));
        Assert.Equal(new[] { 0, 2, 1, 3, 5, 4, 6 }, list.BatchedOrder());
        // A different clip is a different batch, even for the same texture.
        list.SetClip(new Rectangle(0, 0, 50, 50));
        Add(PageA, 400, 400);
        Assert.Equal(4, list.Batch(0));
    }

    [Fact]
    public void Quads_kept_with_the_backdrop_are_left_out_of_the_batches_until_the_next_frame()
    {
        var list = new DrawList();
        list.SetClip(View);
        for (int i = 0; i < 4; i++) list.Add(i % 2 == 0 ? PageA : PageB, default, new Rectangle(i * 30, 0, 20, 20), Vector2.Zero, 0, Color.White);
        list.MarkKept(1);
        list.MarkKept(1); // counted once
        list.MarkKept(2);
        Assert.Equal(2, list.KeptQuads);
        list.Batch(0);
        Assert.Equal(new[] { 0, 3 }, list.BatchedOrder());
        // A new frame starts with nothing kept.
        list.Clear();
        list.SetClip(View);
        for (int i = 0; i < 4; i++) list.Add(PageA, default, new Rectangle(i * 30, 0, 20, 20), Vector2.Zero, 0, Color.White);
        list.Batch(0);
        Assert.Equal(new[] { 0, 1, 2, 3 }, list.BatchedOrder());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void The_bounds_of_a_turned_quad_hold_its_turned_corners_and_little_more(float degrees)
    {
        // A long beam turned about a point near its base, as shots are drawn.
        var list = new DrawList();
        list.SetClip(View);
        var dest = new Rectangle(300, 700, 16, 600);
        var origin = new Vector2(8, 590);
        list.Add(PageA, default, dest, origin, degrees, Color.White);
        var b = list.BoundsOf(0);
        float rad = degrees * MathF.PI / 180f;
        foreach (var (dx, dy) in new[] { (-origin.X, -origin.Y), (dest.Width - origin.X, -origin.Y), (-origin.X, dest.Height - origin.Y), (dest.Width - origin.X, dest.Height - origin.Y) })
        {
            float x = dest.X + dx * MathF.Cos(rad) - dy * MathF.Sin(rad), y = dest.Y + dx * MathF.Sin(rad) + dy * MathF.Cos(rad);
            Assert.InRange(x, b.X + 0.5f, b.X + b.Width - 0.5f);
            Assert.InRange(y, b.Y + 0.5f, b.Y + b.Height - 0.5f);
        }
        float area = b.Width * b.Height;
        // Far tighter than the circle the beam turns in (which covers most of a 540 x 960 window).
        Assert.True(area < 0.5f * 1200 * 1200, $"bounds {b.Width} x {b.Height}");
    }

    [Fact]
    public void Invisible_quads_and_repeated_clips_are_not_recorded()
    {
        var list = Frame((View, true, 0, 0));
        list.SetClip(View);
        Assert.Equal(0, list.Count);
        Assert.Single(list.Clips);
    }
}

public class AtlasPixelTests
{
    [Fact]
    public void Packed_pictures_are_ringed_by_their_edge_pixels()
    {
        // 2 × 1: red, green.
        byte[] rgba = { 255, 0, 0, 255, 0, 255, 0, 128 };
        var ringed = TextureCache.Extruded(rgba, 2, 1, 1);
        // 4 × 3, every row red red green green.
        for (int y = 0; y < 3; y++)
        {
            Assert.Equal(new byte[] { 255, 0, 0, 255 }, ringed[(y * 4 * 4)..(y * 4 * 4 + 4)]);
            Assert.Equal(new byte[] { 255, 0, 0, 255 }, ringed[(y * 16 + 4)..(y * 16 + 8)]);
            Assert.Equal(new byte[] { 0, 255, 0, 128 }, ringed[(y * 16 + 12)..(y * 16 + 16)]);
        }
        Assert.False(TextureCache.IsOpaque(rgba));
        Assert.True(TextureCache.IsOpaque(new byte[] { 1, 2, 3, 255 }));
    }

    [Fact]
    public void A_baked_outline_is_the_eight_shifted_copies_blended_together()
    {
        // One opaque pixel, outline radius 2: the copies land two pixels away in the four axis directions
        // (and at the diagonals, sampled between pixels); the middle itself stays clear.
        var outline = GlyphCache.BakeOutline(new byte[] { 255 }, 1, 1, 2f, out int pad);
        Assert.Equal(3, pad);
        int size = 1 + 2 * pad;
        byte At(int dx, int dy) => outline[(pad + dy) * size + pad + dx];
        Assert.Equal(0, At(0, 0));
        Assert.Equal(255, At(2, 0));
        Assert.Equal(255, At(-2, 0));
        Assert.Equal(255, At(0, 2));
        Assert.Equal(255, At(0, -2));
        Assert.InRange(At(1, 1), 1, 254);   // a diagonal copy at (1.41, 1.41) covers part of this pixel
        Assert.Equal(0, At(3, 3));
        // Copies over one pixel blend as alpha drawing does, 1 − Π(1 − aᵢ): the two axis copies of the half-covered
        // neighbours give 192, the diagonal ones a little more; a sum would pass 255 and clamp.
        var half = GlyphCache.BakeOutline(new byte[] { 128, 0, 128 }, 3, 1, 1f, out pad);
        Assert.InRange(half[pad * (3 + 2 * pad) + pad + 1], 192, 240);
    }

    [Theory]
    [InlineData(36f, true)]   // the outline a label draws at this size
    [InlineData(18f, true)]
    [InlineData(12f, false)]  // small text keeps a whole pixel of outline: not the baked width
    public void Outlines_are_baked_where_their_width_follows_the_em(float emPx, bool baked)
        => Assert.Equal(baked, GlyphCache.HasBakedOutline(emPx, MathF.Max(1f, emPx * GlyphCache.OutlinePerEm)));

    [Fact]
    public void Multisampling_is_off_unless_asked_for()
    {
        Assert.False(HostOptions.Parse(Array.Empty<string>(), out _)!.Msaa);
        Assert.True(HostOptions.Parse(new[] { "--msaa" }, out _)!.Msaa);
    }
}

public class FrameLoopTests
{
    [Theory]
    [InlineData(60, true, false, 1 / 60.0)]
    [InlineData(144, true, false, 1 / 144.0)]
    [InlineData(0, true, false, 1 / 60.0)]      // the display tells no rate
    [InlineData(60, false, false, 1 / 15.0)]    // in the background
    [InlineData(144, true, true, 1 / 15.0)]     // minimised
    public void Frames_follow_the_display_and_slow_down_in_the_background(int hz, bool focused, bool minimised, double interval)
        => Assert.Equal(interval, new FramePacer(hz).IntervalFor(focused, minimised), 6);

    [Fact]
    public void Deadlines_keep_an_even_rhythm_until_the_loop_falls_behind()
    {
        var pacer = new FramePacer(60);
        long step = (long)(System.Diagnostics.Stopwatch.Frequency / 60.0);
        long first = pacer.NextDeadline(1000, 1 / 60.0);
        Assert.Equal(1000 + step, first);
        // The next frame started a little late: its deadline stays on the rhythm.
        Assert.Equal(first + step, pacer.NextDeadline(first + step / 10, 1 / 60.0));
        // A long frame: the rhythm restarts from it rather than rushing to catch up.
        long late = first + 10 * step;
        Assert.Equal(late + step, pacer.NextDeadline(late, 1 / 60.0));
    }

    [Fact]
    public void The_frame_log_writes_each_frame_on_its_own_line()
    {
        var path = Path.Combine(Path.GetTempPath(), $"wk-frames-{Guid.NewGuid():N}.csv");
        try
        {
            using (var stats = new FrameStats(path))
            {
                stats.Add(4.5, 0.0167, 1, 0.2, 1.5, 2.5, 300, 4, 0.5, 4.25);
                stats.Add(9, 0.0334, 2, 0.4, 3, 5, 310, 5, 1);
            }
            var lines = File.ReadAllLines(path);
            Assert.Equal(new[] { FrameStats.Header, "1,4.500,1,0.200,1.500,2.500,16.700,300,4,0.500,4.250", "2,9.000,2,0.400,3.000,5.000,33.400,310,5,1.000,0.000" }, lines);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void An_unchanged_frame_is_recognised_and_any_difference_is_not()
    {
        static DrawList Make(byte alpha, float x)
        {
            var list = new DrawList();
            list.SetClip(new Rectangle(0, 0, 540, 960));
            list.Add(new Texture2D { Id = 3 }, new Rectangle(0, 0, 4, 4), new Rectangle(x, 0, 10, 10), Vector2.Zero, 0, new Color((byte)255, (byte)255, (byte)255, alpha));
            return list;
        }
        var shown = new DrawList();
        shown.CopyFrom(Make(255, 5));
        Assert.True(Make(255, 5).SameAs(shown));
        Assert.False(Make(254, 5).SameAs(shown));
        Assert.False(Make(255, 5.5f).SameAs(shown));
        Assert.False(new DrawList().SameAs(shown));
    }
}
