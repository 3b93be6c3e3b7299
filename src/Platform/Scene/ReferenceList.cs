using System.Runtime.InteropServices;

namespace Wavekeeper.Platform;

/// <summary>
/// Finding and taking out an item of an engine list by reference. List's own IndexOf and Remove call Equals on
/// every item they pass (a virtual call each); lists of thousands of children or roots are searched on every
/// take and release from a pool.
/// </summary>
internal static class ReferenceList
{
    /// <summary>The place of the item, searching from the end (where new and reused objects are), or -1.</summary>
    public static int LastIndexOf<T>(List<T> list, T item) where T : class
    {
        var items = CollectionsMarshal.AsSpan(list);
        for (int i = items.Length - 1; i >= 0; i--)
            if (ReferenceEquals(items[i], item)) return i;
        return -1;
    }

    /// <summary>The first place of the item, or -1.</summary>
    public static int IndexOf<T>(List<T> list, T item) where T : class
    {
        var items = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < items.Length; i++)
            if (ReferenceEquals(items[i], item)) return i;
        return -1;
    }

    /// <summary>Takes out the first occurrence of the item, keeping the order of the rest; false when absent.</summary>
    public static bool Remove<T>(List<T> list, T item) where T : class
    {
        int at = IndexOf(list, item);
        if (at < 0) return false;
        list.RemoveAt(at);
        return true;
    }
}
