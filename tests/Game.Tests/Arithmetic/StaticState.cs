using Wavekeeper.Game;
using Wavekeeper.Platform;

namespace Wavekeeper.Tests.Arithmetic;

/// <summary>Fresh battle counters and a fresh state record shared by Damage and Help, with no scene.</summary>
internal static class StaticState
{
    public static GameData Fresh()
    {
        var data = new GameData();
        Damage.gameData = data;
        Help.gameData = data;
        UI.gameData = data;
        TestGame.ResetBattleCounters();
        Damage.LifeTxt = Damage.LifeSlider = Damage.SpellCardTxt = Damage.SpellCardSlider = null!;
        Damage.PowerTxt = Damage.ScoreTxt = Damage.FullTxt = Damage.CoinTxt = null!;
        Help.helpPanel = Help.helpPanelTxt = Help.TeachPanel = Help.TeachPanelTxt = null!;
        UI.useMain = null!;
        UI.useEnemySpawner = null!;
        UI.SpeedUpTimeTxt = null!;
        UI.背景覆盖层 = null!;
        return data;
    }

    /// <summary>Makes <paramref name="scene"/> the one the static helpers work in, as the game's start-up does: through the registered game flow.</summary>
    public static void UseScene(Scene scene) => UI.useMain = new GameObject(scene, "GameFlow").AddComponent<Main>();

    /// <summary>A scene with a help popup and its label wired into Help; returns the label.</summary>
    public static Label WireHelpPopup(Scene scene)
    {
        UseScene(scene);
        Help.helpPanel = new GameObject(scene, "helpPanel");
        Help.helpPanel.SetActive(false);
        Help.helpPanelTxt = new GameObject(scene, "helpPanelTxt", Help.helpPanel.transform);
        return Help.helpPanelTxt.AddComponent<Label>();
    }
}
