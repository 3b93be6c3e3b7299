using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>Battle-wide counters and the shared battle arithmetic.</summary>
public static partial class Damage
{
    public static GameData gameData = new();
    public static float Life = 100f;
    public static float LifeMax = 100f;
    public static int SpellCard;
    public static int SpellCardMax = 5;
    /// <summary>Remaining spell-card cooldown per hero slot 1..5 (entry 0 unused).</summary>
    public static int[] BombCD = new int[6];
    /// <summary>Equipment IDs worn in this battle (copied at battle start).</summary>
    public static HashSet<int> HasEquip = new();
    /// <summary>Hero IDs placed in this battle (every HeroSet entry, so it also holds 0).</summary>
    public static HashSet<int> HasHero = new();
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
    /// <summary>Game time gathered towards the next deduction of the speed-up allowance.</summary>
    public static float SpeedUpTimeF;
    public static float bomb3EffectTimer;
    /// <summary>While above 0 the time stop holds enemies and spawning.</summary>
    public static float bomb4EffectTimer;
    public static int bomb8Effect;
    public static int Build10Count;
    public static int Build11CountA;
    public static int Build11CountB;
    public static float AutoSaveTimer;
    public static float VelmoraTimer;
    /// <summary>Damage dealt in this battle per attack (bullet type with 2000 removed), in first-hit order.</summary>
    public static Dictionary<int, int> BulletDamageStats = new();
}
