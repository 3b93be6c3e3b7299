using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>Settings, music with loop points, volumes, pause and battle speed.</summary>
public partial class Setting : Component
{
    public GameData gameData = new();

    /// <summary>Switches the music to the given ID (1..9).</summary>
    public void BGMPlay(int ID)
    {
        var source = UI.bgmSource;
        if (source == null || ID <= 0 || ID >= UI.BGM.Length || UI.BGM[ID] == null) return;
        if (source.clip == UI.BGM[ID] && source.isPlaying) return;
        source.clip = UI.BGM[ID];
        source.volume = gameData.BGMvolume;
        source.Play();
    }
}
