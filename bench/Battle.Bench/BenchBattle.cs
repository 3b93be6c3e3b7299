using Wavekeeper.Game;
using Wavekeeper.Platform;

namespace Wavekeeper.Bench;

/// <summary>
/// Drives the real battle flow for the benchmark: starts the wave, keeps Life full so the wave always runs
/// to its end, and casts every hero's card as soon as its cooldown is over (SP topped up). With
/// <see cref="RepeatUntil"/> the same wave is fought again each time it ends.
/// </summary>
public sealed class BenchBattle : Component
{
    public int Wave;
    public float RepeatUntil;
    public float Elapsed;
    public int Laps;
    public int Spawned;
    public bool Finished;
    private bool wasBattle;

    public void Begin()
    {
        Laps = 1;
        StartWave();
    }

    private void StartWave()
    {
        UI.gameData.NowWave = Wave;
        UI.useEnemySpawner.BattleStart();
        wasBattle = true;
    }

    protected override void Update()
    {
        Elapsed += Time.deltaTime;
        if (!UI.useMain.isBattle)
        {
            if (!wasBattle) return;
            wasBattle = false;
            if (Elapsed < RepeatUntil) { Laps++; StartWave(); }
            else Finished = true;
            return;
        }
        Damage.Life = Damage.LifeMax;
        var set = UI.gameData.HeroSet;
        for (int k = 1; k <= 5; k++)
        {
            if (set[k] <= 0 || Damage.BombCD[k] > 0) continue;
            Damage.SpellCard = Damage.SpellCardMax;
            UI.useHeroData.HeroOnClick(k);
        }
    }
}
