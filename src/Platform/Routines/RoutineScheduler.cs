using System.Collections;

namespace Wavekeeper.Platform;

/// <summary>
/// Runs timed routines. A routine runs at once up to its first wait when started; afterwards it resumes in
/// the routine phase of the frame where its wait has elapsed, never in the frame that set the wait.
/// Yield null for one frame, <see cref="WaitForSeconds"/> for game time, <see cref="WaitForSecondsRealtime"/>
/// for real time, <see cref="WaitUntil"/>, <see cref="WaitForTask"/>, another enumerator to run it inline, or a
/// <see cref="Routine"/> to wait for it: a routine waiting on another one that finishes goes on at once, in the
/// same step (one that is stopped instead lets it go on in the next routine phase).
/// Routines of an object stop when it is destroyed or deactivated, as the engine model expects.
/// Most routines wait one frame at a time (movement, fades): resuming one costs a check of its wait and one
/// step of its enumerator; finished routines are swept in the routine phase only when some have finished, and
/// each object keeps its own routines, so stopping those of one object does not look at the others.
/// </summary>
public sealed class RoutineScheduler
{
    // Tolerance for sums of fixed frame times that fall a hair short of a wait's length.
    private const double TimeEpsilon = 1e-5;
    private readonly Scene scene;
    // In start order. A swept routine leaves a gap (null) rather than shifting the others; the gaps are closed in
    // one pass once they are a quarter of the list.
    private readonly List<RunningRoutine?> running = new();
    private int gaps;
    // Marked done since the last sweep, in the order they ended: the sweep visits only these.
    private readonly List<RunningRoutine> finished = new();
    // Ended and swept: reused by the next starts, so a steady stream of short routines allocates nothing.
    private readonly Stack<RunningRoutine> free = new();

    // What every refused start's handle names: ended from the start, never run, never reused.
    private readonly RunningRoutine refused;

    internal RoutineScheduler(Scene scene)
    {
        this.scene = scene;
        refused = new RunningRoutine(this);
        refused.Done = true;
        FinishedSinceSweep = false;
        finished.Clear();
    }

    /// <summary>Routines held by the scheduler (running, or stopped and not yet swept at the end of a routine phase).</summary>
    public int Count => running.Count - gaps;

    /// <summary>
    /// Makes the states of routines ahead until this many wait for reuse, so that a crowd's routines starting for
    /// the first time (a battle's units, a sweep sending every drop flying) build none in the middle of play.
    /// </summary>
    public void Reserve(int count)
    {
        while (free.Count < count) free.Push(new RunningRoutine(this));
    }

    /// <summary>Set when a routine is marked done; the end of the routine phase then sweeps.</summary>
    internal bool FinishedSinceSweep;

    internal void Finished(RunningRoutine r)
    {
        FinishedSinceSweep = true;
        finished.Add(r);
    }

    public Routine Start(Component owner, IEnumerator body)
    {
        if (!owner.gameObject.activeInHierarchy || owner.gameObject.IsDestroyed)
        {
            // The engine refuses to start a routine on an inactive object; we log and hand back a finished one.
            scene.Services.Log.Warning($"Coroutine couldn't be started because the the game object '{owner.gameObject.Name}' is inactive!");
            return new Routine(refused);
        }
        var r = free.Count > 0 ? free.Pop() : new RunningRoutine(this);
        r.Begin(owner, body);
        var handle = new Routine(r);
        r.Place = running.Count;
        running.Add(r);
        (owner.gameObject.Routines ??= new List<RunningRoutine>()).Add(r);
        Step(r);
        return handle;
    }

    /// <summary>Stops the routine the handle names; a stale or default handle stops nothing.</summary>
    public void Stop(Routine r)
    {
        var live = r.Live;
        if (live != null) live.Done = true;
    }

    public void StopAll(Component owner)
    {
        var own = owner.gameObject.Routines;
        if (own == null) return;
        for (int i = 0; i < own.Count; i++)
            if (own[i].Owner == owner) own[i].Done = true;
    }

    internal void StopAllOf(GameObject go)
    {
        var own = go.Routines;
        if (own == null) return;
        for (int i = 0; i < own.Count; i++) own[i].Done = true;
    }

    /// <summary>The routine phase of one frame.</summary>
    internal void Resume(float gameDt, float realDt)
    {
        long frame = scene.Time.frameCount;
        int count = running.Count; // routines started during this phase wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (r == null || r.Done) continue;
            if (r.WaitSetFrame == frame) continue;
            var waiting = r.Waiting;
            // One frame: the common case, straight on.
            if (waiting != null && !WaitIsOver(r, waiting, gameDt, realDt)) continue;
            Step(r);
        }
        if (FinishedSinceSweep) Sweep();
    }

    private bool WaitIsOver(RunningRoutine r, object waiting, float gameDt, float realDt)
    {
        switch (waiting)
        {
            case WaitForSeconds:
                r.WaitLeft -= gameDt;
                return r.WaitLeft <= TimeEpsilon;
            case WaitForSecondsRealtime:
                r.WaitLeft -= realDt;
                return r.WaitLeft <= TimeEpsilon;
            case WaitUntil until:
                try { return until.Condition(); }
                catch (Exception e)
                {
                    scene.Services.Log.Error($"Wait condition of {r.Owner.GetType().Name} on '{r.Owner.gameObject.Name}' failed: {e}");
                    r.Done = true;
                    return false;
                }
            case WaitForTask task:
                return task.Task.IsCompleted;
            case Routine other:
                return other.IsDone;
        }
        return true;
    }

    // Drops the finished routines, keeping the order of the others; each leaves its object's list too and is kept
    // for reuse (the handles given out for it go stale). Only the finished are visited, and the list is closed up
    // now and then, so a crowd of routines costs nothing here while few of them end.
    private void Sweep()
    {
        FinishedSinceSweep = false;
        for (int i = 0; i < finished.Count; i++)
        {
            var r = finished[i];
            var own = r.Owner.gameObject.Routines;
            own?.Remove(r);
            running[r.Place] = null;
            gaps++;
            r.Recycle();
            free.Push(r);
        }
        finished.Clear();
        if (gaps * 4 < running.Count) return;
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r == null) continue;
            r.Place = kept;
            running[kept++] = r;
        }
        running.RemoveRange(kept, running.Count - kept);
        gaps = 0;
    }

    private void Step(RunningRoutine r)
    {
        while (r.Current != null)
        {
            if (r.Done) return;
            var top = r.Current;
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // Nothing is thrown across components: a failing routine ends and is logged.
                scene.Services.Log.Error($"Routine of {r.Owner.GetType().Name} on '{r.Owner.gameObject.Name}' failed: {e}");
                r.Done = true;
                ReleaseWaiters(r);
                return;
            }
            if (r.Done) return; // stopped by its own body
            if (!more)
            {
                r.Current = r.Outer.Count > 0 ? r.Outer.Pop() : null;
                continue;
            }
            var yielded = top.Current;
            if (yielded == null)
            {
                r.Waiting = null;
                r.WaitSetFrame = scene.Time.frameCount;
                r.WaitLeft = 0;
                return;
            }
            if (yielded is IEnumerator nested)
            {
                r.Outer.Push(top);
                r.Current = nested;
                continue;
            }
            if (yielded is Routine other)
            {
                var awaited = other.Live;
                if (awaited == null) continue; // already over: go straight on
                awaited.Waiters.Add(new Routine(r));
            }
            r.Waiting = yielded;
            r.WaitSetFrame = scene.Time.frameCount;
            r.WaitLeft = yielded switch
            {
                WaitForSeconds w => w.Seconds,
                WaitForSecondsRealtime w => w.Seconds,
                _ => 0,
            };
            return;
        }
        r.Done = true;
        ReleaseWaiters(r);
    }

    // Routines waiting for one that has just finished go on in the same step.
    private void ReleaseWaiters(RunningRoutine finished)
    {
        var waiters = finished.Waiters;
        if (waiters.Count == 0) return;
        // A waiter released here may start routines that end at once and release their own waiters: take the list.
        var released = waiterBuffers.Count > 0 ? waiterBuffers.Pop() : new List<Routine>();
        released.AddRange(waiters);
        waiters.Clear();
        foreach (var handle in released)
        {
            var w = handle.Live;
            if (w == null || w.Waiting is not Routine awaited || !awaited.Names(finished)) continue;
            w.Waiting = null;
            Step(w);
        }
        released.Clear();
        waiterBuffers.Push(released);
    }

    private readonly Stack<List<Routine>> waiterBuffers = new();
}
