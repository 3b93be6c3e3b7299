using System.Diagnostics;
using Wavekeeper.Bench;
using Wavekeeper.Game;
using Wavekeeper.Platform;

// Headless battle benchmark of the weapons: a whole wave fought by five rank-4 heroes casting every card
// as soon as it is ready. Prints speed, step times, allocation per step and peak memory.
if (args.Contains("--save")) { SaveTimes(200); return; }
int[] lineup = args.Length > 0 ? args[0].Split(',').Select(int.Parse).ToArray() : new[] { 3, 6, 7, 9, 12 };
float cap = args.Length > 1 ? float.Parse(args[1]) : 600f;

if (args.Contains("--idle")) { Run("Lunatic wave 300, no heroes", 4, 300, Array.Empty<int>(), 30); return; }
Run("Lunatic wave 300, first run in the process", 4, 300, lineup, cap);
Run("Lunatic wave 300", 4, 300, lineup, cap);
Run("Hard wave 250", 3, 250, lineup, cap);
Run("Lunatic wave 300, fought again and again for 20 minutes of game time", 4, 300, lineup, 1300, repeatFor: 1200);
Run("Lunatic wave 300, heroes 1 2 4 5 8", 4, 300, new[] { 1, 2, 4, 5, 8 }, cap);
Run("Lunatic wave 300, heroes 10 11 12 3 6", 4, 300, new[] { 10, 11, 12, 3, 6 }, cap);

static void Run(string title, int hard, int wave, int[] lineup, float capSeconds, float repeatFor = 0)
{
    using var host = new HeadlessHost(s => GameSetup.BuildScene(s, new GameOptions()));
    host.Step();
    var data = UI.gameData;
    data.NowHard = hard;
    data.NowWave = wave;
    data.Set2 = 0;
    Array.Clear(data.HeroSet);
    for (int i = 0; i < lineup.Length && i < 5; i++)
    {
        data.HeroSet[i + 1] = lineup[i];
        data.HeroRank[lineup[i]] = 4;
        data.HeroLv[lineup[i]] = 1000;
    }
    data.GameStage = 8; // no lessons
    Array.Clear(Damage.BombCD);
    var battle = UI.useFireBullet.gameObject.AddComponent<BenchBattle>();
    battle.Wave = wave;
    battle.RepeatUntil = repeatFor;
    long hits = 0;
    Action<Wavekeeper.Platform.Component, Enemy, int> count = (_, _, _) => hits++;
    Projectile.Hit += count;
    battle.Begin();
    // Warm up the JIT on a few steps, then measure.
    for (int i = 0; i < 120; i++) host.Step();
    var watch = new Stopwatch();
    long steps = 0;
    double worst = 0, total = 0;
    long allocStart = GC.GetAllocatedBytesForCurrentThread();
    var windows = new List<double>();
    long windowAlloc = allocStart, windowSteps = 0;
    int maxProjectiles = 0, maxEnemies = 0;
    while (!battle.Finished && battle.Elapsed < capSeconds)
    {
        long t0 = Stopwatch.GetTimestamp();
        host.Step();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        total += ms;
        if (ms > worst) worst = ms;
        steps++;
        windowSteps++;
        if (windowSteps == 600)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            windows.Add((now - windowAlloc) / (double)windowSteps);
            windowAlloc = now;
            windowSteps = 0;
            maxProjectiles = Math.Max(maxProjectiles, host.Scene.Physics.ColliderCount - TargetEM.enemyList.Count);
            maxEnemies = Math.Max(maxEnemies, TargetEM.enemyList.Count);
        }
    }
    long alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;
    double simSeconds = steps / 60.0;
    Console.WriteLine($"== {title} (heroes {string.Join(",", lineup)} at rank 4, Lv 1000) ==");
    Console.WriteLine($"  {(battle.Finished ? "wave won" : "stopped at cap")} after {battle.Elapsed:0.0} s of game time, {battle.Laps} lap(s)");
    Console.WriteLine($"  simulated {simSeconds:0.0} s in {total / 1000:0.00} s wall: {simSeconds / (total / 1000):0} x real time");
    Console.WriteLine($"  step mean {total / steps * 1000:0} us, worst {worst:0.00} ms");
    Console.WriteLine($"  allocated {alloc / (double)steps:0} B per step; per 10 s window: {Windows(windows)}");
    Projectile.Hit -= count;
    Console.WriteLine($"  {hits} hits reported by the heroes' shots");
    Console.WriteLine($"  peak live: {maxEnemies} enemies, ~{maxProjectiles} colliders besides enemies");
    Console.WriteLine($"  peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB");
}

static string Windows(List<double> w)
{
    if (w.Count <= 12) return string.Join(" ", w.Select(x => x.ToString("0")));
    int n = w.Count / 4;
    return $"first {n} windows mean {w.Take(n).Average():0}, last {n} windows mean {w.Skip(w.Count - n).Average():0} ({w.Count} windows, max {w.Max():0})";
}

// The autosave runs on the frame's thread: time a save (check of the current file, durable backup copy, durable
// write, rename, folder flush) on the disk of the temporary folder, with every table filled.
static void SaveTimes(int saves)
{
    var folder = Path.Combine(Path.GetTempPath(), "wavekeeper-bench-save-" + Guid.NewGuid().ToString("N"));
    using var services = new TestServices(folder);
    using var host = new HeadlessHost(s => GameSetup.BuildScene(s, new GameOptions()), services);
    host.Step();
    host.Tap("NewGameButton");
    var d = UI.gameData;
    foreach (var table in new[] { d.HeroLv, d.HeroRank, d.BuildLv, d.EquipLv, d.CheckPoint }) Array.Fill(table, 123456);
    var times = new List<double>();
    for (int i = 0; i < saves; i++)
    {
        d.NowWave = 2 + i;
        long t = Stopwatch.GetTimestamp();
        if (!UI.useSave.SaveGame()) throw new InvalidOperationException("save failed");
        times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
    }
    times.Sort();
    long bytes = new FileInfo(Path.Combine(folder, "Save", "SaveData.sav")).Length;
    Console.WriteLine($"SaveGame x{saves}, {bytes} bytes: median {times[saves / 2]:F2} ms, 95th {times[saves * 95 / 100]:F2} ms, max {times[^1]:F2} ms");
    Directory.Delete(folder, true);
}
