using System.Collections;

namespace Wavekeeper.Platform;

/// <summary>Handle of a running timed routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine : YieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal double WaitLeft;
    internal long WaitSetFrame;
    internal List<Routine>? Waiters;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; internal set; }
}
