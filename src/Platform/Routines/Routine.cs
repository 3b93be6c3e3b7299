using System.Collections;

namespace Wavekeeper.Platform;

/// <summary>
/// Handle of a timed routine: stop it with it, ask whether it is over, or yield it from another routine to wait
/// for its end. The scheduler reuses what runs a routine once the routine has ended, so a handle carries the
/// generation it was given: a handle kept past its routine's end stays done for ever, and never stops or waits on
/// the routine that runs there afterwards. The default handle names no routine and is done.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    private readonly RunningRoutine? running;
    private readonly int generation;

    internal Routine(RunningRoutine running)
    {
        this.running = running;
        generation = running.Generation;
    }

    /// <summary>True once the routine has ended, was stopped, or was refused at its start.</summary>
    public bool IsDone => running == null || running.Generation != generation || running.Done;

    /// <summary>The routine's state while this handle still names it, else null.</summary>
    internal RunningRoutine? Live => running != null && running.Generation == generation && !running.Done ? running : null;

    internal bool Names(RunningRoutine r) => running == r && generation == r.Generation;

    public bool Equals(Routine other) => running == other.running && generation == other.generation;
    public override bool Equals(object? obj) => obj is Routine other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(running, generation);
    public static bool operator ==(Routine a, Routine b) => a.Equals(b);
    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);
}

/// <summary>
/// What runs one routine; the scheduler hands it to a new routine once it is swept after its end. The state every
/// frame reads (what runs now, what it waits for) is kept in the scheduler's slot for it, not here, so resuming
/// a routine waiting a frame or some seconds never touches this object.
/// </summary>
internal sealed class RunningRoutine
{
    // The enumerators the one running now was yielded from wait here (most routines never nest).
    internal readonly Stack<IEnumerator> Outer = new();
    // Routines waiting for this one, by handle (a waiter may itself end and be reused meanwhile). Room for the one
    // waiter there usually is, made with the state: states are reused, and the first wait on each would grow it.
    internal readonly List<Routine> Waiters = new(1);
    internal Component Owner = null!;
    /// <summary>Renewed each time this state is reused, so that the handles of its earlier routines go stale.</summary>
    internal int Generation;
    // Its slot in the scheduler (kept by the start and the sweep); -1 for one never listed.
    internal int Place = -1;
    private bool done;
    private readonly RoutineScheduler scheduler;

    internal RunningRoutine(RoutineScheduler scheduler) => this.scheduler = scheduler;

    internal void Begin(Component owner)
    {
        Owner = owner;
        done = false;
    }

    /// <summary>Lets go of everything the ended routine held and makes every handle to it stale.</summary>
    internal void Recycle()
    {
        Generation++;
        Outer.Clear();
        Waiters.Clear();
        Owner = null!;
        Place = -1;
    }

    public bool Done
    {
        get => done;
        internal set
        {
            if (done || !value) return;
            done = true;
            scheduler.Finished(this);
        }
    }
}
