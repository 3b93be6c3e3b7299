/*
 * Checks the generated pictures in GameArt.Shared for table lengths, visible content, pixel
 * limits, borders, world sizes and distinct enemy outlines, and then the Surface and Shape drawing
 * code with small shapes of its own. The picture tests only read the shared art, so they need no
 * order among themselves. Pixel checks index a flat array with four bytes per pixel, the fourth
 * being alpha: (row * width + column) * 4 + 3.
 */
using System.Reflection;
using Wavekeeper.Game;
using Wavekeeper.Game.Content.Art;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Content;

public class ArtTests
{
    private static readonly GameArt Art = GameArt.Shared;

    public static TheoryData<string, int> Tables => new()
    {
        { nameof(GameArt.DropItems), 2 }, { nameof(GameArt.RoundBullets), 6 }, { nameof(GameArt.LaserBullets), 5 },
        { nameof(GameArt.TriangleBullets), 4 }, { nameof(GameArt.BulletBullets), 4 }, { nameof(GameArt.Kunai), 2 },
        { nameof(GameArt.WideLaser), 2 }, { nameof(GameArt.OvalBullets), 4 }, { nameof(GameArt.HeroPortraits), 13 },
        { nameof(GameArt.Enemies), 19 }, { nameof(GameArt.Backgrounds), 7 }, { nameof(GameArt.CountGame), 4 },
        { nameof(GameArt.TwoPPGates), 6 }, { nameof(GameArt.StatusIcons), 4 }, { nameof(GameArt.EquipIcons), 10 },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Tables_reach_every_index_their_readers_use(string table, int length)
    {
        // The property is looked up by name because the theory data carries strings; nameof in the
        // table makes a renamed property fail at compile time.
        var sprites = (Sprite[])typeof(GameArt).GetProperty(table)!.GetValue(Art)!;
        Assert.Equal(length, sprites.Length);
        Assert.All(sprites, s => Assert.NotNull(s));
    }

    /// <summary>
    /// Reflection picks up a newly added public Sprite or Sprite[] property by itself. Inline is
    /// neither of the two, so its values are added separately.
    /// </summary>
    private static IEnumerable<Sprite> AllSprites()
    {
        foreach (var p in typeof(GameArt).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var v = p.GetValue(Art);
            if (v is Sprite s) yield return s;
            else if (v is Sprite[] t) foreach (var x in t) yield return x;
        }
        foreach (var s in Art.Inline.Values) yield return s;
    }

    [Fact]
    public void Every_picture_but_None_shows_something_and_stays_modest_in_size()
    {
        foreach (var s in AllSprites())
        {
            var px = s.texture.Pixels;
            bool visible = false;
            // Starts at the first alpha byte, steps from pixel to pixel and stops at the first one
            // above 16, so fainter traces do not count as a picture.
            for (int i = 3; i < px.Length && !visible; i += 4) visible = px[i] > 16;
            Assert.True(s.name == "None" ? !visible : visible, s.name);
            bool background = s.name.StartsWith("Background", StringComparison.Ordinal);
            // The limit is on the pixel count, not on the sides: 230,400 for a background and
            // 240,000 for the rest, so a long narrow picture may pass.
            Assert.True(s.texture.Width * s.texture.Height <= (background ? 360 * 640 : 600 * 400), s.name);
        }
        Assert.Equal(new[] { "Coin", "Full", "LF", "Point", "Power", "SP" }, Art.Inline.Keys.Order());
    }

    [Fact]
    public void Nine_sliced_faces_have_borders_inside_the_picture()
    {
        foreach (var s in new[] { Art.GreyButton, Art.YellowButton, Art.RedButton, Art.GreenButton, Art.OrangeButton, Art.BlueButton, Art.Panel, Art.HeroSlot, Art.CardBanner, Art.HpBarBack, Art.HpBarFill })
        {
            var b = s.border;
            Assert.True(b.X > 0 && b.Y > 0 && b.Z > 0 && b.W > 0, s.name);
            // X and Z share the width, Y and W the height. Their sums must stay below it, so that
            // a middle part is left to stretch.
            Assert.True(b.X + b.Z < s.texture.Width && b.Y + b.W < s.texture.Height, s.name);
        }
        // The slot frame is open in the middle, so the portrait under it shows.
        var slot = Art.HeroSlot.texture;
        Assert.Equal(0, slot.Pixels[((slot.Height / 2) * slot.Width + slot.Width / 2) * 4 + 3]);
    }

    [Fact]
    public void World_sizes_fit_the_field()
    {
        foreach (var b in Art.Backgrounds) Assert.Equal(new System.Numerics.Vector2(9, 16), b.size);
        Assert.Equal(9f, Art.BaseTower.size.X, 2);
        Assert.Equal(0.5f, Art.BaseTower.size.Y, 2);
        foreach (var t in new[] { Art.RoundBullets, Art.TriangleBullets, Art.BulletBullets, Art.OvalBullets, Art.Kunai, Art.DropItems })
            foreach (var s in t) Assert.InRange(MathF.Max(s.size.X, s.size.Y), 0.15f, 0.45f);
        foreach (var s in Art.LaserBullets) Assert.True(s.size.Y > 3 * s.size.X, s.name + " points along +y");
        Assert.True(Art.Boss.size.X > Art.Enemies[4].size.X && Art.Enemies[4].size.X > Art.Enemies[0].size.X);
    }

    /// <summary>Alpha masks on a common 24 × 24 grid, compared by overlap (intersection over union).</summary>
    private static bool[] Mask(Sprite s)
    {
        // Each cell samples one pixel, picked by integer division, so pictures of different sizes
        // become comparable: in one 96 wide, cell 5 reads column 5 * 96 / 24 = 20.
        const int n = 24;
        var m = new bool[n * n];
        var t = s.texture;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                m[y * n + x] = t.Pixels[((y * t.Height / n) * t.Width + x * t.Width / n) * 4 + 3] > 128;
        return m;
    }

    [Fact]
    public void Enemy_silhouettes_differ_from_each_other()
    {
        // Masks are built once, since the 19 enemies make 171 pairs.
        var masks = Art.Enemies.Select(Mask).ToArray();
        for (int a = 0; a < masks.Length; a++)
            for (int b = a + 1; b < masks.Length; b++)
            {
                int inter = 0, union = 0;
                for (int i = 0; i < masks[a].Length; i++)
                {
                    if (masks[a][i] && masks[b][i]) inter++;
                    if (masks[a][i] || masks[b][i]) union++;
                }
                // Multiplying instead of dividing avoids a division by zero, and two empty masks
                // fail because 0 < 0 is false. With 200 cells shared out of 220 the limit is 198,
                // so that pair fails too.
                Assert.True(inter < 0.9f * union, $"enemies {a} and {b} share a silhouette");
            }
    }

    [Fact]
    public void Shapes_are_anti_aliased_and_outlined()
    {
        var c = new Surface(40, 40);
        c.Fill(Shape.Circle(20, 20, 10), Color.white, Color.black, 2);
        var img = c.ToImage();
        Assert.Equal(255, img.Pixels[(20 * 40 + 20) * 4]);                  // inside: fill colour
        Assert.Equal(0, img.Pixels[(20 * 40 + 39) * 4 + 3]);                // far outside: transparent
        // The centre of pixel 29 lies about 9.5 from the circle's centre, inside the 2 wide
        // outline that ends at radius 10.
        Assert.True(img.Pixels[(20 * 40 + 29) * 4] < 80);                   // the rim: outline colour
        // Along a row through the edge the alpha steps through partial values, not 0 → 255 at once.
        var rim = Enumerable.Range(0, 40).Select(x => c.AlphaAt(x, 14)).Where(a => a > 0.02f && a < 0.98f);
        // In row 14 the circle's edge lies about 8.35 to either side of the centre, inside pixels
        // 11 and 28, so partly covered pixels must turn up.
        Assert.NotEmpty(rim);
        // Transparent pixels next to the shape carry its colour, so filtering does not darken the edges.
        Assert.Equal(0, img.Pixels[(20 * 40 + 31) * 4 + 3]);
        Assert.Equal(img.Pixels[(20 * 40 + 30) * 4], img.Pixels[(20 * 40 + 31) * 4]);
    }

    [Fact]
    public void Block_skipping_matches_pixel_by_pixel_filling()
    {
        // A concave shape with a cut-out: the fast path must give exactly what every pixel evaluated gives.
        var shape = Shape.Star(32, 32, 28, 5, 0.4f).Minus(Shape.Circle(32, 32, 7));
        var fast = new Surface(64, 64);
        fast.Fill(shape, Color.white, Color.black, 1.5f);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // D is the signed distance at the pixel's centre, negative inside. A value of -0.2
                // gives 0.7 coverage, and from 0.5 outwards it is 0. The outline width does not
                // enter, because the outline recolours the rim without widening the shape.
                float cov = Math.Clamp(0.5f - shape.D(x + 0.5f, y + 0.5f), 0, 1);
                Assert.Equal(cov, fast.AlphaAt(x, y), 4);
            }
    }
}
