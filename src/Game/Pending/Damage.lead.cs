/*
 * Gives the Damage class empty display and timer hooks, fixed return values and two lookup tables
 * keyed by difficulty, so its callers run without any effect from the hooks.
 */
namespace Wavekeeper.Game;

// Temporary until the battle arithmetic lands.
public static partial class Damage
{
    public static void LifeMaxSet() { }
    public static void SpellCardMaxSet() { }
    public static void ShowScoreTxt() { }
    public static void ShowPowerTxt() { }
    public static void ShowFullTxt() { }
    public static void ShowCoinTxt() { }
    public static string GenerateSeed() => "AAAAAAAA";
    /// <summary>
    /// Takes difficulty 1 to 5; another H gives 0, which is no playable wave count.
    /// </summary>
    public static int StageMaxWave(int H) => H switch { 1 => 50, 2 => 100, 3 => 250, 4 => 300, 5 => 999, _ => 0 };
    public static string StageHardName(int H) => H switch { 1 => "Easy", 2 => "Normal", 3 => "Hard", 4 => "Lunatic", 5 => "Extra", _ => "" };
    public static int ReStartFullGet() => 0;
    /// <summary>
    /// With 0 as the time, the countdown in GainOpen works out as the stored moment plus 3600.
    /// </summary>
    public static long NowTime() => 0;
    public static float AutoSaveTimer;
    public static Dictionary<int, int> BulletDamageStats = new();
    public static string NightTimeName() => "";
    public static void UpdateSpeedUpTimer(float dt) { }
    public static void Updatebomb3Timer(float dt) { }
    public static void Updatebomb4Timer(float dt) { }
    public static void UpdateVelmoraTimer(float dt) { }
}
