/*
 * Pins down the order in which a scene calls its components, when additions, removals and enabling
 * take effect, and how lookups, templates and transforms behave. The scene tests give several
 * Probe components one shared log, step a HeadlessHost and compare the log entry by entry, so both
 * the calls and their order are checked. Many clear the log after a warm-up step, to leave out
 * Awake, OnEnable and Start. The transform test needs no steps and checks world and local values
 * around a change of parent.
 */
using System.Numerics;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Platform;

/// <summary>The frame order, build deferral, destruction and lookup rules the game relies on.</summary>
public class SceneContractTests
{
    /// <summary>
    /// Makes an object that can take part in contacts and reports them: a circle of radius 0.5 on
    /// the given layer, with a probe writing to the shared log. Two such bodies touch once their
    /// centres are within 1 unit.
    /// </summary>
    private static GameObject Body(Scene s, string name, Vector2 at, int layer, List<string> log, string tag)
    {
        var go = new GameObject(s, name) { Layer = layer };
        go.transform.localPosition = new Vector3(at, 0);
        go.AddComponent(new CircleCollider2D { radius = 0.5f });
        go.AddComponent(new Probe { Log = log, Tag = tag });
        return go;
    }

    [Fact]
    public void OneFrameRunsInputStartUpdateRoutinesContactsThenDestruction()
    {
        var log = new List<string>();
        GameObject bullet = null!, enemy = null!;
        using var host = new HeadlessHost(s =>
        {
            // Contacts between the bullet's layer 1 and the enemy's layer 2 are switched on here;
            // the contact entries below depend on it.
            s.Physics.SetLayersMeet(1, 2, true);
            // Created first but given the highest order, so its place at the end of the update
            // list shows that execution order outranks creation order. The probes with order 0 run
            // in the order they were created.
            var late = new GameObject(s, "Late").AddComponent(new Probe { Log = log, Tag = "late", Order = 5 });
            var early = new GameObject(s, "Early").AddComponent(new Probe { Log = log, Tag = "early", Order = -5 });
            var plain = new GameObject(s, "Plain").AddComponent(new Probe { Log = log, Tag = "plain" });
            bullet = Body(s, "Bullet", new(0, 10), 1, log, "bullet");
            enemy = Body(s, "Enemy", new(0, 0), 2, log, "enemy");
            bullet.GetComponent<Probe>()!.OnContact = (self, other) =>
            {
                self.Destroy(self.gameObject);
                // Destruction waits for the end of the frame: the rest of the handler still sees the object.
                log.Add($"bullet.sees({self.gameObject.IsDestroyed},{self.gameObject.activeInHierarchy})");
            };
        });
        // Gets Awake, OnEnable and Start out of the way. The bodies are 10 units apart in this
        // frame, so no contact is reported yet.
        host.Step();
        log.Clear();

        var s = host.Scene;
        // Queued, not run here. It moves the bullet onto the enemy at the start of the next frame,
        // early enough for that same frame's contact phase to see the overlap.
        s.QueueInput(() => { log.Add("input"); bullet.transform.localPosition = Vector3.Zero; });
        var runner = new GameObject(s, "Runner").AddComponent<Runner>();
        runner.StartCoroutine(Runner.Record(log, s, "routine", (object?)null));
        // Drops the "routine@1" entry written when the routine was started.
        log.Clear();
        host.Step();

        // The enemy still gets its contact although the bullet's handler, called before it, has
        // already asked for the bullet's destruction. The bullet's OnDisable and OnDestroy come
        // after both handlers.
        Assert.Equal(new[]
        {
            "input",
            "early.Update", "plain.Update", "bullet.Update", "enemy.Update", "late.Update",
            "routine@2",
            "bullet.Contact(Enemy)", "bullet.sees(False,True)", "enemy.Contact(Bullet)",
            "bullet.OnDisable", "bullet.OnDestroy",
        }, log);
        Assert.True(bullet.IsDestroyed);
        Assert.Null(s.Find("Bullet"));
    }

    [Fact]
    public void StartRunsOnceBeforeTheFirstUpdateInExecutionOrderAndWaitsForEnabling()
    {
        var log = new List<string>();
        Probe b = null!;
        using var host = new HeadlessHost(s =>
        {
            new GameObject(s, "A").AddComponent(new Probe { Log = log, Tag = "a", Order = 1 });
            b = new GameObject(s, "B").AddComponent(new Probe { Log = log, Tag = "b", Order = -1 });
            // Disabled during the build, before the deferred Awake calls run.
            b.enabled = false;
        });
        host.Step(2);
        // B's Awake comes first by order although B is disabled and was created later. It gets
        // neither OnEnable nor Start until it is enabled.
        Assert.Equal(["b.Awake", "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update"], log);
        log.Clear();
        // OnEnable is called by this assignment; Start waits for the next frame and comes just
        // before the first Update.
        b.enabled = true;
        host.Step();
        Assert.Equal(["b.OnEnable", "b.Start", "b.Update", "a.Update"], log);
    }

    [Fact]
    public void BuildDefersAwakeUntilWiringIsDoneAndOrdersItByExecutionOrder()
    {
        var order = new List<string>();
        using var host = new HeadlessHost(s =>
        {
            var go = new GameObject(s, "Holder");
            // Kept in a local so that its name can be changed after the component has been added,
            // which is the wiring that Awake must wait for.
            var wired = go.AddComponent(new Wired { Order = 0, Seen = order });
            go.AddComponent(new Wired { Order = -100, Seen = order, Name = "registry" });
            wired.Name = "late-wired"; // set after AddComponent, as a scene builder does
        });
        // No step has been run: the Awake calls are made by the time the host is constructed. An
        // Awake called from AddComponent would have logged "unset" for the first component.
        Assert.Equal(["registry", "late-wired"], order);
    }

    /// <summary>
    /// Logs the name it holds at the moment of Awake, which reveals both when Awake ran and in what
    /// order.
    /// </summary>
    private sealed class Wired : Component
    {
        public int Order;
        public string Name = "unset";
        public List<string> Seen = new();
        public override int ExecutionOrder => Order;
        protected override void Awake() => Seen.Add(Name);
    }

    [Fact]
    public void ComponentsAddedDuringUpdateDoNotShiftTheRestOfTheLoop()
    {
        var log = new List<string>();
        using var host = new HeadlessHost(s =>
        {
            // The new component has order -1, ahead of the spawner that creates it in frame 2.
            // Inserting it into the list being walked could repeat or skip an entry.
            new GameObject(s, "Spawner").AddComponent(new Probe
            {
                Log = log, Tag = "spawner",
                OnUpdate = p => { if (p.Time.frameCount == 2) new GameObject(p.Scene, "New").AddComponent(new Probe { Log = log, Tag = "new", Order = -1 }); },
            });
            new GameObject(s, "After").AddComponent(new Probe { Log = log, Tag = "after", Order = 10 });
        });
        host.Step();
        log.Clear();
        host.Step(2);
        // In frame 2 the new component gets Awake and OnEnable inside the spawner's Update but no
        // Update of its own. Frame 3 begins with its Start and Update, as its order asks.
        Assert.Equal(["spawner.Update", "new.Awake", "new.OnEnable", "after.Update", "new.Start", "new.Update", "spawner.Update", "after.Update"], log);

        // A component removed by an earlier Update gets no Update later in that frame.
        var victim = host.Scene.Find("After")!.GetComponent<Probe>()!;
        // The spawner has order 0 and the victim order 10, so the removal is requested before the
        // victim's turn.
        host.Scene.Find("Spawner")!.GetComponent<Probe>()!.OnUpdate = p => p.Scene.DestroyComponent(victim);
        log.Clear();
        host.Step();
        Assert.Equal(["new.Update", "spawner.Update", "after.OnDisable", "after.OnDestroy"], log);
    }

    [Fact]
    public void AnUpdateThatEnablesOrDisablesALaterComponentDecidesWhetherItRunsInThatSameFrame()
    {
        var log = new List<string>();
        Probe? late = null, gone = null;
        using var host = new HeadlessHost(s =>
        {
            // Acts in frame 3 only. Orders are equal, so "first" runs ahead of the other two
            // because it was created first.
            new GameObject(s, "First").AddComponent(new Probe
            {
                Log = log, Tag = "first",
                OnUpdate = p => { if (p.Time.frameCount == 3) { late!.enabled = true; gone!.gameObject.SetActive(false); } },
            });
            late = new GameObject(s, "Late").AddComponent(new Probe { Log = log, Tag = "late" });
            gone = new GameObject(s, "Gone").AddComponent(new Probe { Log = log, Tag = "gone" });
        });
        host.Step();
        // Disabled after frame 1, in which it already had its Start, so no second Start is
        // expected when it comes back.
        late!.enabled = false;
        host.Step();
        log.Clear();
        host.Step();
        // Enabling and deactivating call OnEnable and OnDisable on the spot, within the Update of
        // "first". The rest of the loop then follows the new state: "late" runs and "gone" does
        // not.
        Assert.Equal(["first.Update", "late.OnEnable", "gone.OnDisable", "late.Update"], log);
    }

    [Fact]
    public void ASleepingComponentMissesUpdatesUntilWokenAndAWakeBeforeItsTurnRunsItThatFrame()
    {
        var log = new List<string>();
        Probe first = null!, middle = null!, last = null!;
        using var host = new HeadlessHost(s =>
        {
            first = new GameObject(s, "First").AddComponent(new Probe { Log = log, Tag = "first", Order = -1 });
            middle = new GameObject(s, "Middle").AddComponent(new Probe { Log = log, Tag = "middle" });
            last = new GameObject(s, "Last").AddComponent(new Probe { Log = log, Tag = "last", Order = 1 });
        });
        host.Step();
        // The component puts itself to sleep in its own Update, so it still runs in the next step
        // and misses the one after, which is the first one logged.
        middle.OnUpdate = p => p.Sleep();
        host.Step();
        log.Clear();
        host.Step();
        // Woken by an Update the loop has passed: from the next frame. Woken ahead of its turn: in the same frame.
        last.OnUpdate = _ => middle.Wake();
        host.Step();
        last.OnUpdate = null;
        // Without this, the woken component would go back to sleep in its next Update.
        middle.OnUpdate = null;
        host.Step();
        middle.OnUpdate = p => p.Sleep();
        host.Step();
        // The sleep handler is still set on the middle probe, so it runs once in this frame and is
        // asleep again afterwards, as the disable and enable check below needs.
        first.OnUpdate = _ => middle.Wake();
        host.Step();
        // Asleep, it stays so through being disabled and enabled again.
        first.OnUpdate = null;
        middle.enabled = false;
        middle.enabled = true;
        host.Step();
        // One line per frame for the first five. The last line starts with the disable and enable
        // calls made between frames, followed by a frame without the middle probe.
        Assert.Equal(new[]
        {
            "first.Update", "last.Update",
            "first.Update", "last.Update",
            "first.Update", "middle.Update", "last.Update",
            "first.Update", "middle.Update", "last.Update",
            "first.Update", "middle.Update", "last.Update",
            "middle.OnDisable", "middle.OnEnable", "first.Update", "last.Update",
        }, log);
    }

    [Fact]
    public void ManyComponentsLeavingTheUpdateListKeepTheOrderOfTheRest()
    {
        var log = new List<string>();
        var probes = new List<Probe>();
        using var host = new HeadlessHost(s =>
        {
            // Orders cycle through 0, 1 and 2, so the update order differs from the creation order
            // and the survivors come from all three groups.
            for (int i = 0; i < 40; i++)
                probes.Add(new GameObject(s, "P" + i).AddComponent(new Probe { Log = log, Tag = i.ToString(), Order = i % 3 }));
        });
        host.Step();
        // Most leave at once, so their entries are closed up before the next loop.
        probes[0].OnUpdate = _ => { for (int i = 1; i < 40; i++) if (i % 4 != 0) host.Scene.Destroy(probes[i].gameObject); };
        // Probe 0 has the lowest order and was created first, so it makes its requests at the
        // start of this frame's update loop.
        host.Step();
        // The multiples of 4 from 0 to 36 remain, ten in all, probe 0 among them.
        Assert.Equal(10, host.Scene.UpdatableCount);
        log.Clear();
        host.Step();
        // OrderBy is stable, so creation order holds within each execution order: 0, 12, 24, 36,
        // then 4, 16, 28, then 8, 20, 32.
        var expected = Enumerable.Range(0, 40).Where(i => i % 4 == 0).OrderBy(i => i % 3).Select(i => $"{i}.Update");
        Assert.Equal(expected, log);
    }

    [Fact]
    public void DeactivationCallsOnDisableDownTheTreeAndStopsItsRoutines()
    {
        var log = new List<string>();
        GameObject parent = null!;
        Runner runner = null!;
        using var host = new HeadlessHost(s =>
        {
            parent = new GameObject(s, "Parent");
            var child = new GameObject(s, "Child", parent.transform);
            child.AddComponent(new Probe { Log = log, Tag = "child" });
            runner = child.AddComponent<Runner>();
        });
        host.Step();
        runner.StartCoroutine(Runner.Record(log, host.Scene, "r", null, null, null));
        log.Clear();
        // Deactivates the parent only; the probe and the routine's owner sit on the child, so the
        // effect has to travel down the tree.
        parent.SetActive(false);
        host.Step(2);
        parent.SetActive(true);
        host.Step(2);
        // No second Start after reactivation, and no "r" entries: the routine was ended by the
        // deactivation, not paused until the object came back.
        Assert.Equal(["child.OnDisable", "child.OnEnable", "child.Update", "child.Update"], log);
        Assert.Equal(0, host.Scene.Routines.Count);
    }

    [Fact]
    public void DestroyIsDeferredRemovesTheSubtreeAndTimedDestroyCountsGameTime()
    {
        var log = new List<string>();
        GameObject a = null!, b = null!, kid = null!;
        using var host = new HeadlessHost(s =>
        {
            a = new GameObject(s, "A");
            kid = new GameObject(s, "Kid", a.transform);
            kid.AddComponent(new Probe { Log = log, Tag = "kid" });
            b = new GameObject(s, "B");
        });
        host.Step();
        // Requested on the parent only. Until the next step both objects still exist, but the
        // child can already no longer be found by name.
        host.Scene.Destroy(a);
        Assert.True(a.IsDestroyRequested);
        Assert.False(a.IsDestroyed);
        Assert.Null(host.Scene.Find("Kid"));    // lookups no longer find what is on its way out
        host.Step();
        Assert.True(a.IsDestroyed && kid.IsDestroyed);
        Assert.Contains("kid.OnDestroy", log);
        Assert.DoesNotContain(a, host.Scene.Roots);

        // The delay runs on game time: the 60 paused steps use up none of it, 29 steps at normal
        // speed leave it 1/60 s short, and the 30th completes 0.5 s.
        host.Scene.Destroy(b, 0.5f);
        host.Scene.Time.timeScale = 0;
        host.Step(60);
        Assert.False(b.IsDestroyed);
        host.Scene.Time.timeScale = 1;
        host.Step(29);
        Assert.False(b.IsDestroyed);
        host.Step();
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void TemplatesMakeFreshClonesAndFindWorksByNameAndPath()
    {
        // The factory runs anew for each Instantiate call, so clones share no children. The name
        // "built" does not survive; the clone is named after the template.
        var template = new Template("Enemy", (s, parent) =>
        {
            var root = new GameObject(s, "built", parent);
            var body = new GameObject(s, "Body", root.transform);
            new GameObject(s, "Eye", body.transform);
            return root;
        });
        GameObject area = null!;
        using var host = new HeadlessHost(s =>
        {
            area = new GameObject(s, "Area");
            area.transform.localPosition = new Vector3(1, 1, 0);
            var hidden = new GameObject(s, "Hidden");
            hidden.SetActive(false);
        });
        // The position is given in world space. With the parent at (1, 1), a clone at (2, 3) gets
        // the local position (1, 2).
        var a = host.Scene.Instantiate(template, new Vector3(2, 3, 0), area.transform);
        var b = host.Scene.Instantiate(template, new Vector3(-2, 3, 0), area.transform);

        Assert.Equal("Enemy(Clone)", a.Name);
        Assert.NotSame(a.transform.Find("Body"), b.transform.Find("Body"));
        Assert.Equal(new Vector3(2, 3, 0), a.transform.position);
        Assert.Equal(new Vector3(1, 2, 0), a.transform.localPosition);
        // Both clones have the same name; the lookup returns the one made first.
        Assert.Same(a, host.Scene.Find("Enemy(Clone)"));
        Assert.Equal("Eye", a.transform.Find("Body/Eye")?.name);
        Assert.Null(a.transform.Find("Eye"));   // a plain name looks at direct children only
        Assert.Null(a.transform.Find("Body/Nose"));
        // A scene path may begin at an object that is not a root, here a child of "Area".
        Assert.Same(a.transform.Find("Body/Eye")!.gameObject, host.Scene.Find("Enemy(Clone)/Body/Eye"));
        // An inactive object is hidden from the plain lookup and needs the one that includes
        // inactive objects.
        Assert.Null(host.Scene.Find("Hidden"));
        Assert.NotNull(host.Scene.FindIncludingInactive("Hidden"));
    }
}

public class TransformTests
{
    [Fact]
    public void ReparentingKeepsTheWorldPlaceTurnAndSizeUnlessAskedNotTo()
    {
        // An empty build is enough, as the objects are made directly in the scene afterwards.
        using var host = new HeadlessHost(_ => { });
        var s = host.Scene;
        var parent = new GameObject(s, "Parent");
        parent.transform.localPosition = new Vector3(2, 0, 0);
        parent.transform.localRotation = 90;
        parent.transform.localScale = new Vector3(2, 2, 1);
        var child = new GameObject(s, "Child");
        child.transform.localPosition = new Vector3(2, 4, 0);
        child.transform.localRotation = 30;

        // World place, turn and size are kept by default, so the local values must be worked out
        // again. The child is (0, 4) from the parent; turned back by 90° that is (4, 0), and
        // divided by the scale of 2 it is (2, 0).
        child.transform.SetParent(parent.transform);
        Assert.Equal(2f, child.transform.position.X, 4);
        Assert.Equal(4f, child.transform.position.Y, 4);
        Assert.Equal(30f, child.transform.rotation, 4);
        Assert.Equal(1f, child.transform.lossyScale.X, 4);
        // Rounded first because Vector3 equality is exact and the turn through 90° leaves small
        // float errors.
        Assert.Equal(new Vector3(2, 0, 0), new Vector3(MathF.Round(child.transform.localPosition.X, 4), MathF.Round(child.transform.localPosition.Y, 4), 0));
        var up = child.transform.up;             // 30° counter-clockwise from +y
        // The x part of +y turned by 30° is -sin 30° = -0.5.
        Assert.Equal(-0.5f, up.X, 4);

        var other = new GameObject(s, "Other");
        // The local position of zero is kept instead of the world one, so the object jumps to the
        // parent's place at (2, 0, 0).
        other.transform.SetParent(parent.transform, worldPositionStays: false);
        Assert.Equal(new Vector3(2, 0, 0), other.transform.position);
        // The child is already below the parent, so this would close a loop in the tree and has to
        // be refused.
        Assert.Throws<InvalidOperationException>(() => parent.transform.SetParent(child.transform));
    }
}
