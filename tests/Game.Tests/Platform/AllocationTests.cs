/*
 * Measures the bytes allocated on the test's thread while a headless scene runs, and requires none
 * once it has settled. The first test fills a scene with moving colliders, endless routines, a
 * scrolled list and a blinking object, and also casts a line each frame; the second starts and
 * ends a routine in each frame. Both first run warm-up frames, so that buffers and pools can reach
 * their final size, and only then read the counter. Helper components used here must not allocate
 * in their own callbacks, or the tests would blame the engine.
 */
using System.Collections;
using System.Numerics;
using Wavekeeper.Platform;
using Xunit;
using static Wavekeeper.Tests.Platform.UiFixture;

namespace Wavekeeper.Tests.Platform;

/// <summary>A steady battle-like frame must not allocate in the engine: per-frame garbage shows as stutter.</summary>
public class AllocationTests
{
    /// <summary>
    /// Shared by the Timed routines. A new wait object at each yield would itself be an allocation
    /// in the measured frames.
    /// </summary>
    private static readonly WaitForSeconds Tenth = new(0.1f);

    private sealed class Busy : Component
    {
        public float Speed;
        public int Hits;
        protected override void Start() { StartCoroutine(Loop()); StartCoroutine(Timed()); }
        protected override void Update()
        {
            // Jumps to the other end of the range from -3 to 3, so bodies keep passing each other
            // and contacts go on beginning and ending for as long as the test runs.
            var p = transform.localPosition;
            p.Y += Speed * Time.deltaTime;
            if (p.Y > 3) p.Y = -3;
            if (p.Y < -3) p.Y = 3;
            transform.localPosition = p;
        }
        protected override void OnTriggerEnter2D(Collider2D other) => Hits++;
        private static IEnumerator Loop() { while (true) yield return null; }
        private static IEnumerator Timed() { while (true) yield return Tenth; }
    }

    /// <summary>Shows and hides a child every frame, as a blinking marker does.</summary>
    private sealed class Blinker : Component
    {
        public GameObject Target = null!;
        protected override void Update() => Target.SetActive(!Target.activeSelf);
    }

    private sealed class Marker : Component
    {
        public int Enables;
        protected override void OnEnable() => Enables++;
    }

    [Fact]
    public void SteadyFramesWithMovementRoutinesContactsLineCastsAndLayoutAllocateNothing()
    {
        Busy probe = null!;
        using var host = Host((s, c) =>
        {
            s.Physics.SetLayersMeet(1, 2, true);
            // Even bodies are circles on layer 1 going up, odd ones boxes on layer 2 going down,
            // in five narrow columns, so that the two layers keep meeting.
            for (int i = 0; i < 40; i++)
            {
                var go = new GameObject(s, "Body") { Layer = 1 + i % 2 };
                go.transform.localPosition = new Vector3(i % 5 * 0.3f - 0.6f, i * 0.15f - 3, 0);
                if (i % 2 == 0) go.AddComponent(new CircleCollider2D { radius = 0.2f });
                else go.AddComponent(new BoxCollider2D { size = new(0.3f, 0.3f) });
                probe = go.AddComponent(new Busy { Speed = i % 2 == 0 ? 4 : -2 });
            }
            var view = Rect(s, c, "List", Vector2.Zero, new(400, 300));
            var content = Rect(s, view.transform, "Content", Vector2.Zero, new(400, 0), image: false);
            content.AddComponent(new VerticalLayoutGroup { spacing = 4 });
            content.AddComponent<ContentSizeFitter>();
            view.AddComponent(new ScrollRect { content = content.GetComponent<RectTransform>() });
            // Twelve rows of 40 with gaps of 4 need 12 * 40 + 11 * 4 = 524, more than the view's
            // 300, so the list has something to scroll.
            for (int i = 0; i < 12; i++) Rect(s, content.transform, "Row", Vector2.Zero, new(400, 40));
            // The Blinker sits on the parent and not on the object it hides, so it goes on being
            // updated while the marker is off. The deeper child makes each change pass through two
            // levels.
            var blink = new GameObject(s, "Blink");
            var marker = new GameObject(s, "Marker", blink.transform);
            marker.AddComponent<Marker>();
            new GameObject(s, "Deeper", marker.transform).AddComponent<Marker>();
            blink.AddComponent(new Blinker { Target = marker });
        });
        // One list for all casts: it grows during the warm-up and is then reused.
        var hits = new List<RaycastHit2D>();
        void Frame()
        {
            host.Step();
            host.Scene.Physics.LinecastAll(new(0, -3), new(0, 3), hits);
        }
        for (int i = 0; i < 240; i++) Frame();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Frame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against an empty success: no allocation means little if no contact and no line
        // hit ever took place.
        Assert.True(probe.Hits > 0);
        Assert.NotEmpty(hits);
        Assert.Equal(0, bytes);
    }

    /// <summary>A routine body that can be run again: two frames, then it ends.</summary>
    private sealed class TwoFrames : IEnumerator
    {
        private int step;
        public int Ends;
        public TwoFrames Again() { step = 0; return this; }
        public object? Current => null;
        public bool MoveNext()
        {
            // True at the first two calls; the third counts the end and returns false. Again sets
            // the step back so that the same object can serve the next start.
            if (step++ < 2) return true;
            Ends++;
            return false;
        }
        public void Reset() => step = 0;
    }

    /// <summary>Starts a short routine every frame on reused bodies, keeping the handles as the game does.</summary>
    private sealed class Starter : Component
    {
        /// <summary>
        /// Taken in turn, so a body comes round again at the fourth frame, when its three calls of
        /// MoveNext are over. With fewer bodies Again would restart one that is still running.
        /// </summary>
        private readonly TwoFrames[] bodies = [new(), new(), new(), new()];
        private readonly Routine[] handles = new Routine[4];
        private int next;
        public int Ends => bodies.Sum(b => b.Ends);
        protected override void Update()
        {
            int i = next++ % bodies.Length;
            StopCoroutine(handles[i]); // long over: a stale handle, which must stop nothing
            handles[i] = StartCoroutine(bodies[i].Again());
        }
    }

    [Fact]
    public void StartingAndEndingRoutinesEveryFrameAllocatesNothingOnceTheirPlacesAreReused()
    {
        Starter starter = null!;
        using var host = Host((s, _) => starter = new GameObject(s, "Starter").AddComponent<Starter>());
        host.Step(60);
        // Read before the byte counter, and again only after the difference is taken, because the
        // Sum behind Ends may allocate.
        int endsBefore = starter.Ends;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // One routine ends for each of the 120 frames, which shows that the routines really ran to
        // their end and were not cut off by the stale handles.
        Assert.Equal(120, starter.Ends - endsBefore);
        Assert.Equal(0, bytes);
    }
}
