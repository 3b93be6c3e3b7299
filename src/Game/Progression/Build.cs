using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The facility screen: eleven facilities bought level by level, the unlocks their levels trigger, the
/// hourly stocks of facilities 1 and 3, the to-do list (计划书) and the collection book (图鉴).
/// </summary>
public partial class Build : Component
{
    public GameData gameData = new();

    /// <summary>Per facility ID: 0 its row, 1 its level-up button, 2 its level label, 3 its price label.</summary>
    public GameObject?[,] BuildListGrid = new GameObject?[12, 4];
    public GameObject BuildListMenu = null!;
    public GameObject 设施列表 = null!;

    public GameObject GainMenu = null!;
    public Label GainInf = null!;
    public GameObject BankPowerButton = null!;
    public GameObject BankScoreButton = null!;
    public Label BankPowerTxt = null!;
    public Label BankScoreTxt = null!;
    public GameObject Gain有货 = null!;
    public GameObject Gain无货 = null!;
    public GameObject Gain1H = null!;
    public Label GainGCostTxt = null!;
    /// <summary>The popup's "buy one hour" button; it passes 5 for the Power stock and 3 for the Point stock.</summary>
    public GameObject? GainBuyHour;

    public GameObject ToDoListMenu = null!;
    public Template 计划书模板Perfab = null!;
    public GameObject 计划书列表 = null!;
    public GameObject?[] ToDoListGrid = new GameObject?[20];

    public GameObject DictionaryListMenu = null!;
    public GameObject DictionaryEM = null!;
    public Template 图鉴模板Perfab = null!;
    public GameObject 图鉴列表 = null!;
    /// <summary>Per enemy kind: 0 the entry, 1 its picture, 2 its name label.</summary>
    public GameObject?[,] DictionaryListGrid = new GameObject?[20, 3];
    public Label DictionaryTitle = null!;
    public Image DictionaryImg = null!;
    public Label DictionaryInf1 = null!;
    public Label DictionaryInf2 = null!;
    /// <summary>Opens the collection book; shown once facility 4 is built.</summary>
    public GameObject? DictionaryButton;

    public int BuildMaxNum = 11;
    public int ToDoMaxNum = 19;
    public int EMMaxNum = 18;
    public int GainType;
    public bool ToDoListIsBuild;
    public bool DictionaryListIsBuild;
    public GameObject? tempB;

    /// <summary>Earliest local clock reading (2025-02-09 14:30:10) that the offline income trusts.</summary>
    public const long EarliestTrustedTime = 63874708210;

    protected override void Awake() => BuildAllBuild();

    // The stocks are settled only when the facility screen is opened or refreshed (ShowAllBuild), at that moment's rate.
    protected override void Update()
    {
        popupShownLastFrame = (Help.helpPanel != null && Help.helpPanel.activeSelf) || (Help.TeachPanel != null && Help.TeachPanel.activeSelf);
    }

    /// <summary>Finds each facility's row under 设施列表 by its display name and binds its level-up button.</summary>
    private void BuildAllBuild()
    {
        if (设施列表 == null) return;
        for (int id = 1; id <= BuildMaxNum; id++)
        {
            var row = 设施列表.transform.Find(GameNames.Facility(id))?.gameObject;
            if (row == null)
            {
                Services.Log.Warning("Facility row " + GameNames.Facility(id) + " not found.");
                continue;
            }
            var button = row.transform.Find("Lv")?.gameObject;
            BuildListGrid[id, 0] = row;
            BuildListGrid[id, 1] = button;
            BuildListGrid[id, 2] = button?.transform.Find("LvTxt")?.gameObject;
            BuildListGrid[id, 3] = row.transform.Find("Cost")?.gameObject;
            int facility = id;
            var control = button?.GetComponent<Button>();
            if (control != null) control.onClick += () => BuildLvUp(facility);
        }
    }

    /// <summary>Whether the facility's row is offered in the list.</summary>
    public bool BuildShown(int ID)
    {
        int maxHard = gameData.MaxHard, maxWave = gameData.MaxWave;
        return ID switch
        {
            1 or 2 or 3 => true,
            4 or 5 => maxHard > 1,
            6 => Level(1) > 20,
            7 => Level(3) > 20,
            8 => Entry(gameData.CheckPoint, 1) > 0,
            9 => maxHard > 3,
            10 or 11 => maxHard > 3 && maxWave > 200,
            _ => false,
        };
    }

    /// <summary>Opens or refreshes the facility screen, then settles and shows the stocks.</summary>
    public void ShowAllBuild()
    {
        BuildListMenu.SetActive(true);
        for (int id = 1; id <= BuildMaxNum; id++)
        {
            bool shown = BuildShown(id);
            BuildListGrid[id, 0]?.SetActive(shown);
            if (shown) ShowOneBuild(id);
        }
        DictionaryButton?.SetActive(Level(4) > 0);

        BankPowerButton.SetActive(false);
        BankScoreButton.SetActive(false);
        if (!SettleStocks(Damage.NowTime()))
        {
            Help.GetHelp("系统时间与实际时间相差过大，无法获得离线收益");
            return;
        }
        ShowStockButtons();
    }

    // Esc handlers run in the input phase, after the help popup's own handler may have closed it.
    private bool popupShownLastFrame;
    internal bool HelpShownLastFrame => popupShownLastFrame;

    /// <summary>Desktop Esc: closes the innermost open part of the facility screen, unless Esc closed a help popup.</summary>
    public bool EscapeClose()
    {
        if (popupShownLastFrame || BuildListMenu == null || !BuildListMenu.activeSelf) return false;
        if (DictionaryEM.activeSelf) DictionaryEM.SetActive(false);
        else if (DictionaryListMenu.activeSelf) DictionaryListMenu.SetActive(false);
        else if (ToDoListMenu.activeSelf) ToDoListMenu.SetActive(false);
        else if (GainMenu.activeSelf) GainMenu.SetActive(false);
        else BuildListMenu.SetActive(false);
        return true;
    }

    /// <summary>Closes the facility screen and whatever it has open.</summary>
    public void CloseAllBuild()
    {
        GainMenu.SetActive(false);
        ToDoListMenu.SetActive(false);
        DictionaryListMenu.SetActive(false);
        DictionaryEM.SetActive(false);
        BuildListMenu.SetActive(false);
    }

    private void ShowOneBuild(int ID)
    {
        BuildListGrid[ID, 0]?.SetActive(true);
        double p = BuildCostP(ID), f = BuildCostF(ID);
        SetText(BuildListGrid[ID, 2], "Lv" + Level(ID));
        SetText(BuildListGrid[ID, 3], PriceText(p, f));
        SetFace(BuildListGrid[ID, 1], p, f, gameData);
    }

    /// <summary>Buys the next level of a facility when both prices can be paid, then applies what the level unlocks.</summary>
    public void BuildLvUp(int ID)
    {
        if (ID < 1 || ID > BuildMaxNum) return;
        double p = BuildCostP(ID), f = BuildCostF(ID);
        if (p == 0 || p > gameData.ScorePoint || f > gameData.FullPower) return;
        gameData.ScorePoint -= p;
        gameData.FullPower -= f;
        Damage.ShowScoreTxt();
        Damage.ShowFullTxt();
        gameData.BuildLv[ID]++;
        UI.audioSource?.PlayOneShot(f > 0 ? UI.RankUpSound : UI.LvUpSound);
        ShowAllBuild();

        int L = gameData.BuildLv[ID];
        var news = new List<string>();
        switch (ID)
        {
            case 1:
                if (L == 21) news.Add("解锁设施." + GameNames.Facility(6));
                break;
            case 2:
                Damage.LifeMaxSet();
                UnlockHero(4, news);
                if (L >= 21) UnlockHero(8, news);
                break;
            case 3:
                UnlockHero(5, news);
                if (L == 21) news.Add("解锁设施." + GameNames.Facility(7));
                break;
            case 4: UnlockHero(6, news); break;
            case 5: UnlockHero(7, news); break;
            case 7:
                UnlockHero(9, news);
                Damage.SpellCardMaxSet();
                break;
            case 8:
                if (L == 11) UnlockHero(10, news);
                break;
        }
        // Two unlocks at once share one popup instead of the second hiding the first.
        if (news.Count > 0) Help.GetHelp(string.Join("\n", news));
    }

    private void UnlockHero(int hero, List<string> news)
    {
        if (gameData.HeroLv[hero] != 0) return;
        gameData.HeroLv[hero] = 1;
        news.Add("可以使用角色." + HeroData.HeroName(hero));
    }

    private int Level(int ID) => Math.Max(0, Entry(gameData.BuildLv, ID));

    private static int Entry(int[]? array, int index) => array != null && index >= 0 && index < array.Length ? array[index] : 0;

    /// <summary>"Point price [Full price]" of the next level, or "Max".</summary>
    internal static string PriceText(double p, double f)
    {
        if (p <= 0) return "Max";
        string text = "<sprite name=Point> " + Help.ShowNum(p);
        if (f > 0) text += "  <sprite name=Full> " + Damage.Text(f);
        return text;
    }

    /// <summary>Green at the highest level, yellow when both prices can be paid, red otherwise.</summary>
    internal static void SetFace(GameObject? button, double p, double f, GameData data)
    {
        var image = button?.GetComponent<Image>();
        if (image == null) return;
        image.sprite = p <= 0 ? UI.GreenButton
            : p <= data.ScorePoint && f <= data.FullPower ? UI.YellowButton
            : UI.RedButton;
    }

    internal static void SetText(GameObject? target, string text)
    {
        var label = target?.GetComponent<Label>();
        if (label != null) label.text = text;
    }
}
