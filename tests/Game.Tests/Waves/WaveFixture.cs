using Wavekeeper.Game;
using Wavekeeper.Platform;

namespace Wavekeeper.Tests.Waves;

/// <summary>A spawner on a bare scene, sharing one state record with the registry and the battle arithmetic.</summary>
internal sealed class WaveFixture : IDisposable
{
    public readonly TestServices Services = new();
    public readonly GameData Data = new() { Seed = "q7Rk2LmZ", NowWave = 1 };
    public readonly EnemySpawner Spawner;

    public WaveFixture(int hard, int forest = 0)
    {
        var scene = new Scene(Services);
        var go = new GameObject(scene, "EnemySpawner");
        go.SetActive(false);
        Spawner = go.AddComponent<EnemySpawner>();
        Spawner.gameData = Data;
        UI.useSave = go.AddComponent<Save>();
        UI.gameData = Damage.gameData = Data;
        Data.NowHard = hard;
        Data.BuildLv[6] = forest;
    }

    /// <summary>The wave's list, generated as the battle does it: with NowWave set to that wave.</summary>
    public EnemySpawner.EnemyInfo[] Generate(int wave)
    {
        Data.NowWave = wave;
        return Spawner.GenerateEnemyInfos(wave);
    }

    public static EnemySpawner.EnemyInfo[] For(int hard, int wave, int forest = 0)
    {
        using var f = new WaveFixture(hard, forest);
        return f.Generate(wave);
    }

    public void Dispose() => Services.Dispose();
}
