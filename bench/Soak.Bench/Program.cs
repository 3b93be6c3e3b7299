using System.Diagnostics;
using System.Globalization;
using Wavekeeper.Bench;
using Wavekeeper.Game;
using Wavekeeper.Platform;

// Soak of the battle flow on the headless host: many battles with random difficulties, waves, traits, line-ups,
// levels, ranks and cards, at double speed. Every battle must end within the game-time limit, log no error and
// leave the scene as it found it. Prints the figures; exits 1 on any failure.
//   Soak.Bench [battles (1000)] [seed (1)]
int battles = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
const float LimitSeconds = 900f;

var random = new Random(seed);
using var services = new TestServices();
using var host = new HeadlessHost(s => GameSetup.BuildScene(s, new GameOptions()), services);
host.Step();
host.Tap("NewGameButton");
Help.TeachPanel.SetActive(false);
host.Step(30);

var scene = host.Scene;
var data = UI.gameData;
var driver = UI.useFireBullet.gameObject.AddComponent(new SoakDriver { Random = random });
var failures = new List<string>();
int wins = 0, defeats = 0, giveUps = 0;
double longest = 0, totalGame = 0;
string longestCase = "";
var wall = Stopwatch.StartNew();

for (int n = 1; n <= battles && failures.Count < 20; n++)
{
    var setup = SoakSetup.Random(random);
    setup.Apply(data);
    int routinesBefore = scene.Routines.Count;
    int errorsBefore = host.Log.Errors.Count();
    double waveBefore = data.NowWave;

    driver.GiveUpAt = random.NextDouble() < 0.05 ? random.Next(5, 60) : -1;
    driver.SturdyFor = random.NextDouble() < 0.3 ? 120 : 0;
    driver.Begin();
    UI.useSetting.ShowSpeed(2f);
    double start = scene.Time.time;
    while (UI.useMain.isBattle && scene.Time.time - start < LimitSeconds) host.Step();
    double length = scene.Time.time - start;
    totalGame += length;
    if (length > longest) { longest = length; longestCase = setup.ToString(); }

    if (UI.useMain.isBattle)
    {
        failures.Add($"battle {n} ({setup}) still running after {LimitSeconds} s of game time");
        UI.useEnemySpawner.BattleGiveUp();
    }
    else if (driver.GaveUp) giveUps++;
    else if (data.NowWave > waveBefore) wins++;
    else defeats++;

    // The sweep's last drops, the end animation and the shots still in the air take a few seconds to go.
    UI.useSetting.ShowSpeed(1f);
    for (int i = 0; i < 8 * 60 && Leftovers(scene, routinesBefore) != null; i++) host.Step();
    if (Leftovers(scene, routinesBefore) is { } left) failures.Add($"battle {n} ({setup}) left {left}");
    var errors = host.Log.Errors.Skip(errorsBefore).ToList();
    if (errors.Count > 0) failures.Add($"battle {n} ({setup}) logged: {string.Join(" | ", errors.Take(3))}");
    // Popups of the end (lessons, unlocks) would cover the next battle's controls.
    Help.TeachPanel.SetActive(false);
    Help.helpPanel.SetActive(false);
}

wall.Stop();
int fought = wins + defeats + giveUps + failures.Count(f => f.Contains("still running", StringComparison.Ordinal));
Console.WriteLine("== Soak: random battles at double speed on the headless host ==");
Console.WriteLine($"  battles {fought}: {wins} won, {defeats} lost, {giveUps} given up");
Console.WriteLine($"  game time {totalGame:0} s in all, mean {totalGame / Math.Max(1, fought):0.0} s, longest {longest:0.0} s ({longestCase})");
Console.WriteLine($"  wall time {wall.Elapsed.TotalSeconds:0.0} s ({totalGame / wall.Elapsed.TotalSeconds:0} x real time)");
if (failures.Count == 0)
{
    Console.WriteLine($"  every battle ended within {LimitSeconds:0} s, no error logged, nothing left on the field");
    return 0;
}
Console.WriteLine($"  FAILED: {failures.Count}");
foreach (var f in failures) Console.WriteLine("    " + f);
return 1;

// What a finished battle left behind, or null when the scene is as it was.
static string? Leftovers(Scene scene, int routinesBefore)
{
    var left = new List<string>();
    int enemies = scene.FindAll<Enemy>().Count(e => !e.gameObject.IsDestroyRequested);
    if (enemies > 0 || TargetEM.enemyList.Count > 0) left.Add($"{enemies} enemies ({TargetEM.enemyList.Count} listed)");
    int drops = scene.FindAll<DropItem>().Count(d => !d.gameObject.IsDestroyRequested);
    if (drops > 0 || TargetEM.DropItemList.Count > 0) left.Add($"{drops} drops ({TargetEM.DropItemList.Count} listed)");
    int shots = scene.FindAll<Projectile>().Count(p => !p.gameObject.IsDestroyRequested);
    if (shots > 0) left.Add($"{shots} shots");
    if (scene.Routines.Count > routinesBefore) left.Add($"{scene.Routines.Count - routinesBefore} routines");
    return left.Count == 0 ? null : string.Join(", ", left);
}
