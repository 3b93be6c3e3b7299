namespace Wavekeeper.Game;

/// <summary>What a battle's replay holds: where the battle started from, every input that reached it, and how it ended.</summary>
public sealed class ReplayData
{
    public int Format = ReplayFile.FormatVersion;
    public string GameVersion = "";
    /// <summary>When the battle started, local time, "yyyy-MM-dd HH:mm".</summary>
    public string Date = "";
    public int Wave;
    public int Hard;
    /// <summary>The player's record as it stood when the battle started (plain JSON).</summary>
    public string Record = "";
    public int RandomSeed;
    public long RandomDraws;
    // Battle counters that live beside the record and carry over from one battle to the next.
    public float Life;
    public int SpellCard;
    public float SpeedUpTimeF;
    public float Bomb3EffectTimer;
    public float Bomb4EffectTimer;
    public int Bomb8Effect;
    public float VelmoraTimer;
    public bool BeamFiring;
    public float TimeScale = 1f;
    public float SpeedSet = 1f;
    /// <summary>Inputs in the order they came: the battle frame (0 = the frame it started), what it was and its argument.</summary>
    public int[] InputFrames = Array.Empty<int>();
    public int[] InputKinds = Array.Empty<int>();
    public int[] InputValues = Array.Empty<int>();
    // How it ended.
    public int Result;
    public int Frames;
    public int Kills;
    public long DamageTotal;
    public float LifeLeft;
    /// <summary>A digest of the record after the battle (what the drops credited, the wave reached).</summary>
    public string EndDigest = "";

    public const int ResultWon = 1, ResultLost = 2, ResultGivenUp = 3;

    /// <summary>A copy of its own (the input arrays shared until replaced).</summary>
    public ReplayData Copy() => (ReplayData)MemberwiseClone();

    public string ResultText => Result switch { ResultWon => "胜利", ResultLost => "失败", ResultGivenUp => "放弃", _ => "未结束" };
}

/// <summary>What reached the battle from the player.</summary>
public enum BattleInput
{
    Cast = 1,
    Pause = 2,
    Resume = 3,
    SpeedButton = 4,
    GiveUp = 5,
    Escape = 6,
    SpaceKey = 7,
    BuySpeedUp = 8,
}
