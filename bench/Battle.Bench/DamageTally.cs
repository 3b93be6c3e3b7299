using Wavekeeper.Game;

namespace Wavekeeper.Bench;

/// <summary>
/// The damage the heroes dealt over all laps, read from the battles' damage statistics, which each battle
/// starts afresh: a total that falls means a new battle began, so the last one's total is banked.
/// </summary>
public sealed class DamageTally
{
    private long banked, current;

    public long Total => banked + current;

    public void Sample()
    {
        long sum = 0;
        foreach (var v in Damage.BulletDamageStats.Values) sum += v;
        if (sum < current) banked += current;
        current = sum;
    }
}
