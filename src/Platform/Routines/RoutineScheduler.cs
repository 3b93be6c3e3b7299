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
    private readonly List<Routine> running = new();

    internal RoutineScheduler(Scene scene) => this.scene = scene;

    /// <summary>Routines held by the scheduler (running, or stopped and not yet swept at the end of a routine phase).</summary>
    public int Count => running.Count;

    /// <summary>Set when a routine is marked done; the end of the routine phase then sweeps.</summary>
    internal bool FinishedSinceSweep;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(this, owner, body);
        if (!owner.gameObject.activeInHierarchy || owner.gameObject.IsDestroyed)
        {
            // The engine refuses to start a routine on an inactive object; we log and finish it at once.
            scene.Services.Log.Warning($"Coroutine couldn't be started because the the game object '{owner.gameObject.Name}' is inactive!");
            r.IsDone = true;
            return r;
        }
        running.Add(r);
        (owner.gameObject.Routines ??= new List<Routine>()).Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine? r)
    {
        if (r != null) r.IsDone = true;
    }

    public void StopAll(Component owner)
    {
        var own = owner.gameObject.Routines;
        if (own == null) return;
        for (int i = 0; i < own.Count; i++)
            if (own[i].Owner == owner) own[i].IsDone = true;
    }

    internal void StopAllOf(GameObject go)
    {
        var own = go.Routines;
        if (own == null) return;
        for (int i = 0; i < own.Count; i++) own[i].IsDone = true;
    }

    /// <summary>The routine phase of one frame.</summary>
    internal void Resume(float gameDt, float realDt)
    {
        long frame = scene.Time.frameCount;
        int count = running.Count; // routines started during this phase wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.IsDone) continue;
            if (r.WaitSetFrame == frame) continue;
            var waiting = r.Waiting;
            // One frame: the common case, straight on.
            if (waiting != null && !WaitIsOver(r, waiting, gameDt, realDt)) continue;
            Step(r);
        }
        if (FinishedSinceSweep) Sweep();
    }

    private bool WaitIsOver(Routine r, object waiting, float gameDt, float realDt)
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
                    r.IsDone = true;
                    return false;
                }
            case WaitForTask task:
                return task.Task.IsCompleted;
            case Routine other:
                return other.IsDone;
        }
        return true;
    }

    // Drops the finished routines, keeping the order of the others; each leaves its object's list too.
    private void Sweep()
    {
        FinishedSinceSweep = false;
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsDone)
            {
                var own = r.Owner.gameObject.Routines;
                own?.Remove(r);
                continue;
            }
            running[kept++] = r;
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    private void Step(Routine r)
    {
        while (r.Current != null)
        {
            if (r.IsDone) return;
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
                r.IsDone = true;
                ReleaseWaiters(r);
                return;
            }
            if (r.IsDone) return; // stopped by its own body
            if (!more)
            {
                r.Current = r.Outer is { Count: > 0 } outer ? outer.Pop() : null;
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
                (r.Outer ??= new Stack<IEnumerator>()).Push(top);
                r.Current = nested;
                continue;
            }
            if (yielded is Routine other)
            {
                if (other.IsDone) continue; // already over: go straight on
                (other.Waiters ??= new List<Routine>()).Add(r);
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
        r.IsDone = true;
        ReleaseWaiters(r);
    }

    // Routines waiting for one that has just finished go on in the same step.
    private void ReleaseWaiters(Routine finished)
    {
        var waiters = finished.Waiters;
        if (waiters == null) return;
        finished.Waiters = null;
        foreach (var w in waiters)
        {
            if (w.IsDone || w.Waiting != finished) continue;
            w.Waiting = null;
            Step(w);
        }
    }
}
