namespace Wavekeeper.Platform;

/// <summary>
/// An audio player: one clip at a time with a sample-exact position, plus fire-and-forget one-shots. While its
/// object is inactive or the player is disabled it is silent and its position holds.
/// </summary>
public sealed class AudioSource : Component
{
    internal readonly List<(AudioClip Clip, int Frame, float Volume)> OneShots = new();
    private int position;

    public AudioClip? clip { get; set; }
    public float volume { get; set; } = 1f;
    public bool loop { get; set; }
    public bool mute { get; set; }
    public bool isPlaying { get; private set; }

    /// <summary>Loop region in sample frames: on reaching the end frame playback continues at the start frame.</summary>
    public int LoopStartFrame { get; private set; }
    public int LoopEndFrame { get; private set; }

    /// <summary>
    /// Makes the mixer jump from <paramref name="endFrame"/> back to <paramref name="startFrame"/> on the exact
    /// sample; (0, 0) or an empty region turns it off.
    /// </summary>
    public void SetLoopRegion(int startFrame, int endFrame)
    {
        bool valid = startFrame >= 0 && endFrame > startFrame;
        LoopStartFrame = valid ? startFrame : 0;
        LoopEndFrame = valid ? endFrame : 0;
    }

    /// <summary>Play position in sample frames of the current clip.</summary>
    public int timeSamples
    {
        get => position;
        set => position = clip == null ? 0 : Math.Clamp(value, 0, Math.Max(0, clip.samples - 1));
    }

    public float time
    {
        get => clip == null ? 0 : position / (float)clip.frequency;
        set => timeSamples = clip == null ? 0 : (int)(value * clip.frequency);
    }

    protected internal override void Awake() => Scene.Audio.Add(this);
    protected internal override void OnDestroy() => Scene.Audio.Remove(this);

    public void Play()
    {
        if (clip == null) return;
        Scene.Audio.Add(this); // a player whose object started inactive has not been registered by Awake
        position = 0;
        isPlaying = true;
    }

    public void Stop()
    {
        isPlaying = false;
        position = 0;
    }

    public void Pause() => isPlaying = false;
    public void UnPause() { if (clip != null) isPlaying = true; }

    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c == null) return;
        Scene.Audio.Add(this);
        // Bound the number of overlapping one-shots so a burst cannot pile up without end.
        if (OneShots.Count >= 32) OneShots.RemoveAt(0);
        OneShots.Add((c, 0, volumeScale));
    }

    internal void AdvanceTo(int newPosition, bool ended)
    {
        position = newPosition;
        if (ended) { isPlaying = false; position = 0; }
    }
}
