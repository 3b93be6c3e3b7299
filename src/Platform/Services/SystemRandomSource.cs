namespace Wavekeeper.Platform;

/// <summary>A random source whose position can be written down and gone back to (a replay starts a battle's rolls from it).</summary>
public interface IRandomState
{
    /// <summary>The seed and the number of draws since it was set.</summary>
    RandomPosition Position { get; }
    /// <summary>Goes to a position written down before: the next draws are those that followed it.</summary>
    void MoveTo(RandomPosition position);
}

public readonly record struct RandomPosition(int Seed, long Draws);

/// <summary>
/// The uniform source on top of <see cref="System.Random"/>; seed it for repeatable runs. Unseeded, it picks a seed
/// of its own, so that its position (seed and draws) can always be written down and gone back to.
/// </summary>
public sealed class SystemRandomSource : IRandomSource, IRandomState
{
    private Random random;
    private int seed;
    private long draws;

    public SystemRandomSource(int? seed = null)
    {
        this.seed = seed ?? Random.Shared.Next();
        random = new Random(this.seed);
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        // A span past int.MaxValue takes two samples of the generator; count what the generator counts.
        draws += (long)maxExclusive - minInclusive > int.MaxValue ? 2 : 1;
        return random.Next(minInclusive, maxExclusive);
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        draws++;
        return minInclusive + (float)(random.NextDouble() * (maxInclusive - minInclusive));
    }

    public float Value
    {
        get
        {
            draws++;
            return (float)random.NextDouble();
        }
    }

    public RandomPosition Position => new(seed, draws);

    public void MoveTo(RandomPosition position)
    {
        seed = position.Seed;
        random = new Random(seed);
        // Every draw of a seeded generator is one or two samples of the same sequence: skip as many.
        for (long i = 0; i < position.Draws; i++) random.NextDouble();
        draws = Math.Max(0, position.Draws);
    }
}
