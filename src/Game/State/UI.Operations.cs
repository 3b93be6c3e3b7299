using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public static partial class UI
{
    /// <summary>Rewrites the title line: the difficulty's name and the wave, or "Wave Clear" past the last wave.</summary>
    public static void ShowTitleWave()
    {
        int hard = gameData.NowHard;
        int wave = gameData.NowWave;
        string name = Damage.StageHardName(hard);
        int last = WaveTable.LastWave(hard);
        string text = wave > last ? name + "\nWave Clear" : name + "\nWave " + wave;
        var label = TitleWave?.GetComponent<Label>();
        if (label != null) label.text = text;
    }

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
