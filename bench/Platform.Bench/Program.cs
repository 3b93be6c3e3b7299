/*
 * Builds the scene once and measures it twice: first Frame alone, then Churn, which adds ten shots
 * made and destroyed before each Frame. Each measurement follows 300 unmeasured rounds, and its
 * baselines are read just before its loop. The components of BenchScene drive themselves once the
 * scene ticks and report back through its static counters.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Wavekeeper.Platform;

// A battle-sized load on the engine layer: bullets flying up through enemies walking down, each moved by its
// own Update, timed routines on every enemy, a laser line cast each frame. Prints frames per second, the time
// of each frame phase and bytes allocated per frame at steady state (the workload itself allocates nothing per
// frame). Arguments: colliders (300), frames (3000).

int colliders = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 300;
// A missing or unreadable argument falls back to the default without a message.
int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 3000;

var services = new TestServices();
var scene = new Scene(services);
scene.Build(() => BenchScene.Build(scene, colliders));
var driver = new FixedStepDriver(scene);
// One list serves all line casts; a new one per frame would show up in the allocated bytes.
var hits = new List<RaycastHit2D>();

for (int i = 0; i < 300; i++) Frame(); // warm up: JIT, list capacities, contact sets
// Attached only after the warm-up and detached before the churn, so the means cover just the
// measured frames.
var phases = new FramePhaseTimes();
scene.PhaseTimes = phases;

long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
int gcBefore = GC.CollectionCount(0);
var watch = Stopwatch.StartNew();
for (int i = 0; i < frames; i++) Frame();
watch.Stop();
// Read before anything is printed, because formatting the results allocates too. The counter
// covers this thread only.
long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
scene.PhaseTimes = null;

Console.WriteLine($"colliders: {scene.Physics.ColliderCount}, routines: {scene.Routines.Count}, updatables: {scene.UpdatableCount}");
Console.WriteLine($"frames: {frames}, {frames / watch.Elapsed.TotalSeconds:F0} frames/s, {watch.Elapsed.TotalMilliseconds * 1000 / frames:F1} µs/frame");
Console.WriteLine($"allocated: {bytes / (double)frames:F1} bytes/frame, gen0 collections: {GC.CollectionCount(0) - gcBefore}");
Console.WriteLine("frame phases (µs a frame): " + string.Join(", ", Enum.GetValues<FramePhase>().Select(p => $"{p.ToString().ToLowerInvariant()} {phases.MeanMilliseconds(p) * 1000:F1}")) + "; the line cast is outside the frame");
// Both counters also include the 300 warm-up frames, so by default they span 3300.
Console.WriteLine($"contacts begun: {BenchScene.Contacts}, routine steps: {BenchScene.RoutineSteps}");

// Churn: ten short-lived shots made from a template and destroyed each frame, as a spell card does.
var shot = new Template("Shot", (sc, parent) =>
{
    var go = new GameObject(sc, "Shot", parent) { Layer = 1 };
    go.AddComponent(new CircleCollider2D { radius = 0.1f });
    return go;
});
// The bullets and enemies are still in the scene, so the churn figures include the whole battle
// load.
for (int i = 0; i < 300; i++) Churn();
bytesBefore = GC.GetAllocatedBytesForCurrentThread();
watch.Restart();
for (int i = 0; i < frames; i++) Churn();
watch.Stop();
bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
Console.WriteLine($"churn: {frames / watch.Elapsed.TotalSeconds:F0} frames/s with 10 instantiated and destroyed per frame, {bytes / (frames * 10.0):F0} bytes per shot");

void Churn()
{
    for (int k = 0; k < 10; k++)
    {
        var go = scene.Instantiate(shot, new Vector3(k * 0.5f - 2.5f, 0, 0));
        scene.Destroy(go);
    }
    Frame();
}

void Frame()
{
    driver.RunTick();
    // Runs after the tick, so it counts in frames per second but in none of the phases.
    scene.Physics.LinecastAll(new Vector2(0, -5), new Vector2(0, 6), hits);
}

internal static class BenchScene
{
    public static long Contacts;
    public static long RoutineSteps;
    /// <summary>
    /// Shared by all the Timed routines, so that waiting does not allocate an object at each step.
    /// </summary>
    private static readonly WaitForSeconds Half = new(0.5f);

    public static void Build(Scene s, int count)
    {
        s.Physics.SetLayersMeet(1, 2, true);
        // Each pass makes one bullet and one enemy: 300 gives 150 of each, an odd count loses one,
        // and a count below 2 makes none.
        int half = count / 2;
        for (int i = 0; i < half; i++)
        {
            // Both get the same x, so they share a column and can meet. For 150 pairs x runs from
            // -3 to 2.96.
            float x = -3 + 6f * i / half;
            var bullet = new GameObject(s, "Bullet") { Layer = 1 };
            bullet.transform.localPosition = new Vector3(x, -5 + (i % 10), 0);
            bullet.AddComponent(new CircleCollider2D { radius = 0.1f });
            bullet.AddComponent(new Mover { Speed = 8 });

            var enemy = new GameObject(s, "Enemy") { Layer = 2 };
            enemy.transform.localPosition = new Vector3(x, 6 - (i % 10), 0);
            enemy.AddComponent(new BoxCollider2D { size = new Vector2(0.4f, 0.4f) });
            enemy.AddComponent(new Mover { Speed = -1 });
            enemy.AddComponent<Walker>();
        }
    }

    private sealed class Mover : Component
    {
        public float Speed;
        protected override void Update()
        {
            var p = transform.localPosition;
            p.Y += Speed * Time.deltaTime;
            // Leaving one end puts the object back near the other, so the load stays constant and
            // contacts keep recurring. Bullets use the upper limit and enemies the lower.
            if (p.Y > 6.5f) p.Y = -5;
            if (p.Y < -5.5f) p.Y = 6;
            // p is a copy of a struct, so the move takes effect only when it is stored back.
            transform.localPosition = p;
        }
        /// <summary>
        /// Bullets and enemies both carry a Mover, so callbacks on either side add to the count.
        /// </summary>
        protected override void OnTriggerEnter2D(Collider2D other) => Contacts++;
    }

    private sealed class Walker : Component
    {
        protected override void Start()
        {
            // Two endless routines per enemy keep the number of routines steady: 150 enemies run
            // 300.
            StartCoroutine(EveryFrame());
            StartCoroutine(Timed());
        }

        private IEnumerator EveryFrame()
        {
            while (true) { RoutineSteps++; yield return null; }
        }

        private IEnumerator Timed()
        {
            while (true) { RoutineSteps++; yield return Half; }
        }
    }
}
