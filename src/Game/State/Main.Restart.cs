/*
 * Ends the current run and starts the next on the same save. ReStartMenuOpen fills the menu from
 * gameData, HardSelect and ModelSelect record the player's picks in NextHard and NextModel, and
 * DoReStart turns those picks into the new run's state. Nothing in gameData changes until
 * DoReStart, so closing the menu discards the picks, and opening it again starts them afresh from
 * the running game. ShowSysButton and DateCheck stand apart from the reset; ContinueGame calls
 * both after a save has loaded.
 */
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>The prestige reset menu: the next run's difficulty and traits, what the reset keeps, the Full reward.</summary>
public partial class Main
{
    public GameObject ReStartMenu = null!;
    public GameObject? ReStartEXMenu;
    public Label ReStartGetTxt = null!;
    public InputField EXBossLv = null!;
    public GameObject? Menu3_0;
    /// <summary>
    /// Indexed by difficulty 1 to 5, so slot 0 stays empty; the trait arrays likewise start at 1.
    /// </summary>
    public GameObject?[] ReStart_HardSelect = new GameObject?[6];
    public GameObject?[] ReStart_Model = new GameObject?[3];
    public GameObject?[] ReStart_EXBoss = new GameObject?[2];
    public Label?[] ReStart_EXMaxLv = new Label?[2];
    /// <summary>
    /// 0 means no difficulty is picked yet, which DoReStart refuses; 5 takes the boss branch there.
    /// </summary>
    public int NextHard;
    public int EXBossID;
    public int[] NextModel = new int[3];
    /// <summary>Set after a save import; stays set until the process ends.</summary>
    public static bool GameReLoad;

    /// <summary>
    /// Only ever shows the menu, from MaxWave 252 on; below that its state is left as it was.
    /// </summary>
    public void ShowSysButton()
    {
        if (gameData.MaxWave > 251) Menu3_0?.SetActive(true);
    }

    /// <summary>The daily roll-over: a new day resets the ad count and offers the free speed-up again.</summary>
    public void DateCheck()
    {
        var clock = Services.Clock;
        string today = clock.ShortDate(clock.Now.Date);
        if (string.IsNullOrEmpty(gameData.DateYMD))
        {
            // With no stored day to compare, today is recorded and the daily counters stay
            // untouched.
            gameData.DateYMD = today;
            return;
        }
        // A date written under other region settings cannot be read back: treat it as not earlier, so a
        // change of region never hands out a second free day, and store today's text from now on.
        bool earlier = clock.TryParseShortDate(gameData.DateYMD, out var stored) && stored.Date < clock.Now.Date;
        gameData.DateYMD = today;
        if (earlier)
        {
            gameData.ADTimesToday = 0;
            gameData.SpeedUpFree = 0;
        }
    }

    public void ReStartMenuOpen()
    {
        // The pick and the button faces are cleared together, so no button looks chosen while
        // NextHard is 0.
        NextHard = 0;
        for (int i = 1; i <= 5; i++) SetFace(ReStart_HardSelect[i], UI.GreyButton);
        ReStartMenu.SetActive(true);

        ReStart_HardSelect[1]?.SetActive(true);
        ReStart_HardSelect[2]?.SetActive(true);
        int maxHard = gameData.MaxHard, maxWave = gameData.MaxWave;
        // MaxWave belongs to MaxHard, so it counts only when MaxHard is the difficulty just below:
        // with MaxHard 2, wave 100 keeps button 3 hidden and 101 shows it, while MaxHard 3 shows
        // it at any wave.
        ReStart_HardSelect[3]?.SetActive(maxHard > 2 || (maxHard == 2 && maxWave == 101));
        ReStart_HardSelect[4]?.SetActive(maxHard > 3 || (maxHard == 3 && maxWave == 251));
        bool extra = maxHard >= 4 && maxWave >= 251;
        ReStart_HardSelect[5]?.SetActive(extra);
        ReStartEXMenu?.SetActive(false);
        if (extra)
        {
            EXBossID = 1;
            if (ReStart_EXMaxLv[1] != null) ReStart_EXMaxLv[1]!.text = "MaxLv " + gameData.ExBossLv[1];
        }

        int hard = gameData.NowHard;
        // NowWave stands one past the last wave once the run is complete, hence "Clear" instead of
        // a number.
        string progress = gameData.NowWave > Damage.StageMaxWave(hard) ? "Clear" : gameData.NowWave.ToString();
        ReStartGetTxt.text = Damage.StageHardName(hard) + " Wave" + progress + "\n<sprite name=Full>+" + Damage.ReStartFullGet();

        NextModel[1] = gameData.Model1;
        SetFace(ReStart_Model[1], NextModel[1] == 1 ? UI.GreenButton : UI.GreyButton);
        if (gameData.CheckPoint[0] > 0)
        {
            ReStart_Model[2]?.SetActive(true);
            NextModel[2] = gameData.Model2;
            SetFace(ReStart_Model[2], NextModel[2] == 1 ? UI.GreenButton : UI.GreyButton);
        }
        else ReStart_Model[2]?.SetActive(false);
        UI.useSetting.BGMPlay(4);
    }

    public void HardSelect(int ID)
    {
        if (ID < 1 || ID > 5) return;
        for (int i = 1; i <= 5; i++) SetFace(ReStart_HardSelect[i], UI.GreyButton);
        SetFace(ReStart_HardSelect[ID], UI.GreenButton);
        NextHard = ID;
        ReStartEXMenu?.SetActive(ID == 5);
    }

    public void ModelSelect(int ID)
    {
        if (ID < 1 || ID > 2) return;
        NextModel[ID] = NextModel[ID] == 1 ? 0 : 1;
        SetFace(ReStart_Model[ID], NextModel[ID] == 1 ? UI.GreenButton : UI.GreyButton);
    }

    /// <summary>Closes the menu without change; the menu's music plays on.</summary>
    public void ReStartMenuClose() => ReStartMenu.SetActive(false);

    public void DoReStart()
    {
        if (NextHard == 0)
        {
            Help.GetHelp("必须选择一种难度！");
            return;
        }
        // Read while NowHard, NowWave and the traits still describe the ending run, as when the
        // menu quoted it; added to FullPower further down.
        int reward = Damage.ReStartFullGet();
        // Levels 0, 1 and 57 become 0, 1 and 1: a hero at 0 must not be raised by a reset.
        for (int id = 1; id <= 12; id++)
            if (gameData.HeroLv[id] >= 2) gameData.HeroLv[id] = 1;
        gameData.PowerPoint = 0;
        gameData.BankPower = 0;
        // A clock set back must not move the settlement moment back (that would mint a day of stock).
        gameData.BankPowerTime = Math.Max(gameData.BankPowerTime, Damage.NowTime());
        gameData.NowHard = NextHard;
        if (NextHard != 5)
        {
            gameData.NowWave = 1;
            gameData.Model1 = NextModel[1];
            gameData.Model2 = NextModel[2];
            gameData.BossBattleID = 0;
        }
        else
        {
            // Trait picks are ignored for difficulty 5, and the next opening of the menu shows
            // them off.
            gameData.Model1 = 0;
            gameData.Model2 = 0;
            gameData.BossBattleID = EXBossID;
            int id = Math.Clamp(EXBossID, 0, gameData.ExBossLv.Length - 1);
            int best = gameData.ExBossLv[id];
            // With a best of 30, "12" gives 12, while "31", "-1", blank or unreadable text gives
            // 30.
            gameData.NowWave = int.TryParse(EXBossLv?.text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int d) && d >= 0 && d <= best ? d : best;
            // Reached when the best is still 0 or the player typed 0; the run then starts at 1.
            if (gameData.NowWave <= 0)
            {
                gameData.NowWave = 1;
                if (EXBossID == 1) Help.Extra难度help();
            }
        }
        gameData.NightTime = 0;
        // Difficulty 5 never raises MaxHard, which keeps the unlock tests on steps 1 to 4. A newly
        // reached difficulty starts its MaxWave from 0, so the old record cannot unlock the one
        // after it.
        if (gameData.NowHard != 5 && gameData.NowHard > gameData.MaxHard)
        {
            gameData.MaxHard = gameData.NowHard;
            gameData.MaxWave = 0;
        }
        // Moves stages up to 4 on to 5 and never lowers a later one.
        if (gameData.GameStage <= 4) gameData.GameStage = 5;
        gameData.FullPower += reward;
        gameData.Seed = Damage.GenerateSeed();
        gameData.RareEM = 0;

        ReStartMenu.SetActive(false);
        UI.audioSource?.PlayOneShot(UI.RankUpSound);

        // Redraws from gameData, so it has to follow all the assignments above.
        RefreshMainScreen();
        var background = useEnemySpawner?.Background?.GetComponent<SpriteRenderer>();
        if (background != null && UI.BackgroundImg.Length > 1) background.sprite = UI.BackgroundImg[1];
    }

    private static void SetFace(GameObject? button, Sprite face)
    {
        var image = button?.GetComponent<Image>();
        if (image != null) image.sprite = face;
    }
}
