using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public partial class Main
{
    /// <summary>The battle timers during a battle, the autosave outside it.</summary>
    protected override void Update()
    {
        float dt = Time.deltaTime;
        CountPlayTime();
        if (!isBattle)
        {
            AutoSave();
            return;
        }
        Damage.UpdateSpeedUpTimer(dt);
        Damage.Updatebomb3Timer(dt);
        Damage.Updatebomb4Timer(dt);
        if (gameData.Model1 > 0) Damage.UpdateVelmoraTimer(dt);
    }

    private float playSecondsPending;

    /// <summary>Wall-clock seconds spent in the game (not at the title), for telling saves apart.</summary>
    private void CountPlayTime()
    {
        if (StartMenu == null || StartMenu.activeSelf) return;
        playSecondsPending += Time.unscaledDeltaTime;
        if (playSecondsPending < 1f) return;
        int whole = (int)playSecondsPending;
        gameData.PlayTime += whole;
        playSecondsPending -= whole;
    }

    /// <summary>Seconds of game time between two autosaves.</summary>
    private const float AutoSaveInterval = 5f;

    /// <summary>Saves every <see cref="AutoSaveInterval"/> seconds of game time once a battle has been won in the run.</summary>
    public void AutoSave()
    {
        if (gameData.NowWave < 2) return;
        if (CountGameMenuShown) return;
        Damage.AutoSaveTimer += Time.deltaTime;
        if (Damage.AutoSaveTimer >= AutoSaveInterval)
        {
            UI.useSave.SaveGame();
            Damage.AutoSaveTimer = 0f;
        }
    }

    /// <summary>True while the arithmetic puzzle's menu is open (no autosave then).</summary>
    public bool CountGameMenuShown => UI.useCountGame?.CountGameMenu is { activeSelf: true };

    /// <summary>The continue found no readable save; leaving at once must not write over the unreadable files.</summary>
    public bool LoadFailed { get; private set; }

    public void ContinueGame()
    {
        // No usable save left (the player has been told): stay on the title, which now offers a new game.
        LoadFailed = !UI.useSave.LoadGame();
        if (LoadFailed)
        {
            UI.useSave.SaveCheck();
            return;
        }
        UI.bgmSource.volume = gameData.BGMvolume;
        UI.audioSource.volume = gameData.SEvolume;
        UI.useSetting.BGMPlay(1);
        StartMenu.SetActive(false);
        // The first start's welcome belongs to the title; a game that was loaded by another way than the continue
        // button (an import from the welcome, a replay's record) must not keep it over the battle field.
        UI.useSave.AllowMenu?.SetActive(false);
        ShowSysButton();
        DateCheck();
        RefreshMainScreen();
        UI.useHeroData.ShowHeroArea();
        UI.useEnemySpawner?.SetBackground();
    }

    public void NewGame()
    {
        UI.useSetting.BGMPlay(1);
        StartMenu.SetActive(false);
        UI.useSave.AllowMenu?.SetActive(false);
        Help.helpPanel?.SetActive(false);

        gameData.HeroLv[1] = gameData.HeroLv[2] = gameData.HeroLv[3] = 1;
        gameData.HeroSet[1] = 1;
        gameData.HeroSet[2] = 2;
        gameData.HeroSet[3] = 3;
        gameData.NowWave = gameData.MaxWave = gameData.NowHard = gameData.MaxHard = 1;
        gameData.Seed = Damage.GenerateSeed(Services.Random);
        if (string.IsNullOrEmpty(gameData.DateYMD)) gameData.DateYMD = Services.Clock.ShortDate(Services.Clock.Now.Date);

        RefreshMainScreen();
        UI.useHeroData.ShowHeroArea();
        Help.基本操作help();
    }

    /// <summary>Redraws what a new run or a loaded record changes: title line, bottom panel, gauges, currencies.</summary>
    private void RefreshMainScreen()
    {
        UI.ShowTitleWave();
        UI.useHeroData.HeroAreaUIShow(true);
        Damage.LifeMaxSet();
        Damage.SpellCardMaxSet();
        Damage.ShowScoreTxt();
        Damage.ShowPowerTxt();
        Damage.ShowFullTxt();
        Damage.ShowCoinTxt();
    }
}
