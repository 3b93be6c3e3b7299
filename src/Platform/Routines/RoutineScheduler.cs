using System.Collections;

namespace Wavekeeper.Platform;

/// <summary>
/// Runs timed routines. A routine runs at once up to its first wait when started; afterwards it resumes in
/// the routine phase of the frame where its wait has elapsed, never in the frame that set the wait.
/// Yield null for one frame, <see cref="WaitForSeconds"/> for game time, <see cref="WaitForSecondsRealtime"/>
/// for real time, another enumerator to run it inline, or a <see cref="Routine"/> to wait for it.
/// Routines of an object stop when it is destroyed or deactivated, as the engine model expects.
/// </summary>
public sealed class RoutineScheduler
{
    // Tolerance for sums of fixed frame times that fall a hair short of a wait's length.
    private const double TimeEpsilon = 1e-5;
    private readonly Scene scene;
    private readonly List<Routine> running = new();

    internal RoutineScheduler(Scene scene) => this.scene = scene;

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
        Step(r);
        return r;
    }

    public void Stop(Routine? r)
    {
        if (r != null) r.IsDone = true;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in running)
            if (r.Owner == owner) r.IsDone = true;
    }

    internal void StopAllOf(GameObject go)
    {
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
                    if (!until.Condition()) continue;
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
        running.RemoveAll(static r => r.IsDone);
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
                return;
            }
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
    }
}
