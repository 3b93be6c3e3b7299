using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// One battle of the forecast, fought headless in a copy of the game (see <see cref="IsolatedGame"/>): the record and
/// counters of a replay header, the random source at a seed of the forecast, and every card cast as soon as it is
/// ready and paid for (as a player tapping each hero whenever its card can go would).
/// </summary>
public static class ForecastBattle
{
    // The scene of this copy, built for its first battle and kept for the next ones (a copy runs one battle at a
    // time, on one thread); each battle starts from the record loaded again, as a player's next battle would.
    private static Scene? kept;
    private static TestServices? keptServices;
    private const int SettleFrames = 300;

    public static double[] Run(ReplayData data, int seed, int maxFrames, CancellationToken cancel)
    {
        Scene scene;
        if (kept == null || UI.useMain == null || UI.useMain.isBattle)
        {
            keptServices?.Dispose();
            kept = scene = ReplayStage.Build(data, data.GameVersion, FontSet.Approximate, out var services);
            keptServices = services;
        }
        else
        {
            scene = kept;
            // The last battle's ending plays out first (drops flying home, the end picture), as it would before a player's next battle.
            for (int i = 0; i < SettleFrames; i++) scene.RunFrame(ReplayStage.TickSeconds, ReplayStage.TickSeconds);
            ReplayStage.LoadRecord(data, scene);
        }
        try
        {
            ReplayStage.AlignFirstTick(data, scene);
            scene.QueueInput(() => ReplayStage.StartBattle(data, scene, new RandomPosition(seed, 0)));
            ReplayStage.RunTick(scene, null);
            long start = scene.Time.frameCount;
            var main = UI.useMain!;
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
        catch
        {
            // A battle cut short (cancelled) leaves the scene mid-battle: the next forecast builds a fresh one.
            kept = null;
            throw;
        }
    }
}
