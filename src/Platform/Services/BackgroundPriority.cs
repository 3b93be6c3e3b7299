using System.Runtime.InteropServices;

namespace Wavekeeper.Platform;

/// <summary>
/// Work that must never slow the frame (the win-chance simulations): the runtime's thread priority is ignored on
/// Linux, so there the thread is put in the idle scheduling class (it runs only on a core nothing else wants), or,
/// where that is refused, given the lowest share by its nice value; an unprivileged process may do either.
/// </summary>
public static class BackgroundPriority
{
    private const int PriorityOfProcess = 0; // PRIO_PROCESS: with a thread id, Linux applies it to that thread alone
    private const int Nice = 19;
    private const int IdleClass = 5; // SCHED_IDLE

    /// <summary>Lowers the calling thread's priority as far as the system allows; a failure leaves it as it was.</summary>
    public static void LowerCurrentThread()
    {
        try { Thread.CurrentThread.Priority = ThreadPriority.BelowNormal; }
        catch (ThreadStateException) { }
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            int thread = gettid();
            int noPriority = 0;
            if (sched_setscheduler(thread, IdleClass, ref noPriority) != 0) setpriority(PriorityOfProcess, thread, Nice);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, int who, int priority);

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_setscheduler(int pid, int policy, ref int schedulingParameter);

    [DllImport("libc")]
    private static extern int gettid();
}
