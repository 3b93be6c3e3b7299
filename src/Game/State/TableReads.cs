global using static Wavekeeper.Game.TableReads;

namespace Wavekeeper.Game;

/// <summary>Reads of the state's per-hero, per-facility and per-slot arrays that tolerate a short or missing
/// array (an old or damaged save): an entry that is not there counts as 0.</summary>
internal static class TableReads
{
    public static int Entry(int[]? array, int index) => array != null && index >= 0 && index < array.Length ? array[index] : 0;
}
