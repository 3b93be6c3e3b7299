using Wavekeeper.Game;
using Wavekeeper.Platform;

namespace Wavekeeper.Tests.Shell;

/// <summary>The real scene on the headless host, with its first frame run.</summary>
public sealed class ShellScene : IDisposable
{
    public ShellScene()
    {
        Host = TestGame.Build();
    }

    public HeadlessHost Host { get; }
    public GameData Data => UI.gameData;
    public void Dispose() => Host.Dispose();
}
