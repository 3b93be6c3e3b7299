using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Replay;

/// <summary>
/// The forecast against real battles of the player's scene: seed for seed it fights the very battle the player would
/// start (cards cast as soon as they are ready), over many seeds its win chance is that of real battles, and it
/// leaves everything live as it was.
/// </summary>
public sealed class ForecastTests
{
    // Easy wave 45 with the three starting heroes at level 20: won about as often as lost, so the win rate says something.
    private static HeadlessHost Player()
    {
        var host = TestGame.NewGame();
        var d = UI.gameData;
        d.GameStage = 8;
        d.NowHard = 1;
        d.NowWave = 45;
        d.HeroLv[1] = d.HeroLv[2] = d.HeroLv[3] = 20;
        UI.useHeroData.ShowHeroArea();
        host.Step(300);
        return host;
    }

    /// <summary>A battle of the player's scene with the random source at (seed, 0) as it starts, each card cast as soon as it can be.</summary>
    private static double[] RealBattle(HeadlessHost host, int seed, int settleFrames = 300)
    {
        var d = UI.gameData;
        d.NowWave = 45;
        host.Scene.QueueInput(() =>
        {
            ((IRandomState)host.Services.Random).MoveTo(new RandomPosition(seed, 0));
            BattleInputs.Kills = 0;
            UI.useEnemySpawner.BattleStart();
        });
        host.Step();
        long start = host.Scene.Time.frameCount;
        while (UI.useMain.isBattle && host.Scene.Time.frameCount - start < WinForecast.MaxFrames)
        {
            for (int k = 1; k <= 5; k++)
            {
                if (d.HeroSet[k] <= 0 || Damage.BombCD[k] > 0 || Damage.SpellCard < SpellCardCost.SP) continue;
                int slot = k;
                host.Scene.QueueInput(() => UI.useHeroData.HeroOnClick(slot));
            }
            host.Step();
        }
        var outcome = new double[] { d.NowWave == 46 ? 1 : 0, Damage.Life, (host.Scene.Time.frameCount - start) / 60.0, BattleInputs.Kills };
        host.Step(settleFrames);
        return outcome;
    }

    [Fact]
    public void Seed_for_seed_the_forecast_fights_the_battle_the_player_would_start()
    {
        using var host = Player();
        var d = UI.gameData;
        string key = WinForecast.KeyOf(d);
        var setup = ReplayFile.Write(WinForecast.SetupOf(d, host.Scene, host.Services.App.Version));
        var simulate = new IsolatedGame("test").Entry<Func<byte[], string, int, int, CancellationToken, double[]>>(nameof(IsolatedEntry.Simulate));
        for (int run = 0; run < 3; run++)
        {
            int seed = WinForecast.SeedOf(key, run);
            var forecast = simulate(setup, host.Services.App.Version, seed, WinForecast.MaxFrames, CancellationToken.None);
            Assert.Equal(forecast, RealBattle(host, seed));
        }
    }

    [Fact]
    public void The_forecast_wins_as_often_as_real_battles_and_touches_nothing_live()
    {
        using var host = Player();
        var d = UI.gameData;
        Assert.True(UI.useSave.SaveNow());
        var savePath = Path.Combine(host.Services.FakeFolder.Path, Save.FolderName, Save.MainFile);
        var save = File.ReadAllBytes(savePath);
        var record = PlainJson.Serialize(d);
        var random = ((IRandomState)host.Services.Random).Position;
        using var forecast = new WinForecast();

        var first = forecast.RunNow(WinForecast.SetupOf(d, host.Scene, host.Services.App.Version), WinForecast.KeyOf(d));
        var again = forecast.RunNow(WinForecast.SetupOf(d, host.Scene, host.Services.App.Version), WinForecast.KeyOf(d));

        Assert.Equal(first, again);
        Assert.Equal(WinForecast.Runs, first.Runs);
        Assert.Equal(save, File.ReadAllBytes(savePath));
        Assert.Equal(record, PlainJson.Serialize(d));
        Assert.Equal(random, ((IRandomState)host.Services.Random).Position);

        // 200 real battles with seeds of their own. With 16 runs against 200 the two rates differ by a standard
        // deviation of sqrt(p(1-p)(1/16 + 1/200)) even when the forecast is exact; three of them is the tolerance.
        const int real = 200;
        int wins = 0;
        for (int i = 0; i < real; i++) wins += RealBattle(host, 1_000_000 + i, settleFrames: 30)[0] > 0 ? 1 : 0;
        double p = wins / (double)real;
        Assert.InRange(p, 0.15, 0.85); // the case must be an open one for the comparison to mean anything
        double tolerance = 3 * Math.Sqrt(p * (1 - p) * (1.0 / WinForecast.Runs + 1.0 / real));
        Assert.InRange(first.WinChance, p - tolerance, p + tolerance);
    }

    [Fact]
    public void The_main_screen_forecasts_again_after_a_level_up_with_a_spinner_meanwhile()
    {
        using var host = TestGame.NewGame(options: new GameOptions { Forecast = true });
        var d = UI.gameData;
        d.GameStage = 8;
        d.NowWave = 45;
        var text = host.Find("胜率预测文字")!.GetComponent<Label>()!;
        var spinner = host.Find("Spinner0")!.GetComponent<Image>()!;

        string Answer()
        {
            for (int i = 0; i < 6000 && !text.text.StartsWith("胜率预测 ", StringComparison.Ordinal); i++)
            {
                host.Step();
                Thread.Sleep(2);
            }
            return text.text;
        }

        host.Step(20);
        Assert.StartsWith("胜率预测：模拟中", text.text);
        Assert.True(spinner.enabled);
        Assert.Contains("0/16", Answer());
        Assert.Contains(WinForecast.CardPolicy, text.text);
        Assert.False(spinner.enabled);

        d.HeroLv[1] = d.HeroLv[2] = d.HeroLv[3] = 60; // as the level-up buttons leave it
        host.Step(20);
        Assert.StartsWith("胜率预测：模拟中", text.text);
        Assert.Contains("16/16", Answer());
    }
}
