/*
 * Checks how a scene's template pool builds, hands out, parks and reuses instances. A test wraps a
 * factory in a Template, gets its pool from the scene, then takes instances and gives them back
 * through Release or Destroy. Stepping the headless host runs the frames in between, so
 * end-of-frame work is seen only after a step. Small components write into a list shared with the
 * test, whose contents show which instances ran or touched something, and in what order.
 */
using System.Numerics;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Platform;

public class TemplatePoolTests
{
    /// <summary>
    /// Enabled minus Disabled is 1 while the instance is live, however many times it has been
    /// parked, so a test need not know whether building ahead enabled it briefly.
    /// </summary>
    private sealed class Ticker : Component
    {
        public List<string> Log = null!;
        public int Enabled, Disabled;
        protected override void OnEnable() => Enabled++;
        protected override void OnDisable() => Disabled++;
        protected override void Update() => Log.Add(name);
    }

    // Built ahead, instances wait parked (no Update, no contact) and the takes hand them out before building more.
    [Fact]
    public void APrefilledPoolHandsOutItsInstancesBeforeBuildingNewOnes()
    {
        using var host = new HeadlessHost(_ => { });
        var s = host.Scene;
        var log = new List<string>();
        int built = 0;
        var template = new Template("Spark", (sc, parent) =>
        {
            built++;
            var go = new GameObject(sc, "Spark", parent);
            // The list is set in the initializer, before the component is attached, so no
            // lifecycle call can meet a null Log.
            go.AddComponent(new Ticker { Log = log });
            go.AddComponent(new CircleCollider2D());
            return go;
        });
        var pool = s.Pool(template);
        pool.Prefill(3);
        pool.Prefill(2);                               // already holds more: builds nothing
        Assert.Equal((3, 3), (built, pool.ParkedCount));
        host.Step();
        Assert.Empty(log);
        Assert.Equal(0, s.Physics.CountLiveColliders());

        var layer = new GameObject(s, "Layer").transform;
        // ToList runs the takes once. Left lazy, the query would take four more instances at each
        // later pass over it.
        var taken = Enumerable.Range(0, 4).Select(_ => pool.Take(layer)).ToList();
        Assert.Equal(4, built);                        // three from the pool, then one built
        Assert.All(taken, t => Assert.Equal(1, t.GetComponent<Ticker>()!.Enabled - t.GetComponent<Ticker>()!.Disabled));
        host.Step();
        Assert.Equal(4, log.Count);
        Assert.Equal(4, s.Physics.CountLiveColliders());

        // Those in use count: a battle that starts while the last one's are still out does not grow the pool.
        pool.Prefill(5);
        // Four out and one parked make five, so Prefill(5) had to build one only.
        Assert.Equal((5, 1), (built, pool.ParkedCount));
        // One destroyed while parked is found at a take and no longer counts.
        s.Release(taken[0]);
        s.Destroy(taken[0]);
        host.Step();
        pool.Take(layer);                              // finds the destroyed one, then takes the other
        pool.Prefill(5);
        // Of the five built, one was destroyed, which leaves three from the first takes and the
        // one just taken. Prefill(5) therefore builds one more, the sixth; had the destroyed one
        // still counted, built would have stayed at 5.
        Assert.Equal(6, built);
    }

    [Fact]
    public void AReleasedInstanceComesBackPlacedAndOrderedAsANewOne()
    {
        using var host = new HeadlessHost(_ => { });
        var s = host.Scene;
        var log = new List<string>();
        var template = new Template("Spark", (sc, parent) =>
        {
            var go = new GameObject(sc, "Spark", parent);
            go.AddComponent(new Ticker { Log = log });
            return go;
        });
        var layerA = new GameObject(s, "A").transform;
        var layerB = new GameObject(s, "B").transform;
        var pool = s.Pool(template);
        Assert.Same(pool, s.Pool(template));

        var spark = pool.Take(layerA);
        spark.name = "first";
        var ticker = spark.GetComponent<Ticker>()!;
        // Instantiated directly, not taken from the pool, and created between spark's two lives,
        // so it can show where a reused instance lands in the order.
        var other = s.Instantiate(template, layerA);
        other.name = "made later";
        host.Step();
        Assert.Equal(["first", "made later"], log);

        s.Release(spark);
        // Checked before any step: Release switches the instance off at once, unlike Destroy,
        // which waits for the end of the frame.
        Assert.False(spark.activeSelf);
        Assert.Equal(1, ticker.Disabled);
        host.Step();
        Assert.Equal("made later", log[^1]);

        var again = pool.Take(new Vector3(3, 4, 0), layerB);
        Assert.Same(spark, again);
        Assert.Same(layerB, again.transform.parent);
        Assert.Equal(new Vector3(3, 4, 0), again.transform.position);
        Assert.Equal(2, ticker.Enabled);
        // A take gives the components a new creation index. Update order follows it, so the reused
        // ticker moves behind one that was younger than it before.
        Assert.True(ticker.CreationIndex > other.GetComponent<Ticker>()!.CreationIndex);
        log.Clear();
        host.Step();
        Assert.Equal(["made later", "first"], log);   // runs (and draws) after what was made before its reuse

        s.Release(other);                              // not from the pool: destroyed
        host.Step();
        Assert.True(other.IsDestroyed);
    }

    [Fact]
    public void AParkedInstanceLeavesTheLiveListAndOneDestroyedMeanwhileIsNotHandedOut()
    {
        using var host = new HeadlessHost(_ => { });
        var s = host.Scene;
        var template = new Template("Chip", (sc, parent) => new GameObject(sc, "Chip", parent));
        var layer = new GameObject(s, "Layer");
        var pool = s.Pool(template);
        var chip = pool.Take(layer.transform);
        s.Release(chip);
        s.Release(chip);                               // twice: parked once
        Assert.Equal(1, pool.ParkedCount);
        // Parking also takes the instance out of its parent, so code walking the layer's children
        // does not meet it.
        Assert.Equal(0, layer.transform.childCount);
        s.Destroy(chip);                               // someone kept a reference
        host.Step();
        var fresh = pool.Take(null);
        Assert.NotSame(chip, fresh);
        Assert.True(fresh.activeInHierarchy);
        Assert.Equal("Chip(Clone)", fresh.name);
        // With a null parent the instance becomes a scene root, placed last as a newly made object
        // would be.
        Assert.Same(fresh, s.Roots[^1]);
    }

    [Fact]
    public void ADestroyedPooledInstanceCountsAsDestroyedToTheEndOfItsFrameThenWaitsInThePool()
    {
        using var host = new HeadlessHost(_ => { });
        var s = host.Scene;
        var log = new List<string>();
        var template = new Template("Shot", (sc, parent) =>
        {
            var go = new GameObject(sc, "Shot", parent);
            go.AddComponent(new Ticker { Log = log });
            // The child lets the test see that a destroy request covers the whole hierarchy and is
            // cleared from it again on parking.
            new GameObject(sc, "Trail", go.transform);
            return go;
        });
        var pool = s.Pool(template);
        var shot = pool.Take(null);
        var ticker = shot.GetComponent<Ticker>()!;
        s.Destroy(shot, 5f);                           // a timed end that a sooner one overtakes
        host.Step();
        s.Destroy(shot);
        Assert.True(shot.IsDestroyRequested && shot.transform.GetChild(0).gameObject.IsDestroyRequested);
        Assert.True(shot.activeSelf);                  // the rest of the frame sees what a destroyed object shows
        host.Step();
        // For a pooled instance, Destroy ends in parking: the object survives and its request
        // flags are reset, ready for the next take.
        Assert.False(shot.IsDestroyed || shot.IsDestroyRequested || shot.transform.GetChild(0).gameObject.IsDestroyRequested);
        Assert.False(shot.activeSelf);
        Assert.Equal(1, ticker.Disabled);
        Assert.Equal(1, pool.ParkedCount);

        Assert.Same(shot, pool.Take(null));
        // 360 frames are six seconds at 60 a second, past the five-second end asked for in the
        // first life. Were that request still pending, it would park the instance now in use.
        host.Step(6 * 60);                             // the old timed end does not reach the new life
        Assert.True(shot.activeInHierarchy);

        // Taken during the Update loop, it has its first Update in the next frame, as a new object would.
        s.Release(shot);
        var taker = new GameObject(s, "Taker").AddComponent(new Probe());
        // The activeSelf test limits this to one take. Without it, the next frame would take again
        // and build a second shot, whose name would also reach the log.
        taker.OnUpdate = _ => { if (!shot.activeSelf) pool.Take(null); };
        log.Clear();
        host.Step();
        Assert.Empty(log);
        host.Step();
        Assert.Equal(["Shot(Clone)"], log);
    }

    private sealed class Probe : Component
    {
        public Action<Probe>? OnUpdate;
        public override int ExecutionOrder => -1;     // before the parked instance in the Update list
        protected override void Update() => OnUpdate?.Invoke(this);
    }

    private sealed class Toucher : Component
    {
        public List<string> Log = null!;
        protected override void OnTriggerEnter2D(Collider2D other) => Log.Add(name);
    }

    [Fact]
    public void AReusedColliderReportsItsContactsAfterThoseOfObjectsMadeBeforeItsReuse()
    {
        using var host = new HeadlessHost(_ => { });
        var s = host.Scene;
        // Only the shot and wall layers are set to meet here, so the log is expected to hold one
        // contact per shot with the wall and none between the shots.
        s.Physics.SetLayersMeet(1, 2, true);
        var log = new List<string>();
        var template = new Template("Shot", (sc, parent) =>
        {
            var go = new GameObject(sc, "Shot", parent) { Layer = 1 };
            go.AddComponent(new CircleCollider2D { radius = 0.5f });
            go.AddComponent(new Toucher { Log = log });
            return go;
        });
        new GameObject(s, "Wall") { Layer = 2 }.AddComponent(new CircleCollider2D { radius = 0.5f });
        var pool = s.Pool(template);
        var first = pool.Take(null);
        first.name = "reused";
        s.Destroy(first);
        // This step parks the first shot. The log is not cleared afterwards, so the two entries
        // expected at the end also show that a shot already due for destruction reports no contact
        // in its last frame.
        host.Step();
        var other = s.Instantiate(template);
        other.name = "made";
        // Getting the first shot back also proves that Instantiate left it in the pool. Its reuse
        // comes after the other was made, so its contact must be reported second.
        Assert.Same(first, pool.Take(null));
        host.Step();
        Assert.Equal(["made", "reused"], log);
    }
}
