using Wavekeeper.Game;
using Wavekeeper.Platform;

namespace Wavekeeper.Tests.Modes;

/// <summary>The real scene on the headless host after a new game, with the lesson closed.</summary>
public sealed class ModeScene : IDisposable
{
    public ModeScene()
    {
        Host = TestGame.NewGame();
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public CountGame Puzzle => UI.useCountGame;
    public TwoPP Runner => UI.useTwoPP;
    public Main Main => UI.useMain;
    public Queue<int> Ints => Host.Services.ScriptedRandom.Ints;
    public Queue<float> Floats => Host.Services.ScriptedRandom.Floats;

    /// <summary>Runs game seconds at normal speed (one tick is 1/60 s).</summary>
    public void Run(float seconds) => Host.Step((int)MathF.Round(seconds * 60));

    public int Count<T>() where T : class => Scene.FindAll<T>().Count(c => c is Component k && !k.gameObject.IsDestroyRequested);

    /// <summary>The end animation on screen: 1 defeat (its "Image" shown), 2 clear, 0 none.</summary>
    public int EndAnimationShown()
    {
        var end = Host.Find("GameOverImg(Clone)");
        if (end == null) return 0;
        return end.transform.Find("Image")!.gameObject.activeSelf ? 1 : 2;
    }

    public void Dispose() => Host.Dispose();
}
