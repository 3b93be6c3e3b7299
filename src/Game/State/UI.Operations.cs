using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public static partial class UI
{
    /// <summary>Rewrites the title line: the difficulty's name and the wave, or "Wave Clear" past the last wave.</summary>
    public static void ShowTitleWave()
    {
        var label = TitleWave?.GetComponent<Label>();
        label?.SetNumbers(gameData.NowHard, gameData.NowWave, TitleWaveFormat);
    }

    // Made as the title is drawn, from the difficulty and the wave alone.
    private static readonly Func<double, double, string> TitleWaveFormat = static (hardNumber, waveNumber) =>
    {
        int hard = (int)hardNumber, wave = (int)waveNumber;
        string name = Damage.StageHardName(hard);
        return wave > WaveTable.LastWave(hard) ? name + "\nWave Clear" : name + "\nWave " + wave;
    };

    /// <summary>Destroys the direct child of G named Name, if there is one, and logs it.</summary>
    public static void RemoveObjectIfExists(GameObject? G, string Name)
    {
        if (G == null) return;
        var child = G.transform.Find(Name);
        if (child == null) return;
        G.Scene.Destroy(child.gameObject);
        G.Scene.Services.Log.Info(Name + " has been deleted.");
    }
}
