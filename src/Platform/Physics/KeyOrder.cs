namespace Wavekeeper.Platform;

/// <summary>
/// Sorts distinct keys with the items that go with them, ascending. The engine's own code rather than
/// Array.Sort: a framework generic instantiated for the engine is compiled at run time even in a precompiled
/// build, which costs the first battle of a process several milliseconds.
/// </summary>
internal static class KeyOrder
{
    private const int InsertionLimit = 16;

    public static void Sort(ulong[] keys, int[] items, int count)
    {
        if (count <= InsertionLimit) { Insertion(keys, items, 0, count); return; }
        // Heap sort: no recursion, no extra space, n log n however the keys come.
        for (int start = count / 2 - 1; start >= 0; start--) SiftDown(keys, items, start, count);
        for (int end = count - 1; end > 0; end--)
        {
            Swap(keys, items, 0, end);
            SiftDown(keys, items, 0, end);
        }
    }

    private static void Insertion(ulong[] keys, int[] items, int from, int to)
    {
        for (int i = from + 1; i < to; i++)
        {
            ulong key = keys[i];
            int item = items[i];
            int j = i - 1;
            while (j >= from && keys[j] > key)
            {
                keys[j + 1] = keys[j];
                items[j + 1] = items[j];
                j--;
            }
            keys[j + 1] = key;
            items[j + 1] = item;
        }
    }

    private static void SiftDown(ulong[] keys, int[] items, int root, int count)
    {
        while (true)
        {
            int child = 2 * root + 1;
            if (child >= count) return;
            if (child + 1 < count && keys[child + 1] > keys[child]) child++;
            if (keys[root] >= keys[child]) return;
            Swap(keys, items, root, child);
            root = child;
        }
    }

    private static void Swap(ulong[] keys, int[] items, int a, int b)
    {
        (keys[a], keys[b]) = (keys[b], keys[a]);
        (items[a], items[b]) = (items[b], items[a]);
    }
}
