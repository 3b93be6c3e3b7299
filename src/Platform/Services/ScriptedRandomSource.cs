namespace Wavekeeper.Platform;

/// <summary>
/// A random source for tests: integer rolls and float values are taken from queues when given, and from a
/// seeded generator otherwise.
/// </summary>
public sealed class ScriptedRandomSource(int seed = 1) : IRandomSource, IRandomState
{
    private readonly SystemRandomSource fallback = new(seed);
    public Queue<int> Ints { get; } = new();
    public Queue<float> Floats { get; } = new();

    public int Range(int minInclusive, int maxExclusive)
    {
        if (Ints.Count > 0) return Ints.Dequeue();
        return fallback.Range(minInclusive, maxExclusive);
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        if (Floats.Count > 0) return Floats.Dequeue();
        return fallback.Range(minInclusive, maxInclusive);
    }

    public float Value => Floats.Count > 0 ? Floats.Dequeue() : fallback.Value;

    /// <summary>The position of the seeded generator (scripted rolls are not part of it).</summary>
    public RandomPosition Position => fallback.Position;

    public void MoveTo(RandomPosition position) => fallback.MoveTo(position);
}
