using System.Diagnostics;
using Wavekeeper.Game;
using Wavekeeper.Platform;

namespace Wavekeeper.Bench;

/// <summary>
/// The forecast's wall-clock time (its runs on worker threads, with copies of the game loaded for the first one and
/// kept for the next) and the size of a replay per minute of battle, for Lunatic wave 300 with the given line-up.
/// </summary>
public static class ReplayBench
{
    public static void Run(int[] lineup, int rank = 4, int level = 1000, bool forecast = true)
    {
        using var host = new HeadlessHost(s => GameSetup.BuildScene(s, new GameOptions()));
        host.Step();
        host.Tap("NewGameButton");
        var d = UI.gameData;
        d.NowHard = d.MaxHard = 4;
        d.NowWave = d.MaxWave = 300;
        d.GameStage = 8;
        Array.Clear(d.HeroSet);
        for (int i = 0; i < lineup.Length && i < 5; i++)
        {
            d.HeroSet[i + 1] = lineup[i];
            d.HeroRank[lineup[i]] = rank;
            d.HeroLv[lineup[i]] = level;
        }
        UI.useHeroData.ShowHeroArea();
        host.Step();

        if (forecast) Forecast(host, lineup, rank, level);
        ReplaySize(host);
        if (forecast && level > 100)
        {
            Console.WriteLine("(the same line-up weaker, for a longer battle:)");
            Run(lineup, rank, level / 8, forecast: false);
        }
    }

    private static void Forecast(HeadlessHost host, int[] lineup, int rank, int level)
    {
        var d = UI.gameData;
        Console.WriteLine($"== Forecast of Lunatic wave 300 (heroes {string.Join(",", lineup)} at rank {rank}, Lv {level}): {WinForecast.Runs} runs on {WinForecast.Workers} worker threads ({Environment.ProcessorCount} cores) ==");
        using var forecast = new WinForecast();
        var key = WinForecast.KeyOf(d);
        var setup = WinForecast.SetupOf(d, host.Scene, host.Services.App.Version);
        for (int round = 1; round <= 2; round++)
        {
            var result = forecast.RunNow(setup, key);
            Console.WriteLine($"  {(round == 1 ? "first (copies loaded and compiled)" : "again (copies kept)")}: {forecast.LastMilliseconds:0} ms wall; win {result.WinChance:P0} ({result.Wins}/{result.Runs}), median Life {result.MedianLife:0}, median length {result.MedianSeconds:0.0} s");
        }

    }

    private static void ReplaySize(HeadlessHost host)
    {
        var d = UI.gameData;
        // A real battle through the scene, every card cast as soon as it is ready, a pause now and then.
        host.Tap("战斗开始按钮");
        long frames = 0;
        var watch = Stopwatch.StartNew();
        while (UI.useMain.isBattle && frames < 60 * 60 * 10)
        {
            frames++;
            for (int k = 1; k <= 5; k++)
                if (d.HeroSet[k] > 0 && Damage.BombCD[k] <= 0 && Damage.SpellCard >= SpellCardCost.SP) host.Tap("HeroAreaUI" + k);
            if (frames % 1800 == 0) { host.Tap("暂停按钮"); host.Step(30); host.Tap("继续"); }
            host.Step();
        }
        host.Step();
        var replay = BattleRecorder.Current?.Last;
        var bytes = BattleRecorder.Current?.LastBytes;
        if (replay == null || bytes == null) { Console.WriteLine("  no replay was kept"); return; }
        double minutes = replay.Frames / 3600.0;
        Console.WriteLine($"== Replay of that battle ({replay.ResultText}, {replay.Frames / 60.0:0} s of battle, {replay.InputFrames.Length} inputs) ==");
        Console.WriteLine($"  {bytes.Length} bytes compressed = {bytes.Length / Math.Max(minutes, 1e-9) / 1024:0.0} KB per minute of battle (record at the start {replay.Record.Length} characters)");
        // A wave lasts as long as its schedule; for a long battle's size, the same replay with an input every second for 3 minutes.
        var rng = new Random(1);
        replay.InputFrames = Enumerable.Range(0, 180).Select(i => i * 60 + rng.Next(60)).ToArray();
        replay.InputKinds = Enumerable.Range(0, 180).Select(i => i % 10 == 9 ? (int)BattleInput.Pause + i % 2 : (int)BattleInput.Cast).ToArray();
        replay.InputValues = Enumerable.Range(0, 180).Select(_ => 1 + rng.Next(5)).ToArray();
        replay.Frames = 180 * 60;
        Console.WriteLine($"  3 minutes with an input every second (180 inputs): {ReplayFile.Write(replay).Length} bytes compressed");
    }
}
