/*
 * Checks that the developer panel is missing from a default game and that, with DeveloperMode on,
 * the values typed into it reach the game data and the screen. It drives the host as a player
 * would: tap a field, type, then tap DevApply, which puts all fields into effect together.
 */
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Battle;

public class DevPanelTests
{
    [Fact]
    public void AbsentInNormalPlay()
    {
        using var b = new BattleScene();
        Assert.Null(b.Host.Find("DevButton"));
        Assert.Null(b.Host.Find("DevPanel"));
    }

    [Fact]
    public void SetsStateAndPlacesAHeroThenRedrawsTheScreen()
    {
        // The option is passed while the scene is built, so this test makes its own host instead
        // of a BattleScene.
        using var host = new HeadlessHost(s => GameSetup.BuildScene(s, new GameOptions { DeveloperMode = true }));
        host.Step();
        host.Tap("NewGameButton");
        Assert.True(host.Tap("DevButton"));
        void Set(string field, string text)
        {
            // The tap selects the field that receives the typed text, so it has to come first and
            // has to succeed.
            Assert.True(host.Tap(field));
            host.Type(text);
        }
        Set(DevPanel.Hard, "3");
        Set(DevPanel.Wave, "101");
        Set(DevPanel.Model2, "1");
        Set(DevPanel.Power, "1e6");
        Set(DevPanel.Hero, "9");
        Set(DevPanel.Rank, "4");
        Set(DevPanel.Level, "30");
        Set(DevPanel.Slot, "1");
        Set(DevPanel.Placed, "2"); // hero 2 leaves slot 2 for slot 1
        Assert.True(host.Tap("DevApply"));

        var d = UI.gameData;
        // Typing difficulty 3 raises MaxHard along with NowHard.
        Assert.Equal((3, 3, 101, 1), (d.NowHard, d.MaxHard, d.NowWave, d.Model2));
        Assert.Equal(1e6, d.PowerPoint);
        Assert.Equal((4, 30), (d.HeroRank[9], d.HeroLv[9]));
        // The index is the slot: slot 1 now holds hero 2, slot 2 is left empty and slot 3 keeps
        // hero 3.
        Assert.Equal(new[] { 0, 2, 0, 3 }, d.HeroSet[..4]);
        Assert.Equal("Hard\nWave 101", UI.TitleWave.GetComponent<Label>()!.text);
        Assert.Same(UI.HeroImg[2], host.Find("HeroArea1")!.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Same(UI.BackgroundImg[4], UI.useEnemySpawner.Background!.GetComponent<SpriteRenderer>()!.sprite);

        // Out-of-range input changes nothing and says why.
        Set(DevPanel.Hard, "9");
        host.Tap("DevApply");
        Assert.Equal(3, d.NowHard);
        Assert.Contains(host.Log.Warnings, w => w.Contains("DevHard"));
        host.Dispose();
    }
}
