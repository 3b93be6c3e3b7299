using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Platform;

/// <summary>
/// The Update loop against a plain model, through a few hundred components whose Updates sleep, wake, enable,
/// disable, hide, destroy and add others at random. Each component keeps what its lifecycle calls told it; when one
/// runs, no component that could run may lie between it and the last one that ran (by execution order, then
/// creation), and it must be one that could run.
/// </summary>
public class UpdateListRandomTests
{
    private sealed class Tracked : Component
    {
        public int Order;
        public bool StartedHere, EnabledHere, Asleep;
        public Action<Tracked>? OnUpdate;
        public override int ExecutionOrder => Order;
        public bool CouldRun => StartedHere && EnabledHere && !Asleep;
        public void Sleep() { Asleep = true; SleepUpdates(); }
        public void Wake() { Asleep = false; WakeUpdates(); }
        protected override void OnEnable() => EnabledHere = true;
        protected override void OnDisable() => EnabledHere = false;
        protected override void Start() => StartedHere = true;
        protected override void Update() => OnUpdate?.Invoke(this);
    }

    private static int Compare(Tracked a, Tracked b)
        => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.CreationIndex.CompareTo(b.CreationIndex);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void OnlyAndEveryComponentThatCouldRunRunsInOrderThroughRandomChanges(int seed)
    {
        var random = new Random(seed);
        var all = new List<Tracked>();
        var faults = new List<string>();
        Tracked? last = null;
        int updates = 0;
        long frame = 0;
        Scene scene = null!;

        // Nothing that could run may lie strictly between the last one that ran and this one (null: the ends).
        void CheckGap(Tracked? from, Tracked? to)
        {
            foreach (var c in all)
                if (c.CouldRun && !c.gameObject.IsDestroyed && (from == null || Compare(c, from) > 0) && (to == null || Compare(c, to) < 0))
                    faults.Add($"frame {frame}: {c.name} could run but was passed over (between {from?.name} and {to?.name})");
        }

        Tracked Add(string name, int order)
        {
            var c = new GameObject(scene, name).AddComponent(new Tracked { Order = order, OnUpdate = Act });
            all.Add(c);
            return c;
        }

        void Act(Tracked self)
        {
            updates++;
            if (!self.CouldRun) faults.Add($"frame {frame}: {self.name} ran but could not");
            CheckGap(last, self);
            last = self;
            Tracked Any() => all[random.Next(all.Count)];
            switch (random.Next(40))
            {
                case 0: case 1: self.Sleep(); break;
                case 2: case 3: case 4: Any().Wake(); break;
                case 5: { var o = Any(); o.enabled = !o.enabled; break; }
                case 6: { var o = Any().gameObject; o.SetActive(!o.activeSelf); break; }
                case 7: scene.Destroy(Any().gameObject); break;
                case 8: Add("new" + all.Count, random.Next(-1, 3)); break;
                case 9: { var o = Any(); scene.DestroyComponent(o); all.Remove(o); break; }
            }
        }

        using var host = new HeadlessHost(s =>
        {
            scene = s;
            for (int i = 0; i < 300; i++) Add("c" + i, random.Next(-1, 3));
        });
        host.Step();
        // A third asleep from the start, so that most of the list is idle, as in a crowd.
        foreach (var c in all) if (random.Next(3) == 0) c.Sleep();
        // Some woken or re-enabled from outside the loop between frames.
        for (frame = 2; frame < 120; frame++)
        {
            last = null;
            for (int i = 0; i < 3; i++)
            {
                var c = all[random.Next(all.Count)];
                if (random.Next(2) == 0) c.Wake();
                else if (!c.gameObject.IsDestroyRequested) { c.gameObject.SetActive(true); c.enabled = true; }
            }
            host.Step();
            // The frame's loop ended: nothing that could run was left after the last one that ran.
            CheckGap(last, null);
            all.RemoveAll(c => c.gameObject.IsDestroyed);
        }

        Assert.Empty(faults);
        Assert.True(updates > 5000, $"only {updates} updates ran");
    }
}
