using System.Runtime;

namespace Wavekeeper.Bench;

/// <summary>
/// --scaling: the crowded battle kept at 100 to 3,200 live units, and once with no enemy at all (the fixed cost of
/// a step: heroes, base, scene, scheduler). Prints the cost per live unit as measured (step / live), net of the fixed
/// cost ((step(n) − step(0)) / n) and at the margin from each size to the next, each with its worst/best ratio.
/// A small crowd's round is only some 30 ms of steps, where one stall or one late recompile moves its mean by a
/// fifth: so the sizes are first fought until a whole lap of them compiles no method, then measured in interleaved
/// passes (a change in the machine's load falls on every size alike), the small ones several times a pass, and
/// each size's figure is the median of its rounds' means.
/// </summary>
internal static class ScalingBench
{
    private static readonly int[] Sizes = [0, 100, 200, 400, 800, 1600, 3200];
    private const int MaxWarmLaps = 6;

    /// <summary>Rounds of a size in one pass: about as many steps of units in each size's rounds, up to 8 rounds.</summary>
    private static int RoundsPerPass(int live) => Math.Max(1, 800 / Math.Max(100, live));

    /// <summary>Measures the crowded battle of each size (<paramref name="crowded"/> of 0: the one with no enemies).</summary>
    public static void Run(Func<int, Scenario> crowded, int passes)
    {
        WarmUp(crowded);
        var rounds = Sizes.ToDictionary(n => n, _ => new List<RoundResult>());
        int most = Sizes.Max(RoundsPerPass);
        for (int pass = 0; pass < passes; pass++)
            for (int r = 0; r < most; r++)
                foreach (int live in Sizes)
                {
                    if (r >= RoundsPerPass(live)) continue;
                    // The last round of each size prints its detail, as the other scenarios' last round does.
                    bool last = pass == passes - 1 && r == RoundsPerPass(live) - 1;
                    rounds[live].Add(global::Bench.Run(crowded(live) with { Quiet = !last }));
                }

        var stepUs = Sizes.ToDictionary(n => n, n => global::Bench.Median(rounds[n].Select(x => x.CrowdedMicroseconds).OrderBy(x => x).ToList()));
        var crowds = Sizes.Where(n => n > 0).ToList();
        double fixedUs = stepUs[0];

        Console.WriteLine($"== cost per live unit (steps with 7/8 of the crowd or more; median of each size's rounds, {passes} interleaved pass(es)) ==");
        foreach (int live in crowds)
            Console.WriteLine($"  {live,5} live: median {stepUs[live]:0.0} us a step = {stepUs[live] / live * 1000:0} ns per live unit");
        Console.WriteLine($"== the same net of the fixed cost (a step with no enemies: median {fixedUs:0.0} us) and at the margin ==");
        Console.WriteLine("   live  rounds  step us: median (rounds' range)   raw ns/unit   net ns/unit   marginal ns/unit (from the size before)");
        var raw = new List<double>();
        var net = new List<double>();
        var marginal = new List<double>();
        int before = 0;
        foreach (int live in Sizes)
        {
            var us = rounds[live].Select(x => x.CrowdedMicroseconds).ToList();
            string range = $"{stepUs[live],7:0.0} ({us.Min():0.0}–{us.Max():0.0})";
            if (live == 0)
            {
                Console.WriteLine($"  {live,5}  {us.Count,6}  {range,-30}");
                continue;
            }
            raw.Add(stepUs[live] / live * 1000);
            net.Add((stepUs[live] - fixedUs) / live * 1000);
            marginal.Add((stepUs[live] - stepUs[before]) / (live - before) * 1000);
            Console.WriteLine($"  {live,5}  {us.Count,6}  {range,-30}  {raw[^1],11:0}   {net[^1],11:0}   {marginal[^1],11:0} (from {before})");
            before = live;
        }
        Console.WriteLine($"  worst/best: raw {Spread(raw)}, net {Spread(net)}, marginal {Spread(marginal)}");
        foreach (int live in crowds.Append(0))
        {
            var hashes = rounds[live].Select(x => x.Hash.ToString("x16")).Distinct().ToList();
            Console.WriteLine($"  {live,5} live: result hash {(hashes.Count == 1 ? hashes[0] + " (every round)" : string.Join(" ", hashes) + " (ROUNDS DIFFER)")}");
        }
    }

    // The bench's warm-up fights Lunatic battles and a crowd of 400: each size's own paths (a crowd of 3,200 grows
    // the contact grid further, a crowd of 100 kills faster) are still recompiled in their first rounds.
    private static void WarmUp(Func<int, Scenario> scenarioOf)
    {
        long methods = JitInfo.GetCompiledMethodCount(currentThread: false);
        var compiledPerLap = new List<long>();
        for (int lap = 1; lap <= MaxWarmLaps; lap++)
        {
            foreach (int live in Sizes) global::Bench.Run(scenarioOf(live) with { Quiet = true });
            long now = JitInfo.GetCompiledMethodCount(currentThread: false);
            compiledPerLap.Add(now - methods);
            methods = now;
            bool settled = compiledPerLap[^1] == 0;
            if (settled || lap == MaxWarmLaps)
            {
                Console.WriteLine($"(sizes warmed up: {lap} lap(s) of every size, compiling {string.Join(", ", compiledPerLap)} method(s); {(settled ? "the last compiled none" : "methods still compiled at the limit")}, {now} in the process)");
                return;
            }
        }
    }

    // A cost at or below zero (a margin lost in the noise) has no ratio.
    private static string Spread(List<double> figures) => figures.Min() > 0 ? (figures.Max() / figures.Min()).ToString("0.00") : "none (a figure at or below 0)";
}
