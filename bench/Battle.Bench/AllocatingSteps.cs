namespace Wavekeeper.Bench;

/// <summary>
/// The measured steps that allocated anything, exactly (the stepping thread's own count of bytes, unlike the
/// sampled events of --trace-allocs): how many, and the largest with their step number and kind, so that a
/// figure of a fraction of a byte a step shows where its bytes came from. Kept in arrays sized ahead.
/// </summary>
public sealed class AllocatingSteps
{
    private const int Kept = 4096;
    private readonly long[] numbers = new long[Kept];
    private readonly long[] bytes = new long[Kept];
    private readonly string[] kinds = new string[Kept];
    private int kept;
    public long Count { get; private set; }
    public long Bytes { get; private set; }

    public void Add(long step, long allocated, string kind)
    {
        if (allocated <= 0) return;
        Count++;
        Bytes += allocated;
        if (kept == Kept) return;
        numbers[kept] = step;
        bytes[kept] = allocated;
        kinds[kept] = kind;
        kept++;
    }

    public string Describe(long steps, int largest = 8)
    {
        if (Count == 0) return $"no step of {steps} allocated";
        var top = Enumerable.Range(0, kept).OrderByDescending(i => bytes[i]).ThenBy(i => numbers[i]).Take(largest)
            .Select(i => $"{numbers[i]}: {bytes[i]} ({kinds[i]})");
        return $"{Count} step(s) of {steps} allocated, {Bytes} B in all; the largest (step: B): {string.Join(", ", top)}"
            + (kept < Count ? $" (the first {Kept} looked at)" : "");
    }
}
