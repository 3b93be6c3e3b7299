/*
 * Checks when background music starts, how one track gives way to another and how a track loops
 * between two sample positions. The tests step the scene frame by frame, or render audio straight
 * from the mixer when the exact sample matters.
 */
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Shell;

public class MusicTests
{
    [Fact]
    public void NoMusicStartsWhileTheVolumeIsZero()
    {
        using var s = new ShellScene();
        s.Data.BGMvolume = 0;
        s.Host.Tap("NewGameButton");
        s.Host.Step(120);
        Assert.False(UI.bgmSource.isPlaying);
        s.Data.BGMvolume = 0.5f;
        s.Host.Step(60);
        // Raising the volume does not by itself start the track that was held back at zero.
        Assert.False(UI.bgmSource.isPlaying);
    }

    [Fact]
    public void AnotherTrackFadesOutThenInAndTakesItsLoopPoints()
    {
        using var s = new ShellScene();
        s.Host.Tap("NewGameButton");
        s.Host.Step(70);
        Assert.Equal(0.5f, UI.bgmSource.volume, 2);
        UI.useSetting.BGMPlay(1);  // the same track changes nothing
        Assert.Equal(0.5f, UI.bgmSource.volume, 2);

        UI.useSetting.BGMPlay(3);
        s.Host.Step(30);
        Assert.Same(UI.BGM[1], UI.bgmSource.clip);
        // After 30 frames the old track is still fading out, at about half of its 0.5 volume; the
        // clip is swapped later.
        Assert.InRange(UI.bgmSource.volume, 0.2f, 0.3f);
        s.Host.Step(100);
        Assert.Same(UI.BGM[3], UI.bgmSource.clip);
        Assert.Equal(3, UI.useSetting.currentBGMID);
        Assert.False(UI.bgmSource.loop);
        Assert.Equal((1430093, 5311317), (UI.useSetting.loopStart, UI.useSetting.loopEnd));
    }

    [Fact]
    public void PlayingPastTheLoopEndJumpsBackToTheLoopStartOnTheExactFrame()
    {
        using var s = new ShellScene();
        s.Host.Tap("NewGameButton");
        UI.useSetting.BGMPlay(3);
        s.Host.Step(200);
        _ = UI.bgmSource.clip!.Data; // made on a worker in play; wait for it here
        UI.bgmSource.timeSamples = 5311317 - 100;
        var mixer = s.Host.Scene.Audio;
        var buffer = new float[2 * 400];
        mixer.Render(buffer);
        // The buffer holds 400 stereo frames. The first 100 reach the loop end and the other 300
        // play on from the loop start.
        Assert.Equal(1430093 + 300, UI.bgmSource.timeSamples);
        // The per-frame check also catches a position set past the end by hand.
        UI.bgmSource.timeSamples = 5311317 + 5;
        s.Host.Step();
        // A range, since playback may move on a little within the same step after the jump.
        Assert.InRange(UI.bgmSource.timeSamples, 1430093, 1430093 + 1000);
    }
}
