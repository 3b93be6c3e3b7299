using Wavekeeper.Game;
using Wavekeeper.Platform;

namespace Wavekeeper.Tests.Facilities;

/// <summary>A new run on the headless host with the first lesson closed.</summary>
public sealed class FacilityScene : IDisposable
{
    public FacilityScene(TestServices? services = null)
    {
        Host = TestGame.NewGame(services);
    }

    public HeadlessHost Host { get; }
    public GameData Data => UI.gameData;
    public Build Build => UI.useMain.GetComponent<Build>()!;
    public FakeClock Clock => Host.Services.FakeClock;
    public long Now => Damage.NowTime();

    public string HelpText => Help.helpPanelTxt.GetComponent<Label>()!.text;
    public bool HelpShown => Help.helpPanel.activeSelf;

    public void CloseHelp() => Help.helpPanel.SetActive(false);

    public string Text(string path) => Host.Find(path)!.GetComponent<Label>()!.text;
    public Sprite? Face(string path) => Host.Find(path)!.GetComponent<Image>()!.sprite;

    public void Dispose()
    {
        Host.Dispose();
        // Facility levels raise the static battle maxima; later scenes in the run expect the start values.
        Damage.Life = Damage.LifeMax = 100f;
        Damage.SpellCardMax = 5;
        Damage.SpellCard = 0;
    }
}
