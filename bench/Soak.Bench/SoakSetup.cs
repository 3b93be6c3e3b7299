/*
 * Draws one random battle and writes it into the game's data. Random takes its values from the
 * caller's generator, and Apply copies the finished record into GameData. Heroes has one entry per
 * slot, 0 meaning empty, while Levels and Ranks are packed, one entry per fielded hero from left
 * to right.
 */
using Wavekeeper.Game;

namespace Wavekeeper.Bench;

/// <summary>One random battle: difficulty, wave, traits and a line-up with levels and ranks.</summary>
public sealed record SoakSetup(int Hard, int Wave, int Barrier, int Night, int[] Heroes, int[] Levels, int[] Ranks)
{
    public static SoakSetup Random(Random r)
    {
        int hard = r.Next(1, 6);
        // Next excludes its upper bound, hence 301 and the + 1.
        int wave = hard == 5 ? r.Next(1, 301) : r.Next(1, Damage.StageMaxWave(hard) + 1);
        int count = r.Next(0, 6);
        // Sorting by random keys shuffles ids 1 to 12, so no hero is drawn twice.
        var heroes = Enumerable.Range(1, 12).OrderBy(_ => r.Next()).Take(count).ToArray();
        // Slots may stay empty anywhere in the row.
        var slots = new int[5];
        foreach (var h in heroes) slots[PickFree(r, slots)] = h;
        var levels = heroes.Select(_ => r.Next(1, 4) switch { 1 => r.Next(1, 50), 2 => r.Next(50, 600), _ => r.Next(600, 5000) }).ToArray();
        var ranks = heroes.Select(_ => r.Next(0, 5)).ToArray();
        return new SoakSetup(hard, wave, hard == 5 ? 0 : r.Next(0, 2), hard == 5 ? 0 : r.Next(0, 2), slots, levels, ranks);
    }

    /// <summary>
    /// Needs a free slot; at most five heroes for five slots guarantees one.
    /// </summary>
    private static int PickFree(Random r, int[] slots)
    {
        var free = Enumerable.Range(0, slots.Length).Where(i => slots[i] == 0).ToArray();
        return free[r.Next(free.Length)];
    }

    public void Apply(GameData data)
    {
        data.NowHard = Hard;
        data.NowWave = Wave;
        data.BossBattleID = Hard == 5 ? 1 : 0;
        data.Model1 = Barrier;
        data.Model2 = Night;
        data.NightTime = 0;
        data.SpeedUpTime = 1_000_000;
        data.GameStage = 8; // no lessons
        Array.Clear(data.HeroSet);
        for (int k = 0; k < 5; k++) data.HeroSet[k + 1] = Heroes[k];
        int i = 0;
        // Skipping empty slots keeps i aligned: Heroes 0,7,0,3,0 gives hero 7 Levels[0] and hero 3
        // Levels[1].
        foreach (int hero in Heroes.Where(h => h > 0))
        {
            data.HeroLv[hero] = Levels[i];
            data.HeroRank[hero] = Ranks[i];
            i++;
        }
    }

    public override string ToString()
        => $"hard {Hard} wave {Wave}{(Barrier == 1 ? " barrier" : "")}{(Night == 1 ? " night" : "")} heroes {string.Join(",", Heroes)}";
}
