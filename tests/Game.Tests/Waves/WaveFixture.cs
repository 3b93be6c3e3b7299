using Wavekeeper.Game;
using Wavekeeper.Platform;

namespace Wavekeeper.Tests.Waves;

/// <summary>A spawner on a bare scene, sharing one state record with the registry and the battle arithmetic.</summary>
internal sealed class WaveFixture : IDisposable
{
    public readonly TestServices Services = new();
    public readonly GameData Data = new() { Seed = "q7Rk2LmZ", NowWave = 1 };
    public readonly EnemySpawner Spawner;
    public readonly Save Save;

    public WaveFixture(int hard, int forest = 0)
    {
        var scene = new Scene(Services);
        var go = new GameObject(scene, "EnemySpawner");
        go.SetActive(false);
        Spawner = go.AddComponent<EnemySpawner>();
        Spawner.gameData = Data;
        Save = go.AddComponent<Save>();
        Save.gameData = Data;
        UI.useSave = Save;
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

    /// <summary>The saved envelope's text, or null when nothing was saved.</summary>
    public string? SavedText()
    {
        Save.FinishWrites(); // the save is written in the background
        string path = Path.Combine(Save.SaveFolder, Save.MainFile);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    public void Dispose() => Services.Dispose();
}
