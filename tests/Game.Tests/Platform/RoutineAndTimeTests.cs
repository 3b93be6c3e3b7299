/*
 * Tests how routines start, wait, stop and fail, and how ticks turn into frames at different time
 * scales. Most tests take a host from Setup, which has already run frame 1, start Runner.Record
 * routines that write "name@frame" into a list, step the host and compare the whole list.
 * StartCoroutine runs a routine up to its first wait at once, so its first entry carries the frame
 * current at the start call. The order of entries within a frame is part of what is checked, so
 * reordering the start calls in a test changes its expected log.
 */
using System.Collections;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Platform;

/// <summary>Routine waits and the fixed-step clock.</summary>
public class RoutineAndTimeTests
{
    /// <summary>
    /// Returns two components on separate objects, so a test can stop or destroy one owner without
    /// touching the other. The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, Runner A, Runner B) Setup()
    {
        // Assigned inside the build callback, which has run by the time the HeadlessHost
        // constructor returns.
        Runner a = null!, b = null!;
        var host = new HeadlessHost(s =>
        {
            a = new GameObject(s, "A").AddComponent<Runner>();
            b = new GameObject(s, "B").AddComponent<Runner>();
        });
        host.Step(); // frame 1
        return (host, a, b);
    }

    /// <summary>
    /// A frame covers at most 1/60 s of game time, so 0.5 s of game time takes 30 frames at either
    /// running speed. Real time per frame halves at double speed: 0.5 / (1/120) = 60 frames. While
    /// paused, a frame still counts 1/60 s of real time, which gives 30.
    /// </summary>
    public static TheoryData<string, object?, float, int> Waits => new()
    {
        // name, what is yielded, time scale, frames after the one that set the wait until it resumes
        { "one frame", null, 1f, 1 },
        { "one frame paused", null, 0f, 1 },
        { "game time", new WaitForSeconds(0.5f), 1f, 30 },
        { "game time at double speed", new WaitForSeconds(0.5f), 2f, 30 },   // 30 frames of 1/60 s = 15 ticks
        { "real time", new WaitForSecondsRealtime(0.5f), 1f, 30 },
        { "real time at double speed", new WaitForSecondsRealtime(0.5f), 2f, 60 },
        { "real time paused", new WaitForSecondsRealtime(0.5f), 0f, 30 },
        { "zero seconds", new WaitForSeconds(0f), 1f, 1 },
    };

    [Theory, MemberData(nameof(Waits))]
    public void AWaitResumesAfterItsTimeAndNeverInTheFrameThatSetIt(string name, object? wait, float scale, int frames)
    {
        // The label only tells the cases apart in the test results.
        _ = name;
        var (host, a, _) = Setup();
        // Deconstruction cannot declare a using variable, so this second name is what disposes the
        // host when the test ends.
        using var _h = host;
        var log = new List<string>();
        host.Scene.Time.timeScale = scale;
        // The routine logs "r" at once and then sets its wait, so the frame count read next is the
        // frame that set it.
        a.StartCoroutine(Runner.Record(log, host.Scene, "r", wait));
        long started = host.Scene.Time.frameCount;
        // The bound keeps a wait that never resumes from hanging the run. 500 ticks is far above
        // the longest case, and if it is reached, log[1] throws because only one entry exists.
        int guard = 0;
        while (log.Count < 2 && guard++ < 500) host.Driver.RunTick();
        Assert.Equal($"r@{started + frames}", log[1]);
    }

    [Fact]
    public void GameTimeWaitsStopWhilePausedAndRealTimeWaitsGoOn()
    {
        var (host, a, _) = Setup();
        using var _h = host;
        var log = new List<string>();
        a.StartCoroutine(Runner.Record(log, host.Scene, "game", new WaitForSeconds(0.5f)));
        a.StartCoroutine(Runner.Record(log, host.Scene, "real", new WaitForSecondsRealtime(0.5f)));
        // Both waits were set at normal speed in frame 1; the pause begins before any of their
        // time has passed.
        host.Scene.Time.timeScale = 0;
        host.Step(60);
        Assert.Equal(0f, host.Scene.Time.deltaTime);
        Assert.Equal(1 / 60f, host.Scene.Time.unscaledDeltaTime);
        // Sixty paused frames lead to frame 61. The real wait ends 30 frames after frame 1, while
        // the game wait has used up nothing.
        Assert.Equal(["game@1", "real@1", "real@31"], log);
        host.Scene.Time.timeScale = 1;
        host.Step(30);
        // The game wait still needs its full 30 frames after the pause: 61 + 30 = 91.
        Assert.Equal("game@91", log[^1]);
    }

    [Fact]
    public void NestedEnumeratorsRunInlineAndAHandleWaitGoesOnWhenTheOtherEnds()
    {
        var (host, a, b) = Setup();
        using var _h = host;
        var log = new List<string>();
        var s = host.Scene;
        // Logs before and after a one-frame wait, to show that a nested enumerator begins in the
        // frame that yields it and hands back to its parent in the frame it ends.
        IEnumerator Inner() { log.Add($"inner@{s.Time.frameCount}"); yield return null; log.Add($"inner-end@{s.Time.frameCount}"); }
        IEnumerator Outer() { yield return Inner(); log.Add($"outer@{s.Time.frameCount}"); }
        a.StartCoroutine(Outer());
        host.Step(2);
        // Outer goes on in frame 2, right after Inner's last line; an extra frame for the return
        // would show as outer@3.
        Assert.Equal(["inner@1", "inner-end@2", "outer@2"], log);

        log.Clear();
        // The awaited routine is later in the scheduler than the waiting one, and ends in frame 5.
        IEnumerator Waiter(Routine other) { yield return other; log.Add($"waiter@{s.Time.frameCount}"); }
        // The cast makes null a single element of the params array. A bare null would be taken as
        // the array itself, and the foreach in Record would throw.
        var slowDummy = b.StartCoroutine(Runner.Record(new List<string>(), s, "x", (object?)null));
        _ = slowDummy;
        Routine late = default;
        // Starts "late" from inside the routine phase of frame 4 and keeps its handle in a
        // captured local, which is only usable after the next step.
        IEnumerator Boot() { yield return null; late = b.StartCoroutine(Runner.Record(log, s, "late", null, null)); }
        a.StartCoroutine(Boot());
        host.Step(); // frame 4: late starts
        // Started after "late", so it comes behind it in the running order. When "late" takes its
        // last step in frame 6, the waiter is looked at afterwards in that same phase and goes on
        // at once.
        a.StartCoroutine(Waiter(late));
        host.Step(2);
        Assert.Equal(["late@4", "late@5", "late@6", "waiter@6"], log);

        log.Clear();
        // With no waits, the inner routine ends inside StartCoroutine. Yielding its finished
        // handle must not cost a frame, so "after" is expected without any step.
        IEnumerator StartsAndWaits() { yield return a.StartCoroutine(Runner.Record(log, s, "done-at-once")); log.Add("after"); }
        a.StartCoroutine(StartsAndWaits());
        Assert.Equal(["done-at-once@6", "after"], log);
    }

    [Fact]
    public void StopOneStopAllOfAComponentAndDestroyEndRoutines()
    {
        var (host, a, b) = Setup();
        using var _h = host;
        var log = new List<string>();
        var s = host.Scene;
        // Two waits give three entries if left alone, in frames 1, 2 and 3. Stopping "one" before
        // the next step leaves just its first.
        var one = a.StartCoroutine(Runner.Record(log, s, "one", null, null));
        a.StartCoroutine(Runner.Record(log, s, "two", null, null));
        b.StartCoroutine(Runner.Record(log, s, "other", null, null));
        a.StopCoroutine(one);
        host.Step();
        a.StopAllCoroutines();
        host.Step();
        // "two" loses its frame 3 entry to StopAllCoroutines on its owner, while "other", owned by
        // the second component, runs to its end.
        Assert.Equal(["one@1", "two@1", "other@1", "two@2", "other@2", "other@3"], log);

        b.StartCoroutine(Runner.Record(log, s, "doomed", null, null));
        s.Destroy(b.gameObject);
        host.Step(3);
        Assert.Equal("doomed@4", log[^1]);   // still runs in the frame of the request, never after
        Assert.Equal(0, s.Routines.Count);

        // The owner is destroyed by now, so the start is turned down with a warning and a handle
        // that is already done, rather than an exception. A caller waiting on it would go straight
        // on.
        var refused = b.StartCoroutine(Runner.Record(log, s, "refused"));
        Assert.True(refused.IsDone);
        Assert.Single(host.Log.Warnings);
    }

    [Fact]
    public void StoppingTheRoutinesOfOneComponentOrObjectLeavesEveryOtherRunning()
    {
        // Two runners share one object, a third sits on its child and the fourth is unrelated, so
        // component scope and object scope can be told apart.
        Runner first = null!, second = null!, child = null!, elsewhere = null!;
        using var host = new HeadlessHost(s =>
        {
            var go = new GameObject(s, "Both");
            first = go.AddComponent<Runner>();
            second = go.AddComponent<Runner>();
            child = new GameObject(s, "Child", go.transform).AddComponent<Runner>();
            elsewhere = new GameObject(s, "Elsewhere").AddComponent<Runner>();
        });
        var s = host.Scene;
        var log = new List<string>();
        // Being an object array already, this is passed as the params array itself: four one-frame
        // waits per routine. The host has not been stepped, so the first entries are in frame 0.
        object?[] frames = [null, null, null, null];
        first.StartCoroutine(Runner.Record(log, s, "first", frames));
        second.StartCoroutine(Runner.Record(log, s, "second", frames));
        child.StartCoroutine(Runner.Record(log, s, "child", frames));
        elsewhere.StartCoroutine(Runner.Record(log, s, "elsewhere", frames));
        // Component scope: "second" on the same object must keep running in frame 1.
        first.StopAllCoroutines();
        host.Step();
        first.gameObject.SetActive(false);   // stops the object's own and its child's
        host.Step();
        Assert.Equal(["first@0", "second@0", "child@0", "elsewhere@0", "second@1", "child@1", "elsewhere@1", "elsewhere@2"], log);
        Assert.Equal(1, s.Routines.Count);
        host.Step(3);
        Assert.Equal(0, s.Routines.Count);   // a routine that ran out is swept at the end of its frame
        Assert.Equal("elsewhere@4", log[^1]);
    }

    [Fact]
    public void RoutinesEndingAnywhereInTheListAreSweptAndTheRestKeepTheirOrder()
    {
        var (host, a, _) = Setup();
        using var _h = host;
        var s = host.Scene;
        var log = new List<string>();
        // Fifty waits outlast the few frames stepped here, so a routine leaves the list only when
        // the test stops it.
        var waits = Enumerable.Repeat<object?>(null, 50).ToArray();
        var handles = new Dictionary<string, Routine>();
        void Start(params string[] names) { foreach (var n in names) handles[n] = a.StartCoroutine(Runner.Record(log, s, n, waits)); }
        // Applies a change, steps one frame and returns the names that ran, in order. The log is
        // cleared after the change because starting a routine logs its first entry at once, which
        // would otherwise count as part of the frame.
        string Frame(Action change)
        {
            change();
            log.Clear();
            host.Step();
            return string.Join(" ", log.Select(l => l[..l.IndexOf('@')]));
        }

        Start("r0", "r1", "r2", "r3", "r4", "r5");
        // Each step: what ends (late, early, at both ends, just started, in a list reordered by earlier sweeps),
        // then the routines that ran in that frame.
        Assert.Equal("r0 r1 r2 r3 r5", Frame(() => a.StopCoroutine(handles["r4"])));
        Assert.Equal("r0 r2 r3 r5", Frame(() => a.StopCoroutine(handles["r1"])));
        Assert.Equal("r2 r3", Frame(() => { a.StopCoroutine(handles["r0"]); a.StopCoroutine(handles["r5"]); }));
        // Started and stopped between frames, "n0" must not get a step or disturb the two routines
        // before it.
        Assert.Equal("r2 r3", Frame(() => { Start("n0"); a.StopCoroutine(handles["n0"]); }));
        Assert.Equal("r2 r3 n1 n2", Frame(() => Start("n1", "n2")));   // reuse swept routines, at the end
        Assert.Equal("r3 n2", Frame(() => { a.StopCoroutine(handles["n1"]); a.StopCoroutine(handles["r2"]); }));
        Assert.Equal(2, s.Routines.Count);
        Assert.Equal("", Frame(() => { a.StopCoroutine(handles["n2"]); a.StopCoroutine(handles["r3"]); }));
        Assert.Equal(0, s.Routines.Count);
    }

    /// <summary>A kept body that logs each line and runs a plain iterator inline on its second.</summary>
    private sealed class NestingBody(List<string> log, Scene s) : RoutineBody
    {
        /// <summary>
        /// Number of steps taken in the current run; Restart puts it back to zero so that the body
        /// can be started again from its first step.
        /// </summary>
        private int line;
        protected override void Restart() => line = 0;

        public override bool MoveNext()
        {
            log.Add($"body@{s.Time.frameCount}");
            // The first step waits a frame and the second hands over to Nested. The third comes in
            // the frame Nested finishes, sets line to 3 and ends the body.
            Current = ++line == 2 ? Nested() : null;
            return line < 3;
        }

        private IEnumerator Nested()
        {
            log.Add($"nested@{s.Time.frameCount}");
            yield return null;
            log.Add($"nested@{s.Time.frameCount}");
        }
    }

    [Fact]
    public void WaitsKeepTheirTimeAndOrderWhileTheListIsClosedUpOrGrownFromAStep()
    {
        var (host, a, b) = Setup();
        using var _h = host;
        var s = host.Scene;
        var log = new List<string>();
        // Read by the WaitUntil condition through the closure, so changing it between steps is
        // what releases that routine.
        bool open = false;
        // Fillers that end in the next frame: enough gaps to close the list up while the others wait.
        for (int i = 0; i < 40; i++) b.StartCoroutine(Runner.Record(new List<string>(), s, "filler", (object?)null));
        IEnumerator Grower()
        {
            log.Add($"grower@{s.Time.frameCount}");
            yield return null;
            log.Add($"grower@{s.Time.frameCount}");
            // Started from its step in the routine phase: the list grows under it before it sets its wait.
            for (int i = 0; i < 100; i++) b.StartCoroutine(Runner.Record(new List<string>(), s, "grown", (object?)null));
            yield return new WaitForSeconds(0.25f);
            log.Add($"grower@{s.Time.frameCount}");
        }
        long t = s.Time.frameCount;
        a.StartCoroutine(Runner.Record(log, s, "seconds", new WaitForSeconds(0.25f), null));
        a.StartCoroutine(Grower());
        a.StartCoroutine(Runner.Record(log, s, "real", new WaitForSecondsRealtime(0.25f)));
        a.StartCoroutine(Runner.Record(log, s, "until", new WaitUntil(() => open)));
        new NestingBody(log, s).StartOn(a);
        // Reaches frame t + 20, past the 15 frames that 0.25 s takes. The condition is still false
        // then, so "until" can first pass in frame t + 21.
        host.Step(20);
        open = true;
        host.Step(2);

        // "seconds" sets its wait in frame t and wakes at t + 15. The grower sets the same wait
        // one frame later and wakes at t + 16, where it still comes after "seconds", as they were
        // started.
        Assert.Equal(
        [
            $"seconds@{t}", $"grower@{t}", $"real@{t}", $"until@{t}", $"body@{t}",
            $"grower@{t + 1}", $"body@{t + 1}", $"nested@{t + 1}",
            $"nested@{t + 2}", $"body@{t + 2}",
            $"seconds@{t + 15}", $"real@{t + 15}",
            $"seconds@{t + 16}", $"grower@{t + 16}",
            $"until@{t + 21}",
        ], log);
        Assert.Equal(0, s.Routines.Count);
    }

    /// <summary>A kept body that waits one frame, then on its second step does what it is told; a third ends it.</summary>
    private sealed class SecondStepBody(Scene s, string then, List<string> log) : RoutineBody
    {
        private int line;
        /// <summary>
        /// Set by the test after StartOn returns. The first step has run inside StartOn by then and
        /// does not read it; the second step, a frame later, does.
        /// </summary>
        public Routine Self;
        protected override void Restart() => line = 0;

        public override bool MoveNext()
        {
            log.Add($"body@{s.Time.frameCount}");
            Current = null;
            if (++line == 1) return true;
            if (line > 2) return false;
            switch (then)
            {
                case "throws": throw new InvalidOperationException("boom");
                // Returns true as if it would go on, yet the stop must win: the expected log has
                // no further body entry.
                case "stops": s.Routines.Stop(Self); return true;
                case "waits": Current = new WaitForSeconds(0.05f); return true; // three frames
                default: return false;
            }
        }
    }

    /// <summary>
    /// The "waits" case sets 0.05 s in frame 2, which is 0.05 × 60 = 3 frames, so the body's third
    /// step and its waiter both come in frame 5.
    /// </summary>
    public static TheoryData<string, string[], int> SecondSteps => new()
    {
        // what the step after a frame wait does, the log, errors logged
        { "throws", ["body@1", "waiter@1", "body@2", "waiter@2"], 1 },
        { "stops", ["body@1", "waiter@1", "body@2", "waiter@2"], 0 }, // the waiter comes later in the same phase
        { "waits", ["body@1", "waiter@1", "body@2", "body@5", "waiter@5"], 0 },
        { "ends", ["body@1", "waiter@1", "body@2", "waiter@2"], 0 },
    };

    [Theory, MemberData(nameof(SecondSteps))]
    public void AKeptBodyLeavingItsFrameWaitEndsOrWaitsAsAnyRoutineWould(string then, string[] expected, int errors)
    {
        var (host, a, b) = Setup();
        using var _h = host;
        var s = host.Scene;
        var log = new List<string>();
        var body = new SecondStepBody(s, then, log);
        body.Self = body.StartOn(a);
        // Waits on the body's handle from another component, which shows that each way of ending
        // releases a waiter, the exception included.
        b.StartCoroutine(Runner.Record(log, s, "waiter", body.Self));
        host.Step(6);
        Assert.Equal(expected, log);
        Assert.Equal(errors, host.Log.Errors.Count());
        Assert.Equal(0, s.Routines.Count);
    }

    [Fact]
    public void AFailingRoutineOrConditionIsLoggedAndEndsAlone()
    {
        var (host, a, _) = Setup();
        using var _h = host;
        IEnumerator Throws() { yield return null; throw new InvalidOperationException("boom"); }
        // Here the exception comes from the wait condition while the scheduler tests it, not from
        // the iterator's own body.
        IEnumerator BadWait() { yield return new WaitUntil(() => throw new InvalidOperationException("bad")); }
        var log = new List<string>();
        a.StartCoroutine(Throws());
        a.StartCoroutine(BadWait());
        a.StartCoroutine(Runner.Record(log, host.Scene, "fine", null, null));
        host.Step(3);
        // Exactly two errors after three frames: a failed routine is dropped, not tried again and
        // logged once more per frame.
        Assert.Equal(2, host.Log.Errors.Count());
        Assert.Equal(["fine@1", "fine@2", "fine@3"], log);
    }

    [Fact]
    public void DoubleSpeedRunsTwoFramesPerTickAndPauseKeepsFramesRunning()
    {
        var (host, _, _) = Setup();
        using var _h = host;
        var s = host.Scene;
        // A driver of the test's own on the same scene, so that the frame counts returned by
        // RunTick and Advance can be read directly.
        var driver = new FixedStepDriver(s);

        s.Time.timeScale = 2;
        Assert.Equal(2, driver.RunTick());
        // Double speed keeps the game step at 1/60 s and runs it twice per tick, so each frame
        // stands for half a tick of real time.
        Assert.Equal(1 / 60f, s.Time.deltaTime);
        Assert.Equal(1 / 120f, s.Time.unscaledDeltaTime);

        s.Time.timeScale = 0;
        Assert.Equal(1, driver.RunTick());
        Assert.Equal(0f, s.Time.deltaTime);

        s.Time.timeScale = 1;
        // Taken after the double-speed and paused ticks so that only the Advance calls below
        // count.
        double before = s.Time.time;
        Assert.Equal(1, driver.Advance(1 / 60.0));  // exactly one tick of wall time runs one tick
        // Half a tick runs nothing but is carried over; the next half completes it.
        Assert.Equal(0, driver.Advance(1 / 120.0));
        Assert.Equal(1, driver.Advance(1 / 120.0));
        Assert.Equal(5, driver.Advance(2.0));       // a stall is caught up in capped ticks, the rest dropped
        Assert.Equal(0, driver.Advance(0));
        // The Advance calls ran 1 + 0 + 1 + 5 + 0 = 7 ticks. The zero advance after the stall
        // shows that no backlog was left.
        Assert.Equal(7 / 60.0, s.Time.time - before, 5);
        // A wall time that is not a number must run nothing.
        Assert.Equal(0, driver.Advance(double.NaN));
    }
}
