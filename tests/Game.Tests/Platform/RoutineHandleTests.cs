using System.Collections;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Platform;

/// <summary>
/// What runs a routine is reused once the routine has ended and been swept (the next start takes it), so each of
/// these keeps a handle past its routine's end while a new routine runs in the same place: the old handle must
/// stay done and must never stop, or be waited on as, the new routine.
/// </summary>
public class RoutineHandleTests
{
    private static (HeadlessHost Host, Runner A, Runner B, List<string> Log) Setup()
    {
        Runner a = null!, b = null!;
        var host = new HeadlessHost(s =>
        {
            a = new GameObject(s, "A").AddComponent<Runner>();
            b = new GameObject(s, "B").AddComponent<Runner>();
        });
        host.Step();
        return (host, a, b, new List<string>());
    }

    private static readonly object?[] ThreeFrames = [null, null, null];

    [Fact]
    public void AStaleHandleStopsNothingAndStaysDone()
    {
        var (host, a, b, log) = Setup();
        using var _h = host;
        var s = host.Scene;
        var old = a.StartCoroutine(Runner.Record(log, s, "old", (object?)null));
        host.Step(); // old runs out and is swept
        Assert.True(old.IsDone);
        var fresh = b.StartCoroutine(Runner.Record(log, s, "new", ThreeFrames));
        a.StopCoroutine(old);
        b.StopCoroutine(old);
        host.Step(3);
        Assert.Equal(["old@1", "old@2", "new@2", "new@3", "new@4", "new@5"], log);
        Assert.True(old.IsDone);
        Assert.True(fresh.IsDone);
        Assert.NotEqual(old, fresh);
        Assert.True(default(Routine).IsDone);
        a.StopCoroutine(default); // names nothing
    }

    [Fact]
    public void WaitingOnAnEndedRoutineNeverWaitsForTheOneReusingItsPlace()
    {
        var (host, a, b, log) = Setup();
        using var _h = host;
        var s = host.Scene;
        IEnumerator Waiter(string name, Routine other) { yield return other; log.Add($"{name}@{s.Time.frameCount}"); }

        // Yielded after its end and reuse: straight on.
        var ended = a.StartCoroutine(Runner.Record(log, s, "ended"));
        host.Step();
        b.StartCoroutine(Runner.Record(log, s, "reuser", ThreeFrames));
        a.StartCoroutine(Waiter("late waiter", ended));
        Assert.Equal(["ended@1", "reuser@2", "late waiter@2"], log);

        // Waited on and stopped in the routine phase that set the wait, so the waiter first looks again in the next
        // frame, after the stopped one's place was swept and taken: it goes on then, not when the taker ends.
        host.Step(3);
        log.Clear();
        IEnumerator Boot()
        {
            yield return null;
            var target = a.StartCoroutine(Runner.Record(log, s, "stopped", ThreeFrames));
            a.StartCoroutine(Waiter("waiter", target));
            a.StopCoroutine(target);
        }
        a.StartCoroutine(Boot());
        long frame = s.Time.frameCount;
        host.Step();
        b.StartCoroutine(Runner.Record(log, s, "taker", ThreeFrames));
        host.Step();
        Assert.Equal([$"stopped@{frame + 1}", $"taker@{frame + 1}", $"waiter@{frame + 2}", $"taker@{frame + 2}"], log);
    }

    private sealed class SelfStopper : Component
    {
        public Routine Own;
        public readonly List<string> Log = new();
        public IEnumerator Body()
        {
            Log.Add("before");
            yield return null;
            StopCoroutine(Own);
            Log.Add("after stop, same step");
            yield return null;
            Log.Add("never");
        }
    }

    [Fact]
    public void ARoutineStoppedInsideItsOwnBodyEndsThereAndItsHandleStaysDoneAfterReuse()
    {
        SelfStopper stopper = null!;
        Runner other = null!;
        using var host = new HeadlessHost(s =>
        {
            stopper = new GameObject(s, "Stopper").AddComponent<SelfStopper>();
            other = new GameObject(s, "Other").AddComponent<Runner>();
        });
        host.Step();
        stopper.Own = stopper.StartCoroutine(stopper.Body());
        host.Step(3);
        Assert.Equal(["before", "after stop, same step"], stopper.Log);
        Assert.True(stopper.Own.IsDone);
        var log = new List<string>();
        var next = other.StartCoroutine(Runner.Record(log, host.Scene, "next", ThreeFrames));
        stopper.StopCoroutine(stopper.Own);
        host.Step(3);
        Assert.Equal(4, log.Count);
        Assert.True(next.IsDone);
    }

    [Fact]
    public void AnObjectDeactivatedMidRoutineEndsItAndItsOldHandleLeavesTheNextRoutineAlone()
    {
        var (host, a, b, log) = Setup();
        using var _h = host;
        var s = host.Scene;
        var parked = a.StartCoroutine(Runner.Record(log, s, "parked", ThreeFrames));
        a.gameObject.SetActive(false);
        host.Step();
        Assert.True(parked.IsDone);
        var elsewhere = b.StartCoroutine(Runner.Record(log, s, "elsewhere", ThreeFrames));
        a.gameObject.SetActive(true);
        var again = a.StartCoroutine(Runner.Record(log, s, "again", ThreeFrames));
        a.StopCoroutine(parked);
        host.Step();
        Assert.False(elsewhere.IsDone);
        Assert.False(again.IsDone);
        Assert.Equal(["parked@1", "elsewhere@2", "again@2", "elsewhere@3", "again@3"], log);
    }

    /// <summary>Counts its lines: one, then two after a frame, then it ends.</summary>
    private sealed class Lines : RoutineBody
    {
        public readonly List<int> Log = new();
        private int line;
        protected override void Restart() => line = 0;
        public override bool MoveNext()
        {
            Log.Add(++line);
            Current = null;
            return line < 2;
        }
    }

    [Fact]
    public void AKeptBodyRunsAgainFromItsFirstLineOnlyOnceItsLastRunIsOver()
    {
        var (host, a, _, _) = Setup();
        using var _h = host;
        var body = new Lines();
        var first = body.StartOn(a);
        Assert.True(body.IsRunning);
        Assert.Throws<InvalidOperationException>(() => body.StartOn(a));
        a.gameObject.SetActive(false); // cut off after its first line, as a unit going back to its pool is
        Assert.False(body.IsRunning);
        a.gameObject.SetActive(true);
        body.StartOn(a);
        host.Step(3);
        Assert.Equal([1, 1, 2], body.Log);
        Assert.True(first.IsDone);
        Assert.False(body.IsRunning);
    }
}
