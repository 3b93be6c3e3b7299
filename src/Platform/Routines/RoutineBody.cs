using System.Collections;
using System.Runtime.CompilerServices;

namespace Wavekeeper.Platform;

/// <summary>
/// A routine body written out as a state machine, so that the object owning it can run it again and again: a
/// compiler-made iterator runs once, and one made at every start of a frequent routine (a unit's movement, a
/// shot's delay) is garbage a few seconds later. <see cref="StartOn"/> begins it from its first line; a body whose
/// last run has not ended is never begun again (the owner makes a second one for that rare overlap), so two
/// routines never step one body.
/// </summary>
public abstract class RoutineBody : IEnumerator
{
    private Routine runBy;
    private bool starting;

    public object? Current { get; protected set; }

    /// <summary>True while a routine runs this body (or is being started on it).</summary>
    public bool IsRunning => starting || !runBy.IsDone;

    /// <summary>Starts the body from its first line as a routine of <paramref name="owner"/>.</summary>
    public Routine StartOn(Component owner)
    {
        if (IsRunning) throw new InvalidOperationException($"{GetType().Name} is still running; start another one.");
        Restart();
        Current = null;
        starting = true;
        try { runBy = owner.StartCoroutine(this); }
        finally { starting = false; }
        return runBy;
    }

    /// <summary>
    /// The handle of a routine to wait for, as <see cref="Current"/>: boxed once per body and rewritten for each
    /// wait (a body waits for one routine at a time, and yields the next only after that wait is over), so that
    /// waiting makes nothing new.
    /// </summary>
    protected object WaitFor(Routine routine)
    {
        if (routineBox == null) routineBox = routine;
        else Unsafe.Unbox<Routine>(routineBox) = routine;
        return routineBox;
    }

    private object? routineBox;

    /// <summary>Back to the first line, with every local of the body cleared.</summary>
    protected abstract void Restart();

    public abstract bool MoveNext();

    public void Reset() => Restart();
}
