/*
 * Runs the static helpers against the scene the game itself builds, where the other arithmetic
 * tests use hand-made labels. One headless host is built and stepped once, and a single test then
 * goes through popups, warnings, counters and the life bar in turn, so later checks work on the
 * state left by earlier ones.
 */
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Arithmetic;

/// <summary>The helpers against the real scene's popups, counters and log.</summary>
public class SceneWiringTests
{
    /// <summary>
    /// A label may sit on the object itself or on a child, and the search includes inactive
    /// children so hidden popups can be read too.
    /// </summary>
    private static string TextOf(GameObject go) => (go.GetComponent<Label>() ?? go.GetComponentInChildren<Label>(true))!.text;

    [Fact]
    public void PopupsCountersAndWarningsReachTheScene()
    {
        using var host = new HeadlessHost(s => GameSetup.BuildScene(s, new GameOptions()));
        host.Step();

        Help.GetHelp("帮助文本");
        Assert.True(Help.helpPanel.activeInHierarchy);
        Assert.Equal("帮助文本", TextOf(Help.helpPanelTxt));
        Help.Extra难度help();
        Assert.True(Help.TeachPanel.activeInHierarchy);
        Assert.StartsWith("Extra难度的机制", TextOf(Help.TeachPanelTxt));

        Help.SwitchHelp("没有的主题");
        Assert.Contains((LogLevel.Warning, "Function 没有的主题help not found!"), host.Log.Lines);

        // The power counter drops the fraction and does not shorten to 万, while coins keep their
        // decimal.
        UI.gameData.PowerPoint = 123456.7;
        UI.gameData.Coin = 2.5;
        // Equipment is cleared before both maximums are set, so 100 and 5 are the values without
        // any.
        Damage.HasEquip.Clear();
        Damage.LifeMaxSet();
        Damage.SpellCardMaxSet();
        Damage.ShowPowerTxt();
        Damage.ShowCoinTxt();
        Assert.Equal("100/100", TextOf(Damage.LifeTxt));
        Assert.Equal("5/5", TextOf(Damage.SpellCardTxt));
        Assert.Equal("123456", TextOf(Damage.PowerTxt));
        Assert.Equal("2.5", TextOf(Damage.CoinTxt));
        var bar = Damage.LifeSlider.GetComponent<Slider>()!;
        Damage.LifeDamage(50);
        Assert.Equal(0.5f, bar.normalizedValue);
    }
}
