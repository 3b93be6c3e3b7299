using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>The pause menu and the battle speed button.</summary>
public partial class Setting
{
    public GameObject? pauseMenuUI;
    /// <summary>The speed button; its picture shows the current speed.</summary>
    public GameObject? SpeedButton;
    /// <summary>The speed factor chosen by the speed button, restored when the pause menu closes.</summary>
    public float SpeedSet = 1f;
    public Slider? 音量BGM_P, 音量SE_P;

    private static bool InBattle => UI.useMain != null && UI.useMain.isBattle;

    public void PauseGame()
    {
        using var input = BattleInputs.Note(BattleInput.Pause);
        if (!InBattle) return;
        Time.timeScale = 0f;
        pauseMenuUI?.SetActive(true);
        PlayPauseSound();
        音量BGM_P?.SetValueWithoutNotify(gameData.BGMvolume);
        音量SE_P?.SetValueWithoutNotify(gameData.SEvolume);
        Damage.FullGrid?.SetActive(true);
        Damage.CoinGrid?.SetActive(true);
    }

    public void ResumeGame()
    {
        using var input = BattleInputs.Note(BattleInput.Resume);
        Time.timeScale = SpeedSet;
        pauseMenuUI?.SetActive(false);
        PlayPauseSound();
        Damage.FullGrid?.SetActive(false);
        Damage.CoinGrid?.SetActive(false);
    }

    /// <summary>The give-up control of the pause menu.</summary>
    public void GiveUp()
    {
        using var input = BattleInputs.Note(BattleInput.GiveUp);
        PlayPauseSound();
        if (InBattle) UI.useEnemySpawner?.BattleGiveUp();
        else
        {
            // Nothing to give up: close the menu and restore the speed.
            Time.timeScale = SpeedSet;
            pauseMenuUI?.SetActive(false);
        }
    }

    public void BattleSpeedSet()
    {
        using var input = BattleInputs.Note(BattleInput.SpeedButton);
        if (InBattle && gameData.SpeedUpTime > 0)
        {
            float factor = Time.timeScale;
            if (factor == 0f) return;
            if (factor == 2f) ShowSpeed(1f);
            else if (factor == 1f) ShowSpeed(2f);
            PlayPauseSound();
            return;
        }
        PauseGame();
        SpeedUpMenuOpen();
    }

    /// <summary>Sets the speed factor, the speed button's picture and <see cref="SpeedSet"/> together.</summary>
    public void ShowSpeed(float factor)
    {
        Time.timeScale = factor;
        SpeedSet = factor;
        var image = SpeedButton?.GetComponent<Image>();
        if (image != null) image.sprite = factor > 1f ? UI.二速 : UI.一速;
    }

    /// <summary>Desktop Space: switches the battle speed (not while paused).</summary>
    public void OnBattleKey(Key key)
    {
        if (key != Key.Space) return;
        using var input = BattleInputs.Note(BattleInput.SpaceKey);
        if (InBattle && Time.timeScale > 0f) BattleSpeedSet();
    }

    /// <summary>Desktop Esc (see <see cref="Main.OnEscape"/>): resumes from the pause menu, else pauses a running battle; false when neither applies.</summary>
    public bool EscapePause()
    {
        using var input = BattleInputs.Note(BattleInput.Escape);
        if (pauseMenuUI != null && pauseMenuUI.activeSelf) ResumeGame();
        else if (InBattle) PauseGame();
        else return false;
        return true;
    }
}
