using System.Reflection;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The one persistent state record. Field names are the keys of the save's JSON and must keep these
/// spellings and this order.
/// </summary>
public sealed class GameData
{
    public double ScorePoint;
    public double PowerPoint;
    public double FullPower;
    public double Coin;
    public double BankPower;
    public double BankScore;
    public int NowWave;
    public int MaxWave;
    public int NowHard;
    public int MaxHard;
    public int BossBattleID;
    public int RareEM;
    public int Model1;
    public int Model2;
    public int[] HeroSet = new int[HeroSetLength];
    public int[] EquipSet = new int[EquipSetLength];
    public int[] HeroLv = new int[TableLength];
    public int[] HeroRank = new int[TableLength];
    public int[] BuildLv = new int[TableLength];
    public int[] EquipLv = new int[TableLength];
    public int[] CheckPoint = new int[TableLength];
    public int[] ExBossLv = new int[ExBossLvLength];
    public int NightTime;
    public long PlayTime;
    public long RoundTime;
    public long BankPowerTime;
    public long BankScoreTime;
    public string DateYMD = "";
    public string UserName = "";
    public string Seed = "";
    public int ADTimesToday;
    public int ADAll;
    public int SpeedUpTime;
    public int SpeedUpFree;
    public int GameStage;
    public int VSCode;
    public float BGMvolume = 0.5f;
    public float SEvolume = 0.5f;
    public int Set1 = 1;
    public int Set2 = 1;
    public bool ADAllow;

    // Lengths every array has at construction; a loaded save may carry shorter ones.
    public const int HeroSetLength = 11;
    public const int EquipSetLength = 10;
    public const int TableLength = 100;
    public const int ExBossLvLength = 20;

    private static readonly FieldInfo[] Fields = typeof(GameData).GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>
    /// Returns every field to the value a new record has (volumes 0.5, both options on, the rest empty), the
    /// state a fresh install starts from; what a loaded or imported text leaves out takes these values.
    /// </summary>
    public void ResetToDefaults() => CopyFrom(new GameData());

    /// <summary>
    /// Takes every field of <paramref name="other"/> (arrays by reference; the other record is discarded). A record
    /// is whole already: a new one by construction, one read from a text by <see cref="TryOverwriteFromJson"/>.
    /// </summary>
    public void CopyFrom(GameData other)
    {
        foreach (var field in Fields) field.SetValue(this, field.GetValue(other));
    }

    /// <summary>
    /// Extends missing or short arrays with zeros to their construction lengths, so that no index used by
    /// the game falls outside an array after a load (<see cref="TryOverwriteFromJson"/>, the one way a text's
    /// arrays enter a record) or a reset. Longer arrays are kept as they are.
    /// </summary>
    public void NormalizeArrays()
    {
        HeroSet = Extend(HeroSet, HeroSetLength);
        EquipSet = Extend(EquipSet, EquipSetLength);
        HeroLv = Extend(HeroLv, TableLength);
        HeroRank = Extend(HeroRank, TableLength);
        BuildLv = Extend(BuildLv, TableLength);
        EquipLv = Extend(EquipLv, TableLength);
        CheckPoint = Extend(CheckPoint, TableLength);
        ExBossLv = Extend(ExBossLv, ExBossLvLength);
        DateYMD ??= "";
        UserName ??= "";
        Seed ??= "";
    }

    /// <summary>The record as the save's compact JSON (all fields, declaration order).</summary>
    public string ToJson(ILog? log = null) => PlainJson.Serialize(this, log);

    /// <summary>
    /// Overwrites the fields named in <paramref name="json"/> and extends short arrays; on an error nothing
    /// changes and <paramref name="error"/> says why.
    /// </summary>
    public bool TryOverwriteFromJson(string json, out string error)
    {
        if (!PlainJson.TryOverwrite(this, json, out error)) return false;
        NormalizeArrays();
        return true;
    }

    private static int[] Extend(int[]? array, int length)
    {
        if (array == null) return new int[length];
        if (array.Length >= length) return array;
        var longer = new int[length];
        Array.Copy(array, longer, array.Length);
        return longer;
    }
}
