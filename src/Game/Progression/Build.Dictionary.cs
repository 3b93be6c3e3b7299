/*
 * Fills and shows the enemy book. The first opening creates one entry per kind from 0 to EMMaxNum
 * and stores its objects in DictionaryListGrid; later openings reuse them and only refresh the
 * tint. DictionaryUnLock decides from saved progress both whether an entry is tinted as a
 * silhouette and whether a click on it opens the detail panel.
 */
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>The collection book (图鉴): one entry per enemy kind, a silhouette until the kind has been met.</summary>
public partial class Build
{
    /// <summary>Opens the book (the argument is not used).</summary>
    public void DictionaryMenuOpen(int ID)
    {
        // The entries must exist before the loop below tints them, since it reads their pictures
        // from the grid.
        if (!DictionaryListIsBuild) BuildAllDictionary();
        DictionaryListMenu.SetActive(true);
        for (int id = 0; id <= EMMaxNum; id++) ShowOneDictionaryList(id);
    }

    private void BuildAllDictionary()
    {
        for (int id = 0; id <= EMMaxNum; id++) BuildOneDictionary(id);
        DictionaryListIsBuild = true;
    }

    private void BuildOneDictionary(int ID)
    {
        var data = TargetEM.EMData(ID);
        // tempB is a field that holds the entry under construction, and the next call overwrites
        // it; anything needed later goes into the grid.
        tempB = Instantiate(图鉴模板Perfab, 图鉴列表.transform);
        tempB.Name = data.name;
        var img = tempB.transform.Find("Img")?.gameObject;
        var name = tempB.transform.Find("Name")?.gameObject;
        var image = img?.GetComponent<Image>();
        if (image != null) image.sprite = EnemySprite(ID);
        if (img != null && data.Big == 2) img.transform.localScale = new Vector3(1.5f, 1.5f, 1);
        SetText(name, data.name);
        // The click handler captures this local, so each button keeps the kind it was built for.
        int kind = ID;
        var button = tempB.GetComponent<Button>() ?? tempB.AddComponent(new Button { targetGraphic = tempB.GetComponent<Image>() });
        button.onClick += () => ShowDictionary(kind);
        // Column 0 is the entry, 1 its picture and 2 its name; ShowOneDictionaryList relies on the
        // picture being in column 1.
        DictionaryListGrid[ID, 0] = tempB;
        DictionaryListGrid[ID, 1] = img;
        DictionaryListGrid[ID, 2] = name;
    }

    private void ShowOneDictionaryList(int ID)
    {
        var image = DictionaryListGrid[ID, 1]?.GetComponent<Image>();
        // White leaves the sprite's own colours, while opaque black keeps only its outline.
        if (image != null) image.color = DictionaryUnLock(ID) ? new Color(1, 1, 1, 1) : new Color(0, 0, 0, 1);
    }

    /// <summary>Whether the book shows enemy kind ID.</summary>
    public bool DictionaryUnLock(int ID)
    {
        // A higher difficulty often stands in for the wave condition: kind 3 needs wave 51 at
        // MaxHard 2 but no particular wave at 3. Kind 5 uses >= and so opens at wave 50.
        int hard = gameData.MaxHard, wave = gameData.MaxWave, stage = gameData.GameStage;
        return ID switch
        {
            0 or 1 => true,
            2 => stage > 1,
            3 or 6 => hard > 2 || (hard == 2 && wave > 50),
            4 => stage > 3,
            5 => hard > 2 || (hard == 2 && wave >= 50),
            7 => hard > 2,
            8 => hard > 3 || (hard == 3 && wave > 50),
            9 => hard > 3 || (hard == 3 && wave > 100),
            10 or 11 => Level(6) > 0,
            12 => stage > 5,
            13 => hard > 3,
            14 or 15 => stage > 6,
            16 or 17 => hard >= 4 && wave > 150,
            18 => hard >= 4 && wave > 250,
            _ => false,
        };
    }

    /// <summary>Shows the detail panel of an unlocked kind.</summary>
    public void ShowDictionary(int ID)
    {
        // Locked entries keep a working button, so the check has to be made here.
        if (!DictionaryUnLock(ID)) return;
        var data = TargetEM.EMData(ID);
        DictionaryEM.SetActive(true);
        DictionaryTitle.text = data.name;
        DictionaryImg.sprite = EnemySprite(ID);
        float scale = data.Big == 2 ? 1.5f : 1f;
        DictionaryImg.transform.localScale = new Vector3(scale, scale, 1);
        string drop = data.DropType switch
        {
            0 => "<sprite name=Point>",
            1 => "<sprite name=Power>",
            _ => "",
        };
        // A single drop shows just its icon; three add "x3".
        if (data.DropNum > 1) drop += "x" + data.DropNum;
        DictionaryInf1.text = "最大HP：" + Damage.Text(data.MHP) + "\n攻击力：" + Damage.Text(data.ATK)
            + "\n移动类型：" + TargetEM.MoveTypeName(data.MoveType) + "\n移动速度：" + Damage.Text(data.moveSpeed)
            + "\n掉落物：" + drop;
        DictionaryInf2.text = TargetEM.EMInf(ID);
    }

    /// <summary>
    /// Returns null when the sprite table is missing or has no slot for ID.
    /// </summary>
    private static Sprite? EnemySprite(int ID) => UI.EMImg != null && ID >= 0 && ID < UI.EMImg.Length ? UI.EMImg[ID] : null;
}
