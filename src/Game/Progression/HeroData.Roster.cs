using System.Globalization;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>The hero list, the information panel, level-ups, rank-ups, slot changes and the teaching menu.</summary>
public partial class HeroData
{
    /// <summary>Per hero ID: [ID, 0] its list entry, [ID, 1] the entry's label of level and rank.</summary>
    public GameObject?[,] HeroListGrid = new GameObject?[20, 2];
    public GameObject?[] TeachButton = new GameObject?[8];
    public GameObject?[] TeachButtonEX = new GameObject?[1];
    public GameObject? HeroListMenu;
    public GameObject? HeroInfMenu;
    public GameObject? RankUpMenu;
    public GameObject? TeachMenu;
    public Button? LvUpButton;
    public Label? LvUpTxt;
    public Button? RankUpButton;
    public Label? RankUpTxt;
    public Label? LvUpRateTxt;
    public Label? RankUpInfTxt;
    public Label? RankUpCostTxt;
    public Button? RankUpButtonOk;
    public Template? 角色列表模板Perfab;
    public GameObject? 角色列表;
    public Image? HeroInf_Img;
    public Label? HeroInf_Name;
    public Label? HeroInf_Lv;
    public Label? HeroInf_Rank;
    public Label? HeroInf_NAtk;
    public Label? HeroInf_SP;
    public Button? HeroInf_ChangeButton;
    public Label? HeroList_Title;
    /// <summary>One line under the list's title saying what a tap on an entry does.</summary>
    public Label? HeroList_Hint;
    public GameObject? Hero0;
    public GameObject? tempC;
    /// <summary>The slot being edited; 0 when the list was opened without a slot.</summary>
    public int changeAreaID;
    /// <summary>The hero shown in the information panel.</summary>
    public int ShowID;
    /// <summary>Levels bought per tap: 1, 10 or 100.</summary>
    public int LvUpRate = 1;
    public int LvMax = 200;

    /// <summary>Teaching topics in the order of the teaching buttons; the Extra topic has its own button.</summary>
    public static readonly string[] TeachTopics = { "基本操作", "掉落和升级", "推进进度", "Rank等级", "重置", "格挡", "护盾", "装备" };
    public const string TeachTopicEX = "Extra难度";

    protected override void Start()
    {
        BuildAllHeroList();
        ShowHeroArea();
    }

    partial void HeroSlotOutsideBattle(int HeroArea)
    {
        PlayClick();
        changeAreaID = HeroArea;
        int hero = HeroAt(HeroArea);
        if (hero == 0) HeroListOpen(HeroArea);
        else HeroInfFromHeroArea(hero);
    }

    public void BuildAllHeroList()
    {
        for (int id = 1; id <= UI.HeroMaxNum; id++) BuildOneHeroList(id);
    }

    public void BuildOneHeroList(int ID)
    {
        if (角色列表模板Perfab == null || 角色列表 == null || ID < 0 || ID >= HeroListGrid.GetLength(0)) return;
        var entry = Instantiate(角色列表模板Perfab, 角色列表.transform);
        tempC = entry;
        var portrait = entry.transform.Find("Img")?.gameObject.GetComponent<Image>() ?? entry.GetComponent<Image>();
        if (portrait != null) portrait.sprite = ID < UI.HeroImg.Length ? UI.HeroImg[ID] : UI.None;
        entry.Name = HeroName(ID);
        var name = entry.transform.Find("角色名")?.gameObject.GetComponent<Label>();
        if (name != null) name.text = HeroName(ID);
        entry.transform.localScale = System.Numerics.Vector3.One;
        var button = entry.GetComponent<Button>() ?? entry.AddComponent(new Button());
        int id = ID;
        button.onClick += () =>
        {
            PlayClick();
            HeroInf(id);
        };
        entry.SetActive(false);
        HeroListGrid[ID, 0] = entry;
        HeroListGrid[ID, 1] = entry.transform.Find("角色信息")?.gameObject;
    }

    /// <summary>Opens the hero list; <paramref name="ID"/> is the slot being replaced, or 0 from the main screen.</summary>
    public void HeroListOpen(int ID)
    {
        if (ID != 0)
        {
            SetText(HeroList_Title, "替换角色");
            SetText(HeroList_Hint, "选择放入" + ID + "号位置的角色");
        }
        else
        {
            changeAreaID = 0;
            SetText(HeroList_Title, "角色列表");
            SetText(HeroList_Hint, "点击角色查看详情；点击下方的角色位置可以替换角色");
            Hero0?.SetActive(false);
        }
        ShowAllHeroList();
    }

    public void ShowAllHeroList()
    {
        HeroListMenu?.SetActive(true);
        HeroInfMenu?.SetActive(false);
        for (int id = 1; id <= UI.HeroMaxNum; id++) ShowOneHeroList(id);
    }

    /// <summary>Shows an available hero's entry with its level and rank; an unavailable hero's entry stays hidden.</summary>
    public void ShowOneHeroList(int ID)
    {
        if (ID < 0 || ID >= HeroListGrid.GetLength(0)) return;
        var entry = HeroListGrid[ID, 0];
        if (entry == null) return;
        int lv = Level(ID);
        entry.SetActive(lv > 0);
        if (lv <= 0) return;
        SetText(HeroListGrid[ID, 1]?.GetComponent<Label>(), "Lv" + lv + " Rank" + Rank(ID));
        // A badge names the slot the hero stands in.
        var badge = entry.transform.Find("出战")?.gameObject;
        if (badge != null)
        {
            int slot = SlotOf(ID);
            badge.SetActive(slot > 0);
            if (slot > 0) SetText(badge.transform.Find("Text")?.gameObject.GetComponent<Label>(), slot + "号位");
        }
    }

    /// <summary>A tap on a list entry: shows the hero, or puts it into the slot being edited.</summary>
    public void HeroInf(int ID)
    {
        if (changeAreaID <= 0)
        {
            ShowInformation(ID);
            HeroInf_ChangeButton?.gameObject.SetActive(false);
            Hero0?.SetActive(false);
            return;
        }
        int slot = changeAreaID;
        HeroChange(slot, ID);
        Services.Log.Info("替换" + slot + "为" + ID);
    }

    /// <summary>The information panel for the hero standing in the slot being edited.</summary>
    public void HeroInfFromHeroArea(int ID)
    {
        ShowInformation(ID);
        HeroInf_ChangeButton?.gameObject.SetActive(true);
        Hero0?.SetActive(true);
        // The handlers read the slot when tapped, so they always act on the slot the player chose last.
        if (HeroInf_ChangeButton != null)
        {
            HeroInf_ChangeButton.RemoveAllListeners();
            HeroInf_ChangeButton.onClick += () =>
            {
                PlayClick();
                HeroListOpen(changeAreaID);
            };
        }
        var remove = Hero0?.transform.Find("卸下")?.gameObject.GetComponent<Button>();
        if (remove != null)
        {
            remove.RemoveAllListeners();
            remove.onClick += () =>
            {
                PlayClick();
                if (changeAreaID > 0) HeroChange0(changeAreaID);
            };
        }
    }

    private void ShowInformation(int ID)
    {
        HeroInfMenu?.SetActive(true);
        ShowID = ID;
        MaxLvSet();
        ShowLvUp();
        ShowRankUp();
        if (HeroInf_Img != null) HeroInf_Img.sprite = ID > 0 && ID < UI.HeroImg.Length ? UI.HeroImg[ID] : UI.None;
        SetText(HeroInf_Name, HeroName(ID));
        SetText(HeroInf_Lv, "Lv" + Level(ID));
        SetText(HeroInf_Rank, "Rank" + Rank(ID));
        SetText(HeroInf_NAtk, AttackInf(ID, 1));
        SetText(HeroInf_SP, AttackInf(ID, 2));
    }

    /// <summary>Puts hero B into slot A; a hero already standing in another slot swaps places with A's hero.</summary>
    public void HeroChange(int A, int B)
    {
        var set = gameData.HeroSet;
        if (A >= 1 && A < set.Length)
        {
            int found = Array.IndexOf(set, B);
            if (found >= 0) set[found] = set[A];
            set[A] = B;
        }
        ShowHeroArea();
        HeroListMenu?.SetActive(false);
    }

    /// <summary>Empties slot A.</summary>
    public void HeroChange0(int A)
    {
        Services.Log.Info("卸下" + A);
        var set = gameData.HeroSet;
        if (A >= 1 && A < set.Length) set[A] = 0;
        ShowHeroArea();
        HeroListMenu?.SetActive(false);
    }

    /// <summary>The level cap: 200, raised by 10 per level of facility 9.</summary>
    public void MaxLvSet()
    {
        int lake = Entry(gameData.BuildLv, 9);
        LvMax = lake > 0 ? 200 + 10 * lake : 200;
    }

    /// <summary>Power to go from level <paramref name="Lv"/> to the next.</summary>
    public static double LvUpOne(int Lv) => Lv switch
    {
        < 100 => Lv,
        < 200 => 2.0 * Lv - 100,
        < 500 => 3.0 * Lv - 300,
        _ => 4.0 * Lv - 800,
    };

    /// <summary>Power for <paramref name="LvUpRate"/> more levels of hero <paramref name="ID"/>; levels at or above the cap are free and not counted.</summary>
    public double LvUpCost(int ID, int LvUpRate)
    {
        if (LvUpRate < 1) return 0;
        int from = Level(ID);
        long end = Math.Min((long)from + LvUpRate, LvMax);
        double price = 0;
        for (long i = from; i < end; i++) price += LvUpOne((int)i);
        return price;
    }

    public void ShowLvUp()
    {
        double price = LvUpCost(ShowID, LvUpRate);
        ShowPrice(LvUpButton, LvUpTxt, price, gameData.PowerPoint, "<sprite name=Power>x");
    }

    public void DoLvUp()
    {
        double price = LvUpCost(ShowID, LvUpRate);
        if (price > 0 && price <= gameData.PowerPoint && ShowID > 0 && ShowID < gameData.HeroLv.Length)
        {
            gameData.PowerPoint -= price;
            Damage.ShowPowerTxt();
            gameData.HeroLv[ShowID] = (int)Math.Min((long)gameData.HeroLv[ShowID] + LvUpRate, LvMax);
            PlaySound(UI.LvUpSound);
            SetText(HeroInf_Lv, "Lv" + Level(ShowID));
            ShowOneHeroList(ShowID);
        }
        ShowLvUp();
    }

    /// <summary>Cycles the bulk factor 1 → 10 → 100 → 1.</summary>
    public void LvRateSet()
    {
        LvUpRate = LvUpRate switch { 1 => 10, 10 => 100, _ => 1 };
        SetText(LvUpRateTxt, "x" + LvUpRate);
        PlayClick();
        ShowLvUp();
    }

    /// <summary>Full for the next rank of the shown hero; 0 where the rank is capped.</summary>
    public double RankUpCost()
    {
        int r = Rank(ShowID);
        if (gameData.GameStage <= 4 && r == 1) return 0;
        return r switch
        {
            0 => 1,
            1 => 3,
            2 => 7,
            3 => gameData.MaxHard >= 4 ? 15 : 0,
            _ => 0,
        };
    }

    public void ShowRankUp() => ShowPrice(RankUpButton, RankUpTxt, RankUpCost(), gameData.FullPower, "<sprite name=Full>x");

    public void RankUpMenuOpen()
    {
        double price = RankUpCost();
        if (price == 0) return;
        PlayClick();
        RankUpMenu?.SetActive(true);
        SetText(RankUpInfTxt, RankUpInf(ShowID, Rank(ShowID)));
        SetText(RankUpCostTxt, "Cost <sprite name=Full>x" + Plain(price));
        RankUpButtonOk?.gameObject.SetActive(price <= gameData.FullPower);
    }

    public void DoRankUp()
    {
        double price = RankUpCost();
        if (price > 0 && price <= gameData.FullPower && ShowID > 0 && ShowID < gameData.HeroRank.Length)
        {
            gameData.FullPower -= price;
            Damage.ShowFullTxt();
            gameData.HeroRank[ShowID]++;
            PlaySound(UI.RankUpSound);
            SetText(HeroInf_Rank, "Rank" + Rank(ShowID));
            ShowOneHeroList(ShowID);
        }
        RankUpMenu?.SetActive(false);
        changeAreaID = 0;
        HeroInf(ShowID);
    }

    /// <summary>Shows the teaching menu with a button for every lesson the player has reached.</summary>
    public void ShowTeachMenu()
    {
        PlayClick();
        TeachMenu?.SetActive(true);
        int stage = gameData.GameStage;
        TeachButton[0]?.SetActive(true);
        for (int i = 1; i < TeachButton.Length; i++)
        {
            bool reached = i <= 4 ? i <= stage : stage > i;
            if (reached) TeachButton[i]?.SetActive(true);
        }
        if (Entry(gameData.ExBossLv, 1) > 0) TeachButtonEX[0]?.SetActive(true);
    }

    public void 伤害统计()
    {
        PlayClick();
        Damage.PrintDamageStats();
        ReplayList.OfferLastWithStats();
    }

    /// <summary>The slot 1..5 that hero <paramref name="ID"/> stands in, or 0.</summary>
    private static int SlotOf(int ID) => TargetEM.自机位置(ID) is var k and >= 1 and <= 5 ? k : 0;

    private int HeroAt(int slot) => Entry(gameData.HeroSet, slot);
    private int Level(int hero) => Entry(gameData.HeroLv, hero);
    private int Rank(int hero) => Entry(gameData.HeroRank, hero);

    /// <summary>A price on a button: green "Max" at 0, else the price, yellow when affordable, red when not.</summary>
    private static void ShowPrice(Button? button, Label? label, double price, double wallet, string prefix)
    {
        Sprite face;
        if (price == 0)
        {
            face = UI.GreenButton;
            SetText(label, "Max");
        }
        else
        {
            face = price <= wallet ? UI.YellowButton : UI.RedButton;
            SetText(label, prefix + Plain(price));
        }
        var image = button?.targetGraphic ?? button?.GetComponent<Image>();
        if (image != null && face != null) image.sprite = face;
    }

    private static string Plain(double value) => value.ToString("0", CultureInfo.InvariantCulture);

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.text = text;
    }

    private static void PlaySound(AudioClip? clip)
    {
        if (clip != null) UI.audioSource?.PlayOneShot(clip);
    }

    private static void PlayClick() => PlaySound(UI.pauseSound);
}
