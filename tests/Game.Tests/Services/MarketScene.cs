using Wavekeeper.Game;
using Wavekeeper.Platform;

namespace Wavekeeper.Tests.Services;

/// <summary>A new game on the main screen with ads agreed to, and the test's rewarded-video provider at hand.</summary>
public sealed class MarketScene : IDisposable
{
    public MarketScene(TestServices? services = null, GameOptions? options = null, bool consent = true)
    {
        Main.GameReLoad = false;
        Host = TestGame.NewGame(services, options);
        Data.ADAllow = consent;
    }

    public HeadlessHost Host { get; }
    public GameData Data => UI.gameData;
    public ADbuff Market => UI.useADbuff;
    public TestRewardedVideo Video => Host.Services.TestVideo;
    public string Msg => Market.useVantorAD.MSG!.text;
    public static string HelpText => Help.helpPanelTxt.GetComponent<Label>()!.text;
    public bool PlayButtonShown => Market.ADOKButton!.activeSelf;

    /// <summary>Opens the black market from the main screen and lets the loaded ad be found by the half-second poll.</summary>
    public void OpenWithReadyAd()
    {
        Host.Tap("黑市");
        Video.FinishLoad(VantorAD.PlacementId, ok: true);
        Host.RunSeconds(0.55f);
    }

    /// <summary>Opens the market, plays the ad to its end, and lets the events arrive.</summary>
    public void WatchOneAd()
    {
        OpenWithReadyAd();
        Host.Tap("ADOKButton");
        Video.WatchToEnd();
        Host.Step();
    }

    public void Dispose()
    {
        Main.GameReLoad = false;
        Host.Dispose();
    }
}
