using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The equipment screen: six items bought and levelled with Point (and Full at level 10), and the slots
/// they are worn in; only worn items act in battle.
/// </summary>
public partial class Equip : StateComponent
{

    /// <summary>Per item ID: 0 its row, 1 its level-up button, 2 its level label, 3 its price label.</summary>
    public GameObject?[,] EquipListGrid = new GameObject?[10, 4];
    /// <summary>Per slot 0..4: 0 the slot button, 1 its icon.</summary>
    public GameObject?[,] EquipSetGrid = new GameObject?[5, 2];
    /// <summary>The choice buttons of the selection popup by item ID; entry 0 empties the slot.</summary>
    public GameObject?[] EquipSelectList = new GameObject?[10];
    public GameObject EquipListMenu = null!;
    public GameObject EquipSelectMenu = null!;
    public GameObject 装备列表 = null!;
    public GameObject 装备中列表 = null!;
    public GameObject 选择装备列表 = null!;
    public Template EquipListPerfab = null!;
    public Template EquipSetPerfab = null!;
    public Template EquipSelectPerfab = null!;
    public bool EquipListIsBuild;
    public GameObject? tempE;
    public int EquipMax = 6;
    public int EquipSelectGridID;
    /// <summary>The facility screen under this one (its tab leads back there).</summary>
    public Build? useBuild;

    private const int SlotCount = 5;

    /// <summary>Display name of item ID; "未定义" outside 1..6.</summary>
    public static string EquipName(int ID) => ID is >= 1 and <= 6 ? GameNames.Equipment(ID) : "未定义";

    /// <summary>Opens or refreshes the equipment screen.</summary>
    public void ShowEquipMenu()
    {
        BuildAllEquip();
        EquipListMenu.SetActive(true);
        for (int slot = 0; slot < SlotCount; slot++)
        {
            bool open = SlotOpen(slot);
            EquipSetGrid[slot, 0]?.SetActive(open);
            if (open) SetIcon(EquipSetGrid[slot, 1], Worn(slot));
        }
        for (int id = 1; id <= EquipMax; id++) ShowOneEquip(id);
    }

    /// <summary>Slot 0 from the start; slot 1 once Extra boss level 10 has been beaten.</summary>
    public bool SlotOpen(int slot) => slot switch
    {
        0 => true,
        1 => Entry(gameData.ExBossLv, 1) > 10,
        _ => false,
    };

    /// <summary>Desktop Esc (see <see cref="Main.OnEscape"/>): closes the selection popup, else the screen; false when it is closed.</summary>
    public bool EscapeClose()
    {
        if (EquipListMenu == null || !EquipListMenu.activeSelf) return false;
        if (EquipSelectMenu.activeSelf) EquipSelectMenu.SetActive(false);
        else EquipListMenu.SetActive(false);
        return true;
    }

    public void CloseEquipMenu()
    {
        EquipSelectMenu.SetActive(false);
        EquipListMenu.SetActive(false);
    }

    private void BuildAllEquip()
    {
        if (EquipListIsBuild) return;
        for (int slot = 0; slot < SlotCount; slot++) BuildOneEquipSet(slot);
        BuildOneEquipSelect(0);
        for (int id = 1; id <= EquipMax; id++)
        {
            BuildOneEquipList(id);
            BuildOneEquipSelect(id);
        }
        EquipListIsBuild = true;
    }

    private void BuildOneEquipSet(int ID)
    {
        tempE = Instantiate(EquipSetPerfab, 装备中列表.transform);
        tempE.Name = "装备栏" + ID;
        tempE.SetActive(false);
        int slot = ID;
        tempE.GetComponent<Button>()!.onClick += () =>
        {
            UI.useSetting?.PlayPauseSound();
            ShowEquipSelect(slot);
        };
        EquipSetGrid[ID, 0] = tempE;
        EquipSetGrid[ID, 1] = tempE.transform.Find("Img")?.gameObject;
    }

    private void BuildOneEquipList(int ID)
    {
        tempE = Instantiate(EquipListPerfab, 装备列表.transform);
        tempE.Name = "装备" + ID;
        SetIcon(tempE.transform.Find("Icon")?.gameObject, ID);
        Build.SetText(tempE.transform.Find("名字/名字Txt")?.gameObject, EquipName(ID));
        var nameButton = tempE.transform.Find("名字")?.gameObject;
        if (nameButton != null)
        {
            string topic = EquipName(ID);
            nameButton.Name = topic;
            nameButton.GetComponent<Button>()!.onClick += () =>
            {
                UI.useSetting?.PlayPauseSound();
                Help.SwitchHelp(topic);
            };
        }
        var lv = tempE.transform.Find("Lv")?.gameObject;
        int item = ID;
        var control = lv?.GetComponent<Button>();
        if (control != null) control.onClick += () => EquipLvUp(item);
        tempE.SetActive(false);
        EquipListGrid[ID, 0] = tempE;
        EquipListGrid[ID, 1] = lv;
        EquipListGrid[ID, 2] = lv?.transform.Find("LvTxt")?.gameObject;
        EquipListGrid[ID, 3] = tempE.transform.Find("Cost")?.gameObject;
    }

    private void BuildOneEquipSelect(int ID)
    {
        tempE = Instantiate(EquipSelectPerfab, 选择装备列表.transform);
        tempE.Name = ID == 0 ? "卸下装备" : "选择" + EquipName(ID);
        SetIcon(tempE.transform.Find("Img")?.gameObject, ID);
        Build.SetText(tempE.transform.Find("Name")?.gameObject, ID == 0 ? "卸下" : EquipName(ID));
        int item = ID;
        tempE.GetComponent<Button>()!.onClick += () =>
        {
            UI.useSetting?.PlayPauseSound();
            EquipSelect(item);
        };
        EquipSelectList[ID] = tempE;
    }

    private void ShowOneEquip(int ID)
    {
        EquipListGrid[ID, 0]?.SetActive(true);
        double p = EquipCostP(ID), f = EquipCostF(ID);
        Build.SetText(EquipListGrid[ID, 2], "Lv" + Level(ID));
        Build.SetText(EquipListGrid[ID, 3], Build.PriceText(p, f));
        Build.SetFace(EquipListGrid[ID, 1], p, f, gameData);
    }

    /// <summary>Point price of the item's next level (the first purchase is level 0 to 1); 0 at level 20.</summary>
    public double EquipCostP(int ID)
    {
        int E = Level(ID);
        double step = ID switch
        {
            1 => 10000,
            2 or 3 or 4 or 5 => 20000,
            6 => 30000,
            _ => 0,
        };
        return E switch
        {
            <= 9 => step * E + step,
            <= 19 => 2 * step * E - 8 * step,
            _ => 0,
        };
    }

    /// <summary>Full price of the item's next level: only the step from 10 to 11 asks for Full.</summary>
    public double EquipCostF(int ID)
    {
        if (Level(ID) != 10) return 0;
        return ID switch
        {
            >= 1 and <= 5 => 5,
            6 => 10,
            _ => 0,
        };
    }

    public void EquipLvUp(int ID)
    {
        if (ID < 1 || ID > EquipMax) return;
        double p = EquipCostP(ID), f = EquipCostF(ID);
        if (p == 0 || p > gameData.ScorePoint || f > gameData.FullPower) return;
        gameData.ScorePoint -= p;
        gameData.FullPower -= f;
        Damage.ShowScoreTxt();
        Damage.ShowFullTxt();
        gameData.EquipLv[ID]++;
        UI.audioSource?.PlayOneShot(f > 0 ? UI.RankUpSound : UI.LvUpSound);
        ShowEquipMenu();
    }

    /// <summary>Opens the selection popup for an open slot, offering the owned items not worn anywhere.</summary>
    public void ShowEquipSelect(int GridID)
    {
        if (!SlotOpen(GridID)) return;
        EquipSelectGridID = GridID;
        EquipSelectMenu.SetActive(true);
        EquipSelectList[0]?.SetActive(true);
        for (int id = 1; id <= EquipMax; id++) EquipSelectList[id]?.SetActive(Level(id) >= 1 && !IsWorn(id));
    }

    /// <summary>Wears item EQID in the slot whose popup is open (0 empties it); never the same item in two slots.</summary>
    public void EquipSelect(int EQID)
    {
        if (!SlotOpen(EquipSelectGridID)) return;
        if (EQID != 0 && (EQID < 1 || EQID > EquipMax || Level(EQID) < 1 || IsWorn(EQID))) return;
        gameData.EquipSet[EquipSelectGridID] = EQID;
        ShowEquipMenu();
        EquipSelectMenu.SetActive(false);
    }

    private bool IsWorn(int ID)
    {
        foreach (int worn in gameData.EquipSet)
            if (worn == ID) return true;
        return false;
    }

    private int Worn(int slot) => Entry(gameData.EquipSet, slot);

    private int Level(int ID) => Math.Max(0, Entry(gameData.EquipLv, ID));


    private static void SetIcon(GameObject? target, int ID)
    {
        var image = target?.GetComponent<Image>();
        if (image == null) return;
        var icons = UI.EquipIcon;
        image.sprite = icons != null && icons.Length > 0 ? icons[ID >= 0 && ID < icons.Length ? ID : 0] : null;
    }
}
