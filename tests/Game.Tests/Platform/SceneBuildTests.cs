/*
 * Builds the game scene with default options on a headless host, runs ten steps and expects no
 * logged errors.
 */
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Platform;

public class SceneBuildTests
{
    [Fact]
    public void GameSceneBuildsOnHeadlessHostWithoutErrors()
    {
        using var host = new HeadlessHost(s => GameSetup.BuildScene(s, new GameOptions()));
        host.Step(10);
        Assert.Empty(host.Log.Errors);
    }
}
