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
    public int[] HeroSet = new int[11];
    public int[] EquipSet = new int[10];
    public int[] HeroLv = new int[100];
    public int[] HeroRank = new int[100];
    public int[] BuildLv = new int[100];
    public int[] EquipLv = new int[100];
    public int[] CheckPoint = new int[100];
    public int[] ExBossLv = new int[20];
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
}
