using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>The enemy catalogue, the battle lists of live enemies and drops, and the target queries.</summary>
public static partial class TargetEM
{
    public static List<Enemy> enemyList = new();
    public static List<DropItem> DropItemList = new();

    /// <summary>Enemies above this height are still off the visible field and are not the common target.</summary>
    public const float TargetCeiling = 5.5f;

    /// <summary>The common target of normal attacks; may name a just-destroyed enemy until the next update.</summary>
    public static Transform? ClosestTarget { get; set; }

    /// <summary>True while hero 3's laser is firing.</summary>
    public static bool F3isFiring;

    // Every query scans enemyList in order and replaces its pick only on a strictly better key, so ties go
    // to the enemy added first (as a stable sort would) without allocating.

    /// <summary>
    /// Takes a unit off the list, keeping the order of the rest (queries break ties by it). Searched by reference
    /// from the front, where the oldest units are, the ones that reach the base or fall first.
    /// </summary>
    public static void Unlist(Enemy enemy)
    {
        // Over the list's own array: the list's indexer checks its count and bounds at every unit passed.
        var units = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(enemyList);
        for (int i = 0; i < units.Length; i++)
            if (ReferenceEquals(units[i], enemy)) { enemyList.RemoveAt(i); return; }
    }

    /// <summary>Listed, not destroyed, and still alive.</summary>
    private static bool IsCandidate(Enemy? e) => e != null && !e.gameObject.IsDestroyed && e.HP > 0;

    /// <summary>Targets the lowest enemy on the visible field, the one nearest the base.</summary>
    public static void UpdateClosestTarget()
    {
        Enemy? best = null;
        float bestY = float.PositiveInfinity;
        // Run on every death over every unit: each is asked only what could still make it the pick, its height
        // first (a listed unit is nearly always alive, and in a crowd most are above the pick so far: their HP is
        // never read), then its HP and whether its object is gone. The tests are plain reads (a height read only
        // composes the cached world values), so this picks what the candidate test followed by the height test
        // picks, ties included.
        foreach (var e in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(enemyList))
        {
            if (e == null) continue;
            float y = e.transform.position.Y;
            if (y < TargetCeiling && y < bestY && e.HP > 0 && !e.gameObject.IsDestroyed) { best = e; bestY = y; }
        }
        ClosestTarget = best?.transform;
    }

    /// <summary>The enemy nearest to a point (no height limit), or null.</summary>
    public static Transform? BulletClosestTarget(Vector3 bulletPosition)
    {
        Enemy? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var e in enemyList)
        {
            if (!IsCandidate(e)) continue;
            float d = Vector3.Distance(bulletPosition, e.transform.position);
            if (d < bestDistance) { best = e; bestDistance = d; }
        }
        return best?.transform;
    }

    /// <summary>The enemy with the most current HP, or null.</summary>
    public static Transform? GetHighestHPEnemy()
    {
        Enemy? best = null;
        foreach (var e in enemyList)
            if (IsCandidate(e) && (best == null || e.HP > best.HP)) best = e;
        return best?.transform;
    }

    /// <summary>A uniformly chosen living enemy, or null. Uses the scene's random source.</summary>
    public static Transform? GetRandomEnemy()
    {
        var candidates = enemyList.Where(IsCandidate).ToList();
        if (candidates.Count == 0) return null;
        return candidates[candidates[0].Services.Random.Range(0, candidates.Count)].transform;
    }

    /// <summary>The first index of HeroSet that holds this hero ID (its slot), or -1.</summary>
    public static int 自机位置(int ID)
    {
        var heroSet = UI.gameData.HeroSet;
        return heroSet == null ? -1 : Array.IndexOf(heroSet, ID);
    }
}
