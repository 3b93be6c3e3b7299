namespace Wavekeeper.Platform;

/// <summary>The uniform source on top of <see cref="System.Random"/>; seed it for repeatable runs.</summary>
public sealed class SystemRandomSource(int? seed = null) : IRandomSource
{
    private readonly Random random = seed.HasValue ? new Random(seed.Value) : new Random();

    public int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive)
        => minInclusive + (float)(random.NextDouble() * (maxInclusive - minInclusive));

    public float Value => (float)random.NextDouble();
}
