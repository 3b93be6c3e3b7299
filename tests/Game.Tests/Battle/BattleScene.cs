using System.Numerics;
using Wavekeeper.Game;
using Wavekeeper.Platform;

namespace Wavekeeper.Tests.Battle;

/// <summary>The real scene on the headless host after a new game, with no hero placed unless a test places one.</summary>
public sealed class BattleScene : IDisposable
{
    public BattleScene(bool heroes = false)
    {
        Host = TestGame.NewGame();
        if (!heroes) Array.Clear(Data.HeroSet);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public GameData Data => UI.gameData;
    public EnemySpawner Spawner => UI.useEnemySpawner;
    public Scene Scene => Host.Scene;
    public Queue<float> Floats => Host.Services.ScriptedRandom.Floats;
    public bool InBattle => UI.useMain.isBattle;

    /// <summary>Game seconds since the scene started.</summary>
    public double Now => Scene.Time.time;

    /// <summary>Starts a battle whose schedule is replaced by the given entries (none: one far in the future).</summary>
    public void StartScripted(params EnemyInfo[] entries)
    {
        Spawner.BattleStart();
        foreach (var e in TargetEM.enemyList.ToArray()) Scene.Destroy(e.gameObject);
        TargetEM.enemyList.Clear();
        Spawner.enemyInfos.Set(entries.Length > 0 ? entries : new[] { new EnemyInfo(1e6f, 0, 1) });
        Spawner.spawnIndex = 0;
        Spawner.timer = 0;
    }

    /// <summary>Spawns one unit of a type exactly at a position: the spawn point is moved there and the offset scripted to 0.</summary>
    public Enemy Spawn(int type, Vector3 at, int lv = 1)
    {
        Spawner.spawnPoint!.position = at;
        var queued = Floats.ToArray();
        Floats.Clear();
        if (type is not (4 or 5)) Floats.Enqueue(0);
        foreach (var f in queued) Floats.Enqueue(f);
        Spawner.SpawnEnemy(new EnemyInfo(0, type, lv));
        return TargetEM.enemyList[^1];
    }

    /// <summary>A unit that has left the field: spawned units go back to their pool, others are destroyed.</summary>
    public static bool Gone(Enemy unit) => unit.gameObject.IsDestroyed || unit.gameObject.IsParked;

    /// <summary>Runs game seconds at normal speed (one tick is 1/60 s).</summary>
    public void Run(float seconds) => Host.Step((int)MathF.Round(seconds * 60));

    /// <summary>The shown object of that name, if any (pooled copies that finished wait inactive under the same name).</summary>
    public GameObject? Showing(string name) =>
        Scene.FindAll<Component>().Select(c => c.gameObject).FirstOrDefault(g => g.Name == name && g.activeInHierarchy && !g.IsDestroyRequested);

    public int Count<T>() where T : class => Scene.FindAll<T>().Count(c => c is Component k && !k.gameObject.IsDestroyRequested);

    public string HelpText => Help.helpPanelTxt.GetComponent<Label>()!.text;
    public string TeachText => Help.TeachPanelTxt.GetComponent<Label>()!.text;

    public void Dispose()
    {
        Damage.bomb4EffectTimer = 0;
        Damage.VelmoraTimer = 0;
        Host.Dispose();
    }
}
