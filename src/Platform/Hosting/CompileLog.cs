using System.Diagnostics.Tracing;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Wavekeeper.Platform;

/// <summary>
/// A developer's record of what the runtime compiles and loads, and when: every method it compiles (with the
/// thread and the frame it came on), every type it loads and every garbage collection, from the runtime's own
/// events listened to in the process, and what the host notes (<see cref="Note"/>). It finds what a frame still
/// compiles that the warm-up or the precompiled code missed. Frames are marked by the host (<see cref="MarkFrame"/>);
/// an event belongs to the last frame that started before it. A trimmed build carries the runtime's events only
/// when published with EventSourceSupport=true.
/// </summary>
public sealed class CompileLog : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const long GcKeyword = 0x1, JitKeyword = 0x10, TypeDiagnosticKeyword = 0x8000000000;
    private const int GcStartId = 1, GcEndId = 2, MethodJittingStartedId = 145, TypeLoadStopId = 74;

    private readonly object gate = new();
    private readonly List<(DateTime At, int Thread, string Kind, string Name)> events = new();
    private readonly List<DateTime> frameStarts = new();
    private int markingThread;

    /// <summary>The operating system's number of the calling thread (0 where it cannot be read).</summary>
    public static int CurrentOsThread()
    {
        try { return OperatingSystem.IsLinux() ? gettid() : 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int gettid();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource) EnableEvents(source, EventLevel.Verbose, (EventKeywords)(GcKeyword | JitKeyword | TypeDiagnosticKeyword));
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.Payload == null || e.PayloadNames == null) return;
        string? Field(string name)
        {
            int i = e.PayloadNames.IndexOf(name);
            return i >= 0 ? Convert.ToString(e.Payload[i], CultureInfo.InvariantCulture) : null;
        }
        switch (e.EventId)
        {
            case MethodJittingStartedId:
                Add(e, "jit", $"{Field("MethodNamespace")}::{Field("MethodName")} {Field("MethodSignature")}");
                break;
            case GcStartId:
                Add(e, "gc", $"start gen{Field("Depth")} reason {Field("Reason")}");
                break;
            case GcEndId:
                Add(e, "gc", $"end gen{Field("Depth")}");
                break;
            case TypeLoadStopId:
                Add(e, "type", Field("TypeName") ?? "?");
                break;
        }
    }

    private void Add(EventWrittenEventArgs e, string kind, string name)
    {
        lock (gate) events.Add((e.TimeStamp.ToUniversalTime(), (int)e.OSThreadId, kind, name));
    }

    /// <summary>Records something the host noticed (pictures uploaded, glyphs drawn), on the frame's thread.</summary>
    public void Note(string kind, string what)
    {
        lock (gate) events.Add((DateTime.UtcNow, markingThread, kind, what));
    }

    /// <summary>Marks the start of a frame, on the frame's thread.</summary>
    public void MarkFrame()
    {
        if (markingThread == 0) markingThread = CurrentOsThread();
        lock (gate) frameStarts.Add(DateTime.UtcNow);
    }

    /// <summary>Writes the record: "frame,thread,kind,name", thread "frame" for the frame's own thread; frame 0 is before the first.</summary>
    public void WriteTo(string path)
    {
        var text = new StringBuilder("frame,thread,kind,name\n");
        lock (gate)
        {
            foreach (var (at, thread, kind, name) in events.OrderBy(x => x.At))
            {
                int frame = frameStarts.BinarySearch(at);
                frame = frame >= 0 ? frame + 1 : ~frame;
                string who = thread == markingThread && thread != 0 ? "frame" : thread.ToString(CultureInfo.InvariantCulture);
                text.Append(CultureInfo.InvariantCulture, $"{frame},{who},{kind},\"{name.Replace("\"", "'")}\"\n");
            }
        }
        File.WriteAllText(path, text.ToString());
    }
}
