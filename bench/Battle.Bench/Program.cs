using System.Diagnostics;
using System.Runtime;
using Wavekeeper.Bench;
using Wavekeeper.Game;
using Wavekeeper.Platform;

// Headless battle benchmark: whole waves fought by five rank-4 heroes casting every card as soon as it is
// ready, and crowded waves kept topped up with light units that heroes kill (deaths, drops, damage numbers) and
// that leave at the base. Prints speed, step times, what happened (wins, kills, escapes, casts, damage dealt),
// live enemies sampled every step, allocation per step (with and without the steps that wrote the save), peak
// memory and a result hash: every enemy's place and HP after every step, the totals and the next random draw,
// so that a change that claims to keep the battle as it was can show it did. Each measured scenario is fought
// in several rounds (--rounds N, 3 by default); best and median are printed, with every round's hash.
// The warm figures come after a warm-up by wall time: at least 3 s, and until the runtime compiles no more
// methods over a whole lap (tiered compilation recompiles hot code on a background thread for seconds).
// Built with the game's own JIT settings (see the project file); the first wave of the process is printed
// apart. `dotnet run -c Release` runs the game's code JIT-compiled, as `dotnet run` of the game does; the
// published game is precompiled (ReadyToRun), which `dotnet publish bench/Battle.Bench -c Release -r linux-x64
// --self-contained false -o DIR` gives the benchmark too (`dotnet DIR/Battle.Bench.dll`). The first line says
// which it is, the cores it may use and the machine's load (pin it with taskset on a shared machine).
// Options: LINEUP CAP (e.g. 3,6,7,9,12 600), --rounds N, --first-wave (the fresh wave only), --warm-start (the
// fresh wave after the game's start-up warm-up, as a player's first battle comes), --crowded (the crowded battle
// only, after the warm-up; --live N keeps N live units instead of 800, --live 0 none at all), --scaling (crowds of 100 to 3,200 live
// units and none, after the warm-up; see ScalingBench), --warm (the warm Lunatic wave 300 only), --repeat (the 20 minutes of one wave only),
// --idle, --save (the time of one save instead), --replay (the
// forecast's time and a replay's size only), --trace-allocs (what the steps allocated, by type; slower),
// --no-phases (the steps without the profile of their phases, whose clock reads cost some 0.2 us a step).
// LINEUP and CAP are the words that are neither options nor an option's value.
var positional = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] is "--rounds" or "--live" or "--log-compiles") { i++; continue; }
    if (!args[i].StartsWith("--")) positional.Add(args[i]);
}
int[] lineup = positional.Count > 0 ? positional[0].Split(',').Select(int.Parse).ToArray() : new[] { 3, 6, 7, 9, 12 };
bool capGiven = positional.Count > 1;
float cap = capGiven ? float.Parse(positional[1]) : 600f;
int rounds = Option("--rounds", 3);
Bench.TimePhases = !args.Contains("--no-phases");
if (args.Contains("--save")) { Bench.SaveTimes(200); return; }
if (args.Contains("--replay")) { ReplayBench.Run(lineup); return; }
if (args.Contains("--trace-allocs"))
{
    // The runtime reports allocations only with the keyword on from start-up: run again with it.
    if (Environment.GetEnvironmentVariable("DOTNET_EnableEventPipe") != "1")
    {
        var again = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        again.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        foreach (var a in args) again.ArgumentList.Add(a);
        foreach (var (name, value) in AllocationTrace.StartupVariables) again.Environment[name] = value;
        using var child = Process.Start(again)!;
        child.WaitForExit();
        foreach (var f in Directory.GetFiles(Path.GetTempPath(), $"battle-bench-allocs-{child.Id}.nettrace")) File.Delete(f);
        Environment.Exit(child.ExitCode);
    }
    Bench.Allocs = new AllocationTrace();
}

Console.WriteLine($"JIT: {Bench.JitSettings()}; game code {Bench.CodeForm(typeof(GameSetup).Assembly)}");
Console.WriteLine($"machine: {Environment.ProcessorCount} cores for this process, load average {LoadAverage()}");
// A crowd of 0 is the same battle with no enemy at all: the fixed cost of a crowded step.
Scenario Crowded(int live, float seconds) => live > 0
    ? new($"Crowded: Lunatic wave 300 kept at {live} live light units", 4, 300, lineup, capGiven ? cap : seconds) { KeepLive = live }
    : new("Crowded: Lunatic wave 300 with no enemies (the fixed cost of a crowded step)", 4, 300, lineup, capGiven ? cap : seconds) { NoEnemies = true };
// --warm-start: the first wave comes after the warm-up the game runs while its window opens and the title shows
// (the game's and engine's code prepared, a throwaway save and replay), as a player's first battle does.
Scenario firstWave = args.Contains("--warm-start")
    ? new("Lunatic wave 300, first wave of a fresh process after the start-up warm-up", 4, 300, lineup, cap) { Fresh = true, WarmStart = true }
    : new("Lunatic wave 300, first wave of a fresh process", 4, 300, lineup, cap) { Fresh = true };
if (args.Contains("--first-wave"))
{
    // --log-compiles FILE: what the runtime compiled and loaded, step by step (frame = step + 1).
    string? compileLogPath = OptionText("--log-compiles");
    using var compiles = compileLogPath != null ? new CompileLog() : null;
    Bench.Run(firstWave, compiles);
    compiles?.WriteTo(compileLogPath!);
    return;
}
if (args.Contains("--idle")) { Bench.Measure(new("Lunatic wave 300, no heroes", 4, 300, Array.Empty<int>(), 30), rounds); return; }
Bench.Run(firstWave);
Bench.WarmUp(lineup);
if (args.Contains("--crowded")) { Bench.Measure(Crowded(Option("--live", 800), 60), rounds); return; }
if (args.Contains("--scaling")) { ScalingBench.Run(live => Crowded(live, 30), rounds); return; }
if (args.Contains("--warm")) { Bench.Measure(new("Lunatic wave 300, warm", 4, 300, lineup, cap), rounds); return; }
if (args.Contains("--repeat")) { Bench.Measure(new("Lunatic wave 300, fought again and again for 20 minutes of game time", 4, 300, lineup, 1300, RepeatFor: 1200), rounds); return; }
Bench.Measure(new("Lunatic wave 300, warm", 4, 300, lineup, cap), rounds);
Bench.Measure(new("Lunatic wave 300, fought again and again for 20 minutes of game time", 4, 300, lineup, 1300, RepeatFor: 1200), rounds);
Bench.Measure(new("Hard wave 250", 3, 250, lineup, cap), rounds);
Bench.Measure(new("Lunatic wave 300, heroes 1 2 4 5 8", 4, 300, new[] { 1, 2, 4, 5, 8 }, cap), rounds);
Bench.Measure(new("Lunatic wave 300, heroes 10 11 12 3 6", 4, 300, new[] { 10, 11, 12, 3, 6 }, cap), rounds);
Bench.Measure(Crowded(800, 60), rounds);
ReplayBench.Run(lineup);
Console.WriteLine($"machine load average at the end: {LoadAverage()}");

string? OptionText(string name)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}

int Option(string name, int fallback)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int v) ? v : fallback;
}

static string LoadAverage()
{
    try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unknown"; }
}

internal static class Bench
{
    /// <summary>With --trace-allocs: what the steps of each scenario's last round allocated.</summary>
    public static AllocationTrace? Allocs;

    /// <summary>Whether the steps time their phases (a clock read and a byte count a phase, some 0.2 us a step); --no-phases leaves them out.</summary>
    public static bool TimePhases = true;

    /// <summary>
    /// Fights the wave again and again until at least 3 s of wall time have passed and a whole lap compiled no
    /// method anywhere in the process (background recompiles included), or 30 s at most.
    /// </summary>
    public static void WarmUp(int[] lineup)
    {
        var sc = new Scenario("warm-up", 4, 300, lineup, 60) { Quiet = true };
        // A short crowd too: paths only a crowd takes (the contact grids, pools growing) would otherwise still be
        // at their first tier when a crowded scenario starts, and its first sizes would measure the tiering.
        var crowd = new Scenario("warm-up crowd", 4, 300, lineup, 4) { Quiet = true, KeepLive = 400 };
        long start = Stopwatch.GetTimestamp();
        long methods = JitInfo.GetCompiledMethodCount(currentThread: false);
        int laps = 0;
        while (true)
        {
            Run(sc);
            if (laps % 4 == 0) Run(crowd);
            laps++;
            long now = JitInfo.GetCompiledMethodCount(currentThread: false);
            double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
            bool settled = now == methods;
            methods = now;
            if ((wall >= 3 && settled) || wall >= 30)
            {
                Console.WriteLine($"(warm-up: {laps} battles of Lunatic wave 300 and {(laps + 3) / 4} short crowds of 400 in {wall:0.0} s wall; {(settled ? "the last compiled no method" : "methods still compiled at the time limit")}, {now} methods compiled in the process)");
                return;
            }
        }
    }

    /// <summary>Fights the scenario in several rounds; prints best and median and the hash of every round, then the last round's detail.</summary>
    public static RoundResult Measure(Scenario sc, int rounds)
    {
        var results = new List<RoundResult>();
        for (int i = 0; i < rounds; i++) results.Add(Run(sc with { Quiet = i < rounds - 1 }));
        var speeds = results.Select(r => r.TimesRealTime).OrderBy(x => x).ToList();
        var crowdedUs = results.Select(r => r.CrowdedMicroseconds).OrderBy(x => x).ToList();
        var hashes = results.Select(r => r.Hash.ToString("x16")).ToList();
        Console.WriteLine($"  {rounds} round(s): best {speeds[^1]:0} x real time, median {Median(speeds):0} x"
            + (sc.KeepLive > 0 || sc.NoEnemies ? $"; crowded steps best {crowdedUs[0]:0.0} us, median {Median(crowdedUs):0.0} us" : ""));
        Console.WriteLine($"  result hash {(hashes.Distinct().Count() == 1 ? hashes[0] + " (every round)" : string.Join(" ", hashes) + " (ROUNDS DIFFER)")}");
        var last = results[^1];
        return last with { CrowdedMicroseconds = Median(crowdedUs), TimesRealTime = Median(speeds) };
    }

    public static double Median(List<double> sorted) => sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

    public static RoundResult Run(Scenario sc, CompileLog? compiles = null)
    {
        if (sc.WarmStart)
        {
            var warm = CodeWarmer.Run([typeof(GameSetup).Assembly, typeof(Scene).Assembly], GameSetup.WarmUp);
            Console.WriteLine($"(start-up warm-up: {warm.Methods} methods prepared in {warm.Elapsed.TotalMilliseconds:0} ms{(warm.WorkError != null ? "; its work failed: " + warm.WorkError : "")})");
        }
        using var host = new HeadlessHost(s => GameSetup.BuildScene(s, new GameOptions()));
        host.Step();
        var data = UI.gameData;
        data.NowHard = sc.Hard;
        data.NowWave = sc.Wave;
        data.Set2 = 0;
        Array.Clear(data.HeroSet);
        for (int i = 0; i < sc.Lineup.Length && i < 5; i++)
        {
            data.HeroSet[i + 1] = sc.Lineup[i];
            data.HeroRank[sc.Lineup[i]] = sc.Rank;
            data.HeroLv[sc.Lineup[i]] = sc.Level;
        }
        data.GameStage = 8; // no lessons
        Array.Clear(Damage.BombCD);
        var battle = UI.useFireBullet.gameObject.AddComponent<BenchBattle>();
        battle.Wave = sc.Wave;
        battle.RepeatUntil = sc.RepeatFor;
        battle.KeepLive = sc.KeepLive;
        battle.NoEnemies = sc.NoEnemies;
        battle.SpawnPerFrame = Math.Max(4, sc.KeepLive / 200);
        int crowdedFrom = sc.KeepLive * 7 / 8;
        // With no enemies every measured step counts as a crowded one: that is the fixed cost under the crowd's.
        bool crowdTimed = sc.KeepLive > 0 || sc.NoEnemies;
        var tally = new EnemyTally();
        var damage = new DamageTally();
        var hash = new ResultHash();
        // The scenes of earlier scenarios are garbage now: collect them before this one starts, not in its steps.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var allocs = sc.Quiet ? null : Allocs;
        long wallStart = Stopwatch.GetTimestamp();
        allocs?.MarkStep("battle start (before the steps)");
        battle.Begin();
        allocs?.MarkStep("-");
        // The battle's start (pools filled, the replay's record taken...) runs on the frame of the tap, before its steps.
        double startMs = Stopwatch.GetElapsedTime(wallStart).TotalMilliseconds;
        // A fresh process is measured from the first step of its first wave; the others skip the first two seconds.
        if (!sc.Fresh)
            for (int i = 0; i < 120; i++) { host.Step(); tally.Sample(); damage.Sample(); hash.Step(); battle.LiveEnemies = tally.Live; }

        long steps = 0, saveSteps = 0, crowdedSteps = 0;
        double worst = 0, total = 0, saveTotal = 0, saveWorst = 0, crowdedTotal = 0;
        long alloc = 0, saveAlloc = 0;
        // Steps that began or ended a battle (the wave's list, the replay's record, the end's animation) apart too.
        long turnSteps = 0, turnAlloc = 0, startSteps = 0, startAlloc = 0;
        var allocating = new AllocatingSteps();
        double cpuTotal = 0;
        // Sized ahead: growing a list of a new element type compiles its code inside the timed steps.
        var windows = new List<double>(sc.Fresh ? (int)(sc.CapSeconds * 6) + 2 : (int)(sc.CapSeconds / 10) + 2);
        long windowAlloc = 0, windowSteps = 0;
        int maxOthers = 0;
        int submissions = UI.useSave.Submissions;
        var jitStart = JitInfo.GetCompilationTime(currentThread: true);
        long jitMethodsStart = JitInfo.GetCompiledMethodCount(currentThread: true);
        long jitAllStart = JitInfo.GetCompiledMethodCount(currentThread: false);
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        var stepMs = new double[sc.Fresh ? (int)(sc.CapSeconds * 60) + 2 : 0];
        var phases = new FramePhaseTimes();
        if (TimePhases) host.Scene.PhaseTimes = phases;
        while (!battle.Finished && battle.Elapsed < sc.CapSeconds)
        {
            double c0 = ThreadCpu.Milliseconds();
            bool inBattle = UI.useMain.isBattle;
            int lap = battle.Laps;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            compiles?.MarkFrame();
            allocs?.MarkStep("within battles");
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            allocs?.EndStep();
            if (steps + saveSteps < stepMs.Length) stepMs[steps + saveSteps] = ms;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            double cpu = ThreadCpu.Milliseconds() - c0;
            long stepNumber = steps + saveSteps;
            string kindOfStep = "within a battle";
            if (inBattle != UI.useMain.isBattle || lap != battle.Laps)
            {
                kindOfStep = UI.useMain.isBattle ? "began a battle" : "ended a battle";
                turnSteps++;
                turnAlloc += bytes;
                if (UI.useMain.isBattle) { startSteps++; startAlloc += bytes; }
                allocs?.KindOfLastStep(UI.useMain.isBattle ? "began a battle" : "ended a battle");
            }
            if (WroteSave(ref submissions))
            {
                kindOfStep += ", wrote the save";
                allocs?.KindOfLastStep(inBattle && !UI.useMain.isBattle ? "ended a battle and wrote the save" : "wrote the save");
                saveSteps++;
                saveTotal += ms;
                saveWorst = Math.Max(saveWorst, ms);
                saveAlloc += bytes;
            }
            else
            {
                steps++;
                total += ms;
                cpuTotal += cpu;
                worst = Math.Max(worst, ms);
                alloc += bytes;
                windowAlloc += bytes;
                if (++windowSteps == 600)
                {
                    windows.Add(windowAlloc / (double)windowSteps);
                    windowAlloc = 0;
                    windowSteps = 0;
                }
                if (crowdTimed && tally.Live >= crowdedFrom) { crowdedSteps++; crowdedTotal += ms; }
            }
            allocating.Add(stepNumber, bytes, kindOfStep);
            tally.Sample();
            damage.Sample();
            hash.Step();
            battle.LiveEnemies = tally.Live;
            maxOthers = Math.Max(maxOthers, host.Scene.Physics.CountLiveColliders() - tally.Live);
        }
        allocs?.MarkStep("-");
        allocs?.Print(sc.Title);
        double wall = Stopwatch.GetElapsedTime(wallStart).TotalSeconds;
        double jitMs = (JitInfo.GetCompilationTime(currentThread: true) - jitStart).TotalMilliseconds;
        long jitMethods = JitInfo.GetCompiledMethodCount(currentThread: true) - jitMethodsStart;
        long jitAll = JitInfo.GetCompiledMethodCount(currentThread: false) - jitAllStart;
        string collections = $"{GC.CollectionCount(0) - gc0}/{GC.CollectionCount(1) - gc1}/{GC.CollectionCount(2) - gc2}";
        hash.Finish(tally.Kills, tally.Escapes, battle.Casts, damage.Total, battle.Laps, battle.Wins, host.Services.Random.Value);
        double simSeconds = steps / 60.0;
        double timesReal = simSeconds / (total / 1000);
        var result = new RoundResult(timesReal, crowdedTotal / Math.Max(1, crowdedSteps) * 1000, hash.Value);
        if (sc.Quiet) return result;

        string heroes = sc.Lineup.Length == 0 ? "none" : $"{string.Join(",", sc.Lineup)} at rank {sc.Rank}, Lv {sc.Level}";
        Console.WriteLine($"== {sc.Title} (heroes {heroes}) ==");
        Console.WriteLine($"  {(battle.Finished ? "ended" : "stopped at cap")} after {battle.Elapsed:0.0} s of game time: {battle.Laps} lap(s), {battle.Wins} won");
        Console.WriteLine($"  {tally.Kills} kills, {tally.Escapes} escapes, {battle.Casts} cards cast, {damage.Total} damage dealt (the battles' damage statistics)");
        Console.WriteLine($"  simulated {simSeconds:0.0} s in {total / 1000:0.000} s of step time: {timesReal:0} x real time");
        Console.WriteLine($"  step mean {total / steps * 1000:0.0} us, worst {worst:0.00} ms"
            + (ThreadCpu.Available ? $"; CPU time of the stepping thread {cpuTotal / steps * 1000:0.0} us a step = {simSeconds / (cpuTotal / 1000):0} x real time (less disturbed by other load)" : ""));
        if (crowdTimed)
            Console.WriteLine($"  with {crowdedFrom}+ live enemies: {crowdedSteps} steps, mean {result.CrowdedMicroseconds:0.0} us = {1000.0 / 60 / (crowdedTotal / Math.Max(1, crowdedSteps)):0} x real time");
        Console.WriteLine(saveSteps == 0
            ? "  no step wrote the save"
            : $"  {saveSteps} step(s) wrote the save (timed apart): mean {saveTotal / saveSteps:0.00} ms, worst {saveWorst:0.00} ms, {saveAlloc / saveSteps} B each");
        Console.WriteLine($"  during the steps: {jitMethods} methods compiled on the stepping thread ({jitMs:0.0} ms of the step time), {jitAll} in the whole process; GC collections gen0/1/2 {collections}");
        if (TimePhases)
        {
            Console.WriteLine("  frame phases (us a frame): " + string.Join(", ", Enum.GetValues<FramePhase>().Select(p => $"{p.ToString().ToLowerInvariant()} {phases.MeanMilliseconds(p) * 1000:0.0}")));
            Console.WriteLine("  allocated by phase (B a frame): " + string.Join(", ", Enum.GetValues<FramePhase>().Select(p => $"{p.ToString().ToLowerInvariant()} {phases.MeanBytes(p):0}")));
        }
        else Console.WriteLine("  frame phases not timed (--no-phases)");
        Console.WriteLine($"  allocated {alloc / (double)steps:0.0} B per step without the save steps, {(alloc + saveAlloc) / (double)(steps + saveSteps):0.0} B per step with them; per 10 s window: {Windows(windows)}");
        Console.WriteLine($"  {allocating.Describe(steps + saveSteps)}");
        long calm = steps + saveSteps - turnSteps;
        Console.WriteLine($"  allocated {(alloc + saveAlloc - turnAlloc) / (double)Math.Max(1, calm):0.0} B per step within battles ({turnSteps} step(s) that began or ended a battle, the wave-end saves among them, left out: {turnAlloc / Math.Max(1, turnSteps)} B each; {startSteps} that began one {startAlloc / Math.Max(1, startSteps)} B each, {turnSteps - startSteps} that ended one {(turnAlloc - startAlloc) / Math.Max(1, turnSteps - startSteps)} B each)");
        Console.WriteLine($"  live enemies (every step): peak {tally.PeakLive}, mean {tally.LiveSum / (double)Math.Max(1, tally.Samples):0.0}; peak ~{maxOthers} colliders besides enemies");
        Console.WriteLine($"  peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB, {wall:0.00} s wall in all");
        if (sc.Fresh) Console.WriteLine($"  result hash {hash.Value:x16}");
        // Where a fresh wave's time goes: a few slow steps (the start, the end's save) or all of them.
        if (sc.Fresh)
        {
            Console.WriteLine($"  the battle's start (before its first step): {startMs:0.00} ms");
            var slowest = Enumerable.Range(0, (int)Math.Min(stepMs.Length, steps + saveSteps)).OrderByDescending(i => stepMs[i]).Take(6);
            Console.WriteLine($"  slowest steps (step: ms): {string.Join(", ", slowest.Select(i => $"{i}: {stepMs[i]:0.00}"))} of {steps + saveSteps}");
            int counted = (int)Math.Min(stepMs.Length, steps + saveSteps), fifth = Math.Max(1, counted / 5);
            Console.WriteLine($"  step time by fifths of the wave (ms): {string.Join(", ", Enumerable.Range(0, 5).Select(k => stepMs.Skip(k * fifth).Take(k == 4 ? counted - 4 * fifth : fifth).Sum().ToString("0.0")))}");
        }
        return result;
    }

    // A step that saved serialised the record and handed it to the background writer (whose outcome a later step
    // reports): told by the save's count of hand-overs.
    private static bool WroteSave(ref int seen)
    {
        int now = UI.useSave.Submissions;
        bool saved = now != seen;
        seen = now;
        return saved;
    }

    private static string Windows(List<double> w)
    {
        if (w.Count == 0) return "-";
        if (w.Count <= 12) return string.Join(" ", w.Select(x => x.ToString("0")));
        int n = w.Count / 4;
        return $"first {n} windows mean {w.Take(n).Average():0}, last {n} windows mean {w.Skip(w.Count - n).Average():0} ({w.Count} windows, max {w.Max():0})";
    }

    // The autosave runs on the frame's thread: time a save (check of the current file, durable backup copy, durable
    // write, rename, folder flush) on the disk of the temporary folder, with every table filled.
    // A save costs the frame only its serialising and hand-over; the background writer then checks the current
    // file, copies it to the backup, writes, renames and flushes (file and folder) on the disk of the temporary
    // folder. Both are timed, with every table filled: the frame's part, and until the save is on the disk.
    public static void SaveTimes(int saves)
    {
        var folder = Path.Combine(Path.GetTempPath(), "wavekeeper-bench-save-" + Guid.NewGuid().ToString("N"));
        using var services = new TestServices(folder);
        using var host = new HeadlessHost(s => GameSetup.BuildScene(s, new GameOptions()), services);
        host.Step();
        host.Tap("NewGameButton");
        var d = UI.gameData;
        foreach (var table in new[] { d.HeroLv, d.HeroRank, d.BuildLv, d.EquipLv, d.CheckPoint }) Array.Fill(table, 123456);
        var frame = new List<double>();
        var disk = new List<double>();
        var allocated = new List<double>();
        for (int i = 0; i < saves; i++)
        {
            d.NowWave = 2 + i;
            long a = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            if (!UI.useSave.SaveGame()) throw new InvalidOperationException("save refused");
            frame.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - a);
            if (!UI.useSave.FinishWrites()) throw new InvalidOperationException("save failed");
            disk.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        long bytes = new FileInfo(Path.Combine(folder, "Save", "SaveData.sav")).Length;
        static string Figures(List<double> times)
        {
            times.Sort();
            return $"median {times[times.Count / 2]:F2} ms, 95th {times[times.Count * 95 / 100]:F2} ms, max {times[^1]:F2} ms";
        }
        // The first save of a process also compiles the serialiser and starts the writer: shown apart.
        Console.WriteLine($"SaveGame x{saves}, {bytes} bytes, first {frame[0]:F2} ms on the frame; the rest: on the frame {Figures(frame.Skip(1).ToList())}; until on the disk {Figures(disk.Skip(1).ToList())}");
        var rest = allocated.Skip(1).OrderBy(x => x).ToList();
        Console.WriteLine($"allocated on the frame's thread: first save {allocated[0]:0} B; the rest median {rest[rest.Count / 2]:0} B, max {rest[^1]:0} B a save");
        Directory.Delete(folder, true);
    }

    // The runtime's own view of the settings (project file, runtimeconfig or DOTNET_ variables).
    public static string JitSettings()
    {
        static string Switch(string name, string env, bool fallback)
        {
            string? value = Environment.GetEnvironmentVariable("DOTNET_" + env) ?? AppContext.GetData(name)?.ToString();
            bool on = value == null ? fallback : value is "1" or "true" or "True";
            return on ? "on" : "off";
        }
        string tiered = Switch("System.Runtime.TieredCompilation", "TieredCompilation", true);
        string quickLoops = Switch("System.Runtime.TieredCompilation.QuickJitForLoops", "TC_QuickJitForLoops", true);
        string pgo = Switch("System.Runtime.TieredPGO", "TieredPGO", true);
        string gc = GCSettings.IsServerGC ? "server" : "workstation";
        string concurrent = GCSettings.LatencyMode == GCLatencyMode.Batch ? "non-concurrent" : "concurrent";
        return $"tiered compilation {tiered}, quick JIT for loops {quickLoops}, tiered PGO {pgo}; {gc} {concurrent} GC; .NET {Environment.Version}";
    }

    // Precompiled assemblies carry a native code header beside their IL.
    public static string CodeForm(System.Reflection.Assembly assembly)
    {
        try
        {
            using var stream = File.OpenRead(assembly.Location);
            using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
            bool precompiled = pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
            return precompiled ? "precompiled (ReadyToRun, as published)" : "JIT-compiled (as with dotnet run)";
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or UnauthorizedAccessException or ArgumentException)
        {
            return "of unknown form";
        }
    }
}

internal sealed record RoundResult(double TimesRealTime, double CrowdedMicroseconds, ulong Hash);

internal sealed record Scenario(string Title, int Hard, int Wave, int[] Lineup, float CapSeconds, float RepeatFor = 0, int Rank = 4, int Level = 1000)
{
    public bool Fresh { get; init; }
    /// <summary>The game's start-up warm-up (<see cref="CodeWarmer"/>) runs before the fresh wave.</summary>
    public bool WarmStart { get; init; }
    public bool Quiet { get; init; }
    /// <summary>Crowded load: the battle is topped up to this many live units (steps with 7/8 of them are also timed on their own).</summary>
    public int KeepLive { get; init; }
    /// <summary>The crowded battle without its crowd or its wave's units (the fixed cost of a crowded step).</summary>
    public bool NoEnemies { get; init; }
}
