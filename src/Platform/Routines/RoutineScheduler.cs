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
/// </summary>
public sealed class RoutineScheduler
{
    // Tolerance for sums of fixed frame times that fall a hair short of a wait's length.
    private const double TimeEpsilon = 1e-5;
    private static readonly Predicate<Routine> Finished = static r =>
    {
        if (!r.IsDone) return false;
        r.Owner.gameObject.RoutineCount--;
        return true;
    };

    private readonly Scene scene;
    private readonly List<Routine> running = new();

    internal RoutineScheduler(Scene scene) => this.scene = scene;

    /// <summary>Routines held by the scheduler (running, or stopped and not yet swept at the end of a routine phase).</summary>
    public int Count => running.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.gameObject.activeInHierarchy || owner.gameObject.IsDestroyed)
        {
            // The engine refuses to start a routine on an inactive object; we log and finish it at once.
            scene.Services.Log.Warning($"Coroutine couldn't be started because the the game object '{owner.gameObject.Name}' is inactive!");
            r.IsDone = true;
            return r;
        }
        running.Add(r);
        owner.gameObject.RoutineCount++;
        Step(r);
        return r;
    }

    public void Stop(Routine? r)
    {
        if (r != null) r.IsDone = true;
    }

    public void StopAll(Component owner)
    {
        if (owner.gameObject.RoutineCount == 0) return;
        foreach (var r in running)
            if (r.Owner == owner) r.IsDone = true;
    }

    internal void StopAllOf(GameObject go)
    {
        if (go.RoutineCount == 0) return;
        foreach (var r in running)
            if (r.Owner.gameObject == go) r.IsDone = true;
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
            switch (r.Waiting)
            {
                case null:
                    break;
                case WaitForSeconds:
                    r.WaitLeft -= gameDt;
                    if (r.WaitLeft > TimeEpsilon) continue;
                    break;
                case WaitForSecondsRealtime:
                    r.WaitLeft -= realDt;
                    if (r.WaitLeft > TimeEpsilon) continue;
                    break;
                case WaitUntil until:
                    bool met;
                    try { met = until.Condition(); }
                    catch (Exception e)
                    {
                        scene.Services.Log.Error($"Wait condition of {r.Owner.GetType().Name} on '{r.Owner.gameObject.Name}' failed: {e}");
                        r.IsDone = true;
                        continue;
                    }
                    if (!met) continue;
                    break;
                case WaitForTask task:
                    if (!task.Task.IsCompleted) continue;
                    break;
                case Routine other:
                    if (!other.IsDone) continue;
                    break;
            }
            Step(r);
        }
        running.RemoveAll(Finished);
    }

    private void Step(Routine r)
    {
        while (r.Stack.Count > 0)
        {
            if (r.IsDone) return;
            var top = r.Stack.Peek();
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
                r.Stack.Pop();
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                r.Stack.Push(nested);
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
