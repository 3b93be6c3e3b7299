using System.Collections;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>Settings, music with fades and sample-exact loop points, volumes, pause and battle speed.</summary>
public partial class Setting : StateComponent
{
    public Label? VersionTxt;
    /// <summary>Position in the current music, 0..1 (shown in the settings menu when it exists).</summary>
    public Slider? 音乐进度;
    /// <summary>The save-format version this build writes.</summary>
    public const int SaveFormatVersion = 2;
    /// <summary>The save-format version (<see cref="SaveFormatVersion"/>).</summary>
    public int VerCode = SaveFormatVersion;
    public int currentBGMID = -1;
    public int loopStart;
    public int loopEnd;
    private Routine bgmChange;

    protected override void Start() => 版本号();

    protected override void Update() => BGMLoop();

    public void 版本号()
    {
        if (VersionTxt != null) VersionTxt.text = "V" + Services.App.Version + " VersionCode " + VerCode;
    }

    /// <summary>Switches the music to the given ID with a one-second fade out and in (real time).</summary>
    public void BGMPlay(int ID)
    {
        if (gameData.BGMvolume <= 0) return;
        var source = UI.bgmSource;
        if (source == null || ID < 0 || ID >= UI.BGM.Length || UI.BGM[ID] == null) return;
        if (source.clip == UI.BGM[ID] && source.isPlaying) return;
        StopCoroutine(bgmChange);
        bgmChange = StartCoroutine(PlayBGMWithFade(ID));
    }

    private IEnumerator PlayBGMWithFade(int ID)
    {
        var source = UI.bgmSource;
        var next = UI.BGM[ID];
        // Long tracks are synthesized: start on it now, while the old track fades out.
        next.Prepare();
        if (source.isPlaying)
        {
            for (float t = 0; t < 1f; t += Time.unscaledDeltaTime)
            {
                source.volume = gameData.BGMvolume * (1 - Math.Clamp(t, 0f, 1f));
                yield return null;
            }
            source.Stop();
        }
        // Keep only the tracks in use in memory; a dropped one is made again when it returns.
        if (source.clip != null && source.clip != next) source.clip.Unload();
        source.clip = next;
        source.Play();
        for (float t = 0; t < 1f; t += Time.unscaledDeltaTime)
        {
            source.volume = gameData.BGMvolume * Math.Clamp(t, 0f, 1f);
            yield return null;
        }
        source.loop = UI.BGMLoopStart[ID] <= 0;
        currentBGMID = ID;
        loopStart = UI.BGMLoopStart[ID];
        loopEnd = UI.BGMLoopEnd[ID];
        source.SetLoopRegion(loopStart > 0 ? loopStart : 0, loopStart > 0 ? loopEnd : 0);
    }

    /// <summary>Keeps the music inside its loop points and mirrors its position on the progress slider.</summary>
    public void BGMLoop()
    {
        var source = UI.bgmSource;
        if (source == null) return;
        if (currentBGMID >= 1 && currentBGMID < UI.BGMLoopStart.Length && UI.BGMLoopStart[currentBGMID] >= 1)
        {
            if (source.isPlaying)
            {
                // The player keeps its position inside the clip, so only the loop end needs a test.
                if (source.clip != null && source.timeSamples >= loopEnd)
                    source.timeSamples = loopStart;
            }
            else
            {
                source.Play();
                source.timeSamples = loopStart;
            }
        }
        else if (!source.isPlaying) return;
        if (音乐进度 != null && 音乐进度.gameObject.activeInHierarchy && source.clip != null && source.clip.samples > 0)
            音乐进度.SetValueWithoutNotify(source.timeSamples / (float)source.clip.samples);
    }

    public void OnBGMProgressChanged()
    {
        var source = UI.bgmSource;
        if (source?.clip == null || 音乐进度 == null) return;
        int length = source.clip.samples;
        source.timeSamples = Math.Clamp((int)MathF.Floor(音乐进度.value * length), 0, Math.Max(0, length - 1));
    }

    public void BGMvolumeSet(Slider S)
    {
        gameData.BGMvolume = S.value;
        if (UI.bgmSource != null) UI.bgmSource.volume = gameData.BGMvolume;
    }

    public void SEvolumeSet(Slider S)
    {
        gameData.SEvolume = S.value;
        if (UI.audioSource == null) return;
        UI.audioSource.volume = gameData.SEvolume;
        UI.audioSource.PlayOneShot(UI.ItemgetSound);
    }

    public void Set1() => gameData.Set1 = gameData.Set1 == 1 ? 0 : 1;
    public void Set2() => gameData.Set2 = gameData.Set2 == 1 ? 0 : 1;

    /// <summary>The click; a click while the click still sounds does not restart it.</summary>
    public void PlayPauseSound()
    {
        var source = UI.audioSource;
        if (source == null) return;
        if (source.clip != UI.pauseSound || !source.isPlaying)
        {
            source.clip = UI.pauseSound;
            source.Play();
        }
    }

    public void SwitchHelp() => Help.SwitchHelp("");

    /// <summary>The quit control: the game saves, then the host closes the window at the end of the frame (or asks, when the save fails).</summary>
    public void OnCloseGame()
    {
        if (UI.useSave != null) UI.useSave.RequestQuit();
        else Services.App.Quit();
    }
}
