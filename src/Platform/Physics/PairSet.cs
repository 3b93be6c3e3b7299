namespace Wavekeeper.Platform;

/// <summary>
/// A set of pair keys (never 0: both creation numbers of a pair are at least 1), open addressing in one array that
/// is kept, so that a frame's few touching pairs cost a probe or two each and clearing costs the array's size.
/// </summary>
internal sealed class PairSet
{
    // Room for the touching pairs of an ordinary battle (a few dozen): it grows only in a crowd.
    private long[] keys = new long[128];
    private int shift = 64 - 7;

    public int Count { get; private set; }

    public void Clear()
    {
        if (Count == 0) return;
        Array.Clear(keys);
        Count = 0;
    }

    public bool Contains(long key)
    {
        int mask = keys.Length - 1;
        for (int at = Home(key); ; at = (at + 1) & mask)
        {
            long k = keys[at];
            if (k == key) return true;
            if (k == 0) return false;
        }
    }

    public void Add(long key)
    {
        // At most half full, so a probe always ends at an empty place.
        if ((Count + 1) * 2 > keys.Length) Grow();
        Insert(key);
    }

    private void Insert(long key)
    {
        int mask = keys.Length - 1;
        for (int at = Home(key); ; at = (at + 1) & mask)
        {
            long k = keys[at];
            if (k == key) return;
            if (k == 0)
            {
                keys[at] = key;
                Count++;
                return;
            }
        }
    }

    private void Grow()
    {
        var old = keys;
        keys = new long[old.Length * 2];
        shift--;
        Count = 0;
        foreach (long k in old)
            if (k != 0) Insert(k);
    }

    // Fibonacci hashing: the top bits of the key times 2^64 / golden ratio.
    private int Home(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> shift);
}
