/*
 * Runs all twelve heroes in turn through one scene, firing and casting once a second for three
 * seconds against mixed enemies. The checks come at the end: no logged errors and some recorded
 * hits.
 */
using System.Numerics;
using Wavekeeper.Game;
using Xunit;

namespace Wavekeeper.Tests.Weapons;

public class SmokeTests
{
    /// <summary>Every hero fires and casts for a few seconds at its lowest and highest rank without an error.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void EveryHeroFiresAndCastsCleanly(int rank)
    {
        using var w = new WeaponsScene();
        UI.useMain.isBattle = true;
        w.Data.Model1 = 1;
        w.Data.Model2 = 1;
        for (int hero = 1; hero <= 12; hero++)
        {
            // Leaves one hero fielded at a time; hero 7, for example, goes to slot 1 + 7 % 5 = 3.
            Array.Clear(w.Data.HeroSet);
            w.Place(hero, 1 + hero % 5, rank);
            if (hero == 7) { w.Fire.Doll1!.SetActive(true); w.Fire.Doll2!.SetActive(true); }
            for (int i = 0; i < 4; i++) w.AddEnemy(new Vector3(-2 + i * 1.3f, 0.5f + i, 0), hp: 400, block: i == 2, big: 1 + i % 2);
            for (int second = 0; second < 3; second++)
            {
                TargetEM.UpdateClosestTarget();
                w.Fire.HeroFireBullet(hero);
                // Points and cooldowns are reset so that neither can refuse the next cast.
                Damage.SpellCard = 5;
                Array.Clear(Damage.BombCD);
                UI.useHeroData.HeroOnClick(1 + hero % 5);
                w.Host.Step(60);
            }
        }
        UI.useMain.isBattle = false;
        Assert.Empty(w.Host.Log.Errors);
        Assert.NotEmpty(w.Stats);
    }
}
