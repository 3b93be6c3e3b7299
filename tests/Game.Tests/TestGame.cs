using Wavekeeper.Game;
using Wavekeeper.Platform;

namespace Wavekeeper.Tests;

/// <summary>
/// The real game on the headless host. The battle counters are static and live as long as the process, as the
/// game has them; each fixture starts from their defaults so that one test's battle cannot leak into the next.
/// </summary>
public static class TestGame
{
    /// <summary>The scene built and its first frame run (the title menu is showing).</summary>
    public static HeadlessHost Build(TestServices? services = null, GameOptions? options = null)
    {
        ResetBattleCounters();
        var host = new HeadlessHost(s => GameSetup.BuildScene(s, options ?? new GameOptions()), services);
        host.Step();
        return host;
    }

    /// <summary>A new game on the main screen with the first lesson closed.</summary>
    public static HeadlessHost NewGame(TestServices? services = null, GameOptions? options = null)
    {
        var host = Build(services, options);
        host.Tap("NewGameButton");
        Help.TeachPanel.SetActive(false);
        host.Step();
        return host;
    }

    public static void ResetBattleCounters()
    {
        Damage.Life = Damage.LifeMax = 100f;
        Damage.SpellCard = 0;
        Damage.SpellCardMax = 5;
        Damage.BombCD = new int[6];
        Damage.HasEquip.Clear();
        Damage.HasHero.Clear();
        Damage.SpeedUpTimeF = 0;
        Damage.bomb3EffectTimer = Damage.bomb4EffectTimer = Damage.VelmoraTimer = 0;
        Damage.Build10Count = 0;
        Damage.AutoSaveTimer = 0;
        Damage.ClearDamageStats();
    }
}
