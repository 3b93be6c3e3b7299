using Wavekeeper.Game;
using Wavekeeper.Platform;

namespace Wavekeeper.Bench;

/// <summary>Plays a battle as a restless player would: taps hero slots for their cards now and then, sometimes gives up.</summary>
public sealed class SoakDriver : Component
{
    public Random Random = new(1);
    /// <summary>Game seconds after which the battle is given up; negative: never.</summary>
    public double GiveUpAt = -1;
    public bool GaveUp;
    /// <summary>Game seconds during which the base is kept whole, so that heavy units are pushed back again and again.</summary>
    public double SturdyFor;
    private double elapsed;

    public void Begin()
    {
        elapsed = 0;
        GaveUp = false;
        UI.useEnemySpawner.BattleStart();
    }

    protected override void Update()
    {
        if (!UI.useMain.isBattle) return;
        elapsed += Time.deltaTime;
        if (elapsed < SturdyFor) Damage.Life = Damage.LifeMax;
        if (GiveUpAt >= 0 && elapsed >= GiveUpAt)
        {
            GaveUp = true;
            UI.useSetting.PauseGame();
            UI.useSetting.GiveUp();
            return;
        }
        // About one tap a second; half of them with SP topped up, so that cooldowns and refusals both occur.
        if (Random.NextDouble() >= 1.0 / 60) return;
        if (Random.NextDouble() < 0.5) Damage.SpellCard = Damage.SpellCardMax;
        UI.useHeroData.HeroOnClick(Random.Next(1, 6));
    }
}
