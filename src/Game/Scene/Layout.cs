using System.Numerics;

namespace Wavekeeper.Game;

/// <summary>
/// Where things stand. World units: the camera shows x −4.5…4.5 and y −8…8; 1 world unit = 120 canvas units,
/// and world (0, 0) is canvas (0, 0).
/// </summary>
public static class Layout
{
    /// <summary>Enemies appear here (x is chosen per spawn within the lanes).</summary>
    public const float SpawnY = 6.5f;
    /// <summary>The horizontal limits of the enemies' lanes: no move takes an enemy beyond them.</summary>
    public const float LaneMin = -3f;
    public const float LaneMax = 3f;

    /// <summary>The base strip that enemies hurt.</summary>
    public static readonly Vector2 BaseCenter = new(0, -4.9f);
    public static readonly Vector2 BaseSize = new(9f, 0.5f);

    /// <summary>Bullets outside this box are removed; it holds the field (y −5…6) and the hero row.</summary>
    public static readonly Vector2 BattleAreaCenter = new(0, 0);
    public static readonly Vector2 BattleAreaSize = new(9.6f, 14.4f);

    /// <summary>Where drops fly to (the Point/Power counters at the top).</summary>
    public static readonly Vector2 CollectionPoint = new(0, 6.9f);

    /// <summary>World position of hero slot k (1..5): the origin of that hero's shots.</summary>
    public static Vector2 HeroSlot(int k) => new((k - 3) * (200f / 120f), -700f / 120f);

    /// <summary>Canvas position of hero slot k (1..5).</summary>
    public static Vector2 HeroSlotCanvas(int k) => new((k - 3) * 200f, -700f);
    public static readonly Vector2 HeroSlotSize = new(176, 176);
}
