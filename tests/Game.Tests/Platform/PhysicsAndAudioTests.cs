using System.Numerics;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Platform;

public class PhysicsAndAudioTests
{
    private sealed class Counter : Component
    {
        public int Hits;
        protected override void OnTriggerEnter2D(Collider2D other) => Hits++;
    }

    [Fact]
    public void ContactBeginsOncePerOverlapAgainAfterSeparatingAndOnlyBetweenMeetingLayers()
    {
        GameObject mover = null!;
        Counter target = null!, ghost = null!;
        using var host = new HeadlessHost(s =>
        {
            s.Physics.SetLayersMeet(1, 2, true);
            mover = new GameObject(s, "Mover") { Layer = 1 };
            mover.AddComponent(new CircleCollider2D { radius = 0.5f });
            var t = new GameObject(s, "Target") { Layer = 2 };
            t.AddComponent(new BoxCollider2D { size = new(1, 1) });
            target = t.AddComponent<Counter>();
            var g = new GameObject(s, "Ghost") { Layer = 3 };
            g.AddComponent(new CircleCollider2D());
            ghost = g.AddComponent<Counter>();
        });
        host.Step(3);                           // overlapping from the start: one begin
        Assert.Equal(1, target.Hits);
        mover.transform.localPosition = new Vector3(0.9f, 0, 0);   // still touching
        host.Step();
        mover.transform.localPosition = new Vector3(3, 0, 0);
        host.Step();
        mover.transform.localPosition = Vector3.Zero;
        host.Step(2);
        Assert.Equal(2, target.Hits);
        mover.GetComponent<CircleCollider2D>()!.enabled = false;
        host.Step();
        mover.GetComponent<CircleCollider2D>()!.enabled = true;
        host.Step();
        Assert.Equal(3, target.Hits);
        Assert.Equal(0, ghost.Hits);
    }

    // The physics keeps each layer's enabled colliders as they change; every way a collider leaves or joins the
    // contacts must end the overlap (a later return begins again) or move it to the layer it now has.
    [Fact]
    public void ContactsFollowEveryWayAColliderLeavesAndRejoins()
    {
        GameObject mover = null!, hidden = null!;
        Counter target = null!;
        using var host = new HeadlessHost(s =>
        {
            s.Physics.SetLayersMeet(1, 2, true);
            mover = new GameObject(s, "Mover") { Layer = 1 };
            mover.AddComponent(new CircleCollider2D { radius = 0.5f });
            var t = new GameObject(s, "Target") { Layer = 2 };
            t.AddComponent(new BoxCollider2D { size = new(1, 1) });
            target = t.AddComponent<Counter>();
            hidden = new GameObject(s, "Hidden");
            hidden.SetActive(false);
        });
        host.Step();
        Assert.Equal(1, target.Hits);
        var steps = new (string What, Action Leave, Action Rejoin)[]
        {
            ("deactivated", () => mover.SetActive(false), () => mover.SetActive(true)),
            ("under an inactive parent", () => mover.transform.SetParent(hidden.transform), () => mover.transform.SetParent(null)),
            ("to a layer that does not meet", () => mover.Layer = 3, () => mover.Layer = 1),
        };
        int expected = 1;
        foreach (var (what, leave, rejoin) in steps)
        {
            leave();
            host.Step();
            Assert.True(expected == target.Hits, what + ": no contact while away");
            rejoin();
            host.Step();
            Assert.True(++expected == target.Hits, what + ": the contact begins again on return");
        }
        var line = host.Scene.Physics.LinecastAll(new(0, -2), new(0, 2));
        Assert.Equal(new[] { "Mover", "Target" }, line.Select(h => h.collider.name).OrderBy(n => n));
        host.Scene.Destroy(mover);
        host.Step();
        Assert.Single(host.Scene.Physics.LinecastAll(new(0, -2), new(0, 2)));
        Assert.Equal(1, host.Scene.Physics.CountLiveColliders());
    }

    // A unit box on layer 2 at the origin, which layer 1 meets, counting the contacts reported to it.
    private static Counter WallMetByLayer1(Scene s)
    {
        s.Physics.SetLayersMeet(1, 2, true);
        var wall = new GameObject(s, "Wall") { Layer = 2 };
        wall.AddComponent(new BoxCollider2D { size = new(1, 1) });
        return wall.AddComponent<Counter>();
    }

    // A collider that leaves and rejoins within one frame, before the contacts are worked out, is listed once:
    // an overlap it begins then is reported once, and a line cast meets it once.
    [Theory]
    [InlineData("disabled and enabled")]
    [InlineData("moved to another layer and back")]
    [InlineData("disabled, moved to another layer, enabled there and moved back")]
    [InlineData("released to its pool and taken again")]
    public void AColliderThatLeavesAndRejoinsWithinAFrameIsMetOnce(string how)
    {
        using var host = new HeadlessHost(_ => { });
        var s = host.Scene;
        var hits = WallMetByLayer1(s);
        var pool = s.Pool(new Template("Shot", (sc, parent) =>
        {
            var go = new GameObject(sc, "Shot", parent) { Layer = 1 };
            go.AddComponent(new CircleCollider2D { radius = 0.5f });
            return go;
        }));
        var shot = pool.Take(new Vector3(5, 0, 0), null);
        host.Step();
        var collider = shot.GetComponent<CircleCollider2D>()!;
        switch (how)
        {
            case "disabled and enabled": collider.enabled = false; collider.enabled = true; break;
            case "moved to another layer and back": shot.Layer = 3; shot.Layer = 1; break;
            case "disabled, moved to another layer, enabled there and moved back":
                collider.enabled = false; shot.Layer = 3; collider.enabled = true; shot.Layer = 1; break;
            default: s.Release(shot); Assert.Same(shot, pool.Take(new Vector3(5, 0, 0), null)); break;
        }
        shot.transform.position = Vector3.Zero;
        host.Step(2);
        Assert.Equal(1, hits.Hits);
        Assert.Equal(2, s.Physics.LinecastAll(new(0, -2), new(0, 2)).Length);
    }

    private sealed class Recorder : Component
    {
        public readonly List<string> Met = new();
        protected override void OnTriggerEnter2D(Collider2D other) => Met.Add(other.name);
    }

    // The entries of colliders that left a layer stay in place until they are many: one that comes back meanwhile
    // takes its entry again, one that comes back after they were dropped is listed anew, and either way contacts
    // begin in the order the colliders were made, once each.
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void CollidersAwayForFramesRejoinInTheirOrder(int away)
    {
        using var host = new HeadlessHost(_ => { });
        var s = host.Scene;
        s.Physics.SetLayersMeet(1, 2, true);
        var wall = new GameObject(s, "Wall") { Layer = 2 };
        wall.AddComponent(new BoxCollider2D { size = new(1, 1) });
        var recorder = wall.AddComponent<Recorder>();
        var shots = Enumerable.Range(0, 16).Select(i =>
        {
            var go = new GameObject(s, "Shot" + i) { Layer = 1 };
            go.transform.position = new Vector3(5, 0, 0);
            return go.AddComponent(new CircleCollider2D { radius = 0.1f });
        }).ToArray();
        var expected = shots.Select(c => c.name).ToArray();
        for (int round = 0; round < 2; round++)
        {
            host.Step();
            for (int i = 0; i < away; i++) shots[2 + i * 2].enabled = false;
            host.Step(3);
            for (int i = away - 1; i >= 0; i--) shots[2 + i * 2].enabled = true;
            foreach (var c in shots) c.transform.position = Vector3.Zero;
            recorder.Met.Clear();
            host.Step(2);
            Assert.Equal(expected, recorder.Met);
            Assert.Equal(17, s.Physics.LinecastAll(new(0, -2), new(0, 2)).Length);
            foreach (var c in shots) c.transform.position = new Vector3(5, 0, 0);
        }
    }

    // An object asked to be destroyed takes no part in the contacts of its last frame, whichever of its colliders
    // touch: each must hear of the request, however many it has had.
    [Theory]
    [InlineData(1, -1)]
    [InlineData(2, -1)]
    [InlineData(2, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    public void NoColliderOfAnObjectAskedToBeDestroyedBeginsAContact(int colliders, int removed)
    {
        using var host = new HeadlessHost(_ => { });
        var s = host.Scene;
        var hits = WallMetByLayer1(s);
        var shot = new GameObject(s, "Shot") { Layer = 1 };
        shot.transform.position = new Vector3(5, 0, 0);
        var added = new List<Collider2D>();
        for (int i = 0; i < colliders; i++) added.Add(shot.AddComponent(new CircleCollider2D { radius = 0.5f }));
        if (removed >= 0) s.DestroyComponent(added[removed]);
        host.Step();
        shot.transform.position = Vector3.Zero;
        s.Destroy(shot);
        host.Step();
        Assert.Equal(0, hits.Hits);
        Assert.True(shot.IsDestroyed);
    }

    public static TheoryData<float, Vector2, Vector2, Vector2, Vector2> Boxes => new()
    {
        // rotation, scale, size → bounds min, max (box at (1, 1))
        { 0f, new(1, 1), new(2, 1), new(0, 0.5f), new(2, 1.5f) },
        { 90f, new(2, 1), new(2, 1), new(0.5f, -1), new(1.5f, 3) },
        { 45f, new(1, 1), new(2, 2), new(1 - MathF.Sqrt(2), 1 - MathF.Sqrt(2)), new(1 + MathF.Sqrt(2), 1 + MathF.Sqrt(2)) },
        { 180f, new(-1, 1), new(2, 1), new(0, 0.5f), new(2, 1.5f) },
    };

    [Theory, MemberData(nameof(Boxes))]
    public void BoxBoundsFollowTurnAndScale(float rotation, Vector2 scale, Vector2 size, Vector2 min, Vector2 max)
    {
        BoxCollider2D box = null!;
        using var host = new HeadlessHost(s =>
        {
            var go = new GameObject(s, "Box");
            go.transform.localPosition = new Vector3(1, 1, 0);
            go.transform.localRotation = rotation;
            go.transform.localScale = new Vector3(scale, 1);
            box = go.AddComponent(new BoxCollider2D { size = size });
        });
        var b = box.bounds;
        Assert.Equal(min.X, b.Min.X, 4); Assert.Equal(min.Y, b.Min.Y, 4);
        Assert.Equal(max.X, b.Max.X, 4); Assert.Equal(max.Y, b.Max.Y, 4);
    }

    // A unit square turned 45° at the origin (a diamond reaching 0.707 along each axis) against an upright unit square:
    // their boxes meet in every case, their shapes only where the square's corner passes the diamond's edge.
    [Theory]
    [InlineData(0.9f, 0.9f, false)]                 // the corner (0.4, 0.4) lies beyond the edge x + y = 0.707
    [InlineData(0.8f, 0.8f, true)]                  // the corner (0.3, 0.3) lies inside
    [InlineData(1.2f, 0f, true)]                    // the square's left edge (x = 0.7) crosses the diamond's right tip
    [InlineData(1.3f, 0f, false)]
    [InlineData(float.NaN, 0f, true)]               // a broken position separates nothing, as its box rules nothing out
    [InlineData(0.5f, float.PositiveInfinity, false)]   // an infinite one lies beyond every finite shape
    public void TurnedBoxesOverlapOnlyWhereTheirShapesDo(float x, float y, bool overlap)
    {
        BoxCollider2D diamond = null!, square = null!;
        using var host = new HeadlessHost(s =>
        {
            var a = new GameObject(s, "Diamond");
            a.transform.localRotation = 45;
            diamond = a.AddComponent(new BoxCollider2D { size = Vector2.One });
            var b = new GameObject(s, "Square");
            b.transform.localPosition = new Vector3(x, y, 0);
            square = b.AddComponent(new BoxCollider2D { size = Vector2.One });
        });
        Assert.Equal(overlap, Physics2D.Overlap(diamond, square));
        Assert.Equal(overlap, Physics2D.Overlap(square, diamond));
    }

    [Fact]
    public void SpriteBoundsUseThePivotTurnAndScale()
    {
        SpriteRenderer r = null!;
        using var host = new HeadlessHost(s =>
        {
            var go = new GameObject(s, "Shot");
            go.transform.localPosition = new Vector3(1, 1, 0);
            go.transform.localRotation = 90;
            go.transform.localScale = new Vector3(2, 1, 1);
            r = go.AddComponent(new SpriteRenderer { sprite = new Sprite("s", new RgbaImage(100, 50)) { pivot = new(0, 0) } });
        });
        // 1 × 0.5 units from the pivot, scaled to 2 × 0.5, turned a quarter: x −0.5…0, y 0…2 around (1, 1)
        var b = r.bounds;
        Assert.Equal(0.5f, b.Min.X, 4); Assert.Equal(1f, b.Max.X, 4);
        Assert.Equal(1f, b.Min.Y, 4); Assert.Equal(3f, b.Max.Y, 4);
        Assert.True(b.Intersects(new Bounds(new(1, 3), new(2, 4))));   // touching counts
        Assert.False(b.Intersects(new Bounds(new(1.01f, 0), new(2, 4))));
    }

    [Fact]
    public void LinecastAllReturnsEveryColliderOnTheSegmentNearestFirst()
    {
        using var host = new HeadlessHost(s =>
        {
            void Circle(string name, float y, int layer = 0)
            {
                var go = new GameObject(s, name) { Layer = layer };
                go.transform.localPosition = new Vector3(0, y, 0);
                go.AddComponent(new CircleCollider2D { radius = 0.5f });
            }
            Circle("Far", 6); Circle("Near", 2); Circle("Other", 4, layer: 5);
            var turned = new GameObject(s, "Turned");
            turned.transform.localPosition = new Vector3(0, 4, 0);
            turned.transform.localRotation = 45;
            turned.AddComponent(new BoxCollider2D { size = new(1, 1) });
            var beside = new GameObject(s, "Beside");
            beside.transform.localPosition = new Vector3(3, 3, 0);
            beside.AddComponent(new CircleCollider2D { radius = 0.5f });
            var flat = new GameObject(s, "Flat");
            flat.transform.localPosition = new Vector3(0, 1, 0);
            flat.AddComponent(new BoxCollider2D { size = Vector2.Zero });
        });
        var hits = host.Scene.Physics.LinecastAll(new(0, 0.2f), new(0, 10));
        Assert.Equal(["Near", "Turned", "Other", "Far"], hits.Select(h => h.collider.name));
        Assert.Equal(1.3f, hits[0].distance, 4);
        Assert.Equal(4 - MathF.Sqrt(0.5f) - 0.2f, hits[1].distance, 4);

        var inside = host.Scene.Physics.LinecastAll(new(0, 6), new(0, 10), layerMask: 1);
        Assert.Equal(0f, Assert.Single(inside).distance);
        Assert.Empty(host.Scene.Physics.LinecastAll(new(0, 20), new(0, 30)));
    }

    // A beam through a crowd: many hits made in no order come back nearest first, equal distances in creation order.
    [Fact]
    public void LinecastAllOrdersACrowdNearestFirstAndTiesByCreation()
    {
        using var host = new HeadlessHost(s =>
        {
            var rng = new Random(7);
            foreach (int k in Enumerable.Range(0, 40).OrderBy(_ => rng.Next()))
                foreach (string side in new[] { "a", "b" })
                {
                    var go = new GameObject(s, $"{k:00}{side}");
                    go.transform.localPosition = new Vector3(side == "a" ? -0.1f : 0.1f, 1 + k * 0.5f, 0);
                    go.AddComponent(new CircleCollider2D { radius = 0.2f });
                }
        });
        var hits = host.Scene.Physics.LinecastAll(new(0, 0), new(0, 30));
        var names = hits.Select(h => h.collider.name).ToList();
        Assert.Equal(Enumerable.Range(0, 40).SelectMany(k => new[] { $"{k:00}a", $"{k:00}b" }), names);
        var kept = new LineHits();
        Assert.Equal(80, host.Scene.Physics.LinecastAll(new(0, 0), new(0, 30), kept));
        Assert.Equal(names, Enumerable.Range(0, kept.Count).Select(i => kept[i].collider.name));
        Assert.Equal(2, host.Scene.Physics.LinecastAll(new(0, 0), new(0, 1), kept));
        Assert.Throws<ArgumentOutOfRangeException>(() => kept[2]);
    }

    [Fact]
    public void MixerPositionsMoveByExactSampleFramesLoopAndEnd()
    {
        AudioSource music = null!, sfx = null!;
        var clip = new AudioClip("tone", Enumerable.Range(0, 1000).Select(i => i / 1000f).ToArray());
        using var host = new HeadlessHost(s =>
        {
            music = new GameObject(s, "Music").AddComponent(new AudioSource { clip = clip, loop = true, volume = 0.5f });
            sfx = new GameObject(s, "Sfx").AddComponent(new AudioSource { clip = clip, volume = 0.5f });
        });
        var mixer = host.Scene.Audio;
        music.Play();
        host.Step();                              // one tick of 1/60 s is 735 frames
        Assert.Equal(735, music.timeSamples);
        mixer.Advance(765);                       // 1500 → wraps to 500
        Assert.Equal(500, music.timeSamples);
        music.timeSamples = 990;                  // a loop jump lands on the named frame

        sfx.Play();
        sfx.PlayOneShot(clip, 0.5f);
        var buffer = new float[20];               // 10 stereo frames
        mixer.Render(buffer);
        Assert.Equal(0, music.timeSamples);       // 990 + 10 wrapped
        Assert.Equal(10, sfx.timeSamples);
        // Frame 0: music 0.990 × 0.5, sfx and one-shot 0; frame 9: music 0.999 × 0.5, sfx 0.009 × 0.5, one-shot 0.009 × 0.25
        Assert.Equal(0.495f, buffer[0], 5);
        Assert.Equal(0.4995f + 0.009f * 0.75f, buffer[18], 5);
        Assert.Equal(buffer[18], buffer[19]);

        mixer.Advance(990);                       // the plain player reaches its end and stops
        Assert.False(sfx.isPlaying);
        Assert.Equal(0, sfx.timeSamples);

        // A loop region that ends with the clip keeps a non-looping player going when a buffer ends on it.
        sfx.SetLoopRegion(200, 1000);
        sfx.Play();
        sfx.timeSamples = 990;
        mixer.Render(buffer);
        Assert.True(sfx.isPlaying);
        Assert.Equal(200, sfx.timeSamples);
        sfx.SetLoopRegion(0, 0);
        sfx.Stop();

        music.gameObject.SetActive(false);        // hidden players hold still
        int held = music.timeSamples;
        mixer.Advance(300);
        Assert.Equal(held, music.timeSamples);
    }
}

public class SpriteAnimatorTests
{
    [Fact]
    public void FlipsFramesInGameTimeLoopsAndRestartsWhenSwitchedBackOn()
    {
        var frames = Enumerable.Range(0, 3).Select(i => new Sprite($"f{i}", new RgbaImage(1, 1))).ToArray();
        SpriteAnimator anim = null!;
        SpriteRenderer renderer = null!;
        using var host = new HeadlessHost(s =>
        {
            var go = new GameObject(s, "Flyer");
            renderer = go.AddComponent<SpriteRenderer>();
            anim = go.AddComponent(new SpriteAnimator { frames = frames, framesPerSecond = 10 });
        });
        host.Step(6);                             // six frames of 1/60 s: 0.1 s, the second picture
        Assert.Same(frames[1], renderer.sprite);
        host.Scene.Time.timeScale = 0;
        host.Step(30);
        Assert.Same(frames[1], renderer.sprite);
        host.Scene.Time.timeScale = 1;
        host.Step(12);                            // 0.3 s in all: past the last picture, back to the first
        Assert.Same(frames[0], renderer.sprite);

        anim.enabled = false;
        var moving = new Sprite("move", new RgbaImage(1, 1));
        renderer.sprite = moving;
        host.Step(20);
        Assert.Same(moving, renderer.sprite);
        anim.enabled = true;
        Assert.Same(frames[0], renderer.sprite);
    }
}
