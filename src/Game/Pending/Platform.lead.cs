namespace Wavekeeper.Game;

// Temporary until the sample-exact loop region lands in the mixer.
internal static class AudioSourceLoopRegion
{
    public static void SetLoopRegion(this Wavekeeper.Platform.AudioSource source, int start, int end) { }
}
