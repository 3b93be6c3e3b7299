namespace Wavekeeper.Game;

/// <summary>
/// The spawn list of a battle, kept from battle to battle: a new wave rewrites the entries in place and sorts
/// them with a kept buffer, so that starting a battle builds no list, no entry and no sort of its own.
/// </summary>
public sealed class WaveSchedule
{
    private EnemyInfo[] items = new EnemyInfo[64];
    private EnemyInfo[] scratch = new EnemyInfo[64];

    public int Count { get; private set; }

    public EnemyInfo this[int index] =>
        (uint)index < (uint)Count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Clear() => Count = 0;

    /// <summary>Appends an entry, rewriting one a former wave left at that place.</summary>
    public void Add(float birthTime, int enemyType, int lv)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            scratch = new EnemyInfo[items.Length];
        }
        var entry = items[Count] ??= new EnemyInfo();
        entry.BirthTime = birthTime;
        entry.EnemyType = enemyType;
        entry.Lv = lv;
        Count++;
    }

    /// <summary>Replaces the schedule with copies of the given entries.</summary>
    public void Set(IEnumerable<EnemyInfo> entries)
    {
        Clear();
        foreach (var e in entries) Add(e.BirthTime, e.EnemyType, e.Lv);
    }

    /// <summary>
    /// Sorts by birth time, stably: entries with equal times keep the order they were added in, as an ordering by
    /// key does (a bottom-up merge through the kept buffer).
    /// </summary>
    public void SortByBirthTime()
    {
        var from = items;
        var to = scratch;
        for (int width = 1; width < Count; width *= 2)
        {
            for (int left = 0; left < Count; left += 2 * width)
            {
                int mid = Math.Min(left + width, Count), end = Math.Min(left + 2 * width, Count);
                int i = left, j = mid, k = left;
                // Taking from the right run only when strictly earlier keeps equal times in their order.
                while (i < mid && j < end) to[k++] = from[j].BirthTime < from[i].BirthTime ? from[j++] : from[i++];
                while (i < mid) to[k++] = from[i++];
                while (j < end) to[k++] = from[j++];
            }
            (from, to) = (to, from);
        }
        if (!ReferenceEquals(from, items))
        {
            // The sorted run ended in the buffer: the buffer becomes the list; entries past Count stay for reuse.
            Array.Copy(items, Count, from, Count, items.Length - Count);
            scratch = items;
            items = from;
        }
    }

    public EnemyInfo[] ToArray()
    {
        var copy = new EnemyInfo[Count];
        Array.Copy(items, copy, Count);
        return copy;
    }
}
