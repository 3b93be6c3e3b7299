using Wavekeeper.Game;
using Wavekeeper.Platform;

namespace Wavekeeper.Bench;

/// <summary>
/// Drives the real battle flow for the benchmark: starts the wave, keeps Life full so the wave always runs
/// to its end, and casts every hero's card as soon as its cooldown is over (SP topped up). With
/// <see cref="RepeatUntil"/> the same wave is fought again each time it ends. Counts wins and casts.
/// </summary>
public sealed class BenchBattle : Component
{
    public int Wave;
    public float RepeatUntil;
    public float Elapsed;
    public int Laps;
    public int Wins;
    public int Casts;
    public bool Finished;
    /// <summary>
    /// Crowded load: while fewer units than this are alive, up to <see cref="SpawnPerFrame"/> more of the wave's
    /// own light kinds join each frame (heavy units survive the base and would pile up there, bouncing).
    /// </summary>
    public int KeepLive;
    public int SpawnPerFrame = 4;
    /// <summary>
    /// The crowded battle with no enemy at all: the wave starts (pools, heroes, routines, the base) but its spawn
    /// clock is held before its first birth time, so a step costs what a crowded step costs before its units.
    /// </summary>
    public bool NoEnemies;
    /// <summary>Live enemies as the benchmark counted them after the last step.</summary>
    public int LiveEnemies;
    public int ExtraSpawned;
    private bool wasBattle;
    private readonly float[] retryAt = new float[6];
    private EnemySpawner.EnemyInfo[]? lightKinds;

    public void Begin()
    {
        Laps = 1;
        StartWave();
        if (NoEnemies) HoldTheWave();
        if (KeepLive > 0) BuildCrowdAhead();
    }

    /// <summary>
    /// The crowd's units built ahead, as the battle's start builds the wave's own (outside the measured steps): the
    /// kinds are spawned in turn, but the slower ones stay longer, so up to three times each kind's share. Its
    /// damage numbers and drops too, as many as a crowd of 800 had out at its busiest (about 3 numbers and 0.6 drops
    /// a unit): the steps then show what a crowd allocates once its scene has what it needs, not the pools filling.
    /// </summary>
    private void BuildCrowdAhead()
    {
        if (UI.DamageTxtPrefab != null && UI.gameData.Set1 == 1) Scene.Pool(UI.DamageTxtPrefab).Prefill(KeepLive * 3);
        if (UI.DropItemPrefab != null) Scene.Pool(UI.DropItemPrefab).Prefill(KeepLive * 6 / 10);
        Scene.Routines.Reserve(KeepLive * 2); // each unit's walk, and the drops a sweep sends flying at once
        var spawner = UI.useEnemySpawner;
        var kinds = LightKinds(spawner);
        foreach (var group in kinds.GroupBy(k => k.EnemyType))
        {
            if (spawner.enemyPrefabs[group.Key] is not { } template) continue;
            int share = (KeepLive * group.Count() + kinds.Length - 1) / kinds.Length;
            Scene.Pool(template).Prefill(Math.Min(KeepLive, share * 3));
        }
    }

    // The spawner's first step may have spawned the wave's first unit already: it leaves as a unit that reaches the
    // base does. Negative infinity stays so as the spawner adds each frame's time: no birth time is reached after.
    private void HoldTheWave()
    {
        UI.useEnemySpawner.timer = float.NegativeInfinity;
        foreach (var unit in TargetEM.enemyList.ToArray())
        {
            TargetEM.Unlist(unit);
            Scene.Destroy(unit.gameObject);
        }
    }

    private EnemySpawner.EnemyInfo[] LightKinds(EnemySpawner spawner)
    {
        if (lightKinds != null) return lightKinds;
        // Copies: the spawner rewrites its list's entries with the next wave.
        var wave = spawner.enemyInfos.ToArray().Select(k => new EnemySpawner.EnemyInfo(k.BirthTime, k.EnemyType, k.Lv)).ToArray();
        lightKinds = wave.Where(k => !Enemy.IsHeavyType(k.EnemyType)).ToArray();
        if (lightKinds.Length == 0) lightKinds = wave;
        return lightKinds;
    }

    private void StartWave()
    {
        UI.gameData.NowWave = Wave;
        UI.useEnemySpawner.BattleStart();
        wasBattle = true;
    }

    protected override void Update()
    {
        Elapsed += Time.deltaTime;
        if (!UI.useMain.isBattle)
        {
            if (!wasBattle) return;
            wasBattle = false;
            // A won battle moves the run on to the next wave.
            if (UI.gameData.NowWave == Wave + 1) Wins++;
            if (Elapsed < RepeatUntil) { Laps++; StartWave(); }
            else Finished = true;
            return;
        }
        if (KeepLive > 0 || NoEnemies)
        {
            // Units that reach the base must not end the battle: the crowd is the load under test.
            Damage.LifeMax = 1e30f;
            var spawner = UI.useEnemySpawner;
            var lightKinds = LightKinds(spawner);
            for (int i = 0; i < SpawnPerFrame && LiveEnemies + i < KeepLive && lightKinds.Length > 0; i++)
                spawner.SpawnEnemy(lightKinds[ExtraSpawned++ % lightKinds.Length]);
        }
        Damage.Life = Damage.LifeMax;
        var set = UI.gameData.HeroSet;
        for (int k = 1; k <= 5; k++)
        {
            if (set[k] <= 0 || Damage.BombCD[k] > 0 || Elapsed < retryAt[k]) continue;
            Damage.SpellCard = Damage.SpellCardMax;
            UI.useHeroData.HeroOnClick(k);
            if (Damage.BombCD[k] > 0) Casts++;
            // With nothing to aim at, a card that needs a unit is refused at every tap: tapped every frame, the
            // replay would record (and the log report) 60 taps a second, which no player makes.
            else if (NoEnemies) retryAt[k] = Elapsed + 1f;
        }
    }
}

/// <summary>
/// Follows every enemy from its spawn to its end, between steps (outside the timed part): a unit that died is a
/// kill, one that left the scene alive (reached the base, or ran off the field) an escape.
/// </summary>
public sealed class EnemyTally
{
    // Units are reused: each life is told apart by its creation number, which a pool renews on every take.
    private readonly HashSet<int> seen = new();
    private readonly List<Enemy> live = new();
    public int Kills, Escapes, PeakLive;
    public long LiveSum, Samples;

    public int Live => live.Count;

    public void Sample()
    {
        foreach (var e in TargetEM.enemyList)
            if (seen.Add(e.CreationIndex)) live.Add(e);
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var e = live[i];
            if (!e.gameObject.IsDestroyRequested && !e.gameObject.IsParked) continue;
            if (e.isDead) Kills++;
            else Escapes++;
            live.RemoveAt(i);
        }
        PeakLive = Math.Max(PeakLive, live.Count);
        LiveSum += live.Count;
        Samples++;
    }
}
