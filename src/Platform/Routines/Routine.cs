using System.Collections;

namespace Wavekeeper.Platform;

/// <summary>Handle of a running timed routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine : YieldInstruction
{
    // The enumerator running now; the ones it was yielded from wait below it (most routines never nest).
    internal IEnumerator? Current;
    internal Stack<IEnumerator>? Outer;
    internal object? Waiting;
    internal double WaitLeft;
    internal long WaitSetFrame;
    internal List<Routine>? Waiters;
    private bool done;

    internal Routine(RoutineScheduler scheduler, Component owner, IEnumerator body)
    {
        Scheduler = scheduler;
        Owner = owner;
        Current = body;
    }

    internal RoutineScheduler Scheduler { get; }
    public Component Owner { get; }

    public bool IsDone
    {
        get => done;
        internal set
        {
            if (done || !value) return;
            done = true;
            Scheduler.FinishedSinceSweep = true;
        }
    }
}
