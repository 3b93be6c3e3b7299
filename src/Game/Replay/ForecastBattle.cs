using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// One battle of the forecast, fought headless in a copy of the game (see <see cref="IsolatedGame"/>): the record and
/// counters of a replay header, the random source at a seed of the forecast, and every card cast as soon as it is
/// ready and paid for (as a player tapping each hero whenever its card can go would).
/// </summary>
public static class ForecastBattle
{
    public static double[] Run(ReplayData data, int seed, int maxFrames, CancellationToken cancel)
    {
        var scene = ReplayStage.Build(data, data.GameVersion, FontSet.Approximate, out var services);
        try
        {
            ReplayStage.AlignFirstTick(data, scene);
            scene.QueueInput(() => ReplayStage.StartBattle(data, scene, new RandomPosition(seed, 0)));
            ReplayStage.RunTick(scene, null);
            long start = scene.Time.frameCount;
            var main = UI.useMain;
            var heroes = UI.useHeroData;
            var set = UI.gameData.HeroSet;
            while (main.isBattle && scene.Time.frameCount - start < maxFrames)
            {
                if ((scene.Time.frameCount & 255) == 0) cancel.ThrowIfCancellationRequested();
                // Cards go in the input phase, as a tap would.
                for (int k = 1; k <= 5 && k < set.Length; k++)
                {
                    if (set[k] <= 0 || Damage.BombCD[k] > 0 || Damage.SpellCard < SpellCardCost.SP) continue;
                    int slot = k;
                    scene.QueueInput(() => heroes.HeroOnClick(slot));
                }
                ReplayStage.RunTick(scene, null);
            }
            bool won = UI.gameData.NowWave == data.Wave + 1;
            return new double[] { won ? 1 : 0, Damage.Life, (scene.Time.frameCount - start) / 60.0, BattleInputs.Kills };
        }
        finally
        {
            services.Dispose();
        }
    }
}
