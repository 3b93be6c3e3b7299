using System.Diagnostics.Tracing;
using Wavekeeper.Platform;

namespace Wavekeeper.Bench;

/// <summary>
/// What the stepping thread allocated, by type and by kind of step (--trace-allocs): the runtime's sampled
/// object-allocation events, each carrying how many objects of its type and how many bytes were allocated since
/// the last sample of that type, so the totals are whole even though not every object is reported. The runtime
/// emits them only when the keyword was on at start-up: the bench sets the variables and runs itself again.
/// Events arrive late, on the dispatch thread; each is given to the step its time stamp falls in.
/// </summary>
public sealed class AllocationTrace : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const long SampledAllocationHigh = 0x200000, SampledAllocationLow = 0x2000000;

    /// <summary>The runtime configuration that makes it report allocations (an EventPipe session from start-up).</summary>
    public static readonly (string Name, string Value)[] StartupVariables =
    [
        ("DOTNET_EnableEventPipe", "1"),
        ("DOTNET_EventPipeConfig", $"{RuntimeSource}:0x{SampledAllocationHigh | SampledAllocationLow:x}:5"),
        ("DOTNET_EventPipeOutputPath", Path.Combine(Path.GetTempPath(), "battle-bench-allocs-{pid}.nettrace")),
    ];

    private readonly object gate = new();
    private readonly List<(DateTime At, nint Type, long Count, long Bytes)> samples = new();
    // Sized ahead: its growth would be counted as the steps' own.
    private readonly List<(DateTime At, string Kind)> steps = new(1 << 18);
    private int steppingThread;
    private sealed class DeliveryMark { public static readonly nint Handle = typeof(DeliveryMark).TypeHandle.Value; }
    private DeliveryMark? lastMark;
    private object? filler;
    private long lastMarkTicks;

    private EventSource? runtime;
    private bool listening;

    // Listened to only while steps are marked: the events of the rest (warm-up) would fill the session's buffers
    // and make it drop the steps' own.
    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource) runtime = source;
    }

    private void Listen(bool on)
    {
        if (on == listening || runtime == null) return;
        listening = on;
        if (on) EnableEvents(runtime, EventLevel.Verbose, (EventKeywords)(SampledAllocationHigh | SampledAllocationLow));
        else DisableEvents(runtime);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Told by name: the listener numbers the runtime's events its own way.
        if (e.EventName?.StartsWith("GCSampledObjectAllocation", StringComparison.Ordinal) != true || e.Payload == null || e.PayloadNames == null) return;
        if (steppingThread == 0 || e.OSThreadId != steppingThread) return;
        nint type = e.Payload[e.PayloadNames.IndexOf("TypeID")] is IntPtr handle ? handle : 0;
        if (type == DeliveryMark.Handle)
        {
            Volatile.Write(ref lastMarkTicks, e.TimeStamp.ToUniversalTime().Ticks);
            return;
        }
        long count = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("ObjectCountForTypeSample")]);
        long bytes = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("TotalSizeForTypeSample")]);
        lock (gate) samples.Add((e.TimeStamp.ToUniversalTime(), type, count, bytes));
    }

    /// <summary>Marks the start of a step of the given kind, on the stepping thread; "-" ends the traced steps.</summary>
    public void MarkStep(string kind)
    {
        if (steppingThread == 0) steppingThread = CompileLog.CurrentOsThread();
        Listen(true);
        lock (gate) steps.Add((DateTime.UtcNow, kind));
    }

    /// <summary>Marks the end of a step: what the bench itself does between steps is not counted.</summary>
    public void EndStep() => MarkStep("-");

    /// <summary>Names the kind of the step just ended, once the step has shown what it was (a start, an end...).</summary>
    public void KindOfLastStep(string kind)
    {
        lock (gate)
            for (int i = steps.Count - 1; i >= 0; i--)
                if (steps[i].Kind != "-") { steps[i] = (steps[i].At, kind); return; }
    }

    /// <summary>Prints what the steps marked since the last print allocated, and forgets them.</summary>
    public void Print(string title)
    {
        // The dispatch thread reads a thread's events only once a buffer of them is full, and each thread's in order:
        // marks of their own type made after the last step (with other objects, to fill the buffer) come after all of
        // the steps' events.
        // The events' time stamps and DateTime.UtcNow differ by an offset that matters at a step's few microseconds:
        // the marks, made far enough apart that each is reported, tell it (the one closest to a mark's event).
        long printed = DateTime.UtcNow.Ticks;
        var made = new List<long>();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Volatile.Read(ref lastMarkTicks) < printed && waited.Elapsed.TotalSeconds < 60)
        {
            made.Add(DateTime.UtcNow.Ticks);
            lastMark = new DeliveryMark();
            for (int i = 0; i < 200; i++) filler = (new object(), new int[1], new long[1], new string('x', 1));
            Thread.Sleep(20);
        }
        long seen = Volatile.Read(ref lastMarkTicks);
        var offset = made.Count == 0 ? TimeSpan.Zero : TimeSpan.FromTicks(seen - made.MinBy(t => Math.Abs(seen - t)));
        Listen(false);
        if (lastMarkTicks < printed) Console.WriteLine("(the allocation events of the last steps did not come in time: the figures below miss some)");
        lock (gate)
        {
            var starts = steps.Select(s => s.At + offset).ToList();
            var numbers = new int[steps.Count];
            int counted = 0;
            for (int k = 0; k < steps.Count; k++) numbers[k] = steps[k].Kind == "-" ? -1 : counted++;
            int half = counted / 2;
            var byKindAndType = new Dictionary<(string Kind, string Type), (long Count, long Bytes, int Steps, int FirstStep, int LastStep)>();
            foreach (var (at, type, count, bytes) in samples)
            {
                int i = starts.BinarySearch(at);
                i = i >= 0 ? i : ~i - 1;
                if (i < 0 || steps[i].Kind == "-") continue;
                // The second half apart: what still allocates once the scene's pools have had time to fill.
                string kind = numbers[i] >= half ? steps[i].Kind + ", second half" : steps[i].Kind;
                var key = (kind, NameOf(type));
                byKindAndType.TryGetValue(key, out var v);
                byKindAndType[key] = (v.Count + count, v.Bytes + bytes, v.Steps + 1, v.Steps == 0 ? numbers[i] : v.FirstStep, numbers[i]);
            }
            Console.WriteLine($"== {title}: allocated on the stepping thread, by kind of step and type (sampled events; counts and bytes are totals; steps counted from the measured part's start; clocks {offset.TotalMicroseconds:0.0} us apart) ==");
            foreach (var kind in byKindAndType.Keys.Select(k => k.Kind).Distinct().OrderBy(k => k))
            {
                Console.WriteLine($"  {kind} steps:");
                foreach (var (key, v) in byKindAndType.Where(p => p.Key.Kind == kind).OrderByDescending(p => p.Value.Bytes))
                    Console.WriteLine($"    {v.Bytes,9} B {v.Count,7} objects  {key.Type}  (samples {v.Steps}, steps {v.FirstStep}..{v.LastStep})");
            }
            samples.Clear();
            steps.Clear();
        }
    }

    private static string NameOf(nint handle)
    {
        try { return Type.GetTypeFromHandle(RuntimeTypeHandle.FromIntPtr(handle))?.ToString() ?? $"type 0x{handle:x}"; }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return $"type 0x{handle:x}"; }
    }
}
