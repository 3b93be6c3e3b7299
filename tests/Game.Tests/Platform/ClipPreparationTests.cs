/*
 * Checks that rendering a mix stays silent, without blocking, while a clip's samples are still
 * being made, and that the clip can be rebuilt after unloading.
 */
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Platform;

public class ClipPreparationTests
{
    [Fact]
    public void AMixNeverWaitsForAClipBeingMadeAndPlaysItFromTheStartOnceReady()
    {
        using var gate = new ManualResetEventSlim(false);
        var clip = new AudioClip("slow", 1000, () => { gate.Wait(5000); return Enumerable.Repeat(0.5f, 1000).ToArray(); });
        var scene = new Scene(new TestServices());
        var source = new GameObject(scene, "Player").AddComponent(new AudioSource { clip = clip });
        source.Play();
        var buffer = new float[2 * 100];

        scene.Audio.Render(buffer);
        Assert.All(buffer, v => Assert.Equal(0f, v));
        Assert.Equal(0, source.timeSamples);

        gate.Set();
        // Reading Data blocks until the samples exist, so the next render must find them.
        _ = clip.Data;
        scene.Audio.Render(buffer);
        Assert.Equal(0.5f, buffer[0]);
        Assert.Equal(100, source.timeSamples);

        Assert.True(SpinWait.SpinUntil(() => !clip.IsPreparing, 10000));
        clip.Unload();
        Assert.False(clip.IsLoaded);
        // Data rebuilds the samples after Unload; the gate is still set, so nothing waits.
        Assert.Equal(0.5f, clip.Data[999]);
    }
}
