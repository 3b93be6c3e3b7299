/*
 * Checks what remains once a battle or the whole game ends. Each test drives a BattleScene through
 * one of the endings, or quits, and then looks at the game data, the save file, the speed control,
 * the hero labels or the log. Several start a second battle in the same scene, because state left
 * over from the first only shows there. Saves are read back from disk as text, after waiting for
 * the background write.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Battle;

/// <summary>What a battle leaves behind when it ends: the save, the speed control, the labels, the log.</summary>
public class BattleEndingTests
{
    /// <summary>
    /// Reading the raw file instead of loading it through Save shows what was really written, not
    /// what is still in memory.
    /// </summary>
    private static double SavedScore()
    {
        UI.useSave.FinishWrites(); // the end-of-battle save is written in the background
        string text = File.ReadAllText(Path.Combine(UI.useSave.SaveFolder, Save.MainFile));
        var m = Regex.Match(text, "\"ScorePoint\":([-0-9.eE+]+)");
        Assert.True(m.Success);
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>Kills a fresh level-1 type-0 unit, leaving its Point drop (worth 1) on the field.</summary>
    private static void LeaveADrop(BattleScene b)
    {
        b.Spawn(0, new Vector3(0, 2, 0)).OnDeath();
        Assert.Single(TargetEM.DropItemList);
    }

    /// <summary>
    /// The drop must be credited before the ending saves. If it were credited only when its flight
    /// arrives, the save would miss the point and a quit right after the battle would lose it.
    /// </summary>
    [Theory]
    [InlineData("fail")]
    [InlineData("win")]
    [InlineData("giveup")]
    public void DropsSweptAtTheEndAreInTheEndOfBattleSave(string ending)
    {
        using var b = new BattleScene();
        b.StartScripted();
        double before = b.Data.ScorePoint;
        LeaveADrop(b);
        switch (ending)
        {
            case "fail": b.Spawner.Battlefail(); break;
            case "win": b.Spawner.BattleWin(); break;
            default: b.Spawner.BattleGiveUp(); break;
        }
        Assert.Equal(before + 1, b.Data.ScorePoint);
        Assert.Equal(before + 1, SavedScore());
        // Two seconds let the swept drop finish its flight, so a second credit on arrival would
        // show up here.
        b.Run(2);
        Assert.Equal(before + 1, b.Data.ScorePoint); // the flight that follows credits nothing twice
        Assert.Empty(TargetEM.DropItemList);
    }

    /// <summary>
    /// The game can be left by its own quit command or by closing the window, and both routes must
    /// save. The score changes in between, so the second check cannot pass on the first save.
    /// </summary>
    [Fact]
    public void QuittingSavesWhatWasCollected()
    {
        using var b = new BattleScene();
        b.Host.Step();
        b.Data.ScorePoint = 42;
        UI.useSetting.OnCloseGame();
        Assert.Equal(42, SavedScore());
        Assert.True(b.Host.Services.FakeApp.QuitRequested);

        b.Data.ScorePoint = 43; // the window closed by its frame
        b.Scene.NotifyApplicationQuit();
        Assert.Equal(43, SavedScore());
    }

    /// <summary>
    /// Quitting without a game in progress must not create a save: a file of empty data would look
    /// like a game to continue.
    /// </summary>
    [Fact]
    public void QuittingAtTheTitleOrAfterAnUnreadableSaveWritesNothing()
    {
        using var host = TestGame.Build();
        string main = Path.Combine(UI.useSave.SaveFolder, Save.MainFile);
        host.Scene.NotifyApplicationQuit();
        Assert.False(File.Exists(main));

        Directory.CreateDirectory(UI.useSave.SaveFolder);
        File.WriteAllText(main, "damaged");
        // The title sets the unreadable file aside and offers no continue; quitting there writes nothing.
        UI.useSave.SaveCheck();
        // The tap is refused because no continue is on offer once the file has been set aside.
        Assert.False(host.Tap("ContinueButton"));
        host.Scene.NotifyApplicationQuit();
        Assert.False(File.Exists(main));
        // The damaged file is renamed with its content intact, so it can still be examined or
        // recovered.
        var kept = Assert.Single(Directory.GetFiles(UI.useSave.SaveFolder, Save.MainFile + ".damaged-*"));
        Assert.Equal("damaged", File.ReadAllText(kept));
    }

    [Fact]
    public void GivingUpAtDoubleSpeedShowsSpeedOneAndTheNextBattleKeepsIt()
    {
        using var b = new BattleScene();
        // With speed-up time left, the next start has no reason of its own to drop double speed,
        // so the reset must come from giving up.
        b.Data.SpeedUpTime = 3600;
        b.StartScripted();
        var setting = UI.useSetting;
        setting.ShowSpeed(2f);
        setting.PauseGame();
        setting.GiveUp();
        Assert.Equal(1f, b.Scene.Time.timeScale);
        Assert.Equal(1f, setting.SpeedSet);
        Assert.Same(UI.一速, setting.SpeedButton!.GetComponent<Image>()!.sprite);

        // Resuming brings back the remembered speed. Had only the time scale been reset, a stale 2
        // would return here.
        b.StartScripted();
        setting.PauseGame();
        setting.ResumeGame();
        Assert.Equal(1f, b.Scene.Time.timeScale);
    }

    /// <summary>
    /// The record must go to the boss actually fought. Winning at wave 7 puts 8 under boss 1 and
    /// leaves the entry of the requested boss 0 alone.
    /// </summary>
    [Fact]
    public void TheExtraBossFallbackRecordsTheBossFought()
    {
        using var b = new BattleScene();
        b.Data.NowHard = 5;
        b.Data.NowWave = 7;
        b.Data.BossBattleID = 0; // no template: boss 1 is fought
        Array.Clear(b.Data.ExBossLv);
        b.Spawner.BattleStart();
        Assert.Contains("boss 1 is fought instead", string.Join("\n", b.Host.Log.Warnings));
        b.Spawner.bossEnemy!.GetComponent<Enemy>()!.OnDeath();
        Assert.False(b.InBattle);
        Assert.Equal(0, b.Data.ExBossLv[0]);
        Assert.Equal(8, b.Data.ExBossLv[1]);
    }

    [Fact]
    public void AnEmptiedSlotShowsNoCooldownInTheNextBattle()
    {
        using var b = new BattleScene(heroes: true);
        var labels = UI.useHeroData.HeroCDTxt;
        b.StartScripted();
        // 1.1 seconds take the battle just past its one-second mark, so the labels have been
        // refreshed by then.
        b.Run(1.1f);
        labels[2]!.text = "8"; // as the last battle left it
        b.Spawner.BattleGiveUp();
        b.Data.HeroSet[2] = 0;
        b.StartScripted();
        b.Run(1.1f);
        Assert.Equal("", labels[2]!.text);
        // The slot that still has a hero shows its ready text, which proves the labels were
        // refreshed and not merely all blanked.
        Assert.Equal("<sprite name=SP>OK", labels[1]!.text);
    }

    /// <summary>
    /// Four seconds without a target give one line, not one per attempt. The second battle adds
    /// another, so the mark that silences repeats has to be reset at each start.
    /// </summary>
    [Fact]
    public void NoTargetsIsLoggedOncePerBattle()
    {
        using var b = new BattleScene(heroes: true);
        int Count() => b.Host.Log.Lines.Count(l => l.Message.Contains("No valid targets", StringComparison.Ordinal));
        b.StartScripted();
        b.Run(4);
        Assert.Equal(1, Count());
        b.Spawner.BattleGiveUp();
        b.StartScripted();
        b.Run(4);
        Assert.Equal(2, Count());
    }
}
