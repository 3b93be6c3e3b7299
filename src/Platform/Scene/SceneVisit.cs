namespace Wavekeeper.Platform;

/// <summary>
/// A scene shown in the window in place of the host's own for a while (a replay): the host hands it the input and
/// the frame's real time, draws it and plays its sound, while its own scene stands still. Set it on
/// <see cref="Scene.Visit"/> of the host's scene; the host goes back to its own scene once <see cref="Ended"/>.
/// </summary>
public abstract class SceneVisit
{
    public abstract Scene Scene { get; }

    /// <summary>Runs the visit for the given real seconds of wall time; returns the number of frames run.</summary>
    public abstract int Advance(double realSeconds);

    /// <summary>True once the visit is over: the host drops it and goes on with its own scene.</summary>
    public bool Ended { get; private set; }

    /// <summary>Ends the visit (the host notices before its next frame).</summary>
    public void End()
    {
        if (Ended) return;
        Ended = true;
        OnEnded();
    }

    protected virtual void OnEnded() { }
}
