using System.Collections;
using System.Numerics;

namespace Wavekeeper.Platform;

/// <summary>
/// Runs timed routines. A routine runs at once up to its first wait when started; afterwards it resumes in
/// the routine phase of the frame where its wait has elapsed, never in the frame that set the wait.
/// Yield null for one frame, <see cref="WaitForSeconds"/> for game time, <see cref="WaitForSecondsRealtime"/>
/// for real time, <see cref="WaitUntil"/>, <see cref="WaitForTask"/>, another enumerator to run it inline, or a
/// <see cref="Routine"/> to wait for it: a routine waiting on another one that finishes goes on at once, in the
/// same step (one that is stopped instead lets it go on in the next routine phase).
/// Routines of an object stop when it is destroyed or deactivated, as the engine model expects.
/// Most routines wait one frame or a few seconds at a time (movement, fades): what a resume reads (the routine's
/// enumerator and its wait) lies in one dense array in run order, so telling whether a routine goes on reads
/// nothing else, and a <see cref="RoutineBody"/> is stepped by a plain virtual call. Finished routines are swept
/// in the routine phase only when some have finished, and each object keeps its own routines, so stopping those
/// of one object does not look at the others.
/// </summary>
public sealed class RoutineScheduler
{
    // Tolerance for sums of fixed frame times that fall a hair short of a wait's length.
    private const double TimeEpsilon = 1e-5;

    private enum WaitKind : byte
    {
        // Also what a gap left by a swept routine reads.
        Ended,
        Frame,
        GameSeconds,
        RealSeconds,
        Other,
    }

    // One routine's place in the run order: what it runs now and what it waits for.
    private struct Slot
    {
        public RunningRoutine? Routine;
        public IEnumerator? Current;
        // Current when it is a reusable body: stepped without an interface call.
        public RoutineBody? Body;
        // A condition, task or routine waited for (the kinds read through WaitIsOver).
        public object? Waiting;
        public double WaitLeft;
        public long WaitSetFrame;
        public WaitKind Kind;
    }

    private readonly Scene scene;
    // In start order. A swept routine leaves a gap (an ended slot) rather than shifting the others; the gaps are
    // closed in one pass once they are a quarter of the list.
    private Slot[] slots = new Slot[64];
    private int slotCount;
    private int gaps;
    // How far ahead the routine phase reads the body it will step, and a count of those reads (kept, so that the
    // compiler cannot drop them).
    private const int BodyLookahead = 8;
    private int fetched;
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
    public int Count => slotCount - gaps;

    private const int ReserveSlack = 32;

    /// <summary>
    /// Makes the states of routines ahead until this many wait for reuse, so that a crowd's routines starting for
    /// the first time (a battle's units, a sweep sending every drop flying) build none in the middle of play.
    /// </summary>
    public void Reserve(int count)
    {
        // Topped up with room to spare: the routines still running as the next battle starts vary, and each new most
        // of them would otherwise make a few states in that battle's start.
        if (free.Count < count) while (free.Count < count + ReserveSlack) free.Push(new RunningRoutine(this));
        // Their slots too: the slot array doubling in the middle of play copies every running routine's slot.
        int wanted = slotCount + count;
        if (slots.Length < wanted) Array.Resize(ref slots, (int)Math.Min(Array.MaxLength, BitOperations.RoundUpToPowerOf2((uint)wanted)));
    }

    /// <summary>Set when a routine is marked done; the end of the routine phase then sweeps.</summary>
    internal bool FinishedSinceSweep;

    internal void Finished(RunningRoutine r)
    {
        FinishedSinceSweep = true;
        finished.Add(r);
        int place = r.Place;
        if ((uint)place < (uint)slotCount && slots[place].Routine == r) slots[place].Kind = WaitKind.Ended;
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
        r.Begin(owner);
        var handle = new Routine(r);
        if (slotCount == slots.Length) Array.Resize(ref slots, slots.Length * 2);
        int place = slotCount++;
        r.Place = place;
        slots[place] = new Slot { Routine = r, Current = body, Body = body as RoutineBody, Kind = WaitKind.Frame };
        (owner.gameObject.Routines ??= new List<RunningRoutine>()).Add(r);
        Step(place);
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
        int count = slotCount; // routines started during this phase wait for the next frame
        int fetched = this.fetched;
        for (int i = 0; i < count; i++)
        {
            // The bodies lie scattered in memory: reading the one that will step a few slots ahead has it at hand
            // when its turn comes, instead of waiting on memory at every step.
            if (i + BodyLookahead < count)
            {
                ref var ahead = ref slots[i + BodyLookahead];
                if (ahead.Kind == WaitKind.Frame && ahead.Body is { } body && body.Current == null) fetched++;
            }
            // Read afresh each time: a step may start routines and so grow the array.
            ref var s = ref slots[i];
            var kind = s.Kind;
            if (kind == WaitKind.Ended || s.WaitSetFrame == frame) continue;
            switch (kind)
            {
                case WaitKind.Frame:
                    // Most steps of a crowd: a reusable body that goes on to wait for the next frame.
                    if (s.Body is { } fast)
                    {
                        StepFrameBody(i, fast, frame);
                        continue;
                    }
                    break;
                case WaitKind.GameSeconds:
                    s.WaitLeft -= gameDt;
                    if (s.WaitLeft > TimeEpsilon) continue;
                    break;
                case WaitKind.RealSeconds:
                    s.WaitLeft -= realDt;
                    if (s.WaitLeft > TimeEpsilon) continue;
                    break;
                default:
                    if (!WaitIsOver(i)) continue;
                    break;
            }
            Step(i);
        }
        this.fetched = fetched;
        if (FinishedSinceSweep) Sweep();
    }

    private bool WaitIsOver(int place)
    {
        switch (slots[place].Waiting)
        {
            case WaitUntil until:
                try { return until.Condition(); }
                catch (Exception e)
                {
                    var r = slots[place].Routine!;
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
            slots[r.Place] = default;
            gaps++;
            r.Recycle();
            free.Push(r);
        }
        finished.Clear();
        if (gaps * 4 < slotCount) return;
        int kept = 0;
        for (int i = 0; i < slotCount; i++)
        {
            var r = slots[i].Routine;
            if (r == null) continue;
            r.Place = kept;
            slots[kept++] = slots[i];
        }
        Array.Clear(slots, kept, slotCount - kept);
        slotCount = kept;
        gaps = 0;
    }

    // Steps a body whose frame wait is over. When it waits for the next frame again (the usual case) only the frame
    // of the wait changes; when it ends or yields anything else, the general step takes over from where it stands.
    private void StepFrameBody(int place, RoutineBody body, long frame)
    {
        bool more;
        try
        {
            more = body.MoveNext();
        }
        catch (Exception e)
        {
            Failed(slots[place].Routine!, e);
            return;
        }
        ref var s = ref slots[place];
        if (s.Kind == WaitKind.Ended) return; // stopped by its own body
        if (more && body.Current == null) s.WaitSetFrame = frame;
        else if (Settle(place, more)) Step(place);
    }

    private void Failed(RunningRoutine r, Exception e)
    {
        // Nothing is thrown across components: a failing routine ends and is logged.
        scene.Services.Log.Error($"Routine of {r.Owner.GetType().Name} on '{r.Owner.gameObject.Name}' failed: {e}");
        r.Done = true;
        ReleaseWaiters(r);
    }

    // Runs the routine in the slot up to its next wait. The slot is read again by its place after every step of
    // the body: the body may start routines (growing the array) or stop this one.
    private void Step(int place)
    {
        while (true)
        {
            var top = slots[place].Current;
            if (top == null)
            {
                var r = slots[place].Routine!;
                r.Done = true;
                ReleaseWaiters(r);
                return;
            }
            var body = slots[place].Body;
            bool more;
            try
            {
                more = body != null ? body.MoveNext() : top.MoveNext();
            }
            catch (Exception e)
            {
                Failed(slots[place].Routine!, e);
                return;
            }
            if (slots[place].Kind == WaitKind.Ended) return; // stopped by its own body
            if (!Settle(place, more)) return;
        }
    }

    // Takes in what the slot's current enumerator did in its last step: sets the wait it yielded and answers false,
    // or answers true when the routine goes straight on (an enumerator ended, one nested, a routine already over).
    private bool Settle(int place, bool more)
    {
        ref var s = ref slots[place];
        var r = s.Routine!;
        var top = s.Current!;
        if (!more)
        {
            var outer = r.Outer.Count > 0 ? r.Outer.Pop() : null;
            s.Current = outer;
            s.Body = outer as RoutineBody;
            return true;
        }
        var body = s.Body;
        var yielded = body != null ? body.Current : top.Current;
        if (yielded == null)
        {
            s.Kind = WaitKind.Frame;
            s.Waiting = null;
            s.WaitLeft = 0;
            s.WaitSetFrame = scene.Time.frameCount;
            return false;
        }
        if (yielded is IEnumerator nested)
        {
            r.Outer.Push(top);
            s.Current = nested;
            s.Body = nested as RoutineBody;
            return true;
        }
        if (yielded is Routine other)
        {
            var awaited = other.Live;
            if (awaited == null) return true; // already over: go straight on
            awaited.Waiters.Add(new Routine(r));
        }
        s.WaitSetFrame = scene.Time.frameCount;
        switch (yielded)
        {
            case WaitForSeconds w:
                s.Kind = WaitKind.GameSeconds;
                s.Waiting = null;
                s.WaitLeft = w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                s.Kind = WaitKind.RealSeconds;
                s.Waiting = null;
                s.WaitLeft = w.Seconds;
                break;
            default:
                // A condition, a task, a routine; anything else is waited for one frame.
                s.Kind = WaitKind.Other;
                s.Waiting = yielded;
                s.WaitLeft = 0;
                break;
        }
        return false;
    }

    // Routines waiting for one that has just finished go on in the same step.
    private void ReleaseWaiters(RunningRoutine finished)
    {
        var waiters = finished.Waiters;
        if (waiters.Count == 0) return;
        // A waiter released here may start routines that end at once and release their own waiters: take the list.
        var released = waiterBuffers.Count > 0 ? waiterBuffers.Pop() : new List<Routine>();
        // Copied and walked by index: AddRange and the list's enumerator are framework generics over our handle
        // that nothing precompiles, and the first wait that ends would compile them inside a battle.
        for (int i = 0; i < waiters.Count; i++) released.Add(waiters[i]);
        waiters.Clear();
        for (int i = 0; i < released.Count; i++)
        {
            var w = released[i].Live;
            if (w == null) continue;
            ref var s = ref slots[w.Place];
            if (s.Waiting is not Routine awaited || !awaited.Names(finished)) continue;
            s.Waiting = null;
            s.Kind = WaitKind.Frame;
            Step(w.Place);
        }
        released.Clear();
        waiterBuffers.Push(released);
    }

    private readonly Stack<List<Routine>> waiterBuffers = new();
}
