using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>Battle-wide counters and the shared battle arithmetic.</summary>
public static partial class Damage
{
    public static GameData gameData = new();
    public static GameObject LifeSlider = null!;
    public static GameObject LifeTxt = null!;
    public static GameObject SpellCardSlider = null!;
    public static GameObject SpellCardTxt = null!;
    public static GameObject PowerTxt = null!;
    public static GameObject ScoreTxt = null!;
    public static GameObject FullGrid = null!;
    public static GameObject CoinGrid = null!;
    public static GameObject FullTxt = null!;
    public static GameObject CoinTxt = null!;
}
